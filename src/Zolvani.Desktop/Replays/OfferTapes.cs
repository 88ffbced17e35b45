using System.Collections.Concurrent;
using System.Text.Json;
using Quillo.Rembry;
using Zolvani.OfferContracts;

namespace Zolvani.Desktop.Replays;

/// <summary>
/// One answer of the offer wall or the attribution as the game received it: which call, whether it succeeded (its value
/// as JSON) or failed (why, the status and whether a retry could help), and the offer wall's consent state right after
/// it. A user event has no answer.
/// </summary>
public sealed record OfferAnswer(bool ok, string? json, string? error, int status, bool retryable, bool initialized, bool terms, bool usage, bool already = false)
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public PlexaException Failure => new(error ?? "failed", status, retryable);

    public T Value<T>() => JsonSerializer.Deserialize<T>(json ?? "null", Json)!;
}

/// <summary>
/// The offer wall and the attribution of a recorded session. The answers arrive on network threads at any moment; the
/// game is handed them only from the host, between two frames (<see cref="Deliver"/>), which is where the recording
/// places them, so the replay hands each over before the same frame. The consent state the game reads changes with
/// the answer that brought it.
/// </summary>
public sealed class RecordingOffers(IPlexaSdk wall, IVeyraSdk attribution, ReplayWriter tape) : IPlexaSdk, IVeyraSdk
{
    private readonly ConcurrentQueue<(int serial, OfferAnswer answer, Action deliver)> arrived = new();
    private int calls;
    private bool initialized, terms, usage;

    public bool isInitialized => initialized;
    public bool hasAcceptedTerms => initialized && terms;
    public bool hasAcceptedUsagePermission => initialized && usage;

    /// <summary>Main thread, before a frame: hands the game every answer that has come in, each kept where it was handed over.</summary>
    public void Deliver()
    {
        while (arrived.TryDequeue(out var a))
        {
            tape.Offer(a.serial, a.answer);
            (initialized, terms, usage) = (a.answer.initialized, a.answer.terms, a.answer.usage);
            a.deliver();
        }
    }

    private (Action<T> ok, Action<PlexaException> failed) Taped<T>(Action<T> onSuccess, Action<PlexaException> onError, Func<T, string?>? encode = null)
    {
        int serial = ++calls;
        return (value => arrived.Enqueue((serial, new OfferAnswer(true, encode is null ? null : encode(value), null, 0, false, wall.isInitialized, wall.hasAcceptedTerms, wall.hasAcceptedUsagePermission), () => onSuccess(value))),
            e => arrived.Enqueue((serial, new OfferAnswer(false, null, e.Message, e.status, e.retryable, wall.isInitialized, wall.hasAcceptedTerms, wall.hasAcceptedUsagePermission), () => onError(e))));
    }

    private static string Encode<T>(T value) => JsonSerializer.Serialize(value, OfferAnswer.Json);

    public void Initialize(string apiKey, string userId, string network, string channel, Action onSuccess, Action<PlexaException> onFailure)
    {
        var (ok, failed) = Taped<bool>(_ => onSuccess(), onFailure);
        wall.Initialize(apiKey, userId, network, channel, () => ok(true), failed);
    }

    public void RecordTermsAcceptance(bool accepted, Action onSuccess, Action<PlexaException> onFailure)
    {
        var (ok, failed) = Taped<bool>(_ => onSuccess(), onFailure);
        wall.RecordTermsAcceptance(accepted, () => ok(true), failed);
    }

    public void RequestUsagePermission(bool granted, Action onSuccess, Action<PlexaException> onFailure)
    {
        var (ok, failed) = Taped<bool>(_ => onSuccess(), onFailure);
        wall.RequestUsagePermission(granted, () => ok(true), failed);
    }

    public void PrepareWebView() => wall.PrepareWebView();

