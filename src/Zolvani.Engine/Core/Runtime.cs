using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Zolvani.Engine;

/// <summary>Timing of the last frame, for the debug readout and the autoplay report.</summary>
public struct FrameStats
{
    public double UpdateMs;
    public double PhysicsMs;
    public double TotalMs;
    public int PhysicsSteps;
}

/// <summary>
/// One game world and its frame loop. The desktop host drives it from the window; the headless host
/// and tests drive it with chosen frame times. Order within a frame: input and UI clicks, Start,
/// Update, routines, tweens, fixed physics steps (each followed by its trigger reports), LateUpdate,
/// end-of-frame destruction.
/// <para>
/// A runtime owns everything a world needs: its clock (<see cref="Time"/>),
/// <see cref="Screen"/>, <see cref="DataFolder"/>, <see cref="SettingsStore"/>, random source
/// (<see cref="Random"/>), log (<see cref="Log"/>), the services hosts and the scene register
/// (<see cref="Services"/>) and the class-level state of game types (<see cref="RuntimeLocal{T}"/>).
/// The engine's static facades (<c>Time</c>, <c>Screen</c>, <c>Rng</c>, <c>EngineLog</c>, <c>DataFolder</c>,
/// <c>SettingsStore</c>, <c>Input</c>, the find and destroy operations) resolve through <see cref="Current"/>.
/// </para>
/// <para>
/// <see cref="Current"/> is the one static root of the game: it is ambient per logical flow (an
/// <see cref="AsyncLocal{T}"/>), so it follows a flow into its awaits and into the tasks and threads it
/// starts, and two flows (two tests running side by side) each have their own world. Work handed to
/// another thread that must reach the right world captures the runtime, or what it needs of it, when it is
/// handed over rather than reading <see cref="Current"/> there. Besides it, only facts about the process are
/// process-wide (caches of type metadata, the assets folder, the system's clock setting), Jitter's worker pool
/// (which the worlds take turns with) and <see cref="TemporaryDataByDefault"/>.
/// </para>
/// </summary>
public sealed class Runtime : IDisposable
{
    private static readonly AsyncLocal<Runtime?> ambient = new();

    /// <summary>The calling flow's runtime; one is made (and kept for the flow) on first use.</summary>
    public static Runtime Current => ambient.Value ?? Install(new Runtime());

    /// <summary>
    /// Tears down the calling flow's runtime (without quitting it) and gives the flow a fresh one. What belongs
    /// to the host rather than to the world carries over: the log and the choice of data folder.
    /// </summary>
    public static Runtime Reset()
    {
        var previous = ambient.Value;
        var fresh = new Runtime(previous);
        if (previous is not null)
        {
            previous.ReplacedBy = fresh;
            previous.Shutdown(handingOver: true);
        }
        return Install(fresh);
    }

    /// <summary>
    /// The runtime a <see cref="Reset"/> put in this one's place, if any. A flow that holds an earlier runtime
    /// follows these to the one in use (xunit, for one, ends a test in the flow of its constructor, which does
    /// not see a reset made by the test method).
    /// </summary>
    public Runtime? ReplacedBy { get; private set; }

    /// <summary>The last runtime of the chain of resets that starts at this one.</summary>
    public Runtime Latest
    {
        get
        {
            var r = this;
            while (r.ReplacedBy is { } next) r = next;
            return r;
        }
    }

    /// <summary>
    /// Makes <paramref name="runtime"/> the calling flow's runtime and returns the one it replaces (neither is
    /// torn down); null leaves the flow without one, so the next use makes a fresh one.
    /// </summary>
    public static Runtime? Use(Runtime? runtime)
    {
        var previous = ambient.Value;
        ambient.Value = runtime;
        return previous;
    }

    private static Runtime Install(Runtime runtime)
    {
        ambient.Value = runtime;
        return runtime;
    }

    /// <summary>
    /// Process-wide: a runtime whose data folder nobody chose plays in a temporary folder of its own (deleted
    /// when the runtime ends) instead of the player's folder. Test assemblies switch it on before any test runs,
    /// so no test can reach the player's saves.
    /// </summary>
    public static bool TemporaryDataByDefault { get; set; }

    private readonly List<Component> updates = new();
    private readonly List<Component> lateUpdates = new();
    private readonly List<Component> fixedUpdates = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<(EngineObject obj, float due)> destroyQueue = new();
    private float accumulator;
    private bool quitting;

    internal readonly List<Coroutine> Routines = new();

    public SceneCollection Scenes { get; }
    public InputState Input { get; } = new();
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public UiSystem Ui { get; } = new();
    public AudioSystem Audio { get; } = new();

