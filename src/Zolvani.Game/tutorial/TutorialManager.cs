using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Cats;
using Zolvani.Game.FortuneWheel;
using Zolvani.Game.Locks;
using Zolvani.Game.Missions;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;
using Zolvani.Platform.Analytics;

namespace Zolvani.Game.Tutorial;

/// <summary>
/// Takes a new player through the game in thirteen steps (<see cref="TutorialEvent"/>): the welcome screens, the
/// first coin collected, a scripted first money win, a scripted three-sevens roll, the first booster and one popup
/// per feature as its lock breaks. Until the early steps are done it keeps the side features out of sight and the
/// boosters held, and it scripts the slot machine's next results so the first wins are the ones the screens explain.
/// Each step is stored in the settings store the moment it is done ("Condition 0" … "Condition 12"), so a restart
/// resumes at the first undone step; once all are done it stores "Tutorial Shown" = 1 and removes itself for good.
/// <para>A save from before the tutorial existed (a progress file, no "Tutorial Shown" key) is a returning
/// player's: the tutorial is marked shown and never starts. A feature step whose lock is not in the scene (a build
/// without the feature, or a break cut short by a quit, which never announces itself again) counts as done, since
/// nothing would ever start it.</para>
/// </summary>
public sealed class TutorialManager : Component
{
    public const string TutorialShownKey = "Tutorial Shown", ConditionKeyPrefix = "Condition ";
    public const int StepCount = 13;

    /// <summary>Seconds between the end of the three sevens (and of the first booster) and the screen about it.</summary>
    public const float delayBeforeScreen = 5f;

    /// <summary>A player resuming with at least this much money has had a money win: the scripted one is skipped.</summary>
    public const float moneyOfAFirstWin = 80f;

    /// <summary>The slot weights of cats and of 300 tokens once the cat collection is open (none before).</summary>
    public const float catsChance = 30f, threeHundredTokensChance = 6f;

    public SlotsManager? slotsManager;
    public ButtonBoostersManager? buttonBoostersManager;
    public IMoneyBalance? moneyBalance;
    public TutorialUI? ui;

    /// <summary>One flag per step, by its value.</summary>
    public readonly bool[] conditionsStatus = new bool[StepCount];

    /// <summary>The stored "Tutorial Shown" is not set: the tutorial runs.</summary>
    public bool shouldShowTutorial;

    /// <summary>Every step is done (this run or before); the tutorial has removed itself.</summary>
    public bool finished { get; private set; }

    /// <summary>A returning player's save was found at the first start with the tutorial: it was never shown.</summary>
    public bool skippedForReturningPlayer { get; private set; }

    /// <summary>The tutorial had been done (or skipped) before this start.</summary>
    public bool shownBefore { get; private set; }

    /// <summary>A tutorial screen paused the game and has not resumed it.</summary>
    public bool paused;

    private bool newPlayer, started;
    private readonly bool[] listening = new bool[StepCount];

    public static string ConditionKey(int step) => ConditionKeyPrefix + step.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsDone(TutorialEvent step) => conditionsStatus[(int)step];

    public int stepsDone => conditionsStatus.Count(static c => c);

    protected override void OnEnable()
    {
        PersistenceEvents.NoSavedData.Listen(OnNoSavedData);
        PersistenceEvents.EverythingLoaded.Listen(Init);
        LocksEvents.LockDestroyed.Listen(MarkFeaturesWithoutLock);
    }

    protected override void OnDisable()
    {
        PersistenceEvents.NoSavedData.Unlisten(OnNoSavedData);
        PersistenceEvents.EverythingLoaded.Unlisten(Init);
        LocksEvents.LockDestroyed.Unlisten(MarkFeaturesWithoutLock);
        for (int i = 0; i < StepCount; i++) Unsubscribe((TutorialEvent)i);
    }

    private void OnNoSavedData() => newPlayer = true;

