/*
 * Plays the tutorial on the full game scene and checks its steps, what it hides and forces, and
 * what survives a restart. Each finished step is stored as a flag in SettingsStore and a further
 * key marks the whole tutorial as shown, so tests prepare a player by writing those keys before
 * the scene loads or by quitting and starting again. The basic steps follow a fixed order, while
 * the feature popups wait for their locks to break. A feature step with no lock in the scene
 * counts as done, which is why many tests put fake locks there.
 */
using System.Runtime.CompilerServices;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Services;
using Zolvani.Platform.Analytics;
using Zolvani.Game.Boosters;
using Zolvani.Game.Cats;
using Zolvani.Game.FortuneWheel;
using Zolvani.Game.Locks;
using Zolvani.Game.Missions;
using Zolvani.Game.Persistence;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;
using Zolvani.Game.Tests.Persistence;
using Zolvani.Game.Tests.Services;
using Zolvani.Game.Tutorial;
using Zolvani.Game.Ui;
using static Zolvani.Game.Persistence.TutorialEvent;

namespace Zolvani.Game.Tests.Tutorial;

/// <summary>The tutorial on the real scene, as a new player, a player resuming it and a returning player meet it.</summary>
public sealed class TutorialTests : GameSceneTest
{
    /// <summary>
    /// Read from the scene at each use, so after a restart the same name gives the new manager.
    /// </summary>
    private TutorialManager tutorial => scene.tutorial;
    private TutorialUI ui => scene.tutorial.ui!;
    private bool GamePaused => scene.managers.GetComponent<PauseManager>()!.paused;
    /// <summary>
    /// SingleOrDefault throws when two screens are shown at once, so each use also checks that
    /// there is at most one.
    /// </summary>
    private TutorialScreen? Shown => ui.screens.SingleOrDefault(s => s.isShown);

    // The steps in the order a new player meets them; the feature popups follow as their locks break.
    private static readonly TutorialEvent[] usualOrder =
        [FirstGameRun, SecondTutorialOverlay, FirstCoinDrop, First20Dollar, First3Sevens, First3SevensEnded, FirstBoosterAppear, FirstBoosterEnded];

    /// <summary>
    /// Steps that a broken lock sets off; the locks may break in any order, so these stay out of
    /// the usual order.
    /// </summary>
    private static readonly TutorialEvent[] featureSteps = [CarsButtonUnlocked, OfferWallUnlocked, PiggyBankUnlocked, DailyMissionsUnlocked, SpinWheelUnlocked];

    /// <summary>
    /// A widget that does not exist counts as not visible, so an expected absence and a hidden
    /// widget look the same.
    /// </summary>
    private static bool Visible(string name) => Runtime.Current.Ui.FindByName<Widget>(name)?.visibleInHierarchy ?? false;

    private static void Wait(float seconds) => Runtime.Current.RunFor(seconds);

    /// <summary>A lock for each of <paramref name="steps"/> standing in the scene, as the locks put them.</summary>
    private static void PutLocks(IEnumerable<TutorialEvent> steps)
    {
        // The manager looks for a lock that carries a step's event; while one stands, that step is
        // still to come.
        foreach (var step in steps) new GameObject("Lock " + step).AddComponent<FakeLock>().lockBreakEvent = step;
    }

    /// <summary>
    /// Starts as a player who has done the given steps. The flags and locks must be in place before
    /// the scene loads, because the manager reads them as it starts.
    /// </summary>
    private void StartWithDone(IEnumerable<TutorialEvent> done, IEnumerable<TutorialEvent>? locks = null, bool debugKeys = false) =>
        StartGame(seed: 3, tutorial: true, debugKeys: debugKeys, beforeLoad: _ =>
        {
            SettingsStore.SetInt(TutorialManager.TutorialShownKey, 0);
            foreach (var step in done) SettingsStore.SetInt(TutorialManager.ConditionKey((int)step), 1);
            PutLocks(locks ?? []);
        });

