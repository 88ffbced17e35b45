using System.Globalization;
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
    public UIManager? ui;
    public GameWindow? buttonWindow, nonButtonWindow, piggyNotFullPopup;
    public BoosterWindowParts? buttonParts, nonButtonParts;
    public Label? piggyCoinsText;
    public FillBar? piggyNotFullBar;
    private int piggyCoins, piggyMax;

    /// <summary>The widgets of one booster window.</summary>
    public sealed class BoosterWindowParts
    {
        public Image icon = null!;
        public Label level = null!, description = null!, levelDescription = null!, attempts = null!;
        public FillBar attemptsBar = null!;
        public Button pay = null!, video = null!;
        public Button? playAGame;
        public TextBinding levelBinding = null!, payBinding = null!;
    }

    public const string LevelKey = "Boosters_Window_Level", PayKey = "Boosters_Window_Pay", FreeKey = "Boosters_Window_Free",
        PlayAGameKey = "Boosters_Window_PlayAGame", MaxLevelKey = "Boosters_Window_MaxLevel";

    public void Build(UIManager hub)
    {
        if (buttonWindow is not null) return;
        ui = hub;
        hub.Build();
        buttonWindow = new GameWindow(hub.windowsCanvas!, "Button Boosters Window", "Boosters_Window_Title", TypeOfWindow.buttonBoostersWindow);
        buttonParts = Parts(buttonWindow, PaidForButtonBooster, VideoForButtonBooster, null);
        nonButtonWindow = new GameWindow(hub.windowsCanvas!, "Non Button Boosters Window", "Boosters_Window_Title");
        nonButtonParts = Parts(nonButtonWindow, PaidForNonButtonBooster, VideoForNonButtonBooster, PlayAGame);
        // Closed by its own button: the managers hear that the window is gone.
        nonButtonWindow.closed += () => UiEvents.NonButtonBoostersModalWindowActive.Publish(false);

        piggyNotFullPopup = new GameWindow(hub.popupsCanvas!, "Piggy Not Full Popup", "Boosters_PiggyNotFull_Title");
        piggyNotFullPopup.AddImage("piggy", 110);
        piggyNotFullPopup.AddText("Boosters_PiggyNotFull_Text", lines: 3);
        piggyCoinsText = piggyNotFullPopup.AddValue("0 / 0", 36f, color: GameWindow.Gold);
        piggyNotFullBar = piggyNotFullPopup.AddBar(0f, new Color(1f, 0.55f, 0.70f));
    }

    private static BoosterWindowParts Parts(GameWindow w, Action pay, Action video, Action? playAGame)
    {
        var p = new BoosterWindowParts();
        p.icon = w.AddImage("boost", 110);
        p.level = w.AddText(LevelKey, 26f, 1, GameWindow.Gold);
        p.levelBinding = Localization.Current.Bind(p.level, LevelKey).Set("boosterLevel", 1);
        p.description = w.AddValue("", 26f, 3);
        p.levelDescription = w.AddValue("", 24f, 2, new Color(0.85f, 0.95f, 1f));
        p.attemptsBar = w.AddBar(0f, null, 22f);
        p.attempts = w.AddValue("", 22f);
        w.AddSpace(4);
        p.pay = w.AddButton(PayKey, pay, icon: "money");
        p.payBinding = Localization.Current.Bind(p.pay.label!, PayKey).Set("boosterPrice", "1.00");
        if (playAGame is not null) p.playAGame = w.AddButton(PlayAGameKey, playAGame, icon: "arrow");
        p.video = w.AddButton(FreeKey, video, icon: "video");
        return p;
    }

    private void PaidForButtonBooster()
    {
        if (buttonWindow is not null) PopupsAndOverlaysManager.Hide(buttonWindow.root);
        UiEvents.ClickedPayForButtonBooster.Publish();
    }

    private void VideoForButtonBooster()
    {
        if (buttonWindow is not null) PopupsAndOverlaysManager.Hide(buttonWindow.root);
        UiEvents.ClickedVideoForButtonBooster.Publish();
    }

    private void PaidForNonButtonBooster()
    {
        UiEvents.NonButtonBoostersModalWindowActive.Publish(false);
        UiEvents.ClickedPayForNonButtonBooster.Publish();
    }

    private void VideoForNonButtonBooster()
    {
        UiEvents.NonButtonBoostersModalWindowActive.Publish(false);
        UiEvents.ClickedVideoForNonButtonBooster.Publish();
    }

    // "Play a game" is the token refill's pay: the manager opens the offer wall for it.
    private void PlayAGame() => PaidForNonButtonBooster();

    private Action<bool>? buttonWindowRow, nonButtonWindowRow, piggyPopupRow;

    protected override void OnEnable()
    {
        if (buttonWindow is null && runtime.Services.Get(ref ui) is { } hub) Build(hub);
        if (buttonWindow is null || nonButtonWindow is null || piggyNotFullPopup is null) return;
        buttonWindowRow ??= UIManager.Popup(buttonWindow);
        nonButtonWindowRow ??= UIManager.Popup(nonButtonWindow);
        piggyPopupRow ??= UIManager.Popup(piggyNotFullPopup);
        UiEvents.ButtonBoostersModalWindowActive.Listen(buttonWindowRow);
        UiEvents.ButtonBoostersWindowTitleSpriteUpdated.Listen(OnButtonTitle);
        UiEvents.ButtonBoostersWindowIconUpdated.Listen(OnButtonIcon);
        UiEvents.ButtonBoostersCurrentLevelTextUpdated.Listen(OnButtonLevel);
        UiEvents.ButtonBoostersWindowTextUpdated.Listen(OnButtonDescription);
        UiEvents.ButtonBoostersLevelDescriptionTextUpdated.Listen(OnButtonLevelDescription);
        UiEvents.ButtonBoostersAttemptsProgressBarUpdated.Listen(OnButtonAttemptsFill);
        UiEvents.ButtonBoostersAttemptsCountTextUpdated.Listen(OnButtonAttempts);
        UiEvents.ButtonBoostersButtonPayStateUpdated.Listen(OnButtonPayState);
        UiEvents.ButtonBoostersCoinsNeededTextUpdated.Listen(OnButtonPrice);
        UiEvents.ButtonBoostersPayButtonActive.Listen(OnButtonPayShown);
        UiEvents.ButtonBoostersVideoIconActive.Listen(OnButtonVideoIcon);

        UiEvents.NonButtonBoostersModalWindowActive.Listen(nonButtonWindowRow);
        UiEvents.NonButtonBoostersWindowTitleSpriteUpdated.Listen(OnNonButtonTitle);
        UiEvents.NonButtonBoostersWindowIconUpdated.Listen(OnNonButtonIcon);
        UiEvents.NonButtonBoostersCurrentLevelTextUpdated.Listen(OnNonButtonLevel);
        UiEvents.NonButtonBoostersWindowTextUpdated.Listen(OnNonButtonDescription);
        UiEvents.NonButtonBoostersLevelDescriptionTextUpdated.Listen(OnNonButtonLevelDescription);
        UiEvents.NonButtonBoostersAttemptsProgressBarUpdated.Listen(OnNonButtonAttemptsFill);
        UiEvents.NonButtonBoostersAttemptsCountTextUpdated.Listen(OnNonButtonAttempts);
        UiEvents.NonButtonBoostersButtonPayStateUpdated.Listen(OnNonButtonPayState);
        UiEvents.NonButtonBoostersCoinsNeededTextUpdated.Listen(OnNonButtonPrice);
        UiEvents.NonButtonBoostersPayButtonActive.Listen(OnNonButtonPayShown);
        UiEvents.NonButtonBoostersPlayAGameButtonActive.Listen(OnNonButtonPlayAGameShown);
        UiEvents.NonButtonBoostersFreeButtonOnlyActive.Listen(OnNonButtonFreeOnly);
        UiEvents.NonButtonBoostersVideoIconActive.Listen(OnNonButtonVideoIcon);
        UiEvents.NonButtonBoostersVideoButtonTextUpdated.Listen(OnNonButtonVideoText);

        UiEvents.PiggyNotYetFullPopupActive.Listen(piggyPopupRow);
        UiEvents.PiggyBankCurrentCoinsTextUpdated.Listen(OnPiggyCoins);
        UiEvents.PiggyBankMaxCoinsTextUpdated.Listen(OnPiggyMax);
        UiEvents.PiggyNotYetFullBarFillUpdated.Listen(OnPiggyFill);
    }

    protected override void OnDisable()
    {
        if (buttonWindowRow is null || nonButtonWindowRow is null || piggyPopupRow is null) return;
        UiEvents.ButtonBoostersModalWindowActive.Unlisten(buttonWindowRow);
        UiEvents.ButtonBoostersWindowTitleSpriteUpdated.Unlisten(OnButtonTitle);
        UiEvents.ButtonBoostersWindowIconUpdated.Unlisten(OnButtonIcon);
        UiEvents.ButtonBoostersCurrentLevelTextUpdated.Unlisten(OnButtonLevel);
        UiEvents.ButtonBoostersWindowTextUpdated.Unlisten(OnButtonDescription);
        UiEvents.ButtonBoostersLevelDescriptionTextUpdated.Unlisten(OnButtonLevelDescription);
        UiEvents.ButtonBoostersAttemptsProgressBarUpdated.Unlisten(OnButtonAttemptsFill);
        UiEvents.ButtonBoostersAttemptsCountTextUpdated.Unlisten(OnButtonAttempts);
        UiEvents.ButtonBoostersButtonPayStateUpdated.Unlisten(OnButtonPayState);
        UiEvents.ButtonBoostersCoinsNeededTextUpdated.Unlisten(OnButtonPrice);
        UiEvents.ButtonBoostersPayButtonActive.Unlisten(OnButtonPayShown);
        UiEvents.ButtonBoostersVideoIconActive.Unlisten(OnButtonVideoIcon);

        UiEvents.NonButtonBoostersModalWindowActive.Unlisten(nonButtonWindowRow);
        UiEvents.NonButtonBoostersWindowTitleSpriteUpdated.Unlisten(OnNonButtonTitle);
        UiEvents.NonButtonBoostersWindowIconUpdated.Unlisten(OnNonButtonIcon);
        UiEvents.NonButtonBoostersCurrentLevelTextUpdated.Unlisten(OnNonButtonLevel);
        UiEvents.NonButtonBoostersWindowTextUpdated.Unlisten(OnNonButtonDescription);
        UiEvents.NonButtonBoostersLevelDescriptionTextUpdated.Unlisten(OnNonButtonLevelDescription);
        UiEvents.NonButtonBoostersAttemptsProgressBarUpdated.Unlisten(OnNonButtonAttemptsFill);
        UiEvents.NonButtonBoostersAttemptsCountTextUpdated.Unlisten(OnNonButtonAttempts);
        UiEvents.NonButtonBoostersButtonPayStateUpdated.Unlisten(OnNonButtonPayState);
        UiEvents.NonButtonBoostersCoinsNeededTextUpdated.Unlisten(OnNonButtonPrice);
        UiEvents.NonButtonBoostersPayButtonActive.Unlisten(OnNonButtonPayShown);
        UiEvents.NonButtonBoostersPlayAGameButtonActive.Unlisten(OnNonButtonPlayAGameShown);
        UiEvents.NonButtonBoostersFreeButtonOnlyActive.Unlisten(OnNonButtonFreeOnly);
        UiEvents.NonButtonBoostersVideoIconActive.Unlisten(OnNonButtonVideoIcon);
        UiEvents.NonButtonBoostersVideoButtonTextUpdated.Unlisten(OnNonButtonVideoText);

        UiEvents.PiggyNotYetFullPopupActive.Unlisten(piggyPopupRow);
        UiEvents.PiggyBankCurrentCoinsTextUpdated.Unlisten(OnPiggyCoins);
        UiEvents.PiggyBankMaxCoinsTextUpdated.Unlisten(OnPiggyMax);
        UiEvents.PiggyNotYetFullBarFillUpdated.Unlisten(OnPiggyFill);
    }

    /// <summary>Money in whole units as the pay button shows it, in the current language's numbers ("5.00", German "5,00").</summary>
    public static string Price(int units) => units.ToString("0.00", Localization.Current.culture);

    /// <summary>The attempts text: the fixed "Max Level Reached" is shown translated.</summary>
    public static string AttemptsText(string text) => text == BoosterTexts.MaxLevelReached ? BoosterTexts.Translate(MaxLevelKey, text) : text;

    private static void Title(GameWindow? w, string key) { if (w is not null) Localization.Current.Bind(w.title, key); }

    private void OnButtonTitle(string key) => Title(buttonWindow, key);
    private void OnButtonIcon(Sprite s) => buttonParts!.icon.sprite = s.name;
    private void OnButtonLevel(int n) => buttonParts!.levelBinding.Set("boosterLevel", n);
    private void OnButtonDescription(string t) => buttonParts!.description.text = t;
    private void OnButtonLevelDescription(string t) => buttonParts!.levelDescription.text = t;
    private void OnButtonAttemptsFill(float f) => buttonParts!.attemptsBar.fill = f;
    private void OnButtonAttempts(string t) => buttonParts!.attempts.text = AttemptsText(t);
    private void OnButtonPayState(bool on) => buttonParts!.pay.interactable = on;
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
    private void OnNonButtonPayShown(bool on) { nonButtonParts!.pay.visible = on; nonButtonParts.playAGame!.visible = !on; }
    private void OnNonButtonPlayAGameShown(bool on) { nonButtonParts!.playAGame!.visible = on; nonButtonParts.pay.visible = !on; }
    private void OnNonButtonFreeOnly(bool on) { nonButtonParts!.pay.visible = !on; nonButtonParts.playAGame!.visible = !on; }
    private void OnNonButtonVideoIcon(bool on) => VideoIcon(nonButtonParts!.video, on);

    // The video picture on the free button: shown when the booster is had for a video, hidden for the free first use.
    private static void VideoIcon(Button video, bool on)
    {
        if (video.children.OfType<Image>().FirstOrDefault() is { } icon) icon.visible = on;
    }
    private void OnNonButtonVideoText(string text) => Localization.Current.Bind(nonButtonParts!.video.label!, text == "Free" ? FreeKey : text);

    private void OnPiggyCoins(int n) { piggyCoins = n; ShowPiggyCoins(); }
    private void OnPiggyMax(int n) { piggyMax = n; ShowPiggyCoins(); }
    private void ShowPiggyCoins() => piggyCoinsText!.text = string.Create(CultureInfo.InvariantCulture, $"{piggyCoins} / {piggyMax}");
    private void OnPiggyFill(float f) => piggyNotFullBar!.fill = f;
}
