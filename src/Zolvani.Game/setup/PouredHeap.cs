using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Game.Setup;

/// <summary>
/// The coins a new table starts with, poured rather than laid out: coins dropped one by one at random places
/// come to rest on the table or on the coins already there, leaning where they lie across an edge. Each coin
/// settles on a height map of what lies below it: it touches the highest point under its disc and tips away
/// from it until a second point holds it, so no coin cuts into another and the physics only has small tilts
/// left to finish. Random draws come from <see cref="Rng"/>, so the scene's seed gives the same heap.
/// </summary>
public static class PouredHeap
{
    public readonly record struct Area(float halfWidth, float zFront, float zBack);

    /// <summary>
    /// Tops the table up to <paramref name="total"/> coins (nothing when it holds as many already): coins of every
    /// kind but the big coin dropped in four layers over the table in front of the pusher, to step and draw a heap
    /// of that size. They fall and settle under physics, as a heap poured from a bucket would.
    /// </summary>
    public static void TopUp(GameScene.Refs refs, int total)
    {
        int coins = total - refs.coinsWorld.childCount;
        var kinds = refs.coinTemplates.Keys.Where(k => k != Economy.CoinSubType.BigCoin).ToArray();
        for (int i = 0; i < coins; i++)
        {
            var kind = i < kinds.Length ? kinds[i] : kinds[Rng.Range(0, kinds.Length)];
            var pos = new Vector3(Rng.Range(-3.2f, 3.2f), 0.3f + (i % 4) * 0.35f, Rng.Range(0.8f, 12.5f));
            var rot = MathUtil.FromEulerDegrees(new Vector3(Rng.Range(-8f, 8f), Rng.Range(0f, 360f), Rng.Range(-8f, 8f)));
            EngineObject.Instantiate(refs.coinTemplates[kind], pos, rot, refs.coinsWorld);
        }
    }

    private const float cell = 0.05f;
    private const int candidates = 3;
    private const float maxTilt = 25f * MathF.PI / 180f;

    /// <summary>
    /// Where <paramref name="count"/> coins of the given size come to rest on a table whose surface is y = 0.
    /// Drops are spread across the area, a little thicker towards the back (where the pusher heaps them), and
    /// never nearer an edge of the area than a coin's radius.
    /// </summary>
    public static List<(Vector3 position, Quaternion rotation)> Pour(int count, float radius, float thickness, Area area)
    {
        var map = new HeightMap(area.halfWidth, area.zBack + radius);
        var coins = new List<(Vector3, Quaternion)>(count);
        for (int i = 0; i < count; i++)
        {
            // Of a few places the coin might land, it ends in the lowest: a heap that is shaken and pushed
            // fills its holes before it piles up.
            var at = Vector2.Zero;
            float lowest = float.MaxValue;
            for (int k = 0; k < candidates; k++)
            {
                float x = Rng.Range(-area.halfWidth + radius, area.halfWidth - radius);
                // A little denser towards the back, the pusher's side of the heap.
                float z = area.zFront + radius + (area.zBack - area.zFront - 2f * radius) * MathF.Pow(Rng.value, 0.8f);
                float h = float.MinValue;
                map.ForEachUnder(new Vector2(x, z), radius, (_, hh) => h = MathF.Max(h, hh));
                if (h < lowest) { lowest = h; at = new Vector2(x, z); }
            }
            float yaw = Rng.Range(0f, MathF.PI * 2f);
            coins.Add(Settle(map, at, radius, thickness, yaw));
        }
        return coins;
    }

    private static (Vector3, Quaternion) Settle(HeightMap map, Vector2 at, float radius, float thickness, float yaw)
    {
        // The highest point under the disc: the coin touches it first.
        var top = at;
        float h1 = float.MinValue;
        map.ForEachUnder(at, radius, (p, h) => { if (h > h1) { h1 = h; top = p; } });

        // Tipped away from that point until the lowest slope to another point under the disc holds it.
        var away = at - top;
        float lean = 0f;
        Vector2 dir = Vector2.Zero;
        if (away.Length() > cell)
        {
            dir = Vector2.Normalize(away);
            float slope = MathF.Tan(maxTilt);
            map.ForEachUnder(at, radius, (p, h) =>
            {
                float d = Vector2.Dot(p - top, dir);
                if (d > cell) slope = MathF.Min(slope, MathF.Max(0f, (h1 - h) / d));
            });
            lean = MathF.Atan(slope);
        }

        float cos = MathF.Cos(lean), tan = MathF.Tan(lean);
        float Plane(Vector2 p) => h1 - Vector2.Dot(p - top, dir) * tan;
        map.Raise(at, radius, p => Plane(p) + thickness / cos);

        float centreY = Plane(at) + thickness / 2f / cos;
        var normal = new Vector3(dir.X * MathF.Sin(lean), cos, dir.Y * MathF.Sin(lean));
        var tilt = Tilt(Vector3.UnitY, normal);
        var rotation = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        return (new Vector3(at.X, centreY, at.Y), rotation);
    }

    /// <summary>The shortest rotation turning <paramref name="from"/> into <paramref name="to"/> (unit vectors).</summary>
    private static Quaternion Tilt(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float sin = axis.Length();
        if (sin < 1e-6f) return Quaternion.Identity;
        float angle = MathF.Atan2(sin, Vector3.Dot(from, to));
        return Quaternion.CreateFromAxisAngle(axis / sin, angle);
    }

    /// <summary>Heights of what lies on the table, on a grid of <see cref="cell"/> squares; 0 is the table's surface.</summary>
    private sealed class HeightMap
    {
        private readonly float halfWidth;
        private readonly int columns, rows;
        private readonly float[] heights;

        public HeightMap(float halfWidth, float depth)
        {
            this.halfWidth = halfWidth;
            columns = (int)MathF.Ceiling(2f * halfWidth / cell) + 1;
            rows = (int)MathF.Ceiling(depth / cell) + 1;
            heights = new float[columns * rows];
        }

        public void ForEachUnder(Vector2 centre, float radius, Action<Vector2, float> visit)
        {
            Cells(centre, radius, (i, p) => visit(p, heights[i]));
        }

        public void Raise(Vector2 centre, float radius, Func<Vector2, float> to)
        {
            Cells(centre, radius, (i, p) => heights[i] = MathF.Max(heights[i], to(p)));
        }

        private void Cells(Vector2 centre, float radius, Action<int, Vector2> each)
        {
            int c0 = Math.Max(0, (int)((centre.X - radius + halfWidth) / cell)), c1 = Math.Min(columns - 1, (int)MathF.Ceiling((centre.X + radius + halfWidth) / cell));
            int r0 = Math.Max(0, (int)((centre.Y - radius) / cell)), r1 = Math.Min(rows - 1, (int)MathF.Ceiling((centre.Y + radius) / cell));
            float r2 = radius * radius;
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                {
                    var p = new Vector2(c * cell - halfWidth, r * cell);
                    if (Vector2.DistanceSquared(p, centre) <= r2) each(r * columns + c, p);
                }
        }
    }
}
