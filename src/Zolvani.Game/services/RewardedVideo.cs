using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Services;

/// <summary>What a rewarded video is watched for.</summary>
public enum RewardedVideoSource
{
    Booster = 0,
    FortuneWheel = 1,
    DoubleHeatWaveReward = 2,
    ExtraSlotChance = 3,
    CoinRefill = 4,
    PiggyBank = 5,
}

/// <summary>
/// Plays rewarded ads for <see cref="VentroManager.ShowRewardedVideo"/>. The ads component registers
/// one with the runtime's services; it reports back on the main thread through
/// <see cref="VentroManager.OnRewardedAdStarted"/>, <see cref="VentroManager.OnRewardedAdRewarded"/>,
/// <see cref="VentroManager.OnRewardedAdClosed"/> (after every ad, rewarded or not) and
/// <see cref="VentroManager.OnRewardedAdFailed"/> (no ad could be shown).
/// </summary>
public interface IRewardedAdPlayer
{
    /// <summary>Starts showing a rewarded ad; the outcome comes later through the callbacks above.</summary>
    void ShowRewardedAd();
}

/// <summary>
/// The ads component. This part holds the rewarded-video request every rewarding feature calls and the
/// counters of the game (class-level, kept per runtime); the playback, the banner and the interstitials live
/// in the ads part of the class.
/// </summary>
public sealed partial class VentroManager : Component, ISaveSectionOwner
{
    // The ads part of this class keeps its own class-level state in this record too.
    private sealed partial class Requests
    {
        public Action? successCallback, failCallback, skippedCallback;
        public bool isShowingRewardedVideo;
        public float counterTimeForIntersticial;
        public int rewardedVideosWatched, interstitialVideosWatched;
    }

    private static readonly RuntimeLocal<Requests> requests = new(static () => new Requests());

    /// <summary>Callbacks of the latest request; a new request replaces them and nothing clears them after use.</summary>
    public static Action? successCallback { get => requests.Value.successCallback; set => requests.Value.successCallback = value; }
    public static Action? failCallback { get => requests.Value.failCallback; set => requests.Value.failCallback = value; }
    public static Action? skippedCallback { get => requests.Value.skippedCallback; set => requests.Value.skippedCallback = value; }

    /// <summary>A rewarded video is on screen.</summary>
    public static bool isShowingRewardedVideo { get => requests.Value.isShowingRewardedVideo; set => requests.Value.isShowingRewardedVideo = value; }

    /// <summary>Seconds since the last interstitial or rewarded video.</summary>
    public static float counterTimeForIntersticial { get => requests.Value.counterTimeForIntersticial; set => requests.Value.counterTimeForIntersticial = value; }

    /// <summary>Rewarded videos that started playing (saved with the game).</summary>
    public static int rewardedVideosWatched { get => requests.Value.rewardedVideosWatched; set => requests.Value.rewardedVideosWatched = value; }

    /// <summary>Interstitials shown (saved with the game).</summary>
    public static int interstitialVideosWatched { get => requests.Value.interstitialVideosWatched; set => requests.Value.interstitialVideosWatched = value; }

    // Class-level: they outlive the scene, so a reset keeps them.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "the ad counters") { outlivesOwner = true }
            .Count(nameof(SerializableUserScore.rewardedVideosWatched), static () => rewardedVideosWatched, static v => rewardedVideosWatched = v)
            .Count(nameof(SerializableUserScore.interstitialVideosWatched), static () => interstitialVideosWatched, static v => interstitialVideosWatched = v),
    ];

    /// <summary>
    /// Asks for a rewarded video. With ads switched off (or no <see cref="IRewardedAdPlayer"/> registered)
    /// <paramref name="success"/> runs at once and nothing else happens; otherwise an ad is shown and the
    /// callbacks run as it plays.
    /// </summary>
    public static void ShowRewardedVideo(Action success, RewardedVideoSource source, Action? fail = null, Action? skipped = null)
    {
        AnalyticsDataSender.CacheRewardedAdEvent(source);
        counterTimeForIntersticial = 0f;
        successCallback = success;
        failCallback = fail;
        skippedCallback = skipped;

        var player = Runtime.Current.Services.Get<IRewardedAdPlayer>();
        if (!adsSwitchedOn || player is null)
        {
            Run(success, "reward");
            return;
        }
        try { player.ShowRewardedAd(); }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"showing a rewarded ad for {source}");
            OnRewardedAdFailed();
        }
    }

    /// <summary>
    /// The game-wide ads switch of the game manager. It is not created here: without one in the scene
    /// the switch has its initial value, on.
    /// </summary>
    public static bool adsSwitchedOn
    {
        get
        {
            var gm = GameManager.Existing;
            return gm is null || gm.watchAdvertisements;
        }
    }

    /// <summary>The ad started playing.</summary>
    public static void OnRewardedAdStarted()
    {
        counterTimeForIntersticial = 0f;
        isShowingRewardedVideo = true;
        rewardedVideosWatched++;
    }

    /// <summary>The ad granted its reward: the success callback, then "Rewarded Ad Watched".</summary>
    public static void OnRewardedAdRewarded()
    {
        Run(successCallback, "reward");
        isShowingRewardedVideo = false;
        ServicesEvents.RewardedAdWatched.Publish();
        counterTimeForIntersticial = 0f;
    }

    /// <summary>The ad was closed, rewarded or not.</summary>
    public static void OnRewardedAdClosed() => Run(skippedCallback, "closed");

    /// <summary>No ad could be shown.</summary>
    public static void OnRewardedAdFailed()
    {
        Run(failCallback, "failure");
        isShowingRewardedVideo = false;
    }

    // A faulty reward must not leave the ad state half-updated.
    private static void Run(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { EngineLog.Exception(ex, $"rewarded video {what} callback"); }
    }
}
