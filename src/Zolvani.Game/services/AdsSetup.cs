using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Services;

/// <summary>
/// Adds the ads to the scene: the ads component with its interval adaptation, the ad overlay and the banner strip, and
/// the debug keys that show an ad at once. The ads play only when the host registered an <see cref="IAdNetwork"/>
/// before the scene was built (the window does; a headless run and the tests do not, so their rewards come at once).
/// </summary>
public static class AdsSetup
{
    public static VentroManager AddTo(GameObject managers, PauseManager pause, float reduceIntervalEveryXSec, int[] intervalValuePerLevel, FeatureHooks hooks)
    {
        var cooldown = managers.AddComponent<InterstitialCooldownHandler>();
        // A file's odd values never stop the game: at least one interval, none shorter than 10 s, a window of 1 s or more.
        cooldown.reduceIntervalEveryXSec = float.IsFinite(reduceIntervalEveryXSec) ? Math.Max(1f, reduceIntervalEveryXSec) : 60f;
        cooldown.intervalValuePerLevel = intervalValuePerLevel is { Length: > 0 } levels ? levels.Select(v => Math.Clamp(v, 10, 3600)).ToArray() : [180];
        VentroManager.secondsToShowIntersticial = cooldown.intervalValuePerLevel[0];

        var ads = managers.AddComponent<VentroManager>();
        ads.pauseManager = pause;
        var ui = new GameObject("Ads UI");
        ads.overlay = ui.AddComponent<AdOverlayUI>();
        ads.banner = ui.AddComponent<BannerUI>();
        ads.banner.owner = ads;

        hooks.Key(Key.F, "watch a rewarded video (its reward is 20 tokens)", () =>
            VentroManager.ShowRewardedVideo(() => Economy.EconomyEvents.AddAmountToTokens.Publish(20), RewardedVideoSource.Booster));
        hooks.Key(Key.Tab, "show an interstitial now", ads.ShowInterstitial);
        hooks.Key(Key.Backspace, "give consent for this run (the banner may show)", ads.GiveConsentForThisRun);
        return ads;
    }
}
