using System.Net.Http;

namespace Zolvani.Platform.Net;

/// <summary>The outcome of one time read: the server's time in UTC, or why there is none.</summary>
public readonly record struct NetworkTimeReading(DateTime? utc, string? failure)
{
    public static NetworkTimeReading Failed(string why) => new(null, why);
}

/// <summary>Reads the current time from a web server.</summary>
public interface INetworkTime
{
    /// <summary>Blocks the caller for at most <paramref name="timeout"/>; never throws.</summary>
    NetworkTimeReading Read(string url, TimeSpan timeout);
}

/// <summary>
/// Takes the time from the Date header of a GET response. The request completes as soon as the headers
/// arrive (the body is never read) and redirects are not followed. Only a success (2xx) counts: a redirect
/// or an error page may come from a portal, a proxy or a cache rather than the time server, so its Date
/// says nothing about the time.
/// </summary>
public sealed class HttpNetworkTime : INetworkTime
{
    public NetworkTimeReading Read(string url, TimeSpan timeout)
    {
        // The request runs on the pool and the caller waits with its own bound, so a slow name lookup
        // or a stalled connection cannot hold the caller past the timeout.
        var request = Task.Run(() => ReadAsync(url, timeout));
        try
        {
            if (request.Wait(timeout)) return request.Result;
        }
        catch (AggregateException ex)
        {
            return NetworkTimeReading.Failed(ex.InnerException?.Message ?? ex.Message);
        }
        return NetworkTimeReading.Failed($"no answer within {timeout.TotalSeconds:0.###} s");
    }

    /// <summary>The read without the caller-side bound; completes within about <paramref name="timeout"/> and never throws.</summary>
    public static async Task<NetworkTimeReading> ReadAsync(string url, TimeSpan timeout, CancellationToken cancel = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var client = Http.NewClient(timeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return NetworkTimeReading.Failed($"the server answered {status}, not a success");
            // Two Date headers disagree or repeat: neither says which the server meant.
            if (response.Headers.TryGetValues("Date", out var dates) && dates.Count() > 1)
                return NetworkTimeReading.Failed($"the response ({status}) has more than one Date header");
            var date = response.Headers.Date;
            return date is { } d
                ? new NetworkTimeReading(d.UtcDateTime, null)
                : NetworkTimeReading.Failed($"the response ({status}) has no readable Date header");
        }
        catch (OperationCanceledException)
        {
            return NetworkTimeReading.Failed($"no answer within {timeout.TotalSeconds:0.###} s");
        }
        // A connection reset just as it is made can surface as a bare SocketException, a cut answer as an IOException.
        catch (Exception ex) when (ex is HttpRequestException or System.Net.Sockets.SocketException or IOException or InvalidOperationException or ArgumentException or UriFormatException or NotSupportedException)
        {
            return NetworkTimeReading.Failed(ex.Message);
        }
    }
}

internal static class Http
{
    /// <summary>A client for one request; the caller disposes it with the request.</summary>
    internal static HttpClient NewClient(TimeSpan timeout)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = timeout,
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
