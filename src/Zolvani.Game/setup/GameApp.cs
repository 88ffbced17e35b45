using System.Diagnostics;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Platform.Analytics;
using Quillo.Rembry;
using Zolvani.Game.Boosters;
using Zolvani.Game.Cats;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Setup;

/// <summary>Options shared by the window and the headless runner.</summary>
public sealed class GameOptions
{
    /// <summary>The data folder; null keeps the runtime's choice (the per-user folder unless told otherwise).</summary>
    public string? dataDir;
    /// <summary>Without <see cref="dataDir"/>: play in a temporary folder, deleted when the game ends.</summary>
    public bool temporaryData;
    public int? seed;
    /// <summary>
    /// Physics may use worker threads, once enough coins are awake for them to pay (the window). Off, every step
    /// runs on the calling thread, as a headless run does so that a seed gives the same game every time.
    /// </summary>
    public bool multithreadedPhysics = true;
    /// <summary>Most threads a multithreaded step uses, the calling one included; 0 chooses from the machine.</summary>
    public int physicsThreads;
    /// <summary>Write analytics and attribution to JSON-lines files in the data folder.</summary>
    public bool analyticsFiles = true;
    /// <summary>No connectivity probe and no network time read, whatever the settings say.</summary>
    public bool offline;
    /// <summary>The debug keys (free rains, forced prizes, pause, reset) are live; off for players.</summary>
    public bool debugKeys;
    /// <summary>
    /// Multithreaded steps keep Jitter's deterministic solve order too, so a recorded window session replays
    /// exactly (the order repeats on any thread count); off, they take the faster regular order.
    /// </summary>
    public bool repeatablePhysics;
    /// <summary>Registers the host's services in the fresh world before the scene is built (its clocks, its probe).</summary>
    public Action<Runtime>? platform;
    /// <summary>Scene values and booster data from these files instead of the ones among the assets (to compare two).</summary>
    public string? scenePath, boostersPath;
    /// <summary>Coins poured onto the table at start until it holds this many (a heap of that size to measure); null pours none.</summary>
    public int? coins;
}

/// <summary>Starts the game: a fresh runtime for the calling flow, its data folder, the random seed, the services and the game scene.</summary>
public static class GameApp
{
    public static GameScene.Refs Start(GameOptions options)
    {
        var rt = Runtime.Reset();
        if (options.dataDir is not null) rt.DataFolder.Override(Path.GetFullPath(options.dataDir));
        else if (options.temporaryData) rt.DataFolder.UseTemporary();
        if (options.seed is int seed) rt.Random = new SeededRandom(seed);
        if (options.offline) GameConfig.Current.ForceOffline();
        Dispatcher.Initialize();
        PhysicsThreads.Apply(rt.Physics, options.multithreadedPhysics, options.physicsThreads, options.repeatablePhysics);
        options.platform?.Invoke(rt);
        if (options.analyticsFiles)
        {
            var folder = rt.DataFolder.Path;
            AnalyticsServices.Install(new JsonLinesAnalyticsService(folder), new JsonLinesAttributionService(folder));
        }
        GameScene.Register(options.scenePath is null ? null : SceneConfig.Load(options.scenePath), options.debugKeys, options.boostersPath);
        rt.Scenes.Load(GameScene.Name);
        if (options.coins is int coins) PouredHeap.TopUp(GameScene.Current!, coins);
        return GameScene.Current!;
    }