    /// <summary>Physics steps a long frame may take before the excess time is dropped.</summary>
    public int MaxSubSteps { get; set; } = 8;

    public FrameStats LastFrame { get; private set; }

    /// <summary>True while the app is in the background (window minimised or unfocused).</summary>
    public bool ApplicationPaused { get; private set; }

    public bool IsQuitting => quitting;

    /// <summary>True once <see cref="Quit"/> ran (the app quit, as opposed to a world torn down by a reset or a dispose).</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Frame timing of this world.</summary>
    public FrameClock Time { get; } = new();

    /// <summary>The size of the window or virtual screen this world is shown on.</summary>
    public ScreenSize Screen { get; } = new();

    /// <summary>The folder this world keeps its files in.</summary>
    public DataLocation DataFolder { get; }

    /// <summary>Small values by key, kept in <see cref="DataFolder"/>.</summary>
    public SettingsFile SettingsStore { get; }

    /// <summary>This world's random generator (seedable, replaceable).</summary>
    public IRandomSource Random { get; set; } = new SeededRandom(Environment.TickCount);

    /// <summary>Where this world's log lines go; carried over by <see cref="Reset"/>.</summary>
    public EngineLogger Log { get; }

    /// <summary>Services by type: platform hooks the host registers and feature hooks the scene registers.</summary>
    public ServiceRegistry Services { get; }

    // Class-level state of game types, one box per RuntimeLocal; grown under the lock, read without it.
    private readonly object localsGate = new();
    private object?[] locals = [];
    private List<Action>? atShutdown;

    public Runtime() : this(null) { }

