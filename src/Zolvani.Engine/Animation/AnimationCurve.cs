namespace Zolvani.Engine;

/// <summary>A key of a curve: <paramref name="value"/> at <paramref name="time"/> seconds, eased towards the next key with <paramref name="ease"/>.</summary>
public readonly record struct Keyframe(float time, float value, Ease ease = Ease.Linear);

/// <summary>A value over time through keyframes; before the first key it holds the first value, after the last the last.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        foreach (var k in keys)
            if (!float.IsFinite(k.time) || !float.IsFinite(k.value)) throw new ArgumentException("Curve keys must be finite.", nameof(keys));
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart, Ease.InOutSine), new Keyframe(timeEnd, valueEnd));

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>Time of the last key.</summary>
    public float EndTime => keys[^1].time;

    public float Evaluate(float time)
    {
        if (!(time > keys[0].time)) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float p = Easing.Evaluate(a.ease, (time - a.time) / span);
        return TweenLerp.Float(a.value, b.value, p);
    }
}
