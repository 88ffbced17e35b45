using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Setup;

/// <summary>Animator controllers of the playfield, written in code.</summary>
public static class PlayfieldAnimations
{
    /// <summary>
    /// The pusher: a smooth back-and-forth of the short stroke while "push_short" is on, the longer
    /// stroke while "push_medium" is on, and one extra-long push on "push_long", after which it goes back
    /// to whichever stroke is switched on. The clips move the pusher's local z; its front face is at
    /// <paramref name="frontOffset"/> in front of its origin.
    /// </summary>
    public static AnimatorController Pusher(SceneConfig.PusherValues p, float frontOffset)
    {
        float retracted = p.retractedFrontZ + frontOffset;
        AnimationClip Stroke(string name, float length, float cycle) =>
            AnimationClip.Normalized(name, cycle, true, (t, n) =>
            {
                float reach = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * n);
                var lp = t.localPosition;
                t.localPosition = new Vector3(lp.X, lp.Y, retracted - length * reach);
            });

        var longPush = AnimationClip.Normalized("long", p.longPushSeconds, false, (t, n) =>
        {
            // Out fast, a short hold at full reach, back slower.
            float reach = n < 0.4f ? Ease(n / 0.4f) : n < 0.55f ? 1f : 1f - Ease((n - 0.55f) / 0.45f);
            var lp = t.localPosition;
            t.localPosition = new Vector3(lp.X, lp.Y, retracted - p.longStroke * reach);
        });

        var c = new AnimatorController("Pusher");
        c.AddBool("push_short", true);
        c.AddBool("push_medium", false);
        c.AddTrigger("push_long");
        c.AddState("Short", Stroke("short", p.shortStroke, p.shortCycleSeconds));
        c.AddState("Medium", Stroke("medium", p.mediumStroke, p.mediumCycleSeconds));
        c.AddState("Long", longPush);
        c.SetDefaultState("Short");
        c.AddTransition("Short", "Medium").When("push_medium", true).AtClipEnd();
        c.AddTransition("Medium", "Short").When("push_short", true).AtClipEnd();
        c.AddAnyStateTransition("Long").WhenTrigger("push_long").Blend(0.25f);
        c.AddTransition("Long", "Medium").When("push_medium", true).AtClipEnd();
        c.AddTransition("Long", "Short").AtClipEnd();
        return c;
    }

    private static float Ease(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * MathUtil.Clamp01(x));

    /// <summary>
    /// Side walls: down below the table, rising on "up", standing, lowering on "down". The wall
    /// colliders are on only while the walls stand up or rise.
    /// </summary>
    public static AnimatorController SideWalls(float height, Action<bool> setColliders, Action<bool> setVisible)
    {
        float down = -height - 0.05f;
        AnimationClip Move(string name, float from, float to, float seconds) =>
            AnimationClip.Normalized(name, seconds, false, (t, n) =>
            {
                var lp = t.localPosition;
                t.localPosition = new Vector3(lp.X, from + (to - from) * Ease(n), lp.Z);
            });

        var c = new AnimatorController("SideWalls");
        c.AddTrigger("up");
        c.AddTrigger("down");
        var downState = c.AddState("Down", Move("down", down, down, 0.1f));
        var raising = c.AddState("Raising", Move("raising", down, 0f, 0.6f));
        c.AddState("Up", Move("up", 0f, 0f, 0.1f));
        var lowering = c.AddState("Lowering", Move("lowering", 0f, down, 0.6f));
        c.SetDefaultState("Down");
        raising.onEnter = _ => { setVisible(true); setColliders(true); };
        lowering.onEnter = _ => setColliders(false);
        downState.onEnter = _ => { setColliders(false); setVisible(false); };
        c.AddTransition("Down", "Raising").WhenTrigger("up");
        c.AddTransition("Raising", "Up").AtClipEnd();
        c.AddTransition("Up", "Lowering").WhenTrigger("down");
        c.AddTransition("Lowering", "Down").AtClipEnd();
        return c;
    }

    /// <summary>
    /// The marquee bulbs: a steady warm glow, chasing bright and gold while "Blinking" is on.
    /// </summary>
    public static AnimatorController MachineLights(MeshRenderer bulbs)
    {
        var steady = new Color(1f, 0.82f, 0.45f);
        var c = new AnimatorController("MachineLights");
        c.AddBool("Blinking");
        c.AddState("Idle", AnimationClip.Normalized("idle", 1f, true, (_, n) =>
            bulbs.color = Color.Lerp(steady, Color.White, 0.15f + 0.15f * MathF.Sin(2f * MathF.PI * n))));
        c.AddState("Blinking", AnimationClip.Normalized("blink", 0.25f, true, (_, n) =>
            bulbs.color = n < 0.5f ? Color.White : new Color(1f, 0.6f, 0.1f)));
        c.AddTransition("Idle", "Blinking").When("Blinking", true);
        c.AddTransition("Blinking", "Idle").When("Blinking", false);
        return c;
    }

    /// <summary>The machine's body colour: its usual plum, cycling through hot colours while "Event" is on.</summary>
    public static AnimatorController MachineBackground(MeshRenderer body)
    {
        var normal = body.color;
        var c = new AnimatorController("MachineBackground");
        c.AddBool("Event");
        c.AddState("Normal", AnimationClip.Normalized("normal", 1f, true, (_, _) => body.color = normal));
        c.AddState("Event", AnimationClip.Normalized("event", 1.2f, true, (_, n) =>
        {
            float a = 2f * MathF.PI * n;
            body.color = new Color(0.6f + 0.4f * MathF.Sin(a), 0.2f + 0.2f * MathF.Sin(a + 2.1f), 0.5f + 0.4f * MathF.Sin(a + 4.2f));
        }));
        c.AddTransition("Normal", "Event").When("Event", true);
        c.AddTransition("Event", "Normal").When("Event", false);
        return c;
    }

    /// <summary>The big coin on top of the machine, turning; the animator's speed makes it spin faster in events.</summary>
    public static AnimatorController DollarSign()
    {
        var c = new AnimatorController("DollarSign");
        c.AddState("Spin", AnimationClip.Normalized("spin", 4f, true, (t, n) =>
            // Stood up with its top face to the player and the top of its picture up; either face then reads upright as it turns.
            t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f * MathF.PI * n) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f)));
        return c;
    }
}
