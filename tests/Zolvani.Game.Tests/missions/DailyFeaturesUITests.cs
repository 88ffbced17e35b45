/*
 * Publishes window events, triggers the features and clicks their buttons, then reads back what
 * the heat wave meter, the fortune wheel and the missions list display. The constructor starts a
 * seeded game for each test, since the test framework builds a new instance every time, and takes
 * the three UI components from the scene's UI object. The tests then run game time forward until
 * the popup or row they need is up to date, so their checks depend on the order of clicks, frames
 * and waits.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui;
using Zolvani.Game.FortuneWheel;
using Zolvani.Game.Missions;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Tests.Missions;

/// <summary>The daily features' windows and HUD in the real scene: what the player sees and presses.</summary>
public sealed class DailyFeaturesUITests : GameSceneTest
{
    private readonly HeatWaveUI heatUi;
    private readonly FortuneWheelUI wheelUi;
    private readonly MissionsUI missionsUi;

    public DailyFeaturesUITests()
    {
        // Five coins keep the wave short enough to be over within the 6.5 seconds the meter test
        // waits for its end popup.
        StartGame(seed: 2, beforeLoad: s => s.heatWave.numberOfCoinsInWave = 5);
        heatUi = scene.ui.GetComponent<HeatWaveUI>()!;
        wheelUi = scene.ui.GetComponent<FortuneWheelUI>()!;
        missionsUi = scene.ui.GetComponent<MissionsUI>()!;
    }

    [Fact]
    public void The_scene_file_sets_the_heat_waves_rows_and_multipliers()
    {
        var file = SceneConfig.Load().heatWave;
        Assert.NotEmpty(file.coinsToFillBelowMoney);
        Assert.Equal(file.coinsToFillBelowMoney.Count, Enumerable.Count(scene.heatWave.heatWaveTable));
        // Sorting the file's entries by key states the rule that the loaded table runs in
        // ascending threshold order, whatever order the file has.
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
        Runtime.Current.RunFor(6.5f);
        Assert.False(heatUi.heatEffect.visible);
        Assert.True(heatUi.heatWaveEndedPopup!.isOpen);
        Assert.Equal("+42", heatUi.heatTokensText!.text);
        // Money is counted in hundredths, so the 150 earned in the wave reads as 1.50.
        Assert.Equal("+1.50", heatUi.heatMoneyText!.text);
        Assert.Equal("Doubles left: 99", heatUi.heatUsesText!.text);
        Assert.True(heatUi.doubleRewardButton!.visibleInHierarchy);
        int tokens = scene.economy.tokens;
        heatUi.doubleRewardButton.Click();
        Assert.False(heatUi.heatWaveEndedPopup.isOpen);
        // This is a lower bound: the double pays at least the wave's 42 tokens again, and other
        // gains do not fail the check.
        Assert.True(scene.economy.tokens >= tokens + 42);
    }

    [Fact]
    public void The_wheel_window_draws_a_slice_per_prize_spins_from_its_button_and_the_popup_pays_on_collect()
    {
        FortuneWheelEvents.FortuneWheelWindowActive.Publish(true);
        Runtime.Current.Frames(2);
        Assert.True(wheelUi.wheelWindow!.isOpen);
        Assert.Equal(scene.fortuneWheel.dailyWheelPrizeChanceTable.Length, wheelUi.disc!.sectors.Count);
        wheelUi.spinButton!.Click();
        // The label changes on the click itself, before the spin is over: one of the three draws
        // is already used.
        Assert.Equal("(2/3)", wheelUi.drawsText!.text);
        Runtime.Current.RunFor(7.2f);
        var prize = scene.fortuneWheel.drawn.Single();
        int index = scene.fortuneWheel.IndexOnWheel(prize);
        // The angle under the pointer is the disc's rotation reversed and brought into 0 to 360.
        // The remainder keeps its sign in C#, hence the added turn and second remainder: a
        // rotation of 450 gives -90, then 270.
        float underPointer = ((-(wheelUi.disc.rotation) % 360f) + 360f) % 360f;
        Assert.Equal(wheelUi.disc.AngleOf(index), underPointer, 1);
        Assert.True(wheelUi.prizesWonPopup!.isOpen);
        Assert.Equal(FortuneWheelManager.PopupLabel(prize) + "\n", wheelUi.prizesText!.text);
        wheelUi.collectButton!.Click();
        Assert.False(wheelUi.prizesWonPopup.isOpen);
        Assert.Empty(scene.fortuneWheel.prizeCallbacks);
    }

    [Fact]
    public void A_missions_row_claims_a_completed_mission_and_says_why_it_cannot_claim_an_open_one()
    {
        DailyMissionsEvents.DailyMissionsWindowActive.Publish(true);
        Runtime.Current.Frames(2);
        var open = missionsUi.missionRows[0];
        Assert.Equal(scene.missions.todaysMissions[0]._localizationKey.Length > 0, open.description.text.Length > 0);
        open.claim.Click();
        Runtime.Current.Frames(2);
        Assert.True(missionsUi.missionMessage!.isOpen);
        Assert.Equal("Finish the mission first, then claim its reward.", missionsUi.missionMessageText!.text);
        missionsUi.missionMessage.Close();

        var mission = scene.missions.todaysMissions[0];
        // Adding the whole target in one step completes the mission, which lights the dot until
        // the claim below.
        mission.UpdateCount(mission.count);
        Runtime.Current.Frames(2);
        Assert.True(missionsUi.missionsDot!.visible);
        Assert.Equal($"{mission.count}/{mission.count}", open.progress.text);
        open.claim.Click();
        Runtime.Current.Frames(2);
        Assert.True(mission.claimed);
        Assert.False(missionsUi.missionsDot.visible);
        Assert.Equal("Claimed", open.claim.label!.text);
    }
}
