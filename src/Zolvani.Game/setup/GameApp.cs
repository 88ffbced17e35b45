using System.Diagnostics;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Platform.Analytics;
using Quillo.Rembry;
using Zolvani.Game.Boosters;
using Zolvani.Game.Cats;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Features;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;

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
        PhysicsThreads.Apply(rt.Physics, options.multithreadedPhysics, options.physicsThreads);
        if (options.analyticsFiles)
        {
            var folder = rt.DataFolder.Path;
            AnalyticsServices.Install(new JsonLinesAnalyticsService(folder), new JsonLinesAttributionService(folder));
        }
        GameScene.Register(debugKeys: options.debugKeys);
        rt.Scenes.Load(GameScene.Name);
        return GameScene.Current!;
    }

    /// <summary>
    /// Runs the scene without a window, faster than real time, with the autoplay bot tapping, for
    /// <paramref name="seconds"/> or until <paramref name="stop"/> (checked after each frame, so a stop during
    /// the start-up load still finds the game loaded and saves it). Returns the exit code: whether the game
    /// was saved at the end, then whether errors were logged. The last lines give the end state: balances, coins
    /// and a digest of every pose on the table, the same for every run of one seed; <paramref name="atEnd"/> gets it too.
    /// With <paramref name="trace"/>, every frame writes a line of the state it ended with (random draws so far, balances,
    /// the table's digest, the physics world's digests): two runs of one seed compared line by line show the first
    /// frame where they part, and what part of the state parted.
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
        AutoplayBot? bot = autoplay ? refs.managers.AddComponent<AutoplayBot>() : null;
        var stats = new PlayStats();
        int framesPerMinute = 60 * 60;
        int totalFrames = (int)MathF.Ceiling(seconds / dt);
        double costSum = 0, costMax = 0, restSum = 0;
        int minute = 0, framesRun = 0;
        var wall = Stopwatch.StartNew();
        stats.WatchSlots(refs.slots);
        DailyPlayer? daily = autoplay ? refs.managers.AddComponent<DailyPlayer>() : null;
        var missionsWindow = refs.missions.GetComponent<Features.MissionsUIManager>();
        // "at rest": the coins the physics rest rule held frozen, on average over the minute.
        output.WriteLine("minute | tokens | money | supply | on table | collected | lost | taps | spins | frame ms (mean/max) | prizes | cats collected 1-5 stars | merges | boosters taken | piggy | at rest | heat | heat waves | wheel spins | missions completed");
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
                output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{minute,6} | {refs.economy.tokens,6} | {refs.economy.money,7:F2} | {refs.supply.availableTokens,6} | {refs.coinsWorld.childCount,8} | {stats.collected,9} | {stats.lost,4} | {bot?.taps ?? 0,4} | {stats.spins,5} | {costSum / frames,8:F2}/{costMax:F2} | {stats.TakePrizes()} | {stats.TakeCats()} | {stats.TakeMerges()} | {stats.TakeBoosters(refs.boosters),14} | {PiggyFill(refs.boosters),5} | {restSum / frames,7:F0} | {refs.heatWave.HeatMeterLevel,4:F0} | {refs.heatWave.wavesStarted,10} | {refs.fortuneWheel.drawn.Count,11} | {missionsWindow?.completedSinceStart ?? 0,18}"));
                costSum = 0;
                costMax = 0;
                restSum = 0;
            }
            if (stopping) break;
        }
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"simulated {framesRun * dt:F2} s{(framesRun < totalFrames ? " (stopped early)" : "")} in {wall.Elapsed.TotalSeconds:F1} s of wall time ({Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:F1} s of processor time); errors logged: {stats.errors}"));
        var end = TableState.Of(refs);
        output.WriteLine(end.ToString());
        atEnd?.Invoke(end);
        stats.Dispose();
        if (!GameExit.QuitAndSave())
        {
            output.WriteLine("the game could not be saved");
            return ExitCodes.SaveNotWritten;
        }
        return stats.errors == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>The piggy bank's fill as its button shows it ("45%"), or "-" without one.</summary>
    private static string PiggyFill(BoostersSetup.Parts boosters)
        => boosters.all.GetValueOrDefault(BoosterTypes.PiggyBank) is PiggyBankBooster piggy
            ? Math.Clamp((int)(piggy.fill * 100f), 0, 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%"
            : "-";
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

    public static void Apply(PhysicsWorld physics, bool multithreaded, int threads)
    {
        physics.Multithreaded = false;
        if (!multithreaded) return;
        int n = threads > 0 ? threads : ForMachine(Environment.ProcessorCount);
        if (n <= 1) return;
        physics.MultithreadAbove = MultithreadAbove;
        physics.AllThreadsAbove = AllThreadsAbove;
        physics.ThreadCount = n;
        physics.Multithreaded = true;
        // The window needs no repeats: its big steps take Jitter's regular order, which spreads a heap over the threads.
        physics.Repeatable = false;
    }
}

