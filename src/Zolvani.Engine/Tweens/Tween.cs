using System.Numerics;

namespace Zolvani.Engine;

public enum LoopType
{
    /// <summary>Every cycle runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Odd cycles run backwards, so two cycles end where they began.</summary>
    Yoyo,
}

/// <summary>
/// A value animated over time by the <see cref="TweenRunner"/>. Configure it with the chained Set…/On… calls
/// of <see cref="TweenSettings"/> right after creating it; it starts advancing on the next frame.
/// </summary>
public abstract class Tween
{
    private bool started;
    private bool paused;
    private float delayLeft;
    private float cycleTime;
    private int completedCycles;
    private Ease ease;
    private Func<float, float>? customEase;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;
    internal int createdFrame;
    internal bool killed;

    protected Tween(float duration, Ease ease)
    {
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        this.ease = ease;
    }

    /// <summary>Seconds per cycle (0 finishes on the first update).</summary>
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease => ease;
    /// <summary>Cycles to run; -1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>Advances with real time, ignoring <see cref="Time.timeScale"/>.</summary>
    public bool UnscaledTime { get; private set; }
    /// <summary>The object the tween animates; when it is destroyed the tween dies with it (without completing).</summary>
    public object? Target { get; private set; }

    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive => !killed;
    public bool IsComplete { get; private set; }
    public bool IsPaused => paused;
    /// <summary>Past its delay and advancing.</summary>
    public bool IsPlaying => !killed && !paused && started;
    public int CompletedLoops => completedCycles;
    /// <summary>Seconds into the current cycle.</summary>
    public float Elapsed => cycleTime;

    internal void SetEaseCore(Ease value) { ease = value; customEase = null; }
    internal void SetEaseCore(Func<float, float> curve) => customEase = curve;
    internal void SetDelayCore(float seconds) { Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f; if (!started) delayLeft = Delay; }
    internal void SetLoopsCore(int loops, LoopType type) { Loops = loops < 0 ? -1 : Math.Max(1, loops); LoopType = type; }
    internal void SetUnscaledTimeCore(bool value) => UnscaledTime = value;
    internal void SetTargetCore(object? target) => Target = target;

    public void Pause() => paused = true;
    public void Play() => paused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its final value and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) { Finish(); return; }
        killed = true;
        Invoke(onKill, "OnKill");
    }

    /// <summary>Jumps to the final value, calls OnComplete and ends the tween.</summary>
    public void Complete() => Kill(true);

    internal bool TargetGone => Target is EngineObject eo && eo.destroyed;

    /// <summary>Reads the start value (the tween begins after its delay).</summary>
    protected virtual void Begin() { }

    /// <summary>Writes the value at eased progress <paramref name="p"/> (0 = start, 1 = end; may overshoot).</summary>
    protected abstract void Apply(float p);

    internal void Step(float dt)
    {
        if (killed || paused) return;
        if (!started)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
            if (!Start()) return;
        }
        if (Duration <= 0f)
        {
            // A zero-length tween (even a looping one) has nothing to animate: it lands on its end value.
            Finish();
            return;
        }
        cycleTime += dt;
        if (cycleTime >= Duration)
        {
            int crossed = (int)(cycleTime / Duration);
            if (crossed < 1) crossed = 1;
            if (Loops >= 0 && completedCycles + crossed >= Loops) { Finish(); return; }
            completedCycles += crossed;
            cycleTime -= crossed * Duration;
            if (cycleTime < 0f || cycleTime >= Duration) cycleTime = 0f;
            for (int i = 0; i < crossed && !killed; i++) Invoke(onStepComplete, "OnStepComplete");
            if (killed) return;
        }
        if (!ApplyAt(cycleTime / Duration, completedCycles)) return;
        Invoke(onUpdate, "OnUpdate");
    }

    private bool Start()
    {
        started = true;
        try { Begin(); }
        catch (Exception ex) { Fail(ex, "start"); return false; }
        Invoke(onStart, "OnStart");
        return !killed;
    }

    private void Finish()
    {
        if (killed) return;
        if (!started && !Start()) return;
        int last = Loops >= 0 ? Loops - 1 : completedCycles;
        completedCycles = Loops >= 0 ? Loops : completedCycles + 1;
        cycleTime = Duration;
        if (!ApplyAt(1f, last)) return;
        Invoke(onUpdate, "OnUpdate");
        if (killed) return;
        IsComplete = true;
        killed = true;
        Invoke(onStepComplete, "OnStepComplete");
        Invoke(onComplete, "OnComplete");
        Invoke(onKill, "OnKill");
    }

    private bool ApplyAt(float t, int cycle)
    {
        bool backwards = LoopType == LoopType.Yoyo && (cycle & 1) == 1;
        float x = backwards ? 1f - t : t;
        float p;
        try
        {
            p = customEase is null ? Easing.Evaluate(ease, x) : x <= 0f ? 0f : x >= 1f ? 1f : customEase(x);
            Apply(p);
        }
        catch (Exception ex) { Fail(ex, "value update"); return false; }
        return true;
    }

    private void Fail(Exception ex, string what)
    {
        EngineLog.Exception(ex, $"tween {what}{(Target is null ? "" : $" on '{Target}'")}");
        killed = true;
    }

    private void Invoke(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { EngineLog.Exception(ex, $"tween {what}"); }
    }
}

