/*
 * Plays the daily fortune wheel through its events in a loaded game scene, with time advanced by
 * hand. A press asks for a rewarded video, a watched video uses one of the day's draws and starts
 * the spin, and the stop opens the popup; prizes are paid when AwardFortuneWheelPrizes is
 * published. Most assertions read the log of bus events or the manager's and spinner's state.
 * StartWheel has to run first in a test, because it fills the wheel and spinner fields.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Tests.Slots;
using Zolvani.Game.FortuneWheel;

namespace Zolvani.Game.Tests.FortuneWheel;

public sealed class FortuneWheelTests : SlotsTestBase
{
    private FortuneWheelManager wheel = null!;
    private FortuneWheelSpinner spinner = null!;
    private readonly BusLog log = new();

    /// <summary>
    /// The first frame is held back until configure has changed the manager and the log is
    /// listening, so whatever is published in that frame is logged too. Calling Frames(1) earlier
    /// would lose those entries.
    /// </summary>
    private void StartWheel(Action<FortuneWheelManager>? configure = null)
    {
        LoadGame(() =>
        {
            var go = new GameObject("Fortune Wheel");
            spinner = go.AddComponent<FortuneWheelSpinner>();
            go.AddComponent<FortuneWheelInitializer>();
            wheel = go.AddComponent<FortuneWheelManager>();
            configure?.Invoke(wheel);
        }, firstFrame: false);
        log.Bool(FortuneWheelEvents.DailyFortuneWheelButtonStateUpdated, FortuneWheelEvents.FortuneWheelPrizesWonPopupActive)
            .Int(FortuneWheelEvents.DailyFortuneWheelButtonTextUpdated)
            .IntFloatSource(PlayfieldEvents.MakeTokensRain, PlayfieldEvents.MakeMoneyRain)
            .IntSource(EconomyEvents.DropACat)
            .Plain(FortuneWheelEvents.FortuneWheelStoppedSpinning);
        // Line breaks become bars to keep an entry on one line: labels x100 and x1 read "text
        // x100|x1|".
        FortuneWheelEvents.FortuneWheelPrizesWonPopupTextUpdated.Listen((string t) => log.entries.Add("text " + t.Replace("\n", "|")));
        FortuneWheelEvents.FortuneWheelPrizesWonPopupIconUpdated.Listen((Sprite s) => log.entries.Add("icon " + s.name));
        Frames(1);
    }

    /// <summary>Only <paramref name="prize"/> can be drawn next.</summary>
    private void Rig(FortuneWheelPrize prize)
    {
        // Changes the weights in the manager's current table, so it works after StartWheel and
        // lasts until the weights are changed again. A prize missing from the table would leave
        // every weight at zero.
        foreach (var e in wheel.dailyWheelPrizeChanceTable) e.chance = e.prize == prize ? 1f : 0f;
    }

    private float Weight(FortuneWheelPrize prize) => wheel.dailyWheelPrizeChanceTable.First(e => e.prize == prize).chance;

    /// <summary>
    /// Both limits are inclusive: at 75 Money100 keeps its 0.01 and at 75.01 it has none, while
    /// Money2 holds its 4.99 up to 80 and loses it at 80.01.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f, 4.99f)]
    [InlineData(75f, 0.01f, 4.99f)]
    [InlineData(75.01f, 0f, 4.99f)]
    [InlineData(80f, 0f, 4.99f)]
    [InlineData(80.01f, 0f, 0f)]
    public void The_money_prizes_fade_out_as_the_balance_grows(float money, float oneDollar, float twoCents)
    {
        StartWheel();
        EconomyEvents.MoneyBalanceUpdated.Publish(money);
        Assert.Equal(oneDollar, Weight(FortuneWheelPrize.Money100));
        Assert.Equal(twoCents, Weight(FortuneWheelPrize.Money2));
    }

    /// <summary>
    /// The number of cats held arrives through TotalAmountOfCarsChanged; 19 leaves the weight at 1
    /// and 20 takes it to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(19, 1f)]
    [InlineData(20, 0f)]
    public void The_cat_prize_goes_once_twenty_cats_are_held(int cats, float weight)
    {
        StartWheel();
        EconomyEvents.TotalAmountOfCarsChanged.Publish(cats);
        Assert.Equal(weight, Weight(FortuneWheelPrize.Cat));
    }

    /// <summary>
    /// The end angle is minus the segment's angle minus the full turns. For 12 segments, index 3
    /// and 4 cycles that is −(30 × 3 + 360 × 4) = −1530.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 4, -1530f)]
    [InlineData(12, 0, 2, -720f)]
    [InlineData(12, 11, 6, -2490f)]
    [InlineData(10, 9, 3, -1404f)]
    [InlineData(7, 5, 5, -(360f / 7f * 5f + 1800f))]
    public void A_spin_from_rest_eases_to_its_segment_under_the_pointer(int segments, int index, int cycles, float end)
    {
        StartWheel();
        spinner.InitSpinWheelImagesFillAndRotation(segments);
        // Equal limits leave one possible number of turns, so the end angle can be foretold.
        spinner.minNumberOfCycles = spinner.maxNumberOfCycles = cycles;
        spinner.StartSpinWheelRoutine(index);
        RunFor(3.5f);
        // Half way through the time, half way round: the ease is symmetric.
        Assert.InRange(spinner.rotation, end / 2f - 3f, end / 2f + 3f);
        // Brings the total to 7.1 seconds, just past the end of the spin.
        RunFor(3.6f);
        Assert.False(spinner.spinning);
        Assert.Equal(end, spinner.rotation, 2);
        // Turns the negative rotation into an angle from 0 up to 360: −1530 becomes 1530, which
        // leaves 90, the start of segment 3 of 12.
        float underPointer = ((-spinner.rotation % 360f) + 360f) % 360f;
        Assert.Equal(360f / segments * index, underPointer, 2);
        Assert.Equal(1, log.Count("Fortune Wheel Stopped Spinning"));
    }

    [Fact]
    public void A_second_spin_starts_where_the_wheel_stands_and_one_asked_for_during_a_spin_is_ignored()
    {
        StartWheel();
        spinner.InitSpinWheelImagesFillAndRotation(12);
        spinner.minNumberOfCycles = spinner.maxNumberOfCycles = 2;
        spinner.StartSpinWheelRoutine(3);
        RunFor(1f);
        // Had this request been taken, the wheel would have aimed for −(150 + 720) = −870. Resting
        // at −810 = −(90 + 720) shows that the first spin kept its target.
        spinner.StartSpinWheelRoutine(5);
        RunFor(7f);
        Assert.Equal(-810f, spinner.rotation, 2);
        spinner.StartSpinWheelRoutine(6);
        RunFor(7.2f);
        Assert.Equal(-900f, spinner.rotation, 2); // from 270° (−810 turned back into a turn) to −(180 + 720)
    }

    [Fact]
    public void Three_draws_a_day_then_the_button_is_off_and_a_press_does_nothing()
    {
        StartWheel();
        for (int i = 0; i < 3; i++)
        {
            FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
            // Long enough for the spin to end, so the next press is not refused because the wheel
            // is still turning.
            RunFor(7.2f);
        }
        Assert.Equal(3, wheel.numberOfWatchedAds);
        Assert.Equal(["Daily Fortune Wheel Button Text Updated 0", "Daily Fortune Wheel Button State Updated False"],
            log.entries.Where(e => e.StartsWith("Daily")).TakeLast(2));
        log.Clear();
        FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
        RunFor(7.2f);
        // An empty log means the refused press did not even produce a stop event. The three
        // uncollected draws stay in the manager's list.
        Assert.Empty(log.entries);
        Assert.Equal(3, wheel.drawn.Count);
    }

    [Fact]
    public void Two_draws_before_collecting_show_both_labels_and_pay_both_in_draw_order_with_the_cats_level_fixed_at_the_draw()
    {
        // A single entry makes the level certain: the cat is drawn at level 2.
        StartWheel(w => w.catsPrizeChanceTable = [new FloatPrizeChanceTable(2f, 1f)]);
        Rig(FortuneWheelPrize.Money100);
        FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
        RunFor(7.2f);
        Rig(FortuneWheelPrize.Cat);
        FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
        wheel.catsPrizeChanceTable = [new FloatPrizeChanceTable(5f, 1f)]; // too late: the level is drawn
        log.Clear();
        RunFor(7.2f);
        // The manager hears the stop before this log does.
        Assert.Equal(["icon cat", "text x100|x1|", "Fortune Wheel Prizes Won Popup Active True", "Fortune Wheel Stopped Spinning"], log.entries);
        // Clearing before each collection separates the two payouts. The first pays the money and
        // then the cat; the second finds nothing left and merely closes the popup.
        log.Clear();
        FortuneWheelEvents.AwardFortuneWheelPrizes.Publish();
        Assert.Equal(["Make Money Rain 100 8 DailyFortuneWheel", "Drop A Cat 2 DailyFortuneWheel", "Fortune Wheel Prizes Won Popup Active False"], log.entries);
        log.Clear();
        FortuneWheelEvents.AwardFortuneWheelPrizes.Publish();
        Assert.Equal(["Fortune Wheel Prizes Won Popup Active False"], log.entries);
    }

    [Theory]
    [InlineData(FortuneWheelPrize.Zonk)]
    [InlineData(FortuneWheelPrize.TripleThreeSevens)]
    public void An_empty_prize_shows_x1_and_pays_nothing(FortuneWheelPrize prize)
    {
        // Token50 is on the wheel with no weight, so the prize under test is certain to be drawn.
        StartWheel(w => w.dailyWheelPrizeChanceTable = [new(FortuneWheelPrize.Token50, 0f), new(prize, 1f)]);
        FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
        RunFor(7.2f);
        Assert.Contains("text x1|", log.entries);
        log.Clear();
        FortuneWheelEvents.AwardFortuneWheelPrizes.Publish();
        Assert.DoesNotContain(log.entries, e => e.StartsWith("Make") || e.StartsWith("Drop"));
    }

    /// <summary>
    /// The lookup asks for Token50. Weights 1, 2, 0 give segment 1, as Zonk at the end cannot be
    /// drawn; with all weights at zero the last segment is taken. In the third row Token50 is on
    /// the wheel, so its own segment 0 is returned despite its zero weight.
    /// </summary>
    [Theory]
    [InlineData(new[] { FortuneWheelPrize.Money2, FortuneWheelPrize.Token100, FortuneWheelPrize.Zonk }, new[] { 1f, 2f, 0f }, 1)]
    [InlineData(new[] { FortuneWheelPrize.Money2, FortuneWheelPrize.Token100 }, new[] { 0f, 0f }, 1)]
    [InlineData(new[] { FortuneWheelPrize.Token50, FortuneWheelPrize.Token100 }, new[] { 0f, 0f }, 0)]
    public void A_fallback_prize_the_wheel_does_not_hold_lands_on_the_last_prize_that_can_be_drawn(FortuneWheelPrize[] prizes, float[] weights, int segment)
    {
        StartWheel(w => w.dailyWheelPrizeChanceTable = prizes.Zip(weights, (p, c) => new FortuneWheelPrizeChanceTable(p, c)).ToArray());
        Assert.Equal(segment, wheel.IndexOnWheel(FortuneWheelPrize.Token50));
    }

    /// <summary>
    /// Counts requests and never reports back, so a video stays open until the test calls the
    /// VentroManager callbacks itself.
    /// </summary>
    private sealed class SilentAdPlayer : IRewardedAdPlayer
    {
        public int shown;
        public void ShowRewardedAd() => shown++;
    }

    [Fact]
    public void Presses_while_a_video_plays_are_ignored_and_a_video_not_watched_uses_no_draw()
    {
        var ads = new SilentAdPlayer();
        StartWheel();
        // Registered once the wheel is already running; the presses below still reach this player.
        Runtime.Current.Services.Register<IRewardedAdPlayer>(ads);
        FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
        FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
        Assert.Equal(1, ads.shown);
        Assert.Contains("Daily Fortune Wheel Button State Updated False", log.entries);
        // A failed video frees the button without using a draw, which is why the next press shows
        // a second video.
        VentroManager.OnRewardedAdFailed();
        Assert.Equal(0, wheel.numberOfWatchedAds);
        FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
        Assert.Equal(2, ads.shown);
        // The callbacks of a video watched to the end, in order. After them one draw is used and
        // the wheel is turning.
        VentroManager.OnRewardedAdStarted();
        VentroManager.OnRewardedAdRewarded();
        VentroManager.OnRewardedAdClosed();
        Assert.Equal(1, wheel.numberOfWatchedAds);
        Assert.True(spinner.spinning);
    }
}
