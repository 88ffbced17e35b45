using System.Diagnostics;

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
/// </summary>
public sealed class Runtime
{
    private static Runtime? current;

    /// <summary>The runtime in use; one is made on first use.</summary>
    public static Runtime Current => current ??= new Runtime();

    /// <summary>Tears down the current runtime (quitting it) and starts a fresh one.</summary>
    public static Runtime Reset()
    {
        current?.Shutdown();
        Time.Reset();
        Screen.width = 720;
        Screen.height = 1280;
        current = new Runtime();
        return current;
    }

    private readonly List<Component> updates = new();
    private readonly List<Component> lateUpdates = new();
    private readonly List<Component> fixedUpdates = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<(EngineObject obj, float due)> destroyQueue = new();
    private float accumulator;
    private bool quitting;

    internal readonly List<Coroutine> Routines = new();

    public SceneCollection Scenes { get; } = new();
    public InputState Input { get; } = new();
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; } = new();
    public UiSystem Ui { get; } = new();
    public AudioSystem Audio { get; } = new();

    /// <summary>Physics steps a long frame may take before the excess time is dropped.</summary>
    public int MaxSubSteps { get; set; } = 8;

    public FrameStats LastFrame { get; private set; }

    /// <summary>True while the app is in the background (window minimised or unfocused).</summary>
    public bool ApplicationPaused { get; private set; }

    public bool IsQuitting => quitting;

    public Runtime()
    {
        Physics = new PhysicsWorld(this);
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

    private static void RunList(List<Component> list, Lifecycle.Hooks hook, Action<Component> call, string what)
    {
        int count = list.Count;
        int removed = 0;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.enabledCalled || c.destroyed) { removed++; continue; }
            if (!c.started) continue;
            try { call(c); }
            catch (Exception ex) { EngineLog.Exception(ex, $"{what} of {c.GetType().Name} on '{c.gameObject.name}'"); }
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
        Scenes.ForEachActiveComponent(c => Lifecycle.Call(c, static x => x.OnApplicationQuit(), "OnApplicationQuit"));
        Shutdown();
    }

    private void Shutdown()
    {
        if (quitting) return;
        quitting = true;
        Scenes.UnloadAll();
        Physics.Dispose();
        Audio.Shutdown();
    }
}
