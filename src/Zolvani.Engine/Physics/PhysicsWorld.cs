using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Zolvani.Engine;

/// <summary>
/// The physics world of a runtime (Jitter2 underneath). Each fixed step: bodies whose transforms game code
/// moved are brought there (kinematic ones by velocity, so they push), the world is stepped, dynamic bodies
/// write their poses back to their transforms, and trigger entries are worked out; they and new solid
/// contacts are then dispatched on the main thread by <see cref="DispatchEvents"/>.
/// </summary>
/// <remarks>
/// One class in several files, one concern each: this file holds the world, its settings and its end;
/// <c>PhysicsWorld.Stepping.cs</c> the fixed step and its figures; <c>PhysicsWorld.Sync.cs</c> moving bodies
/// and transforms to each other; <c>PhysicsWorld.Bodies.cs</c> building bodies and shapes from components;
/// <c>PhysicsWorld.Contacts.cs</c> trigger overlaps, new contacts and their delivery to components.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World world;
    private readonly List<PhysicsBody> bodies = new(256);
    private readonly FastContacts fastContacts;

    // Jitter's worker pool is one per process, and a single-threaded step pauses it: a multithreaded step
    // runs alone, while single-threaded steps of runtimes side by side run together.
    private static readonly ReaderWriterLockSlim sharedPool = new(LockRecursionPolicy.NoRecursion);
    private readonly Runtime runtime;

    private bool disposed;
    private bool multithreaded;
    private int threadCount;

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
        world.SolveMode = SolveMode.Deterministic;
        CcdPairSpeed = 1f;
        SteadyBroadPhase(world.DynamicTree);
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
    }

    private static readonly System.Reflection.FieldInfo? treeRandom =
        typeof(DynamicTree).GetField("random", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    /// <summary>
    /// Jitter's tree widens the box of each proxy it reinserts by the proxy's velocity times a random factor, drawn
    /// from a generator seeded from the clock, in the order the proxies come up, which follows its pair set's slots
    /// and so the process's hash seed. The boxes decide in which step a pair is found again, so two runs of the
    /// same steps parted after minutes (a coin reached a trigger one step apart). Here every draw is the middle of
    /// the range: a box depends on its own proxy alone. True when the generator was replaced; false when this
    /// Jitter keeps it elsewhere (the repeat tests then fail).
    /// </summary>
    internal static bool SteadyBroadPhase(DynamicTree tree)
    {
        if (treeRandom is null || treeRandom.FieldType != typeof(Random) || treeRandom.IsStatic) return false;
        treeRandom.SetValue(tree, new MidpointRandom());
        return true;
    }

    /// <summary>A generator whose every draw is one half; only <see cref="Random.NextDouble"/> is asked of it.</summary>
    private sealed class MidpointRandom : Random
    {
        public override double NextDouble() => 0.5;
        protected override double Sample() => 0.5;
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

    /// <summary>
    /// On (the default), every step solves contacts in Jitter's deterministic order, so the same inputs give the same
    /// world on any number of threads and in any process; on one thread it is also the faster order. Off, a step on the
    /// worker threads uses Jitter's regular order instead, which spreads one big heap over all the threads (the
    /// deterministic order shares out whole islands only, so a heap touching the pusher runs on one) and differs from
    /// run to run; steps on the calling thread keep the deterministic order.
    /// </summary>
    public bool Repeatable { get; set; } = true;

    /// <summary>Steps on Jitter's worker threads (see <see cref="MultithreadAbove"/>). Off by default.</summary>
    public bool Multithreaded
    {
        get => multithreaded;
        set
        {
            multithreaded = value;
            if (value && threadCount > 0) SetPoolThreads(threadCount);
        }
    }

    /// <summary>
    /// With <see cref="Multithreaded"/> on, a step goes to the worker threads only once more than this many
    /// bodies are awake, and back to the calling thread when fewer than three quarters of it are: a small
    /// heap steps faster alone than it can hand out work. 0 (the default) always uses the workers.
    /// </summary>
    public int MultithreadAbove { get; set; }

    /// <summary>
    /// With <see cref="MultithreadAbove"/> set, a step uses all of <see cref="ThreadCount"/> only once more than this
    /// many bodies are awake, and half of them (at least two) below it: a few hundred coins gain little past a
    /// handful of threads, while every idle one still costs. The pool is resized at most once a second (a resize
    /// takes a few milliseconds). 0 always uses all.
    /// </summary>
    public int AllThreadsAbove { get; set; }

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

    /// <summary>Seconds a <see cref="CollisionDetectionMode.ContinuousWhenFast"/> body keeps continuous collision after it slows below <see cref="CcdSpeed"/>.</summary>
    public float CcdHold { get; set; } = 0.2f;

    /// <summary>
    /// Relative speed (units/s, spin at the rim included) below which a pair is not swept even when one of its bodies
    /// is under continuous collision (1 by default): a step then closes under a sixth of a coin's thickness, which the
    /// regular contact catches. Jitter's own 0.1 sweeps nearly every neighbour of a landing coin, and every coin the
    /// landing nudges, in each of its passes. At 2 and above a coin dropped onto a coin at 12 units a second goes in
    /// too deep (the coin it strikes is then pressed into the table unswept).
    /// </summary>
    public float CcdPairSpeed
    {
        get => world.CcdVelocityThreshold;
        set => world.CcdVelocityThreshold = MathF.Max(0f, value);
    }

    /// <summary>Surface of static colliders that have no material of their own.</summary>
    public PhysicsMaterial DefaultMaterial { get; set; } = new();

    /// <summary>Bodies in the world (static ones included).</summary>
    public int BodyCount => bodies.Count;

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
