namespace Zolvani.Engine;

// Skeleton: filled in by the tween work.
public sealed class TweenRunner
{
    internal void Update(float dt, float unscaledDt) { _ = dt; _ = unscaledDt; }
}
