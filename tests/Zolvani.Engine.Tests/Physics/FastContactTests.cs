using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zolvani.Engine;
using static Zolvani.Engine.Tests.Physics.PhysicsScene;

namespace Zolvani.Engine.Tests.Physics;

/// <summary>
/// The closed-form contacts for coins, checked one pair at a time against the geometry and against Jitter's
/// general test (MPR) on the same two shapes.
/// </summary>
public class FastContactTests : WorldTest
{
    private const float Sink = 0.004f; // how far the cases push a coin into what it touches

    private static readonly Quaternion Flat = Quaternion.Identity;

    private static Quaternion Tilt(float degrees, Vector3 axis) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>Builds one pair on a fresh table; returns the coin and what it touches.</summary>
    private static (Collider coin, Collider other) Build(string layout)
    {
        var table = NewTable().GetComponent<BoxCollider>()!;
        float h = CoinHeight / 2f;
        float r = CoinRadius;
        Collider Put(Vector3 p, Quaternion q)
        {
            var c = Coin(p);
            c.transform.rotation = q;
            return c.GetComponent<CylinderCollider>()!;
        }
        // The lower coin of a coin-on-coin case sits in the air so the table does not matter.
        Collider Lower() => Put(new Vector3(0f, 2f, 8f), Flat);
        float tipLift10 = r * MathF.Sin(10f * MathF.PI / 180f) + h * MathF.Cos(10f * MathF.PI / 180f); // lowest rim point of a 10° coin
        switch (layout)
        {
            case "flat on the table":
                return (Put(new Vector3(0.3f, h - Sink, 8f), Flat), table);
            case "tilted on the table":
                return (Put(new Vector3(0f, tipLift10 - Sink, 8f), Tilt(10f, Vector3.UnitZ)), table);
            case "on a coin, half a coin over":
                { var low = Lower(); return (Put(new Vector3(0.45f, 2f + 2f * h - Sink, 8.1f), Flat), low); }
            case "on a coin, centred":
                { var low = Lower(); return (Put(new Vector3(0.01f, 2f + 2f * h - Sink, 8f), Flat), low); }
            case "on a coin, a hair tilted":
                { var low = Lower(); return (Put(new Vector3(0.2f, 2f + 2f * h - Sink, 8f), Tilt(0.9f, Vector3.UnitX)), low); }
            case "leaning on a coin's face":
                { var low = Lower(); return (Put(new Vector3(0.2f, 2f + h + tipLift10 - Sink, 8f), Tilt(10f, Vector3.UnitZ)), low); }
            case "beside a coin":
                { var low = Lower(); return (Put(new Vector3(2f * r - Sink, 2f, 8f), Flat), low); }
            case "against a wall":
                {
                    var wall = StaticBox("Wall", new Vector3(-2f, 0.5f, 8f), new Vector3(0.2f, 1f, 4f));
                    return (Put(new Vector3(-1.9f + r - Sink, h, 8f), Flat), wall);
                }
            case "against a pusher lifted off the table":
                {
                    // The pusher's face stops 0.01 above the table: only the coin's rim above that touches it.
                    var pusher = Pusher(frontZ: 10f).gameObject;
                    pusher.transform.position += new Vector3(0f, 0.01f, 0f);
                    return (Put(new Vector3(0f, h, 10f - r + Sink), Flat), pusher.GetComponent<BoxCollider>()!);
                }
            default: throw new ArgumentException(layout);
        }
    }

    private static (RigidBodyShape a, RigidBodyShape b) Shapes(Collider coin, Collider other)
    {
        Runtime.Current.Physics.Flush();
        var sa = coin.body!.parts[0].shape;
        var sb = other.body!.parts[0].shape;
        return sa.ShapeId < sb.ShapeId ? (sa, sb) : (sb, sa);
    }

