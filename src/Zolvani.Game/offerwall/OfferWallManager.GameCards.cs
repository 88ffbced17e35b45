using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Quillo.Rembry;
using R = Zolvani.Game.Persistence.SerializableUserScore;

namespace Zolvani.Game.OfferWall;

/// <summary>The game cards the player holds, from the ledger.</summary>
public interface IGameCardsLedger
{
    int gameCards { get; }
}

// The game cards: dropped onto the table by a slot prize, pushed like coins, and filed in the wall when the
// collection edge takes them; the cards on the table are kept in the game-cards file.
public sealed partial class OfferWallManager : ISaveSectionOwner
{
    /// <summary>A dropped card falls from here: over the table in front of the pusher, as the coins and cats do.</summary>
    public const float dropHeight = 5.5f, minDropX = -3f, maxDropX = 3f, minDropZ = 9f, maxDropZ = 13f;

    /// <summary>The game-card collectible every drop is made from.</summary>
    public GameObject? gameCardTemplate;

    /// <summary>The container of the game cards on the table (the pause freezes it, the game-cards file keeps it).</summary>
    public Transform? collectibleWorld;

    /// <summary>Cards the wall can still file: its card places less the cards held.</summary>
    public int availableSlots;

    /// <summary>Open partner slots; held at <see cref="maxGameCards"/> by every load and new game, and saved.</summary>
    public int currentUnlockedGameSlots;

    public IGameCardsLedger? cards;

    // Every slot is open from creation, so the saved count is the slot count whatever the file says; the cards on
    // the table are placed again as they lay.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections
    {
        get
        {
            yield return new SavedValues<R>(this, "the offer wall")
                .Value(nameof(R.currentUnlockedGameCardSlots), () => currentUnlockedGameSlots, _ => currentUnlockedGameSlots = maxGameCards,
                    (_, _, _) => maxGameCards, () => maxGameCards);
            if (gameCardTemplate is { } t && collectibleWorld is { } w) yield return new GameCardsOnTableSave(this, t, w);
        }
    }

    /// <summary>Cards held, as the ledger has them.</summary>
    public int gameCardsHeld
    {
        get
        {
            runtime.Services.Get(ref cards);
            return cards?.gameCards ?? 0;
        }
    }

    /// <summary>"Drop A Game Card": a card over the table, unturned, under the container; it then falls and is pushed.</summary>
    public GameCard? DropGameCard()
    {
        if (gameCardTemplate is not { IsDestroyed: false } template || collectibleWorld is not { IsDestroyed: false } world)
        {
            EngineLog.Error("No game card dropped: the offer wall has no card template or no container on the table.");
            return null;
        }
        var position = new Vector3(Rng.Range(minDropX, maxDropX), dropHeight, Rng.Range(minDropZ, maxDropZ));
        var made = Instantiate(template, position, Quaternion.Identity, world);
        GameCard.GiveBody(made);
        var card = made.GetComponent<GameCard>();
        if (card is not null) card.source = ResourceSources.SlotReward;
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "GameCard", 1, nameof(ResourceType.Spawned), nameof(ResourceSources.SlotReward));
        return card;
    }

    /// <summary>
    /// "Game Card Added": the edge took a card. While the wall has room it is filed (the ledger counts it, the table's
    /// object goes); a card the wall cannot take is removed all the same, or it would lie hidden in the container
    /// and the game-cards file would put it back on the table at the next start.
    /// </summary>
    public void SlotAGameCard(Collectible card)
    {
        if (card is not GameCard gameCard || card.IsDestroyed) return;
        availableSlots = Math.Max(0, maxGameCards - gameCardsHeld);
        if (availableSlots <= 0)
        {
            Destroy(card.gameObject);
            return;
        }
        availableSlots--;
        EconomyEvents.AddAmountToGameCards.Publish(1);
        gameCard.TurnCollectibleToUI();
        OfferWallEvents.AdjustOfferwallSize.Publish();
    }

    /// <summary>The cards the load put back on the table get their bodies.</summary>
    private void GiveLoadedCardsBodies()
    {
        if (collectibleWorld is null) return;
        foreach (var child in collectibleWorld.Children.ToList())
            if (child.GetComponent<GameCard>() is not null) GameCard.GiveBody(child.gameObject);
    }

    private void OnGameCardsBalance(int held) => availableSlots = Math.Max(0, maxGameCards - held);
}
