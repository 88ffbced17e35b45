/*
 * Builds and tears down the Jitter bodies behind rigidbodies and colliders. Flush handles queued
 * colliders first, since each may queue the rigidbody that owns it, then queued rigidbodies, which
 * gather their colliders again and rebuild their shapes. Disabling a rigidbody or a static
 * collider removes its body at once instead. Register and RemoveBody keep the body list, the
 * indices and the event subscriptions in agreement, while SetShapes keeps a body's parts,
 * Collider.body and shapeOwners in step. Reshaping or removing a body in a live world first thaws
 * the frozen bodies around it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zolvani.Engine;

/// <summary>
/// Bodies and shapes from components: a rigidbody gets one body with the colliders below it (down to the
/// next rigidbody), a collider without one a static body of its own. Component changes are queued and
/// applied by <see cref="Flush"/> at the start of the next step.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> queuedRigidbodies = new();
    private readonly List<Collider> queuedColliders = new();
    /// <summary>
    /// Shared by ProcessRigidbody and CreateStatic, which never nest; both empty it after use.
    /// </summary>
    private readonly List<Collider> colliderScratch = new();
    /// <summary>
    /// Collider by Jitter shape id, read by OnBeginCollide. An entry must go when its shape leaves
    /// the body.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private float sleepDelay = 1f;


    internal void Queue(Rigidbody rb)
    {
        // The flag on the component keeps it in the list once, however many changes arrive before
        // it is processed.
        if (disposed || rb.queued) return;
        rb.queued = true;
        queuedRigidbodies.Add(rb);
    }

    internal void Queue(Collider c)
    {
        if (disposed || c.queued) return;
        c.queued = true;
        queuedColliders.Add(c);
    }

    internal void RigidbodyEnabled(Rigidbody rb) => Queue(rb);

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        // Queued before RemoveBody empties the parts, so that the next Flush gives these colliders
        // to a rigidbody further up or to static bodies.
        foreach (var (c, _) in b.parts) Queue(c);
        RemoveBody(b);
    }

    internal void ColliderEnabled(Collider c) => Queue(c);

    internal void ColliderDisabled(Collider c)
    {
        var b = c.body;
        if (b is null) return;
        // A rigidbody's body keeps the disabled collider's shape until Flush rebuilds it without
        // that collider.
        if (b.IsStatic) RemoveBody(b);
        else Queue(b.rigidbody!);
    }

    /// <summary>Creates, rebuilds and removes the bodies whose components changed since the last step.</summary>
    internal void Flush()
    {
        // Processing can queue more work, hence the rounds. Whatever is left after eight stays
        // queued for the next call.
        for (int round = 0; round < 8 && (queuedColliders.Count > 0 || queuedRigidbodies.Count > 0); round++)
        {
            for (int i = 0; i < queuedColliders.Count; i++) ProcessCollider(queuedColliders[i]);
            queuedColliders.Clear();
            // Indexed because ProcessRigidbody may append to this list, which would make a foreach
            // throw; appended bodies are handled in the same pass.
            for (int i = 0; i < queuedRigidbodies.Count; i++) ProcessRigidbody(queuedRigidbodies[i]);
            queuedRigidbodies.Clear();
        }
    }

    private void ProcessCollider(Collider c)
    {
        // Cleared first, so that a change made during processing can queue it again.
        c.queued = false;
        bool on = c.enabledCalled && !c.destroyed;
        var owner = on ? FindOwner(c) : null;
        var cur = c.body;
        // Both the old and the new owner are rebuilt: a collider moved from body A to body B
        // queues A here and B below. A static body is always discarded and made anew.
        if (cur is not null)
        {
            if (cur.IsStatic) RemoveBody(cur);
            else Queue(cur.rigidbody!);
        }
        if (!on) return;
        if (owner is not null) Queue(owner);
        else CreateStatic(c);
    }

    private void ProcessRigidbody(Rigidbody rb)
    {
        rb.queued = false;
        if (!rb.enabledCalled || rb.destroyed)
        {
            if (rb.body is not null) RemoveBody(rb.body);
            return;
        }
        bool fresh = rb.body is null;
        var b = rb.body ?? CreateDynamic(rb);

        var list = colliderScratch;
        list.Clear();
        CollectColliders(rb.gameObject, rb, list, true);
        // Takes over colliders that other bodies still hold, such as those that were static until
        // this rigidbody was enabled above them. Another rigidbody is queued to rebuild without
        // them.
        foreach (var c in list)
        {
            var other = c.body;
            if (other is null || other == b) continue;
            if (other.IsStatic) RemoveBody(other);
            else Queue(other.rigidbody!);
        }
        SetShapes(b, list);
        list.Clear();
        ApplySurface(b);
        if (fresh && rb.isKinematic) ThawAround(b); // kinematic and static bodies never touch

        // Motion stored while there was no body is applied once, after SetShapes has set the mass
        // that the impulses act on. A kinematic body takes only the velocities.
        if (fresh)
        {
            rb.TakeStoredMotion(out var v, out var w, out var impulse, out var angularImpulse);
            if (!rb.isKinematic)
            {
                if (v != Vector3.Zero) b.jb.Velocity = v;
                if (w != Vector3.Zero) b.jb.AngularVelocity = w;
                ApplyImpulse(b.jb, impulse, angularImpulse);
            }
            else if (v != Vector3.Zero || w != Vector3.Zero)
            {
                b.jb.Velocity = v;
                b.jb.AngularVelocity = w;
                rb.velocityDriven = true;
            }
        }
        else if (!rb.isKinematic) b.jb.SetActivationState(true);
    }

    /// <summary>
    /// The nearest live rigidbody wins, starting at the collider's own object; disabled ones are
    /// passed over. CollectColliders must use the same test, or a collider could be claimed by two
    /// bodies or by none.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parentInternal)
            foreach (var comp in t.gameObject.components)
                if (comp is Rigidbody r && r.enabledCalled && !r.destroyed) return r;
        return null;
    }

    /// <summary>
    /// Walks depth first, an object's own colliders before its children's. That order carries
    /// through to the parts and so decides which material ApplySurface finds first.
    /// </summary>
    private static void CollectColliders(GameObject go, Rigidbody rb, List<Collider> list, bool root)
    {
        if (!root)
        {
            if (!go.activeSelf || go.destroyed) return;
            foreach (var comp in go.components)
                if (comp is Rigidbody r && r != rb && r.enabledCalled && !r.destroyed) return; // a body of its own
        }
        foreach (var comp in go.components)
            if (comp is Collider c && c.enabledCalled && !c.destroyed) list.Add(c);
        foreach (var child in go.transform.children) CollectColliders(child.gameObject, rb, list, false);
    }

    private PhysicsBody CreateDynamic(Rigidbody rb)
    {
        var jb = world.CreateRigidBody();
        var t = rb.transform;
        var b = new PhysicsBody(jb, rb, null, t);
        jb.Position = t.position;
        jb.Orientation = t.rotation;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.useGravity;
        jb.DeactivationTime = TimeSpan.FromSeconds(sleepDelay);
        // Kept on the component because the rest rule reads it: a body with continuous detection
        // is not frozen.
        rb.ccdOn = rb.collisionDetection == CollisionDetectionMode.Continuous && !rb.isKinematic;
        jb.EnableCcd = rb.ccdOn;
        Register(b);
        rb.body = b;
        ApplyDamping(b);
        return b;
    }

    private void CreateStatic(Collider c)
    {
        var jb = world.CreateRigidBody();
        var t = c.transform;
        var b = new PhysicsBody(jb, null, c, t);
        jb.Position = t.position;
        jb.Orientation = t.rotation;
        jb.MotionType = MotionType.Static;
        Register(b);
        var list = colliderScratch;
        list.Clear();
        list.Add(c);
        SetShapes(b, list);
        list.Clear();
        ApplySurface(b);
        ThawAround(b); // two static bodies never touch: a frozen body inside it would stay there
    }

    private void Register(PhysicsBody b)
    {
        b.syncedPosition = b.transform.position;
        b.syncedRotation = b.transform.rotation;
        b.index = bodies.Count;
        bodies.Add(b);
        b.jb.BeginCollide += beginCollide;
        b.jb.EndCollide += endCollide;
    }

    private void RemoveBody(PhysicsBody b)
    {
        // A second removal must stop here, since the index is already -1.
        if (!b.alive) return;
        if (!disposed)
        {
            // Thawed while still alive and in the world: Thaw skips the switch back to dynamic on
            // a dead body, and ThawAround needs the shapes' boxes.
            Thaw(b);
            ThawAround(b); // what rested on it or against it has lost its support
        }
        b.alive = false;
        foreach (var (c, s) in b.parts)
        {
            // The collider may already belong to another body that was rebuilt earlier in the same
            // Flush.
            if (c.body == b) c.body = null;
            shapeOwners.Remove(s.ShapeId);
        }
        b.parts.Clear();
        if (b.rigidbody is { } rb && rb.body == b)
        {
            rb.body = null;
            rb.ForgetMotion();
        }
        b.jb.BeginCollide -= beginCollide;
        b.jb.EndCollide -= endCollide;
        if (!disposed) world.Remove(b.jb);

        // Fills the gap with the last body instead of shifting the list: removing index 1 of 5
        // moves the body at 4 to 1. When b is itself the last, moved is b, so its index is set to
        // -1 only at the end.
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[b.index] = moved;
        moved.index = b.index;
        bodies.RemoveAt(last);
        b.index = -1;
    }

    /// <summary>Replaces a body's shapes with those of <paramref name="colliders"/> (solid ones first, they alone give the mass).</summary>
    private void SetShapes(PhysicsBody b, List<Collider> colliders)
    {
        var jb = b.jb;
        // Must precede ClearShapes, because ThawAround searches the box of the old shapes.
        if (b.parts.Count > 0)
        {
            Thaw(b);
            ThawAround(b);
        }
        foreach (var (c, s) in b.parts)
        {
            if (c.body == b) c.body = null;
            shapeOwners.Remove(s.ShapeId);
        }
        if (b.parts.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        b.parts.Clear();

        var t = b.transform;
        Vector3 bodyPos = t.position;
        Quaternion bodyRot = t.rotation;
        // Pass 0 adds the solid colliders and pass 1 the triggers. Preserve leaves the mass alone
        // at each step; ApplyMass sets it once at the end.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var c in colliders)
            {
                if (c.isTrigger != (pass == 1)) continue;
                var shape = MakeShape(c, bodyPos, bodyRot);
                jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
                b.parts.Add((c, shape));
                c.body = b;
                shapeOwners[shape.ShapeId] = c;
            }
        }
        ApplyMass(b);
    }

    private static RigidBodyShape MakeShape(Collider c, Vector3 bodyPos, Quaternion bodyRot)
    {
        var ct = c.transform;
        // Absolute scale keeps a mirrored object from giving the shape negative dimensions.
        var core = c.CreateShape(Vector3.Abs(ct.lossyScale));
        ((IColliderShape)core).Owner = c;
        var invBody = Quaternion.Conjugate(bodyRot);
        // The collider's world centre seen from the body. With the body at (10,0,0) turned 90
        // degrees about Y and the centre at (10,0,2), the difference (0,0,2) becomes (-2,0,0).
        var offset = Vector3.Transform(ct.TransformPoint(c.center) - bodyPos, invBody);
        var turn = Quaternion.Normalize(invBody * ct.rotation);
        // Skips the wrapper when the offset is below a millionth of a unit and the turn is
        // negligible. The absolute value is needed because q and -q are the same rotation.
        if (offset.LengthSquared() < 1e-12f && MathF.Abs(turn.W) > 1f - 1e-7f) return core;
        JQuaternion jq = turn;
        return new OffsetPart(core, offset, JMatrix.CreateFromQuaternion(jq)) { Owner = c };
    }

    internal void ApplyMass(PhysicsBody b)
    {
        if (b.rigidbody is not { } rb) return;
        var jb = b.jb;
        float mass = rb.mass;
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float shapeMass = 0f;
        foreach (var (c, s) in b.parts)
        {
            if (c.isTrigger) continue;
            s.CalculateMassInertia(out var si, out _, out var sm);
            inertia += si;
            shapeMass += sm;
        }
        // Scales the shapes' summed inertia to the component's mass: shapes of 2 and 6 with a mass
        // of 4 give a factor of 0.5. With only triggers or no shapes the sum is 0, and the other
        // branch avoids dividing by it.
        if (shapeMass > 0f && float.IsFinite(shapeMass))
            jb.SetMassInertia(inertia * (mass / shapeMass), mass, false);
        else
            jb.SetMassInertia(mass);
    }

    internal void ApplySurface(PhysicsBody b)
    {
        PhysicsMaterial? m = null;
        float friction, restitution;
        if (b.rigidbody is { } rb)
        {
            // Solid parts come first, so a trigger's material counts only when no solid collider
            // has one.
            foreach (var (c, _) in b.parts) if (c.material is not null) { m = c.material; break; }
            friction = m?.friction ?? rb.friction;
            restitution = m?.bounciness ?? rb.restitution;
        }
        else
        {
            m = b.staticCollider!.material ?? DefaultMaterial;
            friction = m.friction;
            restitution = m.bounciness;
        }
        // Friction has no upper limit, while a bounciness of 1.5 becomes 1.
        b.jb.Friction = MathF.Max(0f, friction);
        b.jb.Restitution = Math.Clamp(restitution, 0f, 1f);
    }

    internal void ApplyDamping(PhysicsBody b)
    {
        if (b.rigidbody is not { } rb) return;
        // Jitter damps per step; the component's rates are per second.
        float dt = runtime.Time.fixedDeltaTime > 0 ? runtime.Time.fixedDeltaTime : stepDelta;
        // The share of speed lost in one step, so that the loss per second does not depend on step
        // length: a rate of 0.5 at 0.02 s gives about 0.00995, and fifty steps leave e^-0.5, about
        // 61%. A negative rate is clamped to no damping.
        float lin = 1f - MathF.Exp(-rb.linearDamping * dt);
        float ang = 1f - MathF.Exp(-rb.angularDamping * dt);
        b.jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }
}
