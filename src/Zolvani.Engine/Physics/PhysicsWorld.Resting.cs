using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zolvani.Engine;

/// <summary>
/// The rest rule. Jitter sleeps whole islands only, and a moving kinematic body (the pusher) keeps every body
/// that touches it, and everything touching those, in one awake island: a heap never sleeps. So a dynamic
/// body that has lain still for <see cref="FreezeDelay"/>, clear of every moving kinematic body, is made static
/// underneath (its component still reads dynamic and asleep): it costs nothing per step and splits the heap
/// into islands. It is made dynamic again when a moving kinematic body comes within <see cref="WakeClearance"/>,
/// a neighbour touching it moves faster than <see cref="WakeSpeed"/>, presses on it sideways harder than
/// <see cref="WakePush"/> or is pressed down by it harder than <see cref="WakePress"/>, one of its contacts ends, a body under or beside it is removed, moved or reshaped,
/// or game code moves, pushes or wakes it. Everything here runs on the main thread between steps, in body
/// order, so that runs repeat.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> endCollide;
    private readonly List<JBoundingBox> moverBounds = new();
    private readonly List<IDynamicTreeProxy> queryScratch = new();
    private readonly List<PhysicsBody> thawScratch = new();
    private readonly List<PhysicsBody> aboveScratch = new();
    private int frozenCount;

    /// <summary>Whether resting dynamic bodies are frozen (see the class remarks). Off thaws every frozen body.</summary>
    public bool FreezeResting { get; set; }

    /// <summary>Seconds a body must stay below <see cref="FreezeSpeed"/> and <see cref="FreezeSpin"/> before it freezes.</summary>
    public float FreezeDelay { get; set; } = 0.25f;

    /// <summary>
    /// Where a body may rest, by its centre (null: anywhere). A body still for a moment where it cannot lie for
    /// long (balanced on a table's edge, its centre past it) must not be held there: it is about to fall.
    /// </summary>
    public Func<System.Numerics.Vector3, bool>? MayRestAt { get; set; }

    /// <summary>
    /// Seconds a thawed body that has not moved since (never above <see cref="FreezeSpeed"/> or <see cref="FreezeSpin"/>)
    /// must stay still before it freezes again. Most thaws are a neighbour passing by or leaning on it for a moment:
    /// such a body never moves, and holding it awake for the whole <see cref="FreezeDelay"/> cost a quarter of the
    /// awake bodies' steps. One that moved waits the whole delay, as a body that was never frozen does.
    /// </summary>
    public float RefreezeDelay { get; set; } = 0.1f;

    /// <summary>Linear speed (units per second) below which a body counts as still.</summary>
    public float FreezeSpeed { get; set; } = 0.05f;

    /// <summary>Angular speed (radians per second) below which a body counts as still.</summary>
    public float FreezeSpin { get; set; } = 0.3f;

    /// <summary>No body freezes within this distance of a kinematic body that moved in the last second.</summary>
    public float FreezeClearance { get; set; } = 1f;

    /// <summary>A frozen body thaws when a moving kinematic body comes this close (plus its travel in the coming step).</summary>
    public float WakeClearance { get; set; } = 0.35f;

    /// <summary>
    /// A body faster than this (units per second) thaws the frozen bodies it can reach in the coming step before the
    /// step, so that it strikes a body that can move. Even a slow one must: run into a frozen coin for a step, a coin
    /// can be driven under it and pressed into the table.
    /// </summary>
    public float WakeAheadSpeed { get; set; } = 0.2f;

    /// <summary>A frozen body thaws when a body touching it moves faster than this (units per second).</summary>
    public float WakeSpeed { get; set; } = 0.2f;

    /// <summary>A frozen body thaws when the bodies touching it press on it across gravity with more than this force (newtons).</summary>
    public float WakePush { get; set; } = 12f;

    /// <summary>
    /// A frozen body thaws when it presses a body touching it down (along gravity) with more than this force
    /// (newtons): two static bodies would crush a coin pushed in between them into the table. A coin lying under a
    /// frozen one always gets some push from their slight overlap; about two coins' weight is well above that.
    /// </summary>
    public float WakePress { get; set; } = 30f;

    /// <summary>Frozen bodies made dynamic again so far.</summary>
    public long ThawCount { get; private set; }

    /// <summary>Bodies the rest rule holds frozen.</summary>
    public int FrozenBodyCount => frozenCount;

    /// <summary>A kinematic body keeps bodies near it from freezing for this many steps after it last moved.</summary>
    private long MoverMemorySteps => (long)MathF.Ceiling(1f / MathF.Max(stepDelta, 1e-4f));

    /// <summary>
    /// Before the step: wakes the frozen bodies that a moving kinematic body or a fast dynamic one is about to
    /// reach, so that the blow lands on a body that can move (against a frozen one it would stop dead).
    /// </summary>
    private void WakeNearMovers(float dt)
    {
        moverBounds.Clear();
        if (!FreezeResting)
        {
            if (frozenCount > 0) ThawAll();
            return;
        }
        float predictLimit2 = WakeAheadSpeed * WakeAheadSpeed;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.rigidbody;
            if (rb is null) continue;
            var jb = b.jb;
            if (!rb.isKinematic)
            {
                if (frozenCount == 0 || b.frozen || !jb.IsActive || jb.Shapes.Count == 0) continue;
                float speed2 = ((Vector3)jb.Velocity).LengthSquared();
                if (speed2 > predictLimit2) MarkFrozenIn(Grown(Bounds(jb), MathF.Sqrt(speed2) * dt + 0.01f), b);
                continue;
            }
            Vector3 v = jb.Velocity, w = jb.AngularVelocity;
            if (v != Vector3.Zero || w != Vector3.Zero) b.movedAtStep = StepCount;
            if (StepCount - b.movedAtStep > MoverMemorySteps || jb.Shapes.Count == 0) continue;
            var bounds = Bounds(jb);
            moverBounds.Add(bounds);
            if (frozenCount == 0) continue;
            // Its reach in the coming step: the sweep of its box, turning included, plus the clearance.
            Vector3 half = (Vector3)(bounds.Max - bounds.Min) * 0.5f;
            float travel = (v.Length() + w.Length() * half.Length()) * dt;
            var reach = Grown(bounds, WakeClearance + travel);
            MarkFrozenIn(reach, null);
        }
        ThawMarked();
    }

    /// <summary>
    /// After the step: thaws frozen bodies that a neighbour moves or presses or whose contact ended, then
    /// counts each dynamic body's still time and freezes those that have rested long enough.
    /// </summary>
    private void ApplyRestRule(float dt)
    {
        if (!FreezeResting) return;
        if (frozenCount > 0)
        {
            // From the frozen side: they are fewer than the moving ones, and a frozen body's contacts are all with
            // dynamic bodies (Jitter drops those between two static ones).
            float pushLimit = WakePush * dt;
            float pressLimit = WakePress * dt;
            float speedLimit2 = WakeSpeed * WakeSpeed;
            Vector3 down = Gravity.LengthSquared() > 0f ? Vector3.Normalize(Gravity) : -Vector3.UnitY;
            for (int i = 0; i < bodies.Count; i++)
            {
                var o = bodies[i];
                if (!o.frozen) continue;
                var jf = o.jb;
                foreach (var arbiter in jf.Contacts)
                {
                    bool frozenFirst = ReferenceEquals(arbiter.Body1, jf);
                    var other = frozenFirst ? arbiter.Body2 : arbiter.Body1;
                    if (other.MotionType != MotionType.Dynamic || !other.IsActive) continue;
                    if (((Vector3)other.Velocity).LengthSquared() > speedLimit2) { o.wakeRequested = true; break; }
                    // What the frozen body does to the other: pressed sideways it must give way, and pressing the other
                    // down (into the table) it must not hold its place, or the two static bodies crush it between them.
                    var onOther = frozenFirst ? -ContactImpulse(arbiter) : ContactImpulse(arbiter);
                    float downwards = Vector3.Dot(onOther, down);
                    if (downwards > pressLimit || (onOther - downwards * down).Length() > pushLimit) { o.wakeRequested = true; break; }
                }
            }
        }

        float still2 = FreezeSpeed * FreezeSpeed, spin2 = FreezeSpin * FreezeSpin;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.frozen)
            {
                if (b.wakeRequested || b.contactEnded) Thaw(b);
                b.wakeRequested = b.contactEnded = false;
                continue;
            }
            b.wakeRequested = b.contactEnded = false;
            var rb = b.rigidbody;
            var jb = b.jb;
            if (b.watchingSupport && Vector3.DistanceSquared(jb.Position, b.thawedAt) > SupportSlip * SupportSlip)
            {
                b.watchingSupport = false;
                ThawRestingOn(b);
            }
            if (rb is null || rb.isKinematic || rb.ccdOn || rb.hasPendingForces || jb.MotionType != MotionType.Dynamic)
            {
                b.movedSinceThaw = true;
                b.stillFor = 0f;
                continue;
            }
            bool still = !jb.IsActive
                || (((Vector3)jb.Velocity).LengthSquared() < still2 && ((Vector3)jb.AngularVelocity).LengthSquared() < spin2);
            if (!still)
            {
                b.movedSinceThaw = true;
                b.stillFor = 0f;
                continue;
            }
            b.stillFor += dt;
            if (b.stillFor >= (b.movedSinceThaw ? FreezeDelay : RefreezeDelay) && MayFreeze(b)) Freeze(b);
        }
    }

    /// <summary>Clear of moving kinematic bodies, touching none, and no neighbour moving fast enough to wake it at once.</summary>
    private bool MayFreeze(PhysicsBody b)
    {
        var jb = b.jb;
        if (jb.Shapes.Count == 0) return false;
        if (MayRestAt is { } mayRest && !mayRest((System.Numerics.Vector3)jb.Position)) return false;
        if (moverBounds.Count > 0)
        {
            var near = Grown(Bounds(jb), FreezeClearance);
            foreach (var m in moverBounds)
                if (!JBoundingBox.Disjoint(near, m)) return false;
        }
        float speedLimit2 = WakeSpeed * WakeSpeed;
        foreach (var arbiter in jb.Contacts)
        {
            var other = ReferenceEquals(arbiter.Body1, jb) ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Kinematic) return false;
            if (other.MotionType == MotionType.Dynamic && other.IsActive && ((Vector3)other.Velocity).LengthSquared() > speedLimit2) return false;
        }
        return true;
    }

    private void Freeze(PhysicsBody b)
    {
        b.jb.MotionType = MotionType.Static; // Jitter clears its velocities
        b.frozen = true;
        b.watchingSupport = false;
        b.stillFor = 0f;
        frozenCount++;
    }

    /// <summary>
    /// Makes a frozen body dynamic again (at rest, awake). Nothing happens to a body that is not frozen. Two
    /// frozen bodies have no contact between them, so a frozen body lying on this one would not learn that it
    /// settled or slid away: until it freezes again, moving more than <see cref="SupportSlip"/> from here thaws
    /// the frozen bodies on it.
    /// </summary>
    internal void Thaw(PhysicsBody b)
    {
        if (!b.frozen) return;
        ThawCount++;
        b.frozen = false;
        b.stillFor = 0f;
        frozenCount--;
        if (!b.alive) return;
        var jb = b.jb;
        jb.MotionType = MotionType.Dynamic;
        jb.SetActivationState(true);
        b.thawedAt = jb.Position;
        b.watchingSupport = true;
        b.movedSinceThaw = false;
    }

    /// <summary>A body thawed moves this far (units) before the frozen bodies on it are thawed too.</summary>
    public float SupportSlip { get; set; } = 0.01f;

    /// <summary>Thaws the frozen bodies touching <paramref name="b"/> whose centres lie above its own.</summary>
    private void ThawRestingOn(PhysicsBody b)
    {
        if (frozenCount == 0 || !b.alive || b.jb.Shapes.Count == 0) return;
        var box = Grown(Bounds(b.jb), 0.02f);
        Vector3 up = Gravity.LengthSquared() > 0f ? -Vector3.Normalize(Gravity) : Vector3.UnitY;
        float height = Vector3.Dot(b.jb.Position, up);
        queryScratch.Clear();
        world.DynamicTree.Query(queryScratch, box);
        foreach (var proxy in queryScratch)
        {
            if (proxy is not RigidBodyShape { RigidBody: { } owner }) continue;
            if (owner.Tag is not PhysicsBody { frozen: true } o || aboveScratch.Contains(o)) continue;
            if (JBoundingBox.Disjoint(proxy.WorldBoundingBox, box) || Vector3.Dot(owner.Position, up) <= height) continue;
            aboveScratch.Add(o);
        }
        queryScratch.Clear();
        if (aboveScratch.Count > 1) aboveScratch.Sort(static (x, y) => x.index.CompareTo(y.index));
        foreach (var o in aboveScratch) Thaw(o);
        aboveScratch.Clear();
    }

    private void ThawAll()
    {
        for (int i = 0; i < bodies.Count; i++) Thaw(bodies[i]);
        frozenCount = 0;
    }

    /// <summary>
    /// Thaws the frozen bodies touching <paramref name="b"/>'s box (other than itself): called before it is
    /// removed, moved or reshaped, and when it appears, since contacts between two static bodies do not
    /// exist and a removal ends contacts without telling anyone.
    /// </summary>
    private void ThawAround(PhysicsBody b)
    {
        if (frozenCount == 0 || b.jb.Shapes.Count == 0) return;
        MarkFrozenIn(Grown(Bounds(b.jb), 0.02f), b);
        ThawMarked();
    }

    private void MarkFrozenIn(in JBoundingBox box, PhysicsBody? except)
    {
        queryScratch.Clear();
        world.DynamicTree.Query(queryScratch, box);
        foreach (var proxy in queryScratch)
        {
            if (proxy is not RigidBodyShape { RigidBody: { } owner }) continue;
            if (owner.Tag is not PhysicsBody { frozen: true } o || ReferenceEquals(o, except) || o.wakeRequested) continue;
            if (JBoundingBox.Disjoint(proxy.WorldBoundingBox, box)) continue;
            o.wakeRequested = true;
            thawScratch.Add(o);
        }
        queryScratch.Clear();
    }

    /// <summary>Thaws the bodies marked since the last call, in body order (the tree's order is its own).</summary>
    private void ThawMarked()
    {
        if (thawScratch.Count == 0) return;
        if (thawScratch.Count > 1) thawScratch.Sort(static (x, y) => x.index.CompareTo(y.index));
        foreach (var o in thawScratch)
        {
            o.wakeRequested = false;
            Thaw(o);
        }
        thawScratch.Clear();
    }

    /// <summary>Called by Jitter (possibly on a worker thread) when a contact of a body ends: only flags, read after the step.</summary>
    private static void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is PhysicsBody a) a.contactEnded = true;
        if (arbiter.Body2.Tag is PhysicsBody b) b.contactEnded = true;
    }

    /// <summary>The impulse the contact gave its first body in the last step (the second got the opposite).</summary>
    private static Vector3 ContactImpulse(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        uint used = data.UsageMask;
        Vector3 sum = Vector3.Zero;
        if ((used & ContactData.MaskContact0) != 0) sum += ImpulseOf(ref data.Contact0);
        if ((used & ContactData.MaskContact1) != 0) sum += ImpulseOf(ref data.Contact1);
        if ((used & ContactData.MaskContact2) != 0) sum += ImpulseOf(ref data.Contact2);
        if ((used & ContactData.MaskContact3) != 0) sum += ImpulseOf(ref data.Contact3);
        return sum;
    }

    private static Vector3 ImpulseOf(ref ContactData.Contact c)
        => (Vector3)c.Normal * c.Impulse + (Vector3)c.Tangent1 * c.TangentImpulse1 + (Vector3)c.Tangent2 * c.TangentImpulse2;

    private static JBoundingBox Bounds(JBody jb)
    {
        var shapes = jb.Shapes;
        var box = shapes[0].WorldBoundingBox;
        for (int i = 1; i < shapes.Count; i++) box = JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox);
        return box;
    }

    private static JBoundingBox Grown(in JBoundingBox box, float by)
    {
        var d = new JVector(by, by, by);
        return new JBoundingBox(box.Min - d, box.Max + d);
    }
}
