using Zolvani.Game.Core;

namespace Zolvani.Game.Boosters;

/// <summary>
/// Bus events owned here: boosters and the piggy bank. What they show goes out through the booster block of
/// <c>UiEvents</c>.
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
    /// <summary>A button booster's effect is over: the next offer may come (the feature locks hear it too).</summary>
    public static readonly GameEvent BoosterEventEnded = new("Booster Event Ended");
    /// <summary>Every coin on the table jumps: the force multiplier.</summary>
    public static readonly GameEvent<float> ShakeCoins = new("Shake Coins");
    /// <summary>Drop a big shake coin with this force (an entry point for other callers, such as a debug tool).</summary>
    public static readonly GameEvent<float> GenerateBigShaker = new("Generate Big Shaker");
    /// <summary>The piggy bank was broken open: the reward in hundredths of money, for its reward window.</summary>
    public static readonly GameEvent<int> OpenPiggyBankRewardWindow = new("Open Piggy Bank Reward Window");
}
