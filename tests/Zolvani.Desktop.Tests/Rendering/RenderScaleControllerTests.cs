using Zolvani.Desktop.Rendering;

namespace Zolvani.Desktop.Tests.Rendering;

public class RenderScaleControllerTests
{
    private const double Budget = 1000.0 / 60.0;

    /// <summary>Runs <paramref name="frames"/> frames whose cost depends on the scale; returns the scales seen after each.</summary>
    private static List<float> Run(RenderScaleController c, int frames, Func<float, double> cost)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            c.Add(cost(c.Scale));
            seen.Add(c.Scale);
        }
        return seen;
    }

    [Theory]
    // Within budget: full size throughout.
    [InlineData(14.0, 0.0, 1f)]
    // Fill-bound: the frame shrinks with the pixel count, so the view steps down until it fits.
    [InlineData(30.0, 1.0, 0.7f)]
    // A little over, and fewer pixels help: one step is enough.
    [InlineData(20.0, 1.0, 0.85f)]
    // Vertex-bound: fewer pixels change nothing, so the view goes back to full size.
    [InlineData(30.0, 0.0, 1f)]
    public void Settles_on_the_scale_that_pays(double fullCost, double pixelShare, float expected)
    {
        var c = new RenderScaleController(Budget);
        var seen = Run(c, 600, s => fullCost * (1 - pixelShare + pixelShare * s * s));
        Assert.Equal(expected, seen[^1]);
        // No flapping at the end: the last few seconds hold one scale.
        Assert.All(seen.TakeLast(200), s => Assert.Equal(expected, s));
    }

    [Fact]
    public void A_scale_that_did_not_pay_is_tried_again_only_after_the_hold()
    {
        var c = new RenderScaleController(Budget) { HoldAfterNoGainMs = 5_000 };
        var seen = Run(c, 1200, _ => 30.0);
        int trials = 0;
        for (int i = 1; i < seen.Count; i++) if (seen[i] < seen[i - 1]) trials++;
        // 1,200 frames of 30 ms are 36 s: a trial, then one after each 5 s hold.
        Assert.InRange(trials, 6, 8);
    }

    [Fact]
    public void Steps_back_up_when_the_frames_get_fast()
    {
        var c = new RenderScaleController(Budget);
        Run(c, 300, s => 26.0 * s * s);
        Assert.True(c.Scale < 1f);
        Run(c, 300, _ => 8.0);
        Assert.Equal(1f, c.Scale);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-5.0)]
    [InlineData(double.PositiveInfinity)]
    public void Unusable_frame_times_are_ignored(double frameMs)
    {
        var c = new RenderScaleController(Budget);
        Run(c, 600, _ => frameMs);
        Assert.Equal(1f, c.Scale);
    }
}
