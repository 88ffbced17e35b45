using System.Diagnostics;
using Zolvani.Engine;
using Zolvani.Game.Cats;
using Zolvani.Game.Core;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Simulator;

/// <summary>A configuration to play: the scene values and booster data, by default the assets' own.</summary>
public sealed record SimConfig(string name, string? scenePath = null, string? boostersPath = null)
{
    public static readonly SimConfig Shipped = new("shipped");
}

/// <summary>One run: a profile, a configuration and a seed, for <see cref="hours"/> of the player's clock.</summary>
public sealed record RunPlan(SimProfile profile, SimConfig config, int seed, double hours)
{
    public string Label => $"{config.name}/{profile.name}/seed {seed}";
}

/// <summary>A session: when it began and ended on the player's clock, and whether the supply was empty at its end.</summary>
public readonly record struct SessionRecord(double startClock, double endClock, bool endedEmpty);

/// <summary>What one run leaves: its minutes (the CSV), its sessions and the times it reached things.</summary>
public sealed class RunResult(RunPlan plan)
{
    public readonly RunPlan plan = plan;
    public readonly MinuteTable minutes = new();
    public readonly List<SessionRecord> sessions = new();
    /// <summary>Clock seconds at which each name a feature reports reached (<see cref="RunReport.Reached"/>) first appeared.</summary>
    public readonly Dictionary<string, double> reachedAt = new();
    /// <summary>Clock seconds of every fall of the supply to nothing.</summary>
    public readonly List<double> supplyEmptyAt = new();
    public double playedSeconds, wallSeconds;
    /// <summary>The balances once the new game has loaded (after the first frame).</summary>
    public int startTokens;
    public float startMoney;
    public int errors;
    /// <summary>The first few errors the run logged, to say what went wrong.</summary>
    public readonly List<string> firstErrors = new();
    public string endState = "";
}

/// <summary>
/// Plays one run in the calling thread's world: the game as the headless runner starts it (seeded, offline, in a
/// throwaway folder, physics on this thread), the bot with the run's profile, and sessions: between two, the game
/// goes to the background as on a phone (<see cref="Runtime.SetApplicationPaused"/>), the player's clock moves on
/// by the time away and the return credits it as the game does. A row is written per minute of play.
/// </summary>
public static class SimRun
{
    public const float FrameSeconds = 1f / 60f;
    private const int FramesPerMinute = 3600;

    /// <param name="progress">called once a minute of play with the clock seconds and the played seconds so far.</param>
    public static RunResult Play(RunPlan plan, Action<double, double>? progress = null, CancellationToken stop = default)
    {
        var result = new RunResult(plan);
        var log = Runtime.Current.Log;
        // The runs share the console with the progress bar: errors are counted and the first few kept for the end.
        log.Sink = (level, message) =>
        {
            if (level != LogLevel.Error) return;
            if (result.errors++ < 3) result.firstErrors.Add(message);
        };
        var refs = GameApp.Start(new GameOptions
        {
            temporaryData = true, seed = plan.seed, offline = true, multithreadedPhysics = false, analyticsFiles = false,
            scenePath = plan.config.scenePath, boostersPath = plan.config.boostersPath,
        });
        var rt = Runtime.Current;
        long frames = 0;
        double away = 0;
        double Clock() => frames * (double)FrameSeconds + away;
        if (TimeFetcher.Instance is { } time)
        {
            time.deviceClock = new SimulatedClock(BuildInfo.date.Date.AddHours(12), Clock);
            time.dontCheckAutoTime = true;
        }
        var reports = refs.hooks.reports.Select(make => make()).ToList();
        var table = reports.OfType<TableReport>().First();
        var registered = reports.SelectMany(r => r.Columns).ToList();
        rt.Services.Register(plan.profile.bot);
        var bot = GameApp.AddAutoplay(refs);
        var cats = rt.Services.Get<ICatsLedger>();
        var sessionRandom = new Random(plan.seed * 7919 + 17);
        var rows = result.minutes;
        rows.SetColumns(registered.Select(c => c.header));

        double end = plan.hours * 3600;
        double frozenSum = 0;
        int minute = 0, framesInMinute = 0;
        bool wasEmpty = false;
        var wall = Stopwatch.StartNew();

        void Row()
        {
            minute++;
            var m = new RunMinute(minute, framesInMinute, 0, 0, framesInMinute == 0 ? 0 : frozenSum / framesInMinute, bot);
            var inventory = cats?.GetCatInventory();
            var newly = reports.SelectMany(r => r.Reached).Where(n => !result.reachedAt.ContainsKey(n)).Distinct().ToList();
            foreach (var n in newly) result.reachedAt[n] = Clock();
            rows.Add(new MinuteRow
            {
                minute = minute, clockSeconds = Clock(), session = result.sessions.Count + 1,
                tokens = refs.economy.tokens, money = refs.economy.money, supply = refs.supply.availableTokens,
                onTable = refs.coinsWorld.childCount, spins = table.spinsStarted,
                prizes = Enum.GetValues<SlotWinType>().Select(k => table.prizeTotals.GetValueOrDefault(k)).ToArray(),
                catsByLevel = Enumerable.Range(1, CatInventory.StarLevels).Select(s => inventory?.GetCurrentCats(s) ?? 0).Append(inventory?.TotalLuckyCats() ?? 0).ToArray(),
                reached = string.Join(' ', newly),
                cells = registered.Select(c => c.cell(m).Trim()).ToArray(),
            });
            frozenSum = 0;
            framesInMinute = 0;
            progress?.Invoke(Clock(), frames * (double)FrameSeconds);
        }

        var s = plan.profile.sessions;
        while (Clock() < end && !stop.IsCancellationRequested)
        {
            double sessionStart = Clock();
            double length = s is null ? double.PositiveInfinity : SimProfile.Draw(sessionRandom, s.minutes) * 60;
            double playedInSession = 0, emptyFor = 0;
            while (playedInSession < length && Clock() < end && !stop.IsCancellationRequested)
            {
                rt.Frame(FrameSeconds);
                if (frames++ == 0) (result.startTokens, result.startMoney) = (refs.economy.tokens, refs.economy.money);
                framesInMinute++;
                playedInSession += FrameSeconds;
                frozenSum += rt.Physics.FrozenBodyCount;
                bool empty = refs.supply.availableTokens <= 0;
                if (empty && !wasEmpty) result.supplyEmptyAt.Add(Clock());
                wasEmpty = empty;
                emptyFor = empty ? emptyFor + FrameSeconds : 0;
                if (framesInMinute == FramesPerMinute) Row();
                if (s is { leaveWhenEmptySeconds: > 0 } && emptyFor >= s.leaveWhenEmptySeconds) break;
            }
            result.sessions.Add(new SessionRecord(sessionStart, Clock(), refs.supply.availableTokens <= 0));
            if (s is null || Clock() >= end || stop.IsCancellationRequested) break;
            // Away: the phone puts the game in the background (it saves), the clock moves on, the return credits it.
            rt.SetApplicationPaused(true);
            away += Math.Min(SimProfile.Draw(sessionRandom, s.awayHours) * 3600, end - Clock());
            rt.SetApplicationPaused(false);
            if (Clock() >= end) break;
        }
        if (framesInMinute > 0) Row();
        result.playedSeconds = frames * (double)FrameSeconds;
        result.wallSeconds = wall.Elapsed.TotalSeconds;
        result.endState = TableState.Of(refs).ToString();
        foreach (var r in reports) r.Dispose();
        if (!GameExit.QuitAndSave()) result.errors++;
        return result;
    }
}
