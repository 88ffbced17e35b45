using Zolvani.Engine;

namespace Zolvani.Game.Core;

/// <summary>Shows and hides the bottom banner; the ads component provides it.</summary>
public interface IBannerAds
{
    void ShowBanner();
    void HideBanner();
}

/// <summary>
/// Game-wide switches and app-level hooks: whether rewarded videos are shown, and flushing the
/// analytics cache when the app goes to the background or quits.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    private static readonly RuntimeLocal<List<Action>> cachedDataSenders = new(static () => new());

    /// <summary>When off, features that would show a rewarded video grant their reward at once.</summary>
    public bool watchAdvertisements = true;

    /// <summary>Registers an operation that sends everything its sender has cached (the analytics sender's flush).</summary>
    public static void AddCachedDataSender(Action sendCachedData)
    {
        var senders = cachedDataSenders.Value;
        if (!senders.Contains(sendCachedData)) senders.Add(sendCachedData);
    }

    public static void RemoveCachedDataSender(Action sendCachedData) => cachedDataSenders.Value.Remove(sendCachedData);

    /// <summary>
    /// Balancing tool: turns ads off (hiding the banner) or back on (showing it). The banner is the
    /// <see cref="IBannerAds"/> the ads component registers with the runtime; with none, only the switch flips.
    /// </summary>
    public void ToggleAds()
    {
        bool wasOn = watchAdvertisements;
        watchAdvertisements = !wasOn;
        var bannerAds = runtime.Services.Get<IBannerAds>();
        if (bannerAds is null) return;
        if (wasOn) bannerAds.HideBanner();
        else bannerAds.ShowBanner();
    }

    /// <summary>Asks every registered sender to send what it has cached.</summary>
    public static void SendCachedData()
    {
        foreach (var send in cachedDataSenders.Value.ToArray())
        {
            try { send(); }
            catch (Exception ex) { EngineLog.Exception(ex, "sending cached data"); }
        }
    }

    protected override void OnApplicationPause(bool pausedNow)
    {
        if (pausedNow) SendCachedData();
    }

    protected override void OnApplicationQuit() => SendCachedData();
}
