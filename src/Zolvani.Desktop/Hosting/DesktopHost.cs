using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Art;
using Zolvani.Desktop.Audio;
using Zolvani.Desktop.Rendering;
using Zolvani.Desktop.Replays;
using Zolvani.Desktop.Text;
using Zolvani.Desktop.Ui;
using Zolvani.Engine;
using Zolvani.Game.Ui;
using ECamera = Zolvani.Engine.Camera;
using Zolvani.Game.Core;
using Zolvani.Game.Setup;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// The windowed host: opens the portrait window, turns mouse and keys into engine input, runs one
/// engine frame per window frame, draws the scene, the UI and the debug readout.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 720, DefaultHeight = 1280;

    private readonly Options options;
    private Fonts fonts = null!;
    private LookLibrary looks = null!;
    private SceneRenderer scene = null!;
    private DebugReadout readout = new();
    private UiRenderer ui = null!;
    private ParticleDrawer particles = null!;
    private SpriteSheet sheet = null!;
    private SlotMachineDrawer slotMachine = null!;
    private BucketDrawer bucket = null!;
    private RaylibAudioBackend? audio;
    private Runtime? audioRuntime;
    private FontTextMeasurer measurer = null!;
    private Runtime? measuredRuntime;
    private readonly FrameTimer timer;
    private DrawProfile profile = new();
    private readonly WindowPresence presence = new();
    private double engineUpdateMs, enginePhysicsMs;
    private readonly PollInput pointer = new();
    private Vector2 lastPointer;
    private double clock;
    private int nextPress;
    /// <summary>The session's replay, unless <c>--no-record</c>.</summary>
    private SessionRecorder? recorder;
    private readonly DesktopNotices notices = new();
    /// <summary>The offer service, starting on the thread pool while the window opens.</summary>
    private readonly OfferServiceStart offers;

    private DesktopHost(Options options)
    {
        this.options = options;
        offers = OfferServiceStart.Begin(options.DataDir);
        profile = new DrawProfile { Enabled = options.Profile };
        if (options.Screenshot is null && !options.Profile) renderScale = new RenderScaleController(1000.0 / 60.0);
        // A measured run leaves its first second out of the averages.
        timer = new FrameTimer { SkipFrames = options.Frames is > 120 ? 60 : 0 };
    }

    public static int Run(Options options)
    {
        using var host = new DesktopHost(options);
        return host.Loop();
    }

    /// <summary>GL_RENDERER of the window's context.</summary>
    public string RendererName { get; private set; } = "";

    /// <summary>True when the window draws through a software rasteriser (llvmpipe under Xvfb, for one).</summary>
    public bool SoftwareRenderer { get; private set; }

    /// <summary>
    /// Opens the window hidden and without multisampling, reads which renderer it got, and only on a real GPU
    /// opens it again with 4× MSAA: a software rasteriser spends up to half its frame on the samples, and a
    /// window's multisampling cannot be turned off once it has it.
    /// </summary>
    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: raylib would otherwise wait inside EndDrawing for as long as the window is minimised, so the
        // game never learnt it was in the background (no save, no time away credited); the host pauses it itself.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Zolvani");
        RendererName = Gl.Renderer;
        CrashReport.Renderer = RendererName;
        SoftwareRenderer = Gl.IsSoftwareRenderer(RendererName);
        if (!SoftwareRenderer)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, "Zolvani");
        }
        else Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        SetIcon();
        if (options.WindowSize is var (w, h)) Raylib.SetWindowSize(w, h);
        else FitToMonitor();
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Uncapped ? 0 : 60);
    }

    /// <summary>The window's icon (the taskbar's and the window list's): the game's own, from the assets.</summary>
    public static void SetIcon()
    {
        string path = Path.Combine(AssetPaths.Root, "icon", "zolvani.png");
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (image.Width > 0) Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Shrinks the window, keeping its 9:16 shape, when the monitor is shorter than it.</summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        if (DefaultHeight <= mh && DefaultWidth <= mw) return;
        float scale = MathF.Min(mh * 0.92f / DefaultHeight, mw * 0.92f / DefaultWidth);
        int w = (int)(DefaultWidth * scale), h = (int)(DefaultHeight * scale);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
    }

    /// <summary>The camera's background of the game's table, which the splash shares.</summary>
    public static readonly Zolvani.Engine.Color TableBackground = new(0.10f, 0.05f, 0.16f);

    /// <summary>The screen's clear colour and the vertical wash behind the cabinet: lighter, warmer at the top.</summary>
    public static (Raylib_cs.Color clear, Raylib_cs.Color top, Raylib_cs.Color bottom) Wash(Zolvani.Engine.Color bg)
    {
        var top = Zolvani.Engine.Color.Lerp(bg, new Zolvani.Engine.Color(0.55f, 0.3f, 0.18f), 0.35f);
        var bottom = Zolvani.Engine.Color.Lerp(bg, Zolvani.Engine.Color.Black, 0.4f);
        return (bg.ToRaylib(), top.ToRaylib(), bottom.ToRaylib());
    }

    private Splash? splash;
    private LoadingScreen? loading;
    private ClipBank? clipBank;
    private double firstFrameMs, playableMs;
    private StartupSequence? startup;

    /// <summary>
    /// The start-up behind the splash. Each stage's weight is its share of a start on the development machine, so
    /// the bar moves at an even pace. The pictures are painted on the thread pool from the moment the fonts are
    /// in, while the main thread starts the sound and the game (its save); the textures stage uploads them.
    /// </summary>
    private StartupSequence BuildStartup(string fontDir)
    {
        var seq = new StartupSequence(() => ProcessClock.Ms);
        Task<IReadOnlyDictionary<string, PaintedTexture>>? lookArt = null;
        Task<SpriteSheet.Packed>? decorArt = null;
        int painted = 0;
        seq.Add("fonts", 8, () =>
        {
            fonts = new Fonts(fontDir);
            measurer = new FontTextMeasurer(fonts);
            var art = fonts.Art;
            var bold = fonts.BoldLarge;
            lookArt = Task.Run(() => LookLibrary.Paint(art, () => Interlocked.Increment(ref painted)));
            decorArt = Task.Run(() => SpriteSheet.PackDecor(bold));
        });
        seq.Add("sounds", 2, StartSound);
        seq.Add("the save", 25, () =>
        {
            Screen.width = Raylib.GetScreenWidth();
            Screen.height = Raylib.GetScreenHeight();
            // The game's start-up resets the runtime, so the measurer and the audio backend go in after it.
            if (!options.NoRecord && options.Showcase is null) recorder = SessionRecorder.Prepare(options, Screen.width, Screen.height);
            Startup.Start(options, game =>
            {
                notices.Install(game);
                offers.HandTo(game);
                recorder?.Install(game);
            });
            loading?.AnalyticsReady();
            InstallMeasurer();
            InstallAudio();
            rumble.InstallIfNeeded();
        });
        // The game's first frame (its first physics step) runs here rather than on the first frame shown; it
        // overlaps the painting that the textures stage waits for.
        seq.Add("first step", 15, () => StepGame(1f / 60f));
        seq.Add("textures", 15, () =>
        {
            if (!lookArt!.IsCompleted || !decorArt!.IsCompleted)
                return 0.9f * Volatile.Read(ref painted) / LookLibrary.PictureCount;
            looks = new LookLibrary(lookArt.Result);
            sheet = new SpriteSheet(decorArt.Result);
            return 1f;
        });
        seq.Add("meshes", 5, () =>
        {
            scene = new SceneRenderer(looks, leanCoins: SoftwareRenderer) { Profile = options.Profile ? profile : null };
            ui = new UiRenderer(fonts);
            var portraits = new CatPortraits(scene);
            ui.Icons.Painter = AdArt.Before(name => PartnerPictureTextures.Paint(name) ?? portraits.Paint(name));
            particles = new ParticleDrawer(looks, ui.Icons, sheet);
            scene.Particles = particles;
            slotMachine = new SlotMachineDrawer(looks, fonts, ui.Icons, sheet);
            scene.SlotMachine = slotMachine;
            bucket = new BucketDrawer(sheet);
            scene.Bucket = bucket;
        });
        return seq;
    }

    /// <summary>Opens the audio device; only when there is one are the clips synthesised (in the background).</summary>
    private void StartSound()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) clipBank = new ClipBank();
        else EngineLog.Info("No audio device; the game runs silent.");
    }

    /// <summary>The share of the bar left for the warm-up frame (the first engine frame and first draw, under the splash).</summary>
    private const float WarmUpShare = 0.15f;

    /// <summary>How long the start-up works between two splash frames.</summary>
    private const double StartupSliceMs = 40;

    private int Loop()
    {
        OpenWindow();
        string fontDir = Path.Combine(Zolvani.Game.Core.AssetPaths.Root, "fonts");
        loading = new LoadingScreen();
        splash = new Splash(fontDir);
        splash.Draw(0f, loading.loadingScreenFade.canvasGroup);
        firstFrameMs = ProcessClock.Ms;
        double splashAt = firstFrameMs;
        startup = BuildStartup(fontDir);
        while (!startup.Run(StartupSliceMs))
        {
            if (Raylib.WindowShouldClose() || QuitSignals.Requested) return Quit();
            double now = ProcessClock.Ms;
            loading.Update((float)((now - splashAt) / 1000.0), startup.Progress * (1f - WarmUpShare), loaded: false);
            splashAt = now;
            splash.Draw(loading.loadingBar, loading.loadingScreenFade.canvasGroup);
        }

        int frame = 0;
        bool fixedStep = options.Frames is not null;
        // The first frame runs under the splash: the first physics step and the first draw (shader variants,
        // the reel and icon pictures) cost several ordinary frames, and the player should not see them.
        bool warmUp = true;
        long last = Stopwatch.GetTimestamp();
        while (true)
        {
            if (Raylib.WindowShouldClose() || QuitSignals.Requested) break;
            if (!TrackPresence())
            {
                WaitInBackground();
                continue;
            }
            Screen.width = Raylib.GetScreenWidth();
            Screen.height = Raylib.GetScreenHeight();
            PumpInput();

            // Scripted runs step exactly 1/60 s so a screenshot after N frames shows the same moment on any machine.
            float dt = fixedStep ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), 0.1f);
            PressScripted();
            // The warm-up frame shows the state after the first step, which ran during the start-up.
            if (!warmUp) StepGame(dt);
            if (frame >= timer.SkipFrames)
            {
                engineUpdateMs += Runtime.Current.LastFrame.UpdateMs;
                enginePhysicsMs += Runtime.Current.LastFrame.PhysicsMs;
            }
            InstallMeasurer();
            InstallAudio();
            rumble.InstallIfNeeded();
            rumble.Apply();
            audio?.Update();

            readout.Apply(timer, scene.LastStats);
            long drawStart = Stopwatch.GetTimestamp();
            ui.Prepare(Runtime.Current.Ui);
            particles.Prepare();
            slotMachine.Prepare();
            Raylib.BeginDrawing();
            profile.BeginFrame();
            DrawWorldAndUi(warmUp || splash is not null);
            profile.Mark("ui");
            if (warmUp)
            {
                Rlgl.DrawRenderBatchActive();
                loading!.Update(dt, 1f - WarmUpShare, loaded: false);
                splash!.Paint(loading.loadingBar, loading.loadingScreenFade.canvasGroup);
            }
            else if (splash is not null && loading is not null && !fixedStep)
            {
                // The table plays while the loading screen fades off it.
                Rlgl.DrawRenderBatchActive();
                loading.Update(fixedStep ? dt : Math.Min(Raylib.GetFrameTime(), 0.1f), 1f, loaded: true);
                if (loading.stage == LoadingScreen.Stage.Done) DropSplash();
                else splash.Paint(loading.loadingBar, 1f, loading.loadingScreenFade.canvasGroup);
            }
            if (!warmUp) DrawStartNotice();
            // The warm-up frame is not one of the N frames a scripted run shows.
            if (!warmUp) frame++;
            bool last_ = !warmUp && options.Frames is int n && frame >= n;
            if (last_ && options.Screenshot is not null)
            {
                Rlgl.DrawRenderBatchActive();
                Capture(options.Screenshot);
            }
            Raylib.EndDrawing();
            profile.Mark("present");
            long now = Stopwatch.GetTimestamp();
            if (warmUp)
            {
                warmUp = false;
                // The painting left tens of megabytes of pixel buffers behind: hand that memory back now, while the
                // splash still shows, rather than keep it for the whole run.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
            else
            {
                if (playableMs == 0)
                {
                    playableMs = ProcessClock.Ms;
                    // A scripted run shows the table from its first frame: no fade over its pictures.
                    if (fixedStep) { loading?.Finish(); DropSplash(); }
                }
                double frameMs = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                timer.Add(frameMs, Stopwatch.GetElapsedTime(drawStart, now).TotalMilliseconds);
                renderScale?.Add(frameMs);
            }
            last = now;
            if (last_) break;
        }

        if (GameScene.Current is { } refs && options.Showcase is null)
        {
            var end = TableState.Of(refs);
            recorder?.End(end);
            // A scripted run ends with the line its replay ends with.
            if (options.Frames is not null) Console.WriteLine(end.ToString());
        }
        if (options.Frames is not null)
            Console.WriteLine($"frames {frame} ({timer.Count} averaged), frame {timer.RunAverageFrameMs:F2} ms, draw {timer.RunAverageDrawMs:F2} ms, " +
                              $"engine update {engineUpdateMs / Math.Max(1, timer.Count):F2} ms, physics {enginePhysicsMs / Math.Max(1, timer.Count):F2} ms, " +
                              $"coins {scene.LastStats.Coins}, draw calls {scene.LastStats.DrawCalls}, render scale {RenderScale:0.##}, renderer {RendererName}{(SoftwareRenderer ? " (software, no MSAA)" : "")}");
        if (options.Profile) Console.WriteLine(profile.Summary());
        if (options.Frames is not null)
        {
            Console.WriteLine(StartupSummary());
            Console.WriteLine(MemorySummary());
        }
        return Quit();
    }

    private static int Quit()
    {
        return GameExit.Quit();
    }

    /// <summary>One frame of the game, recorded with what came before it.</summary>
    private void StepGame(float dt)
    {
        recorder?.BeforeFrame(Runtime.Current, dt);
        clock += dt;
        Runtime.Current.Frame(dt);
    }

    private void DropSplash()
    {
        splash?.Dispose();
        splash = null;
    }

    /// <summary>The process's resident memory now and at its peak (Linux), and the managed heap.</summary>
    public static string MemorySummary()
    {
        string rss = "?", peak = "?";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return $"memory: resident {rss} MiB (peak {peak} MiB), managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MiB";

        static string Kib(string line) => (long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0).ToString("F0");
    }

    /// <summary>When the splash and the table first showed (ms after the process started) and what each stage took.</summary>
    public string StartupSummary()
    {
        var stages = startup?.Timings().Select(t => $"{t.name} {t.ms:F0}") ?? [];
        return $"start-up: first frame {firstFrameMs:F0} ms, table playable {playableMs:F0} ms (" + string.Join(", ", stages) +
               $", warm-up frame {playableMs - (startup?.Timings().LastOrDefault() is { } l ? l.startMs + l.ms : 0):F0})";
    }

    private readonly ScreenRumble rumble = new();

    /// <summary>Labels lay out with the real font; a reset runtime brings a fresh UI system that needs it again.</summary>
    private void InstallMeasurer()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(rt, measuredRuntime)) return;
        rt.Ui.TextMeasurer = measurer;
        measuredRuntime = rt;
    }

    /// <summary>
    /// Sound goes through the engine's audio system; the runtime shuts its backend down when it quits, so a new
    /// runtime gets a new backend.
    /// </summary>
    private void InstallAudio()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(rt, audioRuntime) || rt.IsQuitting) return;
        audio = new RaylibAudioBackend(clipBank);
        rt.Audio.Install(audio);
        audioRuntime = rt;
    }

    private static void Capture(string file)
    {
        var image = Raylib.LoadImageFromScreen();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null) Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        if (!ok) throw new IOException($"Could not write the screenshot to {file}.");
    }

    private RenderTexture2D sceneTarget;

    // The picture under an open window: the paused table and the HUD, dimmed by the window's shade.
    private RenderTexture2D underlay;
    private int underlayFingerprint;
    private bool underlayValid;
    private PauseManager? pauseManager;

    /// <summary>
    /// While a window's full-screen shade covers a paused table, what lies under the shade does not move: it is
    /// drawn once into a texture and copied each frame (a software renderer pays for every blended pixel of the
    /// shade and for the whole 3D view), and drawn again when anything under the shade changes.
    /// </summary>
    private void DrawWorldAndUi(bool splashUp)
    {
        // The scan of the draw list is cheap; the pause lookup runs only when a window's shade is up.
        int shade = splashUp ? -1 : ui.TopModalShade();
        if (shade >= 0 && !TablePaused()) shade = -1;
        if (shade < 0)
        {
            underlayValid = false;
            DrawWorld();
            ui.Draw();
            return;
        }
        int w = Screen.width, h = Screen.height;
        int fingerprint = HashCode.Combine(ui.Fingerprint(shade + 1), w, h);
        if (underlay.Texture.Width != w || underlay.Texture.Height != h)
        {
            if (underlay.Id != 0) Raylib.UnloadRenderTexture(underlay);
            underlay = Raylib.LoadRenderTexture(w, h);
            underlayValid = false;
        }
        if (!underlayValid || fingerprint != underlayFingerprint)
        {
            Raylib.BeginTextureMode(underlay);
            DrawScene(w, h);
            ui.Draw(0, shade + 1);
            Raylib.EndTextureMode();
            underlayValid = true;
            underlayFingerprint = fingerprint;
        }
        // Copied without blending: the texture's alpha is whatever the passes left there, the picture is opaque.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(underlay.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        profile.Mark("underlay");
        ui.Draw(shade + 1, ui.ItemCount);
    }

    private bool TablePaused()
    {
        if (pauseManager is null || pauseManager.gameObject is null || !pauseManager.gameObject.activeInHierarchy)
            pauseManager = EngineObject.FindObjectOfType<PauseManager>();
        return pauseManager is { paused: true };
    }

    /// <summary>The 3D view's resolution as a share of the window's (1 = drawn straight into the window).</summary>
    public float RenderScale => renderScale?.Scale ?? 1f;

    /// <summary>
    /// Follows the frame time. Off for screenshots, which should look the same on any machine, and when profiling,
    /// whose stalls would make it step down.
    /// </summary>
    private RenderScaleController? renderScale;

    /// <summary>
    /// The backdrop and the 3D view: straight into the window at full scale, else into a smaller target that is
    /// stretched over the window (the UI is drawn sharp over it either way).
    /// </summary>
    private void DrawWorld()
    {
        int w = Screen.width, h = Screen.height;
        if (RenderScale >= 0.999f)
        {
            DrawScene(w, h);
            return;
        }
        int tw = Math.Max(1, (int)MathF.Round(w * RenderScale)), th = Math.Max(1, (int)MathF.Round(h * RenderScale));
        if (sceneTarget.Texture.Width != tw || sceneTarget.Texture.Height != th)
        {
            if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(sceneTarget);
        DrawScene(tw, th);
        Raylib.EndTextureMode();
        // Render textures are stored bottom-up.
        Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        profile.Mark("upscale");
    }

    /// <summary>
    /// The 3D view with the backdrop drawn behind it after the opaque meshes (the cabinet hides most of the
    /// window, and the backdrop's blended lights cost a software rasteriser about 2 ms a frame over it).
    /// </summary>
    private void DrawScene(int w, int h)
    {
        var cam = ECamera.main;
        var (clear, _, _) = Wash(cam?.background ?? DefaultBackground);
        Raylib.ClearBackground(clear);
        backdropSize = (w, h);
        scene.Backdrop ??= DrawBackdropBehind;
        if (!scene.Draw(w, h)) DrawBackground(w, h);
    }

    private static readonly Zolvani.Engine.Color DefaultBackground = new(0.08f, 0.06f, 0.12f);
    private (int w, int h) backdropSize;

    /// <summary>The backdrop in screen space inside the 3D pass: depth-tested against the cabinet, never written.</summary>
    private void DrawBackdropBehind()
    {
        var (w, h) = backdropSize;
        Rlgl.DrawRenderBatchActive();
        // Saved and set whole: in 3D mode rlgl's push on the model-view stack only starts a CPU-side transform.
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // raylib puts 2D vertices at z = -1 (nudged nearer by each shape): with the far plane just beyond, they
        // land at a depth of about 0.9999, behind everything the cabinet drew and in front of the cleared depth.
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, w, h, 0, 0, 1.0001));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawBackground(w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    private void DrawBackground(int width, int height)
    {
        var cam = ECamera.main;
        var (_, top, bottom) = Wash(cam?.background ?? DefaultBackground);
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
        // Out-of-focus arcade lights drifting slowly behind the cabinet.
        var dot = particles.SoftDotTexture;
        float t = (float)Raylib.GetTime();
        float unit = MathF.Min(width, height);
        for (int i = 0; i < Bokeh.Length; i++)
        {
            var (x, y, r, c) = Bokeh[i];
            float drift = MathF.Sin(t * 0.2f + i * 1.7f) * 0.015f;
            float size = r * unit * (1f + 0.08f * MathF.Sin(t * 0.5f + i));
            var dest = new Rectangle((x + drift) * width - size / 2, y * height - size / 2, size, size);
            Raylib.DrawTexturePro(dot, new Rectangle(0, 0, dot.Width, dot.Height), dest, Vector2.Zero, 0f, c);
        }
    }

    private static readonly (float x, float y, float r, Raylib_cs.Color c)[] Bokeh =
    {
        (0.08f, 0.12f, 0.35f, new Raylib_cs.Color(255, 140, 60, 40)),
        (0.92f, 0.08f, 0.3f, new Raylib_cs.Color(255, 80, 160, 36)),
        (0.85f, 0.35f, 0.22f, new Raylib_cs.Color(255, 200, 90, 30)),
        (0.12f, 0.42f, 0.2f, new Raylib_cs.Color(140, 90, 255, 30)),
        (0.5f, 0.02f, 0.28f, new Raylib_cs.Color(255, 190, 120, 34)),
        (0.04f, 0.8f, 0.3f, new Raylib_cs.Color(255, 120, 80, 26)),
        (0.96f, 0.86f, 0.32f, new Raylib_cs.Color(120, 100, 255, 26)),
    };

    /// <summary>Minimised or hidden is the background (see <see cref="WindowPresence"/>); returns whether the game runs this frame.</summary>
    private bool TrackPresence()
    {
        bool wasBackground = presence.InBackground;
        var (iconified, unmapped) = windowState.Read();
        bool runs = presence.Update(Runtime.Current, Raylib.IsWindowMinimized() || iconified, Raylib.IsWindowHidden() || unmapped);
        if (presence.InBackground != wasBackground)
        {
            if (presence.InBackground)
            {
                backgroundSince = Stopwatch.GetTimestamp();
                EngineLog.Info("The window is minimised or hidden: the game is in the background (play stops, the game saves).");
            }
            else EngineLog.Info($"The window is back: the game is in the foreground after {Stopwatch.GetElapsedTime(backgroundSince).TotalSeconds:F1} s away.");
        }
        audio?.SetBackground(presence.InBackground);
        recorder?.Presence(Runtime.Current);
        return runs;
    }

    private readonly WindowState windowState = new();
    private long backgroundSince;

    /// <summary>In the background nothing runs or draws; the window's events are still read, to see it come back or close.</summary>
    private static void WaitInBackground()
    {
        Raylib.WaitTime(0.05);
        Raylib.PollInputEvents();
    }

    private void PumpInput()
    {
        var input = Runtime.Current.Input;
        var pos = Raylib.GetMousePosition();
        if (MouseButtonEvents.EnsureInstalled())
        {
            // Every change since the last poll, in order: a click shorter than a frame still counts.
            while (MouseButtonEvents.TryTake(out bool down, out var at)) pointer.Button(input, down, at);
            if (pointer.PointerHeld && pos != lastPointer) input.PointerMove(pos.X, pos.Y);
        }
        else PollPointer(input, pos);
        if (!pointer.PointerHeld && pos != lastPointer) input.PointerMove(pos.X, pos.Y); // hover position for the UI
        lastPointer = pos;

        // The wheel scrolls the list under the pointer, as dragging it would.
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            recorder?.Wheel(pos, wheel);
            WheelScroll.Apply(Runtime.Current.Ui, pos, wheel);
        }

        PumpKeys(input);
    }

    /// <summary>The fallback where button changes cannot be caught: the button's state at this poll.</summary>
    private void PollPointer(InputState input, Vector2 pos)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pointer.Button(input, true, pos);
        else if (pointer.PointerHeld && pos != lastPointer) input.PointerMove(pos.X, pos.Y);
        if (pointer.PointerHeld && Raylib.IsMouseButtonReleased(MouseButton.Left)) pointer.Button(input, false, pos);
    }

    private readonly List<Key> pressedKeys = new(), releasedKeys = new();

    /// <summary>Keys from raylib's queue of presses, which keeps every press of the poll, not only the keys still down.</summary>
    private void PumpKeys(InputState input)
    {
        pressedKeys.Clear();
        releasedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var rk = (KeyboardKey)k;
            if (rk == KeyboardKey.F3) readout.Visible = !readout.Visible;
            if (options.Debug && (rk == KeyboardKey.F12 || rk == KeyboardKey.F11)) ForcedCrashException.Raise(onWorker: rk == KeyboardKey.F11);
            if (KeyMap.ToEngine(rk) is { } ek) pressedKeys.Add(ek);
        }
        foreach (var (rk, ek) in KeyMap.Pairs)
            if (Raylib.IsKeyReleased(rk)) releasedKeys.Add(ek);
        PollInput.Keys(input, pressedKeys, releasedKeys, KeyHeld);
    }

    // An engine key is held while any raylib key standing for it is (Enter has two).
    private static bool KeyHeld(Key key)
    {
        foreach (var (rk, ek) in KeyMap.Pairs)
            if (ek == key && Raylib.IsKeyDown(rk)) return true;
        return false;
    }

    /// <summary>The <c>--press</c> keys whose second has come, pressed for one frame each (F3 toggles the readout).</summary>
    private void PressScripted()
    {
        var presses = options.Presses;
        while (nextPress < presses.Count && presses[nextPress].at <= clock + 1e-6)
        {
            var key = presses[nextPress++].key;
            if (key == Key.F3) readout.Visible = !readout.Visible;
            else if (options.Debug && key is Key.F12 or Key.F11) ForcedCrashException.Raise(onWorker: key == Key.F11);
            else Runtime.Current.Input.PressKey(key);
        }
    }

    /// <summary>A line shown along the window's foot for the first seconds of play (where the last crash's report is).</summary>
    public static string? StartNotice { get; set; }

    public const float StartNoticeSeconds = 15f;

    private void DrawStartNotice()
    {
        if (StartNotice is null || clock > StartNoticeSeconds) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight(), size = Math.Clamp(w / 48, 10, 20);
        var lines = MessageWindow.Wrap(StartNotice, w - 20, text => Raylib.MeasureText(text, size));
        int top = h - 10 - lines.Count * (size + 4);
        Raylib.DrawRectangle(0, top - 8, w, h - top + 8, new Raylib_cs.Color(0, 0, 0, 190));
        for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 10, top + i * (size + 4), size, Raylib_cs.Color.RayWhite);
    }

    public void Dispose()
    {
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        if (underlay.Id != 0) Raylib.UnloadRenderTexture(underlay);
        splash?.Dispose();
        clipBank?.Dispose();
        slotMachine?.Dispose();
        particles?.Dispose();
        sheet?.Dispose();
        ui?.Dispose();
        scene?.Dispose();
        looks?.Dispose();
        fonts?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        recorder?.Dispose();
        notices.Dispose();
        offers.Dispose();
    }
}
