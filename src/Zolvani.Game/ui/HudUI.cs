using System.Globalization;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Game.Ui;

/// <summary>
/// The heads-up display over the table: the token and money counters, the token supply with the
/// countdown to the next token, the coin-rain queue counters, and the widgets of the queued-spins badge (the slots UI fills them). It only
/// listens to display events; game logic never touches these widgets.
/// </summary>
public sealed class HudUI : Component
{
    public Canvas? canvas;
    public Label? tokensText, moneyText, supplyText, nextCoinText, tokensQueueText, moneyQueueText, slotsQueueText;
    public Panel? tokensPanel, moneyPanel, supplyPanel, tokensQueuePopup, moneyQueuePopup, slotsQueueIcon;
    public Image? tokenIcon, moneyIcon;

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
            .Place(UiAnchor.Bottom, new Vector2(0, -36), new Vector2(230, 118));
        supplyText = supplyPanel.Add(new Label("Supply Count", "40") { fontSize = 54, color = Color.White, alignment = TextAlignH.Center })
            .Place(UiAnchor.Top, new Vector2(0, 6), new Vector2(220, 64));
        nextCoinText = supplyPanel.Add(new Label("Next Coin", "") { fontSize = 26, color = gold, alignment = TextAlignH.Center })
            .Place(UiAnchor.Bottom, new Vector2(0, -10), new Vector2(220, 34));
        nextCoinText.visible = false;

        tokensQueuePopup = QueuePopup("Tokens Queue", new Vector2(20, 120), "coin", gold, out tokensQueueText);
        moneyQueuePopup = QueuePopup("Money Queue", new Vector2(-20, 120), "money", green, out moneyQueueText, right: true);

        slotsQueueIcon = canvas.Add(new Panel("Slots Queue") { color = new Color(0.85f, 0.15f, 0.25f, 0.95f), cornerRadius = 22, borderWidth = 2, borderColor = Color.White })
            .Place(UiAnchor.Top, new Vector2(0, 120), new Vector2(110, 48));
        slotsQueueText = slotsQueueIcon.Add(new Label("Slots Queue Count", "x00") { fontSize = 30, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle })
            .Stretch();
        slotsQueueIcon.visible = false;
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

    protected override void OnEnable()
    {
        EventManager.StartListening("Tokens Balance Updated", (Action<int>)OnTokens);
        EventManager.StartListening("Money Balance Updated", (Action<float>)OnMoney);
        EventManager.StartListening("Available Coins Text Updated", (Action<int>)OnSupply);
        EventManager.StartListening("Next Coin Text Active", (Action<bool>)OnNextCoinActive);
        EventManager.StartListening("Next Coin Slot Box Text Updated", (Action<int>)OnNextCoinSeconds);
        EventManager.StartListening("Tokens In Queue Text Updated", (Action<int>)OnTokensQueue);
        EventManager.StartListening("Money In Queue Text Updated", (Action<int>)OnMoneyQueue);
        EventManager.StartListening("Tokens In Queue Counter Popup Active", (Action<bool>)OnTokensQueueActive);
        EventManager.StartListening("Money In Queue Counter Popup Active", (Action<bool>)OnMoneyQueueActive);
        if (canvas is not null) canvas.visible = true;
    }

    protected override void OnDisable()
    {
        EventManager.StopListening("Tokens Balance Updated", (Action<int>)OnTokens);
        EventManager.StopListening("Money Balance Updated", (Action<float>)OnMoney);
        EventManager.StopListening("Available Coins Text Updated", (Action<int>)OnSupply);
        EventManager.StopListening("Next Coin Text Active", (Action<bool>)OnNextCoinActive);
        EventManager.StopListening("Next Coin Slot Box Text Updated", (Action<int>)OnNextCoinSeconds);
        EventManager.StopListening("Tokens In Queue Text Updated", (Action<int>)OnTokensQueue);
        EventManager.StopListening("Money In Queue Text Updated", (Action<int>)OnMoneyQueue);
        EventManager.StopListening("Tokens In Queue Counter Popup Active", (Action<bool>)OnTokensQueueActive);
        EventManager.StopListening("Money In Queue Counter Popup Active", (Action<bool>)OnMoneyQueueActive);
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

    private static string Grouped(int n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    private void OnTokens(int n) => tokensText!.text = Grouped(n);
    private void OnMoney(float m) => moneyText!.text = m.ToString("#,0.00", CultureInfo.InvariantCulture);
    private void OnSupply(int n) => supplyText!.text = n.ToString(CultureInfo.InvariantCulture);
    private void OnNextCoinActive(bool on) => nextCoinText!.visible = on;
    private void OnNextCoinSeconds(int s) => nextCoinText!.text = $"+1 in {s}s";
    /// <summary>A rain queue counter: "x" and at least two digits, 7 → "x07", 264 → "x264".</summary>
    public static string QueueCounter(int n) => "x" + n.ToString("00", CultureInfo.InvariantCulture);

    private void OnTokensQueue(int n) => tokensQueueText!.text = QueueCounter(n);
    private void OnMoneyQueue(int n) => moneyQueueText!.text = QueueCounter(n);
    private void OnTokensQueueActive(bool on) => tokensQueuePopup!.visible = on;
    private void OnMoneyQueueActive(bool on) => moneyQueuePopup!.visible = on;
}
