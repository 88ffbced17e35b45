using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Playfield;

public sealed partial class CoinSpawner : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new CoinsOnTableSave(this)];
}

/// <summary>
/// The coins file: every coin in the spawner's container, in child order, with its absolute placement, face
/// value and source; loading recreates them through the spawner. A saved coin is taken only where the table
/// can hold it (<see cref="PlayfieldVolume"/>), of a kind and source the game knows, and no more than
/// <see cref="maxCoins"/> of them.
/// </summary>
public sealed class CoinsOnTableSave(CoinSpawner spawner) : SaveSection<SerializedArrayOfCoins>(spawner)
{
    /// <summary>
    /// The most coins a table holds: eight layers of the smallest coin packed edge to edge over its 7.6 × 20
    /// units (about 250 a layer). A heap spills over the edges long before that, and the physics step with 2,000
    /// coins pushed is already a few milliseconds, so more can only come from a damaged save.
    /// </summary>
    public const int maxCoins = 2000;

    /// <summary>Where a saved coin may lie; the game scene's table unless set.</summary>
    public PlayfieldVolume volume = PlayfieldVolume.Table;

    public override bool present => base.present && spawner.coinsWorld is { IsDestroyed: false };

    public override IReadOnlyList<string> fields => [nameof(SerializedArrayOfCoins.coins)];

    public override void Write(SerializedArrayOfCoins record)
    {
        var world = spawner.coinsWorld!;
        var coins = new List<SerializedCoinTransform>(world.childCount);
        foreach (var child in world.Children)
        {
            // A coin already collected this frame is credited, not kept on the table.
            if (child.gameObject.IsDestroyPending || child.GetComponent<Coin>() is not { } coin) continue;
            coins.Add(new SerializedCoinTransform
            {
                _position = new SerializedVector3(child.position),
                _rotation = new SerializedQuaternion(child.rotation),
                coinType = coin.subType,
                coinSource = coin.coinSource,
            });
        }
        record.coins = coins.ToArray();
    }

    public override void Read(SerializedArrayOfCoins record)
    {
        DestroyPlacedCoins();
        var world = spawner.coinsWorld!;
        var coins = record.coins;
        var heap = new SavedHeap(volume);
        int unusable = 0, offTable = 0, beyondCap = 0, made = 0;
        foreach (var c in coins)
        {
            if (c?._position is not { } p || !Enum.IsDefined(c.coinType) || !Enum.IsDefined(c.coinSource))
            {
                unusable++;
                continue;
            }
            var position = p.ToVector3();
            if (!volume.Contains(position))
            {
                offTable++;
                continue;
            }
            if (made >= maxCoins)
            {
                beyondCap++;
                continue;
            }
            var rotation = c._rotation?.ToQuaternion() ?? Quaternion.Identity;
            // A coin inside others would be thrown out of them by the physics step, at a cost that grows with
            // every coin it overlaps: it goes where it would have settled near there, or is left out.
            if (SizeOf(c.coinType) is { } size && !heap.Place(ref position, rotation, size.radius, size.halfHeight))
            {
                continue;
            }
            if (spawner.CreateCoin(c.coinType, c.coinSource, position, rotation, world) is null) unusable++;
            else made++;
        }
        int skipped = unusable + offTable + beyondCap + heap.left;
        if (skipped > 0 || heap.lifted > 0)
        {
            var why = new List<string>(4);
            if (unusable > 0) why.Add($"{unusable} unusable");
            if (offTable > 0) why.Add($"{offTable} not on the table");
            if (beyondCap > 0) why.Add($"{beyondCap} beyond the {maxCoins} a table holds");
            if (heap.left > 0) why.Add($"{heap.left} inside other coins with no free place near them");
            string lifted = heap.lifted > 0 ? $"{heap.lifted} that lay inside other coins are moved to free places on the heap near them" : "";
            EngineLog.Warning(skipped > 0
                ? $"Save: {skipped} of {coins.Length} saved coins are not restored ({string.Join(", ", why)}){(lifted.Length > 0 ? "; " + lifted : "")}."
                : $"Save: of {coins.Length} saved coins, {lifted}.");
        }
    }

    private readonly Dictionary<CoinSubType, (float radius, float halfHeight)?> sizes = new();

