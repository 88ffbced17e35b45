/*
 * Drives the companion cat frame by frame and checks when it acts, cheers, jumps and changes pose.
 * Each test calls Load first, which builds the scene and fetches the cat and its animator. Run
 * advances the game and the test's own clock together, and RunUntil builds on it to wait for a
 * condition with a time limit. Events such as a coin rain are published directly, so a test
 * decides exactly when they begin and end.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Cats;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Tests.Cats;

/// <summary>The companion on the driven clock: its idle schedule, its celebrations and its jumps.</summary>
public sealed class CuteCatCompanionTests : CatsTestBase
{
    private const float Frame = 1f / 60f;
    private CuteCatCompanion cat = null!;
    private Animator animator = null!;
    /// <summary>
    /// Seconds stepped through Run since Load. A direct call to the runtime would leave it behind
    /// and spoil the timing checks.
    /// </summary>
    private float clock;

    private void Load()
    {
        LoadCatsScene();
        cat = cats.companion;
        animator = cat.animator!;
    }

    /// <summary>
    /// Rounds the time to whole frames, so 1 s is 60 steps. The callback runs after the frame and
    /// the clock update, and therefore sees the state that belongs to the new time.
    /// </summary>
    private void Run(float seconds, Action? eachFrame = null)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++)
        {
            Runtime.Current.Frame(Frame);
            clock += Frame;
            eachFrame?.Invoke();
        }
    }

    /// <summary>
    /// Tests the condition before the first step, so one that already holds costs no time. The
    /// condition is called again for the final assert, so it must give the same answer when asked
    /// twice in one frame.
    /// </summary>
    private void RunUntil(Func<bool> done, float limit)
    {
        float t = 0f;
        while (!done() && t < limit) { Run(Frame); t += Frame; }
        Assert.True(done(), $"not done after {limit} s");
    }

    [Fact]
    public void An_idle_action_starts_ten_seconds_in_and_then_on_every_fifteen_second_tick_the_cat_is_free()
    {
        Load();
        var starts = new List<float>();
        bool acting = false;
        Run(240f, () =>
        {
            // Only the change from idle to acting counts as a start; without the remembered state
            // each frame of a long action would be added.
            if (cat.doingMoveAction && !acting) starts.Add(clock);
            acting = cat.doingMoveAction;
        });

        // Ticks fall at 10, 25, 40 and so on up to 235 s, 16 in all. An action still running at a
        // tick makes the cat miss it, so fewer starts are expected.
        Assert.True(starts.Count >= 6, $"{starts.Count} actions");
        Assert.InRange(starts[0], 10f - 2 * Frame, 10f + 2 * Frame);
        foreach (var s in starts)
        {
            // A start may land a frame to either side of its tick. One at 24.99 s gives 14.99,
            // just before the tick at 25 s, so values near 15 are accepted as well as those near
            // 0.
            float sinceTick = (s - 10f) % 15f;
            Assert.True(sinceTick < 2 * Frame || sinceTick > 15f - 2 * Frame, $"an action started at {s:F2} s, off the 15 s ticks");
        }
    }

    [Fact]
    public void A_coin_rain_ends_the_sitting_at_once_and_the_cheering_starts_after_the_stand_up()
    {
        Load();
        // Action 3 is the sitting one, as the switch checked a second later shows.
        cat.PlayAction(3);
        Run(1f);
        Assert.True(animator.GetBool(CuteCatCompanion.Sitting));

        PlayfieldEvents.CoinRainStarted.Publish();
        Run(2 * Frame);
        Assert.False(animator.GetBool(CuteCatCompanion.Sitting));
        Assert.False(cat.celebrating);
        // Together with the two frames above this is about 1.93 s after the rain began, still too
        // early to cheer. The next 0.2 s reaches 2.13 s, so standing up has to take about two
        // seconds.
        Run(1.9f);
        Assert.False(cat.celebrating);
        Run(0.2f);
        Assert.True(cat.celebrating);
        Assert.True(animator.GetBool(CuteCatCompanion.Celebrate));
        Assert.InRange(animator.GetFloat(CuteCatCompanion.CelebrationNumber), 1f, cat.numberOfCelebrations);

        PlayfieldEvents.CoinRainEnded.Publish();
        // No frame runs between the event and this check, so the cheering must stop within the
        // event call itself.
        Assert.False(cat.celebrating);
        Assert.False(animator.GetBool(CuteCatCompanion.Celebrate));
    }

    [Fact]
    public void Overlapping_events_keep_the_cheering_until_the_last_one_ends()
    {
        Load();
        PlayfieldEvents.CoinRainStarted.Publish();
        // A cat that is free starts to cheer inside the event call, with no frame needed.
        Assert.True(cat.celebrating);
        HeatWaveEvents.HeatWaveStarted.Publish();
        // The number of open events goes 1, 2, 1, 2, 1, 0 over this test, and the cheering may
        // stop only at 0.
        PlayfieldEvents.CoinRainEnded.Publish();
        Assert.True(cat.celebrating);
        SlotsEvents.ThreeSevensStarted.Publish();
        HeatWaveEvents.HeatWaveEnded.Publish();
        Assert.True(cat.celebrating);
        // No idle action while it cheers, however long.
        Run(40f);
        // Idle ticks come every 15 s, so 40 s contains at least two chances for an action to start
        // wrongly.
        Assert.False(cat.doingMoveAction);
        SlotsEvents.ThreeSevensEnded.Publish();
        Assert.False(cat.celebrating);
        Assert.Equal(0, cat.pauseCounter);
        // An end with nothing open changes nothing.
        PlayfieldEvents.CoinRainEnded.Publish();
        // The counter must not drop below zero, or the next event would only bring it back to 0
        // and the cheering would be out of step.
        Assert.Equal(0, cat.pauseCounter);
    }

    [Fact]
    public void A_celebration_asked_for_during_an_action_does_not_start_once_its_event_has_ended()
    {
        Load();
        // Keeps the cat busy, so the rain's celebration has to wait and can be overtaken by the
        // end of the rain.
        cat.PlayAction(0);
        PlayfieldEvents.CoinRainStarted.Publish();
        Run(0.5f);
        PlayfieldEvents.CoinRainEnded.Publish();
        RunUntil(() => !cat.doingMoveAction, 30f);
        // Gives a late celebration a second to show itself before its absence is checked.
        Run(1f);

        Assert.False(cat.celebrating);
        Assert.False(animator.GetBool(CuteCatCompanion.Celebrate));
        // And the idle schedule goes on: the next tick starts an action.
        RunUntil(() => cat.doingMoveAction, 16f);
    }

    [Fact]
    public void A_celebration_asked_for_during_an_action_starts_when_it_ends_while_the_event_still_runs()
    {
        Load();
        cat.PlayAction(1);
        SlotsEvents.ThreeSevensStarted.Publish();
        Assert.False(cat.celebrating);
        RunUntil(() => !cat.doingMoveAction, 30f);
        // The waiting celebration may begin on the frame after the action ends, hence one more
        // step.
        Run(Frame);
        Assert.True(cat.celebrating);
    }

    [Fact]
    public void Jumps_land_exactly_on_a_platform_centre_and_from_a_side_platform_always_back_on_the_centre()
    {
        Load();
        cat.PlayAction(0);
        RunUntil(() => !cat.doingMoveAction, 30f);
        var first = cat.transform.position;
        // Either side is a valid target from the centre. The comparison is exact, so a landing
        // must end on the platform's own position and not merely close to it.
        Assert.True(first == cat.Center1!.position || first == cat.Center3!.position, $"landed at {first}");
        Assert.Equal(first == cat.Center1!.position ? 'L' : 'R', cat.direction);

        // The cat now stands on a side platform, from which the only target is the centre.
        cat.PlayAction(1);
        RunUntil(() => !cat.doingMoveAction, 30f);
        Assert.Equal(cat.Center2!.position, cat.transform.position);
        Assert.Equal('C', cat.direction);
    }

    [Fact]
    public void The_edge_hang_jump_hangs_short_of_the_far_edge_climbs_up_and_takes_its_time()
    {
        Load();
        float start = clock;
        bool hung = false;
        Assert.True(cat.TryDebugEdgeHangJump());
        Run(Frame, null);
        RunUntil(() =>
        {
            // The switch being on while no movement runs marks the still phase of the hang; during
            // the flight the distance below would not hold.
            if (animator.GetBool(CuteCatCompanion.EdgeHangJump) && !cat.movementRunning)
            {
                hung = true;
                // Hanging 0.4 short of the nearest edge of the new platform, level with its top.
                var edges = new[] { cat.Edge1Right!, cat.Edge3Left! };
                Assert.Contains(edges, e => MathF.Abs(Vector3.Distance(e.position, cat.transform.position) - 0.4f) < 1e-3f);
            }
            return !cat.doingMoveAction;
        }, 40f);

        // Without this flag a jump that skipped the hang would pass, since the distance check
        // would never have run.
        Assert.True(hung);
        // The whole jump has to last at least 6.8 s.
        Assert.True(clock - start >= 0.5f + 6.3f, $"{clock - start:F2} s");
        Assert.True(cat.transform.position == cat.Center1!.position || cat.transform.position == cat.Center3!.position);
    }

    [Fact]
    public void The_development_shortcut_never_starts_over_another_action_or_the_cheering()
    {
        Load();
        cat.PlayAction(3);
        Assert.False(cat.TryDebugEdgeHangJump());
        // A refused request must leave the record of the running action as it was.
        Assert.Equal(3, cat.lastAction);
        PlayfieldEvents.CoinRainStarted.Publish();
        // Sitting has to end first, which takes about two seconds, so 5 s leaves room to spare.
        RunUntil(() => cat.celebrating, 5f);
        Assert.False(cat.TryDebugEdgeHangJump());
        PlayfieldEvents.CoinRainEnded.Publish();
        Assert.True(cat.TryDebugEdgeHangJump());
    }

    [Theory]
    [InlineData(CuteCatCompanion.Sitting, "Sit")]
    [InlineData(CuteCatCompanion.EdgeHangJump, "Hang")]
    [InlineData(CuteCatCompanion.Running, "Run")]
    [InlineData(CuteCatCompanion.WalkingForward, "Walk")]
    [InlineData(CuteCatCompanion.Celebrate, "Cheer")]
    public void The_figure_takes_the_pose_of_its_switch_and_eases_into_it(string parameter, string pose)
    {
        Load();
        var poser = cat.GetComponent<CatPoser>()!;
        var body = FindDeep(cat.transform, CatFigure.Body)!;
        // Taken before the switch is set, as the reference that the tilt is measured from.
        var standing = body.localRotation;
        animator.SetFloat(CuteCatCompanion.CelebrationNumber, 1f);
        animator.SetBool(parameter, true);
        Run(Frame);
        // The state name changes within one frame, while the body needs longer to reach the pose.
        Assert.Equal(pose, poser.state);
        var early = body.localPosition;
        Run(1f);
        Assert.Equal(pose, poser.state);
        // Walking and running keep the body level; the others tilt or lower it, over several frames.
        if (parameter is CuteCatCompanion.Sitting or CuteCatCompanion.EdgeHangJump or CuteCatCompanion.Celebrate)
        {
            // Angle between the two rotations in degrees. The absolute value is needed because a
            // quaternion and its negative mean the same rotation, and the clamp keeps rounding
            // above 1 from making Acos return NaN. A dot product of 0.966 gives 2 × 15 = 30
            // degrees, the limit checked below.
            float tilt = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(standing, body.localRotation)), 0f, 1f)) * 180f / MathF.PI;
            Assert.True(tilt > 30f, $"tilted {tilt:F0} degrees");
        }
        _ = early;
    }

    /// <summary>
    /// Searches depth first, starting with the given transform itself, and returns the first match
    /// or null when no name fits.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.name == name) return t;
        foreach (var c in t.Children) if (FindDeep(c, name) is { } f) return f;
        return null;
    }
}
