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
    public Button? retryButton;
    public Label? noticeText;
    private float noticeTimeLeft;

    private static readonly Color dim = new(0f, 0f, 0f, 0.78f);
    private static readonly Color card = new(0.16f, 0.08f, 0.26f, 1f);
    private static readonly Color gold = new(1f, 0.84f, 0.30f);

    protected override void Awake()
    {
        canvas = Runtime.Current.Ui.CreateCanvas("System Popups", UiLayer.Overlay);

        connectionPopup = Modal("Connection Popup", "MainCanvas_ConnectionPopup_Title", "MainCanvas_ConnectionPopup_Text");
        retryButton = connectionPopup.Add(new Button("Retry Button", "")
        {
            color = new Color(0.25f, 0.70f, 0.35f), pressedColor = new Color(0.18f, 0.5f, 0.25f),
            disabledColor = new Color(0.4f, 0.4f, 0.45f), cornerRadius = 28,
        }).Place(UiAnchor.Bottom, new Vector2(0, -36), new Vector2(300, 86));
        retryButton.label!.autoShrink = true;
        Localization.Current.Bind(retryButton.label, retryKey);
        retryButton.onClick.AddListener(() => ServicesEvents.CheckInternetConnection.Publish());

        clockPopup = Modal("Clock Popup", "MainCanvas_AutomaticTimePopup_Title", "MainCanvas_AutomaticTimePopup_Text");

        notice = canvas.Add(new Panel("Save Notice") { color = new Color(0.10f, 0.05f, 0.16f, 0.92f), cornerRadius = 24, borderWidth = 2, borderColor = gold })
            .Place(UiAnchor.Top, new Vector2(0, 200), new Vector2(640, 150)); // four lines: the save notices say what happened and what it means
        notice.raycastTarget = false;
        noticeText = notice.Add(new Label("Save Notice Text", "") { fontSize = 26, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle, wrap = true })
            .Stretch(new UiInsets(16, 8, 16, 8));
        notice.visible = false;
    }

    private Panel Modal(string name, string titleKey, string bodyKey)
    {
        var shade = canvas!.Add(new Panel(name) { color = dim, modal = true }).Stretch();
        var box = shade.Add(new Panel(name + " Card") { color = card, cornerRadius = 32, borderWidth = 3, borderColor = gold })
            .Place(UiAnchor.Center, Vector2.Zero, new Vector2(600, 420));
        var title = box.Add(new Label(name + " Title") { fontSize = 40, color = gold, alignment = TextAlignH.Center, autoShrink = true })
            .Place(UiAnchor.Top, new Vector2(0, 30), new Vector2(560, 56));
        var body = box.Add(new Label(name + " Body") { fontSize = 27, color = Color.White, alignment = TextAlignH.Center, wrap = true, autoShrink = true })
            .Place(UiAnchor.Top, new Vector2(0, 100), new Vector2(540, 180));
        Localization.Current.Bind(title, titleKey);
        Localization.Current.Bind(body, bodyKey);
        shade.visible = false;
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
    }

    protected override void OnDisable()
    {
        UiEvents.CheckInternetConnectionPopupActive.Unlisten(OnConnectionPopup);
        UiEvents.CheckInternetConnectionPopupButtonStateUpdated.Unlisten(OnRetryState);
        UiEvents.AutomaticDateTimePopupActive.Unlisten(OnClockPopup);
        UiEvents.SaveRestoredFromBackupNoticeActive.Unlisten(OnBackupNotice);
        UiEvents.SaveProblemPopupActive.Unlisten(OnSaveProblem);
        UiEvents.SaveProblemPopupTextUpdated.Unlisten(OnSaveProblemText);
    }

    protected override void OnDestroy()
    {
        if (canvas is not null) Runtime.Current.Ui.RemoveCanvas(canvas);
    }

    private void OnConnectionPopup(bool on) => Show(connectionPopup, on);
    public const string retryKey = "MainCanvas_ConnectionPopup_RetryButton", checkingKey = "MainCanvas_ConnectionPopup_Checking";

    /// <summary>The retry button is greyed while a probe runs and says that it is checking.</summary>
    private void OnRetryState(bool interactable)
    {
        if (retryButton?.label is null) return;
        retryButton.interactable = interactable;
        Localization.Current.Bind(retryButton.label, interactable ? retryKey : checkingKey);
    }
    private void OnClockPopup(bool on) => Show(clockPopup, on);

    private void OnBackupNotice(bool on) => ShowNotice(on, "MainCanvas_SaveNotice_RestoredFromBackup", 6f);

    // The writer says what went wrong in its own words (the folder, the disk); without them, the settings are at fault.
    private string? saveProblem;
    private void OnSaveProblemText(string text) { if (!string.IsNullOrWhiteSpace(text)) saveProblem = text; }
    private void OnSaveProblem(bool on) => ShowNotice(on, "MainCanvas_SaveNotice_SettingsInvalid", 12f, saveProblem);

    private void ShowNotice(bool on, string key, float seconds, string? literal = null)
    {
        if (notice is null || noticeText is null) return;
        if (literal is null) Localization.Current.Bind(noticeText, key);
        else
        {
            Localization.Current.Unbind(noticeText);
            noticeText.text = literal;
        }
        notice.visible = on;
        noticeTimeLeft = on ? seconds : 0f;
    }

    protected override void Update()
    {
        if (noticeTimeLeft <= 0f) return;
        noticeTimeLeft -= Time.unscaledDeltaTime;
        if (noticeTimeLeft <= 0f && notice is not null) notice.visible = false;
    }

    /// <summary>True while the connection popup is shown (tests, the host's back key).</summary>
    public bool ConnectionPopupShown => connectionPopup is not null && cards.TryGetValue(connectionPopup, out var s) && s.visible;
    public bool ClockPopupShown => clockPopup is not null && cards.TryGetValue(clockPopup, out var s) && s.visible;
}
