using System.Numerics;

namespace Zolvani.Engine;

/// <summary>
/// Runs the world's tweens once a frame, after the routines. A tween made during a frame starts advancing
/// on the next one (like a routine's wait), so a one-second tween takes one second of frames after it was made.
/// </summary>
public sealed class TweenRunner
{
    private readonly Runtime runtime;
    private readonly List<Tween> tweens = new();
    private bool anyDead;

    internal TweenRunner(Runtime runtime) => this.runtime = runtime;

    /// <summary>Easing given to new tweens.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens neither finished nor killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (!t.killed) n++;
            return n;
        }
    }

    internal void Update(float dt, float unscaledDt)
    {
        int count = tweens.Count;
        int frame = runtime.Time.frameCount;
        for (int i = 0; i < count; i++)
        {
            var tw = tweens[i];
            if (tw.killed) { anyDead = true; continue; }
            if (tw.TargetGone) { tw.Kill(); anyDead = true; continue; }
            if (tw.createdFrame == frame) continue;
            tw.Step(tw.UnscaledTime ? unscaledDt : dt);
            if (tw.killed) anyDead = true;
        }
        if (anyDead)
        {
            tweens.RemoveAll(static t => t.killed);
            anyDead = false;
        }
    }

    /// <summary>Adds a tween made elsewhere (a custom <see cref="Tween"/> subclass).</summary>
    public T Add<T>(T tween) where T : Tween
    {
        tween.createdFrame = runtime.Time.frameCount;
        tweens.Add(tween);
        return tween;
    }

    // ---- values through a getter and a setter ----

    public Tweener<float> To(Func<float> getter, Action<float> setter, float to, float duration)
        => Add(new Tweener<float>(getter, setter, to, duration, TweenLerp.Float, DefaultEase));

    public Tweener<double> To(Func<double> getter, Action<double> setter, double to, float duration)
        => Add(new Tweener<double>(getter, setter, to, duration, TweenLerp.Double, DefaultEase));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
        => Add(new Tweener<Vector2>(getter, setter, to, duration, TweenLerp.Vector2, DefaultEase));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
        => Add(new Tweener<Vector3>(getter, setter, to, duration, TweenLerp.Vector3, DefaultEase));

    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration)
        => Add(new Tweener<Quaternion>(getter, setter, to, duration, TweenLerp.Quaternion, DefaultEase));

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration)
        => Add(new Tweener<Color>(getter, setter, to, duration, TweenLerp.Color, DefaultEase));

    /// <summary>Any value type, given how to interpolate it (progress may leave 0..1 with overshooting eases).</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
        => Add(new Tweener<T>(getter, setter, to, duration, lerp, DefaultEase));

    /// <summary>A free-standing float from <paramref name="from"/> to <paramref name="to"/>, fed to <paramref name="onValue"/>.</summary>
    public Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        var tw = new Tweener<float>(null, onValue, to, duration, TweenLerp.Float, DefaultEase);
        tw.From(from);
        return Add(tw);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (a tween with nothing to animate).</summary>
    public Tween Delay(float seconds, Action callback)
        => Add(new EmptyTween(seconds, Ease.Linear)).OnComplete(callback);

    /// <summary>
    /// A whole number counting from <paramref name="from"/> to <paramref name="to"/>: <paramref name="show"/> gets the start
    /// value at once, then each new value as it changes, and exactly <paramref name="to"/> at the end. Linear unless eased.
    /// </summary>
    public Tween CountUp(int from, int to, float duration, Action<int> show)
    {
        var tw = Add(new CountTween(from, to, duration, show, null, Ease.Linear));
        Show(show, from);
        return tw;
    }

    /// <summary>A float counting from <paramref name="from"/> to <paramref name="to"/>, shown every frame (money with decimals).</summary>
    public Tween CountUp(float from, float to, float duration, Action<float> show)
    {
        var tw = Add(new CountTween(from, to, duration, null, show, Ease.Linear));
        Show(show, from);
        return tw;
    }

    private void Show<T>(Action<T> show, T value)
    {
        try { show(value); }
        catch (Exception ex) { runtime.Log.Exception(ex, "count-up display"); }
    }

    // ---- shortcuts bound to their object ----

    public Tweener<Vector3> Scale(Transform transform, Vector3 to, float duration)
        => To(() => transform.localScale, v => transform.localScale = v, to, duration).SetTarget(transform);

    public Tweener<Vector3> Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    /// <summary>Moves to a world position.</summary>
    public Tweener<Vector3> Move(Transform transform, Vector3 to, float duration)
        => To(() => transform.position, v => transform.position = v, to, duration).SetTarget(transform);

    public Tweener<Vector3> LocalMove(Transform transform, Vector3 to, float duration)
        => To(() => transform.localPosition, v => transform.localPosition = v, to, duration).SetTarget(transform);

    public Tweener<Quaternion> LocalRotate(Transform transform, Quaternion to, float duration)
        => To(() => transform.localRotation, v => transform.localRotation = v, to, duration).SetTarget(transform);

    public Tweener<float> Volume(AudioSource source, float to, float duration)
        => To(() => source.volume, v => source.volume = v, to, duration).SetTarget(source);

    // ---- control ----

    /// <summary>Kills every tween bound to <paramref name="target"/> (for an object, also those bound to its components); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Index loop: completing may start new tweens from callbacks.
        for (int i = 0; i < tweens.Count; i++)
        {
            var tw = tweens[i];
            if (tw.killed || !Matches(tw.Target, target)) continue;
            tw.Kill(complete);
            anyDead = true;
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        int count = tweens.Count;
        for (int i = 0; i < count; i++) tweens[i].Kill(complete);
        anyDead = true;
    }

    public bool IsTweening(object target)
    {
        foreach (var tw in tweens)
            if (!tw.killed && Matches(tw.Target, target) && !tw.TargetGone) return true;
        return false;
    }

    // An object also owns the tweens bound to its components (a transform's scale tween belongs to its object).
    private static bool Matches(object? tweenTarget, object target)
        => ReferenceEquals(tweenTarget, target)
           || (target is GameObject go && tweenTarget is Component c && ReferenceEquals(c.gameObject, go));
}

/// <summary>Tween shortcuts on the objects the game animates most, run by the tweens of the object's runtime.</summary>
public static class TweenShortcuts
{
    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 to, float duration)
        => transform.runtime.Tweens.Scale(transform, to, duration);

    public static Tweener<Vector3> TweenScale(this Transform transform, float to, float duration)
        => transform.runtime.Tweens.Scale(transform, to, duration);

    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 to, float duration)
        => transform.runtime.Tweens.Move(transform, to, duration);

    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 to, float duration)
        => transform.runtime.Tweens.LocalMove(transform, to, duration);

    public static Tweener<Quaternion> TweenLocalRotation(this Transform transform, Quaternion to, float duration)
        => transform.runtime.Tweens.LocalRotate(transform, to, duration);

    public static Tweener<float> TweenVolume(this AudioSource source, float to, float duration)
        => source.runtime.Tweens.Volume(source, to, duration);

    /// <summary>Kills the tweens bound to this object.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false)
        => Runtime.Current.Tweens.Kill(target, complete);
}
