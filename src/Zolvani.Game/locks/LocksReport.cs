using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Locks;

/// <summary>
/// The locks' share of a headless run: the features unlocked so far on each minute's line (column "unlocked"), at the
/// end the minute each one unlocked and how far the others are, and each unlock as a reached name ("cats unlocked").
/// </summary>
public sealed class LocksReport : RunReport
{
    private readonly List<Lock> locks;
    private readonly Runtime runtime;
    private readonly float startedAt;
    private readonly List<(TutorialEvent feature, float seconds)> unlocked = new();

    public LocksReport(List<Lock> locks)
    {
        this.locks = locks;
        runtime = Runtime.Current;
        startedAt = runtime.Time.time;
        LocksEvents.CarsButtonUnlocked.Listen(OnCats);
        LocksEvents.OfferWallUnlocked.Listen(OnOfferWall);
        LocksEvents.PiggyBankUnlocked.Listen(OnPiggyBank);
        LocksEvents.DailyMissionsUnlocked.Listen(OnDailyMissions);
        LocksEvents.SpinWheelUnlocked.Listen(OnWheel);
    }

    public override void Dispose()
    {
        LocksEvents.CarsButtonUnlocked.Unlisten(OnCats);
        LocksEvents.OfferWallUnlocked.Unlisten(OnOfferWall);
        LocksEvents.PiggyBankUnlocked.Unlisten(OnPiggyBank);
        LocksEvents.DailyMissionsUnlocked.Unlisten(OnDailyMissions);
        LocksEvents.SpinWheelUnlocked.Unlisten(OnWheel);
    }

    private void OnCats() => Note(TutorialEvent.CarsButtonUnlocked);
    private void OnOfferWall() => Note(TutorialEvent.OfferWallUnlocked);
    private void OnPiggyBank() => Note(TutorialEvent.PiggyBankUnlocked);
    private void OnDailyMissions() => Note(TutorialEvent.DailyMissionsUnlocked);
    private void OnWheel() => Note(TutorialEvent.SpinWheelUnlocked);

    private void Note(TutorialEvent feature)
    {
        if (!unlocked.Exists(u => u.feature == feature)) unlocked.Add((feature, runtime.Time.time - startedAt));
    }

    /// <summary>The features unlocked in this run, in the order they opened, with the seconds into the run.</summary>
    public IReadOnlyList<(TutorialEvent feature, float seconds)> unlocks => unlocked;

    public const string Header = "unlocked";

    public override IEnumerable<ReportColumn> Columns => [new(Header, _ => Cell())];

    // How many are open, and the last that opened: "2/5 piggy bank".
    private string Cell()
    {
        string last = unlocked.Count > 0 ? " " + LocksSetup.NameOf(unlocked[^1].feature) : "";
        return ($"{unlocked.Count}/{locks.Count}" + last).PadRight(18);
    }

    /// <summary>The minute line of a run on which something that happened <paramref name="seconds"/> in first shows.</summary>
    public static int MinuteOf(float seconds) => (int)(seconds / 60f) + 1;

    public override IEnumerable<string> EndLines
    {
        get
        {
            var opened = unlocked.Select(u => $"{LocksSetup.NameOf(u.feature)} at {MinuteOf(u.seconds)}");
            yield return "unlocked: " + (unlocked.Count > 0 ? string.Join(", ", opened) : "none");
            // Locks of a scene that was reset are gone without an unlock; only those still standing are named.
            var standing = locks.Where(l => l && !l.removing && !unlocked.Exists(u => u.feature == l.lockBreakEvent))
                .Select(l => $"{LocksSetup.NameOf(l.lockBreakEvent)} {UILock.Number(Math.Min(l.currentAmount, l.neededToBreakLock))}/{UILock.Number(l.neededToBreakLock)}")
                .ToList();
            if (standing.Count > 0) yield return "still locked: " + string.Join(", ", standing);
        }
    }

    public override IEnumerable<string> Reached => unlocked.Select(u => LocksSetup.NameOf(u.feature) + " unlocked");
}
