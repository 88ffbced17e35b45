using System.Globalization;
using System.Numerics;
using Zolvani.Desktop.Hosting;
using Zolvani.Engine;
using Zolvani.Game.Setup;
using Zolvani.Platform.Net;
using Quillo.Rembry;
using Zolvani.Game.Services;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Desktop.Replays;

/// <summary>
/// Records a window session into the data folder's <see cref="FolderName"/> folder, one file per session (the
/// newest <see cref="Kept"/> are kept): the saves it started from, its seed and options, each frame's length, every
/// input with its frame, and every answer from outside (clocks, network time, the connectivity probe). Played back
/// headless (<see cref="ReplayPlayer"/>) it ends in the same state. The window's physics keeps Jitter's
/// deterministic order meanwhile, which repeats on any thread count.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    public const string FolderName = "replays";
    public const int Kept = 5;
    /// <summary>No save or settings file is larger (the save manager reads none over 4 MB).</summary>
    public const int MaxSavedFileBytes = 4 << 20;

    private readonly ReplayHeader header;
    private ReplayWriter? writer;
    private RecordingProbe? probe;
    private RecordingOffers? offers;
    private Runtime? observed;
    private bool inBackground;
    private (int w, int h) screen;
    private int frames, multithreadedFrames;
    private bool throwaway;

    /// <summary>The replay file, once the game's folder is known.</summary>
    public string? FilePath { get; private set; }

    private SessionRecorder(ReplayHeader header) => this.header = header;

    /// <summary>
    /// Prepares the recording of the session <paramref name="options"/> describe, before the game starts: draws a seed
    /// if none was given and copies the saves the game is about to load.
    /// </summary>
    public static SessionRecorder Prepare(Options options, int screenWidth, int screenHeight)
    {
        options.Seed ??= Environment.TickCount;
        var header = new ReplayHeader
        {
            build = SessionFingerprint.Build,
            configuration = SessionFingerprint.Configuration(),
            recordedAt = DateTime.UtcNow,
            seed = options.Seed.Value,
            debugKeys = options.Debug,
            offline = GameConfig.Current.offline,
            coins = options.Coins,
            physicsThreads = options.PhysicsThreads ?? PhysicsThreads.ForMachine(Environment.ProcessorCount),
            screenWidth = screenWidth,
            screenHeight = screenHeight,
        };
        if (options.DataDir is { } folder) header.saves = SavedFiles(folder);
        return new SessionRecorder(header) { screen = (screenWidth, screenHeight) };
    }

    /// <summary>
    /// The files a start reads: the saves, their backups and records, the settings store (top-level regular files,
    /// the replays, logs and locks left out).
    /// </summary>
    public static List<(string, byte[])> SavedFiles(string folder)
    {
        var files = new List<(string, byte[])>();
        if (!Directory.Exists(folder)) return files;
        foreach (var path in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(path);
            if (!name.EndsWith(".json", StringComparison.Ordinal) && !name.EndsWith(".json.bak", StringComparison.Ordinal)) continue;
            try
            {
                var info = new FileInfo(path);
                if (info.LinkTarget is not null || info.Length > MaxSavedFileBytes) continue;
                files.Add((name, File.ReadAllBytes(path)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Replay: {name} could not be read for the session's recording ({ex.Message}); its replay starts without it.");
            }
        }
        return files;
    }

    /// <summary>Makes the game's options record: the repeatable physics order, and the host's clocks and probe wrapped.</summary>
    public void Install(GameOptions game)
    {
        game.repeatablePhysics = true;
        var before = game.platform;
        game.platform = rt =>
        {
            before?.Invoke(rt);
            Open(rt.DataFolder.Path);
            throwaway = rt.DataFolder.IsTemporary;
            if (writer is null) return;
            rt.Services.Register<TimeProvider>(new RecordingClock(TimeProvider.System, writer));
            rt.Services.Register<INetworkTime>(new RecordingNetworkTime(new HttpNetworkTime(), writer));
            rt.Services.Register<IAutomaticClock>(new RecordingAutomaticClock(SystemAutomaticClock.Shared, writer));
            var inner = rt.Services.Get<IConnectivityProbe>() ?? new HttpConnectivityProbe();
            rt.Services.Register<IConnectivityProbe>(probe = new RecordingProbe(inner, writer));
            if (rt.Services.Get<Quillo.Rembry.IPlexaSdk>() is { } wall && rt.Services.Get<Quillo.Rembry.IVeyraSdk>() is { } attribution)
            {
                offers = new RecordingOffers(wall, attribution, writer);
                rt.Services.Register<Quillo.Rembry.IPlexaSdk>(offers);
                rt.Services.Register<Quillo.Rembry.IVeyraSdk>(offers);
            }
            Observe(rt);
        };
    }

    private void Open(string dataFolder)
    {
        if (writer is not null) return;
        try
        {
            string folder = Path.Combine(dataFolder, FolderName);
            Directory.CreateDirectory(folder);
            Prune(folder, Kept - 1);
            string stamp = header.recordedAt.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            for (int n = 0; writer is null; n++)
            {
                string path = Path.Combine(folder, $"session-{stamp}{(n == 0 ? "" : "-" + n)}{ReplayFile.Extension}");
                FileStream file;
                // Always a new file, never through a link.
                try { file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read); }
                catch (IOException) when (File.Exists(path) && n < 100) { continue; }
                writer = new ReplayWriter(file, header);
                FilePath = path;
            }
            EngineLog.Info($"Replay: this session is recorded in {FilePath} (seed {header.seed}).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Replay: this session cannot be recorded ({ex.Message}).");
        }
    }

    /// <summary>Deletes the oldest replays until at most <paramref name="keep"/> are left.</summary>
    public static void Prune(string folder, int keep)
    {
        var replays = Directory.GetFiles(folder, "session-*" + ReplayFile.Extension).Order(StringComparer.Ordinal).ToList();
        for (int i = 0; i < replays.Count - keep; i++)
        {
            try { File.Delete(replays[i]); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { EngineLog.Warning($"Replay: an old replay could not be deleted ({ex.Message})."); }
        }
    }

    private void Observe(Runtime rt)
    {
        if (ReferenceEquals(rt, observed) || writer is null) return;
        if (observed is not null) observed.Input.Observer = null;
        var w = writer;
        rt.Input.Observer = e => w.Input(e);
        observed = rt;
    }

    /// <summary>After the window decided foreground or background: a change is kept where it happened.</summary>
    public void Presence(Runtime rt)
    {
        if (writer is null || rt.ApplicationPaused == inBackground) return;
        inBackground = rt.ApplicationPaused;
        writer.Background(inBackground);
    }

    /// <summary>The wheel turned over <paramref name="at"/>: the host scrolls the list under it, laid out for the screen's size now.</summary>
    public void Wheel(Vector2 at, float amount)
    {
        NoteScreen();
        writer?.Wheel(at, amount);
    }

    private void NoteScreen()
    {
        if (writer is null || (Screen.width, Screen.height) == screen) return;
        screen = (Screen.width, Screen.height);
        writer.Screen(screen.w, screen.h);
    }

    /// <summary>Just before the game runs a frame of <paramref name="dt"/>: the screen's size, the probe's answers, the frame.</summary>
    public void BeforeFrame(Runtime rt, float dt)
    {
        if (writer is null) return;
        Observe(rt);
        NoteScreen();
        probe?.Deliver();
        offers?.Deliver();
        writer.Frame(dt);
        frames++;
        if (rt.Physics.LastStepMultithreaded) multithreadedFrames++;
    }

    /// <summary>The session ends in <paramref name="state"/>: the line its replay must print too.</summary>
    public void End(TableState state)
    {
        writer?.End(state.ToString());
        if (FilePath is not null)
            EngineLog.Info($"Replay: the session's replay is {FilePath} ({frames} frames, {multithreadedFrames} of them after a step on worker threads); " +
                           (throwaway ? "it goes with the throwaway folder (name one with --data-dir to keep it)." : "play it with --replay."));
    }

    public void Dispose() => writer?.Dispose();
}
