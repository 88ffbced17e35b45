using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.HeatWave;

/// <summary>The highest money balance the player ever reached, in money units; the ledger's, registered by the scene.</summary>
public interface IHighestMoneyBalance
{
    float highestAmountMoney { get; }
}

/// <summary>
/// The heat wave. Every coin collected outside a wave warms the meter (fewer coins fill it for a player still
/// short of money) and the meter cools by itself; full, it starts a wave: a rain of money coins (or tokens for a
/// player who has held more than 85.00), its music and effects, and a tally of what is collected. At the end a
/// popup shows the tally and offers a multiplied payout for a rewarded video.
/// </summary>
public sealed partial class HeatWaveEvent : Component, IPausable, ISaveSectionOwner
{
    /// <summary>The drain takes the meter from full down to here over a wave.</summary>
    private const float drainedLevel = 5f;

    public FloatPrizeChanceTable[] heatWavePrizeTable = DefaultPrizeTable();
    public float minimumHeatMeterLevel = 5f;
    public float increasePerCoin;
    public float increasePerCoinModifier = 1f;
    public float decreasePerMinute = 8f;
    public float heatMeterLevel;
    public bool paused;
    public int maxNumberOfDoubleRewardUses = 99;
    public int numberOfDoubleRewardUses { get; set; }

