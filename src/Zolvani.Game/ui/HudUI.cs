using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Ui.Effects;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Ui;

/// <summary>
/// The heads-up display over the table: the token and money counters, the token supply with the
/// countdown to the next token, the coin-rain queue counters, the free three-sevens roll, and the widgets of the
/// queued-spins badge (the slots UI fills them). It builds the widgets and plays their own motions (the supply box's
/// shake); the UI hub's rows (<see cref="UIManager"/>) put the display events into them. Game logic never touches them.
/// </summary>
public sealed class HudUI : Component
{
    public Canvas? canvas;
    public Label? tokensText, moneyText, supplyText, supplyLabel, nextCoinText, outOfTokensText, tokensQueueText, moneyQueueText, slotsQueueText, pauseText;
    public Panel? tokensPanel, moneyPanel, supplyPanel, tokensQueuePopup, moneyQueuePopup, slotsQueueIcon, pauseIndicator, outOfTokensNotice;

    /// <summary>The free three-sevens roll: its countdown while it cools down, its ready sign once it is due.</summary>
    public Panel? freeRollPanel, freeRollCoolDown, freeRollAvailable;
    public Label? freeRollTimeText, freeRollAvailableText;
    public TextBinding? freeRollTimeBinding;
    public Image? tokenIcon, moneyIcon, supplyIcon;

    /// <summary>Seconds left of the supply box's shake and of the out-of-tokens line after a tap with none left.</summary>
    public float supplyShakeLeft, outOfTokensLeft;

    public const float supplyShakeSeconds = 0.45f, outOfTokensSeconds = 2.2f;
    private static readonly Vector2 supplyHome = new(0, -36);

    /// <summary>The collection particles: they fly to the counters shown here.</summary>
    public ParticlesManager? particles;

    private static readonly Color panelColor = new(0.12f, 0.06f, 0.20f, 0.82f);
    private static readonly Color gold = new(1f, 0.84f, 0.30f);
    private static readonly Color green = new(0.45f, 0.95f, 0.55f);

    protected override void Awake() => Build();

