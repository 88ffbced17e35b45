/*
 * Declares the static bus events through which game code and the UI talk without knowing each
 * other. A publisher calls Publish with the payload the field's type names, and listeners such as
 * UIManager and SystemPopupsUI turn it into widget changes; presses travel the other way as events
 * without payload or with a small one. The fields live as long as the program, so a component that
 * can be disabled has to take its handlers off again, as SystemPopupsUI does, while UIManager
 * subscribes once and stays. The payload type decides which of UIManager's row helpers fits an
 * event.
 */
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;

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
    /// <summary>
    /// UIManager ties this to the visibility of the HUD's next-coin text only; the seconds in that
    /// text come through NextCoinSlotBoxTextUpdated as a localization token.
    /// </summary>
    public static readonly GameEvent<bool> NextCoinTextActive = new("Next Coin Text Active");
    /// <summary>Seconds until the next token; published every frame while one regenerates.</summary>
    public static readonly GameEvent<int> NextCoinSlotBoxTextUpdated = new("Next Coin Slot Box Text Updated");
    /// <summary>
    /// UIManager writes the number through UiFormats.Times and keeps the last value, so that a
    /// change of language can write it again. It does not show or hide the counter;
    /// TokensInQueueCounterPopupActive does.
    /// </summary>
    public static readonly GameEvent<int> TokensInQueueTextUpdated = new("Tokens In Queue Text Updated");
    /// <summary>
    /// A count like its token twin, hence an int, whereas the money balance row in UIManager takes
    /// a float.
    /// </summary>
    public static readonly GameEvent<int> MoneyInQueueTextUpdated = new("Money In Queue Text Updated");
    /// <summary>
    /// Despite the word popup this bypasses the popup queue: UIManager uses Show, so the counter
    /// appears or goes at once.
    /// </summary>
    public static readonly GameEvent<bool> TokensInQueueCounterPopupActive = new("Tokens In Queue Counter Popup Active");
    /// <summary>
    /// Switches the money queue's counter directly, independent of the token one.
    /// </summary>
    public static readonly GameEvent<bool> MoneyInQueueCounterPopupActive = new("Money In Queue Counter Popup Active");

    // Slot machine and three-sevens event.
    public static readonly GameEvent<int> SlotsUpdateQueuedSlotsText = new("Slots Update Queued Slots Text");
    /// <summary>
    /// Carries visibility only; the number of queued slots has its own event,
    /// SlotsUpdateQueuedSlotsText.
    /// </summary>
    public static readonly GameEvent<bool> SlotsQueueIconActive = new("Slots Queue Icon Active");
    /// <summary>
    /// True puts the offer in the popup queue behind those waiting, so it may appear later than the
    /// event. Asking again while it shows or waits adds no second request; false hides it and drops
    /// a waiting one.
    /// </summary>
    public static readonly GameEvent<bool> ExtraSlotChancePopupActive = new("Extra Slot Chance Popup Active");
    /// <summary>
    /// Published by UIManager.VideoForExtraSlotChance after it has hidden the offer, so listeners
    /// run when the popup has already been told to go.
    /// </summary>
    public static readonly GameEvent ClickedVideoForExtraSlotChance = new("Clicked Video For Extra Slot Chance");
    /// <summary>
    /// Goes to the HUD's own ShowFreeRollAvailable method instead of a plain visibility row.
    /// </summary>
    public static readonly GameEvent<bool> FreeThreeSevensRollAvailableActive = new("Free Three Sevens Roll Available Active");
    /// <summary>
    /// A float, handed unformatted to the HUD's ShowFreeRollTimeLeft, which has to make the text
    /// itself.
    /// </summary>
    public static readonly GameEvent<float> FreeThreeSevensRollTimeRemainingTextUpdated = new("Free Three Sevens Roll Time Remaining Text Updated");

    // Boosters.
    public static readonly GameEvent<bool> ButtonBoostersModalWindowActive = new("Button Boosters Modal Window Active");
    /// <summary>
    /// Separate from ButtonBoostersModalWindowActive because the two kinds of booster have separate
    /// windows, each with its own set of events below.
    /// </summary>
    public static readonly GameEvent<bool> NonButtonBoostersModalWindowActive = new("Non Button Boosters Modal Window Active");
    // The booster button and its window.
    public static readonly GameEvent BoostersButtonEnter = new("Boosters Button Enter");
    /// <summary>
    /// Enter and exit are two events without payload, so a row for them is UIManager.Mark with a
    /// fixed true or false rather than Show.
    /// </summary>
    public static readonly GameEvent BoostersButtonExit = new("Boosters Button Exit");
    public static readonly GameEvent<int> BoostersButtonTimeTextUpdated = new("Boosters Button Time Text Updated");
    /// <summary>
    /// The float suits UIManager.Fill, which passes it to the bar unchanged; any scaling has to
    /// happen before publishing.
    /// </summary>
    public static readonly GameEvent<float> BoostersTimeBarUpdated = new("Boosters Time Bar Updated");
    /// <summary>The offered booster's title key, shown on its button.</summary>
    public static readonly GameEvent<string> BoostersButtonTextUpdated = new("Boosters Button Text Updated");
    /// <summary>
    /// None of UIManager's row helpers sets a picture, so a listener for a Sprite payload brings
    /// its own handler.
    /// </summary>
    public static readonly GameEvent<Sprite> ButtonBoostersIconUpdated = new("Button Boosters Icon Updated");
    public static readonly GameEvent<float> ButtonBoostersAttemptsProgressBarUpdated = new("Button Boosters Attempts Progress Bar Updated");
    /// <summary>
    /// A string, so the publisher composes the count. The string overload of UIManager.Text keeps
    /// no last value: after a change of language the text stays until the next publish.
    /// </summary>
    public static readonly GameEvent<string> ButtonBoostersAttemptsCountTextUpdated = new("Button Boosters Attempts Count Text Updated");
    public static readonly GameEvent<bool> ButtonBoostersVideoIconActive = new("Button Boosters Video Icon Active");
    public static readonly GameEvent<bool> ButtonBoostersPayButtonActive = new("Button Boosters Pay Button Active");
    /// <summary>
    /// A second flag for the pay button beside ButtonBoostersPayButtonActive; publishing one does
    /// not publish the other.
    /// </summary>
    public static readonly GameEvent<bool> ButtonBoostersButtonPayStateUpdated = new("Button Boosters Button Pay State Updated");
    /// <summary>The offered booster's price in whole money units, for its pay button.</summary>
    public static readonly GameEvent<int> ButtonBoostersCoinsNeededTextUpdated = new("Button Boosters Coins Needed Text Updated");
    /// <summary>
    /// The payload is a string although the name speaks of a sprite, so it needs a text row and not
    /// a picture handler.
    /// </summary>
    public static readonly GameEvent<string> ButtonBoostersWindowTitleSpriteUpdated = new("Button Boosters Window Title Sprite Updated");
    /// <summary>
    /// Whoever adds the row must know whether the string is a translation key or finished text:
    /// UIManager.Key binds it as a key, UIManager.Text writes it as it comes.
    /// </summary>
    public static readonly GameEvent<string> ButtonBoostersWindowTextUpdated = new("Button Boosters Window Text Updated");
    public static readonly GameEvent<Sprite> ButtonBoostersWindowIconUpdated = new("Button Boosters Window Icon Updated");
    public static readonly GameEvent<int> ButtonBoostersCurrentLevelTextUpdated = new("Button Boosters Current Level Text Updated");
    public static readonly GameEvent<string> ButtonBoostersLevelDescriptionTextUpdated = new("Button Boosters Level Description Text Updated");
    /// <summary>
    /// Carries no booster and no price; a listener has to know the current offer from its own
    /// state.
    /// </summary>
    public static readonly GameEvent ClickedPayForButtonBooster = new("Clicked Pay For Button Booster");
    public static readonly GameEvent ClickedVideoForButtonBooster = new("Clicked Video For Button Booster");
    // The running booster's countdown.
    public static readonly GameEvent<Sprite> ActiveButtonBoosterCountDownIconUpdated = new("Active Button Booster Count Down Icon Updated");
    /// <summary>
    /// Visibility of the countdown only. Icon, bar and number arrive through their own events, so a
    /// new countdown needs those published as well.
    /// </summary>
    public static readonly GameEvent<bool> ActiveButtonBoosterCountDownTimerActive = new("Active Button Booster Count Down Timer Active");
    public static readonly GameEvent<float> ActiveButtonBoosterCountDownFillBarUpdated = new("Active Button Booster Count Down Fill Bar Updated");
    /// <summary>
    /// An int beside the bar's float: the number and the bar are published separately and can be
    /// updated at different rates.
    /// </summary>
    public static readonly GameEvent<int> ActiveButtonBoosterCountDownTextUpdated = new("Active Button Booster Count Down Text Updated");
    // The window of the token refill and the piggy bank.
    public static readonly GameEvent<float> NonButtonBoostersAttemptsProgressBarUpdated = new("Non Button Boosters Attempts Progress Bar Updated");
    /// <summary>
    /// Repeats the button boosters' pattern for the other window. The events are not shared, so a
    /// change to one window's texts leaves the other alone.
    /// </summary>
    public static readonly GameEvent<string> NonButtonBoostersAttemptsCountTextUpdated = new("Non Button Boosters Attempts Count Text Updated");
    public static readonly GameEvent<bool> NonButtonBoostersPayButtonActive = new("Non Button Boosters Pay Button Active");
    public static readonly GameEvent<bool> NonButtonBoostersPlayAGameButtonActive = new("Non Button Boosters Play A Game Button Active");
    public static readonly GameEvent<bool> NonButtonBoostersFreeButtonOnlyActive = new("Non Button Boosters Free Button Only Active");
    public static readonly GameEvent<bool> NonButtonBoostersVideoIconActive = new("Non Button Boosters Video Icon Active");
    public static readonly GameEvent<string> NonButtonBoostersVideoButtonTextUpdated = new("Non Button Boosters Video Button Text Updated");
    public static readonly GameEvent<bool> NonButtonBoostersButtonPayStateUpdated = new("Non Button Boosters Button Pay State Updated");
    public static readonly GameEvent<int> NonButtonBoostersCoinsNeededTextUpdated = new("Non Button Boosters Coins Needed Text Updated");
    /// <summary>
    /// Here, too, the title travels as a string and not as a Sprite.
    /// </summary>
    public static readonly GameEvent<string> NonButtonBoostersWindowTitleSpriteUpdated = new("Non Button Boosters Window Title Sprite Updated");
    public static readonly GameEvent<Sprite> NonButtonBoostersWindowIconUpdated = new("Non Button Boosters Window Icon Updated");
    public static readonly GameEvent<string> NonButtonBoostersWindowTextUpdated = new("Non Button Boosters Window Text Updated");
    public static readonly GameEvent<int> NonButtonBoostersCurrentLevelTextUpdated = new("Non Button Boosters Current Level Text Updated");
    public static readonly GameEvent<string> NonButtonBoostersLevelDescriptionTextUpdated = new("Non Button Boosters Level Description Text Updated");
    public static readonly GameEvent ClickedPayForNonButtonBooster = new("Clicked Pay For Non Button Booster");
    /// <summary>
    /// Different from ClickedVideoForButtonBooster so that a listener can tell which window was
    /// pressed, as neither event carries a payload.
    /// </summary>
    public static readonly GameEvent ClickedVideoForNonButtonBooster = new("Clicked Video For Non Button Booster");
    /// <summary>Open the offer wall (the token refill's "play a game").</summary>
    public static readonly GameEvent<bool> OfferWallWindowActive = new("Offer Wall Window Active");
    // The piggy bank.
    public static readonly GameEvent UserClickedPiggyBankButton = new("User Clicked Piggy Bank Button");
    public static readonly GameEvent<bool> CanBreakPiggy = new("Can Break Piggy");
    public static readonly GameEvent<float> PiggyBankButtonBarFillUpdated = new("Piggy Bank Button Bar Fill Updated");
    /// <summary>
    /// A whole number for the label, while PiggyBankButtonBarFillUpdated carries a float for the
    /// bar; a change of the fill level concerns both.
    /// </summary>
    public static readonly GameEvent<int> PiggyBankButtonPercentTextUpdated = new("Piggy Bank Button Percent Text Updated");
    public static readonly GameEvent<float> PiggyNotYetFullBarFillUpdated = new("Piggy Not Yet Full Bar Fill Updated");
    public static readonly GameEvent<int> PiggyBankCurrentCoinsTextUpdated = new("Piggy Bank Current Coins Text Updated");
    public static readonly GameEvent<int> PiggyBankMaxCoinsTextUpdated = new("Piggy Bank Max Coins Text Updated");
    public static readonly GameEvent<bool> PiggyNotYetFullPopupActive = new("Piggy Not Yet Full Popup Active");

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

    // Windows, announced by their visibility component; the pause coordinator holds play while these are open.
    public static readonly GameEvent FortuneWheelWindowOpened = new("Fortune Wheel Window Opened");
    /// <summary>
    /// Play is held between opening and closing, so an Opened event needs its Closed counterpart;
    /// the same goes for the pairs below.
    /// </summary>
    public static readonly GameEvent FortuneWheelWindowClosed = new("Fortune Wheel Window Closed");
    public static readonly GameEvent OfferWallOpened = new("Offer Wall Opened");
    public static readonly GameEvent OfferWallClosed = new("Offer Wall Closed");
    public static readonly GameEvent CatInventoryOpened = new("Cat Inventory Opened");
    public static readonly GameEvent CatInventoryClosed = new("Cat Inventory Closed");

    // Cat collection: a cat for the first free slot of its star level's row, the merge buttons (the star level), the merge error.
    public static readonly GameEvent<Collectible> SlotOneStarCat = new("Slot One Star Cat");
    /// <summary>
    /// The star level lies in the choice of event, so the publisher has to pick the one that
    /// matches the cat.
    /// </summary>
    public static readonly GameEvent<Collectible> SlotTwoStarCat = new("Slot Two Star Cat");
    public static readonly GameEvent<Collectible> SlotThreeStarCat = new("Slot Three Star Cat");
    public static readonly GameEvent<Collectible> SlotFourStarCat = new("Slot Four Star Cat");
    public static readonly GameEvent<Collectible> SlotFiveStarCat = new("Slot Five Star Cat");
    /// <summary>
    /// One event serves the merge buttons of all levels, which is why the level is the payload
    /// here, unlike the slot events above.
    /// </summary>
    public static readonly GameEvent<int> MergeButtonClicked = new("Merge Button Clicked");
    public static readonly GameEvent<string> ShowCatInventoryMessage = new("Show Cat Inventory Message");
    /// <summary>The cat collection window: true opens it, false hides it.</summary>
    public static readonly GameEvent<bool> CarsWindowActive = new("Cars Window Active");

    /// <summary>
    /// Reports that the window has opened and asks for nothing. The request is
    /// SettingsWindowActive, which goes through the popup queue, so time can pass between the two.
    /// </summary>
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
