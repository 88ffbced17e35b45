using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Cats;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Tests.Cats;

/// <summary>The real game scene, headless, with physics: cats dropped on the table, pushed off, collected, saved and restored.</summary>
public sealed class CatsOnTheTableTests : GameSceneTest
{
    public CatsOnTheTableTests() => Start();

    private void Start() => StartGame(seed: 3, frames: 1);

    private static void Run(float seconds)
    {
        for (int i = 0, n = (int)MathF.Ceiling(seconds / Frame); i < n; i++) Runtime.Current.Frame(Frame);
    }

    private CatInventory Inventory => scene.economy.catInventory;

    private List<Vehicle> CatsOnTable() => scene.catsWorld.Children.Where(c => !c.gameObject.IsDestroyPending)
        .Select(c => c.GetComponent<Vehicle>()).OfType<Vehicle>().ToList();

    [Fact]
    public void A_cat_pushed_over_the_front_edge_ends_in_the_collection_exactly_once()
    {
        var updated = new List<Collectible>();
        EconomyEvents.CatBalanceUpdated.Listen(updated.Add);
        // The coins dropped below must not win another cat in the bucket.
        scene.slots.DisableSlots();
        // On the heap near the front edge, shoved towards it as the heap shoves what lies at its front.
        var cat = (Vehicle)scene.cats.generator.GenerateVehicle(3, ResourceSources.SlotReward, false, new Vector3(0.3f, 0.6f, 1.2f), scene.catsWorld)!;
        Run(1f);
        Assert.Contains(cat, CatsOnTable());
        float t = 0f;
        while (CatsOnTable().Contains(cat) && t < 20f)
        {
            cat.rb!.AddForce(new Vector3(0f, 0f, -30f));
            Runtime.Current.Frame(Frame);
            t += Frame;
        }
        var last = cat.transform.position;
        Run(2f);

        Assert.True(1 == Inventory.currentThreeStarCats, $"after {t:F1} s the cat was at {last}");
        Assert.Equal(1, Inventory.TotalCurrentCats());
        Assert.Equal([cat], updated);
        Assert.Same(cat, scene.cats.collection.rows[2][0].cat);
        Assert.Empty(CatsOnTable());
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    [Fact]
    public void A_won_cat_falls_onto_the_table_and_lies_there_as_a_body()
    {
        EconomyEvents.DropACat.Publish(2, ResourceSources.SlotReward);
        Run(4f);
        var cat = Assert.Single(CatsOnTable());
        Assert.Equal(2, cat.starLevel);
        Assert.NotNull(cat.GetComponent<Rigidbody>());
        // Landed on the heap, not through it, and not off the table.
        Assert.InRange(cat.transform.position.Y, -0.05f, 1.5f);
        Assert.InRange(MathF.Abs(cat.transform.position.X), 0f, GameScene.TableHalfWidth);
    }

    [Fact]
    public void A_cat_resting_in_the_pushers_path_is_pushed_when_the_pusher_reaches_it()
    {
        // On the bare table within the pusher's short stroke, where it can lie still long enough to count as resting.
        var pusherFront = () => scene.dozer.transform.position.Z - GameScene.PusherDepth / 2f;
        Run(0.1f);
        var cat = (Vehicle)scene.cats.generator.GenerateVehicle(1, ResourceSources.SlotReward, false, new Vector3(2.6f, 0.02f, 12.2f), scene.catsWorld)!;
        float nearest = float.MaxValue;
        for (int i = 0; i < 8 * 60; i++)
        {
            Runtime.Current.Frame(Frame);
            nearest = MathF.Min(nearest, pusherFront());
        }
        // The pusher's front went past where the cat lay, and the cat went in front of it.
        Assert.True(nearest < 11.5f, $"the pusher reached only {nearest:F2}");
        Assert.True(cat.transform.position.Z <= nearest + 0.6f, $"the cat stayed at {cat.transform.position} while the pusher reached {nearest:F2}");
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_restart_keeps_the_collection_and_the_cats_on_the_table()
    {
        EconomyEvents.DropACat.Publish(4, ResourceSources.SlotReward);
        Run(4f);
        var lying = Assert.Single(CatsOnTable()).transform.position;
        foreach (int level in new[] { 1, 1, 2 })
            PlayfieldEvents.AddCatToInventory.Publish(scene.cats.generator.GenerateVehicle(level, ResourceSources.SlotReward, false, new Vector3(0, -1, -1), null)!);
        Assert.True(GameExit.QuitAndSave());

        Start();

        Assert.Equal([2, 1, 0, 0, 0], Enumerable.Range(1, 5).Select(Inventory.GetCurrentCats));
        Assert.Equal([2, 1, 0, 0, 0], Enumerable.Range(1, 5).Select(scene.cats.collection.CatsShown));
        var back = Assert.Single(CatsOnTable());
        Assert.Equal(4, back.starLevel);
        Assert.True(Vector3.Distance(lying, back.transform.position) < 0.01f, $"{lying} then {back.transform.position}");
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_companion_cheers_through_a_real_rain_and_stops_when_it_has_fallen()
    {
        var cat = scene.cats.companion;
        // Coins of the rain that fall into the bucket must not win another rain.
        scene.slots.DisableSlots();
        PlayfieldEvents.MakeTokensRain.Publish(25, 4f, ResourceSources.Test);
        Run(0.5f);
        Assert.True(cat.celebrating);
        for (float t = 0f; scene.effects.rainer.areCoinsRaining && t < 20f; t += Frame) Runtime.Current.Frame(Frame);
        Assert.False(scene.effects.rainer.areCoinsRaining);
        Assert.False(cat.celebrating);
        Assert.Equal(0, cat.pauseCounter);
    }

    [Theory]
    // Cats owned steer the slot machine's cat and miss weights: at load and as the collection grows.
    [InlineData(14, 25f, 5f)]
    [InlineData(15, 20f, 10f)]
    [InlineData(22, 5f, 25f)]
    [InlineData(23, 0f, 30f)]
    public void The_slot_machines_cat_weights_follow_the_collection(int owned, float cats, float none)
    {
        // One short of the count, then the last one collected over the edge.
        var inv = Inventory;
        for (int i = 0; i < owned - 1; i++) inv.TryAddCat(1 + i / 5);
        PlayfieldEvents.AddCatToInventory.Publish(scene.cats.generator.GenerateVehicle(1 + (owned - 1) / 5, ResourceSources.SlotReward, false, new Vector3(0, -1, -1), null)!);

        Assert.Equal(owned, inv.TotalCurrentCats());
        Assert.Equal(cats, scene.slots.carsPrizeChance!.chance);
        Assert.Equal(none, scene.slots.prizeChanceTable.First(e => e.prize == SlotWinType.None).chance);
    }
}
