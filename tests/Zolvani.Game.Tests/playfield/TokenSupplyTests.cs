/*
 * Checks the supply of tokens a player can drop: regeneration over time, credit for time away,
 * spending by taps, and refills that count up to the capacity. Tests load the playfield, put the
 * supply in a known state, then publish events or run frames, and compare the supply's fields with
 * the events recorded in seen. The capacity is 40 unless a test changes it. Dropped coins draw
 * from a scripted random source, so tests that tap must script one depth per expected coin.
 */
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Playfield;

public sealed class TokenSupplyTests : PlayfieldTestBase
{
    /// <summary>
    /// Puts the supply in a known state after LoadPlayfield. The unknown pause time keeps
    /// InitAvailableCoins from crediting time away, and clearing seen last removes the update it
    /// publishes, so a test sees only what follows.
    /// </summary>
    private void StartWith(int tokens, int addCoinTime = 1, int refills = 0)
    {
        supply.availableTokens = tokens;
        supply.addCoinTime = addCoinTime;
        supply.refillCount = refills;
        AwayFor(double.NaN);
        supply.InitAvailableCoins();
        seen.Clear();
    }

    [Fact]
    public void A_fresh_game_is_full_and_shows_no_countdown()
    {
        LoadPlayfield();
        PersistenceEvents.EverythingLoaded.Publish();
        RunFor(3f);

        Assert.Equal((40, 40), (supply.availableTokens, supply.maxAvailableTokens));
        Assert.Equal([40], Seen<int>("Available Coins Text Updated"));
        Assert.Empty(Seen("Next Coin Text Active"));
        Assert.Empty(Seen("Next Coin Slot Box Text Updated"));
    }

    // away: seconds since the app was sent away; NaN = no time recorded (first run).
    [Theory]
    [InlineData(30, 10, 95.0, 39)]
    [InlineData(30, 10, 1000.0, 40)]
    [InlineData(30, 10, 9.0, 30)]
    [InlineData(0, 2, 4.0, 2)]
    [InlineData(30, 10, -500.0, 30)]        // clock set back: nothing is taken
    [InlineData(30, 1, 1e10, 40)]            // more intervals than an int holds
    [InlineData(30, 10, double.NaN, 30)]
    [InlineData(45, 1, 0.0, 40)]             // over capacity (capacity lowered since): clamped
    public void Time_away_adds_whole_intervals_up_to_the_capacity(int tokens, int addCoinTime, double away, int expected)
    {
        LoadPlayfield();
        supply.availableTokens = tokens;
        supply.addCoinTime = addCoinTime;
        // The time must be set before EverythingLoaded, which triggers the credit. For 95 s at 10
        // s per token, nine whole intervals fit and 30 becomes 39; 1000 s would give 100 tokens,
        // but the capacity stops it at 40.
        AwayFor(away);

        PersistenceEvents.EverythingLoaded.Publish();

        Assert.Equal(expected, supply.availableTokens);
        Assert.Equal([expected], Seen<int>("Available Coins Text Updated"));
        // The remainder is dropped: the 5 s left over from 95 s do not shorten the next interval.
        Assert.Equal(addCoinTime, supply._elapsedCoinTime);   // a full interval until the next token
    }

    [Fact]
    public void Returning_from_the_background_credits_the_time_away()
    {
        LoadPlayfield();
        StartWith(30, addCoinTime: 10);

        Runtime.Current.SetApplicationPaused(true);
        Assert.Equal(30, supply.availableTokens);
        // Set between the two calls, so the return reads this time whatever the pause itself
        // recorded.
        AwayFor(95);
        Runtime.Current.SetApplicationPaused(false);

        Assert.Equal(39, supply.availableTokens);
    }

