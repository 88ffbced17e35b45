using Zolvani.Game.Core;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Economy;

/// <summary>Bus events of the ledger: amounts to add, the balances it announces, the cat inventory it holds.</summary>
public static class EconomyEvents
{
    /// <summary>Tokens to add (negative to take away).</summary>
    public static readonly GameEvent<int> AddAmountToTokens = new("Add Amount To Tokens");
    /// <summary>Money to add, in hundredths.</summary>
    public static readonly GameEvent<int> AddAmountToMoney = new("Add Amount To Money");
    public static readonly GameEvent<int> AddAmountToGameCards = new("Add Amount To Game Cards");
    public static readonly GameEvent<int> AddAmountToFortuneTickets = new("Add Amount To Fortune Tickets");
    public static readonly GameEvent<int> TokensBalanceUpdated = new("Tokens Balance Updated");
    /// <summary>The money balance in money units.</summary>
    public static readonly GameEvent<float> MoneyBalanceUpdated = new("Money Balance Updated");
    public static readonly GameEvent<int> GameCardsBalanceUpdated = new("Game Cards Balance Updated");
    public static readonly GameEvent<int> FortuneTicketsBalanceUpdated = new("Fortune Tickets Balance Updated");
    /// <summary>The welcome dialog granted its bonus.</summary>
    public static readonly GameEvent GrantWelcomeBonus = new("Grant Welcome Bonus");
    /// <summary>A cat went into the inventory.</summary>
    public static readonly GameEvent<Collectible> CatBalanceUpdated = new("Cat Balance Updated");
    /// <summary>A cat found its star level full.</summary>
    public static readonly GameEvent<Collectible> CatBalanceFull = new("Cat Balance Full");
    /// <summary>The number of cats held, all star levels.</summary>
    public static readonly GameEvent<int> TotalAmountOfCarsChanged = new("Total Amount Of Cars Changed");

    // Commands the cats carry out (drops, merges) on the cat inventory held here.
    /// <summary>Drop a new cat on the table: star level, source.</summary>
    public static readonly GameEvent<int, ResourceSources> DropACat = new("Drop A Cat");
    /// <summary>A full star level was merged: its star level.</summary>
    public static readonly GameEvent<int> MergedCatSlots = new("Merged Cat Slots");
}
