namespace Zolvani.Desktop.Hosting;

/// <summary>Rolling averages of the loop's costs, for the readout and the exit summary.</summary>
public sealed class FrameTimer
{
    private readonly double[] frame = new double[120], draw = new double[120];
    private int index, filled;
    private double totalFrame, totalDraw;
    private long count, seen;

    /// <summary>Frames at the start left out of the run averages (start-up, first uploads, a settling heap).</summary>
    public int SkipFrames { get; init; }

    public void Add(double frameMs, double drawMs)
    {
        if (seen++ < SkipFrames) return;
        frame[index] = frameMs;
        draw[index] = drawMs;
        index = (index + 1) % frame.Length;
        filled = Math.Min(filled + 1, frame.Length);
        totalFrame += frameMs;
        totalDraw += drawMs;
        count++;
    }

    public double AverageFrameMs => Average(frame);
    public double AverageDrawMs => Average(draw);
    public double WorstFrameMs => filled == 0 ? 0 : frame.Take(filled).Max();
    public double RunAverageFrameMs => count == 0 ? 0 : totalFrame / count;
    public double RunAverageDrawMs => count == 0 ? 0 : totalDraw / count;
    /// <summary>Frames counted in the run averages.</summary>
    public long Count => count;

    private double Average(double[] a)
    {
        if (filled == 0) return 0;
        double s = 0;
        for (int i = 0; i < filled; i++) s += a[i];
        return s / filled;
    }
}