    /// <summary>
    /// Runs the scene without a window, faster than real time, with the autoplay bot tapping, for
    /// <paramref name="seconds"/> or until <paramref name="stop"/> (checked after each frame, so a stop during
    /// the start-up load still finds the game loaded and saves it). Returns the exit code: whether the game
    /// was saved at the end, then whether errors were logged. Each simulated minute prints a line of the columns the
    /// features registered (<see cref="FeatureHooks.reports"/>), in their order; the last lines give the end state:
    /// balances, coins and a digest of every pose on the table, the same for every run of one seed;
    /// <paramref name="atEnd"/> gets it too. With <paramref name="trace"/>, every frame writes a line of the state it
    /// ended with (random draws so far, balances, the table's digest, the physics world's digests): two runs of one
    /// seed compared line by line show the first frame where they part, and what part of the state parted.
    /// </summary>
    public static int RunHeadless(GameOptions options, float seconds, bool autoplay, TextWriter output, CancellationToken stop = default,
        Action<TableState>? atEnd = null, TextWriter? trace = null)
    {
        var refs = Start(options);
        var rt = Runtime.Current;
        CountingRandom? draws = null;
        if (trace is not null) rt.Random = draws = new CountingRandom(rt.Random);
        const float dt = 1f / 60f;
        // A seeded throwaway game repeats on any day and any machine: its clock starts at noon of the build's day and
        // runs with the frames (the daily draws and the day checks read it), and the machine's automatic-time setting
        // is not asked. Set before the first frame, whose load reads it. A kept game keeps the real clock: its saves
        // carry their times into the player's next start.
        if (options.seed is not null && options.temporaryData && options.dataDir is null && TimeFetcher.Instance is { } time)
        {
            int startFrame = rt.Time.frameCount;
            time.deviceClock = new SimulatedClock(BuildInfo.date.Date.AddHours(12), () => (rt.Time.frameCount - startFrame) * (double)dt);
            time.dontCheckAutoTime = true;
        }
        var errors = new ErrorCount();
        var reports = refs.hooks.reports.Select(make => make()).ToList();
        var columns = reports.SelectMany(r => r.Columns).ToList();
        GameObject? bot = autoplay ? AddAutoplay(refs) : null;
        int framesPerMinute = 60 * 60;
        int totalFrames = (int)MathF.Ceiling(seconds / dt);
        double costSum = 0, costMax = 0, restSum = 0;
        int minute = 0, framesRun = 0;
        var wall = Stopwatch.StartNew();
        output.WriteLine(string.Join(" | ", columns.Select(c => c.header)));
        for (int f = 1; f <= totalFrames; f++)
        {
            rt.Frame(dt);
            framesRun = f;
            if (trace is not null) trace.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{f} draws {draws!.draws} {TableState.Of(refs).Summary()} {rt.Physics.StateDigest()}"));
            var cost = rt.LastFrame.TotalMs;
            costSum += cost;
            restSum += rt.Physics.FrozenBodyCount;
            if (cost > costMax) costMax = cost;
            bool stopping = stop.IsCancellationRequested;
            bool lastFrame = f == totalFrames || stopping;
            if (f % framesPerMinute == 0 || lastFrame)
            {
                minute++;
                int frames = f % framesPerMinute == 0 ? framesPerMinute : f % framesPerMinute;
                var m = new RunMinute(minute, frames, costSum / frames, costMax, restSum / frames, bot);
                output.WriteLine(string.Join(" | ", columns.Select(c => c.cell(m))));
                costSum = 0;
                costMax = 0;
                restSum = 0;
            }
            if (stopping) break;
        }
        foreach (var line in reports.SelectMany(r => r.EndLines)) output.WriteLine(line);
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"simulated {framesRun * dt:F2} s{(framesRun < totalFrames ? " (stopped early)" : "")} in {wall.Elapsed.TotalSeconds:F1} s of wall time ({Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:F1} s of processor time); errors logged: {errors.count}"));
        var end = TableState.Of(refs);
        output.WriteLine(end.ToString());
        atEnd?.Invoke(end);
        foreach (var r in reports) r.Dispose();
        errors.Dispose();
        if (!GameExit.QuitAndSave())
        {
            output.WriteLine("the game could not be saved");
            return ExitCodes.SaveNotWritten;
        }
        return errors.count == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>Makes the autoplay bot: an object with every feature's part of it, in the features' order.</summary>
    public static GameObject AddAutoplay(GameScene.Refs refs)
    {
        var bot = new GameObject("Autoplay Bot");
        foreach (var add in refs.hooks.autoplayParts) add(bot);
        return bot;
    }

    /// <summary>Counts the errors logged while it is installed.</summary>
    private sealed class ErrorCount : IDisposable
    {
        public int count;
        private readonly Action<LogLevel, string> previousSink;

        public ErrorCount()
        {
            previousSink = EngineLog.Sink;
            EngineLog.Sink = (level, message) =>
            {
                if (level == LogLevel.Error) count++;
                previousSink(level, message);
            };
        }

        public void Dispose() => EngineLog.Sink = previousSink;
    }
}

/// <summary>
/// What a game holds at a moment: the balances, every coin on the table (kind and pose) in the table's order, the
/// other things lying on it (cats, game cards) and the moving parts (pusher, bucket), and how many bodies the
/// physics rest rule holds frozen.
/// </summary>
public sealed class TableState
{
    public int tokens;
    public float money;
    public int supply;
    public int frozen;
    public List<(CoinSubType kind, Vector3 position, Quaternion rotation)> coins = new();
    public List<(string name, Vector3 position, Quaternion rotation)> others = new();

