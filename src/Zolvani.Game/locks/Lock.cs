using System.Collections;
using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Missions;
using Zolvani.Game.Persistence;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Locks;

/// <summary>
/// A feature's lock on its HUD button: an overlay with the tokens collected against the tokens needed, the button
/// disabled and the feature held until enough tokens came in; then the overlay breaks open, the button is freed and
/// the unlock is announced by the lock's break event. The lock stands for the button: while the button is hidden
/// (the tutorial keeps the side features out of sight at first) a lock whose count is met waits to break.
/// </summary>
public sealed class Lock : Component, IFeatureLock, IPausable
{
    /// <summary>The break routine's length: the overlay shakes, cracks, loses its padlock and fades.</summary>
    public const float breakSeconds = 3.7f;

    public float neededToBreakLock;
    public float currentAmount { get; set; }
    public TutorialEvent lockBreakEvent { get; set; }
    public bool lockBroken { get; set; }
    public bool appearedBefore { get; set; }
    public bool shouldNotInit;

    /// <summary>The feature's HUD button; found among the hub's buttons by <see cref="buttonName"/> when not set.</summary>
    public Button? myButton;
    public string buttonName = "";

    /// <summary>The overlay on the button, made once.</summary>
    public UILock? uILock;

    /// <summary>Told to attribution when the break starts.</summary>
    public string funnelEvent = "";

    public bool removing => shouldNotInit;

    /// <summary>From the break's start until its unlock is announced.</summary>
    public bool breaking { get; private set; }

    /// <summary>Seconds of the break played so far.</summary>
    public float breakElapsed { get; private set; }

    private bool counting, waitingForBooster, paused, initWaiting, started;
    private UIManager? hub;

    protected override void OnEnable()
    {
        DailyMissionsEvents.MissonsLoaded.Listen(OnMissionsLoaded);
        StartCounting();
        if (!appearedBefore && !waitingForBooster)
        {
            waitingForBooster = true;
            BoostersEvents.BoosterEventEnded.Listen(Appeared);
        }
    }

    protected override void OnDisable()
    {
        DailyMissionsEvents.MissonsLoaded.Unlisten(OnMissionsLoaded);
        StopCounting();
        StopWaitingForBooster();
    }

    protected override void OnDestroy()
    {
        if (myButton is not null) myButton.visibilityChanged -= OnButtonShown;
        uILock?.Remove();
        uILock = null;
    }

    // The day's missions are set: the lock's start signal (every day after, again). At start-up it comes inside
    // "Everything Loaded", whose later listeners (the tutorial's triggers among them) have not subscribed yet: the
    // lock starts once the load is over, so what it announces at its start is heard.
    private void OnMissionsLoaded()
    {
        if (SaveManager.Existing is { startupLoadDone: false }) initWaiting = true;
        else Init();
    }

    public void LoadFinished()
    {
        if (!initWaiting) return;
        initWaiting = false;
        Init();
    }

    public void Init()
    {
        // A break under way finishes on its own; a new day's start must not cut into it.
        if (shouldNotInit || breaking) return;
        started = true;
        FindButton();
        if (uILock is null && myButton is not null) uILock = UILock.On(myButton);
        if (lockBroken)
        {
            // The game quit during the break: the feature was due, and the tutorial has not explained it yet.
            breaking = true;
            SetButton(true);
            Announce();
            Obliterate(0f);
            return;
        }
        SetButton(false);
        Hold(true);
        if (appearedBefore) UpdateUI();
        else
        {
            // Before the buttons first appeared the count is the balance: rebuilt at every start.
            currentAmount = 0;
            IncrementCurrentAmount(runtime.Services.Get<ILockedFeatures>()?.tokenBalance ?? 0);
        }
        if (ShouldBreak()) BreakOpen();
    }

    public void IncrementCurrentAmount(int amount)
    {
        // Spending comes as a negative amount and never lowers the count.
        if (amount > 0) currentAmount += amount;
        UpdateUI();
        if (ShouldBreak()) BreakOpen();
    }

    public bool ShouldBreak() => neededToBreakLock <= currentAmount;

    public void CheckIfShouldOpen()
    {
        if (ShouldBreak()) BreakOpen();
    }

    /// <summary>Whether the lock's button is out for the player to see; a lock without a button stands where nothing hides it.</summary>
    public bool objectActive => gameObject.activeInHierarchy && (myButton is null || myButton.visibleInHierarchy);