    /// <summary>On "Everything Loaded": ends at once for a player who has seen it, else resumes at the first undone step.</summary>
    public void Init()
    {
        if (started) return;
        started = true;
        this.Want(ref slotsManager, "the tutorial's slot wins are not scripted");
        this.Want(ref buttonBoostersManager, "the boosters are not held or offered by the tutorial");
        runtime.Services.Get(ref moneyBalance);
        if (!SettingsStore.HasKey(TutorialShownKey))
        {
            if (!newPlayer)
            {
                // Progress saved by a build without the tutorial: this player knows the game.
                runtime.Log.Info("Tutorial: a save from before the tutorial; it is not shown.");
                skippedForReturningPlayer = true;
                shownBefore = true;
                StoreShown(1);
                Finish(complete: false);
                return;
            }
            StoreShown(0);
        }
        else if (SettingsStore.GetInt(TutorialShownKey) != 0)
        {
            shownBefore = true;
            Finish(complete: false);
            return;
        }
        shouldShowTutorial = true;
        for (int i = 0; i < StepCount; i++) conditionsStatus[i] = SettingsStore.GetInt(ConditionKey(i)) != 0;
        Begin();
    }

    private void Begin()
    {
        ToggleAllObjects(false);
        for (int i = 0; i < StepCount; i++)
            if (!conditionsStatus[i]) Subscribe((TutorialEvent)i);
        if (IsDone(TutorialEvent.FirstCoinDrop)) Show(TutorialObject.SlotBox);
        if (!IsDone(TutorialEvent.First3SevensEnded)) buttonBoostersManager?.PauseBoosters();
        if (IsDone(TutorialEvent.FirstBoosterEnded)) ToggleAllObjects(true);
        // No cat or 300-token wins before the cat collection opens.
        SetCatPrizes(IsDone(TutorialEvent.CarsButtonUnlocked));
        if (IsDone(TutorialEvent.First3Sevens)) Show(TutorialObject.FreeTriple7Roll);
        if (CheckAllDone()) return;
        Resume();
        MarkFeaturesWithoutLock();
        // The locks the save no longer holds go a moment after the load.
        Invoke(MarkFeaturesWithoutLock, 1f);
    }

    private void Resume()
    {
        if (stepsDone == 0)
        {
            TutorialEvents.FirstRun.Publish();
            return;
        }
        if (IsDone(TutorialEvent.FirstGameRun) && !IsDone(TutorialEvent.FirstCoinDrop))
        {
            TutorialEvents.SecondTutorialOverlay.Publish();
            return;
        }
        if (!IsDone(TutorialEvent.First20Dollar))
        {
            if ((moneyBalance?.money ?? 0f) < moneyOfAFirstWin)
            {
                slotsManager?.DefineNextSlotRoll(SlotWinType.TwentyDollarCoins);
                return;
            }
            // A money win came some other way: the three sevens are next.
            MarkDone(TutorialEvent.First20Dollar);
        }
        if (!IsDone(TutorialEvent.First3Sevens) || !IsDone(TutorialEvent.First3SevensEnded))
            slotsManager?.DefineNextSlotRoll(SlotWinType.ThreeSevens);
        else if (!IsDone(TutorialEvent.FirstBoosterAppear) || !IsDone(TutorialEvent.FirstBoosterEnded))
            OfferFirstBooster();
        else
            ToggleAllObjects(true);
    }

    // ----- the steps' triggers -----

    private void Subscribe(TutorialEvent step)
    {
        if (listening[(int)step]) return;
        listening[(int)step] = true;
        switch (step)
        {
            case TutorialEvent.FirstGameRun: TutorialEvents.FirstRun.Listen(OnFirstRun); break;
            case TutorialEvent.FirstCoinDrop: PlayfieldEvents.IncreasePiggyBankFill.Listen(OnFirstCoinDrop); break;
            case TutorialEvent.First20Dollar: PlayfieldEvents.MakeMoneyRainInOneGroup.Listen(OnFirst20Dollar); break;
            case TutorialEvent.First3Sevens: SlotsEvents.RolledAThreeSevensEvent.Listen(OnFirst3Sevens); break;
            case TutorialEvent.First3SevensEnded: SlotsEvents.ThreeSevensEnded.Listen(OnFirst3SevensEnded); break;
            case TutorialEvent.FirstBoosterAppear: BoostersEvents.BoostersButtonEnter.Listen(OnFirstBoosterAppear); break;
            case TutorialEvent.FirstBoosterEnded: BoostersEvents.BoosterEventEnded.Listen(OnFirstBoosterEnded); break;
            case TutorialEvent.CarsButtonUnlocked: LocksEvents.CarsButtonUnlocked.Listen(OnCarsButtonUnlocked); break;
            case TutorialEvent.OfferWallUnlocked: LocksEvents.OfferWallUnlocked.Listen(OnOfferWallUnlocked); break;
            case TutorialEvent.PiggyBankUnlocked: LocksEvents.PiggyBankUnlocked.Listen(OnPiggyBankUnlocked); break;
            case TutorialEvent.DailyMissionsUnlocked: LocksEvents.DailyMissionsUnlocked.Listen(OnDailyMissionsUnlocked); break;
            case TutorialEvent.SpinWheelUnlocked: LocksEvents.SpinWheelUnlocked.Listen(OnSpinWheelUnlocked); break;
            case TutorialEvent.SecondTutorialOverlay: TutorialEvents.SecondTutorialOverlay.Listen(OnSecondTutorialOverlay); break;
        }
    }

