using Zolvani.Game.Core;

namespace Zolvani.Game.Ui;

/// <summary>
/// Bus events owned here: what the game shows (texts, popups, markers), which the UI renders; the buttons
/// the player presses; the windows that open and close. A feature announcing something for display
/// declares it here, whoever publishes it.
/// </summary>
public static class UiEvents
{
    // Token supply and coin rains.
    public static readonly GameEvent<int> AvailableCoinsTextUpdated = new("Available Coins Text Updated");
    public static readonly GameEvent<bool> NextCoinTextActive = new("Next Coin Text Active");
    /// <summary>Seconds until the next token; published every frame while one regenerates.</summary>
    public static readonly GameEvent<int> NextCoinSlotBoxTextUpdated = new("Next Coin Slot Box Text Updated");
    public static readonly GameEvent<int> TokensInQueueTextUpdated = new("Tokens In Queue Text Updated");
    public static readonly GameEvent<int> MoneyInQueueTextUpdated = new("Money In Queue Text Updated");
    public static readonly GameEvent<bool> TokensInQueueCounterPopupActive = new("Tokens In Queue Counter Popup Active");
    public static readonly GameEvent<bool> MoneyInQueueCounterPopupActive = new("Money In Queue Counter Popup Active");

    // Slot machine and three-sevens event.
    public static readonly GameEvent<int> SlotsUpdateQueuedSlotsText = new("Slots Update Queued Slots Text");
    public static readonly GameEvent<bool> SlotsQueueIconActive = new("Slots Queue Icon Active");
    public static readonly GameEvent<bool> ExtraSlotChancePopupActive = new("Extra Slot Chance Popup Active");
    public static readonly GameEvent ClickedVideoForExtraSlotChance = new("Clicked Video For Extra Slot Chance");
    public static readonly GameEvent<bool> FreeThreeSevensRollAvailableActive = new("Free Three Sevens Roll Available Active");
    public static readonly GameEvent<float> FreeThreeSevensRollTimeRemainingTextUpdated = new("Free Three Sevens Roll Time Remaining Text Updated");

    // Boosters.
    public static readonly GameEvent<bool> ButtonBoostersModalWindowActive = new("Button Boosters Modal Window Active");
    public static readonly GameEvent<bool> NonButtonBoostersModalWindowActive = new("Non Button Boosters Modal Window Active");

    // System popups and signs: connectivity, clock, saves, pause.
    public static readonly GameEvent<bool> CheckInternetConnectionPopupActive = new("Check Internet Connection Popup Active");
    public static readonly GameEvent<bool> CheckInternetConnectionPopupButtonStateUpdated = new("Check Internet Connection Popup Button State Updated");
    public static readonly GameEvent<bool> AutomaticDateTimePopupActive = new("Automatic Date Time Popup Active");
    public static readonly GameEvent<bool> SaveRestoredFromBackupNoticeActive = new("Save Restored From Backup Notice Active");
    public static readonly GameEvent<bool> SaveProblemPopupActive = new("Save Problem Popup Active");
    public static readonly GameEvent<string> SaveProblemPopupTextUpdated = new("Save Problem Popup Text Updated");
    /// <summary>The pause sign over the table: shown while play is held.</summary>
    public static readonly GameEvent<bool> PauseIndicatorActive = new("Pause Indicator Active");

    // Windows, announced by their visibility component; the pause coordinator holds play while these are open.
    public static readonly GameEvent FortuneWheelWindowOpened = new("Fortune Wheel Window Opened");
    public static readonly GameEvent FortuneWheelWindowClosed = new("Fortune Wheel Window Closed");
    public static readonly GameEvent OfferWallOpened = new("Offer Wall Opened");
    public static readonly GameEvent OfferWallClosed = new("Offer Wall Closed");
    public static readonly GameEvent CatInventoryOpened = new("Cat Inventory Opened");
    public static readonly GameEvent CatInventoryClosed = new("Cat Inventory Closed");
    public static readonly GameEvent SettingsWindowOpened = new("Settings Window Opened");
    public static readonly GameEvent SettingsWindowClosed = new("Settings Window Closed");
    public static readonly GameEvent PayoutsOpened = new("Payouts Opened");
    public static readonly GameEvent PayoutsClosed = new("Payouts Closed");
    public static readonly GameEvent DailyMissionsOpened = new("Daily Missions Opened");
    public static readonly GameEvent DailyMissionsClosed = new("Daily Missions Closed");
    public static readonly GameEvent GdprWindowOpened = new("GDPR Window Opened");
    public static readonly GameEvent GdprWindowClosed = new("GDPR Window Closed");
    public static readonly GameEvent ErrorMessageOpened = new("Error Message Opened");
    public static readonly GameEvent ErrorMessageClosed = new("Error Message Closed");
    public static readonly GameEvent ButtonBoostersWindowOpened = new("Button Boosters Window Opened");
    public static readonly GameEvent ButtonBoostersWindowClosed = new("Button Boosters Window Closed");

    // Windows the player opens from the HUD: true asks the popup queue for them ahead of waiting popups, false hides them.
    public static readonly GameEvent<bool> SettingsWindowActive = new("Settings Window Active");
}
