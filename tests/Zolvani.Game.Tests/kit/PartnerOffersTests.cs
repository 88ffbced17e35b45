using System.Net;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Kit;

/// <summary>
/// The partner-offer kit on the real scene against the real offer service: attribution, onboarding, the offer list,
/// installs and the partner-coin payout, with the game's own frames and the service's own answers.
/// </summary>
public sealed class PartnerOffersTests : KitSceneTest
{
    /// <summary>What the payout showed: each popup shown, and the last value its counter read. Made after the game starts (the bus is the world's).</summary>
    private sealed class PayoutWatch
    {
        public int popups, installs, refills;
        public int lastCounted;
        public readonly List<int> announced = new();

        public PayoutWatch()
        {
            KitEvents.BonusPartnerPopupActive.Listen(on => { if (on) popups++; });
            KitEvents.BonusPartnerPopupCoinsGainedTextUpdated.Listen(v => lastCounted = v);
            KitEvents.UserEarnedPartnerBonusCoins.Listen(announced.Add);
            KitEvents.NewPartnerAppInstalled.Listen(() => installs++);
            PlayfieldEvents.RefillTokens.Listen(() => refills++);
        }
    }

    /// <summary>An onboarding dialog of the test: it shows while its condition holds and records when it is shown.</summary>
    private sealed class TestDialog : OnboardingDialog
    {
        public Func<bool> wanted = () => false;
        public List<string>? journal;
        public override bool ShouldShow() => wanted();
        public DialogBase frame => Dialog!;
    }

    private TestDialog Dialog(string name, Func<bool> wanted, List<string> journal)
    {
        var go = new GameObject(name);
        var dialog = go.AddComponent<TestDialog>();
        (dialog.wanted, dialog.journal) = (wanted, journal);
        var view = scene.ui.popupsCanvas!.Add(new Panel(name + " View"));
        view.visible = false;
        view.visibilityChanged += shown => { if (shown) journal.Add(name); };
        dialog.Dialog = new DialogBase(view);
        return dialog;
    }

    [Fact]
    public void A_new_player_is_onboarded_in_order_and_then_sees_the_partner_games_installed_first()
    {
        StartOnline();
        RunUntil(() => PlexaSdkHelper.isInitialized, "the offer wall's initialisation");
        Assert.Empty(Offers.offerApps);   // no consent yet: nothing fetched
        // The partner games start for this player, posting to this service.
        var launcher = Assert.IsType<Zolvani.Platform.Offers.PartnerGameLauncher>(Runtime.Current.Services.Get<Zolvani.Platform.IAppLauncher>());
        Assert.Equal((QuilloSDKManager.veyra!.userId, service.BaseAddress), (launcher.UserId, launcher.ServiceAddress));

        var journal = new List<string>();
        var terms = Dialog("terms", () => !Rembry.ToSAccepted, journal);
        var usage = Dialog("usage", () => !Rembry.HasAppUsagePermission, journal);
        var welcome = Dialog("welcome", () => Rembry.Get()!.HasWelcomeBonus, journal);
        var nobody = new GameObject("no frame").AddComponent<TestDialog>();   // no frame: logged and skipped
        nobody.wanted = () => true;
        Rembry.Instance!.OnboardingDialogs = [null, nobody, terms, usage, welcome];
        int updates = 0;
        KitEvents.PartnerAppsDataUpdated.Listen(() => updates++);

        KitEvents.OnboardPlayer.Publish();
        KitEvents.OnboardPlayer.Publish();   // a second tap while it runs starts nothing more
        RunUntil(() => terms.frame.isShown, "the terms dialog");
        Assert.False(Rembry.Instance.loadingOverlayShown);
        Assert.Contains(Errors, e => e.Contains("Onboarding dialog `no frame` is missing component `DialogBase`!"));
        nobody.wanted = () => false;

        // Each answer goes to the service; the close walks on to the next dialog.
        var sdk = PlexaSdkHelper.sdk!;
        bool recorded = false;
        sdk.RecordTermsAcceptance(true, () => recorded = true, e => Assert.Fail(e.Message));
        RunUntil(() => Volatile.Read(ref recorded), "the terms recorded");
        KitEvents.ToSAccepted.Publish();
        terms.frame.Close();
        Assert.True(usage.frame.isShown);
        recorded = false;
        sdk.RequestUsagePermission(true, () => recorded = true, e => Assert.Fail(e.Message));
        RunUntil(() => Volatile.Read(ref recorded), "the permission recorded");
        usage.frame.Close();
        Assert.True(welcome.frame.isShown);
        Runtime.Current.SettingsStore.SetInt(Rembry.WelcomeBonusGrantedKey, 1);
        welcome.frame.Close();
        Assert.Equal(["terms", "usage", "welcome"], journal);
        Assert.Equal(0, DialogBase.activeDialogs);

        RunUntil(() => updates > 0 && Offers.offerApps.Count > 0, "the partner games");
        Assert.True(PlexaSdkHelper.SessionActive);
        Assert.All(Offers.offerApps, a => Assert.False(a.installed));
        Assert.False(Offers.onboardingRunning);

        // Installed games come first once one is installed.
        Click(StarCatch);
        Assert.Equal(HttpStatusCode.OK, Play(60));
        int before = updates;
        AwayAndBack();
        RunUntil(() => updates > before && Offers.installedApps.Count == 1, "the installed partner game");
        Assert.Equal(StarCatch, Offers.offerApps[0].packageName);
        Assert.True(Offers.offerApps[0].installed);
        Assert.Equal(Offers.offerApps.Count, Offers.installedApps.Count + Offers.uninstalledApps.Count);
    }

