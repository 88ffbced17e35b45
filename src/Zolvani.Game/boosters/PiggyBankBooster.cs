using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Boosters;

/// <summary>
/// The piggy bank: one coin more for every coin the player collects; full at its level's capacity, it can be broken
/// open for a random amount of money. The prize's chances depend on the level, and for a player at or above the
/// balance threshold on whether the break was watched for or paid.
/// </summary>
public sealed partial class PiggyBankBooster : NonButtonBooster
{
    public int currentCoins { get; set; }
    public bool canBreakOpen;
    public bool locked;
    public float moneyBalanceThreshold = 80f;
    public bool playerMoneyBalanceAboveThreshold;
    public bool executedThroughWatchingAd;
    public FloatPrizeChanceTable[] prizeChancePiggyBank = [];
    public ListOfChances[] arrayOfPrizeChancesPerLevel = [];
    public ListOfChances watchedAdWhenAboveThreshold = new();
    public ListOfChances PaidWhenAboveThreshold = new();

    /// <summary>Seconds between announcing a prize and its window's fill being done (the break animation).</summary>
    public const float breakSeconds = 2f;

    /// <summary>Breaks since the game started, for the headless report.</summary>
    public int breaks;

    public int capacity => data.benefit;

    /// <summary>Fill as shown: collected coins over the capacity.</summary>
    public float fill => capacity > 0 ? (float)currentCoins / capacity : 1f;

    protected override void OnEnable()
    {
        PlayfieldEvents.IncreasePiggyBankFill.Listen(IncreaseFill);
        PersistenceEvents.EverythingLoaded.Listen(Initialise);
        EconomyEvents.MoneyBalanceUpdated.Listen(OnMoneyBalance);
    }

    protected override void OnDisable()
    {
        PlayfieldEvents.IncreasePiggyBankFill.Unlisten(IncreaseFill);
        PersistenceEvents.EverythingLoaded.Unlisten(Initialise);
        EconomyEvents.MoneyBalanceUpdated.Unlisten(OnMoneyBalance);
    }

    private void OnMoneyBalance(float balance) => playerMoneyBalanceAboveThreshold = balance >= moneyBalanceThreshold;

    public void Initialise()
    {
        PublishFill();
        CheckFillState();
        var wallet = runtime.Services.Get<IBoosterWallet>();
        playerMoneyBalanceAboveThreshold = (wallet?.moneyInHundredths ?? 0) >= (long)Math.Round(moneyBalanceThreshold * 100.0);
        ChooseChanceSet();
    }

    public void IncreaseFill()
    {
        if (locked) return;
        currentCoins = EconomyManager.SaturatingAdd(currentCoins, 1);
        CheckFillState();
        PublishFill();
    }

    private void CheckFillState()
    {
        if (canBreakOpen || currentCoins < capacity) return;
        canBreakOpen = true;
        BoostersEvents.CanBreakPiggy.Publish(true);
    }

    public void PublishFill()
    {
        float x = fill;
        BoostersEvents.PiggyBankButtonBarFillUpdated.Publish(Math.Clamp(x, 0f, 100f));
        BoostersEvents.PiggyBankButtonPercentTextUpdated.Publish(Math.Clamp((int)(x * 100f), 0, 100));
        BoostersEvents.PiggyNotYetFullBarFillUpdated.Publish(Math.Clamp(x, 0f, 100f));
        BoostersEvents.PiggyBankCurrentCoinsTextUpdated.Publish(currentCoins);
    }

    /// <summary>
    /// The smallest and largest prize a break can pay now, in hundredths: those with a chance in the set that applies
    /// (below the threshold the level's; above it either way of buying the break, watched or paid).
    /// </summary>
    public (int smallest, int largest) PrizeRange()
    {
        IEnumerable<ListOfChances?> sets = playerMoneyBalanceAboveThreshold
            ? [watchedAdWhenAboveThreshold, PaidWhenAboveThreshold]
            : [data.Level < arrayOfPrizeChancesPerLevel.Length ? arrayOfPrizeChancesPerLevel[data.Level] : null];
        var prizes = new List<int>();
        foreach (var set in sets)
        {
            if (set is null) continue;
            for (int i = 0; i < prizeChancePiggyBank.Length && i < set.chances.Length; i++)
                if (set.chances[i] > 0f) prizes.Add((int)prizeChancePiggyBank[i].prize);
        }
        return prizes.Count == 0 ? (0, 0) : (prizes.Min(), prizes.Max());
    }

