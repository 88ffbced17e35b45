/*
 * Tests the heat wave on its own objects instead of the full game scene: how coins fill the meter,
 * how it cools, and what a wave rains, tallies and pays. Each test first calls StartHeat, which
 * builds the heat wave and its coin rainer around a highest money balance the test picks, and
 * records the published events in a log. The tests then publish coin and slot events or trigger a
 * wave directly, advance simulated time, and compare the meter, the rainer's counts and the order
 * of log entries.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;
using Zolvani.Game.Tests.Slots;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Tests.HeatWave;

/// <summary>The highest money balance, set by the test.</summary>
public sealed class FakeHighestMoney : IHighestMoneyBalance
{
    public float highestAmountMoney { get; set; }
}

public sealed class HeatWaveEventTests : SlotsTestBase
{
    private readonly FakeHighestMoney ledger = new();
    /// <summary>
    /// Null until StartHeat has run, so a test has to call it before touching the heat wave or the
    /// rainer.
    /// </summary>
    private HeatWaveEvent heat = null!;
    private CoinsRainer rainer = null!;
    private readonly BusLog log = new();

    /// <summary>
    /// Sets the balance before loading and runs the test's own settings last, so they override the
    /// defaults given here. Cooling is off unless a test turns it on, which keeps meter sums exact.
    /// The first frame is held back until the log is listening, so events of that frame are
    /// recorded too.
    /// </summary>
    private void StartHeat(float highest = 20f, Action<HeatWaveEvent>? configure = null)
    {
        ledger.highestAmountMoney = highest;
        LoadGame(() =>
        {
            rainer = new GameObject("Rainer").AddComponent<CoinsRainer>();
            Runtime.Current.Services.Register(rainer);   // as the scene registers the one rainer
            heat = new GameObject("Heat Wave").AddComponent<HeatWaveEvent>();
            heat.ledger = ledger;
            heat.decreasePerMinute = 0f;
            configure?.Invoke(heat);
        }, firstFrame: false);
        log.Plain(HeatWaveEvents.HeatWaveStarted, HeatWaveEvents.HeatWaveEnded, AudioEvents.StopMusic)
            .Int(AudioEvents.PlayMusic, HeatWaveEvents.TokensCollectedDuringHeatWaveTextUpdated, HeatWaveEvents.HeatWaveRemainingDoubleRewardUsesTextUpdated,
                EconomyEvents.AddAmountToTokens, EconomyEvents.AddAmountToMoney, HeatWaveEvents.DoubleRewardForHeatWaveVeyra)
            .Float(HeatWaveEvents.MoneyCollectedDuringHeatWaveTextUpdated)
            .Bool(HeatWaveEvents.ActivateVfxHeatwave, HeatWaveEvents.HeatWaveUIEffectsActive, HeatWaveEvents.HeatWaveEndedPopupActive,
                HeatWaveEvents.HeatWaveEndedDoubleRewardButtonActive);
        Frames(1);
    }

    private static void Coins(int n)
    {
        for (int i = 0; i < n; i++) PlayfieldEvents.TokensCollected.Publish(1);
    }

    /// <summary>
    /// A balance equal to a row's threshold already belongs to the next row: 9.99 needs 300 coins,
    /// 10 needs 500. The gain per coin is 100 divided by the coins needed, so 300 coins give about
    /// 0.333 each.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f)]
    [InlineData(9.99f, 300f)]
    [InlineData(10f, 500f)]
    [InlineData(84.99f, 800f)]
    [InlineData(85f, 1200f)]
    [InlineData(1_000_000f, 1200f)]
    public void Fewer_coins_fill_the_meter_for_a_player_still_short_of_money(float highest, float coinsToFill)
    {
        StartHeat(highest);
        Assert.Equal(100f / coinsToFill, heat.increasePerCoin, 5);
    }

    [Fact]
    public void Above_every_row_the_richest_row_applies_and_the_three_sevens_tenth_does_not_compound()
    {
        // 500 lies above both thresholds, so the last row's 200 coins count: 100 / 200 = 0.5 per
        // coin. A second start of three sevens must leave 0.05, not 0.005, and one end restores
        // 0.5.
        StartHeat(500f, h => h.heatWaveTable = [new HeatWaveTable { moneyTreshold = 10f, coinsRequired = 50f }, new HeatWaveTable { moneyTreshold = 100f, coinsRequired = 200f }]);
        Assert.Equal(0.5f, heat.increasePerCoin, 5);
        SlotsEvents.ThreeSevensStarted.Publish();
        Coins(30);
        SlotsEvents.ThreeSevensStarted.Publish();
        Assert.Equal(0.05f, heat.increasePerCoin, 5);
        SlotsEvents.ThreeSevensEnded.Publish();
        Assert.Equal(0.5f, heat.increasePerCoin, 5);
    }

    [Fact]
    public void A_scripted_stream_of_coins_warms_the_meter_a_tenth_as_fast_during_three_sevens_and_the_coin_that_fills_it_starts_the_wave()
    {
        // A balance of 20 falls under the only row, so each coin adds 100 / 50 = 2. From 5, 20
        // coins reach 45, ten at 0.2 reach 47, and 26 more at 2 reach 99.
        StartHeat(20f, h => h.heatWaveTable = [new HeatWaveTable { moneyTreshold = 100f, coinsRequired = 50f }]);
        Assert.Equal(5f, heat.HeatMeterLevel); // the first cooling tick lifts it to the minimum
        Coins(20);
        Assert.Equal(45f, heat.HeatMeterLevel, 3);
        SlotsEvents.ThreeSevensStarted.Publish();
        Coins(10);
        Assert.Equal(47f, heat.HeatMeterLevel, 3);
        SlotsEvents.ThreeSevensEnded.Publish();
        Coins(26);
        Assert.Equal(99f, heat.HeatMeterLevel, 3);
        Assert.False(heat.heatWaveActive);
        Coins(1); // 99 + 2 is held at 100 and starts the wave at once
        Assert.True(heat.heatWaveActive);
        Assert.Equal(1, log.Count("Heat Wave Started"));
        float atStart = heat.HeatMeterLevel;
        Assert.InRange(atStart, 99.9f, 100f); // the drain has begun
        // No frame runs between the two readings, so the drain cannot move the level and exact
        // equality holds.
        Coins(10);
        Assert.Equal(atStart, heat.HeatMeterLevel); // coins are tallied during the wave, not warming
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_collected_coin_of_either_currency_warms_the_meter_outside_a_wave_and_goes_to_the_tally_during_one(bool money, bool inWave)
    {
        StartHeat(20f, h => h.heatWaveTable = [new HeatWaveTable { moneyTreshold = 100f, coinsRequired = 50f }]);
        if (inWave) heat.TriggerHeatWave();
        float level = heat.HeatMeterLevel;
        if (money) PlayfieldEvents.MoneyCollected.Publish(250);
        else PlayfieldEvents.TokensCollected.Publish(5);
        // The warmth is per collected coin, not per value: a token event of 5 and a money event of
        // 250 both add 2.
        Assert.Equal(inWave ? level : level + 2f, heat.HeatMeterLevel, 3);
        Assert.Equal(inWave && !money ? 5 : 0, heat.collectedTokensDuringWave);
        Assert.Equal(inWave && money ? 250f : 0f, heat.collectedMoneyDuringWave);
    }

    [Fact]
    public void The_meter_cools_once_a_second_down_to_its_minimum_and_not_while_paused()
    {
        // 60 per minute is 1 per second, so three ticks take 12 down to 9. After the pause, ten
        // more seconds would pass below zero, but the level stops at 5.
        StartHeat(20f, h => h.decreasePerMinute = 60f);
        heat.HeatMeterLevel = 12f;
        RunFor(3.01f);
        Assert.Equal(9f, heat.HeatMeterLevel, 3);
        heat.Pause();
        RunFor(5f);
        Assert.Equal(9f, heat.HeatMeterLevel, 3);
        heat.Resume();
        RunFor(10f);
        Assert.Equal(5f, heat.HeatMeterLevel);
    }

    [Fact]
    public void A_whole_wave_rains_money_tallies_what_is_collected_and_offers_the_multiplied_payout_at_its_end()
    {
        // A single row leaves the draw of the multiplier only one outcome, which makes the payout
        // below predictable.
        StartHeat(20f, h => h.heatWavePrizeTable = [new FloatPrizeChanceTable(2f, 1f)]);
        heat.TriggerHeatWave();
        Assert.Equal(57, rainer.totalNumberOfMoneyRaining); // the first coin has fallen
        // The rain asks for its own music (11) too; the music requests are counted by the audio manager.
        Assert.Equal(["Heat Wave Started", "Play Music 12", "Activate VFX Heatwave True", "Heat Wave UI Effects Active True"], log.entries.Where(e => e != "Play Music 11"));
        log.Clear();
        RunFor(10f);
        PlayfieldEvents.TokensCollected.Publish(100);
        PlayfieldEvents.TokensCollected.Publish(20);
        PlayfieldEvents.MoneyCollected.Publish(350);
        // The meter drains from 100 to 5 over the 58 seconds of the wave, so after 10 seconds it
        // is near 100 - 95 * 10 / 58 = 83.6; the bounds allow a tenth of a second either way.
        Assert.InRange(heat.HeatMeterLevel, 100f - 95f * 10.1f / 58f, 100f - 95f * 9.9f / 58f);
        // Brings the wave to 57.9 seconds, just short of its end; the next 1.2 seconds carry it
        // past 58.
        RunFor(47.9f);
        Assert.True(heat.heatWaveActive);
        RunFor(1.2f);
        Assert.False(heat.heatWaveActive);
        Assert.Equal(
            ["Heat Wave UI Effects Active False", "Stop Music", "Activate VFX Heatwave False",
             "Tokens Collected During Heat Wave Text Updated 120", "Money Collected During Heat Wave Text Updated 3.5",
             "Heat Wave Remaining Double Reward Uses Text Updated 99", "Heat Wave Ended Popup Active True", "Heat Wave Ended"],
            log.entries.SkipWhile(e => e != "Heat Wave UI Effects Active False").Take(8)); // the rain's own end follows
        Assert.Equal(5f, heat.HeatMeterLevel, 1);

        log.Clear();
        heat.CollectCoinsInWaveX2();
        // The amounts added equal the tallies once, 120 and 350, not twice. Money is counted here
        // in hundredths: the popup text showed the same 350 as 3.5.
        Assert.Equal(["Add Amount To Tokens 120", "Add Amount To Money 350", "Double Reward For Heat Wave Veyra 350", "Heat Wave Ended Popup Active False"], log.entries);
        Assert.Equal(1, heat.numberOfDoubleRewardUses);
    }

    /// <summary>
    /// The two limits treat 85 differently: at exactly 85 the rain is still money, but the screen
    /// effect is already off. Just above it the rain turns to tokens.
    /// </summary>
    [Theory]
    [InlineData(84.99f, true, true)]
    [InlineData(85f, true, false)]
    [InlineData(85.01f, false, false)]
    public void The_rain_and_the_screen_effect_follow_the_highest_money_balance(float highest, bool moneyRain, bool effect)
    {
        StartHeat(highest);
        heat.TriggerHeatWave();
        // 57 are left of 58 because the first coin falls as the wave is triggered; the other
        // currency's count must stay at zero.
        Assert.Equal(moneyRain ? 57 : 0, rainer.totalNumberOfMoneyRaining);
        Assert.Equal(moneyRain ? 0 : 57, rainer.totalNumberOfTokensRaining);
        Assert.Equal(effect, log.Saw("Heat Wave UI Effects Active True"));
    }

    [Fact]
    public void A_second_trigger_during_a_wave_starts_nothing()
    {
        StartHeat();
        heat.TriggerHeatWave();
        heat.TriggerHeatWave();
        RunFor(20f);
        heat.TriggerHeatWave();
        Assert.Equal(1, log.Count("Heat Wave Started"));
        Assert.Equal(1, heat.wavesStarted);
    }

    [Fact]
    public void Pausing_during_a_wave_lengthens_it_by_the_paused_time_and_holds_the_meter()
    {
        StartHeat();
        heat.TriggerHeatWave();
        RunFor(20f);
        float level = heat.HeatMeterLevel;
        heat.Pause();
        RunFor(10f);
        Assert.Equal(level, heat.HeatMeterLevel);
        heat.Resume();
        RunFor(36.9f); // 58 s of wave and at least 9 of the 10 paused
        Assert.True(heat.heatWaveActive);
        // Now 66.9 unpaused seconds have passed, well over the wave's 58, so it must have ended,
        // and only once.
        RunFor(10f);
        Assert.False(heat.heatWaveActive);
        Assert.Equal(1, log.Count("Heat Wave Ended"));
    }

    [Fact]
    public void With_every_multiplied_payout_used_the_popup_shows_none_left_and_no_button()
    {
        StartHeat();
        // Uses up the whole allowance of 99 before the wave, so the popup at its end has 0 left to
        // show.
        heat.numberOfDoubleRewardUses = 99;
        heat.TriggerHeatWave();
        RunFor(60f);
        Assert.Contains("Heat Wave Remaining Double Reward Uses Text Updated 0", log.entries);
        Assert.Contains("Heat Wave Ended Double Reward Button Active False", log.entries);
        log.Clear();
        // With no uses left the call still closes the popup, but it pays nothing and leaves the
        // count at 99.
        heat.CollectCoinsInWaveX2();
        Assert.Equal(["Heat Wave Ended Popup Active False"], log.entries);
        Assert.Equal(99, heat.numberOfDoubleRewardUses);
    }
}
