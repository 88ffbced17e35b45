using System.Diagnostics;
using Jitter2;
using JThreadPool = Jitter2.Parallelization.ThreadPool;
using System.Numerics;
using System.Text;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zolvani.Engine;

/// <summary>
/// The fixed step: bring the bodies up to date, step Jitter, write the poses back, work out trigger entries. A
/// body that has gone astray (a pose or speed that is not finite, or absurdly far or fast) is removed with its
/// object before the step can trip over it, and a step that fails all the same is logged and contained like any
/// other component's fault: the game goes on with the next step.
/// </summary>
public sealed partial class PhysicsWorld
{
    private float stepDelta = 1f / 60f;
    private readonly List<PhysicsBody> astray = new();
    private int failedSteps;

    /// <summary>Awake non-static bodies after the last step (frozen ones are not awake).</summary>
    public int AwakeBodyCount { get; private set; }

    /// <summary>Milliseconds of the last step: whole step (sync and triggers included) and Jitter's solve alone.</summary>
    public double LastStepMs { get; private set; }
    public double LastSolverMs { get; private set; }

    public long StepCount { get; private set; }

    /// <summary>Whether the last step ran on the worker threads.</summary>
    public bool LastStepMultithreaded { get; private set; }

    /// <summary>
    /// A moving body farther than this from the origin is removed: a float there no longer resolves a coin's
    /// thickness, and nearer the float's end the broad phase's bounds overflow and the step fails.
    /// </summary>
    public float MaxDistance { get; set; } = 1e5f;

    /// <summary>A moving body faster than this (units or radians a second) is removed: nothing in play comes near it.</summary>
    public float MaxSpeed { get; set; } = 1e4f;

    /// <summary>Bodies removed so far because they went astray.</summary>
    public int AstrayBodiesRemoved { get; private set; }

