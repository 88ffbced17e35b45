using System.Globalization;
using System.Numerics;
using System.Text;
using Zolvani.Engine;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// Coins (and cats and game cards) saved inside each other (a damaged or hand-made file) would cost the physics step more the more
/// of them overlap; the load moves such coins where they would have settled near there or leaves them out, logged
/// once, while a heap
/// as the game leaves it (poured, stacked, side by side, or a pair a little inside each other) loads exactly as
/// saved.
/// </summary>
public sealed class SavedHeapTests : IDisposable
{
    private readonly SaveWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Token1 coins: 0.45 across, 0.12 thick.</summary>
    private const float Radius = 0.45f, Thickness = 0.12f, OnTable = 0.06f;

    private static readonly Dictionary<string, Func<List<Vector3>>> layouts = new()
    {
        ["2,000 at one point"] = () => Enumerable.Repeat(new Vector3(0f, OnTable, 5f), 2000).ToList(),
        ["300 at one point"] = () => Enumerable.Repeat(new Vector3(1f, OnTable, 4f), 300).ToList(),
        ["four at one point"] = () => Enumerable.Repeat(new Vector3(-1f, OnTable, 6f), 4).ToList(),
        ["500 within a coin's width"] = () =>
        {
            var r = new Random(5);
            return Enumerable.Range(0, 500).Select(_ => new Vector3((float)r.NextDouble() * 0.4f, OnTable + (float)r.NextDouble() * 0.2f, 5f + (float)r.NextDouble() * 0.4f)).ToList();
        },
        ["poured heap of 600"] = () => PouredHeap.Pour(600, Radius, Thickness, new PouredHeap.Area(halfWidth: 3.75f, zFront: 0.35f, zBack: 10.6f)).Select(c => c.position).ToList(),
        ["stack of 40"] = () => Enumerable.Range(0, 40).Select(i => new Vector3(0.5f, OnTable + i * Thickness, 3f)).ToList(),
        ["rows side by side"] = () => Enumerable.Range(0, 160).Select(i => new Vector3(-3f + i % 8 * 2f * Radius, OnTable, 1f + i / 8 * 2f * Radius)).ToList(),
        ["a pair a little inside each other"] = () => [new Vector3(0f, OnTable, 2f), new Vector3(0.3f, OnTable + 0.05f, 2f)],
    };

