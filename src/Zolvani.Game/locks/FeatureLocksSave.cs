using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Locks;

/// <summary>A feature lock in the scene, identified by its break event.</summary>
public interface IFeatureLock
{
    TutorialEvent lockBreakEvent { get; }

    float currentAmount { get; set; }

    bool lockBroken { get; set; }

    bool appearedBefore { get; set; }

    /// <summary>Frees the feature and removes the lock after <paramref name="delay"/> seconds.</summary>
    void Obliterate(float delay);

    /// <summary>Set once <see cref="Obliterate"/> was called: the lock is on its way out and is saved no more.</summary>
    bool removing => false;

    /// <summary>The start-up load is over: every "Everything Loaded" handler has run.</summary>
    void LoadFinished() { }
}

/// <summary>
/// The feature locks in the progress record: one record per lock in the scene, found by its break event. The
/// locks have no manager of their own; the save manager holds this section, as it keeps the count of locks
/// removed ("locksDestroyed"), which the restore reads. Without a lock in the scene the section is absent and
/// the saved records are carried.
/// </summary>
public sealed class FeatureLocksSave(SaveManager save) : SaveSection<SerializableUserScore>(save)
{
    public override bool present => base.present && SceneLocks().Count > 0;

    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.locks)];

    public override void Write(SerializableUserScore record)
        => record.locks = SceneLocks().Where(static l => !l.removing)
            .Select(static l => new SerializableLock(l.currentAmount, l.lockBroken, l.appearedBefore, l.lockBreakEvent)).ToList();

    /// <summary>The most progress a lock takes from a save: beyond any amount a lock asks for.</summary>
    public const float maxSavedAmount = 1e9f;

    /// <summary>
    /// With fewer locks removed than there are, each lock takes its record and a lock without one was removed in
    /// an earlier run (it goes after a moment); with as many or more removed, every lock goes at once.
    /// </summary>

    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        var locks = SceneLocks();
        int present = locks.Count;
        int destroyed = Math.Max(0, record.locksDestroyed);
        if (destroyed >= present)
        {
            foreach (var l in locks) l.Obliterate(0f);
            return;
        }
        // A save from before lock records existed (no key): the locks still standing are the first ones. So is a
        // save from before the locks, an empty list with no lock ever removed: every removal is counted, so with
        // none counted no lock can have gone, and its record is what is missing. An empty list with removals counted
        // means what it says (a scene with a lock more than the save's, say): those locks went.
        if (record.locks is NoLockRecords || (record.locks.Count == 0 && destroyed == 0))
            for (int i = 0; i < present - destroyed; i++)
                record.locks.Add(new SerializableLock(locks[i].currentAmount, locks[i].lockBroken, locks[i].appearedBefore, locks[i].lockBreakEvent));
        var gone = new List<IFeatureLock>();
        foreach (var l in locks)
        {
            var saved = record.locks.Find(s => s.type == l.lockBreakEvent);
            if (saved is null)
            {
                gone.Add(l);
                continue;
            }
            l.currentAmount = check.Amount(saved.currentAmount, $"locks[{l.lockBreakEvent}].currentAmount", 0f, maxSavedAmount);
            l.lockBroken = saved.lockBroken;
            l.appearedBefore = saved.appearedBefore;
        }
        foreach (var l in gone) l.Obliterate(SaveManager.removedLockDelay);
    }

    // After every "Everything Loaded" handler: the locks start only once everything that hears their unlocks listens.
    public override void Loaded()
    {
        foreach (var l in SceneLocks()) l.LoadFinished();
    }

    public override void StartNewGame()
    {
        foreach (var l in SceneLocks())
        {
            l.currentAmount = 0;
            l.lockBroken = false;
            l.appearedBefore = false;
        }
    }

    public override string ToString() => "the feature locks";

    private static List<IFeatureLock> SceneLocks()
    {
        var locks = EngineObject.FindObjectsOfType<IFeatureLock>(includeInactive: true);
        locks.RemoveAll(static l => l is EngineObject { IsDestroyPending: true });
        return locks;
    }
}
