using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Boosters;

/// <summary>
/// The piggy bank's reward window: the bank bursts (a quick swell and shake), then the amount won stands for a few
/// seconds. The money itself was credited when the bank broke.
/// </summary>
public sealed class PiggyBankUI : Component
{
    public const float shownSeconds = 4f;
    public const float burstSeconds = PiggyBankBooster.breakSeconds;

    public Canvas? canvas;
    public Panel? window;
    public Image? piggy;
    public Label? amountText, caption;

    /// <summary>Seconds the window has been open; below 0 it is closed.</summary>
    public float shownFor = -1f;

    protected override void Awake()
    {
        canvas = Runtime.Current.Ui.CreateCanvas("Piggy Bank Reward", UiLayer.Popups);
        window = canvas.Add(new Panel("Piggy Bank Reward Window") { color = new Color(0.14f, 0.05f, 0.18f, 0.94f), cornerRadius = 34, borderWidth = 4, borderColor = new Color(1f, 0.55f, 0.70f) })
            .Place(UiAnchor.Center, new Vector2(0, -80), new Vector2(420, 330));
        window.raycastTarget = false;
        caption = window.Add(new Label("Piggy Bank Reward Caption", "") { fontSize = 34, color = new Color(1f, 0.84f, 0.30f), alignment = TextAlignH.Center })
            .Place(UiAnchor.Top, new Vector2(0, 18), new Vector2(400, 44));
        Ui.Localization.Current.Bind(caption, "Boosters_PiggyReward_Title");
        piggy = window.Add(new Image("Piggy Bank Reward Piggy", "piggy")).Place(UiAnchor.Center, new Vector2(0, -10), new Vector2(130, 130));
        amountText = window.Add(new Label("Piggy Bank Reward Amount", "") { fontSize = 56, color = new Color(0.45f, 0.95f, 0.55f), alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.Bottom, new Vector2(0, -22), new Vector2(400, 70));
        window.visible = false;
    }

    protected override void OnEnable() => BoostersEvents.OpenPiggyBankRewardWindow.Listen(Open);

    protected override void OnDisable() => BoostersEvents.OpenPiggyBankRewardWindow.Unlisten(Open);

    /// <summary>
    /// Hundredths as money with two or three decimals and no leading zero below 1, in the numbers of the language shown:
    /// 250 → "2.50" (German "2,50"), 5 → ".05".
    /// </summary>
    public static string FormatAmount(int hundredths) => FormatAmount(hundredths, Ui.Localization.Current.culture);

    public static string FormatAmount(int hundredths, IFormatProvider numbers) => (hundredths / 100.0).ToString("#.00#", numbers);

    /// <summary>Asks the popup queue for the window; its seconds count from when it shows.</summary>
    public void Open(int hundredths)
    {
        if (amountText is null || window is null) return;
        amountText.text = FormatAmount(hundredths);
        shownFor = -1f;
        if (Ui.PopupsAndOverlaysManager.Instance is null) window.visible = true;
        else Ui.PopupsAndOverlaysManager.RequestAnAppearence(window, null, false);
    }

    // Real time: the window times out while the table is paused too.
    protected override void Update()
    {
        if (window is null || piggy is null || amountText is null || !window.visible) return;
        if (shownFor < 0f) shownFor = 0f;
        shownFor += Time.unscaledDeltaTime;
        if (shownFor >= shownSeconds)
        {
            shownFor = -1f;
            Ui.PopupsAndOverlaysManager.Hide(window);
            return;
        }
        // The burst: the piggy swells and trembles, then breaks away and the amount pops in.
        float t = MathF.Min(1f, shownFor / burstSeconds);
        float tremble = t < 1f ? MathF.Sin(shownFor * 60f) * 6f * t : 0f;
        piggy.offset = new Vector2(tremble, -10f);
        piggy.scale = t < 1f ? new Vector2(1f + 0.5f * t) : Vector2.Zero;
        float pop = t < 1f ? 0f : MathF.Min(1f, (shownFor - burstSeconds) / 0.25f);
        amountText.scale = new Vector2(pop < 1f ? 1.4f * pop : 1f);
        amountText.alpha = pop;
    }

    protected override void OnDestroy()
    {
        if (canvas is not null) Runtime.Current.Ui.RemoveCanvas(canvas);
    }
}
