/*
 * Tests two time-based helpers by stepping the engine 60 frames to the second, so no real waiting
 * is involved. An Initializer runs its action, then its continuations, and reports through one of
 * two callbacks; a journal list records the order. The StopWatch is read between frames.
 */
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;

namespace Zolvani.Game.Tests.Kit;

/// <summary>The kit's async steps and stopwatch, on the engine's frames.</summary>
public sealed class KitUtilityTests : CoreTestBase
{
    private sealed class Host : Component { }

    private static Host NewHost() => new GameObject("Initializer Host").AddComponent<Host>();

    /// <summary>
    /// Rounds because a product such as 1.9 × 60 may land just below 114, and a plain cast would
    /// lose a frame.
    /// </summary>
    private static void Seconds(float s) => Runtime.Current.Frames((int)MathF.Round(s * 60f), 1 / 60f);

    [Fact]
    public void A_step_that_fails_at_once_reports_in_its_first_frame_and_runs_no_continuation()
    {
        var host = NewHost();
        var journal = new List<string>();
        var step = new Initializer(i => i.Fail()).ContinueWith(new Initializer(i => { journal.Add("continuation"); i.Success(); }));
        step.RunAsync(host, () => journal.Add("success"), () => journal.Add("failure"));
        // No frame has been stepped yet, so the failure is reported within RunAsync itself.
        Assert.Equal(["failure"], journal);
        Seconds(3);
        Assert.Equal(["failure"], journal);
    }

    [Fact]
    public void A_step_that_succeeds_runs_its_continuations_side_by_side_after_2_s_and_reports_after_them()
    {
        var host = NewHost();
        var journal = new List<string>();
        Initializer? slow = null;
        // This one neither succeeds nor fails by itself. The variable lets the test finish it
        // later and so decide how long the step waits.
        var step = new Initializer(i => i.Success()).ContinueWith(
            slow = new Initializer(i => journal.Add("slow started")),
            new Initializer(i => { journal.Add("quick"); i.Fail(); }));
        step.RunAsync(host, () => journal.Add("success"), () => journal.Add("failure"));
        // 1.9 s and then 0.2 s bracket the 2 s delay: nothing before it, both continuations after
        // it.
        Seconds(1.9f);
        Assert.Empty(journal);
        Seconds(0.2f);
        Assert.Equal(["slow started", "quick"], journal);
        Seconds(5);
        Assert.Equal(2, journal.Count);   // waits for the slow one
        slow.Success();
        // Its own success waits its 2 s too (it has no continuations), then the step reports.
        Seconds(1.9f);
        Assert.Equal(2, journal.Count);
        Seconds(0.2f);
        Assert.Equal(["slow started", "quick", "success"], journal);   // a failed continuation does not change the outcome
    }

    [Fact]
    public void A_stopwatch_ticks_every_span_of_engine_time()
    {
        var watch = new StopWatch();
        int ticks = 0;
        // 330 frames are 5.5 s, so five ticks are due and the spare half second keeps rounding
        // from costing one.
        for (int frame = 0; frame < 60 * 5 + 30; frame++)
        {
            if (watch.Every(1f)) ticks++;
            Runtime.Current.Frame(1 / 60f);
        }
        Assert.Equal(5, ticks);
        watch.Restart();
        Assert.False(watch.Wait(0.5));
        Seconds(0.5f);
        Assert.True(watch.Wait(0.5));
        // Tick returns the time since the last restart and starts again from zero, which is why
        // Elapsed is close to 0 right after it.
        Assert.InRange(watch.Tick(), 0.49f, 0.51f);
        Assert.InRange(watch.Elapsed(), 0f, 0.01f);
    }
}