    public static TheoryData<string, bool> Layouts => new()
    {
        { "2,000 at one point", false },
        { "300 at one point", false },
        { "four at one point", false },
        { "500 within a coin's width", false },
        { "poured heap of 600", true },
        { "stack of 40", true },
        { "rows side by side", true },
        { "a pair a little inside each other", true },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Coins_saved_inside_each_other_are_put_on_the_heap_or_left_out_and_a_real_heap_loads_as_saved(string layout, bool asSaved)
    {
        world.Start();
        var saved = layouts[layout]();
        world.WritePlain(SaveManager.coinsFileName, CoinsFile(saved));
        SaveFiles.Delete(world.PathOf(SaveSet.FileName), out _);
        world.logs.Clear();

        world.Start();

        var loaded = world.refs.coinsWorld.Children.Select(t => t.position).ToList();
        var told = world.logs.Where(l => l.message.Contains("saved coins")).ToList();
        if (asSaved)
        {
            Assert.Equal(saved, loaded);
            Assert.Empty(told);
            return;
        }
        // No clump: at most two coins share a place, nothing lies off the table, and the player's coins are
        // kept as far as there is room above them.
        var places = loaded.GroupBy(p => (MathF.Round(p.X, 2), MathF.Round(p.Y, 2), MathF.Round(p.Z, 2)));
        Assert.True(places.Max(g => g.Count()) <= 2, $"{places.Max(g => g.Count())} coins at one place");
        Assert.All(loaded, p => Assert.True(PlayfieldVolume.Table.Contains(p), $"a coin at {p}"));
        Assert.True(loaded.Count >= Math.Min(saved.Count, 60), $"only {loaded.Count} of {saved.Count} coins kept");
        var (level, message) = Assert.Single(told);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("inside other coins", message);

        // Saved as placed, the table loads the same again, with nothing left to say.
        Assert.True(world.Save());
        world.logs.Clear();
        world.Start();
        Assert.Equal(loaded, world.refs.coinsWorld.Children.Select(t => t.position).ToList());
        Assert.DoesNotContain(world.logs, l => l.message.Contains("saved coins"));
    }

    [Fact]
    public void Coins_at_one_point_settle_as_a_low_heap_around_it_with_none_inside_another()
    {
        var heap = new SavedHeap(PlayfieldVolume.Table);
        var point = new Vector3(0f, OnTable, 5f);
        var placed = new List<Vector3>();
        for (int i = 0; i < 2000; i++)
        {
            var p = point;
            if (heap.Place(ref p, Quaternion.Identity, Radius, Thickness / 2f)) placed.Add(p);
        }

        Assert.Equal(2000, placed.Count + heap.left);
        Assert.Equal(placed.Count - 2, heap.lifted);
        // As poured: no higher than a heap of the game, within a few coins of the point, on the table or on coins.
        Assert.All(placed, p => Assert.InRange(p.Y, OnTable, SavedHeap.MostHeapHeight));
        float reach = (SavedHeap.SpreadRings + 0.01f) * 2f * Radius;
        Assert.All(placed, p => Assert.True(MathF.Abs(p.X - point.X) <= reach && MathF.Abs(p.Z - point.Z) <= reach, $"a coin at {p}"));
        Assert.Contains(placed, p => p.Y > 0.5f);
        // Flat coins of one size: inside each other when closer than a thickness up and a diameter across (less
        // the resting slack). Only the pair on the floor at the point itself.
        int inside = 0;
        for (int a = 0; a < placed.Count; a++)
            for (int b = a + 1; b < placed.Count; b++)
            {
                var d = placed[b] - placed[a];
                if (MathF.Abs(d.Y) < Thickness / 2f && MathF.Sqrt(d.X * d.X + d.Z * d.Z) < 2f * Radius - Thickness / 2f) inside++;
            }
        Assert.Equal(1, inside);
    }

    public static TheoryData<string, bool, bool> Things => new()
    {
        { SaveManager.catsFileName, true, false },
        { SaveManager.catsFileName, false, true },
        { SaveManager.gameCardsFileName, true, false },
        { SaveManager.gameCardsFileName, false, true },
    };

    /// <summary>Cats and game cards are boxes with bodies of their own: a hundred saved at one point come apart the same way.</summary>
    [Theory]
    [MemberData(nameof(Things))]
    public void Cats_and_game_cards_saved_inside_each_other_come_apart_too(string file, bool atOnePoint, bool asSaved)
    {
        world.Start();
        var saved = Enumerable.Range(0, 100).Select(i => atOnePoint ? new Vector3(0.5f, 0.3f, 6f) : new Vector3(-3f + i % 5 * 1.5f, 0.3f, 1f + i / 5 * 0.95f)).ToList();
        string entries = string.Join(",", saved.Select(p => file == SaveManager.catsFileName
            ? $$"""{"catStarLevel":1,"_position":[{{F(p.X)}},{{F(p.Y)}},{{F(p.Z)}}],"_rotation":[0,0,0,1],"source":4}"""
            : $$"""{"_position":[{{F(p.X)}},{{F(p.Y)}},{{F(p.Z)}}],"_rotation":[0,0,0,1]}"""));
        world.WritePlain(file, file == SaveManager.catsFileName ? $"{{\"arrayOfCats\":[{entries}]}}" : $"{{\"arrayOfTransform\":[{entries}]}}");
        SaveFiles.Delete(world.PathOf(SaveSet.FileName), out _);
        world.logs.Clear();
        // A card as the offer wall's will be: a flat box with a body.
        world.beforeLoad = (_, f) =>
        {
            if (f!.cardTemplate.GetComponent<BoxCollider>() is null) f.cardTemplate.AddComponent<BoxCollider>().size = new Vector3(0.9f, 0.1f, 0.6f);
        };

        world.Start();

        var container = file == SaveManager.catsFileName ? world.refs.catsWorld : world.refs.gameCardsWorld;
        var loaded = container.Children.Select(t => t.position).ToList();
        if (asSaved)
        {
            Assert.Equal(saved, loaded);
            Assert.DoesNotContain(world.logs, l => l.message.Contains("inside others"));
            return;
        }
        var places = loaded.GroupBy(p => (MathF.Round(p.X, 2), MathF.Round(p.Y, 2), MathF.Round(p.Z, 2)));
        Assert.True(places.Max(g => g.Count()) <= 2, $"{places.Max(g => g.Count())} at one place");
        Assert.All(loaded, p => Assert.True(PlayfieldVolume.Table.Contains(p), $"at {p}"));
        Assert.Single(world.logs, l => l.level == LogLevel.Warning && l.message.Contains("inside others"));
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string CoinsFile(List<Vector3> positions)
    {
        var text = new StringBuilder("{\"coins\":[");
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            if (i > 0) text.Append(',');
            text.Append($$"""{"_position":{"x":{{F(p.X)}},"y":{{F(p.Y)}},"z":{{F(p.Z)}}},"_rotation":{"x":0,"y":0,"z":0,"w":1},"coinType":0,"coinSource":4}""");
        }
        return text.Append("]}").ToString();
    }
}
