using Zolvani.OfferContracts;
using System.Net.Http.Json;
using System.Text.Json;

namespace Zolvani.Platform.Offers;

/// <summary>
/// The game's client of the offer service: the offer wall's operations (initialise, consent, partner games,
/// clicks, views, user events, rewards) with the offer-wall key, and the attribution with the attribution key.
/// Every call has a time limit and ends in an <see cref="OfferResult{T}"/>; none throws for a network fault.
/// Safe to call from any thread; the answers come back on the thread pool.
/// </summary>
public sealed class OfferServiceClient : IDisposable
{
    public const string ApiKeyHeader = "X-Api-Key";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The largest answer read: the service's biggest (the catalogue) is a few kilobytes; more is a fault, not an answer.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    private static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient http;
    private readonly string offerWallKey, attributionKey;

    public Uri BaseAddress { get; }

    public OfferServiceClient(Uri baseAddress, string offerWallKey, string attributionKey, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        if (baseAddress.Scheme != Uri.UriSchemeHttp && baseAddress.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("the offer service address must be http(s)", nameof(baseAddress));
        BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = BaseAddress;
        http.Timeout = timeout ?? DefaultTimeout;
        http.MaxResponseContentBufferSize = MaxAnswerBytes;
        this.offerWallKey = offerWallKey;
        this.attributionKey = attributionKey;
    }

    public Task<OfferResult<OfferAttribution>> AttributeAsync(string installId, CancellationToken cancel = default)
        => SendAsync<OfferAttribution>(HttpMethod.Post, "v1/attribution", new { installId }, attributionKey, cancel);

    public Task<OfferResult<OfferOk>> SendAttributionEventAsync(string userId, string name, CancellationToken cancel = default)
        => SendAsync<OfferOk>(HttpMethod.Post, "v1/attribution/events", new { userId, name }, attributionKey, cancel);

    public Task<OfferResult<OfferInitialisation>> InitialiseAsync(string userId, string network, string channel, CancellationToken cancel = default)
        => SendAsync<OfferInitialisation>(HttpMethod.Post, "v1/sdk/init", new { userId, network, channel }, offerWallKey, cancel);

    public Task<OfferResult<OfferConsent>> ConsentAsync(string userId, CancellationToken cancel = default)
        => SendAsync<OfferConsent>(HttpMethod.Get, $"v1/players/{Escape(userId)}/consent", null, offerWallKey, cancel);

    public Task<OfferResult<OfferConsent>> SetTermsAsync(string userId, bool accepted, CancellationToken cancel = default)
        => SendAsync<OfferConsent>(HttpMethod.Put, $"v1/players/{Escape(userId)}/terms", new { accepted }, offerWallKey, cancel);

    public Task<OfferResult<OfferConsent>> SetUsagePermissionAsync(string userId, bool accepted, CancellationToken cancel = default)
        => SendAsync<OfferConsent>(HttpMethod.Put, $"v1/players/{Escape(userId)}/usage-permission", new { accepted }, offerWallKey, cancel);

    /// <summary>Partner games offered to the player on this network and channel (not yet installed).</summary>
    public Task<OfferResult<OfferAppList>> OfferedAppsAsync(string userId, string network, string channel, CancellationToken cancel = default)
        => SendAsync<OfferAppList>(HttpMethod.Get, $"v1/players/{Escape(userId)}/apps?network={Escape(network)}&channel={Escape(channel)}", null, offerWallKey, cancel);

    /// <summary>Partner games the player installed (clicked, then played at least once).</summary>
    public Task<OfferResult<OfferAppList>> InstalledAppsAsync(string userId, string network, string channel, CancellationToken cancel = default)
        => SendAsync<OfferAppList>(HttpMethod.Get, $"v1/players/{Escape(userId)}/apps/installed?network={Escape(network)}&channel={Escape(channel)}", null, offerWallKey, cancel);

    public Task<OfferResult<OfferOk>> ClickAsync(string userId, string packageName, string network, string channel, CancellationToken cancel = default)
        => SendAsync<OfferOk>(HttpMethod.Post, $"v1/players/{Escape(userId)}/apps/{Escape(packageName)}/click", new { network, channel }, offerWallKey, cancel);

    public Task<OfferResult<OfferOk>> ViewAsync(string userId, string packageName, string network, string channel, CancellationToken cancel = default)
        => SendAsync<OfferOk>(HttpMethod.Post, $"v1/players/{Escape(userId)}/apps/{Escape(packageName)}/view", new { network, channel }, offerWallKey, cancel);

    public Task<OfferResult<OfferOk>> SendUserEventAsync(string userId, int code, string network, string channel, CancellationToken cancel = default)
        => SendAsync<OfferOk>(HttpMethod.Post, $"v1/players/{Escape(userId)}/events", new { code, network, channel }, offerWallKey, cancel);

    /// <summary>The partner coins the player earned in all partner games together.</summary>
    public Task<OfferResult<OfferReward>> RewardsAsync(string userId, CancellationToken cancel = default)
        => SendAsync<OfferReward>(HttpMethod.Get, $"v1/players/{Escape(userId)}/rewards", null, offerWallKey, cancel);

    /// <summary>Asks the ad server for an ad of <paramref name="kind"/> ("rewarded", "interstitial", "banner"): an ad or a no-fill.</summary>
    public Task<OfferResult<OfferAdAnswer>> RequestAdAsync(string userId, string kind, string placement, CancellationToken cancel = default)
        => SendAsync<OfferAdAnswer>(HttpMethod.Post, $"v1/players/{Escape(userId)}/ads", new { kind, placement }, offerWallKey, cancel);

    /// <summary>The ad is on screen (its first impression counts).</summary>
    public Task<OfferResult<OfferOk>> AdImpressionAsync(string userId, string adId, CancellationToken cancel = default)
        => SendAsync<OfferOk>(HttpMethod.Post, $"v1/players/{Escape(userId)}/ads/{Escape(adId)}/impression", null, offerWallKey, cancel);

    public Task<OfferResult<OfferOk>> AdClickAsync(string userId, string adId, CancellationToken cancel = default)
        => SendAsync<OfferOk>(HttpMethod.Post, $"v1/players/{Escape(userId)}/ads/{Escape(adId)}/click", null, offerWallKey, cancel);

    /// <summary>
    /// Asks the ad server to confirm a rewarded view under <paramref name="transactionId"/>; the same transaction asked
    /// again (a retry after a lost answer) is confirmed as a repeat, so a retry is safe.
    /// </summary>
    public Task<OfferResult<OfferAdReward>> ConfirmAdRewardAsync(string userId, string adId, string transactionId, CancellationToken cancel = default)
        => SendAsync<OfferAdReward>(HttpMethod.Post, $"v1/players/{Escape(userId)}/ads/{Escape(adId)}/reward", new { transactionId }, offerWallKey, cancel);

    /// <summary>True when /health answers 200 within the time limit.</summary>
    public async Task<bool> IsHealthyAsync(CancellationToken cancel = default)
    {
        try
        {
            using var response = await http.GetAsync("health", cancel);
            return response.IsSuccessStatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or System.Net.Sockets.SocketException) { return false; }
    }

    private static string Escape(string text) => Uri.EscapeDataString(text);

    private async Task<OfferResult<T>> SendAsync<T>(HttpMethod method, string path, object? body, string key, CancellationToken cancel) where T : class
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Add(ApiKeyHeader, key);
        if (body is not null) request.Content = JsonContent.Create(body, options: json);
        try
        {
            using var response = await http.SendAsync(request, cancel);
            string text = await response.Content.ReadAsStringAsync(cancel);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return OfferResult<T>.Failure(status, ErrorText(text) ?? response.ReasonPhrase ?? "failed");
            var value = JsonSerializer.Deserialize<T>(text, json);
            return value is null ? OfferResult<T>.Failure(status, "the service's answer was empty") : OfferResult<T>.Success(value, status);
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return OfferResult<T>.Failure(0, $"no answer within {http.Timeout.TotalSeconds:0.#} s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or System.Net.Sockets.SocketException)
        {
            // An IOException is a connection cut while the answer was read; a connection reset just as it was made
            // can surface as a bare SocketException.
            return OfferResult<T>.Failure(0, "the offer service cannot be reached: " + ex.Message);
        }
        catch (JsonException)
        {
            return OfferResult<T>.Failure(0, "the service's answer is not the expected JSON");
        }
    }

    private static string? ErrorText(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("error", out var e) ? e.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    public void Dispose()
    {
        http.Dispose();
    }
}
