using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Zolvani.Engine;

/// <summary>
/// The physics world of a runtime (Jitter2 underneath). Each fixed step: bodies whose transforms game code
/// moved are brought there (kinematic ones by velocity, so they push), the world is stepped, dynamic bodies
/// write their poses back to their transforms, and trigger entries are worked out; they and new solid
/// contacts are then dispatched on the main thread by <see cref="DispatchEvents"/>.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World world;
    private readonly List<PhysicsBody> bodies = new(256);
    private readonly List<Rigidbody> queuedRigidbodies = new();
    private readonly List<Collider> queuedColliders = new();
    private readonly List<Collider> colliderScratch = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly Action<Arbiter> beginCollide;
    private readonly FastContacts fastContacts;

    // Trigger overlaps: hits are recorded during the step (any thread); overlaps hold the pairs seen in the last step.
    private readonly object hitLock = new();
    private readonly List<TriggerHit> hits = new();
    private Dictionary<PairKey, TriggerHit> overlaps = new();
    private Dictionary<PairKey, TriggerHit> nextOverlaps = new();
    private readonly List<TriggerHit> entries = new();
    private readonly HashSet<ArbiterKey> newContactKeys = new();
    private readonly List<(Collider a, Collider b)> newContacts = new();
    private readonly List<Component> deliverScratch = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Listens> listenerCache = new();
    // Jitter's worker pool is one per process, and a single-threaded step pauses it: a multithreaded step
    // runs alone, while single-threaded steps of runtimes side by side run together.
    private static readonly ReaderWriterLockSlim sharedPool = new(LockRecursionPolicy.NoRecursion);
    private readonly Runtime runtime;

    private bool disposed;
    private bool multithreaded;
    private int threadCount;
    private float sleepDelay = 1f;
    private float stepDelta = 1f / 60f;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World();
        world.Gravity = new JVector(0f, -9.81f, 0f);
        world.NarrowPhaseFilter = new TriggerFilter(this, world.NarrowPhaseFilter);
        fastContacts = new FastContacts(world);
        world.BroadPhaseFilter = fastContacts;
        // Measured on piles of coins: one sub-step and 6/2 iterations hold 4-layer piles without sinking and
        // stop drops from 15 units (with continuous collision when fast). The auxiliary contact points must stay
        // on: without them a coin sliding at pusher speed keeps only one or two contact points and sinks
        // into the table.
        world.SubstepCount = 1;
        world.SolverIterations = (6, 2);
        world.EnableAuxiliaryContactPoints = true;
        beginCollide = OnBeginCollide;
    }

    /// <summary>The Jitter world underneath, for diagnostics.</summary>
    internal World JitterWorld => world;

    internal FastContacts FastContactFilter => fastContacts;

    // ---- settings ----

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Sub-steps per fixed step: more are steadier for stacks and fast bodies and cost about linearly.</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Contact solver iterations per sub-step.</summary>
    public int SolverIterations
    {
        get => world.SolverIterations.solver;
        set => world.SolverIterations = (Math.Max(1, value), world.SolverIterations.relaxation);
    }

    /// <summary>Velocity relaxation iterations per sub-step.</summary>
    public int RelaxationIterations
    {
        get => world.SolverIterations.relaxation;
        set => world.SolverIterations = (world.SolverIterations.solver, Math.Max(0, value));
    }

    /// <summary>Steps on Jitter's worker threads. Off by default: single-threaded steps repeat exactly run to run.</summary>
    public bool Multithreaded
    {
        get => multithreaded;
        set
        {
            multithreaded = value;
            if (value && threadCount > 0) SetPoolThreads(threadCount);
        }
    }

    /// <summary>Threads used by a multithreaded step, the calling thread included (0 = Jitter's choice, about 0.9 × cores).</summary>
    public int ThreadCount
    {
        get => threadCount > 0 ? threadCount : (JThreadPool.InstanceInitialized ? JThreadPool.Instance.ThreadCount : Math.Max(1, (int)(Environment.ProcessorCount * 0.9f)));
        set
        {
            threadCount = Math.Max(0, value);
            if (multithreaded && threadCount > 0) SetPoolThreads(threadCount);
        }
    }

    private static void SetPoolThreads(int count)
    {
        sharedPool.EnterWriteLock();
        try
        {
            if (JThreadPool.Instance.ThreadCount != count) JThreadPool.Instance.ChangeThreadCount(count);
        }
        finally { sharedPool.ExitWriteLock(); }
    }

    /// <summary>Builds a full contact manifold for every contact each step (on by default: sliding coins need it; off halves the narrow phase).</summary>
    public bool AuxiliaryContacts
    {
        get => world.EnableAuxiliaryContactPoints;
        set => world.EnableAuxiliaryContactPoints = value;
    }

    /// <summary>
    /// Coins lying on coins or on box faces, and standing against box sides, get their contacts in closed form
    /// (on by default: a fraction of the cost of Jitter's general test); off sends every pair through Jitter.
    /// </summary>
    public bool FastContacts
    {
        get => fastContacts.Enabled;
        set => fastContacts.Enabled = value;
    }

    /// <summary>Whether resting bodies fall asleep (and cost nearly nothing until woken).</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    /// <summary>Seconds a body must stay nearly still before it sleeps.</summary>
    public float SleepDelay
    {
        get => sleepDelay;
        set
        {
            sleepDelay = MathF.Max(0f, value);
            foreach (var b in bodies) b.jb.DeactivationTime = TimeSpan.FromSeconds(sleepDelay);
        }
    }

    /// <summary>A kinematic body whose target is farther than this from where it is jumps there instead of sweeping.</summary>
    public float TeleportDistance { get; set; } = 1f;

    /// <summary>Like <see cref="TeleportDistance"/>, for turns (degrees).</summary>
    public float TeleportAngle { get; set; } = 90f;

    /// <summary>Speed above which bodies in <see cref="CollisionDetectionMode.ContinuousWhenFast"/> use continuous collision.</summary>
    public float CcdSpeed { get; set; } = 6f;

    /// <summary>Surface of static colliders that have no material of their own.</summary>
    public PhysicsMaterial DefaultMaterial { get; set; } = new();

    /// <summary>Bodies in the world (static ones included).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Awake non-static bodies after the last step.</summary>
    public int AwakeBodyCount { get; private set; }

    /// <summary>Milliseconds of the last step: whole step (sync and triggers included) and Jitter's solve alone.</summary>
    public double LastStepMs { get; private set; }
    public double LastSolverMs { get; private set; }

    public long StepCount { get; private set; }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        long t0 = Stopwatch.GetTimestamp();
        stepDelta = dt;
        entries.Clear();
        newContacts.Clear();
        newContactKeys.Clear();
        Flush();
        PreSync(dt);
        hits.Clear();

        long t1 = Stopwatch.GetTimestamp();
        if (multithreaded) sharedPool.EnterWriteLock();
        else sharedPool.EnterReadLock();
        try { world.Step(dt, multithreaded); }
        finally
        {
            if (multithreaded) sharedPool.ExitWriteLock();
            else sharedPool.ExitReadLock();
        }
        long t2 = Stopwatch.GetTimestamp();

        PostSync();
        UpdateTriggerOverlaps();
        StepCount++;
        LastSolverMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        LastStepMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void PreSync(float dt)
    {
        float invDt = 1f / dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.transform;
            Vector3 p = t.position;
            Quaternion q = t.rotation;
            bool moved = Moved(p, q, b.syncedPosition, b.syncedRotation);
            var jb = b.jb;
            var rb = b.rigidbody;
            b.activeAtStep = jb.IsActive;
            if (rb is null)
            {
                if (moved) { jb.Position = p; jb.Orientation = q; }
            }
            else if (!rb.isKinematic)
            {
                if (moved) { jb.Position = p; jb.Orientation = q; b.wasActive = true; }
                if (rb.hasPendingForces) ApplyPendingForces(rb, jb, dt);
                if (rb.collisionDetection == CollisionDetectionMode.ContinuousWhenFast)
                {
                    bool fast = ((Vector3)jb.Velocity).LengthSquared() > CcdSpeed * CcdSpeed;
                    if (fast != rb.ccdOn) { rb.ccdOn = fast; jb.EnableCcd = fast; }
                }
            }
            else
            {
                if (moved) rb.velocityDriven = false;
                if (!rb.velocityDriven || rb.hasMovePosition || rb.hasMoveRotation)
                    DriveKinematic(jb, rb.hasMovePosition ? rb.movePosition : p, rb.hasMoveRotation ? rb.moveRotation : q, invDt);
            }
            b.syncedPosition = p;
            b.syncedRotation = q;
        }
    }

    private static bool Moved(Vector3 p, Quaternion q, Vector3 lastP, Quaternion lastQ)
    {
        if (Vector3.DistanceSquared(p, lastP) > 1e-10f) return true;
        return MathF.Abs(Quaternion.Dot(q, lastQ)) < 1f - 1e-7f;
    }

    /// <summary>Sets a kinematic body's velocities so that it reaches the target pose at the end of the step.</summary>
    private void DriveKinematic(JBody jb, Vector3 target, Quaternion targetRot, float invDt)
    {
        Vector3 cur = jb.Position;
        Quaternion curRot = jb.Orientation;
        Vector3 d = target - cur;
        var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(curRot));
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);

        if (d.LengthSquared() > TeleportDistance * TeleportDistance || angle > TeleportAngle * (MathF.PI / 180f))
        {
            jb.Position = target;
            jb.Orientation = targetRot;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        // Rounding leaves a residue of about 1e-6 after each step; ignoring it lets a stopped pusher fall asleep
        // (Jitter rests kinematic bodies only at exactly zero velocity).
        Vector3 v = d.LengthSquared() <= 1e-10f ? Vector3.Zero : d * invDt;
        Vector3 w = angle <= 1e-5f ? Vector3.Zero : axis / sinHalf * (angle * invDt);
        if ((Vector3)jb.Velocity != v) jb.Velocity = v;
        if ((Vector3)jb.AngularVelocity != w) jb.AngularVelocity = w;
    }

    private static void ApplyPendingForces(Rigidbody rb, JBody jb, float dt)
    {
        Vector3 dv = (rb.pendingForce / jb.Mass + rb.pendingAcceleration) * dt;
        JVector torque = rb.pendingTorque;
        Vector3 dw = (Vector3)JVector.Transform(torque, jb.Data.InverseInertiaWorld) * dt + rb.pendingAngularAcceleration * dt;
        rb.ClearPendingForces();
        if (dv != Vector3.Zero) jb.Velocity = (Vector3)jb.Velocity + dv;
        if (dw != Vector3.Zero) jb.AngularVelocity = (Vector3)jb.AngularVelocity + dw;
        jb.SetActivationState(true);
    }

    internal static void ApplyImpulse(JBody jb, Vector3 linear, Vector3 angular)
    {
        if (jb.MotionType != MotionType.Dynamic) return;
        if (linear != Vector3.Zero)
        {
            JVector j = linear;
            jb.ApplyImpulse(j, true);
        }
        if (angular != Vector3.Zero)
        {
            JVector l = angular;
            jb.AngularVelocity = jb.AngularVelocity + JVector.Transform(l, jb.Data.InverseInertiaWorld);
            jb.SetActivationState(true);
        }
    }

    private void PostSync()
    {
        int awake = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.rigidbody;
            if (rb is null) continue;
            var jb = b.jb;
            bool active = jb.IsActive;
            if (active) awake++;
            if (!rb.isKinematic)
            {
                if (active || b.wasActive) WritePose(b);
                b.wasActive = active;
            }
            else if (rb.velocityDriven || rb.hasMovePosition || rb.hasMoveRotation)
            {
                rb.hasMovePosition = rb.hasMoveRotation = false;
                WritePose(b);
            }
        }
        AwakeBodyCount = awake;
    }

    private static void WritePose(PhysicsBody b)
    {
        var t = b.transform;
        t.SetPositionAndRotation(b.jb.Position, b.jb.Orientation);
        // Read back: for a child transform the stored local pose does not return the exact world values.
        b.syncedPosition = t.position;
        b.syncedRotation = t.rotation;
    }

    // ---- building bodies ----

    internal void Queue(Rigidbody rb)
    {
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
        foreach (var (c, _) in b.parts) Queue(c);
        RemoveBody(b);
    }

    internal void ColliderEnabled(Collider c) => Queue(c);

    internal void ColliderDisabled(Collider c)
    {
        var b = c.body;
        if (b is null) return;
        if (b.IsStatic) RemoveBody(b);
        else Queue(b.rigidbody!);
    }

    /// <summary>Creates, rebuilds and removes the bodies whose components changed since the last step.</summary>
    internal void Flush()
    {
        for (int round = 0; round < 8 && (queuedColliders.Count > 0 || queuedRigidbodies.Count > 0); round++)
        {
            for (int i = 0; i < queuedColliders.Count; i++) ProcessCollider(queuedColliders[i]);
            queuedColliders.Clear();
            for (int i = 0; i < queuedRigidbodies.Count; i++) ProcessRigidbody(queuedRigidbodies[i]);
            queuedRigidbodies.Clear();
        }
    }

    private void ProcessCollider(Collider c)
    {
        c.queued = false;
        bool on = c.enabledCalled && !c.destroyed;
        var owner = on ? FindOwner(c) : null;
        var cur = c.body;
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

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parentInternal)
            foreach (var comp in t.gameObject.components)
                if (comp is Rigidbody r && r.enabledCalled && !r.destroyed) return r;
        return null;
    }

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
    }

    private void Register(PhysicsBody b)
    {
        b.syncedPosition = b.transform.position;
        b.syncedRotation = b.transform.rotation;
        b.index = bodies.Count;
        bodies.Add(b);
        b.jb.BeginCollide += beginCollide;
    }

    private void RemoveBody(PhysicsBody b)
    {
        if (!b.alive) return;
        b.alive = false;
        foreach (var (c, s) in b.parts)
        {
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
        if (!disposed) world.Remove(b.jb);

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
        var core = c.CreateShape(Vector3.Abs(ct.lossyScale));
        ((IColliderShape)core).Owner = c;
        var invBody = Quaternion.Conjugate(bodyRot);
        var offset = Vector3.Transform(ct.TransformPoint(c.center) - bodyPos, invBody);
        var turn = Quaternion.Normalize(invBody * ct.rotation);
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
        b.jb.Friction = MathF.Max(0f, friction);
        b.jb.Restitution = Math.Clamp(restitution, 0f, 1f);
    }

    internal void ApplyDamping(PhysicsBody b)
    {
        if (b.rigidbody is not { } rb) return;
        // Jitter damps per step; the component's rates are per second.
        float dt = runtime.Time.fixedDeltaTime > 0 ? runtime.Time.fixedDeltaTime : stepDelta;
        float lin = 1f - MathF.Exp(-rb.linearDamping * dt);
        float ang = 1f - MathF.Exp(-rb.angularDamping * dt);
        b.jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    // ---- triggers ----

    private readonly struct PairKey(Collider trigger, PhysicsBody other) : IEquatable<PairKey>
    {
        public readonly Collider Trigger = trigger;
        public readonly PhysicsBody Other = other;

        public bool Equals(PairKey o) => ReferenceEquals(Trigger, o.Trigger) && ReferenceEquals(Other, o.Other);
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Trigger),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Other));
    }

    private readonly struct TriggerHit(Collider trigger, PhysicsBody triggerBody, ulong triggerShape, Collider other, PhysicsBody otherBody, ulong otherShape)
    {
        public readonly Collider Trigger = trigger;
        public readonly PhysicsBody TriggerBody = triggerBody;
        public readonly ulong TriggerShape = triggerShape;
        public readonly Collider Other = other;
        public readonly PhysicsBody OtherBody = otherBody;
        public readonly ulong OtherShape = otherShape;
    }

    private sealed class HitOrder : IComparer<TriggerHit>
    {
        public static readonly HitOrder Instance = new();
        public int Compare(TriggerHit x, TriggerHit y)
        {
            int c = x.TriggerShape.CompareTo(y.TriggerShape);
            return c != 0 ? c : x.OtherShape.CompareTo(y.OtherShape);
        }
    }

    /// <summary>Called by the narrow-phase filter, possibly on a worker thread.</summary>
    internal void RecordTriggerHit(Collider trigger, RigidBodyShape triggerShape, Collider other, RigidBodyShape otherShape)
    {
        var tb = trigger.body;
        var ob = other.body;
        if (tb is null || ob is null) return;
        var hit = new TriggerHit(trigger, tb, triggerShape.ShapeId, other, ob, otherShape.ShapeId);
        lock (hitLock) hits.Add(hit);
    }

    private void UpdateTriggerOverlaps()
    {
        if (hits.Count == 0 && overlaps.Count == 0) return;
        var next = nextOverlaps;
        next.Clear();
        foreach (var hit in hits)
        {
            var key = new PairKey(hit.Trigger, hit.OtherBody);
            if (!next.TryGetValue(key, out var seen) || hit.OtherShape < seen.OtherShape) next[key] = hit;
        }
        hits.Clear();
        foreach (var (key, hit) in next)
            if (!overlaps.ContainsKey(key)) entries.Add(hit);
        // A pair Jitter did not look at this step (both bodies asleep or neither dynamic) still overlaps.
        foreach (var (key, hit) in overlaps)
            if (!next.ContainsKey(key) && StillAttached(hit) && !NarrowPhaseRan(hit.TriggerBody, hit.OtherBody))
                next[key] = hit;
        nextOverlaps = overlaps;
        overlaps = next;
        if (entries.Count > 1) entries.Sort(HitOrder.Instance);
    }

    private static bool StillAttached(in TriggerHit h)
        => h.TriggerBody.alive && h.OtherBody.alive && h.Trigger.body == h.TriggerBody && h.Other.body == h.OtherBody && h.Trigger.isTrigger;

    private static bool NarrowPhaseRan(PhysicsBody a, PhysicsBody b)
    {
        bool anyActive = a.activeAtStep || b.activeAtStep;
        bool anyDynamic = a.jb.MotionType == MotionType.Dynamic || b.jb.MotionType == MotionType.Dynamic;
        return anyActive && anyDynamic;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!newContactKeys.Add(key)) return; // raised once for each of the two bodies
        if (shapeOwners.TryGetValue(key.Key1, out var a) && shapeOwners.TryGetValue(key.Key2, out var b))
            newContacts.Add((a, b));
    }

    // ---- dispatch (main thread, after the step) ----

    [Flags]
    private enum Listens : byte { None = 0, Trigger = 1, Collision = 2 }

    private static Listens ListenersOf(Type type)
    {
        if (listenerCache.TryGetValue(type, out var l)) return l;
        l = Listens.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var args = new[] { typeof(Collider) };
        if (type.GetMethod(nameof(Component.OnTriggerEnter), flags, args)?.DeclaringType != typeof(Component)) l |= Listens.Trigger;
        if (type.GetMethod(nameof(Component.OnCollisionEnter), flags, args)?.DeclaringType != typeof(Component)) l |= Listens.Collision;
        listenerCache[type] = l;
        return l;
    }

    /// <summary>Reports the last step's trigger entries and new solid contacts to the objects' components.</summary>
    internal void DispatchEvents()
    {
        if (disposed) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            DeliverBoth(e.Trigger, e.Other, Listens.Trigger);
        }
        entries.Clear();
        for (int i = 0; i < newContacts.Count; i++)
        {
            var (a, b) = newContacts[i];
            DeliverBoth(a, b, Listens.Collision);
        }
        newContacts.Clear();
    }

    private void DeliverBoth(Collider a, Collider b, Listens kind)
    {
        if (!Alive(a) || !Alive(b)) return;
        DeliverTo(a, b, kind);
        DeliverTo(b, a, kind);
    }

    /// <summary>Calls the hook on the components of <paramref name="self"/>'s object, and of its body's object when that is another one.</summary>
    private void DeliverTo(Collider self, Collider other, Listens kind)
    {
        var go = self.gameObject;
        Deliver(go, self, other, kind);
        var rbGo = self.body?.rigidbody?.gameObject;
        if (rbGo is not null && !ReferenceEquals(rbGo, go)) Deliver(rbGo, self, other, kind);
    }

    private void Deliver(GameObject go, Collider self, Collider other, Listens kind)
    {
        var list = deliverScratch;
        int start = list.Count;
        foreach (var c in go.components)
            if ((ListenersOf(c.GetType()) & kind) != 0) list.Add(c);
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                if (!Alive(self) || !Alive(other)) return;
                var c = list[i];
                if (!c.isActiveAndEnabled) continue;
                try
                {
                    if (kind == Listens.Trigger) c.OnTriggerEnter(other);
                    else c.OnCollisionEnter(other);
                }
                catch (Exception ex)
                {
                    runtime.Log.Exception(ex, $"{(kind == Listens.Trigger ? "OnTriggerEnter" : "OnCollisionEnter")} of {c.GetType().Name} on '{go.name}'");
                }
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }
    }

    /// <summary>In the world and not deactivated or marked for destruction (by itself or an ancestor).</summary>
    private static bool Alive(Collider c)
    {
        if (!c.enabledCalled || c.destroyed || c.destroyRequested) return false;
        for (var t = c.transform; t is not null; t = t.parentInternal)
            if (t.gameObject.destroyRequested || t.gameObject.destroyed) return false;
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var b in bodies)
        {
            b.alive = false;
            foreach (var (c, _) in b.parts) if (c.body == b) c.body = null;
            if (b.rigidbody is { } rb && rb.body == b) rb.body = null;
        }
        bodies.Clear();
        queuedColliders.Clear();
        queuedRigidbodies.Clear();
        shapeOwners.Clear();
        overlaps.Clear();
        entries.Clear();
        newContacts.Clear();
        world.Dispose();
    }
}
