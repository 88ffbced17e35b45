using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Ui.Audio;
using Zolvani.Platform;
using Quillo.Rembry;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Ui;

/// <summary>
/// The UI hub: turns display events into widget changes and the player's presses into events. It holds no game
/// logic; each row is one subscription, made once when the hub is first enabled and never removed.
/// <para><b>Adding a row</b> is one line in the owning feature's UI setup, the event on the left, what it changes on
/// the right: <c>PlayfieldEvents.TokensInQueueTextUpdated.Listen(UIManager.Text(label, UiFormats.Times));</c> (a float payload
/// names its type: <c>UIManager.Text&lt;float&gt;(label, UiFormats.TwoDecimals)</c>). The other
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

    /// <summary>Said when a page cannot be opened (no browser): its address, to type in elsewhere.</summary>
    public GameWindow? linkNotice;
    public Label? linkNoticeAddress;

    /// <summary>The F3 test overlay; the scene gives it the coins' node.</summary>
    public Display_info? displayInfo;
    public Button? soundButton, vibrationButton, offlineButton, extraSlotChanceVideoButton;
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
        BuildLinkNotice();
        BuildExtraSlotChancePopup();
        displayInfo = gameObject.AddComponent<Display_info>();
        AddHudButton("Settings Button", "gear", "MainCanvas_HUD_SettingsButton", () => UiEvents.SettingsWindowActive.Publish(true));
    }

    protected override void OnEnable()
    {
        if (subscribed) return;
        subscribed = true;
        runtime.Services.Get(ref hud);
        if (hud is { } h)
        {
            h.Build();
            tokensPulse = new CounterPulse(h.tokensPanel!);
            moneyPulse = new CounterPulse(h.moneyPanel!);
            EconomyEvents.TokensBalanceUpdated.Listen(Pulsing<int>(tokensPulse, Text(h.tokensText!, UiFormats.Balance)));
            EconomyEvents.MoneyBalanceUpdated.Listen(Pulsing<float>(moneyPulse, Text<float>(h.moneyText!, UiFormats.MoneyBalance)));
            PlayfieldEvents.AvailableCoinsTextUpdated.Listen(Text(h.supplyText!, UiFormats.Decimal));
            PlayfieldEvents.NextCoinSlotBoxTextUpdated.Listen(s => Localization.Current.SetToken(HudUI.NextTokenPlaceholder, s));
            PlayfieldEvents.NextCoinTextActive.Listen(Show(h.nextCoinText!));
            PlayfieldEvents.TokensInQueueTextUpdated.Listen(Text(h.tokensQueueText!, UiFormats.Times));
            PlayfieldEvents.MoneyInQueueTextUpdated.Listen(Text(h.moneyQueueText!, UiFormats.Times));
            PlayfieldEvents.TokensInQueueCounterPopupActive.Listen(Show(h.tokensQueuePopup!));
            PlayfieldEvents.MoneyInQueueCounterPopupActive.Listen(Show(h.moneyQueuePopup!));
            UiEvents.PauseIndicatorActive.Listen(Show(h.pauseIndicator!));
            SlotsEvents.FreeThreeSevensRollTimeRemainingTextUpdated.Listen(h.ShowFreeRollTimeLeft);
            SlotsEvents.FreeThreeSevensRollAvailableActive.Listen(h.ShowFreeRollAvailable);
        }
        UiEvents.SettingsWindowActive.Listen(Window(settingsWindow!));
        SlotsEvents.ExtraSlotChancePopupActive.Listen(Popup(extraSlotChancePopup!));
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

    /// <summary>The token and money counters' pulse when their value changes.</summary>
    public CounterPulse? tokensPulse, moneyPulse;

    /// <summary>A row that also pulses its counter.</summary>
    public static Action<T> Pulsing<T>(CounterPulse pulse, Action<T> row) => v =>
    {
        row(v);
        pulse.Start();
    };

    // Real time: the counters count up while a window holds the table, too.
    protected override void Update()
    {
        tokensPulse?.Update(Time.unscaledDeltaTime);
        moneyPulse?.Update(Time.unscaledDeltaTime);
    }

    /// <summary>The label shows the value in its format; a change of language writes the last value again (German writes 3,50).</summary>
    public static Action<int> Text(Label label, Func<int, string> format) => Text<int>(label, format);

    /// <summary>For other payloads, named: <c>Text&lt;float&gt;(label, UiFormats.TwoDecimals)</c> (a float formatter would also take ints).</summary>
    public static Action<T> Text<T>(Label label, Func<T, string> format)
    {
        bool shown = false;
        T last = default!;
        Localization.Current.languageChanged += _ => { if (shown && !label.isDestroyed) label.text = format(last); };
        return v =>
        {
            last = v;
            shown = true;
            label.text = format(v);
        };
    }
    public static Action<string> Text(Label label) => v => label.text = v ?? "";

    /// <summary>The label shows the text of the translation key the event carries.</summary>
    public static Action<string> Key(Label label) => k => Localization.Current.Bind(label, k ?? "");

    public static Action<bool> Show(Widget widget) => on => widget.visible = on;
    public static Action<float> Fill(FillBar bar) => f => bar.fill = f;
    public static Action<bool> Interactable(Widget control) => on => control.interactable = on;

    /// <summary>True asks the queue for the popup (after the ones waiting); false hides it and drops its waiting request.</summary>
    public static Action<bool> Popup(Widget popup) => on => Appear(popup, on, priority: false);
    public static Action<bool> Popup(GameWindow popup) => Popup(popup.root);

    /// <summary>True shows the popup at once over what the queue shows (the answer to a press in an open window); false hides it.</summary>
    public static Action<bool> Over(GameWindow popup) => on =>
    {
        if (on) PopupsAndOverlaysManager.ShowOver(popup.root);
        else PopupsAndOverlaysManager.Hide(popup.root);
    };

    /// <summary>True asks the queue for the window ahead of waiting popups; false hides it and drops its waiting request.</summary>
    public static Action<bool> Window(Widget window) => on => Appear(window, on, priority: true);
    public static Action<bool> Window(GameWindow window) => Window(window.root);

    private static void Appear(Widget w, bool on, bool priority)
    {
        if (!on) PopupsAndOverlaysManager.Hide(w);
        // Asked again while it shows or waits: it shows once, not once per ask.
        else if (!w.visible && PopupsAndOverlaysManager.Instance is { } q && !q.IsWaiting(w)) q.Request(w, null, priority);
    }

    // ----- HUD buttons -----

    /// <summary>Puts a square button with an icon and a short caption on the HUD's right edge, below the ones already there.</summary>
    public Button AddHudButton(string name, string icon, string captionKey, Action onClick)
    {
        runtime.Services.Get(ref hud);
        hud?.Build();
        var canvas = hud?.canvas ?? windowsCanvas!;
        float y = HudButtonTop + hudButtons.Count * (HudButtonSize + HudButtonGap);
        var b = canvas.Add(HudButtonFace(name, icon, captionKey))
            .Place(UiAnchor.TopRight, new Vector2(-20, y), new Vector2(HudButtonSize, HudButtonSize));
        b.onClick.AddListener(onClick);
        hudButtons.Add(b);
        return b;
    }

    /// <summary>
    /// A HUD button's face (frame, icon, caption), <paramref name="scale"/> times the HUD's size and not yet placed: the
    /// HUD's buttons, and their pictures where the tutorial explains one.
    /// </summary>
    public static Button HudButtonFace(string name, string icon, string captionKey, float scale = 1f)
    {
        float size = HudButtonSize * scale;
        var b = new Button(name)
        {
            color = new Color(0.12f, 0.06f, 0.20f, 0.88f), pressedColor = new Color(0.25f, 0.14f, 0.36f),
            cornerRadius = 24 * scale, borderWidth = 3 * scale, borderColor = GameWindow.Gold, size = new Vector2(size, size),
        };
        b.Add(new Image("Icon", icon) { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.Top, new Vector2(0, 8 * scale), new Vector2(54 * scale, 54 * scale));
        var caption = b.Add(new Label("Caption") { fontSize = 17 * scale, color = GameWindow.Gold, autoShrink = true, minFontSize = 10 * scale })
            .Place(UiAnchor.Bottom, new Vector2(0, -4 * scale), new Vector2(size - 8 * scale, 26 * scale));
        Localization.Current.Bind(caption, captionKey);
        return b;
    }

    /// <summary>
    /// A "new" marker in the corner of a HUD button, hidden until its event: <c>PlayfieldEvents.AddCatToInventoryNewIcon.Listen(UIManager.Mark(m, true))</c>
    /// shows it, <c>CatsEvents.CatInventoryOpened.Listen(UIManager.Mark(m, false))</c> hides it.
    /// </summary>
    public static Panel AddMarker(Button hudButton)
    {
        var marker = hudButton.Add(new Panel(hudButton.name + " New") { color = new Color(0.92f, 0.18f, 0.25f), cornerRadius = 13, borderWidth = 2, borderColor = Color.White, raycastTarget = false })
            .Place(UiAnchor.TopRight, new Vector2(6, -6), new Vector2(26, 26));
        marker.Add(new Label("Mark", "!") { fontSize = 20, color = Color.White }).Stretch();
        marker.visible = false;
        return marker;
    }

    /// <summary>A row for an event without payload that shows (or hides) a widget.</summary>
    public static Action Mark(Widget widget, bool shown) => () => widget.visible = shown;

    // ----- the settings window -----

    private void BuildSettingsWindow()
    {
        var w = settingsWindow = new GameWindow(windowsCanvas!, "Settings Window", "MainCanvas_SettingsWindow_Title", TypeOfWindow.Settings);
        soundButton = w.AddButton("MainCanvas_SettingsWindow_SoundOn", () => SetSound(!SoundOn), icon: "sound");
        vibrationButton = w.AddButton("MainCanvas_SettingsWindow_VibrationOn", () => EnableDisableVibration(Vibration.vibrationOff), icon: "vibration");
        offlineButton = w.AddButton("MainCanvas_SettingsWindow_OfflineOff", () => SetOfflinePlay(!Services.OfflinePlay.Chosen));
        w.AddSpace(6);
        w.AddText("MainCanvas_SettingsWindow_Language", fontSize: 28, lines: 1, color: GameWindow.Gold);
        var loc = Localization.Current;
        var buttons = w.AddButtonRow(loc.languages.Select(l => ("MainCanvas_SettingsWindow_Language_" + l, (Action)(() => languageChanger?.ChangeLanguage(l)))).ToArray());
        languageChanger = new LanguageChangerUI(buttons.Select((b, i) => (b, loc.languages[i])).ToArray());
        w.AddSpace(6);
        w.AddText("MainCanvas_SettingsWindow_Credits", fontSize: 20, lines: 3, color: new Color(0.8f, 0.75f, 0.9f));
        var links = w.AddButtonRow(("MainCanvas_SettingsWindow_CreditsButton", OpenVectorPikCredits), ("MainCanvas_SettingsWindow_LicenceButton", OpenAttributionStatement));
        foreach (var link in links) link.color = new Color(0.30f, 0.22f, 0.48f);
        // Opened: the toggles show the switches as they are now (the save may have changed them since).
        w.root.visibilityChanged += shown => { if (shown) { RefreshSwitches(); languageChanger.ChangeButtonState(); } };
        RefreshSwitches();
    }

    private static AudioManager? Audio => AudioManager.Existing;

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

    /// <summary>The "play offline" switch: remembered; turned off, the connection is checked again at once.</summary>
    public void SetOfflinePlay(bool offline)
    {
        Services.OfflinePlay.Choose(offline);
        RefreshSwitches();
    }

    private void RefreshSwitches()
    {
        bool offline = Services.OfflinePlay.On;
        if (offlineButton?.label is { } o) Localization.Current.Bind(o, offline ? "MainCanvas_SettingsWindow_OfflineOn" : "MainCanvas_SettingsWindow_OfflineOff");
        if (offlineButton is not null)
        {
            offlineButton.color = offline ? GameWindow.ButtonGreen : new Color(0.45f, 0.30f, 0.50f);
            // Offline by the deployment (ZOLVANI_OFFLINE): the player's switch cannot bring it online.
            offlineButton.interactable = !Quillo.Rembry.GameConfig.Current.offline;
        }
        if (soundButton?.label is { } s) Localization.Current.Bind(s, SoundOn ? "MainCanvas_SettingsWindow_SoundOn" : "MainCanvas_SettingsWindow_SoundOff");
        if (vibrationButton?.label is { } v) Localization.Current.Bind(v, Vibration.vibrationOff ? "MainCanvas_SettingsWindow_VibrationOff" : "MainCanvas_SettingsWindow_VibrationOn");
        if (soundButton is not null) soundButton.color = SoundOn ? GameWindow.ButtonGreen : new Color(0.45f, 0.30f, 0.50f);
        if (vibrationButton is not null) vibrationButton.color = Vibration.vibrationOff ? new Color(0.45f, 0.30f, 0.50f) : GameWindow.ButtonGreen;
    }

    /// <summary>Opens the licence-attribution page (a setting) in the browser; only an http(s) address is ever opened.</summary>
    public void OpenAttributionStatement() => OpenPage(GameConfig.Current.licenceUrl);

    /// <summary>Opens the credits page (a setting) in the browser; only an http(s) address is ever opened.</summary>
    public void OpenVectorPikCredits() => OpenPage(GameConfig.Current.creditsUrl);

    /// <summary>Opens a web page; when no browser takes it, says so on screen with the address, so the player can type it in.</summary>
    public bool OpenPage(string? url)
    {
        if (OpenLink(url)) return true;
        if (WebAddresses.AsWebAddress(url) is { } web && linkNotice is not null && linkNoticeAddress is not null)
        {
            linkNoticeAddress.text = web.AbsoluteUri;
            // The answer to a press in the open settings window: over it at once, not queued behind it.
            PopupsAndOverlaysManager.ShowOver(linkNotice.root);
        }
        return false;
    }

    private void BuildLinkNotice()
    {
        var w = linkNotice = new GameWindow(popupsCanvas!, "Link Notice", "MainCanvas_LinkNotice_Title", width: 560f);
        w.AddText("MainCanvas_LinkNotice_Text", fontSize: 26, lines: 2);
        linkNoticeAddress = w.AddValue("", fontSize: 26, lines: 2, color: GameWindow.Gold);
        w.AddButton("MainCanvas_LinkNotice_OkButton", () => w.Close());
    }

    /// <summary>Opens <paramref name="url"/> when it is an http(s) address; false (and logged) otherwise.</summary>
    public static bool OpenLink(string? url)
    {
        if (WebAddresses.AsWebAddress(url) is not { } web)
        {
            EngineLog.Warning($"Not a web address, not opened: '{LogText.Shorten(url ?? "")}'.");
            return false;
        }
        var opener = Runtime.Current.Services.Get<IUrlOpener>() ?? new SystemBrowser();
        return opener.Open(web);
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
        SlotsEvents.ClickedVideoForExtraSlotChance.Publish();
    }
}

/// <summary>
/// A counter's pulse when its value changes: its container grows to 1.2 over 0.25 s and back to 1 over 0.25 s;
/// changes during a pulse start no other (the text still follows every change).
/// </summary>
public sealed class CounterPulse(Widget container)
{
    public const float PeakScale = 1.2f, HalfSeconds = 0.25f;
    public readonly Widget container = container;
    private float elapsed = -1f;

    /// <summary>A pulse is running (the counter's animating flag).</summary>
    public bool isAnimating => elapsed >= 0f;

    public void Start()
    {
        if (isAnimating) return;
        elapsed = 0f;
    }

    public void Update(float dt)
    {
        if (!isAnimating) return;
        elapsed += dt;
        float t = elapsed / HalfSeconds;
        float s = t < 1f ? 1f + (PeakScale - 1f) * t : t < 2f ? PeakScale - (PeakScale - 1f) * (t - 1f) : 1f;
        container.scale = new Vector2(s, s);
        if (t >= 2f) elapsed = -1f;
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

    /// <summary>Dark on the chosen button's light face.</summary>
    public static readonly Color SelectedCaption = new(0.30f, 0.14f, 0.04f);

    public void ChangeLanguage(string language)
    {
        Localization.Current.SetCurrentLanguageAll(language);
        ChangeButtonState();
    }

    public void ChangeButtonState()
    {
        string current = Localization.Current.CurrentLanguage;
        // The language shown is the one button not to press; it looks chosen, not switched off.
        foreach (var (b, l) in _buttons)
        {
            b.interactable = l != current;
            b.selected = l == current;
            if (b.label is { } caption) caption.color = b.selected ? SelectedCaption : Color.White;
        }
    }
}