    /// <summary>The tutorial's analytics progressions and attribution events, as sent.</summary>
    private sealed class Journal : IAnalyticsService, IAttributionService
    {
        public readonly List<string> sent = new();
        public bool isInitialized => true;
        public void Initialize() { }
        /// <summary>
        /// Keeps progressions filed under "Tutorial" and drops other analytics. Attribution events
        /// are kept whatever their name, so the test has to filter them.
        /// </summary>
        public void Send(AnalyticsEvent e) { if (e is AnalyticsProgressionEvent { progression01: "Tutorial" } p) sent.Add($"{p.status} {p.progression02}"); }
        public void Send(AttributionEvent e) { if (e is AttributionCustomEvent c) sent.Add(c.eventName); }
    }

    [Fact]
    public void A_new_player_meets_every_step_in_order_with_the_scripted_wins_and_the_longer_pusher_first()
    {
        var journal = new Journal();
        // Installed before the scene loads, because the first screen is reported during start-up.
        StartGame(seed: 4, tutorial: true, beforeLoad: _ => AnalyticsServices.Install(journal, journal));
        var report = new TutorialReport(tutorial);
        // This build has no feature locks: their popups are passed over at once, not waited for.
        Assert.All(featureSteps, s => Assert.True(tutorial.IsDone(s), s.ToString()));
        Assert.Same(ui.firstRunTutorialScreen, Shown);
        Assert.True(GamePaused);
        Assert.False(Visible("Cats Button") || Visible("Fortune Wheel Button") || Visible("Piggy Button") || Visible("Slots Queue"));
        // Within the cool-down a tap does nothing.
        ui.firstRunTutorialScreen.root.Click();
        Assert.Same(ui.firstRunTutorialScreen, Shown);

        var order = new List<TutorialEvent>();
        var spins = new List<(SlotWinType result, int stepsDone)>();
        var offers = new List<BoosterTypes>();
        // Stores how many steps were done when the spin began, which later ties a scripted win to
        // its place in the tutorial.
        SlotsEvents.SlotsStarted.Listen(() => spins.Add((scene.slots.currentResult!.Value, order.Count)));
        BoostersEvents.BoostersButtonEnter.Listen(() => offers.Add(scene.boosters.buttons.currentActiveBooster!.data.type));
        GameApp.AddAutoplay(scene);
        // Held in a local because the manager removes itself when finished and is still examined
        // after that.
        var manager = tutorial;
        // The 28,800 frames are a ceiling: a tutorial that gets stuck ends the loop, and the
        // assertion below lists the steps it reached.
        for (int f = 0; f < 60 * 60 * 8 && !manager.finished; f++)
        {
            Runtime.Current.Frame(Frame);
            // Looks after each frame for newly finished steps; steps that finish in the same frame
            // are added in the usual order.
            foreach (var step in usualOrder)
                if (manager.IsDone(step) && !order.Contains(step)) order.Add(step);
        }

        Assert.True(manager.finished, $"steps done: {string.Join(", ", order)}");
        Assert.Equal(usualOrder, order);
        // The first spin after the coin-drop screen is the money win, the first after its popup the three sevens.
        Assert.Equal(SlotWinType.TwentyDollarCoins, spins.First(s => s.stepsDone == 3).result);
        // Four steps done means First20Dollar was the last one, so the next spin has to be the
        // scripted three sevens.
        Assert.Equal(SlotWinType.ThreeSevens, spins.First(s => s.stepsDone == 4).result);
        Assert.Equal(BoosterTypes.LongerPusher, offers[0]);
        Assert.Equal(1, SettingsStore.GetInt(TutorialManager.TutorialShownKey));
        // The manager removes itself shortly after finishing, so give it two frames.
        Runtime.Current.Frames(2);
        // An engine object converts to false once destroyed, though the reference itself is not
        // null.
        Assert.False(manager);
        Assert.Null(Runtime.Current.Ui.Canvases.FirstOrDefault(c => c.name == "Tutorial"));
        Assert.True(Visible("Cats Button") && Visible("Fortune Wheel Button") && Visible("Daily Missions Button") && Visible("Piggy Button"));
        Assert.False(GamePaused);
        Assert.Empty(Errors);

        // The number in a funnel name belongs to the step and not to its place, so 3 comes before
        // 2. First3SevensEnded and FirstBoosterEnded start twice: once with the "Used" event, and
        // once when their screen is shown. The filter drops attribution events that other parts of
        // the game send during the run.
        Assert.Equal(
        [
            "Start FirstGameRun", "Zolvani_Funnel_TutorialStep_1_Shown", "Complete FirstGameRun",
            "Start SecondTutorialOverlay", "Zolvani_Funnel_TutorialStep_3_Shown", "Complete SecondTutorialOverlay",
            "Start FirstCoinDrop", "Zolvani_Funnel_TutorialStep_2_Shown", "Complete FirstCoinDrop",
            "Start First20Dollar", "Zolvani_Funnel_TutorialStep_4_Shown", "Complete First20Dollar",
            "Start First3Sevens", "Complete First3Sevens",
            "Start First3SevensEnded", "Zolvani_Funnel_First3SevensUsed", "Start First3SevensEnded", "Zolvani_Funnel_TutorialStep_5_Shown", "Complete First3SevensEnded",
            "Start FirstBoosterEnded", "Zolvani_Funnel_FirstBoosterUsed", "Start FirstBoosterEnded", "Zolvani_Funnel_TutorialStep_7_Shown", "Complete FirstBoosterEnded",
            "Complete All Steps Done",
        ], journal.sent.Where(static e => e.StartsWith("Start ", StringComparison.Ordinal) || e.StartsWith("Complete ", StringComparison.Ordinal)
            || e.StartsWith("Zolvani_Funnel_TutorialStep_", StringComparison.Ordinal) || e is "Zolvani_Funnel_First3SevensUsed" or "Zolvani_Funnel_FirstBoosterUsed"));

        // The run's report: its cell once done, its end line and what it reached.
        Assert.Equal("done", report.Columns.Single().cell(new RunMinute(3, 0, 0, 0, 0, null)).Trim());
        // The minute is the one handed to the column's cell just above, so the cell has to be
        // asked before the end lines.
        Assert.Equal(["tutorial done at minute 3"], report.EndLines);
        Assert.Contains("tutorial done", report.Reached);
        Assert.Contains("tutorial FirstBoosterEnded", report.Reached);
    }

