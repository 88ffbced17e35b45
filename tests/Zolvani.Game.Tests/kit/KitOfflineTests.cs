/*
 * Drives the kit through its events and static facade in a started offline scene, then reads
 * dialogs, overlay, banner and profile. Effects that need time are reached by stepping frames,
 * while the banner and its text react as soon as an event is published. The last test swaps in a
 * bare runtime to see how initialising fails without a kit.
 */
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Tests.Kit;

/// <summary>The kit's facade on the real scene of a game that plays offline: it asks nothing of anyone and stays out of the way.</summary>
public sealed class KitOfflineTests : GameSceneTest
{
    [Fact]
    public void Offline_the_kit_asks_nothing_and_an_offer_wall_request_says_it_cannot_be_reached()
    {
        StartGame(3);
        int errorDialogs = 0;
        // Counts openings only; the same event also carries false when the dialog closes.
        KitEvents.KitGenericErrorDialogActive.Listen(on => { if (on) errorDialogs++; });
        Runtime.Current.Frames(120, Frame);
        Assert.Null(QuilloSDKManager.veyra);
        Assert.False(PlexaSdkHelper.isInitialized);
        Assert.False(QuilloSDKManager.Existing!.online);

        KitEvents.OnboardPlayer.Publish();
        KitEvents.UpdateOfferWall.Publish();
        Runtime.Current.Frames(60, Frame);
        // The two requests together open one dialog, and the checks below make sure no onboarding
        // or retry is left running.
        Assert.Equal(1, errorDialogs);
        Assert.False(QuilloSDKManager.Existing.onboardingRunning);
        Assert.False(QuilloSDKManager.Existing.retryPending);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_loading_overlay_never_stays_up_past_its_limit()
    {
        StartGame(3);
        var shown = new List<bool>();
        KitEvents.KitLoadingOverlayActive.Listen(shown.Add);
        var kit = Rembry.Instance!;
        kit.ShowLoadingOverlay();
        // Stops one second short of the limit, and the 2 s that follow end one second past it. The
        // margin absorbs the frames lost when the cast rounds down.
        Runtime.Current.Frames((int)((Rembry.LoadingOverlayTimeLimit - 1f) / Frame), Frame);
        Assert.True(kit.loadingOverlayShown);
        Runtime.Current.Frames((int)(2f / Frame), Frame);
        Assert.False(kit.loadingOverlayShown);
        // One show and one hide: a timeout that published its hide twice would fail here.
        Assert.Equal([true, false], shown);
        Assert.False(scene.kit.ui.loadingOverlay!.visible);
    }

    [Fact]
    public void One_kit_per_world_and_one_profile_loaded_from_the_settings()
    {
        StartGame(3);
        var first = Rembry.Instance!;
        var second = new GameObject("Second Rembry").AddComponent<Rembry>();
        // The extra kit is gone after one frame, and the first stays the instance the facade
        // returns.
        Runtime.Current.Frames(1, Frame);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Rembry.Get());

        // The profile is the one in the settings, and it is the world's.
        Assert.True(first.HasWelcomeBonus);
        // The bonus is looked up in the settings store when asked for, so setting the key takes
        // effect without a reload.
        Runtime.Current.SettingsStore.SetInt(Rembry.WelcomeBonusGrantedKey, 1);
        Assert.False(first.HasWelcomeBonus);
        var player = Rembry.Player;
        Assert.Same(player, Runtime.Current.Services.Get<PlayerBase>());
        player.Currency = 42m;
        player.Save();

        // The kit's start on focus gain hands the kit the same profile.
        Runtime.Current.SetApplicationPaused(true);
        Runtime.Current.SetApplicationPaused(false);
        Assert.Same(player, Rembry.Player);
        Assert.True(Rembry.IsInitialized);
        Runtime.Current.Quit();

        // A new start builds a new world with its own profile object, so the 42 can only come from
        // what was stored.
        StartGame(3);
        Assert.Equal(42m, Rembry.Player.Currency);
    }

    [Fact]
    public void A_partner_banner_shown_under_the_daily_missions_one_sits_lower_and_goes_back_when_hidden()
    {
        StartGame(3);
        var banner = scene.kit.ui.partnerRewardPopup!;
        Zolvani.Game.Missions.DailyMissionsEvents.DailyMissionsPopupActive.Publish(true);
        // The order matters: the missions banner is already up when this one opens, so it is
        // placed lower by StackedOffset. Further down the missions banner is closed first, and the
        // same event puts it at Top.
        KitEvents.BonusPartnerPopupActive.Publish(true);
        KitEvents.BonusPartnerPopupCoinsGainedTextUpdated.Publish(1234);
        Assert.True(banner.visible);
        Assert.Equal(Zolvani.Game.Ui.RewardBanner.Top + KitUI.StackedOffset, banner.offset.Y);
        Assert.Equal("1234", scene.kit.ui.partnerRewardText!.text);

        KitEvents.BonusPartnerPopupActive.Publish(false);
        Assert.False(banner.visible);
        // Hiding also clears the amount, so the next showing cannot start with the old 1234.
        Assert.Equal("0", scene.kit.ui.partnerRewardText.text);
        Zolvani.Game.Missions.DailyMissionsEvents.DailyMissionsPopupActive.Publish(false);
        KitEvents.BonusPartnerPopupActive.Publish(true);
        Assert.Equal(Zolvani.Game.Ui.RewardBanner.Top, banner.offset.Y);
    }

    [Fact]
    public void Initialising_without_a_kit_object_fails_through_its_callback()
    {
        // No scene is started in this runtime, so there is no kit instance for Init to find.
        var world = new Runtime();
        Runtime.Use(world);
        try
        {
            var journal = new List<string>();
            Log.OnError = (message, _) => journal.Add(message);
            Rembry.Init(() => journal.Add("success"), () => journal.Add("failure"));
            // The callback comes first and the log entry second; the shared journal records that
            // order.
            Assert.Equal("failure", journal[0]);
            Assert.StartsWith("Couldn't init Quillo because the instance is null.", journal[1]);
            Assert.False(Rembry.IsInitialized);
        }
        finally
        {
            world.Dispose();
        }
    }
}
