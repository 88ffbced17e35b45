/*
 * Checks how coroutines wait, pause, stop and fail. Every test starts its routines on one Host
 * component made in the constructor and then advances frames by hand. The routines add to the
 * shared log list, so its contents and order show when each one resumed.
 */
using System.Collections;
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.Core;

public sealed class Host : Component { }

public class RoutineTests : WorldTest
{
    private readonly Host host;
    private readonly List<string> log = new();

    public RoutineTests()
    {
        host = new GameObject("host").AddComponent<Host>();
    }

    /// <summary>
    /// With steps of 0.0125 s, the half second is over at frame 40 (40 × 0.0125 = 0.5) and the
    /// two-frame wait at frame 42. The yielded Nested routine has to finish before "end" is logged.
    /// </summary>
    private IEnumerator Waits()
    {
        log.Add("start");
        yield return new WaitForSeconds(0.5f);
        log.Add($"after-seconds@{Time.frameCount}");
        yield return new WaitForFrames(2);
        log.Add($"after-frames@{Time.frameCount}");
        yield return Nested();
        log.Add("end");
    }

    private IEnumerator Nested()
    {
        yield return null;
        log.Add("nested");
    }

    [Fact]
    public void Waits_for_seconds_frames_and_nested_routines_in_order()
    {
        host.StartCoroutine(Waits());
        Assert.Equal(new[] { "start" }, log); // runs to its first yield at once
        Runtime.Current.Frames(40, 0.0125f); // 0.5 s after 40 frames
        // Only the first two entries are compared here; the full order is checked after five more
        // frames.
        Assert.Equal(new[] { "start", "after-seconds@40", "after-frames@42", "nested", "end" }.Take(2), log.Take(2));
        Runtime.Current.Frames(5, 0.0125f);
        Assert.Equal(new[] { "start", "after-seconds@40", "after-frames@42", "nested", "end" }, log);
    }

    [Fact]
    public void A_held_routine_does_not_advance_its_wait()
    {
        bool paused = false;
        // The second argument holds the routine for as long as it returns true.
        host.StartCoroutine(Ticker(), () => paused);
        Runtime.Current.RunFor(1.0f);
        paused = true;
        Runtime.Current.RunFor(5.0f);
        int whilePaused = log.Count;
        paused = false;
        Runtime.Current.RunFor(1.0f);
        // The first second yields one tick at 0.75 s and leaves about 0.25 s of the next wait
        // served. The five held seconds add nothing, so the last second completes that wait once,
        // for two ticks in all.
        Assert.Equal(1, whilePaused);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Never ends by itself, so a routine that stops running was stopped from outside.
    /// </summary>
    private IEnumerator Ticker()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.75f);
            log.Add("tick");
        }
    }

    [Fact]
    public void Stopping_ending_the_owner_or_deactivating_ends_routines()
    {
        var a = host.StartCoroutine(Ticker());
        host.StopCoroutine(a);
        Assert.False(a.IsRunning);

        var b = host.StartCoroutine(Ticker());
        host.gameObject.SetActive(false);
        Assert.False(b.IsRunning);

        // Reactivating is needed to start a new routine; it is a third one, separate from b.
        host.gameObject.SetActive(true);
        var c = host.StartCoroutine(Ticker());
        EngineObject.Destroy(host.gameObject);
        // Destroy takes effect at the end of a frame, so one must pass before c is checked.
        Runtime.Current.Frame(0.016f);
        Assert.False(c.IsRunning);
        // Two seconds exceed the 0.75 s wait, so a routine still alive would have logged a tick.
        Runtime.Current.RunFor(2f);
        Assert.Empty(log);
    }

    [Fact]
    public void WaitUntil_resumes_in_the_frame_the_condition_holds()
    {
        bool go = false;
        host.StartCoroutine(Until(() => go));
        Runtime.Current.Frames(3);
        Assert.Empty(log);
        go = true;
        Runtime.Current.Frame(0.016f);
        Assert.Equal(new[] { "done" }, log);
    }

    private IEnumerator Until(Func<bool> cond)
    {
        yield return new WaitUntil(cond);
        log.Add("done");
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        var logged = new List<string>();
        EngineLog.Sink = (_, m) => logged.Add(m);
        try
        {
            var co = host.StartCoroutine(Throws());
            Runtime.Current.Frames(2);
            Assert.False(co.IsRunning);
            Assert.Contains(logged, m => m.Contains("routine of Host"));
        }
        finally { EngineLog.Sink = (_, _) => { }; }
    }

    private static IEnumerator Throws()
    {
        // Yields first, so that the exception is raised during a frame and not inside
        // StartCoroutine.
        yield return null;
        throw new InvalidOperationException("bad routine");
    }
}