    /// <summary>
    /// Each row: how many steps of the usual order were done when the game was quit, then what the restart shows,
    /// forces and holds back.
    /// </summary>
    public static TheoryData<int, string?, SlotWinType[], TutorialObject[], bool> Restarts => new()
    {
        { 0, "Tutorial First Run Screen", [], [], true },
        { 1, "Tutorial Second Overlay Screen", [], [], true },
        { 2, null, [], [], true },
        { 3, null, [SlotWinType.TwentyDollarCoins], [TutorialObject.SlotBox], true },
        { 4, null, [SlotWinType.ThreeSevens], [TutorialObject.SlotBox], true },
        { 5, null, [SlotWinType.ThreeSevens], [TutorialObject.SlotBox, TutorialObject.FreeTriple7Roll], true },
        { 6, null, [], [TutorialObject.SlotBox, TutorialObject.FreeTriple7Roll, TutorialObject.BoostersButton], false },
        { 7, null, [], [TutorialObject.SlotBox, TutorialObject.FreeTriple7Roll, TutorialObject.BoostersButton], false },
        { 8, null, [], Enum.GetValues<TutorialObject>(), false },
    };

    /// <summary>
    /// Take the row with 3: FirstGameRun, SecondTutorialOverlay and FirstCoinDrop are stored, so
    /// the restart shows no screen, queues the twenty-dollar win, shows the slot box and holds the
    /// boosters. With 5 the three sevens have been won but their step has not ended, so that win is
    /// queued again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_restart_resumes_at_the_step_it_was_quit_at(int done, string? screen, SlotWinType[] forced, TutorialObject[] shown, bool boostersHeld)
    {
        // Played up to the step (the steps stored as they are done), then quit and started again.
        StartGame(seed: 3, tutorial: true, beforeLoad: _ => PutLocks(featureSteps));
        foreach (var step in usualOrder.Take(done)) tutorial.MarkDone(step);
        Assert.True(GameExit.QuitAndSave());
        // The locks are put back because a start builds the scene anew; without them the feature
        // steps would count as done. A single frame keeps the game close to the state it resumed
        // in.
        StartGame(seed: 3, tutorial: true, frames: 1, beforeLoad: _ => PutLocks(featureSteps));

        Assert.All(usualOrder.Take(done), s => Assert.True(tutorial.IsDone(s), s.ToString()));
        // The next step may be done at once (the booster offered slides in); none after it is.
        Assert.DoesNotContain(usualOrder.Skip(done + 1), tutorial.IsDone);
        Assert.Equal(screen, Shown?.name);
        Assert.Equal(screen is not null, GamePaused);
        // Compares the whole queue, so a scripted win left over from an earlier step would fail
        // too.
        Assert.Equal(forced, scene.slots.predefinedSlotsQueue);
        // Objects that this scene does not have are left out on both sides, and both are sorted,
        // so this compares sets.
        Assert.Equal(shown.Where(ui.Exists).Order(), Enum.GetValues<TutorialObject>().Where(o => ui.Exists(o) && ui.IsShown(o)).Order());
        Assert.Equal(boostersHeld, scene.boosters.buttons.boostersPaused);
        // With 6 or 7 steps done the first booster is on offer but not yet used up, so the longer
        // pusher is still set by hand.
        Assert.Equal(done is 6 or 7 ? BoosterTypes.LongerPusher : null, scene.boosters.buttons.manuallyDefinedBooster?.data.type);
        // No cat or 300-token wins until the cat collection opens.
        Assert.Equal(0f, scene.slots.prizeChanceTable.First(e => e.prize == SlotWinType.Cats).chance);
    }