    [Fact]
    public void Regeneration_adds_a_token_per_interval_and_the_countdown_shows_exactly_while_it_runs()
    {
        LoadPlayfield();
        StartWith(38, addCoinTime: 2);

        // Five frames of 0.5 s: the timer goes 1.5, 1, 0.5, 0, and the fifth frame adds the token
        // and restarts it at 2. A token therefore takes one frame more than its interval.
        RunFor(2.5f, dt: 0.5f);
        Assert.Equal(39, supply.availableTokens);
        // Whole seconds left, rounded up; the 0 frame is the one before the token lands.
        Assert.Equal([2, 1, 1, 0, 2], Seen<int>("Next Coin Slot Box Text Updated"));

        RunFor(5f, dt: 0.5f);
        Assert.Equal(40, supply.availableTokens);
        // The countdown's visibility is published when it changes, not on each frame.
        Assert.Equal([true, false], Seen<bool>("Next Coin Text Active"));
        Assert.False(supply.nextCoinActive);
        Assert.Equal([39, 40], Seen<int>("Available Coins Text Updated"));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(10f)]
    [InlineData(1000f)]
    public void A_frame_longer_than_the_interval_adds_one_token(float frame)
    {
        LoadPlayfield();
        StartWith(30, addCoinTime: 1);

        Frame(frame);

        // Time beyond the interval is not carried over: even 1000 s in one frame adds one token
        // and restarts a full interval.
        Assert.Equal(31, supply.availableTokens);
        Assert.Equal(1f, supply._elapsedCoinTime);
    }

    [Theory]
    [InlineData(0, false, true, 0, 0)]
    [InlineData(0, true, true, 0, 0)]   // an empty supply asks for more even while paused
    [InlineData(3, true, false, 3, 0)]  // paused with tokens: nothing spent
    [InlineData(1, false, false, 0, 1)]
    public void A_tap_spends_one_token_for_one_coin(int tokens, bool paused, bool needsMore, int tokensAfter, int coins)
    {
        LoadPlayfield();
        supply.availableTokens = tokens;
        if (paused) supply.Pause();
        // A coin too many would draw an unscripted value and a coin too few would leave one in the
        // queue, which the last assertion catches.
        ScriptDepths(coins);

        PlayfieldEvents.UserWantsToSpawnACoin.Publish(1.25f);

        Assert.Equal(needsMore ? 1 : 0, Seen("User Needs More Coins").Count);
        Assert.Equal(tokensAfter, supply.availableTokens);
        Assert.Equal(coins, CoinsOnTable().Count);
        Assert.Equal(0, random.left);
    }

    [Fact]
    public void The_pause_protocol_stops_regeneration_and_taps_until_play_resumes()
    {
        LoadPlayfield(withPause: true);
        StartWith(30, addCoinTime: 1);

        UiEvents.SettingsWindowOpened.Publish();
        RunFor(5f);
        // No depth is scripted, as this tap must not reach the spawner.
        PlayfieldEvents.UserWantsToSpawnACoin.Publish(0f);
        Assert.True(supply.gameIsPaused);
        Assert.Equal(30, supply.availableTokens);
        Assert.Empty(CoinsOnTable());
        Assert.Empty(Seen("Next Coin Slot Box Text Updated"));

        UiEvents.SettingsWindowClosed.Publish();
        // Two and a half intervals give two tokens; the spare half absorbs the extra frame each
        // token takes.
        RunFor(2.5f);
        Assert.False(supply.gameIsPaused);
        Assert.Equal(32, supply.availableTokens);
    }

    [Fact]
    public void A_refill_counts_up_to_exactly_the_capacity_over_the_animation_time_then_regeneration_stops()
    {
        LoadPlayfield();
        StartWith(5);

        supply.RefillTokens();
        Assert.True(supply.refilling);
        RunFor(0.5f);
        Assert.Equal(22, supply.availableTokens);            // 5 + 35 × 0.5, truncated
        Assert.Empty(Seen("Next Coin Text Active"));         // no regeneration during the count-up

        // Stops one frame short of the one-second animation, so the next frame must be the one
        // that lands on 40.
        RunFor(0.5f - 1f / 60f);
        Assert.True(supply.availableTokens < 40);
        Frame();
        Assert.Equal(40, supply.availableTokens);
        Assert.False(supply.refilling);

        RunFor(3f);
        Assert.Equal(40, supply.availableTokens);
        Assert.Empty(Seen("Next Coin Text Active"));
        var shown = Seen<int>("Available Coins Text Updated");
        // Equal to its sorted self, so the displayed number never goes down during the count-up.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(40, shown[^1]);
    }

