using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui.Audio;
using Zolvani.Platform.Analytics;

namespace Zolvani.Game.Boosters;

/// <summary>
/// Offers the button boosters one at a time: after a pause the booster button slides in with a countdown, the boosters
/// taking turns in a shuffled order. Paying or watching a video runs the booster's effect and counts the use; no
/// further offer comes until the effect reports its end. The first booster a player ever takes is free. Offers are
/// held back until the game is loaded, during the three-sevens event and while the tutorial holds them.
/// </summary>
public sealed class ButtonBoostersManager : Component, IPausable
{
    public const string numberOfBoostersShownKey = "Number Of Boosters Shown";

    public List<ButtonBooster> buttonBoosters = new();
    public int boosterIndexCount = -1;
    public ButtonBooster? currentActiveBooster;
    public bool isShowingButton;
    public bool boosterActive;
    public bool boostersPaused = true;
    public bool waitingAdResponse;
    public bool gameIsPaused;
    public bool userIsWatchingBoostersWindow;
    public int numberOfBoostersShown;
    public int numberOfBoostersUsed;
    public float boostersWaitBeforeAppearTime = 10f;
    public int boostersButtonShowingTime = 60;
    public bool boosterAlreadyManuallyDefined;
    public ButtonBooster? manuallyDefinedBooster;

    /// <summary>Boosters taken (paid or watched for) since the game started, for the headless report.</summary>
    public int boostersTaken;

    /// <summary>The button is on screen (between "Boosters Button Enter" and its exit).</summary>
    public bool buttonShown { get; private set; }

    /// <summary>Seconds left on the offered button (0 when none is shown).</summary>
    public int secondsLeft { get; private set; }

    private Coroutine? offer;

    protected override void Awake()
    {
        numberOfBoostersShown = SettingsStore.GetInt(numberOfBoostersShownKey, 0);
    }

    protected override void OnEnable()
    {
        PersistenceEvents.EverythingLoaded.Listen(BuildList);
        BoostersEvents.ClickedPayForButtonBooster.Listen(PayForBooster);
        BoostersEvents.ClickedVideoForButtonBooster.Listen(WatchForBooster);
        BoostersEvents.BoosterEventEnded.Listen(OnBoosterEventEnded);
        SlotsEvents.ThreeSevensStarted.Listen(PauseBoosters);
        SlotsEvents.ThreeSevensEnded.Listen(UnpauseBoosters);
        BoostersEvents.ButtonBoostersWindowOpened.Listen(OnWindowOpened);
        BoostersEvents.ButtonBoostersWindowClosed.Listen(OnWindowClosed);
        EconomyEvents.MoneyBalanceUpdated.Listen(OnMoneyBalance);
    }

    protected override void OnDisable()
    {
        PersistenceEvents.EverythingLoaded.Unlisten(BuildList);
        BoostersEvents.ClickedPayForButtonBooster.Unlisten(PayForBooster);
        BoostersEvents.ClickedVideoForButtonBooster.Unlisten(WatchForBooster);
        BoostersEvents.BoosterEventEnded.Unlisten(OnBoosterEventEnded);
        SlotsEvents.ThreeSevensStarted.Unlisten(PauseBoosters);
        SlotsEvents.ThreeSevensEnded.Unlisten(UnpauseBoosters);
        BoostersEvents.ButtonBoostersWindowOpened.Unlisten(OnWindowOpened);
        BoostersEvents.ButtonBoostersWindowClosed.Unlisten(OnWindowClosed);
        EconomyEvents.MoneyBalanceUpdated.Unlisten(OnMoneyBalance);
    }

    private void OnBoosterEventEnded() => boosterActive = false;
    private void OnWindowOpened() => userIsWatchingBoostersWindow = true;
    private void OnWindowClosed() => userIsWatchingBoostersWindow = false;

    // While the window is open its pay button follows the balance.
    private void OnMoneyBalance(float _)
    {
        if (userIsWatchingBoostersWindow && currentActiveBooster is not null)
            BoostersEvents.ButtonBoostersButtonPayStateUpdated.Publish(currentActiveBooster.CanPay());
    }

    /// <summary>Collects the boosters under the manager, shuffles them and lets offers start; a second call does nothing.</summary>
    public void BuildList()
    {
        if (buttonBoosters.Count > 0) return;
        buttonBoosters.AddRange(gameObject.GetComponentsInChildren<ButtonBooster>());
        buttonBoosters.Shuffle();
        boostersPaused = false;
        numberOfBoostersUsed = buttonBoosters.Sum(b => b.data.attempts);
    }

    protected override void Update()
    {
        if (isShowingButton || boosterActive || boostersPaused || waitingAdResponse || userIsWatchingBoostersWindow) return;
        StartOffer(boostersWaitBeforeAppearTime, boostersButtonShowingTime);
    }

    private void StartOffer(float delay, int showing)
    {
        isShowingButton = true;
        offer = StartCoroutine(Offer(delay, showing));
    }

    /// <summary>An offer at once (the tutorial): no delay, the usual showing time.</summary>
    public void ShowBooster()
    {
        if (offer is not null) StopCoroutine(offer);
        boostersPaused = false;
        StartOffer(0f, boostersButtonShowingTime);
    }

