namespace Zolvani.Engine;

// Skeleton: filled in by the physics work.
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic { get; set; }
}
