using System.Diagnostics;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Setup;

namespace Zolvani.Bench;

/// <summary>
/// Physics step cost on the game's table: coins resting (sleeping allowed) and coins pushed by the moving
/// pusher (sleeping off, so every coin is simulated every step), on one thread and on Jitter's worker threads.
/// These piles are brick-laid 77 coins a layer, so 300 coins stand four layers deep: a worst case next to the
/// game's own opening heap of two layers, which the last rows step as the game does.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 1f / 60f;

    public static void Run(BenchTable table)
    {
        table.Columns("coins", "scene", "threads", "ms/step", "bytes/step", "awake", "drift 5 s", "sunk");
        var total = Stopwatch.StartNew();
        int threads = Runtime.Current.Physics.ThreadCount;
        foreach (int n in new[] { 100, 300, 1000, 2000 })
        {
            foreach (bool pushed in new[] { false, true })
            {
                var scene = new CoinTable(n, pushed);
                scene.Settle(pushed ? 3f : 4f);
                string drift = "", sunk = "";
                if (!pushed)
                {
                    var (d, s) = scene.Drift(5f);
                    drift = d.ToString("F4", System.Globalization.CultureInfo.InvariantCulture);
                    sunk = s.ToString();
                }
                int steps = n <= 300 ? 300 : 150;
                var (ms1, b1) = scene.Measure(false, steps);
                table.Row(n, pushed ? "pushed" : "resting", 1, ms1, b1, scene.Awake, drift, sunk);
                var (msN, bN) = scene.Measure(true, steps);
                table.Row(n, pushed ? "pushed" : "resting", threads, msN, bN, scene.Awake, "", "");
                scene.Dispose();
            }
        }
        // The game itself: its opening heap (two layers in front of the pusher), the pusher's real strokes, the
        // autoplay bot dropping coins, sleeping on. What a player's machine steps, as opposed to the all-awake
        // budget above.
        foreach (bool multithreaded in new[] { false, true })
        {
            var (coins, ms, awake) = GameHeap(multithreaded);
            table.Row(coins, "game", multithreaded ? threads : 1, ms, "", awake, "", "");
        }
        table.Row("total bench time s", total.Elapsed.TotalSeconds, "", "", "", "", "", "");
    }

    /// <summary>
    /// Pushed piles (every coin awake, as in the table above) stepped on 1 to all of Jitter's threads, in the regular
    /// order on the workers: where more threads stop paying, which the window's thread choice follows.
    /// </summary>
    public static void Threads(BenchTable table)
    {
        int most = Math.Max(1, Environment.ProcessorCount - 1);
        var counts = new[] { 1, 2, 4, 8, most }.Where(t => t <= most).Distinct().ToArray();
        table.Columns(["coins", .. counts.Select(t => $"{t} thr ms")]);
        foreach (int n in new[] { 150, 300, 600, 1000, 2000 })
        {
            var scene = new CoinTable(n, pushed: true);
            scene.Settle(2f);
            var cells = new List<object> { n };
            Runtime.Current.Physics.Repeatable = false; // on the workers, the regular order (as the window steps)
            foreach (int t in counts)
            {
                Runtime.Current.Physics.ThreadCount = t;
                // The fastest of three rounds: the machine is shared.
                double best = double.MaxValue;
                for (int round = 0; round < 3; round++) best = Math.Min(best, scene.Measure(t > 1, n <= 600 ? 200 : 100).ms);
                cells.Add(best);
            }
            table.Row([.. cells]);
            scene.Dispose();
        }
    }

    /// <summary>
    /// The pushed piles side by side with raw Jitter2 on the same layout: the engine as a headless run steps it (one
    /// thread, the deterministic order) and as the window does (its thread count for this machine, Jitter's regular
    /// order), with and without the rest rule, and on every thread; Jitter2 used directly beside each. The fastest and
    /// the median of three rounds, the cases taken in turn so that a busy spell of the machine is shared out.
    /// </summary>
    public static void Pushed(BenchTable table)
    {
        int all = Math.Max(2, Environment.ProcessorCount - 1);
        table.Columns("coins", "case", "threads", "ms/step (best of 3)", "median of 3", "awake", "at rest");
        foreach (int n in new[] { 300, 1000, 2000 })
        {
            // The threads the window's choice gives this many awake coins, for the raw row beside it.
            int window = n > PhysicsThreads.AllThreadsAbove ? all : n > PhysicsThreads.MultithreadAbove ? Math.Max(2, all / 2) : 1;
            var cases = new List<(string name, int threads, Func<(double ms, int awake, int frozen)> run)>
            {
                ("raw Jitter2, regular order", 1, () => Raw(n, 1, Jitter2.SolveMode.Regular)),
                ("raw Jitter2, deterministic order", 1, () => Raw(n, 1, Jitter2.SolveMode.Deterministic)),
                ("engine, deterministic order", 1, () => Engine(n, 1, repeatable: true, rest: false)),
                ("engine, deterministic order, rest rule (headless)", 1, () => Engine(n, 1, repeatable: true, rest: true)),
                ("raw Jitter2, regular order", window, () => Raw(n, window, Jitter2.SolveMode.Regular)),
                ("engine as the window steps, no rest rule", window, () => Engine(n, 0, repeatable: false, rest: false)),
                ("engine as the window steps (rest rule)", window, () => Engine(n, 0, repeatable: false, rest: true)),
                ("raw Jitter2, regular order", all, () => Raw(n, all, Jitter2.SolveMode.Regular)),
                ("raw Jitter2, deterministic order", all, () => Raw(n, all, Jitter2.SolveMode.Deterministic)),
                ("engine, regular order", all, () => Engine(n, all, repeatable: false, rest: false)),
                ("engine, deterministic order", all, () => Engine(n, all, repeatable: true, rest: false)),
            };
            var results = cases.Select(_ => new List<(double ms, int awake, int frozen)>()).ToList();
            for (int round = 0; round < 3; round++)
                for (int i = 0; i < cases.Count; i++) results[i].Add(cases[i].run());
            for (int i = 0; i < cases.Count; i++)
            {
                var sorted = results[i].OrderBy(r => r.ms).ToList();
                table.Row(n, cases[i].name, cases[i].threads, sorted[0].ms, sorted[1].ms, sorted[0].awake, sorted[0].frozen);
            }
        }
    }

    private static (double ms, int awake, int frozen) Raw(int n, int threads, Jitter2.SolveMode mode)
    {
        bool multithreaded = threads > 1;
        if (multithreaded) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
        using var raw = new RawJitterTable(n, mode);
        raw.Settle(3f);
        return (raw.Measure(multithreaded, n <= 300 ? 300 : 150), n, 0);
    }

    /// <summary>The engine's pushed pile on <paramref name="threads"/> threads, or with 0 as the window chooses them.</summary>
    private static (double ms, int awake, int frozen) Engine(int n, int threads, bool repeatable, bool rest)
    {
        var scene = new CoinTable(n, pushed: true);
        var physics = Runtime.Current.Physics;
        bool multithreaded = threads != 1;
        if (threads == 0) PhysicsThreads.Apply(physics, multithreaded: true, threads: 0);
        else physics.ThreadCount = threads;
        physics.Repeatable = repeatable;
        physics.FreezeResting = rest;
        scene.Settle(3f);
        var (ms, _) = scene.Measure(multithreaded, n <= 300 ? 300 : 150);
        var result = (ms, scene.Awake, physics.FrozenBodyCount);
        scene.Dispose();
        return result;
    }

    private static (int coins, double ms, double awake) GameHeap(bool multithreaded)
    {
        var dir = Directory.CreateTempSubdirectory("zolvani-bench").FullName;
        EngineLog.MinimumLevel = LogLevel.Error;
        var refs = GameApp.Start(new GameOptions { dataDir = dir, seed = 5, multithreadedPhysics = multithreaded, analyticsFiles = false });
        var rt = Runtime.Current;
        GameApp.AddAutoplay(refs);
        rt.Frames(180);
        double ms = 0, awake = 0;
        int steps = 0;
        for (int f = 0; f < 900; f++)
        {
            long before = rt.Physics.StepCount;
            rt.Frame(Dt);
            if (rt.Physics.StepCount == before) continue;
            ms += rt.Physics.LastStepMs;
            awake += rt.Physics.AwakeBodyCount;
            steps++;
        }
        int coins = refs.coinsWorld.childCount;
        rt.Quit();
        DataFolder.Override(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Runtime.Reset();
        return (coins, ms / Math.Max(1, steps), awake / Math.Max(1, steps));
    }

    /// <summary>The game's table (surface y = 0, x ±3.6, z 0..17) with a pusher at the back and coins piled in front of it.</summary>
    private sealed class CoinTable : IDisposable
    {
        private readonly PhysicsWorld physics;
        private readonly Transform pusher;
        private readonly bool pushed;
        private readonly List<Rigidbody> coins = new();
        private float phase;

        public CoinTable(int count, bool pushed)
        {
            this.pushed = pushed;
            Runtime.Reset();
            physics = Runtime.Current.Physics;
            physics.AllowSleeping = !pushed;
            // Stepped as the window steps: the deterministic order on one thread, the regular one on the workers.
            physics.Repeatable = false;

            var table = new GameObject("Table");
            table.transform.position = new Vector3(0f, -0.5f, 8.5f);
            var top = table.AddComponent<BoxCollider>();
            top.size = new Vector3(7.2f, 1f, 17f);
            top.material = new PhysicsMaterial(0.4f, 0f);

            // Walls at the sides and the front keep the coins on the table, and a floor catches any that still
            // get over, so the count stays what the row says and nothing falls for ever.
            foreach (var (pos, size) in new[]
            {
                (new Vector3(0f, -3f, 8.5f), new Vector3(20f, 1f, 30f)),
                (new Vector3(-3.7f, 2f, 8.5f), new Vector3(0.2f, 4f, 17f)),
                (new Vector3(3.7f, 2f, 8.5f), new Vector3(0.2f, 4f, 17f)),
                (new Vector3(0f, 2f, -0.1f), new Vector3(7.6f, 4f, 0.2f)),
            })
            {
                var wall = new GameObject("Wall");
                wall.transform.position = pos;
                wall.AddComponent<BoxCollider>().size = size;
            }

            var p = new GameObject("Pusher");
            p.transform.position = PusherPosition(0f);
            var prb = p.AddComponent<Rigidbody>();
            prb.isKinematic = true;
            p.AddComponent<BoxCollider>().size = new Vector3(7.2f, 1f, 4f);
            pusher = p.transform;

            var coinsWorld = new GameObject("Coins").transform;
            // Brick-laid layers in front of the pusher: 7 × 11 coins a layer, odd layers shifted half a coin.
            for (int i = 0; i < count; i++)
            {
                int layer = i / 77, k = i % 77;
                float x = -3f + (k % 7) * 0.95f + (layer % 2) * 0.45f;
                float z = 0.8f + (k / 7) * 0.9f + (layer % 2) * 0.4f;
                var c = new GameObject("Coin", coinsWorld) { tag = "coin" };
                c.transform.position = new Vector3(x, 0.062f + layer * 0.122f, z);
                var rb = c.AddComponent<Rigidbody>();
                rb.mass = 1f;
                rb.friction = 0.4f;
                rb.restitution = 0.05f;
                var cyl = c.AddComponent<CylinderCollider>();
                cyl.radius = 0.45f;
                cyl.height = 0.12f;
                coins.Add(rb);
            }
        }

        public int Awake => physics.AwakeBodyCount;

        private static Vector3 PusherPosition(float phase)
            => new(0f, 0.5f, 12f + 2f + 1.5f * MathF.Sin(phase)); // front face between 10.5 and 13.5

        private void OneStep()
        {
            if (pushed)
            {
                phase += Dt * (2f * MathF.PI / 4f); // a 4 s stroke
                pusher.position = PusherPosition(phase);
            }
            physics.Step(Dt);
            physics.DispatchEvents();
        }

        public void Settle(float seconds)
        {
            physics.Multithreaded = false;
            int n = (int)(seconds / Dt);
            for (int i = 0; i < n; i++) OneStep();
        }

        /// <summary>Largest movement of a coin still on the table over <paramref name="seconds"/>, and the coins whose centre is below the surface.</summary>
        public (float drift, int sunk) Drift(float seconds)
        {
            var start = coins.Select(c => c.transform.position).ToArray();
            Settle(seconds);
            float drift = 0f;
            int sunk = 0;
            for (int i = 0; i < coins.Count; i++)
            {
                var p = coins[i].transform.position;
                if (p.Y < 0f) sunk++;
                else drift = MathF.Max(drift, Vector3.Distance(start[i], p));
            }
            return (drift, sunk);
        }

        public (double ms, double bytes) Measure(bool multithreaded, int steps)
        {
            physics.Multithreaded = multithreaded;
            for (int i = 0; i < 30; i++) OneStep();
            GC.Collect();
            long before = GC.GetTotalAllocatedBytes(true);
            double ms = 0;
            for (int i = 0; i < steps; i++)
            {
                OneStep();
                ms += physics.LastStepMs;
            }
            long after = GC.GetTotalAllocatedBytes(true);
            physics.Multithreaded = false;
            return (ms / steps, (after - before) / (double)steps);
        }

        public void Dispose() => Runtime.Reset();
    }
}
