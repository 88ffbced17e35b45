using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Services;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Playfield;

/// <summary>
/// Pays prizes as coins that rain onto the playfield. A rain of N value-one coins over T seconds is
/// broken into streams of larger coins when N is too many to drop one by one; every stream drops its
/// coins at random positions, one at a time, and all streams of a rain run side by side. The queue
/// popups show how many token and money coins are still to come over all running streams.
/// </summary>
public sealed partial class CoinsRainer : Component, IPausable
{
    /// <summary>Rains from daily missions and bonus popups are broken into bigger coins above this count.</summary>
    public const int popupRainCoinLimit = 50;

    /// <summary>Spacing of a money rain dropped as one stream.</summary>
    public const float oneGroupSpacing = 0.1f;

    /// <summary>Rewarded videos after which a one-stream money rain drops Money2 coins instead of Money1.</summary>
    public const int videosForDoubleMoneyCoins = 100;

    public bool areCoinsRaining;
    public bool areDailyMissionCoinsRaining;
    public CoinSpawner? coinSpawner;
    public int totalNumberOfTokensRaining;
    public int totalNumberOfMoneyRaining;
    public bool isPaused;
    public int maxNumberOfRainingCoins = 300;

    /// <summary>The streams running now, with what each still has to drop; a save keeps them.</summary>
    private readonly List<Stream> runningStreams = new();

    private static readonly CoinSubType[] tokenDenominations =
        [CoinSubType.Token500, CoinSubType.Token100, CoinSubType.Token25, CoinSubType.Token5, CoinSubType.Token1];

    private static readonly CoinSubType[] moneyDenominations =
        [CoinSubType.Money10, CoinSubType.Money5, CoinSubType.Money2, CoinSubType.Money1];

    protected override void OnEnable()
    {
        PlayfieldEvents.MakeMoneyRain.Listen(MakeMoneyRain);
        PlayfieldEvents.MakeTokensRain.Listen(MakeTokensRain);
        PlayfieldEvents.MakeMoneyRainInOneGroup.Listen(MakeMoneyRainInOneGroup);
    }

    protected override void OnDisable()
    {
        PlayfieldEvents.MakeMoneyRain.Unlisten(MakeMoneyRain);
        PlayfieldEvents.MakeTokensRain.Unlisten(MakeTokensRain);
        PlayfieldEvents.MakeMoneyRainInOneGroup.Unlisten(MakeMoneyRainInOneGroup);
        // The routines end with the component: their coins will not fall.
        runningStreams.Clear();
    }

    protected override void Start()
    {
        this.Need(ref coinSpawner, "rains drop no coins");
    }

    public void Pause() => isPaused = true;

    public void Resume() => isPaused = false;

    // ---- entry points ----

    /// <summary>Rains N value-one tokens over about T seconds; daily-mission rains use bigger coins sooner.</summary>
    public void MakeTokensRain(int numberOfValueOneCoins, float totalTimeBetweenCoins, ResourceSources sourceOfRain)
    {
        int limit = sourceOfRain == ResourceSources.DailyMission ? popupRainCoinLimit : maxNumberOfRainingCoins;
        StartStreams(BreakCoinsIntoGroups(numberOfValueOneCoins, CoinType.Token, totalTimeBetweenCoins, limit), sourceOfRain, null);
    }

    /// <summary>Rains N hundredths of the money unit over about T seconds.</summary>
    public void MakeMoneyRain(int numberOfValueOneCoins, float totalTimeBetweenCoins, ResourceSources sourceOfRain)
    {
        StartStreams(BreakCoinsIntoGroups(numberOfValueOneCoins, CoinType.Money, totalTimeBetweenCoins, -1), sourceOfRain, null);
    }

    /// <summary>One stream of exactly these token coins (the heat wave's rain).</summary>
    public void MakeTokensRain(int numberOfCoins, CoinSubType coinSub, float rateBetweenCoins, ResourceSources sourceOfRain)
        => StartStreams([new CoinGroup(numberOfCoins, coinSub, rateBetweenCoins)], sourceOfRain, null);

    /// <summary>One stream of exactly these money coins (the heat wave's rain).</summary>
    public void MakeMoneyRain(int numberOfCoins, CoinSubType coinSub, float rateBetweenCoins, ResourceSources sourceOfRain)
        => StartStreams([new CoinGroup(numberOfCoins, coinSub, rateBetweenCoins)], sourceOfRain, null);

