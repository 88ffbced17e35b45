using Zolvani.Game.Core;

namespace Zolvani.Game.Boosters;

/// <summary>
/// Bus events of the boosters and the piggy bank: their effects and attribution, and what their button, countdown,
/// windows and popup show (<see cref="BoostersHudUI"/> and <see cref="BoostersWindowsUI"/> turn those into widgets
/// and publish the clicks back).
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

    // What the booster button, the countdown, the two windows and the piggy bank show, and their buttons.
    public static readonly GameEvent<bool> ButtonBoostersModalWindowActive = new("Button Boosters Modal Window Active");
    public static readonly GameEvent<bool> NonButtonBoostersModalWindowActive = new("Non Button Boosters Modal Window Active");
    // The booster button and its window.
    public static readonly GameEvent BoostersButtonEnter = new("Boosters Button Enter");
    public static readonly GameEvent BoostersButtonExit = new("Boosters Button Exit");
    public static readonly GameEvent<int> BoostersButtonTimeTextUpdated = new("Boosters Button Time Text Updated");
    public static readonly GameEvent<float> BoostersTimeBarUpdated = new("Boosters Time Bar Updated");
    /// <summary>The offered booster's title key, shown on its button.</summary>
    public static readonly GameEvent<string> BoostersButtonTextUpdated = new("Boosters Button Text Updated");
    public static readonly GameEvent<Sprite> ButtonBoostersIconUpdated = new("Button Boosters Icon Updated");
    public static readonly GameEvent<float> ButtonBoostersAttemptsProgressBarUpdated = new("Button Boosters Attempts Progress Bar Updated");
    public static readonly GameEvent<string> ButtonBoostersAttemptsCountTextUpdated = new("Button Boosters Attempts Count Text Updated");
    public static readonly GameEvent<bool> ButtonBoostersVideoIconActive = new("Button Boosters Video Icon Active");
    public static readonly GameEvent<bool> ButtonBoostersPayButtonActive = new("Button Boosters Pay Button Active");
    public static readonly GameEvent<bool> ButtonBoostersButtonPayStateUpdated = new("Button Boosters Button Pay State Updated");
    /// <summary>The offered booster's price in whole money units, for its pay button.</summary>
    public static readonly GameEvent<int> ButtonBoostersCoinsNeededTextUpdated = new("Button Boosters Coins Needed Text Updated");
    public static readonly GameEvent<string> ButtonBoostersWindowTitleSpriteUpdated = new("Button Boosters Window Title Sprite Updated");
    public static readonly GameEvent<string> ButtonBoostersWindowTextUpdated = new("Button Boosters Window Text Updated");
    public static readonly GameEvent<Sprite> ButtonBoostersWindowIconUpdated = new("Button Boosters Window Icon Updated");
    public static readonly GameEvent<int> ButtonBoostersCurrentLevelTextUpdated = new("Button Boosters Current Level Text Updated");
    public static readonly GameEvent<string> ButtonBoostersLevelDescriptionTextUpdated = new("Button Boosters Level Description Text Updated");
    public static readonly GameEvent ClickedPayForButtonBooster = new("Clicked Pay For Button Booster");
    public static readonly GameEvent ClickedVideoForButtonBooster = new("Clicked Video For Button Booster");
    // The running booster's countdown.
    public static readonly GameEvent<Sprite> ActiveButtonBoosterCountDownIconUpdated = new("Active Button Booster Count Down Icon Updated");
    public static readonly GameEvent<bool> ActiveButtonBoosterCountDownTimerActive = new("Active Button Booster Count Down Timer Active");
    public static readonly GameEvent<float> ActiveButtonBoosterCountDownFillBarUpdated = new("Active Button Booster Count Down Fill Bar Updated");
    public static readonly GameEvent<int> ActiveButtonBoosterCountDownTextUpdated = new("Active Button Booster Count Down Text Updated");
    // The window of the token refill and the piggy bank.
    public static readonly GameEvent<float> NonButtonBoostersAttemptsProgressBarUpdated = new("Non Button Boosters Attempts Progress Bar Updated");
    public static readonly GameEvent<string> NonButtonBoostersAttemptsCountTextUpdated = new("Non Button Boosters Attempts Count Text Updated");
    public static readonly GameEvent<bool> NonButtonBoostersPayButtonActive = new("Non Button Boosters Pay Button Active");
    public static readonly GameEvent<bool> NonButtonBoostersPlayAGameButtonActive = new("Non Button Boosters Play A Game Button Active");
    public static readonly GameEvent<bool> NonButtonBoostersFreeButtonOnlyActive = new("Non Button Boosters Free Button Only Active");
    public static readonly GameEvent<bool> NonButtonBoostersVideoIconActive = new("Non Button Boosters Video Icon Active");
    public static readonly GameEvent<string> NonButtonBoostersVideoButtonTextUpdated = new("Non Button Boosters Video Button Text Updated");
    public static readonly GameEvent<bool> NonButtonBoostersButtonPayStateUpdated = new("Non Button Boosters Button Pay State Updated");
    public static readonly GameEvent<int> NonButtonBoostersCoinsNeededTextUpdated = new("Non Button Boosters Coins Needed Text Updated");
    public static readonly GameEvent<string> NonButtonBoostersWindowTitleSpriteUpdated = new("Non Button Boosters Window Title Sprite Updated");
    public static readonly GameEvent<Sprite> NonButtonBoostersWindowIconUpdated = new("Non Button Boosters Window Icon Updated");
    public static readonly GameEvent<string> NonButtonBoostersWindowTextUpdated = new("Non Button Boosters Window Text Updated");
    public static readonly GameEvent<int> NonButtonBoostersCurrentLevelTextUpdated = new("Non Button Boosters Current Level Text Updated");
    public static readonly GameEvent<string> NonButtonBoostersLevelDescriptionTextUpdated = new("Non Button Boosters Level Description Text Updated");
    public static readonly GameEvent ClickedPayForNonButtonBooster = new("Clicked Pay For Non Button Booster");
    public static readonly GameEvent ClickedVideoForNonButtonBooster = new("Clicked Video For Non Button Booster");
    // The piggy bank.
    public static readonly GameEvent UserClickedPiggyBankButton = new("User Clicked Piggy Bank Button");
    public static readonly GameEvent<bool> CanBreakPiggy = new("Can Break Piggy");
    public static readonly GameEvent<float> PiggyBankButtonBarFillUpdated = new("Piggy Bank Button Bar Fill Updated");
    public static readonly GameEvent<int> PiggyBankButtonPercentTextUpdated = new("Piggy Bank Button Percent Text Updated");
    public static readonly GameEvent<float> PiggyNotYetFullBarFillUpdated = new("Piggy Not Yet Full Bar Fill Updated");
    public static readonly GameEvent<int> PiggyBankCurrentCoinsTextUpdated = new("Piggy Bank Current Coins Text Updated");
    public static readonly GameEvent<int> PiggyBankMaxCoinsTextUpdated = new("Piggy Bank Max Coins Text Updated");
    public static readonly GameEvent<bool> PiggyNotYetFullPopupActive = new("Piggy Not Yet Full Popup Active");
    /// <summary>
    /// The smallest and then the largest prize breaking the piggy bank can pay now, in hundredths of money, as its
    /// window or popup opens (the coins inside come with "Piggy Bank Current Coins Text Updated").
    /// </summary>
    public static readonly GameEvent<int> PiggyBankSmallestPrizeUpdated = new("Piggy Bank Smallest Prize Updated");
    public static readonly GameEvent<int> PiggyBankLargestPrizeUpdated = new("Piggy Bank Largest Prize Updated");
    // The button booster window, announced by its frame: the offer waits while the player looks at it.
    public static readonly GameEvent ButtonBoostersWindowOpened = new("Button Boosters Window Opened");
    public static readonly GameEvent ButtonBoostersWindowClosed = new("Button Boosters Window Closed");
}
