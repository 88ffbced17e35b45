using System.Diagnostics;
using Zolvani.Engine;
using Zolvani.Platform.Analytics;
using Quillo.Rembry;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Setup;

/// <summary>Options shared by the window and the headless runner.</summary>
public sealed class GameOptions
{
    /// <summary>The data folder; null keeps the runtime's choice (the per-user folder unless told otherwise).</summary>
    public string? dataDir;
    /// <summary>Without <see cref="dataDir"/>: play in a temporary folder, deleted when the game ends.</summary>
    public bool temporaryData;
    public int? seed;
    public bool multithreadedPhysics = true;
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
        rt.Physics.Multithreaded = options.multithreadedPhysics;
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
    /// was saved at the end, then whether errors were logged.
    /// </summary>
    public static int RunHeadless(GameOptions options, float seconds, bool autoplay, TextWriter output, CancellationToken stop = default)
    {
        var refs = Start(options);
        var rt = Runtime.Current;
        AutoplayBot? bot = autoplay ? refs.managers.AddComponent<AutoplayBot>() : null;
        var stats = new PlayStats();
        const float dt = 1f / 60f;
        int framesPerMinute = 60 * 60;
        int totalFrames = (int)MathF.Ceiling(seconds / dt);
        double costSum = 0, costMax = 0;
        int minute = 0, framesRun = 0;
        var wall = Stopwatch.StartNew();
        stats.WatchSlots(refs.slots);
        DailyPlayer? daily = autoplay ? refs.managers.AddComponent<DailyPlayer>() : null;
        var missionsWindow = refs.missions.GetComponent<Features.MissionsUIManager>();
        output.WriteLine("minute | tokens | money | supply | on table | collected | lost | taps | spins | frame ms (mean/max) | prizes | heat | heat waves | wheel spins | missions completed");
        for (int f = 1; f <= totalFrames; f++)
        {
            rt.Frame(dt);
            framesRun = f;
            var cost = rt.LastFrame.TotalMs;
            costSum += cost;
            if (cost > costMax) costMax = cost;
            bool stopping = stop.IsCancellationRequested;
            bool lastFrame = f == totalFrames || stopping;
            if (f % framesPerMinute == 0 || lastFrame)
            {
                minute++;
                int frames = f % framesPerMinute == 0 ? framesPerMinute : f % framesPerMinute;
                output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{minute,6} | {refs.economy.tokens,6} | {refs.economy.money,7:F2} | {refs.supply.availableTokens,6} | {refs.coinsWorld.childCount,8} | {stats.collected,9} | {stats.lost,4} | {bot?.taps ?? 0,4} | {stats.spins,5} | {costSum / frames,8:F2}/{costMax:F2} | {stats.TakePrizes()} | {refs.heatWave.HeatMeterLevel,4:F0} | {refs.heatWave.wavesStarted,10} | {refs.fortuneWheel.drawn.Count,11} | {missionsWindow?.completedSinceStart ?? 0,18}"));
                costSum = 0;
                costMax = 0;
            }
            if (stopping) break;
        }
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"simulated {framesRun * dt:F2} s{(framesRun < totalFrames ? " (stopped early)" : "")} in {wall.Elapsed.TotalSeconds:F1} s of wall time; errors logged: {stats.errors}"));
        stats.Dispose();
        if (!GameExit.QuitAndSave())
        {
            output.WriteLine("the game could not be saved");
            return ExitCodes.SaveNotWritten;
        }
        return stats.errors == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }
}

/// <summary>Counts what happens at the edges and the errors logged, for the headless report.</summary>
public sealed class PlayStats : IDisposable
{
    public int collected, lost, errors, spins;
    private readonly Dictionary<SlotWinType, int> prizes = new();
    private SlotsManager? slots;
    private readonly Action<LogLevel, string> previousSink;

    public PlayStats()
    {
        ObjectsFall.coinFell += OnCoinFell;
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

    /// <summary>The outcomes since the last call, as "Cats×2 TwentyfiveToken".</summary>
    public string TakePrizes()
    {
        var text = string.Join(" ", prizes.Select(p => p.Value > 1 ? $"{p.Key}×{p.Value}" : p.Key.ToString()));
        prizes.Clear();
        return text.Length == 0 ? "-" : text;
    }

    private void OnCoinFell(bool counted)
    {
        if (counted) collected++;
        else lost++;
    }

    public void Dispose()
    {
        ObjectsFall.coinFell -= OnCoinFell;
        EngineLog.Sink = previousSink;
        if (slots is not null)
        {
            SlotsEvents.SlotsStarted.Unlisten(OnSlotsStarted);
            SlotsEvents.SlotsEnded.Unlisten(OnSlotsEnded);
        }
    }
}

/// <summary>
/// Plays like a person: taps at random places above the table a few times a second, and waits
/// for the supply to refill when it runs dry.
/// </summary>
public sealed class AutoplayBot : Component
{
    public int taps;
    public float minInterval = 0.25f, maxInterval = 0.6f;
    private float nextTap = 1f;
    private bool waitingForSupply;
    private AvailableCoinsManager? supply;

    protected override void Start() => supply = FindObjectOfType<AvailableCoinsManager>();

    protected override void Update()
    {
        nextTap -= Time.deltaTime;
        if (nextTap > 0) return;
        nextTap = Rng.Range(minInterval, maxInterval);
        if (supply is not null)
        {
            // Out of tokens: a person waits until a handful have come back.
            if (supply.availableTokens <= 0) waitingForSupply = true;
            if (waitingForSupply && supply.availableTokens < 8) return;
            waitingForSupply = false;
        }
        float x = Rng.Range(0.1f, 0.9f) * Screen.width;
        float y = 0.35f * Screen.height;
        // A person taps the table, not the buttons beside it.
        if (Runtime.Current.Ui.IsPointerOverUI(new System.Numerics.Vector2(x, y))) return;
        Runtime.Current.Input.Tap(x, y);
        taps++;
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
