/*
 * Runs the collection window inside the real game scene and checks its marker, slot pictures,
 * merge buttons, prices and refusal message. The constructor starts a seeded game, and since xUnit
 * builds a new instance for each test case, no case inherits cats or tokens from another. Tests
 * set up state through the collection edge, the token balance and the window-active event, then
 * step frames before they read the widgets. Widget rows and buttons are indexed from zero while
 * star levels start at 1, so level 5 is index 4.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Cats;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Cats;

/// <summary>The collection window on the real game scene: its HUD button and marker, its rows, merge buttons and texts.</summary>
public sealed class CatCollectionWindowTests : GameSceneTest
{
    public CatCollectionWindowTests() => StartGame(seed: 3);

    /// <summary>
    /// Looked up through the scene at each use, so it is valid only after StartGame has run.
    /// </summary>
    private CatCollectionWindowUI Window => scene.cats.window!;

    private static void Tap(Widget w)
    {
        Runtime.Current.Ui.Tap(w);
        Runtime.Current.Frames(2);
    }

    private void Collect(int level)
    {
        // The generator returns null for a level outside 1 to 5, so callers must stay in that
        // range.
        var cat = scene.cats.generator.GenerateVehicle(level, ResourceSources.SlotReward, false, new Vector3(0, -1, -1), null)!;
        // As the collection edge hands a cat over.
        var edge = EngineObject.FindObjectsOfType<ObjectsFall>().First(e => e.countScore);
        // Calling the edge's detection directly files the cat without waiting for physics to carry
        // it there.
        edge.DetectCollectible(cat);
    }

    [Fact]
    public void A_collected_cat_lights_the_marker_and_opening_the_window_clears_it_and_shows_its_picture()
    {
        Assert.False(Window.newCatMarker!.visible);
        Collect(2);
        Assert.True(Window.newCatMarker.visible);

        Tap(Window.hudButton!);

        Assert.True(Window.window!.isOpen);
        Assert.False(Window.newCatMarker.visible);
        // Level 2 is row index 1, and the first cat of a level takes slot 0.
        var slot = scene.cats.collection.rows[1][0];
        Assert.Equal(slot.cat!.vehiclePicture!.name, slot.slotImage!.sprite);
        Assert.Equal(Color.White, slot.slotImage.color);
        // The rest of the row shows the outline of the cat it waits for.
        Assert.Equal("cat_2_0", scene.cats.collection.rows[1][1].slotImage!.sprite);
    }

    [Fact]
    public void A_merge_button_merges_its_row_and_the_lucky_count_follows()
    {
        var inv = scene.economy.catInventory;
        // Five cats on each of five levels make the 25 that a lucky merge needs.
        for (int s = 1; s <= 5; s++) for (int i = 0; i < 5; i++) Collect(s);
        scene.economy.setTokens(10_000);
        CatsEvents.CarsWindowActive.Publish(true);
        Runtime.Current.Frames(2);

        // Index 4 is level 5, whose merge uses up the whole collection rather than only its own
        // row.
        Tap(Window.mergeButtons[4]);

        Assert.Equal(0, inv.TotalCurrentCats());
        Assert.Equal(1, inv.currentLuckyCats);
        Assert.Equal(10_000 - scene.cats.manager.MergeCost(5), scene.economy.tokens);
        Assert.Equal(Localization.Current.Translate(CatCollectionWindowUI.LuckyCatsKey, ("count", 1)), Window.luckyCatsLabel!.text);
        Assert.All(scene.cats.collection.rows.SelectMany(r => r), s => Assert.False(s.full));
    }

    [Theory]
    [InlineData(0, 10_000, true)]    // no cats
    [InlineData(4, 10_000, true)]    // a row short of one
    [InlineData(5, 49, true)]        // full row, a token short of the price
    [InlineData(5, 50, false)]
    public void A_merge_button_looks_off_while_its_merge_cannot_be_done_and_follows_the_tokens(int cats, int tokens, bool dimmed)
    {
        for (int i = 0; i < cats; i++) Collect(1);
        scene.economy.setTokens(tokens);
        CatsEvents.CarsWindowActive.Publish(true);
        Runtime.Current.Frames(2);
        Assert.Equal(dimmed, Window.mergeButtons[0].dimmed);
        // Dimming is only a look: the button must stay interactable, or the tap that brings up the
        // reason would be lost.
        Assert.True(Window.mergeButtons[0].interactable);   // a tap still says why
        Assert.True(Window.mergeButtons[1].dimmed);
        // The added 10,000 covers the price in each case, so only the cat count still decides:
        // with 0 or 4 cats the button stays dimmed, with 5 it lights up.
        scene.economy.setTokens(tokens + 10_000);
        Runtime.Current.Frames(2);
        Assert.Equal(cats < 5, Window.mergeButtons[0].dimmed);
    }

    [Fact]
    public void A_merge_that_is_not_allowed_says_why_for_a_few_seconds()
    {
        CatsEvents.CarsWindowActive.Publish(true);
        Runtime.Current.Frames(2);
        // The new game holds no cats, so a level 1 merge is refused for lack of cats.
        Tap(Window.mergeButtons[0]);

        Assert.True(Window.messageLabel!.visible);
        Assert.Equal(Localization.Current.Translate(CatManager.NoEnoughCarsKey), Window.messageLabel.text);
        // The extra 0.2 s carries the clock past the display time, so frame rounding cannot leave
        // the message up.
        Runtime.Current.RunFor(CatCollectionWindowUI.MessageSeconds + 0.2f);
        Assert.False(Window.messageLabel.visible);
    }

    [Theory]
    [InlineData(Localization.English, "2,500")]
    [InlineData(Localization.German, "2.500")]
    public void Every_text_of_the_window_and_the_merge_errors_is_translated(string language, string luckyPrice)
    {
        var loc = Localization.Current;
        loc.SetCurrentLanguageAll(language);
        foreach (var key in new[] { CatCollectionWindowUI.TitleKey, CatCollectionWindowUI.LuckyCatsKey, CatCollectionWindowUI.MergeKey, CatCollectionWindowUI.LuckyMergeKey,
                     CatCollectionWindowUI.HudButtonKey, CatManager.NoEnoughCarsKey, CatManager.NoEnoughMoneyKey, CatManager.NextLevelIsFullKey })
            Assert.True(loc.Has(key), $"{language} has no text for {key}");
        // Each button shows its row's price, grouped in the language's numbers.
        CatsEvents.CarsWindowActive.Publish(true);
        Runtime.Current.Frames(2);
        for (int s = 1; s <= 5; s++) Assert.Equal(UiFormats.Balance(scene.cats.manager.MergeCost(s)), Window.mergePrices[s - 1].text);
        // The loop above uses a formatter for its expected text, so a wrong separator could pass
        // there. This literal pins the grouping itself for the price of 2500.
        Assert.Equal(luckyPrice, Window.mergePrices[4].text);
    }
}
