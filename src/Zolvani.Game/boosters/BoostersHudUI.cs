using System.Globalization;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Boosters;

/// <summary>
/// The boosters' part of the heads-up display: the booster button that slides in from the right edge with the offered
/// booster's icon, title, seconds left and bar (a press opens its window); the running booster's countdown with its
/// icon and fill; the piggy button on the hub's row of HUD buttons with "NN%" and its bar. It only listens to display
/// events and publishes presses.
/// </summary>
public sealed class BoostersHudUI : Component
{
    /// <summary>
    /// Null until Build has run; Build and OnEnable take it as the sign that the widgets exist.
    /// </summary>
    public Canvas? canvas;
    /// <summary>
    /// The piggy button, like its bar, stays null when Build got no hub, so its handlers check for
    /// that.
    /// </summary>
    public Button? boosterButton, piggyButton;
    public Panel? countdown;
    public Image? boosterIcon, countdownIcon;
    public Label? boosterTitle, boosterSeconds, countdownText;
    public FillBar? boosterBar, countdownBar, piggyBar;

    /// <summary>Where the button is in its slide: 0 out of sight, 1 fully in.</summary>
    public float slide;
    /// <summary>
    /// The direction of the slide, not its position: true as soon as the enter event comes, while
    /// slide may still be 0.
    /// </summary>
    public bool buttonIn;

    /// <summary>Seconds a slide takes ("booster_in" / "booster_out").</summary>
    public const float slideSeconds = 0.35f;

    /// <summary>The piggy bank is full: its button glows ("CanBreak").</summary>
    public bool canBreak;

    private static readonly Color panelColor = new(0.12f, 0.06f, 0.20f, 0.88f);
    private static readonly Color gold = new(1f, 0.84f, 0.30f);
    private static readonly Color pink = new(1f, 0.55f, 0.70f);
    private const float buttonWidth = 196f, buttonHeight = 124f;
    private static readonly Vector2 buttonHome = new(-16, -36);

    public const string PiggyPercentToken = "piggyPercent";

