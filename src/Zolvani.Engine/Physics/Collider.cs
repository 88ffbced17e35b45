namespace Zolvani.Engine;

// Skeleton: filled in by the physics work.
public abstract class Collider : Component
{
    public bool isTrigger;
}
