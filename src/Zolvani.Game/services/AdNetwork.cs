using Zolvani.OfferContracts;
using Zolvani.Platform.Offers;

namespace Zolvani.Game.Services;

public enum AdKind { Rewarded, Interstitial, Banner }

/// <summary>
/// An ad to show, as the ad server answered it: the partner game it promotes (drawn by the game itself from the name,
/// colours and motif), how long it plays, and after how many seconds it may be skipped (null: never).
/// </summary>
public sealed record AdCreative(string adId, AdKind kind, string packageName, string name, string description,
    IReadOnlyList<string> colors, string motif, float durationSeconds, float? skipAfterSeconds)
{
    /// <summary>The picture's name for the front end: the partner's art in its colours.</summary>
    public string pictureName => $"partnerart|{packageName}|{motif}|{colors.ElementAtOrDefault(0) ?? ""}|{colors.ElementAtOrDefault(1) ?? ""}";
}

public enum AdLoadStatus { Filled, NoFill, Failed }

/// <summary>A load's outcome: an ad, or why there is none.</summary>
public sealed record AdLoad(AdLoadStatus status, AdCreative? ad, string reason)
{
    public static AdLoad Filled(AdCreative ad) => new(AdLoadStatus.Filled, ad, "");
}

public enum AdConfirmation { Confirmed, Refused, NoAnswer }

/// <summary>
/// The ad server the ads component plays from. Every call ends (a time limit each), never throws, and answers on any
/// thread; the ads component hands the answers to the main thread.
/// </summary>
public interface IAdNetwork
{
    Task<AdLoad> LoadAsync(string userId, AdKind kind, string placement);
    Task ReportShownAsync(string userId, AdCreative ad);
    Task ReportClickAsync(string userId, AdCreative ad);
    /// <summary>Asks the server to confirm a rewarded view; only <see cref="AdConfirmation.Confirmed"/> may grant.</summary>
    Task<AdConfirmation> ConfirmRewardAsync(string userId, AdCreative ad, string transactionId);
}

/// <summary>
/// The offer service's ad server through the game's client. The service's address may still be on its way (it
/// starts beside the game): every call waits for it a bounded time and fails when it does not come.
/// </summary>
public sealed class OfferServiceAds : IAdNetwork, IDisposable
{
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);
    private readonly Task<OfferServiceClient?> client;
    private readonly TimeSpan addressWait;

    /// <param name="callTimeout">each call's time limit (<see cref="CallTimeout"/> unless given).</param>
    public OfferServiceAds(Task<Uri?> address, string offerWallKey, TimeSpan? addressWait = null, TimeSpan? callTimeout = null)
    {
        this.addressWait = addressWait ?? TimeSpan.FromSeconds(10);
        var limit = callTimeout ?? CallTimeout;
        client = address.ContinueWith(t => t.IsCompletedSuccessfully && t.Result is { } uri
            ? new OfferServiceClient(uri, offerWallKey, "", limit)
            : null, TaskScheduler.Default);
    }

    private async Task<OfferServiceClient?> Client()
    {
        try { return await client.WaitAsync(addressWait); }
        catch (TimeoutException) { return null; }
    }

    public async Task<AdLoad> LoadAsync(string userId, AdKind kind, string placement)
    {
        if (await Client() is not { } c) return new AdLoad(AdLoadStatus.Failed, null, "the offer service is not running");
        var answer = await c.RequestAdAsync(userId, KindName(kind), placement);
        if (!answer.Ok) return new AdLoad(AdLoadStatus.Failed, null, $"{answer.Status} {answer.Error}");
        var v = answer.Value!;
        if (!v.filled || v.ad is not { } ad) return new AdLoad(AdLoadStatus.NoFill, null, v.reason ?? "no fill");
        return AdLoad.Filled(Creative(ad, kind));
    }

    public static AdCreative Creative(OfferAd ad, AdKind kind)
        => new(ad.adId, kind, ad.packageName, ad.name, ad.description, ad.colors, ad.motif,
            (float)Math.Clamp(ad.durationSeconds, 0, 120), ad.skipAfterSeconds is { } s ? (float)Math.Clamp(s, 0, 120) : null);

    public async Task ReportShownAsync(string userId, AdCreative ad)
    {
        if (await Client() is { } c) await c.AdImpressionAsync(userId, ad.adId);
    }

    public async Task ReportClickAsync(string userId, AdCreative ad)
    {
        if (await Client() is { } c) await c.AdClickAsync(userId, ad.adId);
    }

    /// <summary>Retries an unanswered confirmation twice: the same transaction is safe to ask again.</summary>
    public async Task<AdConfirmation> ConfirmRewardAsync(string userId, AdCreative ad, string transactionId)
    {
        if (await Client() is not { } c) return AdConfirmation.NoAnswer;
        for (int attempt = 0; ; attempt++)
        {
            var answer = await c.ConfirmAdRewardAsync(userId, ad.adId, transactionId);
            if (answer.Ok) return answer.Value!.confirmed ? AdConfirmation.Confirmed : AdConfirmation.Refused;
            if (!answer.Retryable) return AdConfirmation.Refused;
            if (attempt == 2) return AdConfirmation.NoAnswer;
            await Task.Delay(TimeSpan.FromMilliseconds(300 * (attempt + 1)));
        }
    }

    public static string KindName(AdKind kind) => kind switch { AdKind.Rewarded => "rewarded", AdKind.Interstitial => "interstitial", _ => "banner" };

    public void Dispose()
    {
        if (client.IsCompletedSuccessfully) client.Result?.Dispose();
    }
}