    private Runtime(Runtime? previous)
    {
        Log = previous?.Log ?? new EngineLogger();
        DataFolder = new DataLocation(Log);
        if (previous is not null) DataFolder.TakeOver(previous.DataFolder);
        SettingsStore = new SettingsFile(DataFolder, Log);
        Services = new ServiceRegistry(this);
        Scenes = new SceneCollection(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
    }

    internal void Register(Component c)
    {
        var hooks = Lifecycle.HooksOf(c.GetType());
        if ((hooks & Lifecycle.Hooks.Update) != 0 && (c.inUpdateLists & Lifecycle.Hooks.Update) == 0) { updates.Add(c); c.inUpdateLists |= Lifecycle.Hooks.Update; }
        if ((hooks & Lifecycle.Hooks.LateUpdate) != 0 && (c.inUpdateLists & Lifecycle.Hooks.LateUpdate) == 0) { lateUpdates.Add(c); c.inUpdateLists |= Lifecycle.Hooks.LateUpdate; }
        if ((hooks & Lifecycle.Hooks.FixedUpdate) != 0 && (c.inUpdateLists & Lifecycle.Hooks.FixedUpdate) == 0) { fixedUpdates.Add(c); c.inUpdateLists |= Lifecycle.Hooks.FixedUpdate; }
        if (!c.started) pendingStart.Add(c);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        if (quitting) return;
        long t0 = Stopwatch.GetTimestamp();
        if (dt < 0) dt = 0;
        Time.unscaledDeltaTime = dt;
        Time.deltaTime = dt * Time.timeScale;
        Time.time += Time.deltaTime;
        Time.unscaledTime += dt;
        Time.frameCount++;

        Input.BeginFrame();
        Ui.ProcessInput(Input);

        RunStarts();
        RunList(updates, Lifecycle.Hooks.Update, static c => c.Update(), "Update");
        StepRoutines(Time.deltaTime);
        Tweens.Update(Time.deltaTime, dt);
        long t1 = Stopwatch.GetTimestamp();

        int steps = 0;
        accumulator += Time.deltaTime;
        float step = Time.fixedDeltaTime;
        float frameDelta = Time.deltaTime;
        while (accumulator >= step && steps < MaxSubSteps)
        {
            Time.inFixedTimeStep = true;
            Time.deltaTime = step;
            RunList(fixedUpdates, Lifecycle.Hooks.FixedUpdate, static c => c.FixedUpdate(), "FixedUpdate");
            Physics.Step(step);
            Time.inFixedTimeStep = false;
            Physics.DispatchEvents();
            accumulator -= step;
            steps++;
        }
        if (steps == MaxSubSteps && accumulator > step) accumulator = step * 0.999f;
        Time.deltaTime = frameDelta;
        long t2 = Stopwatch.GetTimestamp();

        RunList(lateUpdates, Lifecycle.Hooks.LateUpdate, static c => c.LateUpdate(), "LateUpdate");
        ProcessDestroyQueue();
        SettingsStore.EndOfFrame();
        long t3 = Stopwatch.GetTimestamp();

        LastFrame = new FrameStats
        {
            UpdateMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds + Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds,
            PhysicsMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
            TotalMs = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds,
            PhysicsSteps = steps,
        };
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Frames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Frames(n, dt);
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.started || c.destroyed) continue;
            if (!c.enabledCalled) continue; // will be queued again when enabled
            c.started = true;
            Lifecycle.Call(c, static x => x.Start(), "Start");
        }
    }

    private void RunList(List<Component> list, Lifecycle.Hooks hook, Action<Component> call, string what)
    {
        int count = list.Count;
        int removed = 0;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.enabledCalled || c.destroyed) { removed++; continue; }
            if (!c.started) continue;
            try { call(c); }
            catch (Exception ex) { Log.Exception(ex, $"{what} of {c.GetType().Name} on '{c.gameObject.name}'"); }
        }
        if (removed > 16 && removed * 4 > list.Count)
        {
            list.RemoveAll(c =>
            {
                bool gone = !c.enabledCalled || c.destroyed;
                if (gone) c.inUpdateLists &= ~hook;
                return gone;
            });
        }
    }

    private void StepRoutines(float dt)
    {
        int count = Routines.Count;
        for (int i = 0; i < count; i++) Routines[i].Step(dt);
        Routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (delay <= 0) obj.destroyRequested = true;
        destroyQueue.Add((obj, Time.time + delay));
    }

    private void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        float now = Time.time;
        var due = new List<EngineObject>();
        destroyQueue.RemoveAll(e =>
        {
            if (e.due > now + 1e-6f) return false;
            due.Add(e.obj);
            return true;
        });
        foreach (var o in due) DestroyNow(o);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: Lifecycle.DestroyObject(go); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
        }
    }

    /// <summary>The app goes to the background (true) or returns (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (ApplicationPaused == paused) return;
        ApplicationPaused = paused;
        Scenes.ForEachActiveComponent(c => Lifecycle.Call(c, x => x.OnApplicationPause(paused), "OnApplicationPause"));
    }

    /// <summary>The app quits: OnApplicationQuit on every active component, then every scene is torn down.</summary>
    public void Quit()
    {
        if (quitting) return;
        HasQuit = true;
        Scenes.ForEachActiveComponent(c => Lifecycle.Call(c, static x => x.OnApplicationQuit(), "OnApplicationQuit"));
        Shutdown(handingOver: false);
    }

    /// <summary>Runs <paramref name="action"/> when this runtime is torn down, after its scenes are gone (each once; failures are logged).</summary>
    public void AtShutdown(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (localsGate) (atShutdown ??= new()).Add(action);
    }

    /// <summary>Tears the world down without quitting it (no OnApplicationQuit) and deletes its temporary data folder.</summary>
    public void Dispose() => Shutdown(handingOver: false);

    private void Shutdown(bool handingOver)
    {
        if (!quitting)
        {
            quitting = true;
            Scenes.UnloadAll();
            Physics.Dispose();
            Audio.Shutdown();
        }
        List<Action>? hooks;
        lock (localsGate)
        {
            hooks = atShutdown;
            atShutdown = null;
        }
        if (hooks is not null)
            foreach (var hook in hooks)
            {
                try { hook(); }
                catch (Exception ex) { Log.Exception(ex, "shutting the runtime down"); }
            }
        SettingsStore.WritePending();
        // A runtime that hands its folder to its successor leaves it in place.
        if (!handingOver) DataFolder.Release();
    }

    // ---- class-level state (RuntimeLocal) ----

    private static int localSlots;

    internal static int NewLocalSlot() => Interlocked.Increment(ref localSlots) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal LocalBox<T>? LocalBox<T>(int index)
    {
        var slots = Volatile.Read(ref locals);
        return (uint)index < (uint)slots.Length ? Unsafe.As<LocalBox<T>?>(slots[index]) : null;
    }

    internal LocalBox<T> CreateLocalBox<T>(int index, Func<T>? initial)
    {
        lock (localsGate)
        {
            var slots = locals;
            if ((uint)index < (uint)slots.Length && slots[index] is LocalBox<T> made) return made;
            if (index >= slots.Length)
            {
                var grown = new object?[Math.Max(index + 1, Math.Max(16, slots.Length * 2))];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            var box = new LocalBox<T> { Value = initial is null ? default! : initial() };
            slots[index] = box;
            Volatile.Write(ref locals, slots);
            return box;
        }
    }
}
