namespace Zolvani.Desktop.Hosting;

/// <summary>Rolling averages of the loop's costs, for the readout and the exit summary.</summary>
public sealed class FrameTimer
{
    private readonly double[] frame = new double[120], draw = new double[120];
    private int index, filled;
    private double totalFrame, totalDraw;
    private long count;

    public void Add(double frameMs, double drawMs)
    {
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
    public long Count => count;

    private double Average(double[] a)
    {
        if (filled == 0) return 0;
        double s = 0;
        for (int i = 0; i < filled; i++) s += a[i];
        return s / filled;
    }
}
