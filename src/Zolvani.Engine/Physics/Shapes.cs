using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zolvani.Engine;

/// <summary>A Jitter shape that knows the collider it was made for (read by the narrow-phase filter, possibly on worker threads).</summary>
internal interface IColliderShape
{
    Collider? Owner { get; set; }
}

internal sealed class BoxPart(JVector size) : BoxShape(size), IColliderShape
{
    public Collider? Owner { get; set; }
}

internal sealed class CylinderPart(float height, float radius) : CylinderShape(height, radius), IColliderShape
{
    public Collider? Owner { get; set; }
}

internal sealed class SpherePart(float radius) : SphereShape(radius), IColliderShape
{
    public Collider? Owner { get; set; }
}

/// <summary>A collider's shape placed off the body's origin (collider centre, child object, rotated child).</summary>
internal sealed class OffsetPart(RigidBodyShape shape, JVector translation, JMatrix orientation)
    : TransformedShape(shape, translation, orientation), IColliderShape
{
    public Collider? Owner { get; set; }
}

/// <summary>
/// Turns contacts with trigger colliders into overlap reports: the pair is recorded and the contact dropped,
/// so triggers never push. Runs inside the step, possibly on several threads and several times per pair,
/// so it only records; entries are worked out and dispatched on the main thread after the step.
/// </summary>
internal sealed class TriggerFilter(PhysicsWorld world, INarrowPhaseFilter? next) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // Runs for every touching pair Jitter tests itself: exact type tests, and out early when neither is a trigger.
        var a = OwnerOf(shapeA);
        var b = OwnerOf(shapeB);
        if (a is not null && b is not null && (a.isTrigger || b.isTrigger))
        {
            // Only a true overlap enters. A swept body also gets predicted contacts (negative depth) from
            // Jitter's continuous-collision passes, whose outcome follows the order it meets pairs in, which
            // differs between processes; the overlap itself is found from the poses at the step's start.
            if (penetration < 0f) return false;
            if (a.isTrigger) world.RecordTriggerHit(a, shapeA, b, shapeB);
            else world.RecordTriggerHit(b, shapeB, a, shapeA);
            return false;
        }
        return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    private static Collider? OwnerOf(RigidBodyShape s) => s switch
    {
        CylinderPart c => c.Owner,
        BoxPart b => b.Owner,
        SpherePart p => p.Owner,
        OffsetPart o => o.Owner,
        _ => null,
    };
}