    /// <summary>N money coins in one stream, 0.1 s apart; Money2 coins for players who watched many videos.</summary>
    public void MakeMoneyRainInOneGroup(int numberOfValueOneCoins, ResourceSources sourceOfRain)
    {
        var coin = VentroManager.rewardedVideosWatched >= videosForDoubleMoneyCoins ? CoinSubType.Money2 : CoinSubType.Money1;
        StartStreams([new CoinGroup(numberOfValueOneCoins, coin, oneGroupSpacing)], sourceOfRain, null);
    }

    /// <summary>The daily-missions reward rain; its popup's tally follows the streams and the value dropped.</summary>
    public void MakeDailyMissionTokenRain(int numberOfValueOneCoins, float totalTimeBetweenCoins, PartnerRewardedCoins counter)
        => StartStreams(BreakCoinsIntoGroups(numberOfValueOneCoins, CoinType.Token, totalTimeBetweenCoins, popupRainCoinLimit),
            ResourceSources.DailyMission, counter);

    /// <summary>The partner-bonus rain; its popup's tally follows the streams and the value dropped.</summary>
    public void MakePartnerBonusTokensRain(int numberOfValueOneCoins, float totalTimeBetweenCoins, PartnerRewardedCoins counter)
        => StartStreams(BreakCoinsIntoGroups(numberOfValueOneCoins, CoinType.Token, totalTimeBetweenCoins, popupRainCoinLimit),
            ResourceSources.PartnerAppReward, counter);

    // ---- breaking a rain into streams ----

    /// <summary>
    /// The streams of a rain of N value-one coins over T seconds. Up to the limit (−1: <see cref="maxNumberOfRainingCoins"/>)
    /// it is one stream of value-one coins; above it the value is changed into the fewest coins and then broken
    /// down again, one biggest coin at a time, until the count is within 10 of the limit. Every stream spreads its
    /// coins over about T seconds. Nothing to rain gives no streams.
    /// </summary>
    public CoinGroup[] BreakCoinsIntoGroups(int numberOfValueOneCoins, CoinType coinType, float totalSpillTime, int maxNumberOfRainingCoinsOverride)
    {
        int n = numberOfValueOneCoins;
        if (n <= 0) return [];
        int limit = maxNumberOfRainingCoinsOverride < 0 ? maxNumberOfRainingCoins : maxNumberOfRainingCoinsOverride;
        bool money = coinType == CoinType.Money;
        var denominations = money ? moneyDenominations : tokenDenominations;

        if (n <= limit)
        {
            float spacing = n > 9 ? totalSpillTime / (n - 1) : n < 2 ? 1f : 1f / (n - 1);
            return [new CoinGroup(n, money ? CoinSubType.Money1 : CoinSubType.Token1, spacing)];
        }

        // Fewest coins first: greedy change from the largest denomination down.
        var counts = new int[denominations.Length];
        int remaining = n;
        for (int i = 0; i < denominations.Length; i++)
        {
            int value = CoinKinds.FaceValue(denominations[i]);
            counts[i] = remaining / value;
            remaining %= value;
        }

        // Then more, smaller coins, so that a big prize still looks like a rain.
        int total = counts.Sum();
        int last = denominations.Length - 1;
        while (total <= limit - 10)
        {
            int biggest = Array.FindIndex(counts, 0, last, c => c > 0);
            if (biggest < 0) break;
            counts[biggest]--;
            total--;
            foreach (var (into, count) in BreakOne(denominations[biggest]))
            {
                counts[Array.IndexOf(denominations, into)] += count;
                total += count;
            }
        }

        var groups = new List<CoinGroup>();
        for (int i = 0; i < denominations.Length; i++)
        {
            int c = counts[i];
            if (c == 0) continue;
            groups.Add(new CoinGroup(c, denominations[i], c == 1 ? totalSpillTime : totalSpillTime / (c - 1)));
        }
        return groups.ToArray();
    }

    /// <summary>The smaller coins one coin is changed into; the value is the same.</summary>
    private static (CoinSubType into, int count)[] BreakOne(CoinSubType coin) => coin switch
    {
        CoinSubType.Token500 => [(CoinSubType.Token100, 5)],
        CoinSubType.Token100 => [(CoinSubType.Token25, 4)],
        CoinSubType.Token25 => [(CoinSubType.Token5, 5)],
        CoinSubType.Token5 => [(CoinSubType.Token1, 5)],
        CoinSubType.Money10 => [(CoinSubType.Money5, 2)],
        CoinSubType.Money5 => [(CoinSubType.Money2, 2), (CoinSubType.Money1, 1)],
        CoinSubType.Money2 => [(CoinSubType.Money1, 2)],
        _ => [],
    };

    // ---- streams ----

    /// <summary>A running stream: its coins, where they come from, and how many have fallen so far.</summary>
    private sealed class Stream(CoinGroup group, ResourceSources source)
    {
        public readonly CoinGroup group = group;
        public readonly ResourceSources source = source;
        public int dropped;

