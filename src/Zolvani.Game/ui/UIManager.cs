using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Ui;

/// <summary>
/// The UI hub: turns display events into widget changes and the player's presses into events. It holds no game
/// logic; each row is one subscription, made once when the hub is first enabled and never removed.
/// <para><b>Adding a row</b> is one line in the owning feature's UI setup, the event on the left, what it changes on
/// the right: <c>UiEvents.TokensInQueueTextUpdated.Listen(UIManager.Text(label, UiFormats.Times));</c>. The other
/// right-hand sides: <see cref="Show"/> (visibility), <see cref="Fill"/> (a bar), <see cref="Interactable"/> (a
/// button), <see cref="Key"/> (a label's translation key), <see cref="Popup"/> (true queues a popup, false hides it
/// and drops its waiting request) and <see cref="Window"/> (the same, ahead of waiting popups: for windows the
/// player opens).</para>
/// <para><b>Adding a window</b> with its HUD button: build it with <see cref="GameWindow"/> on
/// <see cref="windowsCanvas"/>, give it a row <c>MyEvents.MyWindowActive.Listen(UIManager.Window(window))</c>, and
/// register its button: <c>ui.AddHudButton("Cats Button", "cat", "MainCanvas_HUD_CatsButton", () =>
/// MyEvents.MyWindowActive.Publish(true));</c>. Texts are translation keys: add them, in English and German, as one
/// block of your own in <c>assets/localization/translations.tsv</c>, then regenerate the language files with
/// <c>dotnet run --project src/Zolvani.Desktop -- --localize</c>.</para>
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>Windows over the HUD; popups over the windows.</summary>
    public Canvas? windowsCanvas, popupsCanvas;

    /// <summary>The HUD whose widgets the rows change.</summary>
    public HudUI? hud;

    public GameWindow? settingsWindow, extraSlotChancePopup;
    public Button? soundButton, vibrationButton, extraSlotChanceVideoButton;
    public LanguageChangerUI? languageChanger;

    /// <summary>The buttons features put on the HUD, top to bottom along the right edge.</summary>
    public readonly List<Button> hudButtons = new();

    public const float HudButtonSize = 96f, HudButtonTop = 196f, HudButtonGap = 14f;

    private bool subscribed;

    protected override void Awake() => Build();

    /// <summary>Makes the canvases and the hub's own windows; the scene calls it while it is built so that features can add theirs. Later calls do nothing.</summary>
    public void Build()
    {
        if (windowsCanvas is not null) return;
        var ui = Runtime.Current.Ui;
        windowsCanvas = ui.CreateCanvas("Windows", UiLayer.Windows);
        popupsCanvas = ui.CreateCanvas("Popups", UiLayer.Popups);
        BuildSettingsWindow();
        BuildExtraSlotChancePopup();
        AddHudButton("Settings Button", "gear", "MainCanvas_HUD_SettingsButton", () => UiEvents.SettingsWindowActive.Publish(true));
    }

    protected override void OnEnable()
    {
        if (subscribed) return;
        subscribed = true;
        UiEvents.SettingsWindowActive.Listen(Window(settingsWindow!));
        UiEvents.ExtraSlotChancePopupActive.Listen(Popup(extraSlotChancePopup!));
        PersistenceEvents.SoundButtonOff.Listen(() => SetSound(false));
        PersistenceEvents.VibrationButtonOff.Listen(() => EnableDisableVibration(false));
    }

    protected override void OnDestroy()
    {
        var ui = Runtime.Current.Ui;
        if (windowsCanvas is not null) ui.RemoveCanvas(windowsCanvas);
        if (popupsCanvas is not null) ui.RemoveCanvas(popupsCanvas);
    }

    // ----- rows: the right-hand side of "event → widget" -----

    public static Action<int> Text(Label label, Func<int, string> format) => v => label.text = format(v);
    public static Action<float> Text(Label label, Func<float, string> format) => v => label.text = format(v);
    public static Action<string> Text(Label label) => v => label.text = v ?? "";

    /// <summary>The label shows the text of the translation key the event carries.</summary>
    public static Action<string> Key(Label label) => k => Localization.Current.Bind(label, k ?? "");

    public static Action<bool> Show(Widget widget) => on => widget.visible = on;
    public static Action<float> Fill(FillBar bar) => f => bar.fill = f;
    public static Action<bool> Interactable(Widget control) => on => control.interactable = on;

    /// <summary>True asks the queue for the popup (after the ones waiting); false hides it and drops its waiting request.</summary>
    public static Action<bool> Popup(Widget popup) => on => Appear(popup, on, priority: false);
    public static Action<bool> Popup(GameWindow popup) => Popup(popup.root);

    /// <summary>True asks the queue for the window ahead of waiting popups; false hides it and drops its waiting request.</summary>
    public static Action<bool> Window(Widget window) => on => Appear(window, on, priority: true);
    public static Action<bool> Window(GameWindow window) => Window(window.root);

    private static void Appear(Widget w, bool on, bool priority)
    {
        if (!on) PopupsAndOverlaysManager.Hide(w);
        else if (!w.visible) PopupsAndOverlaysManager.RequestAnAppearence(w, null, priority);
    }

    // ----- HUD buttons -----

    /// <summary>Puts a square button with an icon and a short caption on the HUD's right edge, below the ones already there.</summary>
    public Button AddHudButton(string name, string icon, string captionKey, Action onClick)
    {
        hud ??= FindObjectOfType<HudUI>();
        hud?.Build();
        var canvas = hud?.canvas ?? windowsCanvas!;
        float y = HudButtonTop + hudButtons.Count * (HudButtonSize + HudButtonGap);
        var b = canvas.Add(new Button(name)
        {
            color = new Color(0.12f, 0.06f, 0.20f, 0.88f), pressedColor = new Color(0.25f, 0.14f, 0.36f),
            cornerRadius = 24, borderWidth = 3, borderColor = GameWindow.Gold,
        }).Place(UiAnchor.TopRight, new Vector2(-20, y), new Vector2(HudButtonSize, HudButtonSize));
        b.Add(new Image("Icon", icon) { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.Top, new Vector2(0, 8), new Vector2(54, 54));
        var caption = b.Add(new Label("Caption") { fontSize = 17, color = GameWindow.Gold, autoShrink = true, minFontSize = 10 })
            .Place(UiAnchor.Bottom, new Vector2(0, -4), new Vector2(HudButtonSize - 8, 26));
        Localization.Current.Bind(caption, captionKey);
        b.onClick.AddListener(onClick);
        hudButtons.Add(b);
        return b;
    }

    // ----- the settings window -----

    private void BuildSettingsWindow()
    {
        var w = settingsWindow = new GameWindow(windowsCanvas!, "Settings Window", "MainCanvas_SettingsWindow_Title", TypeOfWindow.Settings);
        soundButton = w.AddButton("MainCanvas_SettingsWindow_SoundOn", () => SetSound(!SoundOn), icon: "sound");
        vibrationButton = w.AddButton("MainCanvas_SettingsWindow_VibrationOn", () => EnableDisableVibration(Vibration.vibrationOff), icon: "vibration");
        w.AddSpace(6);
        w.AddText("MainCanvas_SettingsWindow_Language", fontSize: 28, lines: 1, color: GameWindow.Gold);
        var loc = Localization.Current;
        var buttons = w.AddButtonRow(loc.languages.Select(l => ("MainCanvas_SettingsWindow_Language_" + l, (Action)(() => languageChanger?.ChangeLanguage(l)))).ToArray());
        languageChanger = new LanguageChangerUI(buttons.Select((b, i) => (b, loc.languages[i])).ToArray());
        w.AddSpace(6);
        w.AddText("MainCanvas_SettingsWindow_Credits", fontSize: 20, lines: 3, color: new Color(0.8f, 0.75f, 0.9f));
        // Opened: the toggles show the switches as they are now (the save may have changed them since).
        w.root.visibilityChanged += shown => { if (shown) { RefreshSwitches(); languageChanger.ChangeButtonState(); } };
        RefreshSwitches();
    }

    private static AudioManager? Audio => Singleton<AudioManager>._instance ?? FindObjectOfType<AudioManager>();

    public bool SoundOn => Audio is not { audioOff: true };

    /// <summary>The sound switch: on plays every sound, off silences them.</summary>
    public void SetSound(bool on)
    {
        var audio = Audio;
        if (audio is not null)
        {
            if (on) audio.EnableAllSound();
            else audio.DisableAllSound();
        }
        RefreshSwitches();
    }

    /// <summary>The vibration switch: vibration off := not <paramref name="flag"/>.</summary>
    public void EnableDisableVibration(bool flag)
    {
        Vibration.vibrationOff = !flag;
        RefreshSwitches();
    }

    private void RefreshSwitches()
    {
        if (soundButton?.label is { } s) Localization.Current.Bind(s, SoundOn ? "MainCanvas_SettingsWindow_SoundOn" : "MainCanvas_SettingsWindow_SoundOff");
        if (vibrationButton?.label is { } v) Localization.Current.Bind(v, Vibration.vibrationOff ? "MainCanvas_SettingsWindow_VibrationOff" : "MainCanvas_SettingsWindow_VibrationOn");
        if (soundButton is not null) soundButton.color = SoundOn ? GameWindow.ButtonGreen : new Color(0.45f, 0.30f, 0.50f);
        if (vibrationButton is not null) vibrationButton.color = Vibration.vibrationOff ? new Color(0.45f, 0.30f, 0.50f) : GameWindow.ButtonGreen;
    }

    // ----- the extra spin offer -----

    private void BuildExtraSlotChancePopup()
    {
        var w = extraSlotChancePopup = new GameWindow(popupsCanvas!, "Extra Slot Chance Popup", "MainCanvas_ExtraSlotChancePopup_Title");
        w.AddImage("seven", 110);
        w.AddText("MainCanvas_ExtraSlotChancePopup_Text", lines: 3);
        extraSlotChanceVideoButton = w.AddButton("MainCanvas_ExtraSlotChancePopup_VideoButton", VideoForExtraSlotChance, icon: "video");
    }

    /// <summary>The extra spin's video button: the popup goes, and the slot machine hears that the player wants the video.</summary>
    public void VideoForExtraSlotChance()
    {
        if (extraSlotChancePopup is not null) PopupsAndOverlaysManager.Hide(extraSlotChancePopup.root);
        UiEvents.ClickedVideoForExtraSlotChance.Publish();
    }
}

/// <summary>The language buttons of the settings window: the current language's button is the one that cannot be pressed.</summary>
public sealed class LanguageChangerUI
{
    /// <summary>Each button with the language it selects.</summary>
    public readonly (Button button, string language)[] _buttons;

    public LanguageChangerUI((Button button, string language)[] buttons)
    {
        _buttons = buttons;
        ChangeButtonState();
        // A language chosen elsewhere (a key, a restored choice) shows here too.
        Localization.Current.languageChanged += _ => ChangeButtonState();
    }

    public void ChangeLanguage(string language)
    {
        Localization.Current.SetCurrentLanguageAll(language);
        ChangeButtonState();
    }

    public void ChangeButtonState()
    {
        string current = Localization.Current.CurrentLanguage;
        foreach (var (b, l) in _buttons) b.interactable = l != current;
    }
}
