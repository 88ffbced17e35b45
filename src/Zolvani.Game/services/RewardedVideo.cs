using Zolvani.Engine;
using Zolvani.Game.Core;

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
/// Plays rewarded ads for <see cref="VentroManager.ShowRewardedVideo"/>. The ads component installs
/// one in <see cref="VentroManager.rewardedAdPlayer"/>; it reports back on the main thread through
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
/// process-wide counters; the playback, the banner and the interstitials live in the ads part of the class.
/// </summary>
public sealed partial class VentroManager : Component
{
    /// <summary>Callbacks of the latest request; a new request replaces them and nothing clears them after use.</summary>
    public static Action? successCallback;
    public static Action? failCallback;
    public static Action? skippedCallback;

    /// <summary>A rewarded video is on screen.</summary>
    public static bool isShowingRewardedVideo;

    /// <summary>Seconds since the last interstitial or rewarded video.</summary>
    public static float counterTimeForIntersticial;

    /// <summary>Rewarded videos that started playing (saved with the game).</summary>
    public static int rewardedVideosWatched;

    /// <summary>Interstitials shown (saved with the game).</summary>
    public static int interstitialVideosWatched;

    /// <summary>The rewarded-ad playback; while none is installed every reward is granted at once.</summary>
    public static IRewardedAdPlayer? rewardedAdPlayer;

    // The ads part of this class adds its own static resets here rather than a second static constructor.
    static VentroManager() => CoreStatics.RegisterSingleton(ResetStatics);

    private static void ResetStatics()
    {
        successCallback = null;
        failCallback = null;
        skippedCallback = null;
        isShowingRewardedVideo = false;
        counterTimeForIntersticial = 0f;
        rewardedVideosWatched = 0;
        interstitialVideosWatched = 0;
        rewardedAdPlayer = null;
    }

    /// <summary>
    /// Asks for a rewarded video. With ads switched off (or no playback installed) <paramref name="success"/>
    /// runs at once and nothing else happens; otherwise an ad is shown and the callbacks run as it plays.
    /// </summary>
    public static void ShowRewardedVideo(Action success, RewardedVideoSource source, Action? fail = null, Action? skipped = null)
    {
        AnalyticsDataSender.CacheRewardedAdEvent(source);
        counterTimeForIntersticial = 0f;
        successCallback = success;
        failCallback = fail;
        skippedCallback = skipped;

        var player = rewardedAdPlayer;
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
            var gm = GameManager._instance is { IsDestroyed: false } live ? live : FindObjectOfType<GameManager>();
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
