using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Zolvani.Engine;
using Zolvani.Game.Setup;

namespace Zolvani.Bench;

/// <summary>
/// The headless game side by side with raw Jitter2 on the same heap. The game plays on a seed (autoplay, one
/// thread, every rule on); at the start of each measured stretch its world is copied onto Jitter2 alone
/// (<see cref="RawHeap"/>), and the copy then steps as many steps with the pusher and bucket driven exactly as the
/// game drove them. A row per stretch: the game's whole frame and its physics step against the raw step.
/// </summary>
public static class SpeedBench
{
    private const float Dt = 1f / 60f;

    /// <summary>The steady heap: seed 4 played for a few minutes, then 40-second stretches, each against raw Jitter2.</summary>
    public static void Steady(BenchTable table)
    {
        table.Columns("stretch", "coins", "game awake / frozen", "thaws/s", "game ms/frame", "game physics ms/step", "game × real time",
            "raw awake", "raw Jitter2 ms/step (regular order)", "raw (deterministic order)", "game ÷ raw regular");
        var refs = Begin(new GameOptions { temporaryData = true, seed = 4, multithreadedPhysics = false, analyticsFiles = false, offline = true }, autoplay: true);
        var rt = Runtime.Current;
        rt.Frames(60 * 60 * 2);
        const int frames = 40 * 60;
        double frameSum = 0, rawSum = 0;
        int stretches = 0;
        for (int minute = 2; minute < 14; minute += 2)
        {
            var row = Compare(refs, frames);
            table.Row($"{minute}:00 +40 s", refs.coinsWorld.childCount, $"{row.awake:F0} / {row.frozen:F0}", row.thaws * 60.0 / frames, row.frameMs, row.stepMs, 1000.0 / 60 / row.frameMs,
                $"{row.rawAwake:F0}", row.rawRegular, row.rawDeterministic, row.frameMs / row.rawRegular);
            frameSum += row.frameMs;
            rawSum += row.rawRegular;
            stretches++;
            rt.Frames(60 * 60 * 2 - frames);
        }
        table.Row("all stretches", "", "", "", frameSum / stretches, "", 1000.0 / 60 / (frameSum / stretches), "", rawSum / stretches, "", frameSum / rawSum);
        End();
    }

    /// <summary>A freshly poured heap of 700 coins (as <c>--coins 700</c> pours it, no taps): its first seconds, game against raw Jitter2.</summary>
    public static void Poured(BenchTable table)
    {
        table.Columns("coins poured", "seconds", "game awake / frozen", "game ms/frame", "game physics ms/step",
            "raw awake", "raw Jitter2 ms/step (regular order)", "raw (deterministic order)", "game ÷ raw regular");
        foreach (int coins in new[] { 700 })
        {
            // A first pour, not counted, brings the game's and raw Jitter2's hot code to the optimising JIT: otherwise
            // the game's first seconds are measured unoptimised and raw Jitter2's, stepped after them, optimised.
            var warm = Begin(new GameOptions { temporaryData = true, seed = 4, multithreadedPhysics = false, analyticsFiles = false, offline = true, coins = coins }, autoplay: false);
            Runtime.Current.Frames(1);
            Compare(warm, 2 * 60);
            End();
            var refs = Begin(new GameOptions { temporaryData = true, seed = 4, multithreadedPhysics = false, analyticsFiles = false, offline = true, coins = coins }, autoplay: false);
            // One frame so that the poured coins have bodies; the copy starts from there.
            Runtime.Current.Frames(1);
            for (int second = 0; second < 6; second += 2)
            {
                var row = Compare(refs, 2 * 60);
                table.Row(coins, $"{second}–{second + 2}", $"{row.awake:F0} / {row.frozen:F0}", row.frameMs, row.stepMs, $"{row.rawAwake:F0}",
                    row.rawRegular, row.rawDeterministic, row.frameMs / row.rawRegular);
            }
            End();
        }
    }

    /// <summary>
    /// One player's simulated day: the headless game with the bot tapping for <c>ZOLVANI_BENCH_HOURS</c> simulated hours
    /// (24 unless set), one thread, as a balancing run plays it; its wall time and what a whole day would take at that pace.
    /// </summary>
    public static void Day(BenchTable table)
    {
        table.Columns("simulated hours", "wall s", "processor s", "× real time (wall)", "a 24 h day would take (wall min)", "(processor min)", "coins on table at end", "end state");
        float hours = float.TryParse(Environment.GetEnvironmentVariable("ZOLVANI_BENCH_HOURS"), NumberStyles.Float, CultureInfo.InvariantCulture, out float h) && h > 0 ? h : 24f;
        EngineLog.MinimumLevel = LogLevel.Error;
        TableState? end = null;
        var wall = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        GameApp.RunHeadless(new GameOptions { temporaryData = true, seed = 4, multithreadedPhysics = false, analyticsFiles = false, offline = true },
            hours * 3600f, autoplay: true, TextWriter.Null, atEnd: s => end = s);
        double seconds = wall.Elapsed.TotalSeconds;
        double used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        double speed = hours * 3600 / seconds;
        table.Row(hours, seconds, used, speed, 24 * 3600 / speed / 60, 24 * used / hours / 60, end?.coins.Count ?? 0, end?.Summary() ?? "");
        Runtime.Reset();
    }

    private static GameScene.Refs Begin(GameOptions options, bool autoplay)
    {
        EngineLog.MinimumLevel = LogLevel.Error;
        var refs = GameApp.Start(options);
        if (autoplay) GameApp.AddAutoplay(refs);
        return refs;
    }

    private static void End()
    {
        Runtime.Current.Quit();
        Runtime.Reset();
    }

    private readonly record struct Stretch(long thaws, double awake, double frozen, double frameMs, double stepMs, double rawAwake, double rawRegular, double rawDeterministic);

    /// <summary>The game for <paramref name="frames"/> frames from now, then raw Jitter2 from the same start with the same moving bodies.</summary>
    private static Stretch Compare(GameScene.Refs refs, int frames)
    {
        var rt = Runtime.Current;
        var physics = rt.Physics;
        var regular = new RawHeap(physics, SolveMode.Regular);
        var deterministic = new RawHeap(physics, SolveMode.Deterministic);
        var speeds = new List<(Jitter2.LinearMath.JVector, Jitter2.LinearMath.JVector)[]>(frames);
        double frameMs = 0, stepMs = 0, awake = 0, frozen = 0;
        long thaws = physics.ThawCount;
        int steps = 0;
        for (int f = 0; f < frames; f++)
        {
            long before = physics.StepCount;
            rt.Frame(Dt);
            frameMs += rt.LastFrame.TotalMs;
            if (physics.StepCount == before) continue;
            stepMs += physics.LastStepMs;
            awake += physics.AwakeBodyCount;
            frozen += physics.FrozenBodyCount;
            steps++;
            speeds.Add(regular.MoverSpeeds());
        }
        double Raw(RawHeap raw, out double meanAwake)
        {
            double ms = 0, a = 0;
            foreach (var s in speeds)
            {
                ms += raw.Step(s, Dt);
                a += raw.Awake;
            }
            meanAwake = a / Math.Max(1, speeds.Count);
            raw.Dispose();
            return ms / Math.Max(1, speeds.Count);
        }
        double r = Raw(regular, out double rawAwake);
        double d = Raw(deterministic, out _);
        int n = Math.Max(1, steps);
        return new Stretch(physics.ThawCount - thaws, awake / n, frozen / n, frameMs / frames, stepMs / n, rawAwake, r, d);
    }
}
