using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zolvani.Engine;

/// <summary>
/// One Jitter body and the engine objects behind it: a <see cref="Rigidbody"/> with its colliders, or a
/// single static collider.
/// </summary>
internal sealed class PhysicsBody
{
    internal readonly JBody jb;
    internal readonly Rigidbody? rigidbody;
    internal readonly Collider? staticCollider;
    internal readonly Transform transform;
    internal readonly List<(Collider collider, RigidBodyShape shape)> parts = new(1);

    /// <summary>World pose of the transform as last read or written by the physics sync.</summary>
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation = Quaternion.Identity;

    internal int index = -1;
    internal bool alive = true;
    internal bool wasActive = true;
    /// <summary>Awake when the step began: what Jitter's collision detection saw (wake-ups take effect later in the step).</summary>
    internal bool activeAtStep;

    // The rest rule (PhysicsWorld.Resting.cs).
    /// <summary>Held static by the rest rule while its component still reads dynamic.</summary>
    internal bool frozen;
    /// <summary>Moved (faster than the rest rule's still limits) since it was last thawed; true for a body never frozen.</summary>
    internal bool movedSinceThaw = true;
    /// <summary>Seconds the body has been still.</summary>
    internal float stillFor;
    /// <summary>Set by Jitter during a step (possibly on a worker thread) when a contact of this body ended.</summary>
    internal bool contactEnded;
    /// <summary>Marked to thaw at the next pass.</summary>
    internal bool wakeRequested;
    /// <summary>Thawed and not frozen since: where it was thawed, to notice it leaving what rests on it.</summary>
    internal bool watchingSupport;
    internal System.Numerics.Vector3 thawedAt;
    /// <summary>For a kinematic body: the step in which it last moved.</summary>
    internal long movedAtStep = long.MinValue / 2;

    internal PhysicsBody(JBody jb, Rigidbody? rigidbody, Collider? staticCollider, Transform transform)
    {
        this.jb = jb;
        this.rigidbody = rigidbody;
        this.staticCollider = staticCollider;
        this.transform = transform;
        jb.Tag = this;
    }

    internal bool IsStatic => rigidbody is null;

    internal Collider? FirstSolidCollider()
    {
        foreach (var (c, _) in parts) if (!c.isTrigger) return c;
        return parts.Count > 0 ? parts[0].collider : null;
    }
}
