using System.Numerics;

namespace Zolvani.Engine;

/// <summary>Local transform channels a curve can drive.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    /// <summary>Degrees; the other two angles are kept from the current rotation.</summary>
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>All three scale axes at once.</summary>
    LocalScale,
}

/// <summary>
/// A piece of motion written in code: <see cref="duration"/> seconds, looping or not, made of functions of
/// normalized time (0..1) or seconds that drive the animated object (its transform, children, or anything else),
/// keyframe curves bound to local transform channels, and events at set times. Clips are shared assets: they hold
/// no per-object state.
/// </summary>
public sealed class AnimationClip
{
    private readonly struct Binding(AnimatedProperty property, AnimationCurve curve, string[]? path)
    {
        public readonly AnimatedProperty Property = property;
        public readonly AnimationCurve Curve = curve;
        public readonly string[]? Path = path;
    }

    private readonly List<Action<Transform, float>> normalizedDrivers = new();
    private readonly List<Action<Transform, float>> secondsDrivers = new();
    private readonly List<Binding> bindings = new();
    private readonly List<(float time, Action<Animator> action)> events = new();

    public string name;
    public float duration;
    public bool loop;

    public AnimationClip(string name, float duration, bool loop = false)
    {
        this.name = name;
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        this.loop = loop;
    }

    /// <summary>A clip driven by one function of normalized time t in 0..1 (the transform is the animated object's).</summary>
    public static AnimationClip Normalized(string name, float duration, bool loop, Action<Transform, float> drive)
        => new AnimationClip(name, duration, loop).WithNormalized(drive);

    /// <summary>A clip driven by one function of the seconds since the clip (or its current loop) began.</summary>
    public static AnimationClip Seconds(string name, float duration, bool loop, Action<Transform, float> drive)
        => new AnimationClip(name, duration, loop).WithSeconds(drive);

    public AnimationClip WithNormalized(Action<Transform, float> drive)
    {
        normalizedDrivers.Add(drive);
        return this;
    }

    public AnimationClip WithSeconds(Action<Transform, float> drive)
    {
        secondsDrivers.Add(drive);
        return this;
    }

    /// <summary>
    /// Drives a local channel of the animated object, or of a descendant named by <paramref name="childPath"/>
    /// ("arm" or "arm/hand"), with a curve over the clip's seconds.
    /// </summary>
    public AnimationClip WithCurve(AnimatedProperty property, AnimationCurve curve, string? childPath = null)
    {
        var path = string.IsNullOrEmpty(childPath) ? null : childPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        bindings.Add(new Binding(property, curve, path));
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when playback passes <paramref name="time"/> seconds (every loop).</summary>
    public AnimationClip WithEvent(float time, Action<Animator> action)
    {
        float t = Math.Clamp(time, 0f, duration);
        int at = events.Count;
        while (at > 0 && events[at - 1].time > t) at--;
        events.Insert(at, (t, action));
        return this;
    }

    internal bool HasEvents => events.Count > 0;

    /// <summary>Poses the object at <paramref name="seconds"/> into the clip (within 0..duration).</summary>
    internal void Apply(Transform root, float seconds)
    {
        float t = duration > 0f ? MathUtil.Clamp01(seconds / duration) : 1f;
        foreach (var d in normalizedDrivers) d(root, t);
        foreach (var d in secondsDrivers) d(root, seconds);
        foreach (var b in bindings)
        {
            var target = Resolve(root, b.Path);
            if (target is not null) Write(target, b.Property, b.Curve.Evaluate(seconds));
        }
    }

    /// <summary>Fires the events with a time in [from, to) (or [from, to] when <paramref name="inclusiveEnd"/>).</summary>
    internal void FireEvents(Animator animator, float from, float to, bool inclusiveEnd)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var (time, action) = events[i];
            if (time < from) continue;
            if (time > to || (time == to && !inclusiveEnd)) break;
            try { action(animator); }
            catch (Exception ex) { EngineLog.Exception(ex, $"animation event of clip '{name}'"); }
        }
    }

    private static Transform? Resolve(Transform root, string[]? path)
    {
        if (path is null) return root;
        var t = root;
        foreach (var part in path)
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    private static void Write(Transform t, AnimatedProperty property, float v)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPositionX: { var p = t.localPosition; p.X = v; t.localPosition = p; break; }
            case AnimatedProperty.LocalPositionY: { var p = t.localPosition; p.Y = v; t.localPosition = p; break; }
            case AnimatedProperty.LocalPositionZ: { var p = t.localPosition; p.Z = v; t.localPosition = p; break; }
            case AnimatedProperty.LocalEulerX: { var e = t.localEulerAngles; e.X = v; t.localEulerAngles = e; break; }
            case AnimatedProperty.LocalEulerY: { var e = t.localEulerAngles; e.Y = v; t.localEulerAngles = e; break; }
            case AnimatedProperty.LocalEulerZ: { var e = t.localEulerAngles; e.Z = v; t.localEulerAngles = e; break; }
            case AnimatedProperty.LocalScaleX: { var s = t.localScale; s.X = v; t.localScale = s; break; }
            case AnimatedProperty.LocalScaleY: { var s = t.localScale; s.Y = v; t.localScale = s; break; }
            case AnimatedProperty.LocalScaleZ: { var s = t.localScale; s.Z = v; t.localScale = s; break; }
            case AnimatedProperty.LocalScale: t.localScale = new Vector3(v); break;
        }
    }
}
