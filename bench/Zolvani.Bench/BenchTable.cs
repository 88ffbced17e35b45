/*
 * Collects benchmark results as text and prints them as a Markdown table, with a separate helper
 * that times a delegate. Cells become strings when a row is added, so printing only has to measure
 * and pad them.
 */
using System.Diagnostics;

namespace Zolvani.Bench;

/// <summary>A printable table of measurements.</summary>
public sealed class BenchTable(string title)
{
    private readonly List<string[]> rows = new();
    private string[] header = ["case", "value"];

    public void Columns(params string[] names) => header = names;

    /// <summary>
    /// Doubles lose decimals as they grow: 1.234 stays "1.234", 12.34 becomes "12.3" and 123.4
    /// becomes "123". A null cell becomes empty text.
    /// </summary>
    public void Row(params object[] cells) => rows.Add(cells.Select(c => c switch
    {
        double d => d.ToString(d >= 100 ? "F0" : d >= 10 ? "F1" : "F3", System.Globalization.CultureInfo.InvariantCulture),
        float f => ((double)f).ToString("F3", System.Globalization.CultureInfo.InvariantCulture),
        _ => c?.ToString() ?? "",
    }).ToArray());

    public void Print(TextWriter w)
    {
        // Max throws on an empty sequence, hence the check for no rows. A row may be shorter than
        // the header, but a longer one would index past widths below.
        var widths = header.Select((h, i) => Math.Max(h.Length, rows.Count == 0 ? 0 : rows.Max(r => i < r.Length ? r[i].Length : 0))).ToArray();
        w.WriteLine();
        w.WriteLine($"## {title}");
        w.WriteLine("| " + string.Join(" | ", header.Select((h, i) => h.PadRight(widths[i]))) + " |");
        w.WriteLine("|" + string.Join("|", widths.Select(x => new string('-', x + 2))) + "|");
        foreach (var r in rows)
            w.WriteLine("| " + string.Join(" | ", r.Select((c, i) => c.PadRight(widths[i]))) + " |");
    }

    /// <summary>Runs <paramref name="body"/> repeatedly after a warm-up and returns mean time per call in ns and bytes allocated per call.</summary>
    public static (double nsPerCall, double bytesPerCall) Measure(Action body, int iterations, int warmup = 1000)
    {
        for (int i = 0; i < warmup; i++) body();
        // Clears the warm-up's garbage so that collecting it is less likely to land in the timed
        // loop.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Counts this thread only, so allocations body causes on other threads are missed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) body();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The cast keeps fractions: 50 bytes over 100 calls gives 0.5, not 0.
        return (sw.Elapsed.TotalNanoseconds / iterations, (after - before) / (double)iterations);
    }
}