    [Fact]
    public void A_player_resuming_with_money_from_some_other_win_is_not_given_the_scripted_one()
    {
        StartWithDone([FirstGameRun, SecondTutorialOverlay, FirstCoinDrop]);
        // Enough money for the First20Dollar step, though it did not come from the scripted win.
        scene.economy.money = 80f;
        Assert.True(GameExit.QuitAndSave());
        StartGame(seed: 3, tutorial: true, frames: 1);

        Assert.True(tutorial.IsDone(First20Dollar));
        // With the same three steps done but no such money, a restart queues the twenty-dollar
        // win; here that step is passed over and the next scripted win is queued.
        Assert.Equal([SlotWinType.ThreeSevens], scene.slots.predefinedSlotsQueue);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the golden saves are found in the
    /// source tree and not in the build output.
    /// </summary>
    private static string GoldenFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "..", "persistence", "golden");

    [Fact]
    public void A_returning_players_save_from_before_the_tutorial_never_shows_it()
    {
        // A save with progress and a settings store that has never heard of the tutorial.
        foreach (var name in SaveManager.fileNames) File.Copy(Path.Combine(GoldenFolder(), name.TrimStart('/')), Path.Combine(dataDir, name.TrimStart('/')));
        // The save key the golden files were written with.
        StartGame(seed: 3, tutorial: true, beforeLoad: _ => GameConfig.Current = Pump.Config());

        // The token balance in the golden save; it proves that the save was loaded and the game
        // did not start afresh.
        Assert.Equal(12345, scene.economy.tokens);
        Assert.True(tutorial.skippedForReturningPlayer);
        Assert.Equal(1, SettingsStore.GetInt(TutorialManager.TutorialShownKey));
        // The manager is still there right after the start, where its flags can be read; it is
        // gone a frame later.
        Runtime.Current.Frames(1);
        Assert.False(tutorial);
        Assert.Null(PopupsAndOverlaysManager.Instance!.TopClosable);
        Assert.False(GamePaused);
        Assert.True(Visible("Cats Button") && Visible("Fortune Wheel Button") && Visible("Piggy Button"));

        // And at every start after.
        Assert.True(GameExit.QuitAndSave());
        StartGame(seed: 3, tutorial: true, beforeLoad: _ => GameConfig.Current = Pump.Config());
        // The second start takes another route: the stored key ends the tutorial, so the save is
        // not judged again and the skip flag stays false.
        Assert.True(tutorial.shownBefore);
        Assert.False(tutorial.skippedForReturningPlayer);
        Assert.Null(PopupsAndOverlaysManager.Instance!.TopClosable);
    }

