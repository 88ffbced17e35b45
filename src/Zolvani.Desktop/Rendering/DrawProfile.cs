using System.Diagnostics;
using Raylib_cs;

namespace Zolvani.Desktop.Rendering;

/// <summary>
/// What each draw pass of a frame costs, for <c>--profile</c>: at every mark the batch is flushed and the GL
/// finished, so the time since the previous mark is the pass's own work (a software rasteriser included).
/// Finishing stalls the pipeline, so a profiled frame is a little slower than an unprofiled one; when off,
/// a mark does nothing.
/// </summary>
public sealed class DrawProfile
{
    private readonly Dictionary<string, double> totals = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private long last;
    private int frames;

    public bool Enabled { get; init; }

    /// <summary>Frames at the start that are not counted (shader compiles, the first uploads, a settling heap).</summary>
    public int SkipFrames { get; init; } = 60;

    private int seen;
    private bool counting;

    /// <summary>Starts a frame's timing; call before the first pass.</summary>
    public void BeginFrame()
    {
        if (!Enabled) return;
        counting = seen++ >= SkipFrames;
        if (counting) frames++;
        Gl.Finish();
        last = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the pass called <paramref name="pass"/>: everything drawn since the last mark.</summary>
    public void Mark(string pass)
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        Gl.Finish();
        long now = Stopwatch.GetTimestamp();
        if (counting)
        {
            if (!totals.ContainsKey(pass)) { totals[pass] = 0; order.Add(pass); }
            totals[pass] += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        }
        last = now;
    }

    public int Frames => frames;

    /// <summary>Mean milliseconds per counted frame of each pass, in the order they first ran.</summary>
    public IEnumerable<(string pass, double ms)> Means()
    {
        foreach (var p in order) yield return (p, frames == 0 ? 0 : totals[p] / frames);
    }

    public string Summary()
        => $"profile over {frames} frames: " + string.Join(", ", Means().Select(m => $"{m.pass} {m.ms:F2}")) +
           $" (sum {Means().Sum(m => m.ms):F2} ms)";
}