    // The second refill arrives this long after the first, from 5 of 40.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.99f)]
    [InlineData(1.5f)]
    public void Overlapping_refills_end_at_the_capacity_and_never_beyond(float secondAfter)
    {
        LoadPlayfield();
        StartWith(5);

        supply.RefillTokens();
        RunFor(secondAfter);
        supply.RefillTokens();
        RunFor(3f);

        Assert.Equal(40, supply.availableTokens);
        Assert.All(Seen<int>("Available Coins Text Updated"), n => Assert.InRange(n, 5, 40));
        Assert.False(supply.refilling);
        // Both refills count towards the slowdown even when they overlap, and the second one
        // brings the interval to 10.
        Assert.Equal(10, supply.addCoinTime);
    }

    [Fact]
    public void Tokens_added_from_elsewhere_during_the_count_up_do_not_carry_it_past_the_capacity()
    {
        LoadPlayfield();
        StartWith(5);

        supply.RefillTokens();
        RunFor(0.5f);
        // The count-up still has 18 of its 35 to add, so 32 would reach 50 without the cap.
        supply.IncreaseAvailableCoins(10);                     // 22 + 10
        RunFor(1f);

        Assert.Equal(40, supply.availableTokens);
    }

    [Fact]
    public void Taps_during_the_count_up_spend_normally_and_the_count_up_adds_only_its_own_share()
    {
        LoadPlayfield();
        StartWith(5);
        ScriptDepths(2);

        supply.RefillTokens();
        RunFor(0.5f);
        PlayfieldEvents.UserWantsToSpawnACoin.Publish(0f);
        PlayfieldEvents.UserWantsToSpawnACoin.Publish(0f);
        Assert.Equal(20, supply.availableTokens);
        RunFor(0.6f);

        // 22 less two taps is 20, plus the remaining 18 of the count-up. The spent tokens are not
        // made good by the refill.
        Assert.Equal(38, supply.availableTokens);
        Assert.Equal(2, CoinsOnTable().Count);
        Frame();
        Assert.Equal([true], Seen<bool>("Next Coin Text Active"));   // below capacity: regeneration takes over
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_refill_with_no_animation_time_fills_at_once(float duration)
    {
        LoadPlayfield();
        StartWith(5);
        supply.refillAnimDuration = duration;

        supply.RefillTokens();

        // No frame has run since the call, so the refill finished inside it and never entered the
        // count-up.
        Assert.Equal(40, supply.availableTokens);
        Assert.False(supply.refilling);
        Assert.Equal(40, Seen<int>("Available Coins Text Updated")[^1]);
    }

    [Fact]
    public void A_raised_capacity_then_a_refill_counts_up_to_the_new_capacity()
    {
        LoadPlayfield();
        StartWith(40);

        // The capacity must rise before the refill: at 40 of 40 there would be nothing to add.
        PlayfieldEvents.ChangeMaxAvailableTokens.Publish(60);
        PlayfieldEvents.RefillTokens.Publish();
        RunFor(1.1f);

        Assert.Equal(60, supply.availableTokens);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 10)]
    [InlineData(5, 10)]
    public void Refills_slow_regeneration_for_good(int refills, int interval)
    {
        LoadPlayfield();
        // The supply is already full, yet each refill still counts and slows regeneration.
        StartWith(40);
        // Each refill completes within its own Publish, so none overlaps the next.
        supply.refillAnimDuration = 0f;

        for (int i = 0; i < refills; i++) PlayfieldEvents.RefillTokens.Publish();

        Assert.Equal(interval, supply.addCoinTime);
        Assert.Equal(refills, supply.refillCount);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 10)]
    public void The_regeneration_time_event_applies_the_refill_rule_without_refilling(int refills, int interval)
    {
        LoadPlayfield();
        StartWith(10, refills: refills);

        BoostersEvents.IncreaseAvailableCoinsRegenerationTime.Publish();

        // The interval becomes 2 below two refills and 10 from two on, while tokens and the refill
        // count stay as they were. With no refills it still goes from 1 to 2.
        Assert.Equal((interval, 10, refills), (supply.addCoinTime, supply.availableTokens, supply.refillCount));
    }
}