/// <summary>Counts what happens at the edges and the errors logged, for the headless report.</summary>
public sealed class PlayStats : IDisposable
{
    public int collected, lost, errors, spins;
    private readonly Dictionary<SlotWinType, int> prizes = new();
    private readonly int[] catsCollected = new int[CatInventory.StarLevels];
    private readonly List<int> merges = new();
    private SlotsManager? slots;
    private readonly Action<LogLevel, string> previousSink;

    public PlayStats()
    {
        ObjectsFall.coinFell += OnCoinFell;
        PlayfieldEvents.AddCatToInventory.Listen(OnCatCollected);
        EconomyEvents.MergedCatSlots.Listen(OnMerged);
        previousSink = EngineLog.Sink;
        EngineLog.Sink = (level, message) =>
        {
            if (level == LogLevel.Error) errors++;
            previousSink(level, message);
        };
    }

    /// <summary>Counts spins and notes each spin's outcome when it ends.</summary>
    public void WatchSlots(SlotsManager machine)
    {
        slots = machine;
        SlotsEvents.SlotsStarted.Listen(OnSlotsStarted);
        SlotsEvents.SlotsEnded.Listen(OnSlotsEnded);
    }

    // The outcome is fixed before the reels start; it is noted when the spin has paid.
    private SlotWinType? running;

    private void OnSlotsStarted()
    {
        spins++;
        running = slots is not null && slots ? slots.currentResult : null;
    }

    private void OnSlotsEnded()
    {
        if (running is SlotWinType result)
            prizes[result] = prizes.TryGetValue(result, out var n) ? n + 1 : 1;
        running = null;
    }

    private int boostersCounted;

    /// <summary>Boosters taken since the last call (button boosters, refills and piggy breaks).</summary>
    public int TakeBoosters(BoostersSetup.Parts boosters)
    {
        int total = boosters.buttons.boostersTaken + boosters.nonButtons.boostersTaken;
        int n = total - boostersCounted;
        boostersCounted = total;
        return n;
    }

    /// <summary>The outcomes since the last call, as "Cats×2 TwentyfiveToken".</summary>
    public string TakePrizes()
    {
        var text = string.Join(" ", prizes.Select(p => p.Value > 1 ? $"{p.Key}×{p.Value}" : p.Key.ToString()));
        prizes.Clear();
        return text.Length == 0 ? "-" : text;
    }

    private void OnCatCollected(Collectible cat)
    {
        if (cat is IStarLevelled { starLevel: >= 1 and <= CatInventory.StarLevels } c) catsCollected[c.starLevel - 1]++;
    }

    private void OnMerged(int starLevel) => merges.Add(starLevel);

    /// <summary>Cats collected over the edge since the last call, per star level, as "2/1/0/0/0".</summary>
    public string TakeCats()
    {
        var text = string.Join("/", catsCollected);
        Array.Clear(catsCollected);
        return text;
    }

    /// <summary>The star levels merged since the last call, as "1 1 2" (5 is a lucky cat).</summary>
    public string TakeMerges()
    {
        var text = merges.Count == 0 ? "-" : string.Join(" ", merges);
        merges.Clear();
        return text;
    }

    private void OnCoinFell(bool counted)
    {
        if (counted) collected++;
        else lost++;
    }

    public void Dispose()
    {
        ObjectsFall.coinFell -= OnCoinFell;
        PlayfieldEvents.AddCatToInventory.Unlisten(OnCatCollected);
        EconomyEvents.MergedCatSlots.Unlisten(OnMerged);
        EngineLog.Sink = previousSink;
        if (slots is not null)
        {
            SlotsEvents.SlotsStarted.Unlisten(OnSlotsStarted);
            SlotsEvents.SlotsEnded.Unlisten(OnSlotsEnded);
        }
    }
}

/// <summary>
/// Plays like a person: taps at random places above the table a few times a second, waits
/// for the supply to refill when it runs dry, and merges a full row of cats as soon as it can pay. Boosters it
/// takes as a player would: a few seconds after an offer slides in it takes it when that costs nothing (the free
/// first one, or a video while videos are granted at once), breaks the piggy bank when it is full, and takes the
/// token refill that way too.
/// </summary>
public sealed class AutoplayBot : Component
{
    public int taps;
    public float minInterval = 0.25f, maxInterval = 0.6f;
    private float nextTap = 1f;
    private bool waitingForSupply;
    private AvailableCoinsManager? supply;
    private ButtonBoostersManager? buttonBoosters;
    private NonButtonBoostersManager? nonButtonBoosters;
    private float offerSeenFor, windowSeenFor;
    private CatManager? cats;
    private float nextMergeLook = 2f;

    /// <summary>Seconds a person takes to notice an offer or read a window before choosing.</summary>
    public float decideSeconds = 3f;

    protected override void Start()
    {
        supply = FindObjectOfType<AvailableCoinsManager>();
        buttonBoosters = FindObjectOfType<ButtonBoostersManager>();
        nonButtonBoosters = FindObjectOfType<NonButtonBoostersManager>();
        cats = FindObjectOfType<CatManager>();
    }

