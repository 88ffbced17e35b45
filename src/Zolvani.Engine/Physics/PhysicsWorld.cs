namespace Zolvani.Engine;

// Skeleton: filled in by the physics work.
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Runtime runtime) { _ = runtime; }
    internal void Step(float dt) { _ = dt; }
    internal void DispatchEvents() { }
    public void Dispose() { }
}
