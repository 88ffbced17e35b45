/*
 * Drives animators by hand-counted frames of 1/60 s and checks which state they are in, how far
 * its clip has run and what pose it gives. Pusher builds the controller that most tests share, and
 * the others build small ones for walls, a cat or a lock. Parameters set by a test take effect
 * only when the animator next advances, through the runtime's frames or a direct Step. Frame
 * counts are chosen to fall just before or after the end of a clip, so changing a clip's length
 * means recounting them. Animation curves are tested on their own at the end.
 */
using System.Numerics;

namespace Zolvani.Engine.Tests.Animation;

/// <summary>A pusher like the dozer's: short and medium strokes switched by bools, one long push on a trigger.</summary>
internal static class Pusher
{
    public const float ShortReach = 1f, MediumReach = 2f, LongReach = 3f;
    /// <summary>
    /// Lengths in seconds: at 60 frames a second a short or medium stroke takes 60 frames and the
    /// long one 120.
    /// </summary>
    public const float Stroke = 1f, LongStroke = 2f;

    // Out and back along z, at rest (z = 0) at the start and end of every stroke.
    private static Action<Transform, float> Push(float reach)
        => (t, n) => t.localPosition = new Vector3(0, 0, reach * (1f - MathF.Cos(2f * MathF.PI * n)) / 2f);

    /// <summary>
    /// Each stroke begins and ends at z = 0 and each transition waits for the clip's end, so
    /// switching never makes the pusher jump. The order of the transitions matters where more than
    /// one could be taken.
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("pusher")
            .AddBool("push_short", true)
            .AddBool("push_medium")
            .AddTrigger("push_long");
        c.AddState("short", AnimationClip.Normalized("short", Stroke, true, Push(ShortReach)));
        c.AddState("medium", AnimationClip.Normalized("medium", Stroke, true, Push(MediumReach)));
        c.AddState("long", AnimationClip.Normalized("long", LongStroke, false, Push(LongReach)));
        c.AddAnyStateTransition("long").WhenTrigger("push_long").AtClipEnd();
        // Both bools are tested here and in the reverse transition, so with both on, or both off,
        // neither fires and the current stroke repeats.
        c.AddTransition("short", "medium").When("push_medium").When("push_short", false).AtClipEnd();
        c.AddTransition("medium", "short").When("push_short").When("push_medium", false).AtClipEnd();
        // Comes before the unconditional way back to short; added after it, it would never be
        // reached.
        c.AddTransition("long", "medium").When("push_medium").AtClipEnd();
        c.AddTransition("long", "short").AtClipEnd();
        return c;
    }

    /// <summary>
    /// Builds a new controller for every animator. Setting the controller already enters the
    /// default state, so a test can read the state before any frame has run.
    /// </summary>
    public static Animator Create(AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
    {
        var animator = new GameObject("pusher").AddComponent<Animator>();
        animator.updateMode = mode;
        animator.controller = Controller();
        return animator;
    }
}

public class AnimatorTests : WorldTest
{
    private const float Dt = 1f / 60f;

    private static float Z(Animator a) => a.transform.localPosition.Z;

    [Fact]
    public void Starts_in_the_default_state_at_rest_and_plays_its_clip()
    {
        var a = Pusher.Create();
        Assert.Equal("short", a.currentStateName);
        Assert.Equal(0f, Z(a));
        // 30 frames are half of the 1 s stroke, where the cosine is -1 and z is the full reach: 1
        // * (1 + 1) / 2 = 1.
        Runtime.Current.Frames(30, Dt);
        Assert.Equal(0.5f, a.normalizedTime, 3);
        Assert.Equal(Pusher.ShortReach, Z(a), 3);
        Runtime.Current.Frames(60, Dt);
        Assert.Equal(1.5f, a.normalizedTime, 3); // loops count on
        Assert.True(a.IsInState("short"));
    }