    // A video is granted at once with videos off, or with no ad player to show one (headless).
    private bool VideosFree => !VentroManager.adsSwitchedOn || Runtime.Current.Services.Get<IRewardedAdPlayer>() is null;

    private void TakeBoosters()
    {
        if (buttonBoosters is { buttonShown: true, boosterActive: false, waitingAdResponse: false, currentActiveBooster: not null } b
            && (b.numberOfBoostersUsed == 0 || VideosFree))
        {
            offerSeenFor += Time.deltaTime;
            if (offerSeenFor >= decideSeconds)
            {
                offerSeenFor = 0f;
                UiEvents.ClickedVideoForButtonBooster.Publish();
            }
        }
        else offerSeenFor = 0f;

        if (nonButtonBoosters is null) return;
        if (nonButtonBoosters.piggyBank is { canBreakOpen: true } && !nonButtonBoosters.windowOpen)
            UiEvents.UserClickedPiggyBankButton.Publish();
        if (nonButtonBoosters.windowOpen && nonButtonBoosters.currentActiveBooster is { } nb && (nb.data.neverUsed || VideosFree))
        {
            windowSeenFor += Time.deltaTime;
            if (windowSeenFor >= decideSeconds)
            {
                windowSeenFor = 0f;
                UiEvents.NonButtonBoostersModalWindowActive.Publish(false);
                UiEvents.ClickedVideoForNonButtonBooster.Publish();
            }
        }
        else windowSeenFor = 0f;
    }

    protected override void Update()
    {
        TakeBoosters();
        MergeWhenPossible();
        nextTap -= Time.deltaTime;
        if (nextTap > 0) return;
        nextTap = Rng.Range(minInterval, maxInterval);
        if (supply is not null)
        {
            // Out of tokens: a person taps once more (the empty supply offers its refill), then waits until a
            // handful have come back.
            bool tapIntoEmpty = supply.availableTokens <= 0 && !waitingForSupply;
            if (supply.availableTokens <= 0) waitingForSupply = true;
            if (waitingForSupply && supply.availableTokens < 8 && !tapIntoEmpty) return;
            if (!tapIntoEmpty) waitingForSupply = false;
        }
        float x = Rng.Range(0.1f, 0.9f) * Screen.width;
        float y = 0.35f * Screen.height;
        Runtime.Current.Input.Tap(x, y);
        taps++;
    }

    // A look at the collection every couple of seconds, as a player glances at the full rows; the lowest level first,
    // whose merge may fill the next.
    private void MergeWhenPossible()
    {
        nextMergeLook -= Time.deltaTime;
        if (nextMergeLook > 0 || cats is null) return;
        nextMergeLook = 2f;
        for (int s = 1; s <= CatInventory.StarLevels; s++)
            if (cats.MergeProblem(s) is null)
            {
                cats.Merge(s);
                return;
            }
    }
}

/// <summary>
/// Uses the daily features as a player would: spins the wheel once a minute while draws are left and collects
/// the prizes when the wheel stops, takes the doubled payout at the end of a heat wave, and claims every mission
/// that is complete.
/// </summary>
public sealed class DailyPlayer : Component
{
    public float secondsBetweenSpins = 60f;
    private float untilSpin = 20f;
    private float untilClaims = 5f;
    private Features.MissionsUIManager? missions;

    protected override void OnEnable()
    {
        Features.FortuneWheelEvents.FortuneWheelPrizesWonPopupActive.Listen(OnPrizesShown);
        Features.HeatWaveEvents.HeatWaveEndedPopupActive.Listen(OnHeatWaveEnded);
    }

    protected override void OnDisable()
    {
        Features.FortuneWheelEvents.FortuneWheelPrizesWonPopupActive.Unlisten(OnPrizesShown);
        Features.HeatWaveEvents.HeatWaveEndedPopupActive.Unlisten(OnHeatWaveEnded);
    }

    protected override void Start() => missions = FindObjectOfType<Features.MissionsUIManager>();

    // A person reads the popup for a moment before pressing its button.
    private void OnPrizesShown(bool shown)
    {
        if (shown) Invoke(() => Features.FortuneWheelEvents.AwardFortuneWheelPrizes.Publish(), 1.5f);
    }

    private void OnHeatWaveEnded(bool shown)
    {
        if (shown) Invoke(() => FindObjectOfType<Features.HeatWaveEvent>()?.CollectCoinsInWaveX2(), 2f);
    }

    protected override void Update()
    {
        untilSpin -= Time.deltaTime;
        if (untilSpin <= 0f)
        {
            untilSpin = secondsBetweenSpins;
            Features.FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
        }
        untilClaims -= Time.deltaTime;
        if (untilClaims <= 0f && missions is not null)
        {
            untilClaims = 5f;
            foreach (var row in missions.rows)
                if (row.myMission is { } m && m.CheckIfICanReward()) row.CheckIfRewardIsDue();
        }
    }
}
