using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zolvani.Engine;

/// <summary>
/// Contacts worked out in closed form for the pairs a coin table is made of: coins lying on coins, coins on a
/// box face (tilted or not) and coins standing against a box side or against each other's rims. Jitter's
/// general test (MPR and a sampled contact manifold) costs several times as much for these. Pairs it does
/// not recognise (rims crossing rims, a coin over a box edge or deep in a box, other shapes, triggers) are
/// left to Jitter. It runs as Jitter's broad-phase filter, so possibly on several threads at once: it only reads
/// the bodies and registers contacts, which Jitter allows during detection.
/// </summary>
internal sealed class FastContacts(World world) : IBroadPhaseFilter
{
    /// <summary>Jitter drops a contact whose points are further apart than this along the normal after the step.</summary>
    private const float MaxSeparation = 0.002f;

    /// <summary>Two coins count as parallel within about 1°: the rim of one then stands less than a mm off the other's face.</summary>
    private const float ParallelCos = 0.99985f;

    /// <summary>A disc whose rim is level within this lies flat: it gets four contact points instead of its lowest one.</summary>
    private const float LevelRim = 0.003f;

    /// <summary>Coin centres closer than this (sideways) count as concentric: the direction between them is noise.</summary>
    private const float Concentric = 0.05f;

    public bool Enabled = true;

    /// <summary>Hand Jitter each pair's points in one manifold (when its layout is the known one), else one by one.</summary>
    internal bool WholeManifolds = manifoldCountOffset >= 0;

    internal static bool ManifoldLayoutKnown => manifoldCountOffset >= 0;

