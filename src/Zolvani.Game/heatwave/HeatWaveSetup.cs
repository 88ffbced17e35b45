using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.HeatWave;

/// <summary>Adds the heat wave to the scene: the wave on the managers, its meter, effect and popup on the UI hub.</summary>
public static class HeatWaveSetup
{
    public static HeatWaveEvent AddTo(GameObject managers, UIManager ui, HudUI hud, FeatureHooks hooks)
    {
        var wave = managers.AddComponent<HeatWaveEvent>();
        HeatWaveUI.AddTo(ui, hud, wave);
        hooks.Autoplay(bot => bot.AddComponent<HeatWaveAutoplay>().wave = wave);
        hooks.Columns(
            new("heat", _ => wave.HeatMeterLevel.ToString("F0", CultureInfo.InvariantCulture).PadLeft(4)),
            new("heat waves", _ => wave.wavesStarted.ToString(CultureInfo.InvariantCulture).PadLeft(10)));
        hooks.Key(Key.F2, "start a heat wave", () => wave.TriggerHeatWave());
        return wave;
    }
}

/// <summary>The heat wave's part of the autoplay bot: it takes the doubled payout a moment after the end popup shows.</summary>
public sealed class HeatWaveAutoplay : Component
{
    public HeatWaveEvent? wave;

    protected override void OnEnable() => HeatWaveEvents.HeatWaveEndedPopupActive.Listen(OnHeatWaveEnded);

    protected override void OnDisable() => HeatWaveEvents.HeatWaveEndedPopupActive.Unlisten(OnHeatWaveEnded);

    // A person reads the popup for a moment before pressing its button: the doubled payout is a video, so a player
    // who takes none closes it.
    private void OnHeatWaveEnded(bool shown)
    {
        if (!shown) return;
        if (BotProfile.In(runtime).videos == VideoHabit.Never) Invoke(() => { if (wave) wave!.ClosePopup(); }, 2f);
        else Invoke(() => { if (wave) wave!.CollectCoinsInWaveX2(); }, 2f);
    }
}
