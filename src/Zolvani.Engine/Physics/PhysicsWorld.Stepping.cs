using System.Diagnostics;
using Jitter2;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Zolvani.Engine;

/// <summary>The fixed step: bring the bodies up to date, step Jitter, write the poses back, work out trigger entries.</summary>
public sealed partial class PhysicsWorld
{
    private float stepDelta = 1f / 60f;

    /// <summary>Awake non-static bodies after the last step (frozen ones are not awake).</summary>
    public int AwakeBodyCount { get; private set; }

    /// <summary>Milliseconds of the last step: whole step (sync and triggers included) and Jitter's solve alone.</summary>
    public double LastStepMs { get; private set; }
    public double LastSolverMs { get; private set; }

    public long StepCount { get; private set; }

    /// <summary>Whether the last step ran on the worker threads.</summary>
    public bool LastStepMultithreaded { get; private set; }

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        long t0 = Stopwatch.GetTimestamp();
        stepDelta = dt;
        ForgetLastStepContacts();
        Flush();
        PreSync(dt);
        WakeNearMovers(dt);

        long t1 = Stopwatch.GetTimestamp();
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
        long t2 = Stopwatch.GetTimestamp();

        PostSync();
        ApplyRestRule(dt);
        UpdateTriggerOverlaps();
        StepCount++;
        LastSolverMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        LastStepMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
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
}