    public void GetPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError)
    {
        var (ok, failed) = Taped(onSuccess, onError, Encode);
        wall.GetPartnerApps(network, channel, ok, failed);
    }

    public void GetInstalledPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError)
    {
        var (ok, failed) = Taped(onSuccess, onError, Encode);
        wall.GetInstalledPartnerApps(network, channel, ok, failed);
    }

    public void GetRewards(Action<long> onSuccess, Action<PlexaException> onError)
    {
        var (ok, failed) = Taped(onSuccess, onError, Encode);
        wall.GetRewards(ok, failed);
    }

    public void SendUserEvent(int code, string network, string channel) => wall.SendUserEvent(code, network, channel);

    public void ExecuteClick(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyClicking)
    {
        var (ok, failed) = Taped<bool>(already => (already ? onAlreadyClicking : onSuccess)(), onError, Encode);
        wall.ExecuteClick(packageName, network, channel, () => ok(false), failed, () => ok(true));
    }

    public void ExecuteView(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyViewing)
    {
        var (ok, failed) = Taped<bool>(already => (already ? onAlreadyViewing : onSuccess)(), onError, Encode);
        wall.ExecuteView(packageName, network, channel, () => ok(false), failed, () => ok(true));
    }

    public void RequestAttribution(string installId, Action<OfferAttribution> onResult, Action<PlexaException> onError)
    {
        var (ok, failed) = Taped(onResult, onError, Encode);
        attribution.RequestAttribution(installId, ok, failed);
    }
}

/// <summary>The offer wall and the attribution played back: each call waits for the session's answer of the same number.</summary>
public sealed class PlayedOffers(Action<string> part) : IPlexaSdk, IVeyraSdk
{
    private readonly Dictionary<int, Action<OfferAnswer>> waiting = new();
    private int calls;
    private bool initialized, terms, usage;

    public bool isInitialized => initialized;
    public bool hasAcceptedTerms => initialized && terms;
    public bool hasAcceptedUsagePermission => initialized && usage;

    /// <summary>The session's answer <paramref name="serial"/> reaches the game now.</summary>
    public void Deliver(int serial, OfferAnswer answer)
    {
        if (!waiting.Remove(serial, out var apply))
        {
            part($"had not asked the offer service call {serial}, whose answer came here in the session");
            return;
        }
        (initialized, terms, usage) = (answer.initialized, answer.terms, answer.usage);
        apply(answer);
    }

    private void Wait(Action<OfferAnswer> apply) => waiting[++calls] = apply;

    private void Wait(Action onSuccess, Action<PlexaException> onError) => Wait(a => { if (a.ok) onSuccess(); else onError(a.Failure); });

    private void Wait<T>(Action<T> onSuccess, Action<PlexaException> onError) => Wait(a => { if (a.ok) onSuccess(a.Value<T>()); else onError(a.Failure); });

    public void Initialize(string apiKey, string userId, string network, string channel, Action onSuccess, Action<PlexaException> onFailure) => Wait(onSuccess, onFailure);
    public void RecordTermsAcceptance(bool accepted, Action onSuccess, Action<PlexaException> onFailure) => Wait(onSuccess, onFailure);
    public void RequestUsagePermission(bool granted, Action onSuccess, Action<PlexaException> onFailure) => Wait(onSuccess, onFailure);
    public void PrepareWebView() { }
    public void GetPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError) => Wait<List<OfferApp>>(onSuccess, onError);
    public void GetInstalledPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError) => Wait<List<OfferApp>>(onSuccess, onError);
    public void GetRewards(Action<long> onSuccess, Action<PlexaException> onError) => Wait(onSuccess, onError);
    public void SendUserEvent(int code, string network, string channel) { }

    public void ExecuteClick(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyClicking)
        => Wait<bool>(already => (already ? onAlreadyClicking : onSuccess)(), onError);

    public void ExecuteView(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyViewing)
        => Wait<bool>(already => (already ? onAlreadyViewing : onSuccess)(), onError);

    public void RequestAttribution(string installId, Action<OfferAttribution> onResult, Action<PlexaException> onError) => Wait(onResult, onError);
}