    // How often its reward was doubled; a reset keeps it.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "the heat wave")
            .Count(nameof(SerializableUserScore.heatWaveDoubleRewardUses), () => numberOfDoubleRewardUses, v => numberOfDoubleRewardUses = v),
    ];
    public bool heatWaveActive;
    /// <summary>
    /// From "Heat Wave Started" to "Heat Wave Ended": a coin collected goes to the wave's tally, not to the meter.
    /// It outlasts <see cref="heatWaveActive"/> by the frame in which the end popup is asked for.
    /// </summary>
    public bool tallying { get; private set; }
    public int collectedTokensDuringWave;
    /// <summary>In hundredths of the money unit.</summary>
    public float collectedMoneyDuringWave;
    public int numberOfCoinsInWave = 58;
    public float coinSpawnRateInSeconds = 1f;
    public CoinsRainer? coinsRainer;
    public HeatWaveTable[] heatWaveTable = DefaultTable();
    public float maximumAmountOfCoins = 85f;

    /// <summary>
    /// The warming per coin before the three-sevens modifier: the first matching row's, else the richest row's
    /// (the last), so a player above every threshold still warms at the slowest rate and the modifier never
    /// compounds on itself.
    /// </summary>
    public float baseIncreasePerCoin { get; private set; }

    /// <summary>The highest money balance; the registered one when not set.</summary>
    public IHighestMoneyBalance? ledger;

    /// <summary>Waves started since the game started (for the headless report).</summary>
    public int wavesStarted { get; private set; }

    private Coroutine? cooling;

    public float HeatMeterLevel
    {
        get => heatMeterLevel;
        set => heatMeterLevel = Math.Clamp(value, minimumHeatMeterLevel, 100f);
    }

    /// <summary>Coins needed to fill the meter, by the highest balance reached: generous at first, slower as the player gets richer.</summary>
    public static HeatWaveTable[] DefaultTable() =>
    [
        new HeatWaveTable { moneyTreshold = 10f, coinsRequired = 300f },
        new HeatWaveTable { moneyTreshold = 40f, coinsRequired = 500f },
        new HeatWaveTable { moneyTreshold = 85f, coinsRequired = 800f },
        new HeatWaveTable { moneyTreshold = float.MaxValue, coinsRequired = 1200f },
    ];

    /// <summary>The end popup's multiplier: mostly double, now and then triple.</summary>
    public static FloatPrizeChanceTable[] DefaultPrizeTable() => [new FloatPrizeChanceTable(2f, 85f), new FloatPrizeChanceTable(3f, 15f)];

    protected override void OnEnable()
    {
        PlayfieldEvents.TokensCollected.Listen(OnTokensCollected);
        PlayfieldEvents.MoneyCollected.Listen(OnMoneyCollected);
        SlotsEvents.ThreeSevensStarted.Listen(ReduceCoinContribution);
        SlotsEvents.ThreeSevensEnded.Listen(ResetCoinContributionToNormal);
    }

    protected override void OnDisable()
    {
        PlayfieldEvents.TokensCollected.Unlisten(OnTokensCollected);
        PlayfieldEvents.MoneyCollected.Unlisten(OnMoneyCollected);
        SlotsEvents.ThreeSevensStarted.Unlisten(ReduceCoinContribution);
        SlotsEvents.ThreeSevensEnded.Unlisten(ResetCoinContributionToNormal);
    }

    protected override void Start()
    {
        this.Want(ref coinsRainer, "heat waves rain no coins");
        CheckCoinContribution(HighestMoney());
        cooling = StartCoroutine(Cooling());
    }

    public void Pause() => paused = true;

    public void Resume() => paused = false;

    private float HighestMoney()
    {
        ledger ??= runtime.Services.Get<IHighestMoneyBalance>();
        return ledger?.highestAmountMoney ?? 0f;
    }

    // ---- what the collection edge takes: a step of the meter, or the wave's tally while one runs ----

    private void OnTokensCollected(int tokens)
    {
        if (tallying) IncreaseTokensEarnedInWave(tokens);
        else IncreaseMeter();
    }

    private void OnMoneyCollected(int hundredths)
    {
        if (tallying) IncreaseMoneyEarnedInWave(hundredths);
        else IncreaseMeter();
    }

    // ---- warming and cooling ----

    /// <summary>The warming per coin for a highest balance of <paramref name="m"/>, times the modifier.</summary>
    public void CheckCoinContribution(float m)
    {
        var table = heatWaveTable ?? [];
        HeatWaveTable? row = null;
        foreach (var r in table)
        {
            if (r is not null && m < r.moneyTreshold) { row = r; break; }
        }
        row ??= table.LastOrDefault(r => r is not null);
        if (row is not null && row.coinsRequired > 0f && float.IsFinite(row.coinsRequired)) baseIncreasePerCoin = 100f / row.coinsRequired;
        increasePerCoin = baseIncreasePerCoin * increasePerCoinModifier;
    }

    public void ReduceCoinContribution()
    {
        increasePerCoinModifier = 0.1f;
        CheckCoinContribution(HighestMoney());
    }

    public void ResetCoinContributionToNormal()
    {
        increasePerCoinModifier = 1f;
        CheckCoinContribution(HighestMoney());
    }

    /// <summary>One coin collected outside a wave.</summary>
    public void IncreaseMeter()
    {
        CheckCoinContribution(HighestMoney());
        if (heatWaveActive) return;
        HeatMeterLevel = heatMeterLevel + increasePerCoin;
        if (heatMeterLevel >= 100f) TriggerHeatWave();
        PublishFill();
    }

    private IEnumerator Cooling()
    {
        while (true)
        {
            DecreaseHeatMeterPerSecond();
            yield return new WaitForSeconds(1f);
        }
    }

    public void DecreaseHeatMeterPerSecond()
    {
        if (heatWaveActive || paused) return;
        HeatMeterLevel = heatMeterLevel - decreasePerMinute / 60f;
        PublishFill();
    }

    private void PublishFill() => HeatWaveEvents.HeatMeterFillUpdated.Publish(heatMeterLevel / 100f);

    // ---- the wave ----

    /// <summary>Starts a wave unless one runs (also the debug keys' way in).</summary>
    public void TriggerHeatWave()
    {
        if (heatWaveActive) return;
        // Active from here, not from the routine's first step: a second trigger in the same frame finds it.
        heatWaveActive = true;
        wavesStarted++;
        heatMeterLevel = 100f;
        PublishFill();
        tallying = true;
        HeatWaveEvents.HeatWaveStarted.Publish();
        float highest = HighestMoney();
        if (runtime.Services.Get(ref coinsRainer) is not { } rainer) EngineLog.Warning("No coin rainer: the heat wave's rain does not fall.");
        else if (highest > maximumAmountOfCoins)
            rainer.MakeTokensRain(numberOfCoinsInWave, CoinSubType.Token1, coinSpawnRateInSeconds, ResourceSources.HeatWave);
        else
            rainer.MakeMoneyRain(numberOfCoinsInWave, CoinSubType.Money1, coinSpawnRateInSeconds, ResourceSources.HeatWave);
        float duration = coinSpawnRateInSeconds * numberOfCoinsInWave;
        StartCoroutine(Wave(duration, highest));
        StartCoroutine(Drain(duration));
    }

    private IEnumerator Wave(float duration, float highest)
    {
        AudioEvents.PlayMusic.Publish((int)SoundNames.heatWaveMusic);
        HeatWaveEvents.ActivateVfxHeatwave.Publish(true);
        collectedTokensDuringWave = 0;
        collectedMoneyDuringWave = 0f;
        if (highest < maximumAmountOfCoins) HeatWaveEvents.HeatWaveUIEffectsActive.Publish(true);
        int seconds = 0;
        while (seconds < duration)
        {
            if (paused)
            {
                yield return null;
                continue;
            }
            yield return new WaitForSeconds(1f);
            seconds++;
        }
        heatWaveActive = false;
        HeatWaveEvents.HeatWaveUIEffectsActive.Publish(false);
        AudioEvents.StopMusic.Publish();
        HeatWaveEvents.ActivateVfxHeatwave.Publish(false);
    }

    private IEnumerator Drain(float duration)
    {
        float perSecond = duration > 0f ? (100f - drainedLevel) / duration : 0f;
        while (heatWaveActive)
        {
            if (!paused)
            {
                HeatMeterLevel = heatMeterLevel - Time.deltaTime * perSecond;
                PublishFill();
            }
            yield return null;
        }
        ActivatePopup();
        tallying = false;
        HeatWaveEvents.HeatWaveEnded.Publish();
    }

    public void IncreaseTokensEarnedInWave(int tokens) => collectedTokensDuringWave = EconomyManager.SaturatingAdd(collectedTokensDuringWave, tokens);

    public void IncreaseMoneyEarnedInWave(int hundredths) => collectedMoneyDuringWave += hundredths;

    /// <summary>Remaining multiplied payouts, never below 0.</summary>
    public int RemainingDoubleRewardUses => Math.Clamp(maxNumberOfDoubleRewardUses - numberOfDoubleRewardUses, 0, Math.Max(0, maxNumberOfDoubleRewardUses));

    public void ActivatePopup()
    {
        HeatWaveEvents.TokensCollectedDuringHeatWaveTextUpdated.Publish(collectedTokensDuringWave);
        HeatWaveEvents.MoneyCollectedDuringHeatWaveTextUpdated.Publish(collectedMoneyDuringWave / 100f);
        int left = RemainingDoubleRewardUses;
        HeatWaveEvents.HeatWaveRemainingDoubleRewardUsesTextUpdated.Publish(left);
        if (left <= 0) HeatWaveEvents.HeatWaveEndedDoubleRewardButtonActive.Publish(false);
        HeatWaveEvents.HeatWaveEndedPopupActive.Publish(true);
    }

    /// <summary>The popup's double-reward button: a video for the multiplied payout; the popup closes either way.</summary>
    public void CollectCoinsInWaveX2()
    {
        if (RemainingDoubleRewardUses > 0)
        {
            if (VentroManager.adsSwitchedOn) VentroManager.ShowRewardedVideo(CollectCoinsInWaveX2Reward, RewardedVideoSource.DoubleHeatWaveReward);
            else CollectCoinsInWaveX2Reward();
        }
        HeatWaveEvents.HeatWaveEndedPopupActive.Publish(false);
    }

    /// <summary>The popup's close button: no multiplied payout.</summary>
    public void ClosePopup() => HeatWaveEvents.HeatWaveEndedPopupActive.Publish(false);

    /// <summary>
    /// The multiplied payout. The tallies were credited as they were collected, so a multiplier of m adds m − 1
    /// more shares.
    /// </summary>
    public void CollectCoinsInWaveX2Reward()
    {
        float extra = ProbabilityCalculator.GetWeightedProbablityPrize(heatWavePrizeTable) - 1f;
        int tokens = (int)(extra * collectedTokensDuringWave);
        int money = (int)(extra * collectedMoneyDuringWave);
        EconomyEvents.AddAmountToTokens.Publish(tokens);
        EconomyEvents.AddAmountToMoney.Publish(money);
        HeatWaveEvents.DoubleRewardForHeatWaveVeyra.Publish(money);
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Token", tokens, nameof(ResourceType.Collected), nameof(ResourceSources.X2HeatWaveMultiplier));
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Money", money, nameof(ResourceType.Collected), nameof(ResourceSources.X2HeatWaveMultiplier));
        numberOfDoubleRewardUses = EconomyManager.SaturatingAdd(numberOfDoubleRewardUses, 1);
    }
}
