/*
 * Acts as the text writer a headless run prints to, turning its minute lines into one line per
 * hour. Characters collect into a line, the header line fixes which columns to read, and each
 * later minute line adds to the running hour. The sixtieth minute, a line that is not a minute, or
 * a flush closes the hour, which prints the figures and resets the sums. Passed bounds are only
 * collected in the failure list; the run goes on, and the caller reads the list afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zolvani.Soak;

/// <summary>
/// Reads the headless runner's minute lines as they are written, prints the hour's figures at every hour's end
/// and checks them against the bounds. Columns are found by their header names, so added columns do not move them.
/// </summary>
public sealed class HourlyReport(SoakOptions bounds, TextWriter output) : TextWriter
{
    private readonly StringBuilder line = new();
    /// <summary>
    /// A coins column of -1 means the header has not been seen yet; the minutes count only the hour
    /// in progress.
    /// </summary>
    private int coinsColumn = -1, frameColumn = -1, minutes;
    private int coinsMin = int.MaxValue, coinsMax;
    /// <summary>
    /// The heap figure stays at -1 until the first report sets it as the baseline for growth.
    /// </summary>
    private double coinsSum, frameSum, frameWorstMinute, firstHourHeapMiB = -1;
    private readonly Stopwatch wall = Stopwatch.StartNew();

    public List<string> Failures { get; } = new();
    public int HoursReported { get; private set; }
    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>
    /// The base class's other Write and WriteLine overloads end up here by default, so this one
    /// override sees all the text.
    /// </summary>
    public override void Write(char value)
    {
        if (value != '\n') { line.Append(value); return; }
        Take(line.ToString().TrimEnd('\r'));
        line.Clear();
    }

    /// <summary>Reports the part hour left at the end, if any.</summary>
    public override void Flush()
    {
        // A flush in mid-hour closes that hour early. A second flush adds no line, because the
        // report sets the minutes back to zero.
        if (minutes > 0) ReportHour();
        output.Flush();
    }

    private void Take(string text)
    {
        var cells = text.Split('|', StringSplitOptions.TrimEntries);
        if (coinsColumn < 0)
        {
            coinsColumn = Array.IndexOf(cells, "on table");
            frameColumn = Array.FindIndex(cells, c => c.StartsWith("frame ms", StringComparison.Ordinal));
            if (coinsColumn < 0 || frameColumn < 0) output.WriteLine(text);
            else output.WriteLine("hour | coins on table (min/mean/max) | frame ms (mean/worst minute) | managed heap MiB | resident MiB (peak) | wall s");
            return;
        }
        // A minute line needs both cells to be numeric. From the frame cell only the part before
        // the slash is read, so "1.20/3.40" counts as 1.20.
        if (cells.Length <= Math.Max(coinsColumn, frameColumn)
            || !int.TryParse(cells[coinsColumn], NumberStyles.Integer, CultureInfo.InvariantCulture, out int coins)
            || !double.TryParse(cells[frameColumn].Split('/')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double frame))
        {
            if (minutes > 0) ReportHour(); // a part hour before the run's closing lines
            output.WriteLine(text);
            return;
        }
        minutes++;
        coinsMin = Math.Min(coinsMin, coins);
        coinsMax = Math.Max(coinsMax, coins);
        coinsSum += coins;
        frameSum += frame;
        frameWorstMinute = Math.Max(frameWorstMinute, frame);
        // The hours reported are still the finished ones here: the fifth minute after two full
        // hours is 2 * 60 + 5 = 125.
        if (coins > bounds.MaxCoins) Failures.Add($"minute {HoursReported * 60 + minutes}: {coins} coins on the table (bound {bounds.MaxCoins})");
        if (minutes == 60) ReportHour();
    }

    private void ReportHour()
    {
        HoursReported++;
        // The forced collection leaves out garbage that is merely waiting, so heap figures from
        // different hours can be compared.
        double heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        using var self = Process.GetCurrentProcess();
        double resident = self.WorkingSet64 / 1048576.0, peak = self.PeakWorkingSet64 / 1048576.0;
        double frameMean = frameSum / minutes;
        string hour = minutes == 60 ? HoursReported.ToString(CultureInfo.InvariantCulture) : $"{HoursReported} ({minutes} min)";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{hour,4} | {coinsMin,4}/{coinsSum / minutes,6:F1}/{coinsMax,4} | {frameMean,5:F2}/{frameWorstMinute,5:F2} | {heap,7:F1} | {resident,6:F0} ({peak:F0}) | {wall.Elapsed.TotalSeconds,7:F0}"));
        output.Flush();
        if (frameMean > bounds.MaxFrameMs) Failures.Add(string.Create(CultureInfo.InvariantCulture, $"hour {HoursReported}: mean frame {frameMean:F2} ms (bound {bounds.MaxFrameMs})"));
        if (resident > bounds.MaxMemoryMiB) Failures.Add(string.Create(CultureInfo.InvariantCulture, $"hour {HoursReported}: {resident:F0} MiB resident (bound {bounds.MaxMemoryMiB})"));
        // The first report only sets the baseline. If it was 100 MiB and the bound is 32, a later
        // hour fails above 132 MiB.
        if (firstHourHeapMiB < 0) firstHourHeapMiB = heap;
        else if (heap - firstHourHeapMiB > bounds.MaxGrowthMiB)
            Failures.Add(string.Create(CultureInfo.InvariantCulture, $"hour {HoursReported}: managed heap {heap:F1} MiB, {heap - firstHourHeapMiB:F1} more than after hour 1 (bound {bounds.MaxGrowthMiB})"));
        // The minimum goes back to the largest int so that the next minute replaces it. The hour
        // count, the failures and the heap baseline carry over.
        minutes = 0; coinsMin = int.MaxValue; coinsMax = 0; coinsSum = frameSum = frameWorstMinute = 0;
    }
}
