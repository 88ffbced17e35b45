using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.FortuneWheel;

/// <summary>The balances the wheel's odds follow at start: money in money units and cats held; the ledger's, registered by the scene.</summary>
public interface IDailyWheelLedger
{
    float money { get; }
    int totalCats { get; }
}

/// <summary>Which wheel a draw was made on; it names the source of the payout.</summary>
public enum WheelType
{
    Premium = 0,
    Daily = 1,
}

/// <summary>
/// The daily fortune wheel: three draws a UTC day, each paid for with a rewarded video. A draw picks a prize by
/// weight, spins the wheel to it and queues its payout; the prizes-won popup shows what is waiting and pays it
/// when the player collects. The odds of the money prizes fall as the player gets richer, and the cat prize
/// goes once the player holds 20 cats.
/// </summary>
public sealed partial class FortuneWheelManager : Component, ISaveSectionOwner
{
    public const float rainSeconds = 8f;

    public FortuneWheelPrizeChanceTable[] dailyWheelPrizeChanceTable = DefaultDailyTable();
    public FloatPrizeChanceTable[] catsPrizeChanceTable = DefaultCatsTable();
    public FortuneWheelSpinner? dailyFortuneWheelSpinner;
    public FortuneWheelInitializer? layout;
    public int maxNumberOfDailyAds = 3;
    public FortuneWheelPrizeChanceTable? OneDollarMoneyPrizeChance, TwoCentsMoneyPrizeChance, CarsPrizeChanceNormal;
    /// <summary>Draws paid with an ad today.</summary>
    public int numberOfWatchedAds { get; set; }

    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "the fortune wheel")
            .Count(nameof(SerializableUserScore.dailyFortuneAdsWatched), () => numberOfWatchedAds, v => numberOfWatchedAds = v, newGame: 0),
    ];
    public readonly List<Action> prizeCallbacks = new();
    public readonly List<string> prizeNames = new();
    public Sprite? prizeIcon;
    public fortuneWheelSlot[] slotsIconPrizePair = [];

    /// <summary>A draw waits for its video: further presses are ignored until it is granted or fails.</summary>
    public bool videoPending;

    /// <summary>The prizes drawn since the game started, in order (for the headless report and tests).</summary>
    public readonly List<FortuneWheelPrize> drawn = new();

    /// <summary>Segment order: small and large prizes alternate so a spin passes all kinds.</summary>
    public static FortuneWheelPrizeChanceTable[] DefaultDailyTable() =>
    [
        new(FortuneWheelPrize.Token50, 28f),
        new(FortuneWheelPrize.Money2, 4.99f),
        new(FortuneWheelPrize.Token100, 20f),
        new(FortuneWheelPrize.Cat, 1f),
        new(FortuneWheelPrize.Token250, 10f),
        new(FortuneWheelPrize.Zonk, 12f),
        new(FortuneWheelPrize.Token500, 4f),
        new(FortuneWheelPrize.Money100, 0.01f),
        new(FortuneWheelPrize.Token777, 1f),
        new(FortuneWheelPrize.Money200, 0.5f),
    ];

    /// <summary>Star levels of a cat prize: mostly one star.</summary>
    public static FloatPrizeChanceTable[] DefaultCatsTable() => [new(1f, 70f), new(2f, 25f), new(3f, 5f)];

    protected override void Awake() => Bind();

    /// <summary>Finds the entries whose weights follow the balances and lays out the wheel.</summary>
    public void Bind()
    {
        var table = dailyWheelPrizeChanceTable ?? [];
        OneDollarMoneyPrizeChance = table.FirstOrDefault(e => e?.prize == FortuneWheelPrize.Money100);
        TwoCentsMoneyPrizeChance = table.FirstOrDefault(e => e?.prize == FortuneWheelPrize.Money2);
        CarsPrizeChanceNormal = table.FirstOrDefault(e => e?.prize == FortuneWheelPrize.Cat);
        dailyFortuneWheelSpinner ??= GetComponent<FortuneWheelSpinner>();
        layout ??= GetComponent<FortuneWheelInitializer>();
        dailyFortuneWheelSpinner?.InitSpinWheelImagesFillAndRotation(table.Length);
        if (layout is not null)
        {
            layout.fortuneWheelManager = this;
            layout.InitSpinWheelImagesFillAndRotation(table.Length);
            slotsIconPrizePair = layout.slots;
        }
    }

    protected override void OnEnable()
    {
        PersistenceEvents.EverythingLoaded.Listen(Init);
        EconomyEvents.MoneyBalanceUpdated.Listen(CheckUserMoneyAndAdjustPrizeChances);
        EconomyEvents.TotalAmountOfCarsChanged.Listen(CheckCarsAndAdjustPrizeChances);
        FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Listen(CheckIfICanRollDailyWheel);
        FortuneWheelEvents.FortuneWheelStoppedSpinning.Listen(WheelStoppedSpinningShowPrizeWindow);
        FortuneWheelEvents.AwardFortuneWheelPrizes.Listen(AwardWonPrizesIfAny);
        FortuneWheelEvents.FortuneWheelWindowOpened.Listen(CheckIfButtonsShouldBeActive);
        TrustedTimeEvents.DateAndTimeUpdated.Listen(CheckDailyAds);
    }

    protected override void OnDisable()
    {
        PersistenceEvents.EverythingLoaded.Unlisten(Init);
        EconomyEvents.MoneyBalanceUpdated.Unlisten(CheckUserMoneyAndAdjustPrizeChances);
        EconomyEvents.TotalAmountOfCarsChanged.Unlisten(CheckCarsAndAdjustPrizeChances);
        FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Unlisten(CheckIfICanRollDailyWheel);
        FortuneWheelEvents.FortuneWheelStoppedSpinning.Unlisten(WheelStoppedSpinningShowPrizeWindow);
        FortuneWheelEvents.AwardFortuneWheelPrizes.Unlisten(AwardWonPrizesIfAny);
        FortuneWheelEvents.FortuneWheelWindowOpened.Unlisten(CheckIfButtonsShouldBeActive);
        TrustedTimeEvents.DateAndTimeUpdated.Unlisten(CheckDailyAds);
    }

    public int drawsLeft => Math.Max(0, maxNumberOfDailyAds - numberOfWatchedAds);

    public void Init()
    {
        var ledger = runtime.Services.Get<IDailyWheelLedger>();
        CheckCarsAndAdjustPrizeChances(ledger?.totalCats ?? 0);
        CheckUserMoneyAndAdjustPrizeChances(ledger?.money ?? 0f);
    }

    // ---- odds ----

    public void CheckUserMoneyAndAdjustPrizeChances(float m)
    {
        float oneDollar, twoCents;
        if (m <= 75f) (oneDollar, twoCents) = (0.01f, 4.99f);
        else if (m <= 80f) (oneDollar, twoCents) = (0f, 4.99f);
        else (oneDollar, twoCents) = (0f, 0f);
        if (OneDollarMoneyPrizeChance is not null) OneDollarMoneyPrizeChance.chance = oneDollar;
        if (TwoCentsMoneyPrizeChance is not null) TwoCentsMoneyPrizeChance.chance = twoCents;
    }

    public void CheckCarsAndAdjustPrizeChances(int cats)
    {
        if (CarsPrizeChanceNormal is not null) CarsPrizeChanceNormal.chance = cats < 20 ? 1f : 0f;
    }

    // ---- the day and the button ----

    public void CheckDailyAds()
    {
        var time = TimeFetcher.Instance;
        if (time is not null && time.IsItANewDay()) numberOfWatchedAds = 0;
        FortuneWheelEvents.DailyFortuneWheelButtonTextUpdated.Publish(drawsLeft);
        CheckIfButtonsShouldBeActive();
    }

    public void CheckIfButtonsShouldBeActive()
        => FortuneWheelEvents.DailyFortuneWheelButtonStateUpdated.Publish(numberOfWatchedAds < maxNumberOfDailyAds && !videoPending);

    // ---- drawing ----

    public void CheckIfICanRollDailyWheel()
    {
        if (numberOfWatchedAds >= maxNumberOfDailyAds || videoPending) return;
        if (dailyFortuneWheelSpinner is { spinning: true }) return;
        if (!VentroManager.adsSwitchedOn)
        {
            SpinDailyWheel();
            return;
        }
        videoPending = true;
        CheckIfButtonsShouldBeActive();
        VentroManager.ShowRewardedVideo(() => { videoPending = false; SpinDailyWheel(); }, RewardedVideoSource.FortuneWheel, VideoNotWatched, VideoNotWatched);
    }

    // A video that failed or was closed early draws nothing and uses no draw.
    private void VideoNotWatched()
    {
        if (!videoPending) return;
        videoPending = false;
        CheckIfButtonsShouldBeActive();
    }

    public void SpinDailyWheel()
    {
        VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.RVForFortuneWheelRewarded);
        numberOfWatchedAds++;
        var prize = ProbabilityCalculator.GetWeightedProbablityPrize(dailyWheelPrizeChanceTable);
        int prizeIndex = IndexOnWheel(prize);
        // The walk's fallback may not be on this wheel: pay what the wheel will show.
        if (prizeIndex >= 0) prize = dailyWheelPrizeChanceTable[prizeIndex].prize;
        drawn.Add(prize);
        dailyFortuneWheelSpinner?.StartSpinWheelRoutine(prizeIndex);
        AddPrizeCallback(prize, WheelType.Daily);
        FortuneWheelEvents.DailyFortuneWheelButtonTextUpdated.Publish(drawsLeft);
        CheckIfButtonsShouldBeActive();
    }

    /// <summary>
    /// The segment of <paramref name="prize"/>: its first table entry, or, for a prize not on the wheel (the
    /// weighted walk's fallback), the last entry that can be drawn; −1 for an empty table.
    /// </summary>
    public int IndexOnWheel(FortuneWheelPrize prize)
    {
        var table = dailyWheelPrizeChanceTable ?? [];
        int i = Array.FindIndex(table, e => e is not null && e.prize == prize);
        if (i >= 0) return i;
        i = Array.FindLastIndex(table, e => e is not null && e.chance > 0f);
        return i >= 0 ? i : table.Length - 1;
    }

    public void AddPrizeCallback(FortuneWheelPrize prize, WheelType wheelType)
    {
        var source = wheelType == WheelType.Premium ? ResourceSources.PremiumFortuneWheel : ResourceSources.DailyFortuneWheel;
        Action? payout = prize switch
        {
            FortuneWheelPrize.Token50 => () => PlayfieldEvents.MakeTokensRain.Publish(50, rainSeconds, source),
            FortuneWheelPrize.Token100 => () => PlayfieldEvents.MakeTokensRain.Publish(100, rainSeconds, source),
            FortuneWheelPrize.Token250 => () => PlayfieldEvents.MakeTokensRain.Publish(250, rainSeconds, source),
            FortuneWheelPrize.Token500 => () => PlayfieldEvents.MakeTokensRain.Publish(500, rainSeconds, source),
            FortuneWheelPrize.Token777 => () => PlayfieldEvents.MakeTokensRain.Publish(777, rainSeconds, source),
            FortuneWheelPrize.Money100 => () => PlayfieldEvents.MakeMoneyRain.Publish(100, rainSeconds, source),
            FortuneWheelPrize.Money2 => () => PlayfieldEvents.MakeMoneyRain.Publish(2, rainSeconds, source),
            FortuneWheelPrize.Money1000 => () => PlayfieldEvents.MakeMoneyRain.Publish(1000, rainSeconds, source),
            FortuneWheelPrize.Money200 => () => PlayfieldEvents.MakeMoneyRain.Publish(200, rainSeconds, source),
            FortuneWheelPrize.Zonk => () => EngineLog.Info("Better luck next time"),
            _ => null,
        };
        if (prize == FortuneWheelPrize.Cat)
        {
            // The star level is fixed now, at the draw, not when the prize is collected.
            int stars = (int)ProbabilityCalculator.GetWeightedProbablityPrize(catsPrizeChanceTable);
            payout = () => EconomyEvents.DropACat.Publish(stars, source);
        }
        if (prize != FortuneWheelPrize.TripleThreeSevens && payout is not null) prizeCallbacks.Add(payout);
        var slot = slotsIconPrizePair.FirstOrDefault(s => s is not null && s.prizeName == prize);
        if (slot is not null) prizeIcon = slot.icon;
        prizeNames.Add(PopupLabel(prize));
    }

    /// <summary>The prizes-won popup's line for a prize; "" for a value outside the enumeration.</summary>
    public static string PopupLabel(FortuneWheelPrize prize) => prize switch
    {
        FortuneWheelPrize.Token50 => "x50",
        FortuneWheelPrize.Token100 => "x100",
        FortuneWheelPrize.Token250 => "x250",
        FortuneWheelPrize.Token500 => "x500",
        FortuneWheelPrize.Cat => "x1",
        FortuneWheelPrize.Money100 => "x100",
        FortuneWheelPrize.Money2 => "x2",
        FortuneWheelPrize.TripleThreeSevens => "x1",
        FortuneWheelPrize.Money1000 => "x1000",
        FortuneWheelPrize.Money200 => "x200",
        FortuneWheelPrize.Zonk => "x1",
        FortuneWheelPrize.Token777 => "x1",
        _ => "",
    };

    // ---- reveal and collect ----

    public void WheelStoppedSpinningShowPrizeWindow()
    {
        var text = string.Concat(prizeNames.Select(n => n + "\n"));
        if (prizeIcon is not null) FortuneWheelEvents.FortuneWheelPrizesWonPopupIconUpdated.Publish(prizeIcon);
        FortuneWheelEvents.FortuneWheelPrizesWonPopupTextUpdated.Publish(text);
        FortuneWheelEvents.FortuneWheelPrizesWonPopupActive.Publish(true);
    }

    public void AwardWonPrizesIfAny()
    {
        var pending = prizeCallbacks.ToArray();
        prizeCallbacks.Clear();
        prizeNames.Clear();
        foreach (var pay in pending)
        {
            try { pay(); }
            catch (Exception ex) { EngineLog.Exception(ex, "paying a fortune-wheel prize"); }
        }
        FortuneWheelEvents.FortuneWheelPrizesWonPopupActive.Publish(false);
    }
}