    private enum Result { Fallback, Separate, Touch }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!Enabled) return true;
        // Exact type tests: the parts are sealed, so these are single compares.
        if (proxyA is CylinderPart ca)
        {
            if (proxyB is CylinderPart cb) return Pair(ca, cb);
            if (proxyB is BoxPart bb) return Pair(ca, bb);
        }
        else if (proxyA is BoxPart ba && proxyB is CylinderPart cb) return Pair(cb, ba);
        return true;
    }

    private bool Pair(CylinderPart a, CylinderPart b)
    {
        if (a.ShapeId > b.ShapeId) (a, b) = (b, a); // Jitter's order: the smaller id is the arbiter's first body
        if (IsTrigger(a.Owner) || IsTrigger(b.Owner)) return true;
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        if (!Needed(ja, jb)) return false;
        return CoinOnCoin(a, b, ja, jb) == Result.Fallback;
    }

    private bool Pair(CylinderPart coin, BoxPart box)
    {
        if (IsTrigger(coin.Owner) || IsTrigger(box.Owner)) return true;
        var jc = coin.RigidBody;
        var jx = box.RigidBody;
        if (!Needed(jc, jx)) return false;
        return CoinOnBox(coin, box, jc, jx) == Result.Fallback;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsTrigger(Collider? c) => c is null || c.isTrigger;

    /// <summary>Jitter's own skips: nothing awake, or nothing dynamic.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Needed(JBody a, JBody b)
    {
        ref var da = ref a.Data;
        ref var db = ref b.Data;
        if (!da.IsActive && !db.IsActive) return false;
        return da.MotionType == MotionType.Dynamic || db.MotionType == MotionType.Dynamic;
    }

    // ---- coin on coin ----

    private Result CoinOnCoin(CylinderPart a, CylinderPart b, JBody ja, JBody jb)
    {
        Vector3 cA = ja.Data.Position, cB = jb.Data.Position;
        Vector3 uA = AxisY(ja.Data.Orientation), uB = AxisY(jb.Data.Orientation);
        float cos = Vector3.Dot(uA, uB);
        float rA = a.Radius, rB = b.Radius, hA = a.Height * 0.5f, hB = b.Height * 0.5f;
        if (MathF.Abs(cos) < ParallelCos) return Leaning(a, b, ja, jb, cA, cB, uA, uB, rA, rB, hA, hB);

        Vector3 delta = cB - cA;
        float ax = Vector3.Dot(delta, uA);
        Vector3 lat = delta - ax * uA;
        float d2 = lat.LengthSquared();
        float rSum = rA + rB;
        if (d2 >= rSum * rSum) return Result.Separate;
        // B's extent along A's axis, tilt included.
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float overlapAxial = hA + hB * MathF.Abs(cos) + rB * sin - MathF.Abs(ax);
        if (overlapAxial <= 0f) return Result.Separate;
        float d = MathF.Sqrt(d2);
        float overlapSide = rSum - d;

        if (overlapAxial <= overlapSide)
        {
            // Face to face: B's facing disc against A's facing disc, over the region both cover.
            Vector3 n = ax >= 0f ? uA : -uA;
            float nDotUB = Vector3.Dot(n, uB);
            Vector3 faceB = cB - (nDotUB >= 0f ? hB : -hB) * uB;
            // Within a degree the region both discs cover is the contact; each point gets its own depth, so a
            // slight tilt shows as the high side's points dropping out.
            Span<Vector3> q = stackalloc Vector3[4];
            Span<float> depths = stackalloc float[4];
            Overlap(lat, d, rA, rB, uA, q);
            int kept = 0;
            for (int i = 0; i < 4; i++)
            {
                Vector3 x = cA + q[i];
                Vector3 p = x + n * (Vector3.Dot(faceB - x, uB) / nDotUB); // on B's disc
                float depth = hA - Vector3.Dot(p - cA, n);
                if (depth < -MaxSeparation) continue;
                q[kept] = p;
                depths[kept++] = depth;
            }
            // No arbiter without a point: an empty one is dropped after the step, and the churn keeps piles awake.
            if (kept == 0) return Result.Separate;
            Span<Vector3> onA = stackalloc Vector3[4];
            for (int i = 0; i < kept; i++) onA[i] = q[i] + depths[i] * n;
            Submit(a, b, ja, jb, n, onA, q, kept);
        }
        else
        {
            // Rim to rim, side by side: the contact is the stretch of the axis both coins span.
            Vector3 e = lat / d;
            float lo = MathF.Max(-hA, ax - hB), hi = MathF.Min(hA, ax + hB);
            Vector3 rimA = cA + rA * e, rimB = cA + (d - rB) * e;
            Span<Vector3> onA = stackalloc Vector3[2], onB = stackalloc Vector3[2];
            int count = 2;
            if (hi - lo < 1e-4f) { lo = hi = 0.5f * (lo + hi); count = 1; }
            onA[0] = rimA + lo * uA; onB[0] = rimB + lo * uA;
            onA[1] = rimA + hi * uA; onB[1] = rimB + hi * uA;
            Submit(a, b, ja, jb, e, onA, onB, count);
        }
        return Result.Touch;
    }

    /// <summary>
    /// Coins at an angle: one coin's rim rests on the other's face (tested both ways; where both fit, the
    /// shallower is the contact, as in a separating-axis test). Rims crossing rims are left to Jitter.
    /// </summary>
    private Result Leaning(CylinderPart a, CylinderPart b, JBody ja, JBody jb, Vector3 cA, Vector3 cB, Vector3 uA, Vector3 uB,
        float rA, float rB, float hA, float hB)
    {
        float reach = MathF.Sqrt(rA * rA + hA * hA) + MathF.Sqrt(rB * rB + hB * hB);
        if (Vector3.DistanceSquared(cA, cB) >= reach * reach) return Result.Separate;
        var bOnA = RimOnFace(cA, uA, rA, hA, cB, uB, rB, hB); // B's rim on A's face
        var aOnB = RimOnFace(cB, uB, rB, hB, cA, uA, rA, hA); // A's rim on B's face
        // A face both coins' lowest points stay clear of separates them.
        if (bOnA.depth < -MaxSeparation || aOnB.depth < -MaxSeparation) return Result.Separate;
        bool useA;
        if (bOnA.inside && aOnB.inside) useA = bOnA.depth <= aOnB.depth;
        else if (bOnA.inside) useA = true;
        else if (aOnB.inside) useA = false;
        else return Result.Fallback;
        var hit = useA ? bOnA : aOnB;

        // The normal points from the face's coin to the leaning one; Jitter's points straight from A to B.
        Span<Vector3> onA = stackalloc Vector3[2], onB = stackalloc Vector3[2];
        for (int i = 0; i < hit.count; i++)
        {
            Vector3 p = i == 0 ? hit.p0 : hit.p1;
            Vector3 onFace = p + (i == 0 ? hit.depth : hit.depth1) * hit.n;
            onA[i] = useA ? onFace : p;
            onB[i] = useA ? p : onFace;
        }
        Submit(a, b, ja, jb, useA ? hit.n : -hit.n, onA, onB, hit.count);
        return Result.Touch;
    }

    private struct RimHit
    {
        public bool inside;
        public int count;
        public float depth, depth1;
        public Vector3 p0, p1, n;
    }

    /// <summary>
    /// The lowest rim point of coin I towards the face of coin F that faces it (and the point above it on I's other
    /// disc when I stands on its rim), how deep below that face it is, and whether it lies within F's disc.
    /// </summary>
    private static RimHit RimOnFace(Vector3 cF, Vector3 uF, float rF, float hF, Vector3 cI, Vector3 uI, float rI, float hI)
    {
        var hit = new RimHit { depth = float.MaxValue, depth1 = float.MaxValue };
        float ax = Vector3.Dot(cI - cF, uF);
        Vector3 n = ax >= 0f ? uF : -uF;
        float nu = Vector3.Dot(n, uI);
        Vector3 side = n - nu * uI;
        Vector3 w = side * (-rI / side.Length());
        Vector3 low = cI - (nu >= 0f ? hI : -hI) * uI + w;
        hit.n = n;
        hit.depth = hF - Vector3.Dot(low - cF, n);
        // The centre must be outside F's slab, and the point over F's disc, for F's face to be the contact.
        if (MathF.Abs(ax) <= hF || !OverDisc(low - cF, uF, rF)) return hit;
        hit.inside = true;
        hit.p0 = low;
        hit.count = 1;
        Vector3 high = low + (nu >= 0f ? 2f * hI : -2f * hI) * uI;
        float depth1 = hF - Vector3.Dot(high - cF, n);
        if (depth1 >= -MaxSeparation && OverDisc(high - cF, uF, rF))
        {
            hit.p1 = high;
            hit.depth1 = depth1;
            hit.count = 2;
        }
        return hit;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool OverDisc(Vector3 offset, Vector3 axis, float radius)
    {
        Vector3 lat = offset - Vector3.Dot(offset, axis) * axis;
        return lat.LengthSquared() <= radius * radius;
    }

    /// <summary>
    /// Four points spanning the region two discs in one plane both cover, as offsets from the first disc's
    /// centre. <paramref name="lat"/> is the second centre's offset (length <paramref name="d"/>), <paramref name="u"/> the plane's normal.
    /// </summary>
    private static void Overlap(Vector3 lat, float d, float rA, float rB, Vector3 u, Span<Vector3> q)
    {
        if (d + rB <= rA || d + rA <= rB || d < Concentric)
        {
            // One disc inside the other, or nearly concentric: a square in the smaller one. Fixed directions
            // keep the points where they were from step to step, so Jitter's cached impulses carry over.
            Vector3 centre;
            float rho;
            if (d + rB <= rA) { centre = lat; rho = rB; }
            else if (d + rA <= rB) { centre = Vector3.Zero; rho = rA; }
            else { centre = 0.5f * lat; rho = MathF.Min(rA, rB) - 0.5f * d; }
            Vector3 t1 = Perpendicular(u), t2 = Vector3.Cross(u, t1);
            q[0] = centre + rho * t1;
            q[1] = centre + rho * t2;
            q[2] = centre - rho * t1;
            q[3] = centre - rho * t2;
            return;
        }
        // A lens: its two tips along the line between the centres and the two points where the rims cross.
        Vector3 e = lat / d, f = Vector3.Cross(u, e);
        float x = (d * d + rA * rA - rB * rB) / (2f * d);
        float y = MathF.Sqrt(MathF.Max(0f, rA * rA - x * x));
        q[0] = (d - rB) * e;
        q[1] = x * e + y * f;
        q[2] = rA * e;
        q[3] = x * e - y * f;
    }

    // ---- coin on a box face ----

    private Result CoinOnBox(CylinderPart coin, BoxPart box, JBody jc, JBody jx)
    {
        Vector3 c = jc.Data.Position, cx = jx.Data.Position;
        Vector3 u = AxisY(jc.Data.Orientation);
        Quaternion qx = jx.Data.Orientation;
        Span<Vector3> axes = stackalloc Vector3[3];
        axes[0] = AxisX(qx);
        axes[1] = AxisY(qx);
        axes[2] = AxisZ(qx);
        Vector3 half = (Vector3)box.Size * 0.5f;
        float r = coin.Radius, h = coin.Height * 0.5f;
        Vector3 rel = c - cx;

        // Separating-axis test on the box's axes; the face to work with is the one overlapped least.
        int k = -1;
        float least = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float ui = Vector3.Dot(u, axes[i]);
            float extent = h * MathF.Abs(ui) + r * MathF.Sqrt(MathF.Max(0f, 1f - ui * ui));
            float overlap = Component(half, i) + extent - MathF.Abs(Vector3.Dot(rel, axes[i]));
            if (overlap <= 0f) return Result.Separate;
            if (overlap < least) { least = overlap; k = i; }
        }
        float pk = Vector3.Dot(rel, axes[k]);
        float hk = Component(half, k);
        if (MathF.Abs(pk) <= hk) return Result.Fallback; // centre inside the box's slab: deep, leave it to EPA
        Vector3 n = pk > 0f ? axes[k] : -axes[k]; // out of the box, towards the coin
        int i1 = (k + 1) % 3, i2 = (k + 2) % 3;
        Vector3 a1 = axes[i1], a2 = axes[i2];
        float h1 = Component(half, i1), h2 = Component(half, i2);

        // The coin's lowest points towards the face.
        float un = Vector3.Dot(u, n);
        Vector3 low = c - (un >= 0f ? h : -h) * u, high = c + (un >= 0f ? h : -h) * u;
        Vector3 side = n - un * u;
        float tilt = side.Length();
        Span<Vector3> p = stackalloc Vector3[4];
        int count;
        if (r * tilt < LevelRim)
        {
            // Lying flat: four rim points along the box's axes.
            Vector3 t1 = Vector3.Normalize(a1 - Vector3.Dot(a1, u) * u), t2 = Vector3.Cross(u, t1);
            p[0] = low + r * t1;
            p[1] = low + r * t2;
            p[2] = low - r * t1;
            p[3] = low - r * t2;
            count = 4;
        }
        else
        {
            // Tilted: the lowest rim point, and the one above it on the other disc when the coin stands on its rim.
            Vector3 w = side * (-r / tilt);
            p[0] = low + w;
            p[1] = high + w;
            count = 2;
        }

        int kept = 0;
        for (int i = 0; i < count; i++)
            if (hk - Vector3.Dot(p[i] - cx, n) >= -MaxSeparation) p[kept++] = p[i];
        if (kept == 2 && count == 2)
        {
            // A rim standing against the face: clip the stretch to the face's rectangle.
            if (!Clip(ref p[0], ref p[1], cx, a1, h1) || !Clip(ref p[0], ref p[1], cx, a2, h2)) return Result.Fallback;
        }
        else
        {
            for (int i = 0; i < kept; i++)
            {
                Vector3 o = p[i] - cx;
                if (MathF.Abs(Vector3.Dot(o, a1)) > h1 || MathF.Abs(Vector3.Dot(o, a2)) > h2) return Result.Fallback; // over an edge
            }
        }
        if (kept == 0) return Result.Separate;

        // Jitter orders a pair by shape id and pushes the second body along the normal.
        Span<Vector3> onBox = stackalloc Vector3[4];
        for (int i = 0; i < kept; i++) onBox[i] = p[i] + (hk - Vector3.Dot(p[i] - cx, n)) * n;
        if (coin.ShapeId < box.ShapeId) Submit(coin, box, jc, jx, -n, p, onBox, kept);
        else Submit(box, coin, jx, jc, n, onBox, p, kept);
        return Result.Touch;
    }

    /// <summary>Clips the segment a–b to the slab |(x - centre)·axis| ≤ half; false when nothing is left.</summary>
    private static bool Clip(ref Vector3 a, ref Vector3 b, Vector3 centre, Vector3 axis, float half)
    {
        float sa = Vector3.Dot(a - centre, axis), sb = Vector3.Dot(b - centre, axis);
        float lo = MathF.Min(sa, sb), hi = MathF.Max(sa, sb);
        if (lo >= -half && hi <= half) return true;
        if (hi < -half || lo > half) return false;
        float ds = sb - sa;
        if (MathF.Abs(ds) < 1e-9f) return false;
        Vector3 a0 = a, dir = b - a;
        float t0 = Math.Clamp((-half - sa) / ds, 0f, 1f), t1 = Math.Clamp((half - sa) / ds, 0f, 1f);
        if (t0 > t1) (t0, t1) = (t1, t0);
        a = a0 + t0 * dir;
        b = a0 + t1 * dir;
        return true;
    }

    // ---- handing contacts to Jitter ----

    /// <summary>
    /// Where <see cref="CollisionManifold"/> keeps its point count, or -1. Handing Jitter a whole manifold takes its
    /// locks once for the pair instead of once for each point, which matters when many threads detect at once.
    /// The struct has no public way to fill it, so the layout is checked once and the points go one by one if
    /// it is not what it was.
    /// </summary>
    private static readonly int manifoldCountOffset = FindManifoldCount();

    private static int FindManifoldCount()
    {
        try
        {
            int offset = (int)System.Runtime.InteropServices.Marshal.OffsetOf<CollisionManifold>("manifoldCount");
            var m = default(CollisionManifold);
            SetCount(ref m, 3, offset);
            if (m.Count != 3 || m.ManifoldA.Length != 3 || m.ManifoldB.Length != 3) return -1;
            m.ManifoldA[2] = new JVector(1f, 2f, 3f);
            m.ManifoldB[0] = new JVector(4f, 5f, 6f);
            if (m.Count != 3 || m.ManifoldB[2] == m.ManifoldA[2] || m.ManifoldA[0] == m.ManifoldB[0]) return -1;
            return offset;
        }
        catch (ArgumentException)
        {
            return -1;
        }
    }

    private static void SetCount(ref CollisionManifold m, int count, int offset)
        => Unsafe.WriteUnaligned(ref Unsafe.AddByteOffset(ref Unsafe.As<CollisionManifold, byte>(ref m), (nint)offset), count);

    /// <summary>Registers up to four contact points of a pair in Jitter's order: points on the first and the second shape, one normal pushing the second.</summary>
    private void Submit(RigidBodyShape first, RigidBodyShape second, JBody b1, JBody b2, Vector3 normal,
        ReadOnlySpan<Vector3> on1, ReadOnlySpan<Vector3> on2, int count)
    {
        JVector jn = normal;
        if (WholeManifolds)
        {
            var m = default(CollisionManifold);
            SetCount(ref m, count, manifoldCountOffset);
            var ma = m.ManifoldA;
            var mb = m.ManifoldB;
            for (int i = 0; i < count; i++) { ma[i] = on1[i]; mb[i] = on2[i]; }
            world.RegisterContact(first.ShapeId, second.ShapeId, b1, b2, jn, ref m, ContactData.SolveMode.None);
            return;
        }
        world.GetOrCreateArbiter(first.ShapeId, second.ShapeId, b1, b2, out var arbiter);
        for (int i = 0; i < count; i++) world.RegisterContact(arbiter, on1[i], on2[i], jn, ContactData.SolveMode.None);
    }

    // ---- small helpers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 AxisX(Quaternion q)
        => new(1f - 2f * (q.Y * q.Y + q.Z * q.Z), 2f * (q.X * q.Y + q.W * q.Z), 2f * (q.X * q.Z - q.W * q.Y));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 AxisY(Quaternion q)
        => new(2f * (q.X * q.Y - q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z), 2f * (q.Y * q.Z + q.W * q.X));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 AxisZ(Quaternion q)
        => new(2f * (q.X * q.Z + q.W * q.Y), 2f * (q.Y * q.Z - q.W * q.X), 1f - 2f * (q.X * q.X + q.Y * q.Y));

    /// <summary>A unit vector perpendicular to <paramref name="u"/>, fixed in the world so it does not turn with the body.</summary>
    private static Vector3 Perpendicular(Vector3 u)
    {
        Vector3 refAxis = MathF.Abs(u.X) < 0.8f ? Vector3.UnitX : Vector3.UnitZ;
        return Vector3.Normalize(refAxis - Vector3.Dot(refAxis, u) * u);
    }
}