    [Fact]
    public void Switching_the_stroke_waits_for_the_end_of_the_current_one()
    {
        var a = Pusher.Create();
        Runtime.Current.Frames(15, Dt);
        a.SetBool("push_medium", true);
        a.SetBool("push_short", false);
        Runtime.Current.Frames(40, Dt); // 55 frames: still inside the first stroke
        Assert.Equal("short", a.currentStateName);

        Runtime.Current.Frames(10, Dt);
        Assert.Equal("medium", a.currentStateName);
        Assert.InRange(a.normalizedTime, 0f, 0.1f); // the rest of the step carried over
        // 65 frames have run, 5 of them in the medium stroke, so 25 more bring it to 30 / 60 =
        // 0.5, its farthest point.
        Runtime.Current.Frames(30 - 5, Dt);
        Assert.Equal(Pusher.MediumReach, Z(a), 2);

        a.SetBool("push_short", true);
        a.SetBool("push_medium", false);
        // From the middle of the medium stroke, 60 frames pass its end and stop about halfway
        // through the next short one.
        Runtime.Current.Frames(60, Dt);
        Assert.Equal("short", a.currentStateName);
    }

    [Fact]
    public void Both_switches_on_keep_the_current_stroke()
    {
        var a = Pusher.Create();
        a.SetBool("push_medium", true);
        // 200 frames pass the end of three strokes, each a chance to switch that must not be
        // taken.
        Runtime.Current.Frames(200, Dt);
        Assert.Equal("short", a.currentStateName);
    }

    [Fact]
    public void The_long_trigger_gives_one_long_push_then_returns_and_is_consumed()
    {
        var a = Pusher.Create();
        Runtime.Current.Frames(20, Dt);
        a.SetTrigger("push_long");
        // 20 + 41 = 61 frames, one past the end of the stroke. The trigger has waited since frame
        // 20 and is used up by the transition that takes it.
        Runtime.Current.Frames(41, Dt); // the short stroke ends
        Assert.Equal("long", a.currentStateName);
        Assert.False(a.GetTrigger("push_long"));

        float reach = 0f;
        int frames = 0;
        // The cap of 1000 frames lets a pusher stuck in the long state fail the range check below
        // instead of looping for ever.
        while (a.IsInState("long") && frames < 1000)
        {
            Runtime.Current.Frame(Dt);
            reach = MathF.Max(reach, Z(a));
            frames++;
        }
        Assert.InRange(frames, 118, 121); // one push of 2 s
        Assert.Equal(Pusher.LongReach, reach, 2);
        Assert.Equal("short", a.currentStateName);
        // Five more short strokes end in this time; a trigger that was still set would start
        // another long push.
        Runtime.Current.Frames(300, Dt);
        Assert.Equal("short", a.currentStateName);
    }

    [Fact]
    public void The_long_push_returns_to_the_medium_stroke_when_that_is_on()
    {
        var a = Pusher.Create();
        a.SetBool("push_short", false);
        a.SetBool("push_medium", true);
        a.SetTrigger("push_long");
        // At the end of the first stroke both the long push and the switch to medium are allowed,
        // and the long push must win.
        Runtime.Current.Frames(61, Dt);
        Assert.Equal("long", a.currentStateName); // any-state transitions come first
        // 61 + 120 = 181 frames, just past 1 s of short and 2 s of long stroke.
        Runtime.Current.Frames(120, Dt);
        Assert.Equal("medium", a.currentStateName);
    }

    [Fact]
    public void A_reset_trigger_does_not_fire()
    {
        var a = Pusher.Create();
        a.SetTrigger("push_long");
        // Halfway through the stroke the trigger is still pending, so the reset withdraws it
        // before the clip's end at frame 60 could use it.
        Runtime.Current.Frames(30, Dt);
        a.ResetTrigger("push_long");
        Runtime.Current.Frames(90, Dt);
        Assert.Equal("short", a.currentStateName);
    }

    /// <summary>
    /// 30 frames are half a stroke at speed 1, so the expected value is 0.5 times the speed. At
    /// speed 2 it reads 1, not 0, as a looping clip's time counts on.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    public void Speed_scales_playback(float speed, float expectedNormalized)
    {
        var a = Pusher.Create();
        a.speed = speed;
        Runtime.Current.Frames(30, Dt);
        Assert.Equal(expectedNormalized, a.normalizedTime, 3);
    }

    [Fact]
    public void Speed_zero_holds_pose_and_state_until_resumed()
    {
        var a = Pusher.Create();
        Runtime.Current.Frames(20, Dt);
        float held = Z(a);
        a.speed = 0f;
        a.SetTrigger("push_long");
        Runtime.Current.Frames(200, Dt);
        // Compared without tolerance: at speed 0 the pose may not drift at all, and the trigger
        // stays set because the clip never reaches its end.
        Assert.Equal(held, Z(a));
        Assert.Equal("short", a.currentStateName);
        Assert.True(a.GetTrigger("push_long"));

        a.speed = 1f;
        // Only the frames played count: 20 before the halt and 41 after it make 61, one past the
        // stroke's end.
        Runtime.Current.Frames(41, Dt);
        Assert.Equal("long", a.currentStateName);
    }

