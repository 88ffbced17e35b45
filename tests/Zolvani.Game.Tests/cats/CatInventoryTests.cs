/*
 * Checks how the cat inventory reacts to collect, merge and reset, and what it reports to
 * listeners, analytics and attribution. Most tests load the ledger scene, attach their listeners,
 * publish one event and compare the counts and the recorded reports. The listeners have to be
 * attached before the publish, because they record only what is sent afterwards. The reset test
 * needs no scene and works on an inventory of its own.
 */
using Zolvani.Engine;
using Zolvani.Platform.Analytics;
using Zolvani.Game.Cats;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Tests.Economy;

namespace Zolvani.Game.Tests.Cats;

public sealed class CatInventoryTests : EconomyTestBase
{
    /// <summary>
    /// Gives six numbers: star levels 1 to 5 in order, then the lucky cats.
    /// </summary>
    private static int[] Counts(CatInventory inv) => [.. Enumerable.Range(1, 5).Select(inv.GetCurrentCats), inv.currentLuckyCats];

    [Fact]
    public void A_collected_cat_is_filed_at_its_star_level_and_reported()
    {
        var economy = LoadLedgerScene();
        var updated = new List<Collectible>();
        EconomyEvents.CatBalanceUpdated.Listen(updated.Add);
        var totals = CaptureInt(EconomyEvents.TotalAmountOfCarsChanged);
        var cat = TestCat.Make(3, ResourceSources.DailyFortuneWheel);

        PlayfieldEvents.AddCatToInventory.Publish(cat);

        Assert.Equal([0, 0, 1, 0, 0, 0], Counts(economy.catInventory));
        Assert.Equal([cat], updated);
        Assert.Equal([1], totals);
        // The last field is the cat's own source, so analytics can tell a wheel cat from one won
        // elsewhere.
        Assert.Equal([new ItemCache(ResourceFlowType.Source, "Cat", 1, "Collected", "DailyFortuneWheel")], AnalyticsDataSender.cachedResourcesToSend);
    }

    [Fact]
    public void A_sixth_cat_of_a_full_level_is_reported_full_and_the_total_is_not_published()
    {
        var economy = LoadLedgerScene();
        // Written straight to the field, so the five cats are in place without events or analytics
        // entries that would blur the asserts below.
        economy.catInventory.currentOneStarCats = 5;
        var full = new List<Collectible>();
        EconomyEvents.CatBalanceFull.Listen(full.Add);
        var updated = new List<Collectible>();
        EconomyEvents.CatBalanceUpdated.Listen(updated.Add);
        var totals = CaptureInt(EconomyEvents.TotalAmountOfCarsChanged);
        var cat = TestCat.Make(1);

        PlayfieldEvents.AddCatToInventory.Publish(cat);

        Assert.Equal(5, economy.catInventory.currentOneStarCats);
        // The refused cat itself is handed to the listeners, which lets them deal with that very
        // object.
        Assert.Equal([cat], full);
        Assert.Empty(updated);
        Assert.Empty(totals);
        Assert.Empty(AnalyticsDataSender.cachedResourcesToSend);
    }

    /// <summary>
    /// Valid levels are 1 to 5, so 0 and 6 sit just outside each end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    public void Cats_of_other_levels_are_ignored(int level)
    {
        var economy = LoadLedgerScene();
        var totals = CaptureInt(EconomyEvents.TotalAmountOfCarsChanged);
        PlayfieldEvents.AddCatToInventory.Publish(TestCat.Make(level));
        Assert.Equal([0, 0, 0, 0, 0, 0], Counts(economy.catInventory));
        Assert.Empty(totals);
    }

    /// <summary>
    /// In the first case five one-star cats go and one two-star cat comes, so 2 becomes 3. In the
    /// last, all 25 star cats go and the lucky count rises from 2 to 3.
    /// </summary>
    public static TheoryData<int[], int, int[]> Merges => new()
    {
        // counts of levels 1..5 and lucky before, merged level, counts after
        { [5, 2, 0, 0, 0, 0], 1, [0, 3, 0, 0, 0, 0] },
        { [0, 0, 0, 5, 4, 0], 4, [0, 0, 0, 0, 5, 0] },
        { [5, 5, 5, 5, 5, 2], 5, [0, 0, 0, 0, 0, 3] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Merging_empties_the_level_into_one_cat_above_or_the_collection_into_a_lucky_cat(int[] before, int level, int[] after)
    {
        var economy = LoadLedgerScene();
        var inv = economy.catInventory;
        (inv.currentOneStarCats, inv.currentTwoStarCats, inv.currentThreeStarCats, inv.currentFourStarCats, inv.currentFiveStarCats, inv.currentLuckyCats)
            = (before[0], before[1], before[2], before[3], before[4], before[5]);
        var totals = CaptureInt(EconomyEvents.TotalAmountOfCarsChanged);

        // This event is the point where the counts change. No price or fullness check is exercised
        // here; CatManagerTests covers those through the merge button.
        EconomyEvents.MergedCatSlots.Publish(level);

        Assert.Equal(after, Counts(inv));
        // The published total leaves lucky cats out: the three cases give 3, 5 and 0.
        Assert.Equal([after[..5].Sum()], totals);
        Assert.Equal([new AttributionUserEvent(AttributionUserEventKind.ButtonClick, "button_mergeCar_tier" + level, "")], attribution.events);
        // The gained cat is logged before the spent ones, and the comparison keeps that order. A
        // merge of levels 1 to 4 spends 5 cats, a level 5 merge spends 25.
        Assert.Equal(
            [
                new ItemCache(ResourceFlowType.Source, "Cat", 1, "Collected", "CatMerge"),
                new ItemCache(ResourceFlowType.Sink, "Cat", level < 5 ? 5 : 25, "Spent", "CatMerge"),
            ],
            AnalyticsDataSender.cachedResourcesToSend);
    }

    [Fact]
    public void A_merge_of_an_unknown_level_changes_and_reports_nothing()
    {
        var economy = LoadLedgerScene();
        // A full row is present, so the unchanged counts show that the unknown level was ignored
        // and not that there was nothing to merge.
        economy.catInventory.currentOneStarCats = 5;
        var totals = CaptureInt(EconomyEvents.TotalAmountOfCarsChanged);
        EconomyEvents.MergedCatSlots.Publish(7);
        Assert.Equal([5, 0, 0, 0, 0, 0], Counts(economy.catInventory));
        Assert.Empty(totals);
        Assert.Empty(attribution.events);
    }

    [Fact]
    public void Reset_empties_the_star_levels_but_keeps_lucky_cats_and_caps()
    {
        var inv = new CatInventory { currentOneStarCats = 1, currentThreeStarCats = 4, currentFiveStarCats = 5, currentLuckyCats = 2, maxTwoStarCats = 7 };
        inv.Reset();
        Assert.Equal([0, 0, 0, 0, 0, 2], Counts(inv));
        // The raised cap of 7 survives the reset, while the untouched levels show their default of
        // 5.
        Assert.Equal([5, 7, 5, 5, 5], Enumerable.Range(1, 5).Select(inv.GetMaxCats));
    }
}
