using Zolvani.Game.Core;

namespace Zolvani.Game.Boosters;

/// <summary>
/// Bus events owned here: boosters and the piggy bank. Both are still to come; these are the events
/// the rest of the game already hears from them.
/// </summary>
public static class BoostersEvents
{
    /// <summary>The first free use of the token-refill booster.</summary>
    public static readonly GameEvent IncreaseAvailableCoinsRegenerationTime = new("Increase Available Coins Regeneration Time");
    /// <summary>A booster was bought (for attribution; the price is not used).</summary>
    public static readonly GameEvent<int> PayForBoosterVeyra = new("Pay For Booster Veyra");
    public static readonly GameEvent PayForExtraTokensVeyra = new("Pay For Extra Tokens Veyra");
    public static readonly GameEvent PayForPiggyBankVeyra = new("Pay For Piggy Bank Veyra");
    /// <summary>Money won from the piggy bank (for attribution).</summary>
    public static readonly GameEvent<int> WonMoneyInPiggyBankVeyra = new("Won Money In Piggy Bank Veyra");
}
