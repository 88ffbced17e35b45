using System.Net.Http.Headers;
using Zolvani.Engine;
using Zolvani.Platform;

namespace Quillo.Rembry;

/// <summary>One icon download's outcome: the bytes of the picture, or why there are none; it names what it was started for.</summary>
public sealed record PartnerIcon(string packageName, string url, byte[]? bytes, string? error)
{
    public bool ok => bytes is not null;
}

/// <summary>
/// Downloads partner-game pictures (icons, banners) for the offer wall: only http(s) addresses, at most
/// <see cref="MaxBytes"/> and within <see cref="TimeLimit"/>. The answer names the app and address it was started for,
/// so the caller can drop one that comes back after its card moved on to another app. Decoding is the caller's.
/// Safe on any thread; the task completes on the thread pool and never throws for a network fault.
/// The world's fetcher is <see cref="Of"/> (a test registers one with its own handler).
/// </summary>
public sealed class PartnerIconFetcher : IDisposable
{
    public const int MaxBytes = 512 * 1024;
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(10);

    private readonly HttpClient http;

    private readonly TimeSpan limit;

    public PartnerIconFetcher(HttpMessageHandler? handler = null, TimeSpan? timeLimit = null)
    {
        limit = timeLimit ?? TimeLimit;
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = limit;
        http.MaxResponseContentBufferSize = MaxBytes;
    }

    /// <summary>The fetcher of the runtime (made on first use).</summary>
    public static PartnerIconFetcher Of(Runtime runtime) => runtime.Services.GetOrAdd(static () => new PartnerIconFetcher());

    public Task<PartnerIcon> FetchAsync(IRewardedApp app, string url, CancellationToken cancel = default) => FetchAsync(app.packageName, url, cancel);

    public async Task<PartnerIcon> FetchAsync(string packageName, string url, CancellationToken cancel = default)
    {
        if (WebAddresses.AsWebAddress(url) is not { } address) return new(packageName, url, null, "not an http(s) address");
        // The whole download, body included, within the limit: the client's own timeout ends with the headers.
        using var within = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        within.CancelAfter(limit);
        try
        {
            using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, within.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new(packageName, url, null, $"answered {(int)response.StatusCode}");
            if (response.Content.Headers.ContentLength is > MaxBytes) return new(packageName, url, null, $"larger than {MaxBytes} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(within.Token).ConfigureAwait(false);
            var bytes = await ReadAtMost(stream, MaxBytes, within.Token).ConfigureAwait(false);
            return bytes is null ? new(packageName, url, null, $"larger than {MaxBytes} bytes") : new(packageName, url, bytes, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new(packageName, url, null, $"no answer within {limit.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return new(packageName, url, null, "cancelled");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or System.Net.Sockets.SocketException)
        {
            return new(packageName, url, null, "cannot be reached: " + ex.Message);
        }
    }

    private static async Task<byte[]?> ReadAtMost(Stream stream, int limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public void Dispose() => http.Dispose();
}
