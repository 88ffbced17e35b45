/*
 * Builds the three windows once on the UI hub's canvases, then links them to the booster events
 * while the component is enabled. Data flows in through private handlers, which write an event's
 * value into a widget kept in a parts object or field; choices flow out as published click events,
 * of which ButtonBoostersManager takes those of the button boosters. Build has to run before
 * listening, because the handlers use the widgets without null checks. The piggy bank's texts need
 * values from several events, so those are cached in fields and the text is composed again when
 * one of them or the language changes.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Boosters;

/// <summary>
/// The booster windows and the piggy bank's not-full popup, built on the UI hub's window frame and opened through
/// the popup queue. Each display event of the boosters changes exactly one widget; the buttons publish the player's
/// choice. The button-booster window: icon, title, level, description, level text, attempts bar, pay (with the
/// price) and free/video. The non-button window (token refill, piggy bank) also has "play a game".
/// </summary>
public sealed class BoostersWindowsUI : Component
{
    /// <summary>
    /// Set by Build, or looked up from the runtime's services on the first enabling when nobody has
    /// called Build.
    /// </summary>
    public UIManager? ui;
    /// <summary>
    /// Null until Build has run; buttonWindow also serves as the flag that the windows exist.
    /// </summary>
    public GameWindow? buttonWindow, nonButtonWindow, piggyNotFullPopup;
    public BoosterWindowParts? buttonParts, nonButtonParts;
    public Label? piggyCoinsText;
    public FillBar? piggyNotFullBar;
    /// <summary>What is inside and what a break pays: in the piggy bank's window (hidden for the token refill) and in its not-full popup.</summary>
    public Label? piggyContentsText, piggyNotFullPrizeText;
    /// <summary>
    /// Last values received, kept because coins, maximum and prizes arrive in separate events while
    /// the texts combine them. The prizes are in hundredths of a money unit.
    /// </summary>
    private int piggyCoins, piggyMax, piggySmallestPrize;
    /// <summary>
    /// Null until a largest prize has been received, which keeps ShowPiggyContents from writing any
    /// text before then.
    /// </summary>
    private int? piggyLargestPrize;

    /// <summary>The widgets of one booster window.</summary>
    public sealed class BoosterWindowParts
    {
        public Image icon = null!;
        public Label level = null!, description = null!, levelDescription = null!, attempts = null!;
        public FillBar attemptsBar = null!;
        public Button pay = null!, video = null!;
        /// <summary>
        /// Null in the button-booster window, as is contents; only the non-button window is built
        /// with both.
        /// </summary>
        public Button? playAGame;
        public Label? contents;
        /// <summary>
        /// Kept so that a new level or price replaces one placeholder value and leaves the
        /// translated sentence around it alone.
        /// </summary>
        public TextBinding levelBinding = null!, payBinding = null!;
    }

    public const string LevelKey = "Boosters_Window_Level", PayKey = "Boosters_Window_Pay", FreeKey = "Boosters_Window_Free",
        PlayAGameKey = "Boosters_Window_PlayAGame", MaxLevelKey = "Boosters_Window_MaxLevel";
    /// <summary>
    /// The translations are filled by placeholder name: "coins" for the first key, "smallest" and
    /// "largest" for the range, "largest" alone for the single prize. Renaming one means changing
    /// the translations as well.
    /// </summary>
    public const string PiggyInsideKey = "Boosters_PiggyBank_Inside", PiggyPrizeRangeKey = "Boosters_PiggyBank_PrizeRange",
        PiggyPrizeKey = "Boosters_PiggyBank_Prize";

    /// <summary>
    /// A repeated call returns at once, so the windows, their button actions and the language
    /// listener are created only once, whether the first call comes from outside or from OnEnable.
    /// </summary>
    public void Build(UIManager hub)
    {
        if (buttonWindow is not null) return;
        ui = hub;
        // The hub is built first because its canvases are used below without a null check.
        hub.Build();
        // ButtonBoostersManager listens to the opened and closed events: while the window is open
        // it starts no new offer and lets the pay button follow the money balance.
        buttonWindow = new GameWindow(hub.windowsCanvas!, "Button Boosters Window", "Boosters_Window_Title", TypeOfWindow.buttonBoostersWindow)
            .Announce(() => BoostersEvents.ButtonBoostersWindowOpened.Publish(), () => BoostersEvents.ButtonBoostersWindowClosed.Publish());
        buttonParts = Parts(buttonWindow, PaidForButtonBooster, VideoForButtonBooster, null);
        nonButtonWindow = new GameWindow(hub.windowsCanvas!, "Non Button Boosters Window", "Boosters_Window_Title");
        nonButtonParts = Parts(nonButtonWindow, PaidForNonButtonBooster, VideoForNonButtonBooster, PlayAGame, withContents: true);
        // The same label under a second name, so the piggy bank methods need not go through the
        // parts object.
        piggyContentsText = nonButtonParts.contents;
        // Closed by its own button: the managers hear that the window is gone.
        nonButtonWindow.closed += () => BoostersEvents.NonButtonBoostersModalWindowActive.Publish(false);

        // Placed on the popups canvas, unlike the two booster windows, and filled directly instead
        // of through Parts, as it has no pay or video button.
        piggyNotFullPopup = new GameWindow(hub.popupsCanvas!, "Piggy Not Full Popup", "Boosters_PiggyNotFull_Title");
        piggyNotFullPopup.AddImage("piggy", 110);
        piggyNotFullPopup.AddText("Boosters_PiggyNotFull_Text", lines: 3);
        piggyCoinsText = piggyNotFullPopup.AddValue("0 / 0", 36f, color: GameWindow.Gold);
        piggyNotFullBar = piggyNotFullPopup.AddBar(0f, new Color(1f, 0.55f, 0.70f));
        piggyNotFullPrizeText = piggyNotFullPopup.AddValue("", 24f, 2, new Color(0.85f, 0.95f, 1f));
        // The piggy texts are composed strings set as plain values, so a language change has to
        // compose them again. This listener is not tied to OnEnable and OnDisable, so the texts
        // follow the language even while the component is disabled.
        Localization.Current.languageChanged += _ => ShowPiggyContents();
    }

    /// <summary>
    /// Shared by both booster windows, which therefore differ only in the optional contents label
    /// and "play a game" button. Passing null for playAGame leaves that button out and its field
    /// null.
    /// </summary>
    private static BoosterWindowParts Parts(GameWindow w, Action pay, Action video, Action? playAGame, bool withContents = false)
    {
        var p = new BoosterWindowParts();
        p.icon = w.AddImage("boost", 110);
        p.level = w.AddText(LevelKey, 26f, 1, GameWindow.Gold);
        // Starts at level 1 so that the placeholder has a value before the first level event.
        p.levelBinding = Localization.Current.Bind(p.level, LevelKey).Set("boosterLevel", 1);
        p.description = w.AddValue("", 26f, 3);
        p.levelDescription = w.AddValue("", 24f, 2, new Color(0.85f, 0.95f, 1f));
        if (withContents)
        {
            p.contents = w.AddValue("", 24f, 2, GameWindow.Gold);
            // Hidden from the start, since the token refill uses the same window;
            // OnPiggyLargestPrize is what shows it.
            p.contents.visible = false;
        }
        p.attemptsBar = w.AddBar(0f, null, 22f);
        p.attempts = w.AddValue("", 22f);
        w.AddSpace(4);
        p.pay = w.AddButton(PayKey, pay, icon: "money");
        // Bound to the button's inner label; "1.00" only fills the placeholder until the first
        // price event.
        p.payBinding = Localization.Current.Bind(p.pay.label!, PayKey).Set("boosterPrice", "1.00");
        if (playAGame is not null) p.playAGame = w.AddButton(PlayAGameKey, playAGame, icon: "arrow");
        p.video = w.AddButton(FreeKey, video, icon: "video");
        return p;
    }

    /// <summary>
    /// The window is told to hide before the choice is published, so this happens even when
    /// PayForBooster then refuses because the balance is too low.
    /// </summary>
    private void PaidForButtonBooster()
    {
        if (buttonWindow is not null) PopupsAndOverlaysManager.Hide(buttonWindow.root);
        BoostersEvents.ClickedPayForButtonBooster.Publish();
    }

    /// <summary>
    /// Leads to WatchForBooster, which shows a video, or grants the booster at once when none has
    /// been used yet or videos are switched off.
    /// </summary>
    private void VideoForButtonBooster()
    {
        if (buttonWindow is not null) PopupsAndOverlaysManager.Hide(buttonWindow.root);
        BoostersEvents.ClickedVideoForButtonBooster.Publish();
    }

    /// <summary>
    /// Closes through the event rather than by hiding the root directly: publishing false reaches
    /// both the popup row and OnNonButtonWindowActive, which also hides the piggy bank's contents
    /// label.
    /// </summary>
    private void PaidForNonButtonBooster()
    {
        BoostersEvents.NonButtonBoostersModalWindowActive.Publish(false);
        BoostersEvents.ClickedPayForNonButtonBooster.Publish();
    }

    private void VideoForNonButtonBooster()
    {
        BoostersEvents.NonButtonBoostersModalWindowActive.Publish(false);
        BoostersEvents.ClickedVideoForNonButtonBooster.Publish();
    }

    // "Play a game" is the token refill's pay: the manager opens the offer wall for it.
    private void PlayAGame() => PaidForNonButtonBooster();

    /// <summary>
    /// Held in fields because Unlisten needs the very delegate that was passed to Listen. They
    /// survive a disable, so enabling again reuses them.
    /// </summary>
    private Action<bool>? buttonWindowRow, nonButtonWindowRow, piggyPopupRow;

    protected override void OnEnable()
    {
        // Builds only when nobody has done so yet. Without a hub service the windows stay null,
        // and the next line leaves before anything is listened to.
        if (buttonWindow is null && runtime.Services.Get(ref ui) is { } hub) Build(hub);
        // Past this check the windows and their parts exist, which is what lets the handlers below
        // use them with no null checks.
        if (buttonWindow is null || nonButtonWindow is null || piggyNotFullPopup is null) return;
        buttonWindowRow ??= UIManager.Popup(buttonWindow);
        nonButtonWindowRow ??= UIManager.Popup(nonButtonWindow);
        piggyPopupRow ??= UIManager.Popup(piggyNotFullPopup);
        // Each Listen from here on has a matching Unlisten in OnDisable; a handler added to one
        // list must go into the other, or it would run twice after a disable and enable.
        BoostersEvents.ButtonBoostersModalWindowActive.Listen(buttonWindowRow);
        BoostersEvents.ButtonBoostersWindowTitleSpriteUpdated.Listen(OnButtonTitle);
        BoostersEvents.ButtonBoostersWindowIconUpdated.Listen(OnButtonIcon);
        BoostersEvents.ButtonBoostersCurrentLevelTextUpdated.Listen(OnButtonLevel);
        BoostersEvents.ButtonBoostersWindowTextUpdated.Listen(OnButtonDescription);
        BoostersEvents.ButtonBoostersLevelDescriptionTextUpdated.Listen(OnButtonLevelDescription);
        BoostersEvents.ButtonBoostersAttemptsProgressBarUpdated.Listen(OnButtonAttemptsFill);
        BoostersEvents.ButtonBoostersAttemptsCountTextUpdated.Listen(OnButtonAttempts);
        BoostersEvents.ButtonBoostersButtonPayStateUpdated.Listen(OnButtonPayState);
        BoostersEvents.ButtonBoostersCoinsNeededTextUpdated.Listen(OnButtonPrice);
        BoostersEvents.ButtonBoostersPayButtonActive.Listen(OnButtonPayShown);
        BoostersEvents.ButtonBoostersVideoIconActive.Listen(OnButtonVideoIcon);

        // This event has two listeners here: the row for the window itself and, at the end of the
        // method, OnNonButtonWindowActive for the contents label.
        BoostersEvents.NonButtonBoostersModalWindowActive.Listen(nonButtonWindowRow);
        BoostersEvents.NonButtonBoostersWindowTitleSpriteUpdated.Listen(OnNonButtonTitle);
        BoostersEvents.NonButtonBoostersWindowIconUpdated.Listen(OnNonButtonIcon);
        BoostersEvents.NonButtonBoostersCurrentLevelTextUpdated.Listen(OnNonButtonLevel);
        BoostersEvents.NonButtonBoostersWindowTextUpdated.Listen(OnNonButtonDescription);
        BoostersEvents.NonButtonBoostersLevelDescriptionTextUpdated.Listen(OnNonButtonLevelDescription);
        BoostersEvents.NonButtonBoostersAttemptsProgressBarUpdated.Listen(OnNonButtonAttemptsFill);
        BoostersEvents.NonButtonBoostersAttemptsCountTextUpdated.Listen(OnNonButtonAttempts);
        BoostersEvents.NonButtonBoostersButtonPayStateUpdated.Listen(OnNonButtonPayState);
        BoostersEvents.NonButtonBoostersCoinsNeededTextUpdated.Listen(OnNonButtonPrice);
        BoostersEvents.NonButtonBoostersPayButtonActive.Listen(OnNonButtonPayShown);
        BoostersEvents.NonButtonBoostersPlayAGameButtonActive.Listen(OnNonButtonPlayAGameShown);
        BoostersEvents.NonButtonBoostersFreeButtonOnlyActive.Listen(OnNonButtonFreeOnly);
        BoostersEvents.NonButtonBoostersVideoIconActive.Listen(OnNonButtonVideoIcon);
        BoostersEvents.NonButtonBoostersVideoButtonTextUpdated.Listen(OnNonButtonVideoText);

        BoostersEvents.PiggyNotYetFullPopupActive.Listen(piggyPopupRow);
        BoostersEvents.PiggyBankCurrentCoinsTextUpdated.Listen(OnPiggyCoins);
        BoostersEvents.PiggyBankMaxCoinsTextUpdated.Listen(OnPiggyMax);
        BoostersEvents.PiggyNotYetFullBarFillUpdated.Listen(OnPiggyFill);
        BoostersEvents.PiggyBankSmallestPrizeUpdated.Listen(OnPiggySmallestPrize);
        BoostersEvents.PiggyBankLargestPrizeUpdated.Listen(OnPiggyLargestPrize);
        BoostersEvents.NonButtonBoostersModalWindowActive.Listen(OnNonButtonWindowActive);
    }

    protected override void OnDisable()
    {
        // The rows are null when OnEnable left early, in which case there is nothing to remove.
        if (buttonWindowRow is null || nonButtonWindowRow is null || piggyPopupRow is null) return;
        BoostersEvents.ButtonBoostersModalWindowActive.Unlisten(buttonWindowRow);
        BoostersEvents.ButtonBoostersWindowTitleSpriteUpdated.Unlisten(OnButtonTitle);
        BoostersEvents.ButtonBoostersWindowIconUpdated.Unlisten(OnButtonIcon);
        BoostersEvents.ButtonBoostersCurrentLevelTextUpdated.Unlisten(OnButtonLevel);
        BoostersEvents.ButtonBoostersWindowTextUpdated.Unlisten(OnButtonDescription);
        BoostersEvents.ButtonBoostersLevelDescriptionTextUpdated.Unlisten(OnButtonLevelDescription);
        BoostersEvents.ButtonBoostersAttemptsProgressBarUpdated.Unlisten(OnButtonAttemptsFill);
        BoostersEvents.ButtonBoostersAttemptsCountTextUpdated.Unlisten(OnButtonAttempts);
        BoostersEvents.ButtonBoostersButtonPayStateUpdated.Unlisten(OnButtonPayState);
        BoostersEvents.ButtonBoostersCoinsNeededTextUpdated.Unlisten(OnButtonPrice);
        BoostersEvents.ButtonBoostersPayButtonActive.Unlisten(OnButtonPayShown);
        BoostersEvents.ButtonBoostersVideoIconActive.Unlisten(OnButtonVideoIcon);

        BoostersEvents.NonButtonBoostersModalWindowActive.Unlisten(nonButtonWindowRow);
        BoostersEvents.NonButtonBoostersWindowTitleSpriteUpdated.Unlisten(OnNonButtonTitle);
        BoostersEvents.NonButtonBoostersWindowIconUpdated.Unlisten(OnNonButtonIcon);
        BoostersEvents.NonButtonBoostersCurrentLevelTextUpdated.Unlisten(OnNonButtonLevel);
        BoostersEvents.NonButtonBoostersWindowTextUpdated.Unlisten(OnNonButtonDescription);
        BoostersEvents.NonButtonBoostersLevelDescriptionTextUpdated.Unlisten(OnNonButtonLevelDescription);
        BoostersEvents.NonButtonBoostersAttemptsProgressBarUpdated.Unlisten(OnNonButtonAttemptsFill);
        BoostersEvents.NonButtonBoostersAttemptsCountTextUpdated.Unlisten(OnNonButtonAttempts);
        BoostersEvents.NonButtonBoostersButtonPayStateUpdated.Unlisten(OnNonButtonPayState);
        BoostersEvents.NonButtonBoostersCoinsNeededTextUpdated.Unlisten(OnNonButtonPrice);
        BoostersEvents.NonButtonBoostersPayButtonActive.Unlisten(OnNonButtonPayShown);
        BoostersEvents.NonButtonBoostersPlayAGameButtonActive.Unlisten(OnNonButtonPlayAGameShown);
        BoostersEvents.NonButtonBoostersFreeButtonOnlyActive.Unlisten(OnNonButtonFreeOnly);
        BoostersEvents.NonButtonBoostersVideoIconActive.Unlisten(OnNonButtonVideoIcon);
        BoostersEvents.NonButtonBoostersVideoButtonTextUpdated.Unlisten(OnNonButtonVideoText);

        BoostersEvents.PiggyNotYetFullPopupActive.Unlisten(piggyPopupRow);
        BoostersEvents.PiggyBankCurrentCoinsTextUpdated.Unlisten(OnPiggyCoins);
        BoostersEvents.PiggyBankMaxCoinsTextUpdated.Unlisten(OnPiggyMax);
        BoostersEvents.PiggyNotYetFullBarFillUpdated.Unlisten(OnPiggyFill);
        BoostersEvents.PiggyBankSmallestPrizeUpdated.Unlisten(OnPiggySmallestPrize);
        BoostersEvents.PiggyBankLargestPrizeUpdated.Unlisten(OnPiggyLargestPrize);
        BoostersEvents.NonButtonBoostersModalWindowActive.Unlisten(OnNonButtonWindowActive);
    }

    /// <summary>Money in whole units as the pay button shows it, in the current language's numbers ("5.00", German "5,00").</summary>
    public static string Price(int units) => units.ToString("0.00", Localization.Current.culture);

    /// <summary>The attempts text: the fixed "Max Level Reached" is shown translated.</summary>
    public static string AttemptsText(string text) => text == BoosterTexts.MaxLevelReached ? BoosterTexts.Translate(MaxLevelKey, text) : text;

    /// <summary>
    /// Binds the existing title label to another translation key, so one window can carry the title
    /// of whichever booster is offered.
    /// </summary>
    private static void Title(GameWindow? w, string key) { if (w is not null) Localization.Current.Bind(w.title, key); }

    /// <summary>
    /// Despite "Sprite" in the event's name, the value is a translation key.
    /// </summary>
    private void OnButtonTitle(string key) => Title(buttonWindow, key);
    /// <summary>
    /// Only the sprite's name is passed on; the image is chosen by that name.
    /// </summary>
    private void OnButtonIcon(Sprite s) => buttonParts!.icon.sprite = s.name;
    private void OnButtonLevel(int n) => buttonParts!.levelBinding.Set("boosterLevel", n);
    /// <summary>
    /// Shown exactly as received, so the sender has to supply text already in the player's
    /// language.
    /// </summary>
    private void OnButtonDescription(string t) => buttonParts!.description.text = t;
    private void OnButtonLevelDescription(string t) => buttonParts!.levelDescription.text = t;
    private void OnButtonAttemptsFill(float f) => buttonParts!.attemptsBar.fill = f;
    private void OnButtonAttempts(string t) => buttonParts!.attempts.text = AttemptsText(t);
    /// <summary>
    /// Switches whether the button can be pressed but leaves it on screen; OnButtonPayShown decides
    /// whether it is seen at all. The manager sends CanPay() here on balance changes while the
    /// window is open, and false when it refuses a payment.
    /// </summary>
    private void OnButtonPayState(bool on) => buttonParts!.pay.interactable = on;
    /// <summary>
    /// The price is in whole units: 5 is shown as "5.00", and ButtonBoostersManager then takes 5 *
    /// 100 = 500 hundredths from the balance.
    /// </summary>
    private void OnButtonPrice(int units) => buttonParts!.payBinding.Set("boosterPrice", Price(units));
    private void OnButtonPayShown(bool on) => buttonParts!.pay.visible = on;
    private void OnButtonVideoIcon(bool on) => VideoIcon(buttonParts!.video, on);

    private void OnNonButtonTitle(string key) => Title(nonButtonWindow, key);
    private void OnNonButtonIcon(Sprite s) => nonButtonParts!.icon.sprite = s.name;
    private void OnNonButtonLevel(int n) => nonButtonParts!.levelBinding.Set("boosterLevel", n);
    private void OnNonButtonDescription(string t) => nonButtonParts!.description.text = t;
    private void OnNonButtonLevelDescription(string t) => nonButtonParts!.levelDescription.text = t;
    private void OnNonButtonAttemptsFill(float f) => nonButtonParts!.attemptsBar.fill = f;
    private void OnNonButtonAttempts(string t) => nonButtonParts!.attempts.text = AttemptsText(t);
    private void OnNonButtonPayState(bool on) => nonButtonParts!.pay.interactable = on;
    private void OnNonButtonPrice(int units) => nonButtonParts!.payBinding.Set("boosterPrice", Price(units));
    /// <summary>
    /// Pay and "play a game" take each other's place: true shows pay and hides the other, false
    /// does the reverse. OnNonButtonPlayAGameShown is the mirror image, so of these events the last
    /// one received decides.
    /// </summary>
    private void OnNonButtonPayShown(bool on) { nonButtonParts!.pay.visible = on; nonButtonParts.playAGame!.visible = !on; }
    private void OnNonButtonPlayAGameShown(bool on) { nonButtonParts!.playAGame!.visible = on; nonButtonParts.pay.visible = !on; }
    /// <summary>
    /// True leaves the video button as the only choice. False makes both other buttons visible, so
    /// it takes a later pay or "play a game" event to narrow them to one.
    /// </summary>
    private void OnNonButtonFreeOnly(bool on) { nonButtonParts!.pay.visible = !on; nonButtonParts.playAGame!.visible = !on; }
    private void OnNonButtonVideoIcon(bool on) => VideoIcon(nonButtonParts!.video, on);

    // The video picture on the free button: shown when the booster is had for a video, hidden for the free first use.
    private static void VideoIcon(Button video, bool on)
    {
        // Takes the first image among the button's children; a button without one is left as it
        // is.
        if (video.children.OfType<Image>().FirstOrDefault() is { } icon) icon.visible = on;
    }
    /// <summary>
    /// The literal "Free" is mapped to the window's own key; any other text is itself used as a
    /// translation key.
    /// </summary>
    private void OnNonButtonVideoText(string text) => Localization.Current.Bind(nonButtonParts!.video.label!, text == "Free" ? FreeKey : text);

    /// <summary>
    /// The counter in the not-full popup is refreshed every time, the contents text only while its
    /// label is visible, that is, not during a token refill.
    /// </summary>
    private void OnPiggyCoins(int n) { piggyCoins = n; ShowPiggyCoins(); if (piggyContentsText is { visible: true }) ShowPiggyContents(); }
    private void OnPiggyMax(int n) { piggyMax = n; ShowPiggyCoins(); }
    /// <summary>
    /// Composed from both cached numbers, so whichever event comes first is shown beside the
    /// other's previous value, 0 at the start.
    /// </summary>
    private void ShowPiggyCoins() => piggyCoinsText!.text = UiFormats.Balance(piggyCoins) + " / " + UiFormats.Balance(piggyMax);
    private void OnPiggyFill(float f) => piggyNotFullBar!.fill = f;

    /// <summary>
    /// Only stored, nothing is redrawn: the smallest prize has to arrive before the largest, whose
    /// event composes the text from both.
    /// </summary>
    private void OnPiggySmallestPrize(int hundredths) => piggySmallestPrize = hundredths;

    // The piggy bank says what a break pays as its window opens; the token refill, in the same window, does not.
    private void OnPiggyLargestPrize(int hundredths)
    {
        piggyLargestPrize = hundredths;
        if (piggyContentsText is not null) piggyContentsText.visible = true;
        ShowPiggyContents();
    }

    private void OnNonButtonWindowActive(bool on)
    {
        // Only closing is handled. Hiding the label here lets the next token refill open without
        // it, while for the piggy bank the largest-prize event shows it again.
        if (!on && piggyContentsText is not null) piggyContentsText.visible = false;
    }

    private void ShowPiggyContents()
    {
        // Reached also from a language change, possibly before any prize is known; then there is
        // nothing to compose.
        if (piggyLargestPrize is not { } largest) return;
        string prize = PiggyPrizeText(piggySmallestPrize, largest);
        string inside = Localization.Current.Translate(PiggyInsideKey, ("coins", UiFormats.Balance(piggyCoins)));
        // With no prize text the line break is dropped too, so the label does not end in an empty
        // line.
        if (piggyContentsText is not null) piggyContentsText.text = prize.Length == 0 ? inside : inside + "\n" + prize;
        // The popup gets the prize alone, since its coins already stand in piggyCoinsText.
        if (piggyNotFullPrizeText is not null) piggyNotFullPrizeText.text = prize;
    }

    /// <summary>What a break pays, in the language's money numbers; empty when no prize has a chance.</summary>
    public static string PiggyPrizeText(int smallest, int largest)
    {
        var loc = Localization.Current;
        // Tested before the equality check, so that 0 and 0 give an empty text and not a prize of
        // zero.
        if (largest <= 0) return "";
        // Amounts are hundredths: 500 and 500 name the single prize 5.00, while 50 and 500 go on
        // to the range from 0.50 to 5.00.
        if (smallest == largest) return loc.Translate(PiggyPrizeKey, ("largest", UiFormats.Hundredths(largest)));
        return loc.Translate(PiggyPrizeRangeKey, ("smallest", UiFormats.Hundredths(smallest)), ("largest", UiFormats.Hundredths(largest)));
    }
}