    /// <summary>A coin kind's radius and half thickness, from its template's collider; null when it has none.</summary>
    private (float radius, float halfHeight)? SizeOf(CoinSubType kind)
    {
        if (sizes.TryGetValue(kind, out var known)) return known;
        return sizes[kind] = spawner.ChooseTemplate(kind) is { IsDestroyed: false } template ? SavedHeap.SizeOf(template) : null;
    }

    /// <summary>A coins file that was there but could not be read still clears the table: its coins were the table.</summary>
    public override void NoSavedRecord(bool fileWasThere)
    {
        if (fileWasThere) DestroyPlacedCoins();
    }

    /// <summary>The coins placed in the scene beforehand give way to the saved ones, at once so no physics step sees both.</summary>
    private void DestroyPlacedCoins()
    {
        foreach (var child in spawner.coinsWorld!.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
    }
}

/// <summary>
/// The coins of a saved table as they are placed, to keep any from lying inside another. Each coin is a disc
/// (centre, axis, radius, half thickness); two overlap deeply when, seen along either's axis, they are pushed
/// into each other by more than half the thinner one's thickness both across and along it (coins resting on or
/// against each other touch, a heap the physics made never goes that deep). A coin deeply inside more than
/// <see cref="MostInside"/> others goes where it would have settled had it been poured, the lowest free place
/// on the heap near it (<see cref="Settle"/>); with none within reach and height, it is left out. Coins are found through a grid of columns, and a column can hold only as many coins as fit in it
/// without overlapping, so placing n coins costs a bounded amount of work per coin.
/// </summary>
public sealed class SavedHeap(PlayfieldVolume volume)
{
    /// <summary>Columns of the grid, wider than the biggest coin's diameter on a game table.</summary>
    public const float CellSize = 2f;

    /// <summary>Clearance left under a coin moved onto others.</summary>
    public const float Gap = 0.002f;

    private readonly record struct Disc(Vector3 centre, Vector3 axis, float radius, float halfHeight)
    {
        /// <summary>Half the disc's extent straight up.</summary>
        public float halfTall => halfHeight * MathF.Abs(axis.Y) + radius * MathF.Sqrt(MathF.Max(0f, 1f - axis.Y * axis.Y));
    }

    private readonly Dictionary<(int, int), List<Disc>> columns = new();
    private float biggestRadius;

    /// <summary>Coins moved to a free place near those they lay inside.</summary>
    public int lifted { get; private set; }

    /// <summary>Coins left out: inside others with no free place near them.</summary>
    public int left { get; private set; }

    /// <summary>
    /// Places a coin at <paramref name="position"/>, or above it when it lies inside others (the position is then
    /// changed); false when it is to be left out.
    /// </summary>
    public bool Place(ref Vector3 position, Quaternion rotation, float radius, float halfHeight)
    {
        float length = rotation.Length();
        var axis = float.IsFinite(length) && length > 1e-3f ? Vector3.Transform(Vector3.UnitY, Quaternion.Normalize(rotation)) : Vector3.UnitY;
        var disc = new Disc(position, axis, radius, halfHeight);
        if (Inside(disc, out _) > MostInside)
        {
            if (Settle(disc) is not { } settled)
            {
                left++;
                return false;
            }
            disc = settled;
            position = settled.centre;
            lifted++;
        }
        Add(disc);
        return true;
    }

    /// <summary>How far to either side a coin that lay inside others may go, in its own diameters.</summary>
    public const int SpreadRings = 3;

    /// <summary>
    /// The highest a coin that lay inside others is put: about eight layers of coins above the table, as high as a
    /// heap of the game grows (or where it was saved, when that was higher: a coin in the air).
    /// </summary>
    public const float MostHeapHeight = 1f;