    /// <summary>Fixes the next offer to the first booster of <paramref name="type"/>.</summary>
    public void ManuallySetNextBooster(BoosterTypes type)
    {
        if (buttonBoosters.Count == 0) BuildList();
        var booster = buttonBoosters.FirstOrDefault(b => b.data.type == type);
        if (booster is null)
        {
            EngineLog.Error($"No button booster of type {type} to offer next.");
            return;
        }
        manuallyDefinedBooster = booster;
        boosterAlreadyManuallyDefined = true;
    }

    public void PauseBoosters()
    {
        HideButton();
        boostersPaused = true;
    }

    public void UnpauseBoosters() => boostersPaused = false;

    public void UnpauseBoostersByForce() => boostersPaused = false;

    private IEnumerator Offer(float delay, int showing)
    {
        isShowingButton = true;
        for (float waited = 0f; waited < delay;)
        {
            yield return null;
            if (!gameIsPaused) waited += Time.deltaTime;
        }
        while (gameIsPaused) yield return null;

        if (boosterAlreadyManuallyDefined && manuallyDefinedBooster is not null)
        {
            currentActiveBooster = manuallyDefinedBooster;
            boosterAlreadyManuallyDefined = false;
        }
        else if (buttonBoosters.Count > 0)
        {
            boosterIndexCount++;
            if (boosterIndexCount >= buttonBoosters.Count)
            {
                boosterIndexCount = 0;
                buttonBoosters.Shuffle();
            }
            currentActiveBooster = buttonBoosters[boosterIndexCount];
        }
        currentActiveBooster?.UpdateUI();

        buttonShown = true;
        BoostersEvents.BoostersButtonEnter.Publish();
        numberOfBoostersShown++;
        SettingsStore.SetInt(numberOfBoostersShownKey, numberOfBoostersShown);
        if (numberOfBoostersShown == 2) AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Booster Shown 2 Times");

        int i = showing;
        while (i > 0)
        {
            while (gameIsPaused) yield return null;
            secondsLeft = i;
            BoostersEvents.BoostersButtonTimeTextUpdated.Publish(i);
            BoostersEvents.BoostersTimeBarUpdated.Publish((float)i / showing);
            for (float waited = 0f; waited < 1f;)
            {
                yield return null;
                if (!gameIsPaused) waited += Time.deltaTime;
            }
            i--;
        }
        secondsLeft = 0;
        isShowingButton = false;
        buttonShown = false;
        offer = null;
        BoostersEvents.BoostersButtonExit.Publish();
    }

    /// <summary>Stops the offer and slides the button out.</summary>
    public void HideButton()
    {
        StopAllCoroutines();
        offer = null;
        secondsLeft = 0;
        isShowingButton = false;
        buttonShown = false;
        BoostersEvents.BoostersButtonExit.Publish();
    }

    /// <summary>
    /// Pays for the offered booster with money. Refused, with the pay button switched off, when the balance (in whole
    /// hundredths) is below the price: money never goes negative by paying.
    /// </summary>
    public void PayForBooster()
    {
        var booster = currentActiveBooster;
        if (booster is null || boosterActive) return;
        if (!booster.CanPay())
        {
            BoostersEvents.ButtonBoostersButtonPayStateUpdated.Publish(false);
            EngineLog.Info($"Booster {booster.data.type} not bought: the balance is below its price of {booster.data.price}.");
            return;
        }
        int price = booster.data.price;
        AudioEvents.PlaySound.Publish((int)SoundNames.boosterTriggered);
        boosterActive = true;
        PlayfieldEvents.RefillTokens.Publish();
        EconomyEvents.AddAmountToMoney.Publish(-price * 100);
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Sink, "Money", price, "Spent", "Booster");
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Booster", 1, booster.data.type.ToString(), "Paid");
        BoostersEvents.PayForBoosterVeyra.Publish((int)booster.data.type);
        Use(booster);
        HideButton();
    }

    /// <summary>Watches a video for the offered booster; the first booster ever, or a game with videos off, gets it at once.</summary>
    public void WatchForBooster()
    {
        var booster = currentActiveBooster;
        if (booster is null || boosterActive || waitingAdResponse) return;
        waitingAdResponse = true;
        if (numberOfBoostersUsed != 0 && VentroManager.adsSwitchedOn)
            VentroManager.ShowRewardedVideo(() => WatchForBoosterReward(booster), RewardedVideoSource.Booster, ClearWaiting, ClearWaiting);
        else
            WatchForBoosterReward(booster);
        HideButton();
    }

    private void ClearWaiting() => waitingAdResponse = false;

    public void WatchForBoosterReward(ButtonBooster booster)
    {
        waitingAdResponse = false;
        boosterActive = true;
        AudioEvents.PlaySound.Publish((int)SoundNames.boosterTriggered);
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Booster", 1, booster.data.type.ToString(),
            booster.data.neverUsed ? "FreeFirstUse" : "WatchedAd");
        Use(booster);
    }

    // Served at the level it was bought at; a level reached by this use applies from the next.
    private void Use(ButtonBooster booster)
    {
        booster.ExecuteBooster();
        booster.IncreaseAttempts();
        numberOfBoostersUsed++;
        boostersTaken++;
    }

    public void Pause() => gameIsPaused = true;

    public void Resume() => gameIsPaused = false;
}