    /// <summary>The window when full; otherwise the not-yet-full popup with the capacity. Either says what is inside.</summary>
    public override void UpdateUI()
    {
        var (smallest, largest) = PrizeRange();
        BoostersEvents.PiggyBankSmallestPrizeUpdated.Publish(smallest);
        BoostersEvents.PiggyBankLargestPrizeUpdated.Publish(largest);
        if (canBreakOpen)
        {
            base.UpdateUI();
            return;
        }
        BoostersEvents.PiggyBankMaxCoinsTextUpdated.Publish(capacity);
        BoostersEvents.PiggyNotYetFullPopupActive.Publish(true);
    }

    /// <summary>Copies the chances that apply now into the prize table.</summary>
    public void ChooseChanceSet()
    {
        ListOfChances? set;
        if (!playerMoneyBalanceAboveThreshold)
            set = data.Level < arrayOfPrizeChancesPerLevel.Length ? arrayOfPrizeChancesPerLevel[data.Level] : null;
        else if (executedThroughWatchingAd)
        {
            set = watchedAdWhenAboveThreshold;
            executedThroughWatchingAd = false;
        }
        else set = PaidWhenAboveThreshold;
        if (set is null) return;
        for (int i = 0; i < prizeChancePiggyBank.Length && i < set.chances.Length; i++)
            prizeChancePiggyBank[i].chance = set.chances[i];
    }

    /// <summary>
    /// Breaks the bank: empties it, draws the prize and credits it at once, so a quit right after loses nothing;
    /// the reward window then shows the amount.
    /// </summary>
    public override void ExecuteBooster()
    {
        if (!canBreakOpen) return;
        ChooseChanceSet();
        canBreakOpen = false;
        currentCoins = 0;
        BoostersEvents.CanBreakPiggy.Publish(false);
        PublishFill();
        float prize = ProbabilityCalculator.GetWeightedProbablityPrize(prizeChancePiggyBank);
        int reward = (int)prize;
        breaks++;
        if (reward > 0) BoostersEvents.WonMoneyInPiggyBankVeyra.Publish(reward);
        EconomyEvents.AddAmountToMoney.Publish(reward);
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Money", reward, "Collected", "PiggyBank");
        BoostersEvents.OpenPiggyBankRewardWindow.Publish(reward);
    }
}

/// <summary>
/// Opens the token refill when the supply runs out and the piggy bank from its button, and carries out the player's
/// choice in their window: pay, watch a video (the first use is free), or, for the token refill, play a partner game.
/// </summary>
public sealed class NonButtonBoostersManager : Component
{
    public NonButtonBooster? currentActiveBooster;
    public CoinRefillBooster? tokenRefill;
    public PiggyBankBooster? piggyBank;

    /// <summary>Uses granted since the game started (free, watched or paid), for the headless report.</summary>
    public int boostersTaken;

    protected override void Awake()
    {
        tokenRefill ??= GetComponentInChildren<CoinRefillBooster>();
        piggyBank ??= GetComponentInChildren<PiggyBankBooster>();
    }

    protected override void OnEnable()
    {
        PlayfieldEvents.UserNeedsMoreCoins.Listen(OnUserNeedsMoreCoins);
        BoostersEvents.UserClickedPiggyBankButton.Listen(OnPiggyBankButton);
        BoostersEvents.ClickedPayForNonButtonBooster.Listen(Pay);
        BoostersEvents.ClickedVideoForNonButtonBooster.Listen(Video);
        EconomyEvents.MoneyBalanceUpdated.Listen(OnMoneyBalance);
        BoostersEvents.NonButtonBoostersModalWindowActive.Listen(OnWindow);
    }