    /// <summary>Drops a step's trigger: it fired, or the step is done.</summary>
    private void Unsubscribe(TutorialEvent step)
    {
        if (!listening[(int)step]) return;
        listening[(int)step] = false;
        switch (step)
        {
            case TutorialEvent.FirstGameRun: TutorialEvents.FirstRun.Unlisten(OnFirstRun); break;
            case TutorialEvent.FirstCoinDrop: PlayfieldEvents.IncreasePiggyBankFill.Unlisten(OnFirstCoinDrop); break;
            case TutorialEvent.First20Dollar: PlayfieldEvents.MakeMoneyRainInOneGroup.Unlisten(OnFirst20Dollar); break;
            case TutorialEvent.First3Sevens: SlotsEvents.RolledAThreeSevensEvent.Unlisten(OnFirst3Sevens); break;
            case TutorialEvent.First3SevensEnded: SlotsEvents.ThreeSevensEnded.Unlisten(OnFirst3SevensEnded); break;
            case TutorialEvent.FirstBoosterAppear: BoostersEvents.BoostersButtonEnter.Unlisten(OnFirstBoosterAppear); break;
            case TutorialEvent.FirstBoosterEnded: BoostersEvents.BoosterEventEnded.Unlisten(OnFirstBoosterEnded); break;
            case TutorialEvent.CarsButtonUnlocked: LocksEvents.CarsButtonUnlocked.Unlisten(OnCarsButtonUnlocked); break;
            case TutorialEvent.OfferWallUnlocked: LocksEvents.OfferWallUnlocked.Unlisten(OnOfferWallUnlocked); break;
            case TutorialEvent.PiggyBankUnlocked: LocksEvents.PiggyBankUnlocked.Unlisten(OnPiggyBankUnlocked); break;
            case TutorialEvent.DailyMissionsUnlocked: LocksEvents.DailyMissionsUnlocked.Unlisten(OnDailyMissionsUnlocked); break;
            case TutorialEvent.SpinWheelUnlocked: LocksEvents.SpinWheelUnlocked.Unlisten(OnSpinWheelUnlocked); break;
            case TutorialEvent.SecondTutorialOverlay: TutorialEvents.SecondTutorialOverlay.Unlisten(OnSecondTutorialOverlay); break;
        }
    }

    /// <summary>A step's trigger fired: it is dropped (a second firing is ignored), and the step's screen is asked for.</summary>
    private bool Fired(TutorialEvent step)
    {
        if (!listening[(int)step]) return false;
        Unsubscribe(step);
        return true;
    }

    private void OnFirstRun()
    {
        if (Fired(TutorialEvent.FirstGameRun) && ui is { } u) Queue(u.firstRunTutorialScreen, null);
    }

    private void OnSecondTutorialOverlay()
    {
        if (Fired(TutorialEvent.SecondTutorialOverlay) && ui is { } u) Queue(u.secondTutorialScreen, null);
    }

    private void OnFirstCoinDrop()
    {
        if (!Fired(TutorialEvent.FirstCoinDrop) || ui is not { } u) return;
        Queue(u.firstCoinDropTutorialScreen, () =>
        {
            Show(TutorialObject.SlotBox);
            slotsManager?.DefineNextSlotRoll(SlotWinType.TwentyDollarCoins);
        });
    }

