using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Services;

namespace Zolvani.Game.Ui;

/// <summary>
/// The system popups over everything else: no internet connection (with a retry button, greyed
/// while a probe runs), the automatic date-and-time setting switched off, and a short notice when a
/// damaged save was replaced by its backup. Driven by display events only.
/// </summary>
public sealed class SystemPopupsUI : Component
{
    public Canvas? canvas;
    public Panel? connectionPopup, clockPopup, notice;
    public Button? retryButton, offlineButton;
    /// <summary>Under the connection popup's text: checking now, or when the last check failed.</summary>
    public Label? connectionStatus;
    public Label? noticeText;
    /// <summary>
    /// Seconds left for the notice; at zero or below no countdown is running.
    /// </summary>
    private float noticeTimeLeft;

    private static readonly Color dim = new(0f, 0f, 0f, 0.78f);
    private static readonly Color card = new(0.16f, 0.08f, 0.26f, 1f);
    private static readonly Color gold = new(1f, 0.84f, 0.30f);

    protected override void Awake()
    {
        canvas = Runtime.Current.Ui.CreateCanvas("System Popups", UiLayer.Overlay);

        connectionPopup = Modal("Connection Popup", "MainCanvas_ConnectionPopup_Title", "MainCanvas_ConnectionPopup_Text");
        connectionPopup.Place(UiAnchor.Center, Vector2.Zero, new Vector2(600, 500));
        connectionStatus = connectionPopup.Add(new Label("Connection Status", "") { fontSize = 24, color = gold, alignment = TextAlignH.Center, wrap = true, autoShrink = true })
            .Place(UiAnchor.Top, new Vector2(0, 292), new Vector2(540, 64));
        retryButton = connectionPopup.Add(new Button("Retry Button", "")
        {
            color = new Color(0.25f, 0.70f, 0.35f), pressedColor = new Color(0.18f, 0.5f, 0.25f),
            disabledColor = new Color(0.4f, 0.4f, 0.45f), cornerRadius = 28,
        }).Place(UiAnchor.BottomLeft, new Vector2(30, -34), new Vector2(255, 86));
        retryButton.label!.autoShrink = true;
        Localization.Current.Bind(retryButton.label, retryKey);
        retryButton.onClick.AddListener(() => ServicesEvents.CheckInternetConnection.Publish());
        offlineButton = connectionPopup.Add(new Button("Play Offline Button", "")
        {
            color = new Color(0.45f, 0.30f, 0.50f), pressedColor = new Color(0.32f, 0.2f, 0.36f), cornerRadius = 28,
        }).Place(UiAnchor.BottomRight, new Vector2(-30, -34), new Vector2(255, 86));
        offlineButton.label!.autoShrink = true;
        Localization.Current.Bind(offlineButton.label, offlineKey);
        offlineButton.onClick.AddListener(() => OfflinePlay.Choose(true));

        clockPopup = Modal("Clock Popup", "MainCanvas_AutomaticTimePopup_Title", "MainCanvas_AutomaticTimePopup_Text");

        notice = canvas.Add(new Panel("Save Notice") { color = new Color(0.10f, 0.05f, 0.16f, 0.92f), cornerRadius = 24, borderWidth = 2, borderColor = gold })
            .Place(UiAnchor.Top, new Vector2(0, 200), new Vector2(640, 150)); // four lines: the save notices say what happened and what it means
        notice.raycastTarget = false;
        noticeText = notice.Add(new Label("Save Notice Text", "") { fontSize = 26, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle, wrap = true })
            .Stretch(new UiInsets(16, 8, 16, 8));
        notice.visible = false;
    }

    /// <summary>
    /// Returns the card rather than the shade, so that the caller can add to it, as Awake does with
    /// the retry button.
    /// </summary>
    private Panel Modal(string name, string titleKey, string bodyKey)
    {
        var shade = canvas!.Add(new Panel(name) { color = dim, modal = true }).Stretch();
        var box = shade.Add(new Panel(name + " Card") { color = card, cornerRadius = 32, borderWidth = 3, borderColor = gold })
            .Place(UiAnchor.Center, Vector2.Zero, new Vector2(600, 420));
        var title = box.Add(new Label(name + " Title") { fontSize = 40, color = gold, alignment = TextAlignH.Center, autoShrink = true })
            .Place(UiAnchor.Top, new Vector2(0, 30), new Vector2(560, 56));
        // The title takes 30 to 86 from the card's top and the body 100 to 280. The retry button
        // starts at 420 - 36 - 86 = 298, so a much taller body would run into it.
        var body = box.Add(new Label(name + " Body") { fontSize = 27, color = Color.White, alignment = TextAlignH.Center, wrap = true, autoShrink = true })
            .Place(UiAnchor.Top, new Vector2(0, 100), new Vector2(540, 180));
        Localization.Current.Bind(title, titleKey);
        Localization.Current.Bind(body, bodyKey);
        shade.visible = false;
        // Without this entry Show would switch only the card, and the shade around it would stay
        // hidden.
        cards[box] = shade;
        return box;
    }

    // Each popup's card and the modal shade that shows and hides it.
    private readonly Dictionary<Panel, Panel> cards = new();

    private void Show(Panel? card, bool on)
    {
        if (card is null) return;
        if (cards.TryGetValue(card, out var shade)) shade.visible = on;
        else card.visible = on;
    }

