using System.Diagnostics;

namespace Zolvani.Engine;

/// <summary>The fixed step: bring the bodies up to date, step Jitter, write the poses back, work out trigger entries.</summary>
public sealed partial class PhysicsWorld
{
    private float stepDelta = 1f / 60f;

    /// <summary>Awake non-static bodies after the last step.</summary>
    public int AwakeBodyCount { get; private set; }

    /// <summary>Milliseconds of the last step: whole step (sync and triggers included) and Jitter's solve alone.</summary>
    public double LastStepMs { get; private set; }
    public double LastSolverMs { get; private set; }

    public long StepCount { get; private set; }

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        long t0 = Stopwatch.GetTimestamp();
        stepDelta = dt;
        ForgetLastStepContacts();
        Flush();
        PreSync(dt);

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
}
