using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Missions;

/// <summary>The daily missions manager's lists; missions are saved by their <c>description</c>.</summary>
public interface IDailyMissionLists
{
    IReadOnlyList<MissionSO> allMissions { get; }

    List<MissionSO> todaysMissions { get; }

    List<MissionSO> alreadyPickedMissions { get; }

    MissionSO? completionMission { get; }

    /// <summary>Resets the completion mission as the daily reset does.</summary>
    void ResetCompletionMission();
}

/// <summary>
/// The daily missions in the progress record: today's missions and the ones picked before, by description,
/// with their progress, and the completion mission's progress. The completion mission's own reference is
/// never filled and is always written empty.
/// </summary>
public sealed class DailyMissionsSave(IDailyMissionLists missions) : SaveSection<SerializableUserScore>(missions as EngineObject)
{
    public readonly IDailyMissionLists missions = missions;

    public override IReadOnlyList<string> fields =>
    [
        nameof(SerializableUserScore.todaysMissionsDesc),
        nameof(SerializableUserScore.alreadyPickedMissions),
        nameof(SerializableUserScore.completionMission),
        nameof(SerializableUserScore.completionMissionsProgress),
        nameof(SerializableUserScore.missionsProgress),
    ];

    public override void Write(SerializableUserScore record)
    {
        record.todaysMissionsDesc = new();
        record.missionsProgress = new();
        foreach (var m in missions.todaysMissions)
        {
            record.todaysMissionsDesc.Add(m?.description ?? "");
            record.missionsProgress.Add(m is null ? new MissionProgress() : new MissionProgress(m.currentCount, m.claimed, m.completed));
        }
        record.alreadyPickedMissions = missions.alreadyPickedMissions.Select(static m => m?.description ?? "").ToList();
        record.completionMission = new();
        record.completionMissionsProgress = missions.completionMission is { } done ? new MissionProgress(done.currentCount, done.claimed, done.completed) : new MissionProgress();
    }

    /// <summary>The most progress a mission takes from a save: beyond any target a mission sets.</summary>
    public const float maxSavedProgress = 1e9f;

    // Descriptions longer than any text the game writes match no mission; a mission is picked once, and today's
    // are distinct and no more than are configured, else the day is drawn anew. Progress counts are finite and
    // never below 0.
    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        var today = FindTodaysMissions(missions, record);
        var picked = FindAlreadyPickedMissions(missions, record).Distinct().ToList();
        if (missions.completionMission is { } done)
        {
            var p = record.completionMissionsProgress;
            done.currentCount = check.Amount(p.currentCount, "completionMissionsProgress.currentCount", 0f, maxSavedProgress);
            done.claimed = p.alreadyClaimed;
            done.completed = p.completed;
        }
        missions.alreadyPickedMissions.Clear();
        missions.alreadyPickedMissions.AddRange(picked);
        missions.todaysMissions.Clear();
        // A saved mission that is no longer configured: the day is drawn anew.
        if (today.Contains(null))
        {
            EngineLog.Warning("Save: one of today's saved missions is no longer configured; today's missions will be drawn again.");
            return;
        }
        if (today.Count > missions.allMissions.Count || today.Distinct().Count() != today.Count)
        {
            check.Dropped("todaysMissionsDesc", $"({today.Count} missions, some twice or more than are configured)");
            return;
        }
        for (int i = 0; i < today.Count; i++)
        {
            var m = today[i]!;
            if (i < record.missionsProgress.Count)
            {
                var p = record.missionsProgress[i];
                m.currentCount = check.Amount(p.currentCount, $"missionsProgress[{i}].currentCount", 0f, maxSavedProgress);
                m.claimed = p.alreadyClaimed;
                m.completed = p.completed;
            }
            missions.todaysMissions.Add(m);
        }
    }

    public override void StartNewGame()
    {
        missions.todaysMissions.Clear();
        missions.ResetCompletionMission();
        missions.alreadyPickedMissions.Clear();
    }

    public override string ToString() => "the daily missions";

    /// <summary>Today's saved missions as configured missions, in order; null where a description matches none (or there are no missions).</summary>
    public static List<MissionSO?> FindTodaysMissions(IDailyMissionLists? missions, SerializableUserScore record)
    {
        var found = new List<MissionSO?>();
        foreach (var d in record.todaysMissionsDesc ?? []) found.Add(FindMission(missions, d));
        return found;
    }

    /// <summary>The already-picked missions as configured missions; descriptions that match none are skipped.</summary>
    public static List<MissionSO> FindAlreadyPickedMissions(IDailyMissionLists? missions, SerializableUserScore record)
    {
        var found = new List<MissionSO>();
        int unknown = 0;
        foreach (var d in record.alreadyPickedMissions ?? [])
        {
            if (FindMission(missions, d) is { } m) found.Add(m);
            else unknown++;
        }
        if (unknown > 0) EngineLog.Warning($"Save: {unknown} already-picked mission(s) are no longer configured and are dropped.");
        return found;
    }

    private static MissionSO? FindMission(IDailyMissionLists? missions, string? description)
    {
        if (description is null || missions is null || description.Length > LoadCheck.MaxTextLength) return null;
        foreach (var m in missions.allMissions)
            if (m is not null && m.description == description) return m;
        return null;
    }
}
