using System.Diagnostics;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// The window's start-up as named stages run in order on the main thread, a frame's worth at a time, so the
/// splash can be drawn between them. A stage is one action, or a step called again each time until it reports
/// its own progress as complete (waiting for background work, or uploading a few textures a call). The
/// progress is the finished stages' weights plus the running stage's own share: it moves only when work is
/// done, and reaches 1 only when every stage has finished.
/// </summary>
public sealed class StartupSequence
{
    private sealed class Stage
    {
        public required string Name;
        public required float Weight;
        public required Func<float> Step;
        public float Done;
        public double StartMs = -1, EndMs = -1;
    }

    private readonly List<Stage> stages = new();
    private readonly Func<double> nowMs;
    private int current;

    /// <param name="nowMs">The clock the timings are read from (milliseconds); the process's own by default.</param>
    public StartupSequence(Func<double>? nowMs = null)
    {
        this.nowMs = nowMs ?? (() => Stopwatch.GetElapsedTime(0).TotalMilliseconds);
    }

    /// <summary>A stage done by one call.</summary>
    public void Add(string name, float weight, Action run) => Add(name, weight, () => { run(); return 1f; });

    /// <summary>A stage called until it returns 1 (or more); what it returns before that is its own progress, 0..1.</summary>
    public void Add(string name, float weight, Func<float> step)
    {
        if (!(weight >= 0f) || float.IsInfinity(weight)) throw new ArgumentOutOfRangeException(nameof(weight));
        stages.Add(new Stage { Name = name, Weight = weight, Step = step });
    }

    public bool Done => current >= stages.Count;

    /// <summary>The stage that runs next, or null when all are done.</summary>
    public string? Current => Done ? null : stages[current].Name;

    public float Progress
    {
        get
        {
            float total = 0f, done = 0f;
            for (int i = 0; i < stages.Count; i++)
            {
                total += stages[i].Weight;
                done += i < current ? stages[i].Weight : i == current ? stages[i].Weight * stages[i].Done : 0f;
            }
            if (Done) return 1f;
            return total <= 0f ? 0f : Math.Min(done / total, 0.999f);
        }
    }

    /// <summary>
    /// Runs steps until <paramref name="budgetMs"/> has passed or every stage is done; at least one step runs,
    /// so a slow stage still moves on. Returns whether the sequence is done.
    /// </summary>
    public bool Run(double budgetMs)
    {
        double start = nowMs();
        do
        {
            if (Done) return true;
            var s = stages[current];
            double t = nowMs();
            if (s.StartMs < 0) s.StartMs = t;
            float p = s.Step();
            s.Done = float.IsFinite(p) ? Math.Clamp(p, s.Done, 1f) : s.Done;
            if (p >= 1f)
            {
                s.Done = 1f;
                s.EndMs = nowMs();
                current++;
            }
        } while (nowMs() - start < budgetMs);
        return Done;
    }

    /// <summary>Each finished stage's name, when it started and how long it took from its first step to its last (ms).</summary>
    public IEnumerable<(string name, double startMs, double ms)> Timings()
    {
        foreach (var s in stages)
            if (s.EndMs >= 0) yield return (s.Name, s.StartMs, s.EndMs - s.StartMs);
    }
}
