/*
 * Tests the easing curves by themselves and then the tween runner inside a world that is advanced
 * frame by frame. The runner tests start a tween from a getter and a setter, or through a
 * shortcut, run a counted number of frames of 0.1 s, and check the value, the callbacks and the
 * number of active tweens. Expected values therefore follow from frames times Dt, less any delay,
 * divided by the duration. Many tests run a few frames beyond the end, to show that nothing is
 * written or called twice.
 */
using System.Numerics;

namespace Zolvani.Engine.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so an ease added later is put through the end point tests
    /// without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_exactly_at_1(Ease ease)
    {
        // Compared without tolerance, because a tween can land exactly on its target only if its
        // curve ends at exactly 1.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out of range progress is clamped, NaN counts as the start.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_is_continuous_at_its_end_points(Ease ease)
    {
        // A jump at either end would show as a pop on screen.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        // Floats just below 1 are about 6e-8 apart, so this argument stays below 1 and tests the
        // curve itself, not the clamping at the end.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The values follow from the usual formulas: OutCubic at 0.5 is 1 - 0.5³ = 0.875, InOutQuad at
    /// 0.25 is 2 × 0.25² = 0.125, and InOutCubic at 0.25 is 4 × 0.25³ = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Known_midpoints(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_and_elastic_overshoot_on_the_side_they_are_named_for()
    {
        // The Out forms pass 1 before settling, while InBack dips below 0 at the start. A setter
        // must therefore cope with values outside the range between start and target. OutBounce is
        // the contrast and stays within 0 and 1.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.15f) > 1f);
        for (float t = 0f; t <= 1f; t += 0.01f) Assert.InRange(Easing.Evaluate(Ease.OutBounce, t), 0f, 1f);
    }
}

public class TweenTests : WorldTest
{
    /// <summary>
    /// At 0.1 s a frame, a tween of one second takes ten frames.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// Looked up on each use, so it is the runner of the world the running test was given.
    /// </summary>
    private static TweenRunner Tweens => Runtime.Current.Tweens;

    [Fact]
    public void A_float_tween_lands_exactly_on_its_target_and_completes_once()
    {
        float value = 3f;
        int updates = 0, completes = 0;
        Tweens.To(() => value, v => value = v, 7.3f, 1f).SetEase(Ease.InOutCubic)
            .OnUpdate(() => updates++).OnComplete(() => completes++);

        Runtime.Current.Frames(5, Dt);
        Assert.InRange(value, 3f, 7.3f);
        Assert.Equal(0, completes);

        // Fifteen frames have now run for a tween that needs ten. The five spare ones would reveal
        // a second completion or updates after the end.
        Runtime.Current.Frames(10, Dt);
        Assert.Equal(7.3f, value);
        Assert.Equal(1, completes);
        Assert.Equal(10, updates); // one per frame until it ended, none after
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends_not_when_made()
    {
        float value = 0f;
        var tw = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        value = 4f; // changed by the game while the tween waits
        // 0.4 s is still inside the 0.5 s delay, so the setter has not run and the game's own 4
        // stands.
        Runtime.Current.Frames(4, Dt);
        Assert.Equal(4f, value);
        Assert.False(tw.IsPlaying);

        Runtime.Current.Frames(6, Dt); // 0.5 s delay, then 0.5 s of the second
        Assert.Equal(4f, tw.StartValue);
        // After 1.0 s, less the 0.5 s delay, the tween is halfway from 4 to 10: 4 + 6 × 0.5 = 7. A
        // start read at creation would have given 5.
        Assert.Equal(7f, value, 3);
    }

    /// <summary>
    /// Makes its tween from inside Update, in the middle of a frame, which a test body cannot do by
    /// itself. The check on the frame count keeps it to a single tween.
    /// </summary>
    private sealed class StartsTweenInUpdate : Component
    {
        public float value;
        protected internal override void Update()
        {
            if (Time.frameCount == 1) Runtime.Current.Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_on_the_next()
    {
        var maker = new GameObject("maker").AddComponent<StartsTweenInUpdate>();
        // The tween was made in this frame, so the frame's 0.1 s is not counted towards it;
        // otherwise the value would already be 0.2.
        Runtime.Current.Frame(Dt);
        Assert.Equal(0f, maker.value);
        Runtime.Current.Frames(5, Dt);
        Assert.Equal(1f, maker.value); // 0.5 s after the frame it was made in, not before
        Runtime.Current.Frames(1, Dt);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_made_between_frames_advances_on_the_first()
    {
        float value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear);
        // Made before the frame began, so the whole frame counts: 0.1 s of 0.5 s is 0.2. Compare
        // the test above.
        Runtime.Current.Frame(Dt);
        Assert.Equal(0.2f, value, 4);
    }

    /// <summary>
    /// Restart ends at the target whatever the count. Yoyo turns round after each cycle, so two
    /// cycles end back at the start and three at the target.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void Loops_end_where_their_last_cycle_ends(LoopType type, int loops, float expectedEnd)
    {
        float value = 0f;
        int steps = 0, completes = 0;
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.OutQuad).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // Two loops need 10 frames and get 12; three need 15 and get 17. The spare frames absorb
        // rounding and would show a cycle too many.
        Runtime.Current.Frames((int)(loops * 0.5f / Dt) + 2, Dt);
        Assert.Equal(expectedEnd, value);
        // The step callback also runs for the last cycle, alongside the one OnComplete.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Yoyo_runs_the_second_cycle_backwards()
    {
        float value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Runtime.Current.Frames(13, Dt); // 0.3 s into the way back
        // Backwards through InQuad: at 0.3 s back the value is InQuad(0.7).
        Assert.Equal(0.49f, value, 3);
    }

    [Fact]
    public void Infinite_loops_never_complete()
    {
        float value = 0f;
        bool completed = false;
        var tw = Tweens.To(() => value, v => value = v, 1f, 0.2f).SetLoops(-1).OnComplete(() => completed = true);
        Runtime.Current.Frames(100, Dt);
        Assert.False(completed);
        Assert.True(tw.IsActive);
        // 100 frames are 10 s, or about 50 cycles of 0.2 s; asking for 40 leaves room for
        // rounding.
        Assert.True(tw.CompletedLoops >= 40);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_and_skips_OnComplete()
    {
        float value = 0f;
        bool completed = false, killed = false;
        var tw = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed = true).OnKill(() => killed = true);
        Runtime.Current.Frames(4, Dt);
        // The value partway through, kept to show that killing neither jumps to the end nor
        // returns to the start. OnKill still runs, though OnComplete does not.
        float at = value;
        tw.Kill();
        Runtime.Current.Frames(20, Dt);
        Assert.Equal(at, value);
        Assert.False(completed);
        Assert.True(killed);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes_once()
    {
        float value = 0f;
        int completes = 0;
        var tw = Tweens.To(() => value, v => value = v, 5f, 1f).SetDelay(2f).OnComplete(() => completes++);
        Runtime.Current.Frames(2, Dt); // still in its delay
        // Completing works even before the delay is over: the value goes straight to 5. The second
        // call finds the tween already ended and must not complete it again.
        tw.Kill(complete: true);
        tw.Kill(complete: true);
        Runtime.Current.Frames(30, Dt);
        Assert.Equal(5f, value);
        Assert.Equal(1, completes);
        Assert.True(tw.IsComplete);
    }

    [Fact]
    public void Tweens_die_with_their_destroyed_target_without_completing()
    {
        var go = new GameObject("coin");
        bool completed = false, killed = false;
        int writesAfterDestroy = 0;
        bool destroyed = false;
        // SetTarget is what ties the tween to the object's lifetime. The setter counts writes made
        // after the object is gone.
        Tweens.To(() => go.transform.localScale, v => { if (destroyed) writesAfterDestroy++; go.transform.localScale = v; }, new Vector3(2f), 1f)
            .SetTarget(go.transform).OnComplete(() => completed = true).OnKill(() => killed = true);
        Runtime.Current.Frames(3, Dt);

        EngineObject.Destroy(go);
        Runtime.Current.Frame(Dt); // destroyed at the end of this frame
        // Set after the frame in which the object is destroyed, since a write earlier in that
        // frame still reaches a live object.
        destroyed = true;
        Runtime.Current.Frames(20, Dt);

        Assert.Equal(0, writesAfterDestroy);
        Assert.False(completed);
        Assert.True(killed);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.False(Tweens.IsTweening(go.transform));
    }

    [Fact]
    public void Kill_by_object_takes_the_tweens_of_its_components_and_leaves_others()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var ta = a.transform.TweenScale(3f, 1f);
        var tb = b.transform.TweenLocalPosition(Vector3.One, 1f);
        // The tweens are made on the transforms but killed through the game object, so the match
        // must go from component to owner. The result is the number killed.
        Assert.Equal(1, a.KillTweens());
        Assert.False(ta.IsActive);
        Assert.True(tb.IsActive);
        Assert.True(Tweens.IsTweening(b));
        Assert.False(Tweens.IsTweening(a));
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetUnscaledTime();
        Time.timeScale = 0f;
        // Ten frames give 1 s of unscaled time, enough for the 0.5 s tween, while the scaled one
        // receives zero each frame and stays at its start.
        Runtime.Current.Frames(10, Dt);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void Count_up_shows_rising_whole_numbers_and_exactly_the_target_last()
    {
        var shown = new List<int>();
        Tweens.CountUp(100, 1100, 1f, shown.Add);
        Assert.Equal(new[] { 100 }, shown); // the start shows at once
        Runtime.Current.Frames(9, Dt);
        Assert.DoesNotContain(1100, shown); // not before it is reached
        Runtime.Current.Frames(5, Dt);

        Assert.Equal(1100, shown[^1]);
        // Together with the strict rise checked below, this means the callback is skipped while
        // the rounded number stays the same.
        Assert.Equal(shown.Distinct().Count(), shown.Count); // only changes are shown
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] > shown[i - 1]);
    }

    [Fact]
    public void Count_down_never_shows_below_its_target()
    {
        var shown = new List<int>();
        // A target below the start makes the same call count down. OutQuad slows near the end,
        // where rounding could show 0 repeatedly; it has to appear once.
        Tweens.CountUp(10, 0, 1f, shown.Add).SetEase(Ease.OutQuad);
        Runtime.Current.Frames(20, Dt);
        Assert.Equal(0, shown[^1]);
        Assert.All(shown, v => Assert.InRange(v, 0, 10));
        Assert.Single(shown, 0);
    }

    [Fact]
    public void Float_count_up_reaches_its_target()
    {
        // -1 lies outside the range counted through, so seeing 0.5 straight after the call proves
        // the start was shown at once.
        float last = -1f;
        Tweens.CountUp(0.5f, 12.75f, 0.3f, v => last = v);
        Assert.Equal(0.5f, last);
        Runtime.Current.Frames(6, Dt);
        Assert.Equal(12.75f, last);
    }

    [Fact]
    public void Transform_and_audio_shortcuts_drive_their_values()
    {
        var go = new GameObject("o");
        var src = go.AddComponent<AudioSource>();
        src.volume = 1f;
        // Three tweens run on one object, two of them on its transform, and none replaces another
        // because they drive different values.
        go.transform.TweenScale(new Vector3(2f, 3f, 4f), 0.5f).SetEase(Ease.OutBack);
        go.transform.TweenPosition(new Vector3(1f, 2f, 3f), 0.5f);
        src.TweenVolume(0f, 0.5f).SetEase(Ease.Linear);

        Runtime.Current.Frames(4, Dt);
        // 0.4 s of 0.5 s is 80 per cent of the way from 1 to 0, so the volume is near 0.2.
        Assert.InRange(src.volume, 0.19f, 0.21f);

        Runtime.Current.Frames(4, Dt);
        Assert.Equal(new Vector3(2f, 3f, 4f), go.transform.localScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), go.transform.position);
        Assert.Equal(0f, src.volume);
    }

    [Fact]
    public void Delayed_call_fires_after_its_time()
    {
        int calls = 0;
        Tweens.Delay(0.35f, () => calls++);
        // Three frames make 0.3 s, short of 0.35; the fourth reaches 0.4 and fires the call. The
        // ten after that show it does not repeat.
        Runtime.Current.Frames(3, Dt);
        Assert.Equal(0, calls);
        Runtime.Current.Frames(1, Dt);
        Assert.Equal(1, calls);
        Runtime.Current.Frames(10, Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_throwing_setter_kills_its_tween_and_spares_the_others()
    {
        var logs = new List<string>();
        // Kept so that the finally block can put it back; meanwhile the log goes to this test's
        // list.
        var sink = EngineLog.Sink;
        EngineLog.Sink = (_, m) => logs.Add(m);
        try
        {
            float ok = 0f;
            var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
            Tweens.To(() => ok, v => ok = v, 1f, 0.5f);
            Runtime.Current.Frames(10, Dt);
            Assert.False(bad.IsActive);
            Assert.Equal(1f, ok);
            // One line in ten frames shows that the tween was ended at its first exception and not
            // tried again on later frames.
            Assert.Single(logs, m => m.Contains("boom"));
        }
        finally { EngineLog.Sink = sink; }
    }

    [Fact]
    public void Callbacks_may_start_and_kill_tweens_during_the_update()
    {
        float a = 0f, b = 0f;
        Tween? second = null;
        // Starts a tween from a completion callback, that is, while the runner is going through
        // its tweens.
        var first = Tweens.To(() => a, v => a = v, 1f, 0.2f)
            .OnComplete(() => second = Tweens.To(() => b, v => b = v, 1f, 0.2f));
        // This tween exists to call KillAll from its own update once the first has completed. It
        // kills itself along with the rest, which is why no active tween remains.
        Tweens.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => { if (first.IsComplete) Tweens.KillAll(); });
        Runtime.Current.Frames(10, Dt);
        Assert.Equal(1f, a);
        Assert.NotNull(second);
        Assert.False(second!.IsActive); // killed by KillAll on the frame after it was made
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