    /// <summary>Steps that failed and were skipped (the game went on).</summary>
    public int FailedSteps { get; private set; }

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        long t0 = Stopwatch.GetTimestamp();
        long t1 = t0, t2 = t0;
        stepDelta = dt;
        try
        {
            ForgetLastStepContacts();
            FindAstrayNewBodies();
            RemoveAstray();
            Flush();
            PreSync(dt);
            RemoveAstray();
            WakeNearMovers(dt);

            t1 = Stopwatch.GetTimestamp();
            bool threads = UseWorkers();
            LastStepMultithreaded = threads;
            var order = threads && !Repeatable ? SolveMode.Regular : SolveMode.Deterministic;
            if (world.SolveMode != order) world.SolveMode = order;
            if (threads) sharedPool.EnterWriteLock();
            else sharedPool.EnterReadLock();
            try { world.Step(dt, threads); }
            finally
            {
                if (threads) sharedPool.ExitWriteLock();
                else sharedPool.ExitReadLock();
            }
            t2 = Stopwatch.GetTimestamp();

            PostSync();
            RemoveAstray();
            ApplyRestRule(dt);
            UpdateTriggerOverlaps();
            OrderNewContacts();
        }
        catch (Exception ex)
        {
            StepFailed(ex);
            return;
        }
        if (failedSteps > 0)
        {
            runtime.Log.Info($"Physics: stepping again after {failedSteps} failed step{(failedSteps == 1 ? "" : "s")}.");
            failedSteps = 0;
        }
        StepCount++;
        LastSolverMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        LastStepMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// Hashes of the exact bits of what the next step starts from, for comparing two runs step by step: every
    /// body's pose, its speeds, its state (awake, frozen, still time, contact count), and the broad phase's boxes.
    /// Equal worlds give equal text; the first part that differs says where to look.
    /// </summary>
    public string StateDigest()
    {
        const ulong basis = 14695981039346656037UL;
        ulong poses = basis, speeds = basis, states = basis, tree = basis;
        static void Mix(ref ulong h, uint bits)
        {
            for (int i = 0; i < 4; i++) { h ^= (bits >> (8 * i)) & 0xFF; h *= 1099511628211UL; }
        }
        static void MixFloat(ref ulong h, float f) => Mix(ref h, BitConverter.SingleToUInt32Bits(f));
        static void MixVector(ref ulong h, Vector3 v) { MixFloat(ref h, v.X); MixFloat(ref h, v.Y); MixFloat(ref h, v.Z); }
        int awake = 0, contacts = 0;
        foreach (var b in bodies)
        {
            var jb = b.jb;
            MixVector(ref poses, jb.Position);
            Quaternion q = jb.Orientation;
            MixFloat(ref poses, q.X); MixFloat(ref poses, q.Y); MixFloat(ref poses, q.Z); MixFloat(ref poses, q.W);
            MixVector(ref speeds, jb.Velocity);
            MixVector(ref speeds, jb.AngularVelocity);
            Mix(ref states, (jb.IsActive ? 1u : 0u) | (b.frozen ? 2u : 0u) | ((uint)jb.MotionType << 2) | (b.movedSinceThaw ? 16u : 0u));
            MixFloat(ref states, b.stillFor);
            Mix(ref states, (uint)jb.Contacts.Count);
            if (jb.IsActive) awake++;
            contacts += jb.Contacts.Count;
        }
        foreach (var node in world.DynamicTree.Nodes)
        {
            if (!node.IsLeaf) continue;
            MixVector(ref tree, node.ExpandedBox.Min);
            MixVector(ref tree, node.ExpandedBox.Max);
        }
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"bodies {bodies.Count} awake {awake} contacts {contacts} poses {poses:x16} speeds {speeds:x16} states {states:x16} tree {tree:x16}");
    }

    private long poolResizedAtStep = long.MinValue / 2;
    private bool allThreads = true;

    private bool UseWorkers()
    {
        if (!multithreaded) return false;
        int above = MultithreadAbove;
        if (above <= 0) return true;
        // The awake count of the last step stands for this one; the margins keep a heap near a line from flipping every step.
        int awake = AwakeBodyCount;
        bool workers = LastStepMultithreaded ? awake * 4 >= above * 3 : awake > above;
        if (!workers || AllThreadsAbove <= 0 || threadCount <= 2) return workers;
        bool all = allThreads ? awake * 4 >= AllThreadsAbove * 3 : awake > AllThreadsAbove;
        if (all != allThreads && StepCount - poolResizedAtStep >= MoverMemorySteps)
        {
            allThreads = all;
            poolResizedAtStep = StepCount;
        }
        int count = allThreads ? threadCount : Math.Max(2, threadCount / 2);
        if (JThreadPool.Instance.ThreadCount != count) SetPoolThreads(count);
        return true;
    }

    /// <summary>
    /// The first failure of a run is logged whole; every one sweeps the bodies for any gone astray, which is
    /// what makes a step fail, so the next can go through.
    /// </summary>
    private void StepFailed(Exception ex)
    {
        FailedSteps++;
        if (failedSteps++ == 0) runtime.Log.Exception(ex, "the physics step (skipped; the game goes on)");
        try
        {
            foreach (var b in bodies)
                if (b.rigidbody is not null && IsAstray(b.transform.position, b.jb)) astray.Add(b);
            RemoveAstray();
        }
        catch (Exception sweep)
        {
            if (failedSteps == 1) runtime.Log.Exception(sweep, "removing bodies gone astray after a failed physics step");
        }
    }

    /// <summary>Rigidbodies about to get their first body at a place no body can be: they never reach the world.</summary>
    private void FindAstrayNewBodies()
    {
        foreach (var rb in queuedRigidbodies)
            if (rb.body is null && rb.enabledCalled && !rb.destroyed && !Within(rb.transform.position, MaxDistance)) newAstray.Add(rb);
    }

    private readonly List<Rigidbody> newAstray = new();

    /// <summary>True when a moving body's pose or speeds are not finite, or beyond <see cref="MaxDistance"/> or <see cref="MaxSpeed"/>.</summary>
    private bool IsAstray(Vector3 transformPosition, JBody jb)
    {
        Vector3 p = jb.Position, v = jb.Velocity, w = jb.AngularVelocity;
        return !Within(transformPosition, MaxDistance) || !Within(p, MaxDistance) || !Within(v, MaxSpeed) || !Within(w, MaxSpeed)
            || !float.IsFinite(jb.Orientation.W + jb.Orientation.X + jb.Orientation.Y + jb.Orientation.Z);
    }

    // NaN fails every comparison, so it is outside.
    private static bool Within(Vector3 v, float limit) => MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    /// <summary>Takes the bodies found astray out of the world and removes their objects; one log line for all of them.</summary>
    private void RemoveAstray()
    {
        if (astray.Count == 0 && newAstray.Count == 0) return;
        var names = new StringBuilder();
        int removed = 0;
        void Remove(GameObject go)
        {
            if (removed < 5) names.Append(removed == 0 ? "" : ", ").Append('\'').Append(LogText.Shorten(go.name, 40)).Append("' at ").Append(FormatPosition(go.transform.position));
            removed++;
            // Inactive at once, so neither this step nor a queued change brings its body back; gone at the frame's end.
            go.SetActive(false);
            EngineObject.Destroy(go);
        }
        foreach (var b in astray)
        {
            if (!b.alive) continue;
            var go = b.transform.gameObject;
            Remove(go);
            if (b.alive) RemoveBody(b);
        }
        foreach (var rb in newAstray)
            if (!rb.destroyed && rb.gameObject.activeSelf) Remove(rb.gameObject);
        astray.Clear();
        newAstray.Clear();
        if (removed == 0) return;
        AstrayBodiesRemoved += removed;
        runtime.Log.Warning($"Physics: {removed} bod{(removed == 1 ? "y" : "ies")} went astray (not finite, or farther than {MaxDistance:G3} or faster than {MaxSpeed:G3}) and {(removed == 1 ? "was" : "were")} removed with {(removed == 1 ? "its object" : "their objects")}: {names}{(removed > 5 ? ", …" : "")}.");
    }

    private static string FormatPosition(Vector3 p) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:G3}, {p.Y:G3}, {p.Z:G3})");
}
