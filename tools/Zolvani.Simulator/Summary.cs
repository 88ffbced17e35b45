using System.Globalization;

namespace Zolvani.Simulator;

/// <summary>One run over the start of its clock (the first hour, the first week): what the summary table reads.</summary>
public sealed record RunWindow(
    double coveredHours, double playedHours, double tokensPerHour, double moneyPerHour,
    double? firstEmptyHours, int empties, int sessions, int sessionsEndedEmpty, IReadOnlyDictionary<string, double> reachedHours)
{
    public double emptySessionShare => sessions == 0 ? 0 : (double)sessionsEndedEmpty / sessions;
}

/// <summary>The arithmetic of the summary: one run's window, and the medians over the seeds of a profile.</summary>
public static class Summary
{
    public static readonly (string name, double hours)[] Windows = [("first hour", 1), ("first week", 168)];

    /// <summary>
    /// The run over its clock's first <paramref name="hours"/>: the balances' gain per hour of play (from the new
    /// game's balances to the last minute's row inside the window), the supply's falls to nothing, the sessions
    /// that ended in the window and how many of them on an empty supply, and when each thing was reached.
    /// </summary>
    public static RunWindow Of(RunResult run, double hours)
    {
        double limit = hours * 3600;
        var rows = run.minutes.rows;
        var last = rows.LastOrDefault(r => r.clockSeconds <= limit + 1e-6);
        double played = run.sessions.Sum(s => Math.Max(0, Math.Min(s.endClock, limit) - s.startClock)) / 3600;
        double covered = Math.Min(hours, (rows.Count == 0 ? 0 : rows[^1].clockSeconds) / 3600);
        double PerHour(double gain) => played > 0 ? gain / played : 0;
        // A session counts where it ended: the share is of the sessions the window saw end.
        var ended = run.sessions.Where(s => s.endClock <= limit).ToList();
        var empties = run.supplyEmptyAt.Where(t => t <= limit).ToList();
        return new RunWindow(
            covered, played,
            PerHour(last is null ? 0 : last.tokens - run.startTokens),
            PerHour(last is null ? 0 : last.money - run.startMoney),
            empties.Count > 0 ? empties[0] / 3600 : null, empties.Count,
            ended.Count, ended.Count(s => s.endedEmpty),
            run.reachedAt.Where(kv => kv.Value <= limit).ToDictionary(kv => kv.Key, kv => kv.Value / 3600));
    }

    /// <summary>The median (the mean of the middle two for an even count); NaN for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The table's lines: per configuration, profile and window, the medians over the seeds.</summary>
    public static List<string[]> Table(IEnumerable<RunResult> runs)
    {
        var lines = new List<string[]>();
        var inv = CultureInfo.InvariantCulture;
        foreach (var group in runs.GroupBy(r => (r.plan.config.name, r.plan.profile.name)))
            foreach (var (window, hours) in Windows)
            {
                var w = group.Select(r => Of(r, hours)).ToList();
                string F(double x, string f = "F1") => double.IsNaN(x) ? "—" : x.ToString(f, inv);
                var emptyFirsts = w.Where(x => x.firstEmptyHours is not null).Select(x => x.firstEmptyHours!.Value).ToList();
                int sessions = w.Sum(x => x.sessions);
                var names = w.SelectMany(x => x.reachedHours.Keys).Distinct().Order(StringComparer.Ordinal);
                var reached = string.Join("; ", names.Select(n =>
                {
                    var times = w.Where(x => x.reachedHours.ContainsKey(n)).Select(x => x.reachedHours[n]).ToList();
                    return $"{n} {F(Median(times), "F2")} h" + (times.Count < w.Count ? $" ({times.Count}/{w.Count})" : "");
                }));
                lines.Add(
                [
                    group.Key.Item1, group.Key.Item2, window + (w.Min(x => x.coveredHours) < hours - 1e-9 ? $" (run covers {F(w.Min(x => x.coveredHours))} h)" : ""),
                    w.Count.ToString(inv), F(Median(w.Select(x => x.playedHours)), "F2"),
                    F(Median(w.Select(x => x.tokensPerHour)), "F0"), F(Median(w.Select(x => x.moneyPerHour)), "F2"),
                    emptyFirsts.Count == 0 ? "never" : F(Median(emptyFirsts), "F2") + " h" + (emptyFirsts.Count < w.Count ? $" ({emptyFirsts.Count}/{w.Count})" : ""),
                    F(Median(w.Select(x => x.playedHours > 0 ? x.empties / x.playedHours : 0))),
                    sessions == 0 ? "—" : (100.0 * w.Sum(x => x.sessionsEndedEmpty) / sessions).ToString("F0", inv) + " %",
                    reached.Length == 0 ? "—" : reached,
                ]);
            }
        return lines;
    }

    public static readonly string[] Headers =
    [
        "config", "profile", "window", "seeds", "played h", "tokens / h played", "money / h played", "supply first empty (clock)",
        "empties / h played", "sessions ending empty", "reached (median clock h)",
    ];

    public static string Markdown(IEnumerable<RunResult> runs)
    {
        var lines = Table(runs);
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| " + string.Join(" | ", Headers) + " |");
        sb.AppendLine("|" + string.Concat(Headers.Select(_ => "---|")));
        foreach (var l in lines) sb.AppendLine("| " + string.Join(" | ", l) + " |");
        return sb.ToString();
    }
}