    private void OnFirst20Dollar(int amount, Economy.ResourceSources source)
    {
        if (!Fired(TutorialEvent.First20Dollar) || ui is not { } u) return;
        var popup = u.tutorialSlotPopup;
        Queue(popup, () =>
        {
            AssignEventType(popup, TutorialEvent.First20Dollar);
            Localization.Current.Bind(popup.description, "TutorialCanvas_TutorialSlotPopup_First20Dollars");
            u.ShowSlotPicture(popup, "slot_money_20");
            slotsManager?.DefineNextSlotRoll(SlotWinType.ThreeSevens);
        });
    }

    private void OnFirst3Sevens()
    {
        if (!Fired(TutorialEvent.First3Sevens) || ui is not { } u) return;
        var popup = u.tutorialSlotPopup;
        Queue(popup, () =>
        {
            AssignEventType(popup, TutorialEvent.First3Sevens);
            Localization.Current.Bind(popup.description, "TutorialCanvas_TutorialSlotPopup_First3Sevens");
            u.ShowSlotPicture(popup, "slot_seven");
            Show(TutorialObject.FreeTriple7Roll);
        });
    }

    private void OnFirst3SevensEnded()
    {
        if (!Fired(TutorialEvent.First3SevensEnded)) return;
        Invoke(() =>
        {
            if (ui is not { } u) return;
            var screen = u.first3x7EndedTutorialScreen;
            Queue(screen, () =>
            {
                buttonBoostersManager?.HideButton();
                // The booster slides in once the player has read about it.
                screen.afterClose = OfferFirstBooster;
                AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Start, "Tutorial", nameof(TutorialEvent.First3SevensEnded));
                VeyraEventSender.SendCustomVeyraEvent("Zolvani_Funnel_First3SevensUsed");
            });
        }, delayBeforeScreen);
    }

    private void OnFirstBoosterAppear()
    {
        if (Fired(TutorialEvent.FirstBoosterAppear)) MarkDone(TutorialEvent.FirstBoosterAppear);
    }

    private void OnFirstBoosterEnded()
    {
        if (!Fired(TutorialEvent.FirstBoosterEnded)) return;
        Invoke(() =>
        {
            if (ui is not { } u) return;
            Queue(u.buttonsAppearingTutorialScreen, () =>
            {
                ToggleAllObjects(true);
                MarkDone(TutorialEvent.FirstBoosterEnded);
                AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Start, "Tutorial", nameof(TutorialEvent.FirstBoosterEnded));
                VeyraEventSender.SendCustomVeyraEvent("Zolvani_Funnel_FirstBoosterUsed");
            });
        }, delayBeforeScreen);
    }

    private void OnCarsButtonUnlocked()
    {
        if (!Fired(TutorialEvent.CarsButtonUnlocked)) return;
        FeaturePopup(TutorialEvent.CarsButtonUnlocked, static () => CatsEvents.CarsWindowActive.Publish(true));
        SetCatPrizes(true);
        slotsManager?.DefineNextSlotRoll(SlotWinType.Cats);
    }

    private void OnOfferWallUnlocked()
    {
        if (Fired(TutorialEvent.OfferWallUnlocked)) FeaturePopup(TutorialEvent.OfferWallUnlocked, static () => UiEvents.OfferWallWindowActive.Publish(true));
    }

    private void OnPiggyBankUnlocked()
    {
        if (Fired(TutorialEvent.PiggyBankUnlocked)) FeaturePopup(TutorialEvent.PiggyBankUnlocked, static () => BoostersEvents.UserClickedPiggyBankButton.Publish());
    }

    private void OnDailyMissionsUnlocked()
    {
        if (Fired(TutorialEvent.DailyMissionsUnlocked)) FeaturePopup(TutorialEvent.DailyMissionsUnlocked, static () => DailyMissionsEvents.DailyMissionsWindowActive.Publish(true));
    }

    private void OnSpinWheelUnlocked()
    {
        if (Fired(TutorialEvent.SpinWheelUnlocked)) FeaturePopup(TutorialEvent.SpinWheelUnlocked, static () => FortuneWheelEvents.FortuneWheelWindowActive.Publish(true));
    }

    /// <summary>The shared feature popup for <paramref name="step"/>: its text and picture, and a button that opens the feature.</summary>
    private void FeaturePopup(TutorialEvent step, Action open)
    {
        if (ui is not { } u) return;
        var popup = u.tutorialButtonPopup;
        Queue(popup, () =>
        {
            popup.AddButtonOnClickEvent(open);
            Localization.Current.Bind(popup.description, "TutorialCanvas_TutorialButtonPopup_" + step);
            u.ShowFeaturePicture(popup, step);
            AssignEventType(popup, step);
        });
    }

    private void OfferFirstBooster()
    {
        var boosters = runtime.Services.Get(ref buttonBoostersManager);
        boosters?.ManuallySetNextBooster(BoosterTypes.LongerPusher);
        Show(TutorialObject.BoostersButton);
        boosters?.ShowBooster();
        boosters?.UnpauseBoostersByForce();
    }

    // ----- screens -----

    /// <summary>Asks the popup queue for <paramref name="screen"/>; <paramref name="action"/> runs just before it shows.</summary>
    private void Queue(TutorialScreen screen, Action? action)
    {
        screen.manager = this;
        if (PopupsAndOverlaysManager.Instance is not { } queue)
        {
            // Nothing can show it: its step must not hold the ones after it.
            runtime.Log.Warning($"Tutorial: no popup queue to show '{screen.name}'; its step counts as done.");
            action?.Invoke();
            ScreenEnded(screen, wasShown: false);
            return;
        }
        queue.Request(screen.root, screen.Granting(action), priorityAppearence: false);
    }

    /// <summary>A screen came on screen: the game pauses under it, and its step's analytics go out.</summary>
    public void ScreenActive(TutorialScreen screen)
    {
        if (!paused) CoreEvents.PauseGame.Publish();
        paused = true;
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Start, "Tutorial", screen.eventType.ToString());
        if (GetTutorialStep(screen) is > 0 and var n) VeyraEventSender.SendCustomVeyraEvent($"Zolvani_Funnel_TutorialStep_{n}_Shown");
    }

    /// <summary>A screen that resumes the game while it stays (after its cool-down).</summary>
    public void ScreenResumed(TutorialScreen screen)
    {
        if (!paused) return;
        paused = false;
        CoreEvents.ResumeGame.Publish();
    }

    /// <summary>A screen closed, or was passed over without being seen: its step is done either way.</summary>
    public void ScreenEnded(TutorialScreen screen, bool wasShown)
    {
        if (wasShown && !screen.resumed && paused)
        {
            paused = false;
            CoreEvents.ResumeGame.Publish();
        }
        screen.resumed = false;
        var then = screen.afterClose;
        screen.afterClose = null;
        then?.Invoke();
        var step = screen.eventType;
        if (step == TutorialEvent.Null || finished) return;
        if (!wasShown) runtime.Log.Warning($"Tutorial: '{screen.name}' could not be shown; step {step} counts as done.");
        MarkDone(step);
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Tutorial", step.ToString());
        if (screen.shared) screen.eventType = TutorialEvent.Null;
        if (CheckAllDone()) return;
        if (step == TutorialEvent.FirstGameRun) TutorialEvents.SecondTutorialOverlay.Publish();
    }

    /// <summary>The funnel number of the screen's step (1 to 7), 0 for steps without one.</summary>
    public static int GetTutorialStep(TutorialScreen screen) => screen.eventType switch
    {
        TutorialEvent.FirstGameRun => 1,
        TutorialEvent.FirstCoinDrop => 2,
        TutorialEvent.SecondTutorialOverlay => 3,
        TutorialEvent.First20Dollar => 4,
        TutorialEvent.First3SevensEnded => 5,
        TutorialEvent.FirstBoosterAppear => 6,
        TutorialEvent.FirstBoosterEnded => 7,
        _ => 0,
    };

    /// <summary>A shared popup given a new step before its previous one closed completes the previous one.</summary>
    public void AssignEventType(TutorialScreen screen, TutorialEvent type)
    {
        if (screen.eventType != TutorialEvent.Null && screen.eventType != type) MarkDone(screen.eventType);
        screen.eventType = type;
    }

    // ----- progress -----

    public void MarkDone(TutorialEvent step)
    {
        if (step == TutorialEvent.Null) return;
        Unsubscribe(step);
        if (conditionsStatus[(int)step]) return;
        conditionsStatus[(int)step] = true;
        // Stored at once: a quit or a crash at any step resumes there.
        SettingsStore.SetInt(ConditionKey((int)step), 1);
        SettingsStore.Save();
    }

    /// <summary>
    /// The feature steps whose lock is not standing, and whose popup was not asked for: nothing will ever announce
    /// them (a feature not in this build, a break cut short by a quit), so they count as done.
    /// </summary>
    public void MarkFeaturesWithoutLock()
    {
        if (!shouldShowTutorial || finished) return;
        var standing = EngineObject.FindObjectsOfType<IFeatureLock>(includeInactive: true)
            .Where(static l => l is not EngineObject { IsDestroyPending: true })
            .Select(static l => l.lockBreakEvent).ToHashSet();
        for (var step = TutorialEvent.CarsButtonUnlocked; step <= TutorialEvent.SpinWheelUnlocked; step++)
        {
            if (IsDone(step) || !listening[(int)step] || standing.Contains(step)) continue;
            runtime.Log.Info($"Tutorial: no lock of {step} in the scene; its popup is passed over.");
            MarkDone(step);
            if (step == TutorialEvent.CarsButtonUnlocked) SetCatPrizes(true);
        }
        if (started) CheckAllDone();
    }

    private bool CheckAllDone()
    {
        if (finished || stepsDone < StepCount) return finished;
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Tutorial", "All Steps Done");
        StoreShown(1);
        Finish(complete: true);
        return true;
    }

    /// <summary>The tutorial is over: everything it held back is free, and it removes itself and its screens.</summary>
    private void Finish(bool complete)
    {
        finished = true;
        shouldShowTutorial = false;
        if (complete)
        {
            ToggleAllObjects(true);
            SetCatPrizes(true);
        }
        for (int i = 0; i < StepCount; i++) Unsubscribe((TutorialEvent)i);
        if (paused)
        {
            paused = false;
            CoreEvents.ResumeGame.Publish();
        }
        if (ui) Destroy(ui!);
        Destroy(this);
    }

    private static void StoreShown(int value)
    {
        SettingsStore.SetInt(TutorialShownKey, value);
        SettingsStore.Save();
    }

    /// <summary>Debug: every step undone and the tutorial to be shown again (from its start at the next start).</summary>
    public void ResetTutorial()
    {
        Array.Clear(conditionsStatus);
        shouldShowTutorial = true;
        ResetStored();
    }

    /// <summary>The stored progress of a tutorial not yet begun.</summary>
    public static void ResetStored()
    {
        for (int i = 0; i < StepCount; i++) SettingsStore.SetInt(ConditionKey(i), 0);
        StoreShown(0);
    }

    /// <summary>Debug: starts the running tutorial again from its first step.</summary>
    public void Restart()
    {
        for (int i = 0; i < StepCount; i++) Unsubscribe((TutorialEvent)i);
        ResetTutorial();
        Begin();
    }

    protected override void OnApplicationPause(bool pausedNow)
    {
        if (pausedNow) StoreConditions();
    }

    protected override void OnApplicationQuit() => StoreConditions();

    private void StoreConditions()
    {
        if (!shouldShowTutorial) return;
        for (int i = 0; i < StepCount; i++) SettingsStore.SetInt(ConditionKey(i), conditionsStatus[i] ? 1 : 0);
    }

    // ----- what it holds back -----

    private void Show(TutorialObject o) => ui?.SetVisible(o, true);

    /// <summary>Every held-back object shown (and the boosters let go) or hidden (and the boosters held).</summary>
    public void ToggleAllObjects(bool flag)
    {
        var boosters = runtime.Services.Get(ref buttonBoostersManager);
        if (flag) boosters?.UnpauseBoostersByForce();
        else boosters?.PauseBoosters();
        foreach (var o in Enum.GetValues<TutorialObject>()) ui?.SetVisible(o, flag);
    }

    private void SetCatPrizes(bool open)
    {
        slotsManager?.SetPrizeChance(SlotWinType.Cats, open ? catsChance : 0f);
        slotsManager?.SetPrizeChance(SlotWinType.ThreehundredToken, open ? threeHundredTokensChance : 0f);
    }
}