    [Fact]
    public void Playing_offline_the_kit_asks_nothing_and_going_online_again_fetches()
    {
        StartOnline();
        Consent();
        int updates = 0;
        KitEvents.PartnerAppsDataUpdated.Listen(() => updates++);
        Zolvani.Game.Services.OfflinePlay.Choose(true);
        AwayAndBack();
        KitEvents.UpdateOfferWall.Publish();
        RunFor(3f);
        Assert.Equal(0, updates);
        Assert.False(Offers.online);

        // The player's switch back checks the connection, whose success asks for the offers again.
        Zolvani.Game.Services.OfflinePlay.Choose(false);
        RunUntil(() => updates > 0, "the offers after going online");
        Assert.NotEmpty(Offers.offerApps);
    }

    [Fact]
    public void Declining_the_terms_ends_the_pass_with_nothing_on_screen()
    {
        StartOnline();
        RunUntil(() => PlexaSdkHelper.isInitialized, "the offer wall's initialisation");
        var journal = new List<string>();
        var terms = Dialog("terms", () => !Rembry.ToSAccepted, journal);
        var usage = Dialog("usage", () => !Rembry.HasAppUsagePermission, journal);
        Rembry.Instance!.OnboardingDialogs = [terms, usage];
        KitEvents.OnboardPlayer.Publish();
        RunUntil(() => terms.frame.isShown, "the terms dialog");

        terms.frame.Close();   // declined: the terms still want to show
        RunFor(0.5f);
        Assert.False(terms.frame.isShown);
        Assert.False(usage.frame.isShown);
        Assert.False(Offers.onboardingRunning);
        Assert.Empty(Offers.offerApps);
    }

    [Fact]
    public void Minutes_played_in_a_partner_game_rain_once_however_often_the_game_asks()
    {
        StartOnline();
        var watch = new PayoutWatch();
        Consent();
        KitEvents.UpdateOfferWall.Publish();
        Click(StarCatch);
        var player = Rembry.Player;

        // Three minutes: levels 1 and 2 of the ladder, 20 + 40 partner coins; the partner game's repeats change nothing.
        for (int minute = 1; minute <= 3; minute++) Assert.Equal(HttpStatusCode.OK, Play(60, $"minute-{minute}"));
        Assert.Equal(HttpStatusCode.OK, Play(60, "minute-2"));

        AwayAndBack();
        // Two more checks close together, while the first payout is still in its popup's lead.
        RunUntil(() => watch.announced.Count > 0, "the payout");
        Offers.CheckIfShouldReward();
        Offers.CheckIfShouldReward();
        KitEvents.UpdateOfferWall.Publish();
        RunFor(BonusPartnerGameCoinsPopUpManager.popupLead + 16f + BonusPartnerGameCoinsPopUpManager.popupTail + 2f);
        AwayAndBack();
        RunFor(4f);

        Assert.Equal(60m, player.Currency);
        Assert.Same(player, Rembry.Player);   // the return's kit initialisation kept the loaded profile
        Assert.Equal(60, watch.announced.Sum());
        Assert.Equal(1, watch.popups);
        Assert.Equal(60, watch.lastCounted);
        Assert.Equal((1, 1), (watch.installs, watch.refills));
        Assert.Equal(1, scene.economy.numberOfInstalledGames);
        Assert.Equal(1, Runtime.Current.SettingsStore.GetInt(QuilloSDKManager.FirstInstallDoneKey));
    }

    [Fact]
    public void After_a_restart_only_what_was_earned_since_is_paid()
    {
        FirstMinutePaidOut();
        RunFor(2f);
        string user = QuilloSDKManager.veyra!.userId;
        Runtime.Current.Quit();

        StartOnline();
        var watch = new PayoutWatch();
        RunUntil(() => Offers.offerApps.Count > 0, "the partner games after the restart");
        Assert.Equal(user, QuilloSDKManager.veyra!.userId);   // the same install, the same player
        RunFor(3f);
        Assert.Empty(watch.announced);
        Assert.Equal(20m, Rembry.Player.Currency);

        Assert.Equal(HttpStatusCode.OK, Play(120));
        AwayAndBack();
        RunUntil(() => Rembry.Player.Currency == 60m, "the second payout");
        Assert.Equal([40], watch.announced);
        Assert.Equal(0, watch.installs);   // the install was counted before the restart
    }

    [Fact]
    public void A_payout_waits_while_the_offer_wall_is_open_and_announcements_meanwhile_add_up_once()
    {
        StartOnline();
        var watch = new PayoutWatch();
        var payouts = scene.kit.payouts;
        UiEvents.OfferWallOpened.Publish();
        KitEvents.UserEarnedPartnerBonusCoins.Publish(20);
        Assert.Equal(20, payouts.coinsOnTheirWay);
        // The manager subtracts what is on its way: a check now owes only what came since.
        Assert.Equal(10, PartnerPayout.Owed(30, Rembry.Player.Currency, payouts.coinsOnTheirWay));
        KitEvents.UserEarnedPartnerBonusCoins.Publish(10);
        RunFor(3f);
        Assert.Equal(0, watch.popups);

        UiEvents.OfferWallClosed.Publish();
        RunFor(BonusPartnerGameCoinsPopUpManager.afterWallClosed + BonusPartnerGameCoinsPopUpManager.popupLead + 0.2f);
        Assert.Equal(1, watch.popups);
        Assert.Equal(30m, Rembry.Player.Currency);
        Assert.Equal(0, payouts.coinsOnTheirWay);
        RunFor(payouts.totalTimeForBonusRain + BonusPartnerGameCoinsPopUpManager.popupTail + 1f);
        Assert.Equal(30, watch.lastCounted);
    }
}
