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

    /// <summary>
    /// Two coins count as parallel within about 1°: their overlap is sampled at four points, each with its own depth
    /// (the deepest point can lie between them, at most about 2 mm deeper for coins this size).
    /// </summary>
    private const float ParallelCos = 0.99985f;

    /// <summary>A disc whose rim is level within this lies flat: four fixed rim points; a more tilted one is sampled round its lowest point.</summary>
    private const float LevelRim = 0.003f;

    /// <summary>Points may stand this far clear of a face: they hold a tilted coin's high side up before it drops onto them.</summary>
    private const float Slack = 0.001f;

    /// <summary>Points closer than this are one to Jitter's contact cache.</summary>
    private const float MinSpread = 0.01f;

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
        if (Sweeping(ja, jb)) return true;
        return CoinOnCoin(a, b, ja, jb) == Result.Fallback;
    }

    private bool Pair(CylinderPart coin, BoxPart box)
    {
        if (IsTrigger(coin.Owner) || IsTrigger(box.Owner)) return true;
        var jc = coin.RigidBody;
        var jx = box.RigidBody;
        if (!Needed(jc, jx)) return false;
        if (Sweeping(jc, jx)) return true;
        return CoinOnBox(coin, box, jc, jx) == Result.Fallback;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsTrigger(Collider? c) => c is null || c.isTrigger;

    /// <summary>
    /// A body under continuous collision (falling fast) goes through Jitter's test, which sweeps it: the closed
    /// form sees only overlaps, so a coin landing at 12 units a second would be found a fifth of a unit deep in
    /// the table, and climb out too slowly to keep a moving pusher from riding over it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Sweeping(JBody a, JBody b) => a.EnableCcd || b.EnableCcd;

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
            // Within a degree the region both discs cover is the contact, cut where B's tilted disc rises clear of A.
            Span<Vector3> q = stackalloc Vector3[4];
            Span<float> depths = stackalloc float[4];
            Overlap(lat, d, rA, rB, uA, q);
            for (int i = 0; i < 4; i++)
            {
                Vector3 x = cA + q[i];
                q[i] = x + n * (Vector3.Dot(faceB - x, uB) / nDotUB); // on B's disc
                depths[i] = hA - Vector3.Dot(q[i] - cA, n);
            }
            int kept = ClipPatch(q, depths);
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
        Span<Vector3> pB = stackalloc Vector3[4], pA = stackalloc Vector3[4];
        Span<float> dB = stackalloc float[4], dA = stackalloc float[4];
        var bOnA = RimOnFace(cA, uA, rA, hA, cB, uB, rB, hB, pB, dB); // B's rim on A's face
        var aOnB = RimOnFace(cB, uB, rB, hB, cA, uA, rA, hA, pA, dA); // A's rim on B's face
        // A face both coins' lowest points stay clear of separates them.
        if (bOnA.depth < -MaxSeparation || aOnB.depth < -MaxSeparation) return Result.Separate;
        bool useA;
        if (bOnA.count > 0 && aOnB.count > 0) useA = bOnA.depth <= aOnB.depth;
        else if (bOnA.count > 0) useA = true;
        else if (aOnB.count > 0) useA = false;
        else return Result.Fallback;
        var hit = useA ? bOnA : aOnB;
        var pts = useA ? pB : pA;
        var depths = useA ? dB : dA;

        // The normal points from the face's coin to the leaning one; Jitter's points straight from A to B.
        Span<Vector3> onFace = stackalloc Vector3[4];
        for (int i = 0; i < hit.count; i++) onFace[i] = pts[i] + depths[i] * hit.n;
        if (useA) Submit(a, b, ja, jb, hit.n, onFace, pts, hit.count);
        else Submit(a, b, ja, jb, -hit.n, pts, onFace, hit.count);
        return Result.Touch;
    }

    private struct RimHit
    {
        public int count; // 0: coin F's face is not where the two touch
        public float depth;
        public Vector3 n;
    }

    /// <summary>
    /// How coin I's rim meets the face of coin F that faces it: the depth of I's lowest rim point below that
    /// face, and the contact points on I (with their depths) when that point lies over F's disc.
    /// </summary>
    private static RimHit RimOnFace(Vector3 cF, Vector3 uF, float rF, float hF, Vector3 cI, Vector3 uI, float rI, float hI,
        Span<Vector3> p, Span<float> depth)
    {
        var hit = new RimHit();
        float ax = Vector3.Dot(cI - cF, uF);
        Vector3 n = ax >= 0f ? uF : -uF;
        float nu = Vector3.Dot(n, uI);
        Vector3 side = n - nu * uI;
        float tilt = side.Length();
        Vector3 w = side * (-1f / tilt);
        Vector3 low = cI - (nu >= 0f ? hI : -hI) * uI;
        hit.n = n;
        hit.depth = hF - Vector3.Dot(low + rI * w - cF, n);
        // The centre must be outside F's slab, and the lowest point over F's disc, for F's face to be the contact.
        if (MathF.Abs(ax) <= hF || !OverDisc(low + rI * w - cF, uF, rF)) return hit;
        Vector3 across = (nu >= 0f ? 2f * hI : -2f * hI) * uI;
        int count = RimPatch(low, across, w, Vector3.Cross(uI, w), rI, hit.depth, rI * tilt, 2f * hI * MathF.Abs(nu), p, depth, out _);
        int kept = 0;
        for (int i = 0; i < count; i++)
            if (OverDisc(p[i] - cF, uF, rF)) { p[kept] = p[i]; depth[kept++] = depth[i]; }
        hit.count = kept;
        return hit;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool OverDisc(Vector3 offset, Vector3 axis, float radius)
    {
        Vector3 lat = offset - Vector3.Dot(offset, axis) * axis;
        return lat.LengthSquared() <= radius * radius;
    }

    /// <summary>
    /// Cuts a quadrilateral of candidate points (in order round it, each with its depth below the face) where it
    /// rises more than <see cref="Slack"/> clear of the face, and keeps at most four points spanning what is left:
    /// as Jitter's manifold covers the overlap rather than the whole face.
    /// </summary>
    private static int ClipPatch(Span<Vector3> p, Span<float> d)
    {
        const float m = -Slack;
        int kept = 0;
        for (int i = 0; i < 4; i++) if (d[i] >= m) kept++;
        if (kept == 4 || kept == 0) return kept;
        Span<Vector3> cut = stackalloc Vector3[2];
        int cuts = 0;
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) & 3;
            if ((d[i] >= m) == (d[j] >= m)) continue;
            float t = (d[i] - m) / (d[i] - d[j]);
            cut[cuts++] = p[i] + t * (p[j] - p[i]);
        }
        // The kept corners in order, then the cut: its two ends, or its midpoint when three corners are left.
        int w = 0;
        for (int i = 0; i < 4; i++) if (d[i] >= m) { p[w] = p[i]; d[w++] = d[i]; }
        if (w == 3) { p[3] = 0.5f * (cut[0] + cut[1]); d[3] = m; return 4; }
        p[w] = cut[0]; d[w++] = m;
        p[w] = cut[1]; d[w++] = m;
        return w;
    }

    /// <summary>
    /// Contact points of a coin's rim against a face it is tilted to, with their depths below it: the lowest rim
    /// point and the two either side where the rim rises to <see cref="Slack"/> clear of the face (four round the
    /// rim when all of it is that close), or the line across the rim when the coin stands on it.
    /// </summary>
    /// <param name="low">Centre of the disc nearer the face.</param>
    /// <param name="across">From there to the other disc's centre.</param>
    /// <param name="w">Unit direction in the disc towards the face; <paramref name="v"/> the other one in the disc.</param>
    /// <param name="lowest">Depth of the lowest rim point.</param>
    /// <param name="rise">How much higher the rim is a quarter turn from its lowest point (radius times tilt).</param>
    /// <param name="acrossRise">How much higher the other disc's lowest point is.</param>
    private static int RimPatch(Vector3 low, Vector3 across, Vector3 w, Vector3 v, float r, float lowest, float rise, float acrossRise,
        Span<Vector3> p, Span<float> d, out bool standing)
    {
        p[0] = low + r * w;
        d[0] = lowest;
        standing = lowest - acrossRise >= -Slack;
        if (standing)
        {
            p[1] = p[0] + across;
            d[1] = lowest - acrossRise;
            return 2;
        }
        float c = 1f - (lowest + Slack) / rise; // cosine of the half angle of rim within reach of the face
        if (c <= -1f)
        {
            p[1] = low + r * v; d[1] = lowest - rise;
            p[2] = low - r * w; d[2] = lowest - 2f * rise;
            p[3] = low - r * v; d[3] = lowest - rise;
            return 4;
        }
        float sn = MathF.Sqrt(MathF.Max(0f, 1f - c * c));
        if (r * sn < MinSpread) return 1;
        p[1] = low + r * (c * w + sn * v);
        p[2] = low + r * (c * w - sn * v);
        d[1] = d[2] = -Slack;
        return 3;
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
        Span<float> depths = stackalloc float[4];
        int kept;
        if (r * tilt < LevelRim)
        {
            // Lying flat: four rim points along the box's axes, cut where the disc rises clear of the face.
            Vector3 t1 = Vector3.Normalize(a1 - Vector3.Dot(a1, u) * u), t2 = Vector3.Cross(u, t1);
            p[0] = low + r * t1;
            p[1] = low + r * t2;
            p[2] = low - r * t1;
            p[3] = low - r * t2;
            for (int i = 0; i < 4; i++) depths[i] = hk - Vector3.Dot(p[i] - cx, n);
            kept = ClipPatch(p, depths);
        }
        else
        {
            // Tilted: the stretch of rim around its lowest point that is below the face (the coin's overlap,
            // as Jitter's manifold has it), or the line across the rim when the coin stands on it.
            Vector3 w = side * (-1f / tilt);
            float lowest = hk - Vector3.Dot(low + r * w - cx, n);
            kept = RimPatch(low, high - low, w, Vector3.Cross(u, w), r, lowest, r * tilt, 2f * h * MathF.Abs(un), p, depths, out bool standing);
            if (standing)
            {
                // A rim standing against the face: clip the line across it to the face's rectangle.
                if (!Clip(ref p[0], ref p[1], cx, a1, h1) || !Clip(ref p[0], ref p[1], cx, a2, h2)) return Result.Fallback;
                for (int i = 0; i < 2; i++) depths[i] = hk - Vector3.Dot(p[i] - cx, n);
                return Emit(coin, box, jc, jx, p, depths, n, kept);
            }
        }
        for (int i = 0; i < kept; i++)
        {
            Vector3 o = p[i] - cx;
            if (MathF.Abs(Vector3.Dot(o, a1)) > h1 || MathF.Abs(Vector3.Dot(o, a2)) > h2) return Result.Fallback; // over an edge
        }
        return Emit(coin, box, jc, jx, p, depths, n, kept);
    }

    /// <summary>Registers a coin's points on a box face (depths below it along <paramref name="n"/>, which points out of the box).</summary>
    private Result Emit(CylinderPart coin, BoxPart box, JBody jc, JBody jx, Span<Vector3> p, Span<float> depths, Vector3 n, int kept)
    {
        if (kept == 0) return Result.Separate;

        // Jitter orders a pair by shape id and pushes the second body along the normal.
        Span<Vector3> onBox = stackalloc Vector3[4];
        for (int i = 0; i < kept; i++) onBox[i] = p[i] + depths[i] * n;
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