    protected override void OnDisable()
    {
        PlayfieldEvents.UserNeedsMoreCoins.Unlisten(OnUserNeedsMoreCoins);
        BoostersEvents.UserClickedPiggyBankButton.Unlisten(OnPiggyBankButton);
        BoostersEvents.ClickedPayForNonButtonBooster.Unlisten(Pay);
        BoostersEvents.ClickedVideoForNonButtonBooster.Unlisten(Video);
        EconomyEvents.MoneyBalanceUpdated.Unlisten(OnMoneyBalance);
        BoostersEvents.NonButtonBoostersModalWindowActive.Unlisten(OnWindow);
    }

    /// <summary>The window is open (shown or queued); its pay button follows the balance meanwhile.</summary>
    public bool windowOpen;

    private void OnWindow(bool open) => windowOpen = open;

    private void OnMoneyBalance(float _)
    {
        if (windowOpen && currentActiveBooster is not null)
            BoostersEvents.NonButtonBoostersButtonPayStateUpdated.Publish(currentActiveBooster.CanPay());
    }

    private void OnUserNeedsMoreCoins()
    {
        if (tokenRefill is null) return;
        currentActiveBooster = tokenRefill;
        tokenRefill.UpdateUI();
    }

    private void OnPiggyBankButton()
    {
        if (piggyBank is null) return;
        currentActiveBooster = piggyBank;
        piggyBank.UpdateUI();
    }

    // A piggy bank that is not full has nothing to break.
    private bool Usable(NonButtonBooster b) => b is not PiggyBankBooster p || p.canBreakOpen;

    /// <summary>
    /// Pay: the token refill opens the offer wall (tokens come from playing a partner game) and charges nothing; any
    /// other booster is refused when the balance does not cover its price.
    /// </summary>
    public void Pay()
    {
        var booster = currentActiveBooster;
        if (booster is null) return;
        if (booster.data.type == BoosterTypes.TokenRefill)
        {
            UiEvents.OfferWallWindowActive.Publish(true);
            return;
        }
        if (!Usable(booster)) return;
        if (!booster.CanPay())
        {
            BoostersEvents.NonButtonBoostersButtonPayStateUpdated.Publish(false);
            EngineLog.Info($"Booster {booster.data.type} not bought: the balance is below its price of {booster.data.price}.");
            return;
        }
        int price = booster.data.price;
        EconomyEvents.AddAmountToMoney.Publish(-price * 100);
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Sink, "Money", price, "Spent", "Booster");
        booster.ExecuteBooster();
        booster.IncreaseAttempts();
        boostersTaken++;
        Ui.Audio.AudioEvents.PlaySound.Publish((int)Ui.Audio.SoundNames.boosterTriggered);
        if (booster is PiggyBankBooster) BoostersEvents.PayForPiggyBankVeyra.Publish();
    }

    /// <summary>Video: free the first time; otherwise a rewarded video (granted at once with videos off).</summary>
    public void Video()
    {
        var booster = currentActiveBooster;
        if (booster is null || !Usable(booster)) return;
        if (booster.data.neverUsed)
        {
            Grant(booster);
            return;
        }
        if (booster is PiggyBankBooster piggy) piggy.executedThroughWatchingAd = true;
        if (!VentroManager.adsSwitchedOn) Grant(booster);
        else VentroManager.ShowRewardedVideo(() => Grant(booster),
            booster is PiggyBankBooster ? RewardedVideoSource.PiggyBank : RewardedVideoSource.CoinRefill);
    }

    public void Grant(NonButtonBooster booster)
    {
        bool firstUse = booster.data.neverUsed;
        if (booster.data.type == BoosterTypes.TokenRefill && firstUse) BoostersEvents.IncreaseAvailableCoinsRegenerationTime.Publish();
        Ui.Audio.AudioEvents.PlaySound.Publish((int)Ui.Audio.SoundNames.boosterTriggered);
        booster.ExecuteBooster();
        booster.IncreaseAttempts();
        boostersTaken++;
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Booster", 1, booster.data.type.ToString(), firstUse ? "FreeFirstUse" : "WatchedAd");
    }
}
