using Zolvani.Game.Core;

namespace Zolvani.Game.Ui;

/// <summary>
/// Bus events of the UI hub's own rows: the system popups and the pause sign, the settings window, the error message,
/// and the offer wall's and consent panel's opening and closing, which the window frame announces and features on
/// both sides of the kit hear (the kit's payout waits for the wall, the ledger's welcome bonus too). A feature's
/// display events are declared in its own folder.
/// </summary>
public static class UiEvents
{
    // System popups and signs: connectivity, clock, saves, pause.
    public static readonly GameEvent<bool> CheckInternetConnectionPopupActive = new("Check Internet Connection Popup Active");
    /// <summary>
    /// SystemPopupsUI reads true as ready to retry and false as checking, and changes the button's
    /// state and caption together. It does not open or close the popup.
    /// </summary>
    public static readonly GameEvent<bool> CheckInternetConnectionPopupButtonStateUpdated = new("Check Internet Connection Popup Button State Updated");
    /// <summary>
    /// SystemPopupsUI shows and hides this one directly on its overlay canvas, without the popup
    /// queue, so it does not wait behind other popups.
    /// </summary>
    public static readonly GameEvent<bool> AutomaticDateTimePopupActive = new("Automatic Date Time Popup Active");
    /// <summary>
    /// True shows the notice for 6 s, after which it goes by itself; false is needed only to hide
    /// it sooner.
    /// </summary>
    public static readonly GameEvent<bool> SaveRestoredFromBackupNoticeActive = new("Save Restored From Backup Notice Active");
    /// <summary>
    /// Shares the panel with the backup notice but stays 12 s. Publish SaveProblemPopupTextUpdated
    /// first: the text is read at the moment this arrives, and if none was ever stored the
    /// invalid-settings message appears.
    /// </summary>
    public static readonly GameEvent<bool> SaveProblemPopupActive = new("Save Problem Popup Active");
    /// <summary>
    /// Only remembered by SystemPopupsUI, which shows it at the next SaveProblemPopupActive; an
    /// empty or blank string changes nothing.
    /// </summary>
    public static readonly GameEvent<string> SaveProblemPopupTextUpdated = new("Save Problem Popup Text Updated");
    /// <summary>The pause sign over the table: shown while play is held.</summary>
    public static readonly GameEvent<bool> PauseIndicatorActive = new("Pause Indicator Active");

    // The settings window: true asks the popup queue for it ahead of waiting popups, false hides it.
    public static readonly GameEvent<bool> SettingsWindowActive = new("Settings Window Active");

    // Windows, announced by their frame (windowOpened); the pause coordinator holds play while all but the error message are open.
    public static readonly GameEvent SettingsWindowOpened = new("Settings Window Opened");
    public static readonly GameEvent SettingsWindowClosed = new("Settings Window Closed");
    public static readonly GameEvent OfferWallOpened = new("Offer Wall Opened");
    public static readonly GameEvent OfferWallClosed = new("Offer Wall Closed");
    public static readonly GameEvent GdprWindowOpened = new("GDPR Window Opened");
    public static readonly GameEvent GdprWindowClosed = new("GDPR Window Closed");
    public static readonly GameEvent ErrorMessageOpened = new("Error Message Opened");
    public static readonly GameEvent ErrorMessageClosed = new("Error Message Closed");
    /// <summary>Open the offer wall (the token refill's "play a game").</summary>
    public static readonly GameEvent<bool> OfferWallWindowActive = new("Offer Wall Window Active");
}
