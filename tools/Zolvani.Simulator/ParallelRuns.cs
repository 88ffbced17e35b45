using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;

namespace Zolvani.Simulator;

/// <summary>
/// Runs the plans on worker threads, a world per thread (each thread's flow has its own runtime), the longest first
/// so that the last ones to finish are short, under a progress bar per profile with the simulated-to-wall speed.
/// </summary>
public sealed class ParallelRuns
{
    private readonly List<RunPlan> plans;
    public readonly int threads;
    private readonly double[] clock, played;
    private double wallSeconds;

    public ParallelRuns(List<RunPlan> plans, int threads)
    {
        this.plans = plans;
        this.threads = Math.Max(1, Math.Min(threads, plans.Count));
        clock = new double[plans.Count];
        played = new double[plans.Count];
    }

    /// <summary>The share of the clock a profile plays (its mean session against its mean session and time away).</summary>
    public static double PlayShare(SimProfile p)
    {
        if (p.sessions is not { } s) return 1;
        double session = (s.minutes[0] + s.minutes[1]) / 2 / 60, away = (s.awayHours[0] + s.awayHours[1]) / 2;
        return session / (session + away);
    }

    public List<RunResult> Run(CancellationToken stop)
    {
        var results = new RunResult?[plans.Count];
        var order = new ConcurrentQueue<int>(Enumerable.Range(0, plans.Count).OrderByDescending(i => plans[i].hours * PlayShare(plans[i].profile)));
        var failures = new ConcurrentQueue<string>();
        var wall = Stopwatch.StartNew();
        var workers = new List<Thread>();
        // The workers must not share the main flow's world: each starts without its context and makes its own.
        using (ExecutionContext.SuppressFlow())
        {
            for (int t = 0; t < threads; t++)
            {
                var worker = new Thread(() =>
                {
                    while (!stop.IsCancellationRequested && order.TryDequeue(out int i))
                    {
                        try
                        {
                            results[i] = SimRun.Play(plans[i], (c, p) => { Volatile.Write(ref clock[i], c); Volatile.Write(ref played[i], p); }, stop);
                            Volatile.Write(ref clock[i], plans[i].hours * 3600);
                        }
                        catch (Exception ex) { failures.Enqueue($"{plans[i].Label}: {ex}"); }
                    }
                }) { IsBackground = true, Name = $"sim {t}" };
                workers.Add(worker);
                worker.Start();
            }
        }

        var profiles = plans.Select(s => s.profile.name).Distinct().ToList();
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var tasks = profiles.ToDictionary(p => p, p => ctx.AddTask(p, maxValue: plans.Where(s => s.profile.name == p).Sum(s => s.hours)));
                var total = ctx.AddTask("all", maxValue: plans.Sum(s => s.hours));
                while (true)
                {
                    bool done = workers.All(w => !w.IsAlive);
                    double sim = 0;
                    for (int i = 0; i < plans.Count; i++) sim += Volatile.Read(ref played[i]);
                    double secs = Math.Max(1e-3, wall.Elapsed.TotalSeconds);
                    foreach (var p in profiles)
                        tasks[p].Value = Enumerable.Range(0, plans.Count).Where(i => plans[i].profile.name == p).Sum(i => Volatile.Read(ref clock[i])) / 3600;
                    total.Value = Enumerable.Range(0, plans.Count).Sum(i => Volatile.Read(ref clock[i])) / 3600;
                    total.Description = string.Create(CultureInfo.InvariantCulture,
                        $"all: {sim / secs:F0} simulated s per wall s ({sim / secs / threads:F1} per thread)");
                    if (done) break;
                    Thread.Sleep(250);
                }
            });
        wallSeconds = wall.Elapsed.TotalSeconds;
        foreach (var f in failures) AnsiConsole.WriteLine($"run failed: {f}");
        return results.OfType<RunResult>().ToList();
    }

    /// <summary>The speed of the whole: simulated seconds of play per wall second, in all and per core, and the runs' own range.</summary>
    public string SpeedLine(IReadOnlyList<RunResult> results)
    {
        double sim = results.Sum(r => r.playedSeconds);
        var each = results.Where(r => r.wallSeconds > 0).Select(r => r.playedSeconds / r.wallSeconds).Order().ToList();
        int cores = Math.Min(threads, Environment.ProcessorCount);
        return string.Create(CultureInfo.InvariantCulture,
            $"speed: {sim:F0} simulated s of play in {wallSeconds:F1} s of wall time on {threads} threads ({Environment.ProcessorCount} cores): " +
            $"{sim / wallSeconds:F1} simulated s per wall s, {sim / wallSeconds / cores:F1} per core; each run {(each.Count > 0 ? each[0] : 0):F1}–{(each.Count > 0 ? each[^1] : 0):F1}× real time");
    }
}