    /// <summary>Makes the widgets; the piggy button goes on the hub's row of HUD buttons. Later calls do nothing.</summary>
    public void Build(UIManager? hub)
    {
        if (canvas is not null) return;
        canvas = Runtime.Current.Ui.CreateCanvas("Boosters HUD", UiLayer.Hud);

        // In the bottom-right corner, the free roll's counterpart: clear of the heat meter, the reels and the HUD buttons.
        boosterButton = canvas.Add(new Button("Booster Button") { color = panelColor, pressedColor = new Color(0.25f, 0.14f, 0.36f), cornerRadius = 24, borderWidth = 3, borderColor = gold })
            .Place(UiAnchor.BottomRight, OffsetAt(0f), new Vector2(buttonWidth, buttonHeight));
        boosterButton.onClick.AddListener(() => BoostersEvents.ButtonBoostersModalWindowActive.Publish(true));
        boosterIcon = boosterButton.Add(new Image("Booster Button Icon", "boost")).Place(UiAnchor.TopLeft, new Vector2(12, 8), new Vector2(56, 56));
        boosterSeconds = boosterButton.Add(new Label("Booster Button Seconds", "") { fontSize = 30, color = gold, alignment = TextAlignH.Right, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.TopRight, new Vector2(-14, 12), new Vector2(buttonWidth - 90, 48));
        // The title has the width of the panel to itself, shrunk rather than run into the border.
        boosterTitle = boosterButton.Add(new Label("Booster Button Title", "")
            { fontSize = 22, minFontSize = 12, autoShrink = true, wrap = false, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.Bottom, new Vector2(0, -24), new Vector2(buttonWidth - 24, 32));
        boosterBar = boosterButton.Add(new FillBar("Booster Button Bar") { fillColor = gold, cornerRadius = 5 })
            .Place(UiAnchor.Bottom, new Vector2(0, -10), new Vector2(buttonWidth - 28, 10));
        boosterButton.visible = false;

        // Under the heat meter, clear of it and of the machine.
        countdown = canvas.Add(new Panel("Active Booster") { color = panelColor, cornerRadius = 22, borderWidth = 3, borderColor = new Color(0.45f, 0.85f, 1f) })
            .Place(UiAnchor.TopLeft, new Vector2(16, 532), new Vector2(170, 80));
        countdownIcon = countdown.Add(new Image("Active Booster Icon", "boost")).Place(UiAnchor.Left, new Vector2(8, -6), new Vector2(52, 52));
        countdownText = countdown.Add(new Label("Active Booster Seconds", "") { fontSize = 34, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.Right, new Vector2(-8, -6), new Vector2(96, 50));
        countdownBar = countdown.Add(new FillBar("Active Booster Fill") { fillColor = new Color(0.45f, 0.85f, 1f), cornerRadius = 4 })
            .Place(UiAnchor.Bottom, new Vector2(0, -7), new Vector2(150, 9));
        countdown.visible = false;

        if (hub is not null)
        {
            piggyButton = hub.AddHudButton("Piggy Button", "piggy", "Boosters_HUD_PiggyButton", () => BoostersEvents.UserClickedPiggyBankButton.Publish());
            piggyButton.borderColor = pink;
            piggyBar = piggyButton.Add(new FillBar("Piggy Button Bar") { fillColor = pink, cornerRadius = 3 })
                .Place(UiAnchor.Bottom, new Vector2(0, 4), new Vector2(UIManager.HudButtonSize - 16, 7));
        }
        Localization.Current.SetToken(PiggyPercentToken, 0);
    }

    // Slides in from the right edge.
    private static Vector2 OffsetAt(float s) => buttonHome + new Vector2((buttonWidth + 24f) * (1f - s), 0f);

    protected override void OnEnable()
    {
        if (canvas is null) Build(runtime.Services.Get<UIManager>());
        BoostersEvents.BoostersButtonEnter.Listen(OnEnter);
        BoostersEvents.BoostersButtonExit.Listen(OnExit);
        BoostersEvents.BoostersButtonTextUpdated.Listen(OnTitle);
        BoostersEvents.ButtonBoostersIconUpdated.Listen(OnIcon);
        BoostersEvents.BoostersButtonTimeTextUpdated.Listen(OnSeconds);
        BoostersEvents.BoostersTimeBarUpdated.Listen(OnBar);
        BoostersEvents.ActiveButtonBoosterCountDownTimerActive.Listen(OnCountdownActive);
        BoostersEvents.ActiveButtonBoosterCountDownTextUpdated.Listen(OnCountdownText);
        BoostersEvents.ActiveButtonBoosterCountDownFillBarUpdated.Listen(OnCountdownFill);
        BoostersEvents.ActiveButtonBoosterCountDownIconUpdated.Listen(OnCountdownIcon);
        BoostersEvents.CanBreakPiggy.Listen(OnCanBreak);
        BoostersEvents.PiggyBankButtonPercentTextUpdated.Listen(OnPiggyPercent);
        BoostersEvents.PiggyBankButtonBarFillUpdated.Listen(OnPiggyFill);
        if (canvas is not null) canvas.visible = true;
    }

    protected override void OnDisable()
    {
        BoostersEvents.BoostersButtonEnter.Unlisten(OnEnter);
        BoostersEvents.BoostersButtonExit.Unlisten(OnExit);
        BoostersEvents.BoostersButtonTextUpdated.Unlisten(OnTitle);
        BoostersEvents.ButtonBoostersIconUpdated.Unlisten(OnIcon);
        BoostersEvents.BoostersButtonTimeTextUpdated.Unlisten(OnSeconds);
        BoostersEvents.BoostersTimeBarUpdated.Unlisten(OnBar);
        BoostersEvents.ActiveButtonBoosterCountDownTimerActive.Unlisten(OnCountdownActive);
        BoostersEvents.ActiveButtonBoosterCountDownTextUpdated.Unlisten(OnCountdownText);
        BoostersEvents.ActiveButtonBoosterCountDownFillBarUpdated.Unlisten(OnCountdownFill);
        BoostersEvents.ActiveButtonBoosterCountDownIconUpdated.Unlisten(OnCountdownIcon);
        BoostersEvents.CanBreakPiggy.Unlisten(OnCanBreak);
        BoostersEvents.PiggyBankButtonPercentTextUpdated.Unlisten(OnPiggyPercent);
        BoostersEvents.PiggyBankButtonBarFillUpdated.Unlisten(OnPiggyFill);
    }

    /// <summary>
    /// Shown at once, still at its old offset, so that the whole slide can be seen.
    /// </summary>
    private void OnEnter() { buttonIn = true; if (boosterButton is not null) boosterButton.visible = true; }
    /// <summary>
    /// Leaves the button visible; Update hides it when the slide is back at 0.
    /// </summary>
    private void OnExit() => buttonIn = false;
    /// <summary>
    /// Receives a translation key, not finished text.
    /// </summary>
    private void OnTitle(string key) => Localization.Current.Bind(boosterTitle!, key);
    private void OnIcon(Sprite icon) => boosterIcon!.sprite = icon.name;
    private void OnSeconds(int s) => boosterSeconds!.text = s.ToString(CultureInfo.InvariantCulture) + " s";
    private void OnBar(float f) => boosterBar!.fill = f;
    private void OnCountdownActive(bool on) => countdown!.visible = on;
    private void OnCountdownText(int s) => countdownText!.text = s.ToString(CultureInfo.InvariantCulture);
    private void OnCountdownFill(float f) => countdownBar!.fill = f;
    private void OnCountdownIcon(Sprite icon) => countdownIcon!.sprite = icon.name;
    /// <summary>
    /// Writes no label itself: the percent reaches the text through the localization token.
    /// </summary>
    private void OnPiggyPercent(int p) => Localization.Current.SetToken(PiggyPercentToken, p);
    private void OnPiggyFill(float f) { if (piggyBar is not null) piggyBar.fill = f; }
    private void OnCanBreak(bool on)
    {
        canBreak = on;
        if (piggyButton is not null) piggyButton.borderColor = on ? gold : pink;
    }

    // Real time: the button slides in and out while the table is paused too.
    protected override void Update()
    {
        if (boosterButton is null) return;
        float target = buttonIn ? 1f : 0f;
        // Exact comparison works because the clamping below ends on exactly 0 or 1.
        if (slide == target) return;
        float step = Time.unscaledDeltaTime / slideSeconds;
        // Starts from the current position, so an exit at 0.6 turns back from there and takes 0.6
        // × 0.35 = 0.21 s.
        slide = buttonIn ? MathF.Min(1f, slide + step) : MathF.Max(0f, slide - step);
        // Smoothstep, slow at both ends: 0.25 gives 0.0625 × 2.5 ≈ 0.156, and 0.5 stays 0.5. The
        // slide itself stays linear, which keeps the timing and the end test simple.
        float eased = slide * slide * (3f - 2f * slide);
        boosterButton.offset = OffsetAt(eased);
        if (slide == 0f) boosterButton.visible = false;
    }

    protected override void OnDestroy()
    {
        if (canvas is not null) Runtime.Current.Ui.RemoveCanvas(canvas);
    }
}