    public void BreakOpen()
    {
        // Once: a threshold met by two gains, or met at the start and again by the next gain, breaks one lock. Not
        // before the lock has started: until then nothing has hidden its button yet that means to.
        if (breaking || shouldNotInit || !started) return;
        // Hidden: the break waits for the button to be shown.
        if (!objectActive) return;
        EngineLog.Info("Here's one");
        breaking = true;
        StopCounting();
        if (funnelEvent.Length > 0) VeyraEventSender.SendCustomVeyraEvent(funnelEvent);
        StartCoroutine(BreakRoutine(), () => paused);
    }

    private IEnumerator BreakRoutine()
    {
        lockBroken = true;
        breakElapsed = 0f;
        uILock?.Play(0f);
        bool cracked = false;
        while (breakElapsed < breakSeconds)
        {
            yield return null;
            if (paused) continue;
            breakElapsed = Math.Min(breakSeconds, breakElapsed + Time.deltaTime);
            if (!cracked && breakElapsed >= UILock.crackOpenAt)
            {
                cracked = true;
                AudioEvents.PlaySound.Publish((int)SoundNames.openPiggyBank);
            }
            uILock?.Play(breakElapsed);
        }
        SetButton(true);
        AudioEvents.PlaySound.Publish((int)SoundNames.Merge);
        Announce();
        Obliterate(0f);
    }

    // The break event by name, then the count of locks removed.
    private void Announce()
    {
        switch (lockBreakEvent)
        {
            case TutorialEvent.CarsButtonUnlocked: LocksEvents.CarsButtonUnlocked.Publish(); break;
            case TutorialEvent.OfferWallUnlocked: LocksEvents.OfferWallUnlocked.Publish(); break;
            case TutorialEvent.PiggyBankUnlocked: LocksEvents.PiggyBankUnlocked.Publish(); break;
            case TutorialEvent.DailyMissionsUnlocked: LocksEvents.DailyMissionsUnlocked.Publish(); break;
            case TutorialEvent.SpinWheelUnlocked: LocksEvents.SpinWheelUnlocked.Publish(); break;
        }
        LocksEvents.LockDestroyed.Publish();
    }

    public void Obliterate(float delay)
    {
        Hold(false);
        shouldNotInit = true;
        StopCounting();
        StopWaitingForBooster();
        FindButton();
        SetButton(true);
        if (delay <= 0f)
        {
            uILock?.Remove();
            uILock = null;
        }
        Destroy(gameObject, delay);
    }

    /// <summary>Holds the guarded feature still (the piggy bank, the day's missions) or lets it go.</summary>
    public void ToggleLockButtonUpdating(bool flag) => Hold(flag);

    public void UpdateUI() => uILock?.Show(currentAmount, neededToBreakLock);

    /// <summary>The first booster ended: the moment the tutorial first shows the feature buttons.</summary>
    public void Appeared()
    {
        appearedBefore = true;
        StopWaitingForBooster();
    }

    public void Pause() => paused = true;

    public void Resume() => paused = false;

    private void Hold(bool held) => runtime.Services.Get<ILockedFeatures>()?.Hold(lockBreakEvent, held);

    private void SetButton(bool usable)
    {
        if (myButton is not null && !myButton.isDestroyed) myButton.interactable = usable;
    }

    private void FindButton()
    {
        if (myButton is not null || buttonName.Length == 0) return;
        runtime.Services.Get(ref hub);
        myButton = hub?.hudButtons.Find(b => b.name == buttonName);
        if (myButton is not null) myButton.visibilityChanged += OnButtonShown;
    }

    // The button shown again: a lock met while it was hidden breaks now.
    private void OnButtonShown(bool shown)
    {
        if (shown && appearedBefore && ShouldBreak() && !shouldNotInit && objectActive) BreakOpen();
    }

    private void StartCounting()
    {
        if (counting || breaking || shouldNotInit) return;
        counting = true;
        EconomyEvents.AddAmountToTokens.Listen(IncrementCurrentAmount);
    }

    private void StopCounting()
    {
        if (!counting) return;
        counting = false;
        EconomyEvents.AddAmountToTokens.Unlisten(IncrementCurrentAmount);
    }

    private void StopWaitingForBooster()
    {
        if (!waitingForBooster) return;
        waitingForBooster = false;
        BoostersEvents.BoosterEventEnded.Unlisten(Appeared);
    }

    public override string ToString() => $"the {lockBreakEvent} lock ({currentAmount.ToString("G7", CultureInfo.InvariantCulture)}/{neededToBreakLock.ToString("G7", CultureInfo.InvariantCulture)})";
}
