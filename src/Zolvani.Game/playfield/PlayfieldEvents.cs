using System.Numerics;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;

namespace Zolvani.Game.Playfield;

/// <summary>Bus events of the playfield: token supply, spawning, the dozer, the collection edge and coin rains, and what the HUD shows of them.</summary>
public static class PlayfieldEvents
{
    /// <summary>A tap above the table: the drop position x.</summary>
    public static readonly GameEvent<float> UserWantsToSpawnACoin = new("User Wants To Spawn a Coin");
    /// <summary>A tap found the token supply empty.</summary>
    public static readonly GameEvent UserNeedsMoreCoins = new("User Needs More Coins");
    /// <summary>Fill the token supply to its maximum.</summary>
    public static readonly GameEvent RefillTokens = new("Refill Tokens");
    /// <summary>A new maximum of the token supply.</summary>
    public static readonly GameEvent<int> ChangeMaxAvailableTokens = new("Change Max Available Tokens");
    /// <summary>A new playback speed of the pusher.</summary>
    public static readonly GameEvent<float> SetDozerSpeed = new("Set Dozer Speed");
    /// <summary>A cat crossed the collection edge.</summary>
    public static readonly GameEvent<Collectible> AddCatToInventory = new("Add Cat To Inventory");
    /// <summary>Show the new-cat marker.</summary>
    public static readonly GameEvent AddCatToInventoryNewIcon = new("Add Cat To Inventory New Icon");
    /// <summary>A game card crossed the collection edge.</summary>
    public static readonly GameEvent<Collectible> GameCardAdded = new("Game Card Added");
    /// <summary>Show the new-game-card marker.</summary>
    public static readonly GameEvent GameCardAddedNewIcon = new("Game Card Added New Icon");
    /// <summary>One coin of any kind crossed the collection edge.</summary>
    public static readonly GameEvent IncreasePiggyBankFill = new("Increase Piggy Bank Fill");
    /// <summary>A token or big coin crossed the collection edge: its value in tokens (the heat wave warms or tallies by it).</summary>
    public static readonly GameEvent<int> TokensCollected = new("Tokens Collected");
    /// <summary>A money coin crossed the collection edge: its value in hundredths (the heat wave warms or tallies by it).</summary>
    public static readonly GameEvent<int> MoneyCollected = new("Money Collected");
    /// <summary>Something landed hard enough to shake the view.</summary>
    public static readonly GameEvent ShakeCamera = new("Shake Camera");
    /// <summary>A collected coin flies to its counter: its currency, its value (credited when it arrives) and world position.</summary>
    public static readonly GameEvent<CoinType, int, Vector3> EmitCoinParticle = new("Emit Coin Particle");
    /// <summary>A collected cat flies to its counter.</summary>
    public static readonly GameEvent EmitCatParticle = new("Emit Cat Particle");
    /// <summary>A collected game card flies to its counter.</summary>
    public static readonly GameEvent EmitGameCardParticle = new("Emit Game Card Particle");
    /// <summary>Rain value-one tokens: count, total seconds, source.</summary>
    public static readonly GameEvent<int, float, ResourceSources> MakeTokensRain = new("Make Tokens Rain");
    /// <summary>Rain value-one money coins: count (hundredths), total seconds, source.</summary>
    public static readonly GameEvent<int, float, ResourceSources> MakeMoneyRain = new("Make Money Rain");
    /// <summary>Rain money coins in one group: count, source.</summary>
    public static readonly GameEvent<int, ResourceSources> MakeMoneyRainInOneGroup = new("Make Money Rain In One Group");
    public static readonly GameEvent CoinRainStarted = new("Coin Rain Started");
    /// <summary>The last coin of a rain stream has fallen.</summary>
    public static readonly GameEvent CoinRainEnded = new("Coin Rain Ended");

    // What the HUD shows: the token supply and the rains' queue counters.
    public static readonly GameEvent<int> AvailableCoinsTextUpdated = new("Available Coins Text Updated");
    public static readonly GameEvent<bool> NextCoinTextActive = new("Next Coin Text Active");
    /// <summary>Seconds until the next token; published every frame while one regenerates.</summary>
    public static readonly GameEvent<int> NextCoinSlotBoxTextUpdated = new("Next Coin Slot Box Text Updated");
    public static readonly GameEvent<int> TokensInQueueTextUpdated = new("Tokens In Queue Text Updated");
    public static readonly GameEvent<int> MoneyInQueueTextUpdated = new("Money In Queue Text Updated");
    public static readonly GameEvent<bool> TokensInQueueCounterPopupActive = new("Tokens In Queue Counter Popup Active");
    public static readonly GameEvent<bool> MoneyInQueueCounterPopupActive = new("Money In Queue Counter Popup Active");
}
