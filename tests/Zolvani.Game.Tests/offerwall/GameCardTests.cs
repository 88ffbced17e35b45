/*
 * Follows game cards from drop to filing, and across a save and restart. Cards come either from a
 * forced slot prize or straight from the offer wall, and the tests hand them to the front edge
 * themselves rather than wait for the pusher. A frame then runs before the economy's count, the
 * wall and the table are checked.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.OfferWall;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Tests.OfferWall;

/// <summary>Game cards in the real scene: dropped by a slot prize, pushed off the table, filed by the offer wall, saved.</summary>
public sealed class GameCardTests : GameSceneTest
{
    /// <summary>
    /// Evaluated afresh on each read, so the same property shows a card before it is taken and its
    /// absence afterwards.
    /// </summary>
    private IEnumerable<GameCard> CardsOnTable => scene.gameCardsWorld.Children.Select(c => c.GetComponent<GameCard>()).OfType<GameCard>().Where(c => !c.IsDestroyed && c.gameObject.activeInHierarchy);

    private static ObjectsFall FrontEdge => EngineObject.FindObjectsOfType<ObjectsFall>().First(e => e.countScore);

    /// <summary>
    /// Turns seconds into frames at 60 a second: Run(4f) is 240 frames.
    /// </summary>
    private void Run(float seconds) => Runtime.Current.Frames((int)(seconds * 60), Frame);

    [Fact]
    public void A_game_card_prize_drops_a_card_that_the_front_edge_takes_and_the_wall_files()
    {
        StartGame(seed: 5);
        scene.slots.ForceNextResultForDebug(SlotWinType.GameCards);
        // Gives up after 1200 frames, so a prize that never drops fails at the next assertion
        // instead of hanging.
        for (int i = 0; i < 60 * 20 && !CardsOnTable.Any(); i++) Runtime.Current.Frames(1, Frame);
        var card = Assert.Single(CardsOnTable);
        Assert.Equal(0, scene.economy.currentGameCards);

        FrontEdge.DetectCollectible(card);
        Runtime.Current.Frames(1, Frame);

        Assert.Equal(1, scene.economy.currentGameCards);
        Assert.True(card.IsDestroyed);
        Assert.Empty(CardsOnTable);
        Assert.Equal(scene.offerWall.maxGameCards - 1, scene.offerWall.availableSlots);
        var wall = scene.offerWall.ui!;
        Assert.Equal("Game cards collected: x01", wall.cardsText.text);
        Assert.Equal(1, wall.cardPictures.Count(p => p.color.a == 1f));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Dropped_cards_fall_from_over_the_table_in_front_of_the_pusher()
    {
        StartGame(seed: 6);
        // Drop positions vary, so many are sampled against the allowed range.
        for (int i = 0; i < 200; i++)
        {
            var p = scene.offerWall.DropGameCard()!.transform.position;
            Assert.InRange(p.X, -3f, 3f);
            Assert.InRange(p.Z, 9f, 13f);
            Assert.Equal(5.5f, p.Y);
        }
    }

    [Fact]
    public void A_card_the_full_wall_cannot_take_is_gone_and_not_brought_back_by_the_next_start()
    {
        StartGame(seed: 7);
        // Filling the wall first leaves no free place for the next card.
        scene.economy.UpdateGameCardsAmount(scene.offerWall.maxGameCards);
        var card = scene.offerWall.DropGameCard()!;
        Runtime.Current.Frames(1, Frame);
        FrontEdge.DetectCollectible(card);
        Runtime.Current.Frames(1, Frame);
        Assert.Equal(scene.offerWall.maxGameCards, scene.economy.currentGameCards);
        Assert.Empty(CardsOnTable);

        var lying = scene.offerWall.DropGameCard()!;
        Run(4f);
        // Read before the save, to compare with where the restart puts the card.
        var at = lying.transform.position;
        Assert.True(GameExit.QuitAndSave());

        StartGame(seed: 7);
        // Exactly one card proves both halves: the lying card came back and the refused one did
        // not.
        var back = Assert.Single(CardsOnTable);
        Assert.True(Vector3.Distance(at, back.transform.position) < 0.05f, $"{at} then {back.transform.position}");
        Assert.Equal(scene.offerWall.maxGameCards, scene.economy.currentGameCards);
        Assert.Equal(0, scene.offerWall.availableSlots);
        Assert.Empty(Errors);
    }
}