    [Fact]
    public void Screens_that_cannot_be_shown_do_not_hold_the_steps_after_them()
    {
        // The tutorial's canvas hidden: the queue passes over each screen it grants.
        StartGame(seed: 4, tutorial: true, beforeLoad: s => s.tutorial.ui!.tutorialCanvas!.visible = false);
        Runtime.Current.Frames(3);

        // Both screen steps count as done although neither was seen; waiting for a tap on a hidden
        // screen would hold the tutorial and the pause for good.
        Assert.True(tutorial.IsDone(FirstGameRun));
        Assert.True(tutorial.IsDone(SecondTutorialOverlay));
        Assert.False(GamePaused);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_lock_removed_without_announcing_its_break_does_not_hold_its_step()
    {
        StartWithDone(usualOrder, locks: featureSteps);
        // Checks the starting point: with a lock standing for each feature, none of their steps is
        // passed over.
        Assert.DoesNotContain(featureSteps, tutorial.IsDone);

        // As a break cut short by a quit: the lock goes at the next start and never announces the feature.
        foreach (var l in EngineObject.FindObjectsOfType<FakeLock>().Where(l => l.lockBreakEvent == OfferWallUnlocked)) l.Obliterate(0.2f);
        // Long enough for the removal, started with 0.2 seconds, to end and for the manager to
        // notice that the lock is gone.
        Wait(1.5f);

        Assert.Equal([OfferWallUnlocked], featureSteps.Where(tutorial.IsDone));
        // The step is marked done quietly, with no popup for a feature that was not announced.
        Assert.Null(Shown);
    }

    /// <summary>
    /// Each feature step with the name that the listeners in the test below record when its window
    /// or button event arrives.
    /// </summary>
    public static TheoryData<TutorialEvent, string> FeaturePopups => new()
    {
        { CarsButtonUnlocked, "Cars Window Active" },
        { OfferWallUnlocked, "Offer Wall Window Active" },
        { PiggyBankUnlocked, "User Clicked Piggy Bank Button" },
        { DailyMissionsUnlocked, "Daily Missions Window Active" },
        { SpinWheelUnlocked, "Fortune Wheel Window Active" },
    };

    /// <summary>
    /// Publishes what a breaking lock would announce, while the fake lock itself stays in the
    /// scene.
    /// </summary>
    private static void Unlock(TutorialEvent step)
    {
        switch (step)
        {
            case CarsButtonUnlocked: LocksEvents.CarsButtonUnlocked.Publish(); break;
            case OfferWallUnlocked: LocksEvents.OfferWallUnlocked.Publish(); break;
            case PiggyBankUnlocked: LocksEvents.PiggyBankUnlocked.Publish(); break;
            case DailyMissionsUnlocked: LocksEvents.DailyMissionsUnlocked.Publish(); break;
            case SpinWheelUnlocked: LocksEvents.SpinWheelUnlocked.Publish(); break;
        }
    }

    [Theory]
    [MemberData(nameof(FeaturePopups))]
    public void A_broken_lock_brings_its_feature_popup_whose_button_opens_the_feature(TutorialEvent step, string opens)
    {
        StartWithDone(usualOrder, locks: featureSteps);
        var opened = new List<string>();
        // The window events also report closing, so only an opening is recorded.
        CatsEvents.CarsWindowActive.Listen(on => { if (on) opened.Add("Cars Window Active"); });
        UiEvents.OfferWallWindowActive.Listen(on => { if (on) opened.Add("Offer Wall Window Active"); });
        BoostersEvents.UserClickedPiggyBankButton.Listen(() => opened.Add("User Clicked Piggy Bank Button"));
        DailyMissionsEvents.DailyMissionsWindowActive.Listen(on => { if (on) opened.Add("Daily Missions Window Active"); });
        FortuneWheelEvents.FortuneWheelWindowActive.Listen(on => { if (on) opened.Add("Fortune Wheel Window Active"); });

        Unlock(step);
        var popup = ui.tutorialButtonPopup;
        Assert.Same(popup, Shown);
        Assert.True(GamePaused);
        // All features share one popup, and the text key ends in the step's name, so the key shows
        // which feature it is dressed for.
        Assert.Equal("TutorialCanvas_TutorialButtonPopup_" + step, Localization.Current.BindingOf(popup.description)!.key);
        Assert.NotEmpty(popup.picture.children);
        Unlock(step); // a second announcement is not a second popup
        Assert.False(PopupsAndOverlaysManager.Instance!.IsWaiting(popup.root));

        Assert.False(popup.hint.visible);
        // The hint appears after a delay of about a second; it must be hidden before the wait and
        // visible after it.
        Wait(1.1f);
        Assert.True(popup.hint.visibleInHierarchy);
        popup.button!.Click();
        Runtime.Current.Frames(2);

        // Compares the whole list, so a button that opened a second feature as well would fail.
        Assert.Equal([opens], opened);
        Assert.True(tutorial.IsDone(step));
        // Allows some other screen to be up, but not this popup.
        Assert.NotSame(popup, Shown);
        // The cats step also changes the slots: the chance of a cat win, zero during the tutorial,
        // is raised, and one such win is queued so the player soon meets the feature.
        if (step == CarsButtonUnlocked)
        {
            Assert.Equal(TutorialManager.catsChance, scene.slots.prizeChanceTable.First(e => e.prize == SlotWinType.Cats).chance);
            Assert.Contains(SlotWinType.Cats, scene.slots.predefinedSlotsQueue);
        }
    }

    [Fact]
    public void Two_locks_breaking_together_show_their_popups_one_after_the_other_and_the_last_ends_the_tutorial()
    {
        // Three of the five features are already done, so the two remaining locks are all that
        // keeps the tutorial from ending.
        StartWithDone(usualOrder.Concat([OfferWallUnlocked, PiggyBankUnlocked, DailyMissionsUnlocked]), locks: [CarsButtonUnlocked, SpinWheelUnlocked]);
        var popup = ui.tutorialButtonPopup;

        LocksEvents.CarsButtonUnlocked.Publish();
        LocksEvents.SpinWheelUnlocked.Publish();
        Assert.Equal(CarsButtonUnlocked, popup.eventType);
        // Both steps use the same popup, so the second request waits in the queue under the root
        // that is already on screen.
        Assert.True(PopupsAndOverlaysManager.Instance!.IsWaiting(popup.root));

        Wait(1.1f);
        popup.OnClicked();
        Runtime.Current.Frames(2);
        Assert.True(tutorial.IsDone(CarsButtonUnlocked));
        Assert.Same(popup, Shown);
        // The popup is the same object but now dressed for the second feature; text and event type
        // must both have changed, or the click would finish the wrong step.
        Assert.Equal(SpinWheelUnlocked, popup.eventType);
        Assert.Equal("TutorialCanvas_TutorialButtonPopup_SpinWheelUnlocked", Localization.Current.BindingOf(popup.description)!.key);

        // Taken before the last click, since the manager removes itself once finished.
        var manager = tutorial;
        Wait(1.1f);
        popup.OnClicked();
        Runtime.Current.Frames(2);
        Assert.True(manager.finished);
        Assert.Equal(1, SettingsStore.GetInt(TutorialManager.TutorialShownKey));
        Assert.False(GamePaused);
    }

    [Fact]
    public void The_debug_key_starts_a_running_tutorial_again_and_brings_back_a_finished_one_at_the_next_start()
    {
        StartWithDone([FirstGameRun, SecondTutorialOverlay, FirstCoinDrop], debugKeys: true);
        Runtime.Current.Input.PressKey(Key.F4);
        Runtime.Current.Frames(2);
        // The key clears the steps in memory; the stored flag is checked separately below, because
        // a restart reads that one.
        Assert.DoesNotContain(usualOrder, tutorial.IsDone);
        Assert.Same(ui.firstRunTutorialScreen, Shown);
        Assert.Equal(0, SettingsStore.GetInt(TutorialManager.ConditionKey((int)FirstCoinDrop)));

        // Finished: it has removed itself, and comes back, from its first step, at the next start.
        SettingsStore.SetInt(TutorialManager.TutorialShownKey, 1);
        Assert.True(GameExit.QuitAndSave());
        StartGame(seed: 3, tutorial: true, debugKeys: true);
        // The stored key says the tutorial was shown, so nothing appears at this start.
        Assert.Null(Shown);
        Runtime.Current.Input.PressKey(Key.F4);
        Runtime.Current.Frames(2);
        // With no running tutorial the key changes what is stored, and the quit carries that to
        // the next start, where the first screen is back.
        Assert.True(GameExit.QuitAndSave());
        StartGame(seed: 3, tutorial: true);
        Assert.Same(ui.firstRunTutorialScreen, Shown);
    }
}