    /// <summary>The arbiter's contacts as world points on the first and the second body, and the normal along which the second is pushed.</summary>
    private static List<(Vector3 p1, Vector3 p2, Vector3 n)> ContactsOf(RigidBodyShape a, RigidBodyShape b)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        if (!Runtime.Current.Physics.JitterWorld.GetArbiter(a.ShapeId, b.ShapeId, out var arbiter)) return list;
        ref var data = ref arbiter.Handle.Data;
        Vector3 b1 = arbiter.Body1.Position, b2 = arbiter.Body2.Position;
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0) continue;
            var c = i switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
            list.Add((b1 + (Vector3)c.RelativePosition1, b2 + (Vector3)c.RelativePosition2, (Vector3)c.Normal));
        }
        return list;
    }

    /// <summary>Distance of a point from a shape's surface (0 on it), in the shape's own terms.</summary>
    private static float OffSurface(RigidBodyShape s, Vector3 p)
    {
        var body = s.RigidBody;
        var local = Vector3.Transform(p - (Vector3)body.Position, Quaternion.Conjugate(body.Orientation));
        if (s is CylinderShape cyl)
        {
            float radial = MathF.Sqrt(local.X * local.X + local.Z * local.Z) - cyl.Radius;
            float axial = MathF.Abs(local.Y) - cyl.Height / 2f;
            return MathF.Max(radial, axial) > 0f ? MathF.Max(radial, axial) : MathF.Min(MathF.Abs(radial), MathF.Abs(axial));
        }
        var half = (Vector3)((BoxShape)s).Size / 2f;
        var q = Vector3.Abs(local) - half;
        float outside = Vector3.Max(q, Vector3.Zero).Length();
        return outside > 0f ? outside : -MathF.Max(q.X, MathF.Max(q.Y, q.Z));
    }

    [Theory]
    [InlineData("flat on the table", 4)]
    [InlineData("tilted on the table", 3)] // the lowest rim point and where the rim comes up out of the table
    [InlineData("on a coin, half a coin over", 4)]
    [InlineData("on a coin, centred", 4)]
    [InlineData("on a coin, a hair tilted", 4)] // the high side's point is clear of the face: the cut stands for it
    [InlineData("leaning on a coin's face", 3)]
    [InlineData("beside a coin", 2)]
    [InlineData("against a wall", 2)]
    [InlineData("against a pusher lifted off the table", 2)]
    public void Contacts_lie_on_both_surfaces_and_agree_with_Jitters_general_test(string layout, int points)
    {
        var (coin, other) = Build(layout);
        var (a, b) = Shapes(coin, other);

        bool passedOn = Runtime.Current.Physics.FastContactFilter.Filter(a, b);

        Assert.False(passedOn, "the pair should be answered in closed form");
        var contacts = ContactsOf(a, b);
        Assert.Equal(points, contacts.Count);
        Assert.True(NarrowPhase.MprEpa(a, b, a.RigidBody.Orientation, b.RigidBody.Orientation, a.RigidBody.Position, b.RigidBody.Position,
            out JVector _, out JVector _, out JVector mprNormal, out float mprDepth, 0.02f));
        float deepest = float.MinValue;
        foreach (var (p1, p2, n) in contacts)
        {
            Assert.True(OffSurface(a, p1) < 1e-3f, $"{p1} is not on the first shape");
            Assert.True(OffSurface(b, p2) < 1e-3f, $"{p2} is not on the second shape");
            Assert.True(Vector3.Dot(n, (Vector3)mprNormal) > MathF.Cos(1.5f * MathF.PI / 180f), $"normal {n} against MPR's {(Vector3)mprNormal}");
            float depth = Vector3.Dot(p1 - p2, n);
            Assert.InRange(depth, -0.002f, mprDepth + 1e-3f);
            deepest = MathF.Max(deepest, depth);
        }
        Assert.Equal(mprDepth, deepest, 0.0015f);
    }

    [Theory]
    [InlineData("on a coin, half a coin over")]
    [InlineData("against a pusher lifted off the table")]
    [InlineData("leaning on a coin's face")]
    public void Points_handed_over_as_one_manifold_or_one_by_one_give_the_same_contacts(string layout)
    {
        // One manifold takes Jitter's locks once per pair; it relies on the layout of Jitter's manifold struct,
        // which this version of Jitter must match (else every pair would quietly go the slower way).
        Assert.True(FastContacts.ManifoldLayoutKnown);
        List<(Vector3, Vector3, Vector3)> Run(bool whole)
        {
            var (coin, other) = Build(layout);
            var (a, b) = Shapes(coin, other);
            Runtime.Current.Physics.FastContactFilter.WholeManifolds = whole;
            Assert.False(Runtime.Current.Physics.FastContactFilter.Filter(a, b));
            return ContactsOf(a, b);
        }
        var whole = Run(true);
        Assert.NotEmpty(whole);
        Assert.Equal(whole, Run(false));
    }

    [Fact]
    public void A_coin_over_the_table_edge_a_trigger_and_a_separated_pair_are_told_apart()
    {
        var table = NewTable().GetComponent<BoxCollider>()!;
        var overhang = Coin(new Vector3(3.5f, CoinHeight / 2f - Sink, 8f)).GetComponent<CylinderCollider>()!; // rim past x = 3.6
        var (a, b) = Shapes(overhang, table);
        Assert.True(Runtime.Current.Physics.FastContactFilter.Filter(a, b), "a coin over an edge is Jitter's to test");

        var volume = StaticBox("Volume", new Vector3(0f, 1f, 4f), new Vector3(2f, 2f, 2f), trigger: true);
        var inside = Coin(new Vector3(0f, 1f, 4f)).GetComponent<CylinderCollider>()!;
        (a, b) = Shapes(inside, volume);
        Assert.True(Runtime.Current.Physics.FastContactFilter.Filter(a, b), "trigger pairs go to the trigger filter");

        // Bounding boxes overlap, shapes do not: no arbiter (an empty one would be dropped after the step and
        // made again in the next, and that churn keeps a whole pile awake).
        var one = Coin(new Vector3(-1f, 3f, 12f)).GetComponent<CylinderCollider>()!;
        var two = Coin(new Vector3(-1f + 0.8f, 3.1f, 12f + 0.8f)).GetComponent<CylinderCollider>()!;
        (a, b) = Shapes(one, two);
        Assert.False(Runtime.Current.Physics.FastContactFilter.Filter(a, b));
        Assert.False(Runtime.Current.Physics.JitterWorld.GetArbiter(a.ShapeId, b.ShapeId, out _));

        // A coin tilted just under a degree, its lowest rim point a hair into the coin below, but the four points
        // the overlap is sampled at all clear of it.
        var lower = Coin(new Vector3(1f, 3f, 4f)).GetComponent<CylinderCollider>()!;
        var upper = Coin(new Vector3(1f, 3f + CoinHeight + 0.0074f, 4f));
        upper.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0f, 1f)), 0.95f * MathF.PI / 180f);
        (a, b) = Shapes(lower, upper.GetComponent<CylinderCollider>()!);
        Assert.False(Runtime.Current.Physics.FastContactFilter.Filter(a, b));
        Assert.False(Runtime.Current.Physics.JitterWorld.GetArbiter(a.ShapeId, b.ShapeId, out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_settled_pile_of_three_layers_falls_asleep(bool fast)
    {
        NewTable();
        Runtime.Current.Physics.FastContacts = fast;
        var coins = new List<Rigidbody>();
        // Brick-laid like the heap at the start of a game, each layer shifted half a coin.
        for (int layer = 0; layer < 3; layer++)
            for (int i = 0; i < 20; i++)
                coins.Add(Coin(new Vector3(-2f + (i % 5) * 0.95f + (layer % 2) * 0.45f, CoinHeight / 2f + layer * 0.122f, 3f + (i / 5) * 0.9f + (layer % 2) * 0.4f)));
        Seconds(4f);
        Assert.All(coins, c => Assert.True(c.IsSleeping, $"coin at {c.transform.position} is still awake"));
    }
}