        public int left => group.numberOfCoins - dropped;
    }

    private void StartStreams(CoinGroup[] groups, ResourceSources source, PartnerRewardedCoins? counter, bool resumed = false)
    {
        // An empty or negative rain drops nothing and announces nothing.
        var streams = groups.Where(g => g.numberOfCoins > 0).ToArray();
        if (streams.Length == 0) return;
        if (!isActiveAndEnabled)
        {
            EngineLog.Warning($"A rain of {streams.Sum(g => g.totalValue)} from {source} was asked of a coin rainer that is not running.");
            return;
        }
        // The whole rain is queued before the first coin falls, so the popups count down from its full size.
        foreach (var g in streams)
        {
            if (CoinKinds.IsMoney(g.typeOfCoins)) totalNumberOfMoneyRaining += g.numberOfCoins;
            else totalNumberOfTokensRaining += g.numberOfCoins;
        }
        foreach (var g in streams) StartCoroutine(RainStream(new Stream(g, source), counter, resumed));
    }

    private IEnumerator RainStream(Stream stream, PartnerRewardedCoins? counter, bool resumed)
    {
        var group = stream.group;
        var source = stream.source;
        runningStreams.Add(stream);
        bool money = CoinKinds.IsMoney(group.typeOfCoins);
        bool dailyMission = source == ResourceSources.DailyMission;

        AudioEvents.PlayMusic.Publish((int)SoundNames.rainingCoinsMusic);
        areCoinsRaining = true;
        if (dailyMission) areDailyMissionCoinsRaining = true;
        PlayfieldEvents.CoinRainStarted.Publish();
        ChangeRunningStreams(counter, dailyMission, +1);
        ShowQueuePopup(money, true);
        if (resumed) ShowQueueLeft(money, money ? totalNumberOfMoneyRaining : totalNumberOfTokensRaining);

        // Seconds still to wait before the next coin. What a frame overshoots is carried to the next
        // coin, so a stream keeps its length at any frame rate and drops several coins a frame when
        // they are closer together than a frame. A stream carried over a restart was saved between two
        // coins: its next one falls a spacing (at most a second) after the table is back.
        float owed = resumed ? MathF.Min(group.rateBetweenCoins, 1f) : 0f;
        while (owed > 1e-5f)
        {
            yield return null;
            owed -= Time.deltaTime;
        }
        for (int i = 0; i < group.numberOfCoins; i++)
        {
            // The wait below runs on while paused; the hold is here, before the next coin.
            while (isPaused) yield return null;

            int left = money ? --totalNumberOfMoneyRaining : --totalNumberOfTokensRaining;
            ShowQueueLeft(money, left);

            var coin = runtime.Services.Get(ref coinSpawner)?.CreateCoin(group.typeOfCoins, source, CoinSpawner.randomX);
            stream.dropped++;
            if (coin is not null && counter is not null)
            {
                if (dailyMission) PartnerRewardedCoins.droppedDailyTokensValue += coin.value;
                else counter.droppedTokensValue += coin.value;
            }
            if (group.rateBetweenCoins > 0f)
            {
                owed += group.rateBetweenCoins;
                while (owed > 1e-5f)
                {
                    yield return null;
                    owed -= Time.deltaTime;
                }
            }
            else
            {
                yield return null;
            }
        }

        runningStreams.Remove(stream);
        int stillQueued = money ? totalNumberOfMoneyRaining : totalNumberOfTokensRaining;
        if (stillQueued <= 0)
        {
            areCoinsRaining = false;
            if (dailyMission) areDailyMissionCoinsRaining = false;
            ShowQueuePopup(money, false);
        }
        ChangeRunningStreams(counter, dailyMission, -1);
        PlayfieldEvents.CoinRainEnded.Publish();
        AudioEvents.StopMusic.Publish();
    }

    private static void ShowQueuePopup(bool money, bool active)
    {
        if (money) PlayfieldEvents.MoneyInQueueCounterPopupActive.Publish(active);
        else PlayfieldEvents.TokensInQueueCounterPopupActive.Publish(active);
    }

    private static void ShowQueueLeft(bool money, int left)
    {
        if (money) PlayfieldEvents.MoneyInQueueTextUpdated.Publish(left);
        else PlayfieldEvents.TokensInQueueTextUpdated.Publish(left);
    }

    private static void ChangeRunningStreams(PartnerRewardedCoins? counter, bool dailyMission, int by)
    {
        if (counter is null) return;
        if (dailyMission) counter.dailyMissionsRainingCounter += by;
        else counter.BonusCoinsRainingCounter += by;
    }
}
