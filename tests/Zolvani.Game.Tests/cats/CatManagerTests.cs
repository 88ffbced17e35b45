/*
 * Checks the path from a merge click, a collected cat or a drop to the inventory counts, the token
 * balance and the figures shown in the rows. Each test first calls LoadCatsScene; Have then sets
 * the counts and publishes the load event, so that the rows are filled to match. Tests act by
 * publishing the game's own events or by calling the generator directly. Counts reads the
 * inventory and Shown reads the rows, and several tests compare both because the two must agree.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Cats;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Cats;

public sealed class CatManagerTests : CatsTestBase
{
    /// <summary>
    /// Several cases sit on a limit: a level 1 merge costs 50, so 49 tokens fail, and exactly 2500
    /// is enough for the lucky cat. Where both cats and tokens are short, the cats are reported.
    /// Level 5 has no level above it and asks for all 25 cats, so a full fifth row alone is
    /// refused.
    /// </summary>
    public static TheoryData<string, int, int[], int, string?, int[], int> Merges => new()
    {
        // case, level merged, counts before, tokens, error, counts after, lucky cats after
        { "a full one-star row into a two-star cat", 1, [5, 2, 0, 0, 0], 1000, null, [0, 3, 0, 0, 0], 0 },
        { "a full fourth row into the fifth", 4, [0, 0, 0, 5, 4], 1000, null, [0, 0, 0, 0, 5], 0 },
        { "the next level full", 4, [0, 0, 0, 5, 5], 10_000, CatManager.NextLevelIsFullKey, [0, 0, 0, 5, 5], 0 },
        { "a row not full reports the cats before the tokens", 2, [0, 4, 0, 0, 0], 0, CatManager.NoEnoughCarsKey, [0, 4, 0, 0, 0], 0 },
        { "one token short", 1, [5, 0, 0, 0, 0], 49, CatManager.NoEnoughMoneyKey, [5, 0, 0, 0, 0], 0 },
        { "the whole collection into a lucky cat", 5, [5, 5, 5, 5, 5], 2500, null, [0, 0, 0, 0, 0], 1 },
        { "the lucky cat needs all 25", 5, [5, 5, 5, 5, 4], 10_000, CatManager.NoEnoughCarsKey, [5, 5, 5, 5, 4], 0 },
        { "a full fifth row alone is not the collection", 5, [0, 0, 0, 0, 5], 10_000, CatManager.NoEnoughCarsKey, [0, 0, 0, 0, 5], 0 },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Merging(string @case, int level, int[] before, int tokens, string? error, int[] after, int luckyAfter)
    {
        LoadCatsScene();
        // Has to come before the click, since it fills both the inventory and the rows that the
        // merge works on.
        Have(before);
        economy.setTokens(tokens);
        var messages = new List<string>();
        CatsEvents.ShowCatInventoryMessage.Listen(messages.Add);
        // Records the event that the manager sends on to the inventory, which must go out only for
        // an allowed merge.
        var merged = CaptureInt(EconomyEvents.MergedCatSlots);

        CatsEvents.MergeButtonClicked.Publish(level);
        Runtime.Current.Frames(1);

        Assert.True(after.SequenceEqual(Counts()), $"{@case}: counts {string.Join(",", Counts())}");
        Assert.Equal(luckyAfter, economy.catInventory.currentLuckyCats);
        // The rows show what the inventory holds, one figure per cat.
        Assert.Equal(after, Shown());
        if (error is null)
        {
            Assert.Empty(messages);
            Assert.Equal([level], merged);
            Assert.Equal(tokens - cats.manager.MergeCost(level), economy.tokens);
        }
        else
        {
            // The player reads the translated text, never the key.
            var message = Assert.Single(messages);
            Assert.Equal(Localization.Current.Translate(error), message);
            // If the translation merely handed back the key, the comparison above would still
            // pass; this one would not.
            Assert.NotEqual(error, message);
            Assert.Empty(merged);
            Assert.Equal(tokens, economy.tokens);
        }
    }

    [Fact]
    public void A_merged_cat_is_a_new_figure_of_the_next_level_in_the_collection_not_on_the_table()
    {
        LoadCatsScene();
        Have([5, 0, 0, 0, 0]);
        economy.setTokens(1000);
        CatsEvents.MergeButtonClicked.Publish(1);
        Runtime.Current.Frames(1);

        var slot = cats.collection.rows[1][0];
        var cat = Assert.IsType<Vehicle>(slot.cat);
        Assert.Equal(2, cat.starLevel);
        Assert.Equal(ResourceSources.CatMerge, cat.source);
        // A collected figure has no body and is inactive, so it takes no part in the table's
        // physics; the slot shows its picture instead.
        Assert.Null(cat.GetComponent<Rigidbody>());
        Assert.False(cat.gameObject.activeInHierarchy);
        Assert.Equal(cat.vehiclePicture, slot.shownSprite);
        Assert.Equal(0, catsWorld.childCount);
        Assert.All(cats.collection.rows[0], s => Assert.Equal("cat_slot_empty", s.shownSprite?.name));
    }

    [Fact]
    public void A_cat_collected_into_a_full_level_is_removed_and_the_row_keeps_its_five()
    {
        LoadCatsScene();
        Have([5, 0, 0, 0, 0]);
        // Placed under the table's parent like a cat in play, so the refusal has a real object to
        // clear away.
        var cat = cats.generator.GenerateVehicle(1, ResourceSources.SlotReward, false, new Vector3(0, 1, 5), catsWorld)!;
        Runtime.Current.Frames(1);

        PlayfieldEvents.AddCatToInventory.Publish(cat);
        Runtime.Current.Frames(1);

        Assert.Equal(5, economy.catInventory.currentOneStarCats);
        Assert.Equal(5, cats.collection.CatsShown(1));
        // Removal may still be waiting for the end of a frame, so a pending destroy counts as
        // removed.
        Assert.True(cat.IsDestroyed || cat.gameObject.IsDestroyPending);
    }

    [Fact]
    public void A_collected_cat_takes_the_first_free_slot_of_its_row()
    {
        LoadCatsScene();
        // Two three-star cats fill slots 0 and 1, which leaves index 2 as the first free slot.
        Have([0, 0, 2, 0, 0]);
        var cat = cats.generator.GenerateVehicle(3, ResourceSources.SlotReward, false, new Vector3(0, 1, 5), catsWorld)!;
        Runtime.Current.Frames(1);

        PlayfieldEvents.AddCatToInventory.Publish(cat);

        Assert.Same(cat, cats.collection.rows[2][2].cat);
        Assert.Equal([0, 0, 3, 0, 0], Counts());
        // The same object moves from the table to the shelf; no copy is made for the collection.
        Assert.Same(cats.shelf, cat.transform.parent);
    }

    [Fact]
    public void The_saved_collection_is_shown_again_at_load_as_already_collected_cats()
    {
        LoadCatsScene();
        Have([3, 0, 1, 0, 5], lucky: 2);
        Assert.Equal([3, 0, 1, 0, 5], Shown());
        // Restored cats carry a source of their own, which tells them apart from cats collected
        // during play.
        Assert.All(cats.collection.rows.SelectMany(r => r).Where(s => s.full),
            s => Assert.Equal(ResourceSources.AlreadyCollectedAndSlotted, s.cat!.source));
    }

    [Fact]
    public void Colour_variants_count_up_per_level_and_stay_on_the_last_from_the_sixth_cat()
    {
        LoadCatsScene();
        // The variant rises by one with each cat made: 0, 1, 2, 3, 4. The sixth to eighth stay on
        // 4, the last variant.
        var variants = Enumerable.Range(0, 8).Select(_ => ((Vehicle)cats.generator.GenerateVehicle(2, ResourceSources.Test, true, Vector3.Zero, cats.shelf)!).colorVariant).ToList();
        // Made after eight cats of level 2, yet it starts at variant 0, because each level keeps
        // its own count.
        var other = (Vehicle)cats.generator.GenerateVehicle(4, ResourceSources.Test, true, Vector3.Zero, cats.shelf)!;

        Assert.Equal([0, 1, 2, 3, 4, 4, 4, 4], variants);
        Assert.Equal(0, other.colorVariant);
        Assert.Equal("cat_4_0", other.vehiclePicture!.name);
    }

    [Fact]
    public void A_drop_falls_from_above_the_table_in_front_of_the_pusher()
    {
        LoadCatsScene();
        // 1 + i % 5 runs through levels 1 to 5 four times, so the 20 drops cover each level.
        for (int i = 0; i < 20; i++) EconomyEvents.DropACat.Publish(1 + i % 5, ResourceSources.SlotReward);
        Assert.Equal(20, catsWorld.childCount);
        // No frame has run since the drops, so these are the starting positions, before gravity
        // moves anything.
        Assert.All(catsWorld.Children, c =>
        {
            Assert.Equal(VehicleGenerator.dropHeight, c.position.Y);
            Assert.InRange(c.position.X, -3f, 3f);
            Assert.InRange(c.position.Z, 9f, 13f);
            Assert.Equal("collectible", c.gameObject.tag);
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_cat_of_no_star_level_is_not_made(int level)
    {
        LoadCatsScene();
        Assert.Null(cats.generator.GenerateVehicle(level, ResourceSources.Test, false, Vector3.Zero, catsWorld));
        Assert.Equal(0, catsWorld.childCount);
    }
}
