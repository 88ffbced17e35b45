using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zolvani.Engine;

/// <summary>Surface values of a collider. Where two surfaces touch, the larger friction and the larger bounciness apply.</summary>
public sealed class PhysicsMaterial
{
    public float friction = 0.4f;

    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float bounciness;

    public PhysicsMaterial() { }

    public PhysicsMaterial(float friction, float bounciness)
    {
        this.friction = friction;
        this.bounciness = bounciness;
    }
}

/// <summary>
/// A collision shape on an object. With a <see cref="Rigidbody"/> on the object or a parent it is part of
/// that body (several colliders make a compound body); without one it is static. Sizes are taken, with the
/// transform's scale, when the body is built; call <see cref="RefreshShape"/> after changing them later.
/// A trigger collider has no contact response and reports bodies entering it (OnTriggerEnter).
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    /// <summary>Surface of a static collider; on a rigid body's collider it overrides the body's friction and restitution.</summary>
    public PhysicsMaterial? material;

    internal PhysicsBody? body;
    internal bool queued;

    private protected Collider() { }

    /// <summary>The rigid body this collider is part of, or null for a static collider (or one not in the world).</summary>
    public Rigidbody? attachedRigidbody => body?.rigidbody;

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool IsInWorld => body is { alive: true };

    /// <summary>Rebuilds the shape from the current sizes and scale before the next physics step.</summary>
    public void RefreshShape()
    {
        if (enabledCalled) runtime.Physics.Queue(this);
    }

    /// <summary>Makes the Jitter shape for the given absolute world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    protected internal sealed override void OnEnable() => runtime.Physics.ColliderEnabled(this);

    protected internal sealed override void OnDisable() => runtime.Physics.ColliderDisabled(this);

    protected internal sealed override void OnCloned()
    {
        // The copy shares nothing with the original's body; it gets its own when enabled.
        body = null;
        queued = false;
    }
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(size * scale, new Vector3(1e-4f));
        return new BoxPart(s);
    }
}

/// <summary>A cylinder along the object's local Y axis, centred on <see cref="Collider.center"/>.</summary>
public sealed class CylinderCollider : Collider
{
    public float radius = 0.5f;
    public float height = 1f;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = MathF.Max(radius * MathF.Max(scale.X, scale.Z), 1e-4f);
        float h = MathF.Max(height * scale.Y, 1e-4f);
        return new CylinderPart(h, r);
    }
}

/// <summary>A sphere centred on <see cref="Collider.center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = MathF.Max(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);
        return new SpherePart(r);
    }
}
