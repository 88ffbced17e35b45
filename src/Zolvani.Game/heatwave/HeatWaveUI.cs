using System.Globalization;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Ui;

namespace Zolvani.Game.HeatWave;

/// <summary>
/// What the player sees of the heat wave: the meter on the HUD, the heat effect over the screen and the end-of-wave
/// popup. Each display event is one row of the UI hub.
/// </summary>
public sealed class HeatWaveUI : Component
{
    public HeatWaveEvent? heatWave;
    public FillBar? heatMeter;
    public Panel? heatGlow, heatEffect;
    public Label? heatEffectText;
    public GameWindow? heatWaveEndedPopup;
    public Button? doubleRewardButton;
    public Label? heatTokensText, heatMoneyText, heatUsesText;

    /// <summary>The glow over the meter brightens as it fills; the heat effect blinks at this rate during a wave.</summary>
    public const float blinksPerSecond = 1.6f;

    private bool heatEffectOn;
    private float heatEffectTime;
    private float meterFill = 0.05f;

    public static HeatWaveUI AddTo(UIManager ui, HudUI hud, HeatWaveEvent heatWave)
    {
        var c = ui.gameObject.AddComponent<HeatWaveUI>();
        c.heatWave = heatWave;
        hud.Build();
        ui.Build();
        c.BuildHeatWave(ui, hud);
        return c;
    }

    private void BuildHeatWave(UIManager ui, HudUI hud)
    {
        var canvas = hud.canvas!;
        // A thermometer on the left edge, beside the machine: it fills upwards and glows as it nears full.
        heatGlow = canvas.Add(new Panel("Heat Meter Glow") { color = new Color(1f, 0.45f, 0.1f, 0f), cornerRadius = 34, raycastTarget = false })
            .Place(UiAnchor.TopLeft, new Vector2(10, 182), new Vector2(76, 336));
        var frame = canvas.Add(new Panel("Heat Meter") { color = new Color(0.12f, 0.06f, 0.20f, 0.85f), cornerRadius = 26, borderWidth = 3, borderColor = new Color(1f, 0.55f, 0.2f), raycastTarget = false })
            .Place(UiAnchor.TopLeft, new Vector2(20, 192), new Vector2(56, 316));
        heatMeter = frame.Add(new FillBar("Heat Meter Fill") { direction = FillDirection.BottomToTop, fillColor = new Color(1f, 0.42f, 0.12f), backgroundColor = new Color(0f, 0f, 0f, 0.35f), cornerRadius = 18 })
            .Place(UiAnchor.Top, new Vector2(0, 10), new Vector2(36, 236));
        heatMeter.fill = meterFill;
        frame.Add(new Image("Heat Meter Icon", "fire") { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.Bottom, new Vector2(0, -8), new Vector2(50, 50));
        HeatWaveEvents.HeatMeterFillUpdated.Listen(OnMeter);

        // Over the whole screen during a wave: a hot border that blinks, and the wave's name.
        heatEffect = ui.windowsCanvas!.Add(new Panel("Heat Wave Effect") { color = new Color(1f, 0.35f, 0.05f, 0.10f), borderWidth = 22, borderColor = new Color(1f, 0.45f, 0.1f, 0.8f), raycastTarget = false }).Stretch();
        heatEffectText = heatEffect.Add(new Label("Heat Wave Effect Text") { fontSize = 46, color = new Color(1f, 0.85f, 0.3f), alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.Top, new Vector2(0, 318), new Vector2(560, 64));
        Localization.Current.Bind(heatEffectText, "HeatWave_Effect_Title");
        heatEffect.visible = false;
        HeatWaveEvents.HeatWaveUIEffectsActive.Listen(OnHeatEffect);

        var w = heatWaveEndedPopup = new GameWindow(ui.popupsCanvas!, "Heat Wave Ended Popup", "HeatWave_EndPopup_Title");
        w.AddImage("fire", 96);
        w.AddText("HeatWave_EndPopup_Collected", lines: 1);
        heatTokensText = w.AddValue("0", fontSize: 38, color: GameWindow.Gold);
        heatMoneyText = w.AddValue("0.00", fontSize: 38, color: new Color(0.45f, 0.95f, 0.55f));
        w.AddText("HeatWave_EndPopup_Offer", fontSize: 26, lines: 2);
        heatUsesText = w.AddValue("", fontSize: 22, color: new Color(0.8f, 0.75f, 0.9f));
        doubleRewardButton = w.AddButton("HeatWave_EndPopup_DoubleButton", () => heatWave?.CollectCoinsInWaveX2(), icon: "video");
        w.AddButton("HeatWave_EndPopup_CollectButton", () => heatWave?.ClosePopup(), color: new Color(0.45f, 0.30f, 0.50f), height: 70f);
        w.closed += () => heatWave?.ClosePopup();
        HeatWaveEvents.TokensCollectedDuringHeatWaveTextUpdated.Listen(UIManager.Text(heatTokensText, (int n) => "+" + UiFormats.Decimal(n)));
        HeatWaveEvents.MoneyCollectedDuringHeatWaveTextUpdated.Listen(UIManager.Text(heatMoneyText, (float m) => "+" + UiFormats.TwoDecimals(m)));
        HeatWaveEvents.HeatWaveRemainingDoubleRewardUsesTextUpdated.Listen(OnUsesLeft);
        HeatWaveEvents.HeatWaveEndedDoubleRewardButtonActive.Listen(UIManager.Show(doubleRewardButton));
        HeatWaveEvents.HeatWaveEndedPopupActive.Listen(UIManager.Popup(w));
    }

    private void OnMeter(float f)
    {
        meterFill = f;
        if (heatMeter is not null) heatMeter.fill = f;
    }

    private void OnUsesLeft(int n)
    {
        // A new popup: the button is there again unless told it has no uses left.
        if (doubleRewardButton is not null) doubleRewardButton.visible = n > 0;
        if (heatUsesText is not null) Localization.Current.Bind(heatUsesText, "HeatWave_EndPopup_UsesLeft").Set("uses", n);
    }

    private void OnHeatEffect(bool on)
    {
        heatEffectOn = on;
        heatEffectTime = 0f;
        if (heatEffect is not null) heatEffect.visible = on;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (heatGlow is not null)
        {
            // The glow follows the meter: nothing at the minimum, bright and pulsing when nearly full.
            float heat = Math.Clamp((meterFill - 0.05f) / 0.95f, 0f, 1f);
            float pulse = heatWave is { heatWaveActive: true } ? 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 6f) : 1f;
            heatGlow.color = heatGlow.color with { a = 0.75f * heat * heat * pulse };
        }
        if (heatEffectOn && heatEffect is not null)
        {
            heatEffectTime += dt;
            float blink = 0.5f + 0.5f * MathF.Cos(heatEffectTime * 2f * MathF.PI * blinksPerSecond);
            heatEffect.alpha = 0.35f + 0.65f * blink;
        }
    }
}