    /// <summary>
    /// Where a coin that lay inside others goes instead, as it would have settled had it been poured: the lowest
    /// free place on the heap near where it lay (its footprint on nothing deeper than a resting contact), within
    /// <see cref="SpreadRings"/> diameters and no higher than <see cref="MostHeapHeight"/>; null when there is none.
    /// A fixed number of places is tried, so the work per coin is bounded.
    /// </summary>
    private Disc? Settle(Disc disc)
    {
        Disc? best = null;
        float step = 2f * disc.radius;
        float ceiling = MathF.Max(disc.centre.Y, MostHeapHeight);
        for (int i = -SpreadRings; i <= SpreadRings; i++)
            for (int k = -SpreadRings; k <= SpreadRings; k++)
            {
                var at = disc.centre + new Vector3(i * step, 0f, k * step);
                var candidate = disc with { centre = at };
                Inside(candidate, out float top);
                if (float.IsFinite(top)) candidate = candidate with { centre = at with { Y = MathF.Max(at.Y, top + disc.halfTall + Gap) } };
                if (candidate.centre.Y > ceiling || !volume.Contains(candidate.centre) || Inside(candidate, out _) > 0) continue;
                if (best is not { } b || candidate.centre.Y < b.centre.Y - 1e-4f
                    || (MathF.Abs(candidate.centre.Y - b.centre.Y) <= 1e-4f && Vector3.DistanceSquared(candidate.centre, disc.centre) < Vector3.DistanceSquared(b.centre, disc.centre)))
                    best = candidate;
            }
        return best;
    }

    /// <summary>
    /// A coin may lie inside one other: the step throws such a pair apart at the cost of one contact, and a heap put
    /// together by hand (a test's, an old save's) keeps its places. Inside two or more it is part of a clump whose
    /// cost grows with its size.
    /// </summary>
    public const int MostInside = 1;

    /// <summary>How many placed coins <paramref name="disc"/> lies deeply inside; <paramref name="top"/> is the highest top under its footprint.</summary>
    private int Inside(Disc disc, out float top)
    {
        int inside = 0;
        top = float.NegativeInfinity;
        float reach = disc.radius + biggestRadius;
        int x0 = Cell(disc.centre.X - reach), x1 = Cell(disc.centre.X + reach);
        int z0 = Cell(disc.centre.Z - reach), z1 = Cell(disc.centre.Z + reach);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!columns.TryGetValue((x, z), out var here)) continue;
                foreach (var other in here)
                {
                    float dx = other.centre.X - disc.centre.X, dz = other.centre.Z - disc.centre.Z;
                    float sideways = other.radius + disc.radius;
                    if (dx * dx + dz * dz >= sideways * sideways) continue;
                    top = MathF.Max(top, other.centre.Y + other.halfTall);
                    if (Overlap(disc, other) > MathF.Min(disc.halfHeight, other.halfHeight)) inside++;
                }
            }
        return inside;
    }

    /// <summary>How far two discs reach into each other: the least of their overlaps along and across either's axis.</summary>
    private static float Overlap(Disc a, Disc b)
    {
        var d = b.centre - a.centre;
        static float Along(Vector3 d, Vector3 axis, Disc a, Disc b)
        {
            float axial = Vector3.Dot(d, axis);
            float across = (d - axial * axis).Length();
            return MathF.Min(a.halfHeight + b.halfHeight - MathF.Abs(axial), a.radius + b.radius - across);
        }
        return MathF.Min(Along(d, a.axis, a, b), Along(d, b.axis, a, b));
    }

    private void Add(Disc disc)
    {
        var key = (Cell(disc.centre.X), Cell(disc.centre.Z));
        if (!columns.TryGetValue(key, out var here)) columns[key] = here = new List<Disc>();
        here.Add(disc);
        biggestRadius = MathF.Max(biggestRadius, disc.radius);
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>
    /// An object's size as a disc about its up axis, from its collider: a coin's cylinder as it is, a box (a cat, a
    /// game card) by its wider side across and half its height; null without either.
    /// </summary>
    public static (float radius, float halfHeight)? SizeOf(GameObject thing)
    {
        var scale = thing.transform.localScale;
        if (thing.GetComponent<CylinderCollider>() is { } cylinder)
            return (cylinder.radius * MathF.Max(scale.X, scale.Z), cylinder.height * scale.Y / 2f);
        if (thing.GetComponent<BoxCollider>() is { } box)
            return (MathF.Max(box.size.X * scale.X, box.size.Z * scale.Z) / 2f, box.size.Y * scale.Y / 2f);
        return null;
    }

    /// <summary>What was done, for the log of the section that placed them; empty when nothing was.</summary>
    public void Note(LoadCheck check, string things)
    {
        if (lifted > 0) check.Dropped($"{lifted} {things}", "inside others: moved to free places near them");
        if (left > 0) check.Dropped($"{left} {things}", "inside others with no free place near them");
    }
}