    [Fact]
    public void Physics_mode_advances_once_per_physics_step()
    {
        var normal = Pusher.Create();
        var physics = Pusher.Create(AnimatorUpdateMode.Physics);
        Runtime.Current.Frame(0.025f); // one fixed step of 1/60 s, the rest carried
        Assert.Equal(0.025f, normal.normalizedTime, 4);
        Assert.Equal(1f / 60f, physics.normalizedTime, 4);
        // The first frame left 0.025 - 0.0167 = 0.0083 s over; with 0.01 s more that is 0.0183 s,
        // enough for one more step of 0.0167 s.
        Runtime.Current.Frame(0.01f); // the carry reaches a second step
        Assert.Equal(2f / 60f, physics.normalizedTime, 4);
    }

    /// <summary>
    /// Notes the watched z in every physics step, which shows the poses in between that a look
    /// after the frame would miss.
    /// </summary>
    private sealed class FixedProbe : Component
    {
        public Transform? watched;
        public readonly List<float> seen = new();
        protected internal override void FixedUpdate() => seen.Add(watched!.localPosition.Z);
    }

    [Fact]
    public void In_physics_mode_the_pose_changes_between_steps_of_one_frame()
    {
        var a = Pusher.Create(AnimatorUpdateMode.Physics);
        var probe = new GameObject("probe").AddComponent<FixedProbe>();
        probe.watched = a.transform;
        Runtime.Current.Frame(Dt); // starts the probe
        probe.seen.Clear();
        // One long frame holds four physics steps. They all lie early in the outward half of the
        // stroke, where z only grows, so four different values mean the pose moved before each
        // step.
        Runtime.Current.Frame(4 * Dt);
        Assert.Equal(4, probe.seen.Count);
        Assert.Equal(4, probe.seen.Distinct().Count());
    }

    [Fact]
    public void A_blended_transition_mixes_the_two_poses()
    {
        var c = new AnimatorController("walls").AddTrigger("up");
        c.AddState("low", AnimationClip.Seconds("low", 1f, true, (t, _) => t.localPosition = Vector3.Zero));
        c.AddState("high", AnimationClip.Seconds("high", 1f, true, (t, _) => t.localPosition = new Vector3(0, 2, 0)));
        c.AddTransition("low", "high").WhenTrigger("up").Blend(0.5f);
        var entered = new List<string>();
        // States are indexed in the order they were added: 0 is low, 1 is high.
        c.States[1].onEnter = _ => entered.Add("enter high");
        c.States[0].onExit = _ => entered.Add("exit low");
        var a = new GameObject("walls").AddComponent<Animator>();
        a.controller = c;

        a.SetTrigger("up");
        // The new state is entered as the blend begins, but the old one stays current and is left
        // only when the blend is complete.
        Runtime.Current.Frame(Dt);
        Assert.True(a.isInTransition);
        Assert.Equal("high", a.nextStateName);
        Assert.Equal("low", a.currentStateName);
        Assert.Equal(new[] { "enter high" }, entered);

        // The frame that started the blend adds no blend time, so these 15 frames are 0.25 s of
        // 0.5 s, and halfway between 0 and 2 is 1.
        Runtime.Current.Frames(15, Dt);
        Assert.Equal(1f, a.transform.localPosition.Y, 2);
        Runtime.Current.Frames(15, Dt);
        Assert.False(a.isInTransition);
        Assert.Equal("high", a.currentStateName);
        Assert.Equal(2f, a.transform.localPosition.Y);
        Assert.Equal(new[] { "enter high", "exit low" }, entered);
    }

    [Fact]
    public void Side_walls_rise_and_stay_up_until_told_to_go_down()
    {
        var c = new AnimatorController("side walls").AddTrigger("up").AddTrigger("down");
        // A state without a clip moves nothing, so the walls stay at the height they already have.
        c.AddState("lowered", null);
        c.AddState("rising", new AnimationClip("rise", 0.5f).WithCurve(AnimatedProperty.LocalPositionY, AnimationCurve.EaseInOut(0f, 0f, 0.5f, 1.5f)));
        c.AddState("lowering", new AnimationClip("lower", 0.5f).WithCurve(AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, 1.5f, 0.5f, 0f)));
        c.AddAnyStateTransition("rising").WhenTrigger("up");
        c.AddAnyStateTransition("lowering").WhenTrigger("down");
        var a = new GameObject("walls").AddComponent<Animator>();
        a.controller = c;

