/*
 * Plays a heat wave in a started game scene with a fixed seed and reads the outcome from the UI
 * component the constructor looks up. One test holds the scene's tables against the loaded scene
 * config. The other drives a single wave in order: trigger, earnings, running out, then the press
 * on the double reward button.
 */
using Zolvani.Engine;
using Zolvani.Game.HeatWave;
using Zolvani.Game.Setup;

namespace Zolvani.Game.Tests.HeatWave;

/// <summary>The heat wave's meter, effect and end popup in the real scene: what the player sees and presses.</summary>
public sealed class HeatWaveUITests : GameSceneTest
{
    private readonly HeatWaveUI heatUi;

    public HeatWaveUITests()
    {
        StartGame(seed: 2, beforeLoad: s => s.heatWave.numberOfCoinsInWave = 5);
        heatUi = scene.ui.GetComponent<HeatWaveUI>()!;
    }

    [Fact]
    public void The_scene_file_sets_the_heat_waves_rows_and_multipliers()
    {
        var file = SceneConfig.Load().heatWave;
        Assert.NotEmpty(file.coinsToFillBelowMoney);
        Assert.Equal(file.coinsToFillBelowMoney.Count, Enumerable.Count(scene.heatWave.heatWaveTable));
        // The config keeps the rows as key and value pairs, so they are sorted by key first: the
        // scene's table must run in ascending order of threshold.
        Assert.Equal(file.coinsToFillBelowMoney.OrderBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value)),
            scene.heatWave.heatWaveTable.Select(r => (r.moneyTreshold, r.coinsRequired)));
        Assert.Equal(file.doubleRewardMultipliers.OrderBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value)),
            scene.heatWave.heatWavePrizeTable.Select(e => (e.prize, e.chance)));
        Assert.Equal(file.decreasePerMinute, scene.heatWave.decreasePerMinute);
    }

    [Fact]
    public void The_meter_fills_a_wave_blinks_on_screen_and_its_end_popup_shows_the_tally_and_the_uses_left()
    {
        Assert.Equal(0.05f, heatUi.heatMeter!.fill, 3);
        scene.heatWave.TriggerHeatWave();
        Assert.InRange(heatUi.heatMeter.fill, 0.99f, 1f);
        Assert.True(heatUi.heatEffect!.visible);
        scene.heatWave.IncreaseTokensEarnedInWave(42);
        scene.heatWave.IncreaseMoneyEarnedInWave(150);
        // The popup and its tally appear only once the wave has run out, which 6.5 s of game time
        // covers.
        Runtime.Current.RunFor(6.5f);
        Assert.False(heatUi.heatEffect.visible);
        Assert.True(heatUi.heatWaveEndedPopup!.isOpen);
        Assert.Equal("+42", heatUi.heatTokensText!.text);
        // Money is counted in hundredths: 150 earned reads as 1.50.
        Assert.Equal("+1.50", heatUi.heatMoneyText!.text);
        Assert.Equal("Doubles left: 99", heatUi.heatUsesText!.text);
        Assert.True(heatUi.doubleRewardButton!.visibleInHierarchy);
        // Read after the wave and before the press, so only the press can account for the 42 or
        // more tokens gained.
        int tokens = scene.economy.tokens;
        heatUi.doubleRewardButton.Click();
        Assert.False(heatUi.heatWaveEndedPopup.isOpen);
        Assert.True(scene.economy.tokens >= tokens + 42);
    }
}
