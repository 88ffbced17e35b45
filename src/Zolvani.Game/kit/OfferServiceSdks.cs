using System.Collections.Concurrent;
using Zolvani.OfferContracts;
using Zolvani.Platform.Offers;

namespace Quillo.Rembry;

/// <summary>
/// The way to the offer service: its address (known once the service started, or never when it could not) and the
/// keys the game presents. The client is made when the address is first known. A call waits at most
/// <see cref="addressWait"/> for the address, so nothing hangs on a service that never starts.
/// </summary>
public sealed class OfferServiceConnection : IDisposable
{
    public static readonly TimeSpan DefaultAddressWait = TimeSpan.FromSeconds(15);

    private readonly Task<Uri?> address;
    private readonly string offerWallKey, attributionKey;
    private readonly TimeSpan? requestTimeout;
    private readonly HttpMessageHandler? handler;
    private readonly object gate = new();
    private OfferServiceClient? client;
    private bool disposed;

    public TimeSpan addressWait { get; init; } = DefaultAddressWait;

    /// <summary>The service's address once it is known; null before, or when it never started.</summary>
    public Uri? knownAddress => address.IsCompletedSuccessfully ? address.Result : null;

    public OfferServiceConnection(Task<Uri?> address, string offerWallKey, string attributionKey, TimeSpan? requestTimeout = null, HttpMessageHandler? handler = null)
    {
        this.address = address;
        this.offerWallKey = offerWallKey;
        this.attributionKey = attributionKey;
        this.requestTimeout = requestTimeout;
        this.handler = handler;
    }

    public OfferServiceConnection(Uri address, string offerWallKey, string attributionKey, TimeSpan? requestTimeout = null, HttpMessageHandler? handler = null)
        : this(Task.FromResult<Uri?>(address), offerWallKey, attributionKey, requestTimeout, handler) { }

    /// <summary>The client, or the reason there is none (the service did not start, or not in time).</summary>
    public async Task<(OfferServiceClient? client, PlexaException? error)> ClientAsync()
    {
        Uri? uri;
        try { uri = await address.WaitAsync(addressWait).ConfigureAwait(false); }
        catch (TimeoutException) { return (null, new PlexaException($"the offer service did not start within {addressWait.TotalSeconds:0} s", 0, true)); }
        catch (Exception ex) { return (null, new PlexaException("the offer service did not start: " + ex.Message, 0, true)); }
        if (uri is null) return (null, new PlexaException("the offer service is not running", 0, true));
        lock (gate)
        {
            if (disposed) return (null, new PlexaException("the game is closing", 0, false));
            return (client ??= new OfferServiceClient(uri, offerWallKey, attributionKey, requestTimeout, handler), null);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            client?.Dispose();
            client = null;
        }
    }
}

/// <summary>The offer-wall SDK played by the offer service. Callbacks arrive on the thread pool.</summary>
public sealed class OfferServicePlexaSdk(OfferServiceConnection connection) : IPlexaSdk
{
    private volatile bool initialized, termsAccepted, usageAccepted;
    private volatile string userId = "";
    private readonly ConcurrentDictionary<string, byte> clicking = new(), viewing = new();

    public bool isInitialized => initialized;
    public bool hasAcceptedTerms => initialized && termsAccepted;
    public bool hasAcceptedUsagePermission => initialized && usageAccepted;

    public void Initialize(string apiKey, string userId, string network, string channel, Action onSuccess, Action<PlexaException> onFailure)
    {
        // The key the service checks is the connection's (the settings'); the configuration's key is the SDK's own name for it.
        Call(c => c.InitialiseAsync(userId, network, channel), answer =>
        {
            this.userId = userId;
            termsAccepted = answer.termsAccepted;
            usageAccepted = answer.usagePermissionAccepted;
            initialized = answer.initialized;
            if (answer.initialized) onSuccess();
            else onFailure(new PlexaException("the offer service did not initialise this player", 200, false));
        }, onFailure);
    }

    public void RecordTermsAcceptance(bool accepted, Action onSuccess, Action<PlexaException> onFailure)
        => Call(c => c.SetTermsAsync(RequireUser(), accepted), answer => { Consent(answer); onSuccess(); }, onFailure);

