using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Slots;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Missions;

/// <summary>
/// The daily missions: every UTC day a fresh set (one rewarded-video mission and two of other kinds, drawn by
/// weight) plus the completion mission that fills as the day's missions are claimed. Each mission counts its
/// own game event; the window shows them and claims their rewards.
/// </summary>
public sealed partial class MissionsManager : Component, IDailyMissionLists, ISaveSectionOwner
{
    public MissionSO[] allMissionsConfigured = DefaultMissions();
    public MissionSO? completionMission { get; set; } = DefaultCompletionMission();
    public int numberOfDailyMissions = 3;
    public DailyMissionsTypeChanceTable[] dailyMissionsTypeChanceTable = DefaultTypeTable();
    public List<MissionSO> todaysMissions { get; } = new();
    public List<MissionSO> alreadyPickedMissions { get; } = new();
    public readonly List<MissionSO> availableMissionsToPick = new();

    public IReadOnlyList<MissionSO> allMissions => allMissionsConfigured;

    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new DailyMissionsSave(this)];

    /// <summary>
    /// Where the day's draw takes its chances; when not set, a source seeded with the UTC day and the draws made so
    /// far, so the draw never shifts the table's own random sequence (seeded runs stay the same with or without
    /// the missions) and a day's draw comes out the same each time it is made.
    /// </summary>
    public IRandomSource? random;

    /// <summary>Days drawn since the game started (for tests and the headless report).</summary>
    public int daysDrawn { get; private set; }

    // The start-up's "Date And Time Updated" is published within "Everything Loaded", and both see the same day
    // change: the day is drawn once, by whichever comes first.
    private int drawnInFrame = -1;

    private bool DrawnThisFrame => drawnInFrame == Time.frameCount;

    /// <summary>The pool: every mission's description is its identity in the save.</summary>
    public static MissionSO[] DefaultMissions() =>
    [
        Mission("watch_ads_2", MissionTypes.WatchAds, 2, CoinType.Token, 100),
        Mission("watch_ads_4", MissionTypes.WatchAds, 4, CoinType.Token, 250),
        Mission("install_game_1", MissionTypes.InstallGames, 1, CoinType.Money, 100),
        Mission("collect_cats_2", MissionTypes.CollectCars, 2, CoinType.Token, 150),
        Mission("collect_cats_4", MissionTypes.CollectCars, 4, CoinType.Token, 300, 0.6f),
        Mission("collect_money_1", MissionTypes.CollectDollars, 1, CoinType.Token, 150),
        Mission("collect_money_3", MissionTypes.CollectDollars, 3, CoinType.Money, 40, 0.6f),
        Mission("heat_wave_1", MissionTypes.Special, 1, CoinType.Token, 200, sub: MissionSubtype.HeatWave),
        Mission("heat_wave_2", MissionTypes.Special, 2, CoinType.Money, 50, 0.5f, MissionSubtype.HeatWave),
        Mission("three_sevens_1", MissionTypes.Special, 1, CoinType.Token, 300, 0.7f, MissionSubtype.ThreeSevens),
    ];

    public static MissionSO DefaultCompletionMission() => Mission("complete_all", MissionTypes.CompletionReward, 3, CoinType.Token, 500);

    /// <summary>The kinds drawn beside the video mission.</summary>
    public static DailyMissionsTypeChanceTable[] DefaultTypeTable() =>
    [
        new(MissionTypes.InstallGames, 1f),
        new(MissionTypes.CollectCars, 1f),
        new(MissionTypes.CollectDollars, 1.2f),
        new(MissionTypes.Special, 1f),
    ];

    private static MissionSO Mission(string id, MissionTypes type, int count, CoinType reward, int rewardCount, float weight = 1f, MissionSubtype sub = MissionSubtype.HeatWave)
        => new()
        {
            description = id,
            _localizationKey = "DailyMissions_" + id,
            myType = type,
            mySubCategory = sub,
            count = count,
            rewardType = reward,
            rewardCount = rewardCount,
            probability = weight,
        };

    protected override void OnEnable()
    {
        PersistenceEvents.EverythingLoaded.Listen(Init);
        TrustedTimeEvents.DateAndTimeUpdated.Listen(CheckNewDay);
    }

    protected override void OnDisable()
    {
        PersistenceEvents.EverythingLoaded.Unlisten(Init);
        TrustedTimeEvents.DateAndTimeUpdated.Unlisten(CheckNewDay);
        foreach (var m in allMissionsConfigured) m?.StopListeningToMyAction();
        completionMission?.StopListeningToMyAction();
    }

    private static bool IsItANewDay() => TimeFetcher.Instance is { } time && time.IsItANewDay();

    private bool HaveMissions => todaysMissions.Count > 0 && todaysMissions[0] is not null;

    public void Init()
    {
        if (DrawnThisFrame || (!IsItANewDay() && HaveMissions))
        {
            EngineLog.Info("Update missions UI");
            UpdateMissionsUI();
        }
        else
        {
            EngineLog.Info("Trigger missions sequence");
            PayOutUnclaimed();
            DailyReset();
            drawnInFrame = Time.frameCount;
            // Yesterday's unclaimed missions are gone, and so is their badge.
            DailyMissionsEvents.ResetMissionNotificationCount.Publish();
        }
        DailyMissionsEvents.MissonsLoaded.Publish();
    }

    public void CheckNewDay()
    {
        if (DrawnThisFrame || (!IsItANewDay() && HaveMissions)) return;
        PayOutUnclaimed();
        DailyReset();
        drawnInFrame = Time.frameCount;
        DailyMissionsEvents.MissonsLoaded.Publish();
        DailyMissionsEvents.ResetMissionNotificationCount.Publish();
    }

    /// <summary>Told to the player when a new day paid out yesterday's completed missions that were not claimed.</summary>
    public const string paidOutKey = "DailyMissions_Message_PaidOut";

    /// <summary>
    /// Before a new day's draw: yesterday's missions that were complete but never claimed pay their rewards now, as
    /// their claim would have (the completion mission last, since those claims may complete it), and the player is
    /// told. Losing a reward that was earned because midnight came first would be a loss without a word.
    /// </summary>
    public int PayOutUnclaimed()
    {
        int paid = 0;
        foreach (var m in todaysMissions.Append(completionMission))
            if (m is not null && m.CheckIfICanReward())
            {
                m.GiveReward();
                paid++;
            }
        if (paid > 0)
        {
            EngineLog.Info($"A new day: {paid} completed mission(s) not claimed were paid out.");
            DailyMissionsEvents.DailyMissionsMessageShown.Publish(paidOutKey);
        }
        return paid;
    }

    /// <summary>Test hook: a new day's draw now.</summary>
    public void TestNewDay()
    {
        DailyReset();
        DailyMissionsEvents.ResetMissionNotificationCount.Publish();
    }

    /// <summary>Test hook: counts as one claimed mission.</summary>
    public void CallMissionDone() => DailyMissionsEvents.MissionRewardClaimed.Publish();

    public void ResetCompletionMission() => completionMission?.Reset();

    public void DailyReset()
    {
        foreach (var m in allMissionsConfigured) m?.Reset();
        completionMission?.Reset();
        availableMissionsToPick.Clear();
        foreach (var m in allMissionsConfigured)
            if (m is not null && !alreadyPickedMissions.Contains(m)) availableMissionsToPick.Add(m);
        var picked = DrawTheDay();
        todaysMissions.Clear();
        todaysMissions.AddRange(picked);
        // Recorded, so the next days offer the others of each kind before any comes back.
        foreach (var m in picked) if (!alreadyPickedMissions.Contains(m)) alreadyPickedMissions.Add(m);
        daysDrawn++;
        UpdateMissionsUI();
    }

    public void UpdateMissionsUI()
    {
        DailyMissionsEvents.UpdateMissionsUI.Publish(todaysMissions);
        if (completionMission is not null) DailyMissionsEvents.UpdateMissionsUI.Publish(completionMission);
    }

    /// <summary>The kinds of the day: a video mission, then kinds drawn by weight, each kind at most as often as the table lists it.</summary>
    public List<MissionTypes> DrawTypes() => DrawTypes(DrawSource());

    private IRandomSource DrawSource()
    {
        if (random is not null) return random;
        var today = TimeFetcher.Instance?.currentDateTime ?? DateTime.UtcNow;
        return new SeededRandom(unchecked(today.Date.DayNumber() * 7919 + daysDrawn));
    }

    private List<MissionTypes> DrawTypes(IRandomSource source)
    {
        var types = new List<MissionTypes> { MissionTypes.WatchAds };
        var copy = (dailyMissionsTypeChanceTable ?? []).Where(e => e is not null).ToList();
        for (int i = 1; i < numberOfDailyMissions; i++)
        {
            var type = ProbabilityCalculator.GetWeightedProbablityPrize(copy, source);
            int at = copy.FindIndex(e => e.prize == type);
            if (at >= 0) copy.RemoveAt(at);
            types.Add(type);
        }
        return types;
    }

    private List<MissionSO> DrawTheDay()
    {
        var picked = new List<MissionSO>();
        var source = DrawSource();
        foreach (var type in DrawTypes(source))
        {
            var candidates = availableMissionsToPick.Where(m => m.myType == type && !picked.Contains(m)).ToList();
            if (candidates.Count == 0)
            {
                // Every mission of the kind has had its day: they all come back.
                alreadyPickedMissions.RemoveAll(m => m.myType == type);
                foreach (var m in allMissionsConfigured)
                    if (m is not null && m.myType == type && !availableMissionsToPick.Contains(m)) availableMissionsToPick.Add(m);
                candidates = availableMissionsToPick.Where(m => m.myType == type && !picked.Contains(m)).ToList();
            }
            var table = candidates.Select(m => new DailyMissionDataChanceTable(m, m.probability)).ToArray();
            var mission = ProbabilityCalculator.GetWeightedProbablityPrize(table, source);
            if (mission is null)
            {
                EngineLog.Warning($"No {type} mission to draw; the day has one mission fewer.");
                continue;
            }
            picked.Add(mission);
        }
        return picked;
    }
}

internal static class DayNumbers
{
    /// <summary>Days since 1 January of year 1, as an int.</summary>
    public static int DayNumber(this DateTime date) => (int)(date.Ticks / TimeSpan.TicksPerDay);
}