    public static TableState Of(GameScene.Refs refs)
    {
        var state = new TableState
        {
            tokens = refs.economy.tokens, money = refs.economy.money, supply = refs.supply.availableTokens,
            frozen = Runtime.Current.Physics.FrozenBodyCount,
        };
        foreach (var t in refs.coinsWorld.Children)
            if (t.gameObject.GetComponent<Coin>() is { } coin) state.coins.Add((coin.subType, t.position, t.rotation));
        foreach (var t in refs.catsWorld.Children.Concat(refs.gameCardsWorld.Children).Append(refs.dozer.transform).Append(refs.bucket.transform))
            if (!t.gameObject.IsDestroyPending) state.others.Add((t.gameObject.name, t.position, t.rotation));
        return state;
    }

    /// <summary>A hash of the exact bits of every value: equal states, equal digests.</summary>
    public ulong Digest()
    {
        ulong h = 14695981039346656037UL;
        void Mix(uint bits) { for (int i = 0; i < 4; i++) { h ^= (bits >> (8 * i)) & 0xFF; h *= 1099511628211UL; } }
        void MixFloat(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        Mix((uint)tokens);
        MixFloat(money);
        Mix((uint)supply);
        void MixPose(Vector3 p, Quaternion q)
        {
            MixFloat(p.X); MixFloat(p.Y); MixFloat(p.Z);
            MixFloat(q.X); MixFloat(q.Y); MixFloat(q.Z); MixFloat(q.W);
        }
        Mix((uint)frozen);
        foreach (var (kind, p, q) in coins)
        {
            Mix((uint)kind);
            MixPose(p, q);
        }
        foreach (var (name, p, q) in others)
        {
            foreach (char c in name) Mix(c);
            MixPose(p, q);
        }
        return h;
    }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"end state: {tokens} tokens, {money:F2} money, {supply} in the supply, {coins.Count} coins on the table, table digest {Digest():x16}");

    /// <summary>One trace line's share: the balances (money to the last bit), the coin count and the digest.</summary>
    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"tokens {tokens} money {money:R} supply {supply} coins {coins.Count} frozen {frozen} digest {Digest():x16}");
}

/// <summary>A clock that stands at <paramref name="start"/> plus the seconds <paramref name="elapsed"/> gives (a run's simulated time).</summary>
public sealed class SimulatedClock(DateTime start, Func<double> elapsed) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(DateTime.SpecifyKind(start, DateTimeKind.Utc)).AddSeconds(elapsed());
}

/// <summary>Counts the draws of the random generator it wraps (a trace compares the counts of two runs).</summary>
public sealed class CountingRandom(IRandomSource inner) : IRandomSource
{
    public long draws;

    public double NextDouble()
    {
        draws++;
        return inner.NextDouble();
    }

    public int Next(int min, int max)
    {
        draws++;
        return inner.Next(min, max);
    }
}

/// <summary>
/// How the game steps its physics. One thread is the repeatable choice and, with the rest rule freezing the
/// heap's still coins, costs well under a millisecond at the table's steady state (a couple of hundred coins, some
/// hundred awake). Worker threads pay only once hundreds of coins are awake at once (a big rain, a pile the pusher
/// drives), and on a busy machine they cost more than they give with fewer; measured on 15 processors, 600 awake
/// coins step as fast on 4 to 8 threads as on 14, 2,000 go on gaining up to 14 (the bench's "threads" table).
/// </summary>
public static class PhysicsThreads
{
    /// <summary>Awake bodies from which a multithreaded step goes to the worker threads.</summary>
    public const int MultithreadAbove = 400;

    /// <summary>Awake bodies from which it uses all its threads rather than half of them.</summary>
    public const int AllThreadsAbove = 1200;

    /// <summary>Threads for a machine with <paramref name="processors"/> logical processors: all but one, for the window's own thread.</summary>
    public static int ForMachine(int processors) => Math.Max(1, processors - 1);

    public static void Apply(PhysicsWorld physics, bool multithreaded, int threads, bool repeatable = false)
    {
        physics.Multithreaded = false;
        if (!multithreaded) return;
        int n = threads > 0 ? threads : ForMachine(Environment.ProcessorCount);
        if (n <= 1) return;
        physics.MultithreadAbove = MultithreadAbove;
        physics.AllThreadsAbove = AllThreadsAbove;
        physics.ThreadCount = n;
        physics.Multithreaded = true;
        // Unless a session is recorded, the window needs no repeats: its big steps take Jitter's regular order, which
        // spreads a heap over the threads.
        physics.Repeatable = repeatable;
    }
}