    protected override void OnEnable()
    {
        UiEvents.CheckInternetConnectionPopupActive.Listen(OnConnectionPopup);
        UiEvents.CheckInternetConnectionPopupButtonStateUpdated.Listen(OnRetryState);
        UiEvents.AutomaticDateTimePopupActive.Listen(OnClockPopup);
        UiEvents.SaveRestoredFromBackupNoticeActive.Listen(OnBackupNotice);
        UiEvents.SaveProblemPopupActive.Listen(OnSaveProblem);
        UiEvents.SaveProblemPopupTextUpdated.Listen(OnSaveProblemText);
        UiEvents.OfferWallWindowActive.Listen(OnOfferWallAsked);
    }

    protected override void OnDisable()
    {
        UiEvents.CheckInternetConnectionPopupActive.Unlisten(OnConnectionPopup);
        UiEvents.CheckInternetConnectionPopupButtonStateUpdated.Unlisten(OnRetryState);
        UiEvents.AutomaticDateTimePopupActive.Unlisten(OnClockPopup);
        UiEvents.SaveRestoredFromBackupNoticeActive.Unlisten(OnBackupNotice);
        UiEvents.SaveProblemPopupActive.Unlisten(OnSaveProblem);
        UiEvents.SaveProblemPopupTextUpdated.Unlisten(OnSaveProblemText);
        UiEvents.OfferWallWindowActive.Unlisten(OnOfferWallAsked);
    }

    // The partner games need the internet: while playing offline the wall stays closed and the player is told why.
    private void OnOfferWallAsked(bool open)
    {
        if (open && OfflinePlay.On) ShowNotice(true, offerWallOfflineKey, 6f);
    }

    protected override void OnDestroy()
    {
        if (canvas is not null) Runtime.Current.Ui.RemoveCanvas(canvas);
    }

    private void OnConnectionPopup(bool on) => Show(connectionPopup, on);

    public const string retryKey = "MainCanvas_ConnectionPopup_RetryButton", checkingKey = "MainCanvas_ConnectionPopup_Checking",
        offlineKey = "MainCanvas_ConnectionPopup_OfflineButton", failedKey = "MainCanvas_ConnectionPopup_Failed",
        offerWallOfflineKey = "MainCanvas_OfflineNotice_OfferWall";

    /// <summary>A check reads as a check: "Checking…" stays at least this long, even when the answer comes at once.</summary>
    public const float checkingSeconds = 1f;

    private float checkingSince = -1f;
    private bool answerWaiting;

    /// <summary>
    /// The retry button is greyed while a probe runs, and the popup says that it is checking; when the answer is
    /// still no connection it says so, with the time of the attempt, so a retry that failed at once is seen to have tried.
    /// </summary>
    private void OnRetryState(bool interactable)
    {
        if (retryButton?.label is null) return;
        if (!interactable)
        {
            checkingSince = Time.unscaledTime;
            answerWaiting = false;
            retryButton.interactable = false;
            Localization.Current.Bind(retryButton.label, checkingKey);
            if (connectionStatus is not null) Localization.Current.Bind(connectionStatus, checkingKey);
            return;
        }
        answerWaiting = true;
    }

    private void ShowCheckAnswer()
    {
        answerWaiting = false;
        if (retryButton?.label is null) return;
        retryButton.interactable = true;
        Localization.Current.Bind(retryButton.label, retryKey);
        if (connectionStatus is null) return;
        if (ConnectionPopupShown)
            Localization.Current.Bind(connectionStatus, failedKey).Set("time", DateTime.Now.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        else Localization.Current.Bind(connectionStatus, "");
    }
    private void OnClockPopup(bool on) => Show(clockPopup, on);

    private void OnBackupNotice(bool on) => ShowNotice(on, "MainCanvas_SaveNotice_RestoredFromBackup", 6f);

    // The writer says what went wrong in its own words (the folder, the disk); without them, the settings are at fault.
    private string? saveProblem;
    /// <summary>
    /// Stores the text and shows nothing, so it must arrive before SaveProblemPopupActive to appear
    /// in that notice. Blank text is ignored and leaves the earlier one in place.
    /// </summary>
    private void OnSaveProblemText(string text) { if (!string.IsNullOrWhiteSpace(text)) saveProblem = text; }
    private void OnSaveProblem(bool on) => ShowNotice(on, "MainCanvas_SaveNotice_SettingsInvalid", 12f, saveProblem);

    /// <summary>
    /// The latest call wins: a save problem 2 s into a backup notice replaces its text and turns
    /// the remaining 4 s into 12.
    /// </summary>
    private void ShowNotice(bool on, string key, float seconds, string? literal = null)
    {
        if (notice is null || noticeText is null) return;
        if (literal is null) Localization.Current.Bind(noticeText, key);
        else
        {
            // An earlier notice may have bound the label to a key; that binding is dropped before
            // the literal is written.
            Localization.Current.Unbind(noticeText);
            noticeText.text = literal;
        }
        notice.visible = on;
        noticeTimeLeft = on ? seconds : 0f;
    }

    protected override void Update()
    {
        if (answerWaiting && Time.unscaledTime - checkingSince >= checkingSeconds) ShowCheckAnswer();
        if (noticeTimeLeft <= 0f) return;
        noticeTimeLeft -= Time.unscaledDeltaTime;
        if (noticeTimeLeft <= 0f && notice is not null) notice.visible = false;
    }

    /// <summary>True while the connection popup is shown (tests, the host's back key).</summary>
    public bool ConnectionPopupShown => connectionPopup is not null && cards.TryGetValue(connectionPopup, out var s) && s.visible;
    /// <summary>
    /// Reads the shade, because Show leaves the card's own flag alone.
    /// </summary>
    public bool ClockPopupShown => clockPopup is not null && cards.TryGetValue(clockPopup, out var s) && s.visible;
}
