using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Game.Cats;

/// <summary>
/// Poses a cat figure from its animator's switches: standing, walking (forwards or backwards), running, jumping,
/// hanging from an edge and climbing, sitting, and three ways of cheering. Each state is a pose of the figure's
/// pivots (body, head, tail, legs), with a stride where it walks; the figure eases from one pose into the next,
/// so a change of state reads as a movement rather than a jump cut.
/// </summary>
public sealed class CatPoser : Component
{
    /// <summary>How quickly the figure eases into a new pose: most of the way in a fifth of a second.</summary>
    public float blendRate = 10f;

    public Animator? animator;

    /// <summary>The state the figure is posed in now, for tests and the curious.</summary>
    public string state = "Stand";

    private Transform? figure, body, head, tail, frontLeft, frontRight, backLeft, backRight;
    private Pose current = Pose.Stand;
    private float time;

    /// <summary>Angles in degrees (pitch about the figure's side axis: negative lifts the front), lifts in figure units.</summary>
    public readonly record struct Pose(float bodyPitch, float bodyLift, float headPitch, float tailPitch, float frontLegs, float backLegs,
        float stride, float strideSpeed, float hop, float hopSpeed, float wave, float spin)
    {
        public static readonly Pose Stand = new(0f, 0f, 0f, -40f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
        public static readonly Pose Walk = Stand with { tailPitch = -55f, stride = 24f, strideSpeed = 9f };
        public static readonly Pose WalkBack = Walk with { strideSpeed = -7f, headPitch = 10f };
        public static readonly Pose Run = Stand with { bodyPitch = 4f, headPitch = -5f, tailPitch = -80f, stride = 45f, strideSpeed = 18f, hop = 0.05f, hopSpeed = 18f };
        public static readonly Pose Jump = Stand with { bodyPitch = -10f, tailPitch = -95f, frontLegs = -55f, backLegs = 55f, headPitch = -10f };
        public static readonly Pose Hang = Stand with { bodyPitch = -78f, bodyLift = -0.55f, headPitch = 55f, tailPitch = -5f, frontLegs = -100f, backLegs = 70f, stride = 12f, strideSpeed = 5f };
        public static readonly Pose Sit = Stand with { bodyPitch = -38f, bodyLift = -0.06f, headPitch = 32f, tailPitch = -100f, frontLegs = 38f, backLegs = -70f };
        public static readonly Pose CheerStand = Stand with { bodyPitch = -58f, bodyLift = 0.05f, headPitch = 45f, tailPitch = -20f, frontLegs = -115f, backLegs = 58f, wave = 30f, hop = 0.08f, hopSpeed = 7f };
        public static readonly Pose CheerHop = Stand with { tailPitch = -100f, headPitch = -12f, frontLegs = -30f, backLegs = 30f, hop = 0.32f, hopSpeed = 8f };
        public static readonly Pose CheerSpin = CheerHop with { hop = 0.18f, spin = 360f };

        public static Pose Blend(in Pose a, in Pose b, float t) => new(
            MathUtil.Lerp(a.bodyPitch, b.bodyPitch, t), MathUtil.Lerp(a.bodyLift, b.bodyLift, t), MathUtil.Lerp(a.headPitch, b.headPitch, t),
            MathUtil.Lerp(a.tailPitch, b.tailPitch, t), MathUtil.Lerp(a.frontLegs, b.frontLegs, t), MathUtil.Lerp(a.backLegs, b.backLegs, t),
            MathUtil.Lerp(a.stride, b.stride, t), MathUtil.Lerp(a.strideSpeed, b.strideSpeed, t), MathUtil.Lerp(a.hop, b.hop, t),
            MathUtil.Lerp(a.hopSpeed, b.hopSpeed, t), MathUtil.Lerp(a.wave, b.wave, t), MathUtil.Lerp(a.spin, b.spin, t));
    }

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        figure = Find(transform, CatFigure.Figure);
        body = Find(transform, CatFigure.Body);
        head = Find(transform, CatFigure.Head);
        tail = Find(transform, CatFigure.Tail);
        frontLeft = Find(transform, CatFigure.FrontLeftLeg);
        frontRight = Find(transform, CatFigure.FrontRightLeg);
        backLeft = Find(transform, CatFigure.BackLeftLeg);
        backRight = Find(transform, CatFigure.BackRightLeg);
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } found) return found;
        return null;
    }

    /// <summary>The pose the animator's switches ask for, and its name.</summary>
    public static (Pose pose, string name) Target(Animator? a)
    {
        if (a is null) return (Pose.Stand, "Stand");
        if (a.GetBool(CuteCatCompanion.Celebrate))
            return (int)a.GetFloat(CuteCatCompanion.CelebrationNumber) switch
            {
                2 => (Pose.CheerHop, "Cheer Hop"),
                3 => (Pose.CheerSpin, "Cheer Spin"),
                _ => (Pose.CheerStand, "Cheer"),
            };
        if (a.GetBool(CuteCatCompanion.EdgeHangJump)) return (Pose.Hang, "Hang");
        if (a.GetBool(CuteCatCompanion.Jumping)) return (Pose.Jump, "Jump");
        if (a.GetBool(CuteCatCompanion.Sitting)) return (Pose.Sit, "Sit");
        if (a.GetBool(CuteCatCompanion.Running)) return (Pose.Run, "Run");
        if (a.GetBool(CuteCatCompanion.WalkingBackward)) return (Pose.WalkBack, "Walk Back");
        if (a.GetBool(CuteCatCompanion.WalkingForward)) return (Pose.Walk, "Walk");
        return (Pose.Stand, "Stand");
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        time += dt;
        var (target, name) = Target(animator);
        state = name;
        current = Pose.Blend(current, target, 1f - MathF.Exp(-blendRate * dt));
        Apply(current, time);
    }

    private void Apply(in Pose p, float t)
    {
        float swing = p.stride * MathF.Sin(t * p.strideSpeed);
        float hop = p.hop * MathF.Abs(MathF.Sin(t * p.hopSpeed));
        float wave = p.wave * MathF.Sin(t * 9f);
        if (figure is not null) figure.localRotation = MathUtil.FromEulerDegrees(new Vector3(0f, p.spin * (t % 1.5f) / 1.5f, 0f));
        if (body is not null)
        {
            body.localPosition = new Vector3(0f, CatFigure.BodyHeight + p.bodyLift + hop, 0f);
            body.localRotation = MathUtil.FromEulerDegrees(new Vector3(p.bodyPitch, 0f, 0f));
        }
        if (head is not null) head.localRotation = MathUtil.FromEulerDegrees(new Vector3(p.headPitch + 4f * MathF.Sin(t * 2f), 6f * MathF.Sin(t * 0.7f), 0f));
        if (tail is not null) tail.localRotation = MathUtil.FromEulerDegrees(new Vector3(p.tailPitch, 18f * MathF.Sin(t * 2.5f), 0f));
        // Diagonal pairs move together, as a cat walks.
        Leg(frontLeft, p.frontLegs + swing + wave);
        Leg(backRight, p.backLegs + swing);
        Leg(frontRight, p.frontLegs - swing - wave);
        Leg(backLeft, p.backLegs - swing);
    }

    private static void Leg(Transform? leg, float pitch)
    {
        if (leg is not null) leg.localRotation = MathUtil.FromEulerDegrees(new Vector3(pitch, 0f, 0f));
    }
}