/// <summary>A tween of a value of type <typeparamref name="T"/> written through a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T>? getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T from;
    private T to;
    private bool hasFrom;

    internal Tweener(Func<T>? getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp, Ease ease)
        : base(duration, ease)
    {
        this.getter = getter;
        this.setter = setter;
        this.to = to;
        this.lerp = lerp;
        from = to;
    }

    public T StartValue => from;
    public T EndValue => to;

    /// <summary>Starts from <paramref name="value"/> instead of the current value, and shows it at once.</summary>
    public Tweener<T> From(T value)
    {
        from = value;
        hasFrom = true;
        try { setter(value); }
        catch (Exception ex) { EngineLog.Exception(ex, "tween From"); Kill(); }
        return this;
    }

    /// <summary>Retargets a running tween; the remaining time is kept.</summary>
    public Tweener<T> ChangeEndValue(T value)
    {
        to = value;
        return this;
    }

    protected override void Begin()
    {
        if (!hasFrom && getter is not null) from = getter();
    }

    protected override void Apply(float p) => setter(lerp(from, to, p));
}

/// <summary>A tween that only waits (a delayed call) or only drives callbacks.</summary>
internal sealed class EmptyTween(float duration, Ease ease) : Tween(duration, ease)
{
    protected override void Apply(float p) { }
}

/// <summary>A number rising (or falling) towards a target, shown through a callback.</summary>
internal sealed class CountTween : Tween
{
    private readonly double from;
    private readonly double to;
    private readonly Action<int>? showInt;
    private readonly Action<float>? showFloat;
    private long lastShown;

    public CountTween(double from, double to, float duration, Action<int>? showInt, Action<float>? showFloat, Ease ease) : base(duration, ease)
    {
        this.from = from;
        this.to = to;
        this.showInt = showInt;
        this.showFloat = showFloat;
        lastShown = (long)from;
    }

    protected override void Apply(float p)
    {
        double v = p >= 1f ? to : from + (to - from) * p;
        if (showInt is not null)
        {
            // Truncate towards the start so the target only shows once it is reached.
            long shown = p >= 1f ? (long)to : (long)from + (long)Math.Truncate(v - from);
            if (shown == lastShown) return;
            lastShown = shown;
            showInt((int)shown);
        }
        else showFloat?.Invoke((float)v);
    }
}

/// <summary>Interpolations with exact end points (0 gives the start, 1 the end), unclamped so Back and Elastic can overshoot.</summary>
public static class TweenLerp
{
    public static float Float(float a, float b, float t) => a * (1f - t) + b * t;
    public static double Double(double a, double b, float t) => a * (1.0 - t) + b * t;
    public static Vector2 Vector2(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;
    public static Vector3 Vector3(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
    public static Color Color(Color a, Color b, float t) => new(Float(a.r, b.r, t), Float(a.g, b.g, t), Float(a.b, b.b, t), Float(a.a, b.a, t));
    public static Quaternion Quaternion(Quaternion a, Quaternion b, float t)
        => t == 0f ? a : t == 1f ? b : System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Slerp(a, b, t));
}

/// <summary>Chained configuration of tweens (each returns the tween it was called on).</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.SetEaseCore(ease); return tween; }

    /// <summary>A custom easing function of progress 0..1; the end points stay exact.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween { tween.SetEaseCore(curve); return tween; }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.SetDelayCore(seconds); return tween; }

    /// <summary>Runs <paramref name="loops"/> cycles (-1 for ever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween { tween.SetLoopsCore(loops, type); return tween; }

    public static T SetUnscaledTime<T>(this T tween, bool unscaled = true) where T : Tween { tween.SetUnscaledTimeCore(unscaled); return tween; }

    /// <summary>Binds the tween to an object: it dies when the object is destroyed and can be killed by it.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.SetTargetCore(target); return tween; }

    public static T OnStart<T>(this T tween, Action callback) where T : Tween { tween.onStart = callback; return tween; }
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween { tween.onUpdate = callback; return tween; }
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween { tween.onStepComplete = callback; return tween; }
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween { tween.onComplete = callback; return tween; }

    /// <summary>Called whenever the tween ends: completed, killed, or its target destroyed.</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween { tween.onKill = callback; return tween; }
}
