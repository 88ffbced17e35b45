namespace Zolvani.Desktop.Rendering;

/// <summary>
/// Picks the 3D view's resolution from the measured frame time. When the frames run over budget it tries the
/// next smaller scale, and keeps it only if the frames really got faster: a renderer bound by vertex work (a
/// software rasteriser with a big heap) gains nothing from fewer pixels, and then the view goes back to full
/// size and stays there for a while. When the frames are well within budget it steps back up.
/// </summary>
public sealed class RenderScaleController
{
    /// <summary>The scales tried, largest first.</summary>
    public static readonly float[] Scales = [1f, 0.85f, 0.7f];

    /// <summary>Frames averaged for one judgement (half a second at 60 fps).</summary>
    public const int Window = 30;

    /// <summary>Frames left out after a change (the new target's first frames cost more).</summary>
    public const int Settle = 5;

    /// <summary>A smaller scale is kept only if it cut the frame time by at least this share.</summary>
    public const double MinGain = 0.08;

    private readonly double budgetMs;
    private int level;
    private double sum;
    private int count, skip;
    private double meanBefore = -1;
    private double holdMs;

    /// <param name="budgetMs">The frame time aimed at (16.7 ms for 60 fps).</param>
    public RenderScaleController(double budgetMs) { this.budgetMs = budgetMs; }

    public float Scale => Scales[level];

    /// <summary>How long a smaller scale that did not pay is not tried again.</summary>
    public double HoldAfterNoGainMs { get; init; } = 20_000;

    /// <summary>Adds a frame's time; returns true when the scale changed.</summary>
    public bool Add(double frameMs)
    {
        if (!double.IsFinite(frameMs) || frameMs < 0) return false;
        if (holdMs > 0) holdMs -= frameMs;
        if (skip > 0) { skip--; return false; }
        sum += frameMs;
        if (++count < Window) return false;
        double mean = sum / count;
        sum = 0;
        count = 0;

        if (meanBefore >= 0)
        {
            // On trial at a smaller scale: keep it only if it paid.
            double before = meanBefore;
            meanBefore = -1;
            if (mean > before * (1 - MinGain))
            {
                holdMs = HoldAfterNoGainMs;
                return Change(level - 1);
            }
        }
        if (mean > budgetMs * 1.15 && level < Scales.Length - 1 && holdMs <= 0)
        {
            meanBefore = mean;
            return Change(level + 1);
        }
        if (mean < budgetMs * 0.7 && level > 0) return Change(level - 1);
        return false;
    }

    private bool Change(int to)
    {
        level = Math.Clamp(to, 0, Scales.Length - 1);
        skip = Settle;
        return true;
    }
}