        Runtime.Current.Frames(10, Dt);
        Assert.Equal(0f, a.transform.localPosition.Y);
        a.SetTrigger("up");
        // 2 s is far longer than the 0.5 s clip. It doesn't loop, so its time stops at exactly 1
        // and holds the last pose, and no transition leaves the state by itself.
        Runtime.Current.Frames(120, Dt);
        Assert.Equal("rising", a.currentStateName);
        Assert.Equal(1f, a.normalizedTime);
        Assert.Equal(1.5f, a.transform.localPosition.Y);

        a.SetTrigger("down");
        Runtime.Current.Frames(60, Dt);
        Assert.Equal("lowering", a.currentStateName);
        Assert.Equal(0f, a.transform.localPosition.Y);
    }

    [Fact]
    public void Bool_switches_without_clip_end_change_state_at_once()
    {
        // The companion cat's flags: a jump starts the frame the flag goes on.
        var c = new AnimatorController("cat").AddBool("Jumping").AddFloat("Jump Number");
        c.AddState("idle", null);
        c.AddState("jump", AnimationClip.Normalized("jump", 0.8f, false, (t, n) => t.localPosition = new Vector3(0, MathF.Sin(MathF.PI * n), 0)));
        c.AddState("long jump", AnimationClip.Normalized("long jump", 1.2f, false, (t, n) => t.localPosition = new Vector3(0, 2 * MathF.Sin(MathF.PI * n), 0)));
        // Added before the plain jump, because with the number at 2 both transitions are allowed
        // and the first added is taken.
        c.AddTransition("idle", "long jump").When("Jumping").WhenFloat("Jump Number", ConditionMode.Equals, 2f);
        c.AddTransition("idle", "jump").When("Jumping");
        c.AddTransition("jump", "idle").When("Jumping", false);
        c.AddTransition("long jump", "idle").When("Jumping", false);
        var a = new GameObject("cat").AddComponent<Animator>();
        a.controller = c;

        a.SetFloat("Jump Number", 2f);
        a.SetBool("Jumping", true);
        Runtime.Current.Frame(Dt);
        Assert.Equal("long jump", a.currentStateName);
        // About half of the 1.2 s jump, where the sine peaks at 1 and the height is 2 * 1. The
        // curve is flat there, so a frame more or less stays within the tolerance.
        Runtime.Current.Frames(35, Dt);
        Assert.Equal(2f, a.transform.localPosition.Y, 2);
        a.SetBool("Jumping", false);
        Runtime.Current.Frame(Dt);
        Assert.Equal("idle", a.currentStateName);
    }

    [Fact]
    public void Clip_events_fire_once_per_pass()
    {
        int hits = 0;
        var c = new AnimatorController("lock");
        c.AddState("break", new AnimationClip("break", 0.5f, loop: true).WithEvent(0.25f, _ => hits++));
        var a = new GameObject("lock").AddComponent<Animator>();
        a.controller = c;
        // 14 frames are 0.233 s, just short of the event at 0.25 s; two more pass it.
        Runtime.Current.Frames(14, Dt);
        Assert.Equal(0, hits);
        Runtime.Current.Frames(2, Dt);
        Assert.Equal(1, hits);
        Runtime.Current.Frames(90, Dt); // 1.5 s more: three more passes
        Assert.Equal(4, hits);
    }

    [Fact]
    public void Curves_can_drive_a_child()
    {
        var c = new AnimatorController("lock");
        // The last argument is the child's path below the animator's object, with a slash between
        // levels. After 30 of 60 frames the angle is 45 / 2 and the scale 1 / 2, while the root
        // itself doesn't move.
        c.AddState("break", new AnimationClip("break", 1f)
            .WithCurve(AnimatedProperty.LocalEulerZ, AnimationCurve.Linear(0f, 0f, 1f, 45f), "shackle")
            .WithCurve(AnimatedProperty.LocalScale, AnimationCurve.Linear(0f, 1f, 1f, 0f), "body/plate"));
        var root = new GameObject("lock");
        var shackle = new GameObject("shackle", root.transform);
        var body = new GameObject("body", root.transform);
        var plate = new GameObject("plate", body.transform);
        var a = root.AddComponent<Animator>();
        a.controller = c;
        Runtime.Current.Frames(30, Dt);
        Assert.Equal(22.5f, shackle.transform.localEulerAngles.Z, 2);
        Assert.Equal(0.5f, plate.transform.localScale.X, 4);
        Assert.Equal(Vector3.Zero, root.transform.localPosition);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_poses_at_once()
    {
        var a = Pusher.Create();
        // The second argument is normalized time, so 0.5 is the farthest point of the stroke, and
        // it is reached without running a frame.
        a.Play("medium", 0.5f);
        Assert.Equal("medium", a.currentStateName);
        Assert.Equal(Pusher.MediumReach, Z(a), 4);
    }

    [Fact]
    public void Clones_keep_their_own_parameters_and_state()
    {
        var a = Pusher.Create();
        a.SetBool("push_medium", true);
        a.SetBool("push_short", false);
        // The clone is made after a was switched to medium and is then switched back. If the two
        // shared their parameters, a would stay in short as well.
        var b = EngineObject.Instantiate(a);
        b.SetBool("push_medium", false);
        b.SetBool("push_short", true);
        Runtime.Current.Frames(70, Dt);
        Assert.Equal("medium", a.currentStateName);
        Assert.Equal("short", b.currentStateName);
        Assert.True(a.GetBool("push_medium"));
    }

    [Fact]
    public void Unknown_parameters_are_ignored_with_one_warning()
    {
        var logs = new List<string>();
        var sink = EngineLog.Sink;
        // The sink is static, so it is put back in the finally block; otherwise later log lines
        // would still go into this test's list.
        EngineLog.Sink = (_, m) => logs.Add(m);
        try
        {
            var a = Pusher.Create();
            for (int i = 0; i < 5; i++) a.SetBool("push_shrot", true);
            Assert.False(a.GetBool("push_shrot"));
            a.SetBool("push_long", true); // a trigger, not a bool
            Assert.False(a.GetTrigger("push_long"));
            // One warning for the misspelt name, though it was used six times, and one for setting
            // a trigger as a bool.
            Assert.Equal(2, logs.Count);
        }
        finally { EngineLog.Sink = sink; }
    }

    [Fact]
    public void A_running_pusher_allocates_nothing_per_step()
    {
        var a = Pusher.Create();
        // Calls Step directly, so only the animator's own work is measured and not the runtime's
        // frame. The stroke changes every 300 steps and a long push is asked for every 700, which
        // takes the run through all three states.
        void Run()
        {
            for (int i = 0; i < 2000; i++)
            {
                if (i % 300 == 0)
                {
                    bool medium = i % 600 == 0;
                    a.SetBool("push_medium", medium);
                    a.SetBool("push_short", !medium);
                }
                if (i % 700 == 0) a.SetTrigger("push_long");
                a.Step(Dt);
            }
        }
        // The same strokes once before measuring, so every path has run (and been compiled) before it is counted.
        Run();
        // The counter covers this thread only, so what other threads allocate doesn't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_condition_on_a_parameter_of_another_kind_is_refused_when_built()
    {
        var c = new AnimatorController().AddBool("open");
        c.AddState("a", null);
        c.AddState("b", null);
        // Mistakes surface while the controller is built, not when it plays: a trigger condition
        // on a bool, a target state that doesn't exist, and a state name used twice.
        Assert.Throws<ArgumentException>(() => c.AddTransition("a", "b").WhenTrigger("open"));
        Assert.Throws<ArgumentException>(() => c.AddTransition("a", "nowhere"));
        Assert.Throws<ArgumentException>(() => c.AddState("a", null));
    }
}

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 2.5f)] // InQuad from 2 to 4: a quarter of the way at half time
    [InlineData(2f, 4f)]
    [InlineData(9f, 4f)]
    public void Evaluates_between_and_beyond_its_keys(float time, float expected)
    {
        // The keys are given out of order on purpose and must be sorted by time. A key's easing
        // shapes the stretch after it: 0 to 1 is linear, and at 1.5 the value is 2 + 2 * 0.5 * 0.5
        // = 2.5. Outside the keys the nearest end value holds.
        var curve = new AnimationCurve(new Keyframe(2f, 4f), new Keyframe(0f, 0f), new Keyframe(1f, 2f, Ease.InQuad));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void A_single_key_is_a_constant()
        => Assert.Equal(3f, AnimationCurve.Constant(3f).Evaluate(10f));
}