    /// <summary>
    /// Makes the widgets; the scene calls it while it is built, so that the components it hands HUD widgets to
    /// (the queued-spins badge of the slots UI) get real ones. Later calls do nothing.
    /// </summary>
    public void Build()
    {
        if (canvas is not null) return;
        canvas = Runtime.Current.Ui.CreateCanvas("HUD", UiLayer.Hud);

        tokensPanel = Counter("Tokens Counter", UiAnchor.TopLeft, new Vector2(20, 24), "coin", gold, out tokensText, out tokenIcon);
        moneyPanel = Counter("Money Counter", UiAnchor.TopRight, new Vector2(-20, 24), "money", green, out moneyText, out moneyIcon);
        tokensText.text = "0";
        moneyText.text = "0.00";

        supplyPanel = canvas.Add(new Panel("Token Supply") { color = panelColor, cornerRadius = 26, borderWidth = 3, borderColor = gold })
            .Place(UiAnchor.Bottom, supplyHome, new Vector2(250, 124));
        supplyLabel = supplyPanel.Add(new Label("Supply Label") { fontSize = 19, color = gold, alignment = TextAlignH.Center, autoShrink = true })
            .Place(UiAnchor.Top, new Vector2(0, 8), new Vector2(236, 24));
        var loc = Localization.Current;
        loc.Bind(supplyLabel, "PusherMachine_TokensCounter_Title");
        supplyIcon = supplyPanel.Add(new Image("Supply Icon", "token")).Place(UiAnchor.Left, new Vector2(26, -2), new Vector2(50, 50));
        supplyText = supplyPanel.Add(new Label("Supply Count", "40") { fontSize = 50, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.Center, new Vector2(24, -2), new Vector2(150, 56));
        nextCoinText = supplyPanel.Add(new Label("Next Coin", "") { fontSize = 24, color = gold, alignment = TextAlignH.Center, autoShrink = true })
            .Place(UiAnchor.Bottom, new Vector2(0, -8), new Vector2(236, 30));
        loc.Bind(nextCoinText, NextTokenKey);
        nextCoinText.visible = false;
        outOfTokensNotice = canvas.Add(new Panel("Out Of Tokens") { color = new Color(0.05f, 0.02f, 0.08f, 0.88f), cornerRadius = 24, borderWidth = 2, borderColor = new Color(1f, 0.55f, 0.45f) })
            .Place(UiAnchor.Bottom, supplyHome + new Vector2(0, -138), new Vector2(560, 56));
        outOfTokensNotice.raycastTarget = false;
        outOfTokensText = outOfTokensNotice.Add(new Label("Out Of Tokens Text")
            { fontSize = 28, color = new Color(1f, 0.62f, 0.52f), alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle, autoShrink = true })
            .Stretch(new UiInsets(12, 4, 12, 4));
        loc.Bind(outOfTokensText, "PusherMachine_OutOfTokensNotice");
        outOfTokensNotice.visible = false;

        tokensQueuePopup = QueuePopup("Tokens Queue", new Vector2(20, 120), "coin", gold, out tokensQueueText);
        moneyQueuePopup = QueuePopup("Money Queue", new Vector2(-20, 120), "money", green, out moneyQueueText, right: true);

        slotsQueueIcon = canvas.Add(new Panel("Slots Queue") { color = new Color(0.85f, 0.15f, 0.25f, 0.95f), cornerRadius = 22, borderWidth = 2, borderColor = Color.White })
            .Place(UiAnchor.Top, new Vector2(0, 120), new Vector2(110, 48));
        slotsQueueText = slotsQueueIcon.Add(new Label("Slots Queue Count", "x00") { fontSize = 30, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle })
            .Stretch();
        slotsQueueIcon.visible = false;

        pauseIndicator = canvas.Add(new Panel("Pause Indicator") { color = new Color(0.05f, 0.02f, 0.08f, 0.85f), cornerRadius = 24, borderWidth = 2, borderColor = Color.White })
            .Place(UiAnchor.Top, new Vector2(0, 310), new Vector2(250, 64)); // over the pusher, clear of the popups in the middle
        pauseIndicator.raycastTarget = false;
        // Two bars, the pause sign, beside the word.
        pauseIndicator.Add(new Panel("Pause Bar 1") { color = Color.White, cornerRadius = 3 }).Place(UiAnchor.Left, new Vector2(30, 0), new Vector2(10, 34));
        pauseIndicator.Add(new Panel("Pause Bar 2") { color = Color.White, cornerRadius = 3 }).Place(UiAnchor.Left, new Vector2(48, 0), new Vector2(10, 34));
        pauseText = pauseIndicator.Add(new Label("Pause Text") { fontSize = 32, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle, autoShrink = true })
            .Place(UiAnchor.Right, new Vector2(-18, 0), new Vector2(160, 50));
        loc.Bind(pauseText, "MainCanvas_PauseIndicator_Text");
        pauseIndicator.visible = false;

        // Beside the supply box, the other thing along the bottom edge that counts towards a free drop.
        freeRollPanel = canvas.Add(new Panel("Free Roll") { color = panelColor, cornerRadius = 24, borderWidth = 2, borderColor = gold })
            .Place(UiAnchor.BottomLeft, new Vector2(16, -36), new Vector2(196, 124));
        freeRollPanel.raycastTarget = false;
        freeRollPanel.Add(new Image("Free Roll Icon", "seven") { raycastTarget = false }).Place(UiAnchor.Top, new Vector2(0, 8), new Vector2(46, 46));
        freeRollCoolDown = freeRollPanel.Add(new Panel("Free Roll Cool Down") { color = Color.Clear, raycastTarget = false }).Stretch(new UiInsets(8, 56, 8, 6));
        freeRollTimeText = freeRollCoolDown.Add(new Label("Free Roll Time") { fontSize = 22, color = Color.White, alignment = TextAlignH.Center, wrap = true, autoShrink = true }).Stretch();
        freeRollTimeBinding = loc.Bind(freeRollTimeText, "MainCanvas_FreeRoll_CoolDown").Set("time", UiFormats.Countdown(0));
        freeRollAvailable = freeRollPanel.Add(new Panel("Free Roll Available") { color = Color.Clear, raycastTarget = false }).Stretch(new UiInsets(8, 56, 8, 6));
        freeRollAvailableText = freeRollAvailable.Add(new Label("Free Roll Available Text") { fontSize = 22, color = gold, alignment = TextAlignH.Center, wrap = true, autoShrink = true }).Stretch();
        loc.Bind(freeRollAvailableText, "MainCanvas_FreeRoll_Available");
        freeRollAvailable.visible = false;
    }

    private Panel Counter(string name, Vector2 anchor, Vector2 offset, string icon, Color tint, out Label text, out Image image)
    {
        var panel = canvas!.Add(new Panel(name) { color = panelColor, cornerRadius = 30, borderWidth = 3, borderColor = tint })
            .Place(anchor, offset, new Vector2(300, 76));
        image = panel.Add(new Image(name + " Icon", icon)).Place(UiAnchor.Left, new Vector2(10, 0), new Vector2(60, 60));
        text = panel.Add(new Label(name + " Text", "0") { fontSize = 40, color = Color.White, alignment = TextAlignH.Right, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.Right, new Vector2(-20, 0), new Vector2(210, 60));
        return panel;
    }

    private Panel QueuePopup(string name, Vector2 offset, string icon, Color tint, out Label text, bool right = false)
    {
        var popup = canvas!.Add(new Panel(name) { color = new Color(0.05f, 0.02f, 0.08f, 0.75f), cornerRadius = 20, borderWidth = 2, borderColor = tint })
            .Place(right ? UiAnchor.TopRight : UiAnchor.TopLeft, offset, new Vector2(220, 52));
        popup.Add(new Image(name + " Icon", icon)).Place(UiAnchor.Left, new Vector2(8, 0), new Vector2(40, 40));
        text = popup.Add(new Label(name + " Text", "x00") { fontSize = 30, color = tint, alignment = TextAlignH.Right, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.Right, new Vector2(-14, 0), new Vector2(150, 44));
        popup.visible = false;
        return popup;
    }

    /// <summary>Screen position of the token counter's icon, where token particles fly.</summary>
    public Vector2 TokenCounterScreenPosition => tokenIcon?.rect.center ?? new Vector2(60, 60);

    /// <summary>Screen position of the money counter's icon, where money particles fly.</summary>
    public Vector2 MoneyCounterScreenPosition => moneyIcon?.rect.center ?? new Vector2(Screen.width - 60, 60);

    /// <summary>The translation key of the next-token text; its placeholder is the seconds to wait.</summary>
    public const string NextTokenKey = "PusherMachine_TokensCounter_TimeForNextToken", NextTokenPlaceholder = "_timeForNextTokenCounter";

    protected override void OnEnable()
    {
        PlayfieldEvents.UserNeedsMoreCoins.Listen(OnOutOfTokens);
        if (canvas is not null) canvas.visible = true;
    }

    protected override void OnDisable()
    {
        PlayfieldEvents.UserNeedsMoreCoins.Unlisten(OnOutOfTokens);
    }

    /// <summary>A tap found the supply empty: the box shakes and a line above it says why nothing fell.</summary>
    private void OnOutOfTokens()
    {
        supplyShakeLeft = supplyShakeSeconds;
        outOfTokensLeft = outOfTokensSeconds;
        if (outOfTokensNotice is not null) outOfTokensNotice.visible = true;
    }

    // Real time, not game time: the taps that find the supply empty may come while the table is paused.
    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (supplyShakeLeft > 0f && supplyPanel is not null)
        {
            supplyShakeLeft = MathF.Max(0f, supplyShakeLeft - dt);
            float t = supplyShakeSeconds - supplyShakeLeft;
            // A quick side-to-side wobble that dies away, as a head shakes "no".
            float dx = supplyShakeLeft > 0f ? 14f * MathF.Sin(t * 2f * MathF.PI * 7f) * (supplyShakeLeft / supplyShakeSeconds) : 0f;
            supplyPanel.offset = supplyHome + new Vector2(dx, 0f);
        }
        if (outOfTokensLeft > 0f)
        {
            outOfTokensLeft -= dt;
            if (outOfTokensLeft <= 0f && outOfTokensNotice is not null) outOfTokensNotice.visible = false;
        }
    }

    // The counters move with the window's size; keep the particles' targets on them.
    protected override void LateUpdate()
    {
        if (particles is null || !particles) return;
        particles.tokenField = TokenCounterScreenPosition;
        particles.MoneyField = MoneyCounterScreenPosition;
        if (supplyPanel is not null)
        {
            var r = supplyPanel.rect;
            particles.catField = new Vector2(r.xMin - r.width * 0.6f, r.center.Y);
            particles.gameCardField = new Vector2(r.xMax + r.width * 0.6f, r.center.Y);
        }
    }

    protected override void OnDestroy()
    {
        if (canvas is not null) Runtime.Current.Ui.RemoveCanvas(canvas);
    }

    /// <summary>A rain queue counter: "x" and at least two digits, 7 → "x07", 264 → "x264".</summary>
    public static string QueueCounter(int n) => UiFormats.Times(n);

    /// <summary>The free roll: its ready sign while it is due, its countdown while it cools down.</summary>
    public void ShowFreeRollAvailable(bool available)
    {
        if (freeRollAvailable is not null) freeRollAvailable.visible = available;
        if (freeRollCoolDown is not null) freeRollCoolDown.visible = !available;
    }

    public void ShowFreeRollTimeLeft(float seconds) => freeRollTimeBinding?.Set("time", UiFormats.Countdown(seconds));
}
