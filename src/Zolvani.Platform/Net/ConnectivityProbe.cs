using System.Net;
using System.Net.Http;

namespace Zolvani.Platform.Net;

/// <summary>The outcome of one probe; <see cref="statusCode"/> is null when no response arrived.</summary>
public readonly record struct ProbeResult(bool ok, int? statusCode, string? failure);

/// <summary>Tests whether the internet can be reached.</summary>
public interface IConnectivityProbe
{
    /// <summary>Completes within about <paramref name="timeout"/> and never faults.</summary>
    Task<ProbeResult> ProbeAsync(string url, TimeSpan timeout, CancellationToken cancel = default);
}

/// <summary>
/// A HEAD request that counts as connected only when answered with 200. A redirect is not followed:
/// captive portals and parked domains answer with one, and that is not a working connection.
/// </summary>
public sealed class HttpConnectivityProbe : IConnectivityProbe
{
    public async Task<ProbeResult> ProbeAsync(string url, TimeSpan timeout, CancellationToken cancel = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var client = Http.NewClient(timeout);
            using var message = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            return response.StatusCode == HttpStatusCode.OK
                ? new ProbeResult(true, status, null)
                : new ProbeResult(false, status, $"answered {status}");
        }
        catch (OperationCanceledException)
        {
            return new ProbeResult(false, null, cancel.IsCancellationRequested ? "cancelled" : $"no answer within {timeout.TotalSeconds:0.###} s");
        }
        // A connection reset just as it is made can surface as a bare SocketException, a cut answer as an IOException.
        catch (Exception ex) when (ex is HttpRequestException or System.Net.Sockets.SocketException or IOException or InvalidOperationException or ArgumentException or UriFormatException or NotSupportedException)
        {
            return new ProbeResult(false, null, ex.Message);
        }
    }
}