    public void RequestUsagePermission(bool granted, Action onSuccess, Action<PlexaException> onFailure)
        => Call(c => c.SetUsagePermissionAsync(RequireUser(), granted), answer => { Consent(answer); onSuccess(); }, onFailure);

    public void PrepareWebView() { }

    public void GetPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError)
        => Call(c => c.OfferedAppsAsync(RequireUser(), network, channel), answer => onSuccess(answer.apps ?? []), onError);

    public void GetInstalledPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError)
        => Call(c => c.InstalledAppsAsync(RequireUser(), network, channel), answer => onSuccess(answer.apps ?? []), onError);

    public void GetRewards(Action<long> onSuccess, Action<PlexaException> onError)
        => Call(c => c.RewardsAsync(RequireUser()), answer => onSuccess(answer.reward), onError);

    public void SendUserEvent(int code, string network, string channel)
        => Call(c => c.SendUserEventAsync(RequireUser(), code, network, channel), _ => { }, _ => { });

    public void ExecuteClick(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyClicking)
        => Once(clicking, packageName, onAlreadyClicking, c => c.ClickAsync(RequireUser(), packageName, network, channel), onSuccess, onError);

    public void ExecuteView(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyViewing)
        => Once(viewing, packageName, onAlreadyViewing, c => c.ViewAsync(RequireUser(), packageName, network, channel), onSuccess, onError);

    private void Consent(OfferConsent answer)
    {
        termsAccepted = answer.termsAccepted;
        usageAccepted = answer.usagePermissionAccepted;
    }

    private string RequireUser() => userId.Length > 0 ? userId : throw new PlexaException("the offer wall is not initialised", 0, false);

    // One click (or view) of a game at a time: a second tap while the first is under way is answered "already".
    private void Once(ConcurrentDictionary<string, byte> inFlight, string packageName, Action already, Func<OfferServiceClient, Task<OfferResult<OfferOk>>> request, Action onSuccess, Action<PlexaException> onError)
    {
        if (!inFlight.TryAdd(packageName, 0)) { already(); return; }
        Call(request, _ => { inFlight.TryRemove(packageName, out byte _); onSuccess(); }, e => { inFlight.TryRemove(packageName, out byte _); onError(e); });
    }

    private void Call<T>(Func<OfferServiceClient, Task<OfferResult<T>>> request, Action<T> onSuccess, Action<PlexaException> onError) where T : class
        => _ = OfferCalls.Run(connection, request, onSuccess, onError);
}

/// <summary>The attribution SDK played by the offer service. Callbacks arrive on the thread pool.</summary>
public sealed class OfferServiceVeyraSdk(OfferServiceConnection connection) : IVeyraSdk
{
    public void RequestAttribution(string installId, Action<OfferAttribution> onResult, Action<PlexaException> onError)
        => _ = OfferCalls.Run(connection, c => c.AttributeAsync(installId), answer =>
        {
            if (string.IsNullOrWhiteSpace(answer.userId)) onError(new PlexaException("the attribution has no user id", 200, false));
            else onResult(answer);
        }, onError);
}

internal static class OfferCalls
{
    /// <summary>Runs one request and ends in exactly one callback; a callback that throws is not answered twice.</summary>
    public static async Task Run<T>(OfferServiceConnection connection, Func<OfferServiceClient, Task<OfferResult<T>>> request, Action<T> onSuccess, Action<PlexaException> onError) where T : class
    {
        await Task.Yield();
        PlexaException? failure;
        T? value = null;
        try
        {
            var (client, error) = await connection.ClientAsync().ConfigureAwait(false);
            if (client is null) failure = error!;
            else
            {
                var result = await request(client).ConfigureAwait(false);
                value = result.Value;
                failure = result.Ok ? null : new PlexaException(result.Error ?? "failed", result.Status, result.Retryable);
            }
        }
        catch (PlexaException ex) { failure = ex; }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            failure = new PlexaException(ex.Message, 0, true);
        }
        try
        {
            if (failure is null) onSuccess(value!);
            else onError(failure);
        }
        catch (Exception ex)
        {
            // A callback only hands its answer to the main thread; should one throw, the pool must not carry it.
            Zolvani.Engine.EngineLog.Exception(ex, "an offer service callback");
        }
    }
}
