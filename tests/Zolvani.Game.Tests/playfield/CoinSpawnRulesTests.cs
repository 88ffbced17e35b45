/*
 * Tests which coin a tap drops: presets in a fixed order for a new player, then weighted draws
 * until the day's play time is used up, and money or tokens during a heat wave. Each test calls
 * LoadPlayfield first, then sets up the rules or the services around them, publishes an event
 * where the rules must react to one, and taps or asks for a type. Randomness comes from a queue of
 * scripted numbers, so their order matters: a tap that draws a face value takes that number first
 * and its depth second, while other taps take only a depth.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.HeatWave;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Tests.Playfield;

public sealed class CoinSpawnRulesTests : PlayfieldTestBase
{
    private Coin Tap(float x = 0f)
    {
        var coin = rules.SpawnAUserCoin(x);
        Assert.NotNull(coin);
        return coin;
    }

    /// <summary>
    /// The drop count must be set before NoSavedData goes out, because the rules decide from it
    /// whether presets are still due. Zero of 600 seconds played keeps the weighted draw open once
    /// the presets are over.
    /// </summary>
    private void NewPlayerWithDailyTimeLeft()
    {
        rules.numberOfDroppedGoldTokensInLifetime = 0;
        rules.dailyHighDropChancesLimitInSeconds = 600f;
        rules.currentDailyPlayTime = 0f;
        PersistenceEvents.NoSavedData.Publish();
    }

    [Fact]
    public void A_new_players_first_twenty_taps_follow_the_presets_and_the_21st_is_drawn()
    {
        LoadPlayfield();
        NewPlayerWithDailyTimeLeft();
        Assert.True(rules.presetCoinsStillDue);

        ScriptDepths(20);
        var first = Enumerable.Range(0, 20).Select(_ => Tap().subType).ToArray();

        Assert.Equal(Presets, first);
        Assert.False(rules.presetCoinsStillDue);
        Assert.Equal(20, rules.numberOfDroppedGoldTokensInLifetime);
        Assert.Equal(0, random.left);                         // presets draw no face value

        random.Enqueue(0.9, 0.5);                             // face value, then depth
        Assert.Equal(CoinSubType.Token100, Tap().subType);
        Assert.Equal(21, rules.numberOfDroppedGoldTokensInLifetime);
    }

    /// <summary>
    /// NoSavedData at zero drops sets presetCoinsStillDue, and it is still set when the count jumps
    /// to 20, so the count has to end the presets. With 600 of 600 seconds played the token is a
    /// Token1 without a draw, and the single scripted number goes to the depth.
    /// </summary>
    [Fact]
    public void The_21st_token_is_a_Token1_once_the_daily_limit_is_used_up()
    {
        LoadPlayfield();
        NewPlayerWithDailyTimeLeft();
        rules.numberOfDroppedGoldTokensInLifetime = 20;       // presets done, though the flag was not cleared
        rules.currentDailyPlayTime = 600f;
        ScriptDepths(1);

        Assert.Equal(CoinSubType.Token1, Tap().subType);
        Assert.Equal(0, random.left);
    }

    /// <summary>
    /// Twenty drops use up the presets, so 19 still gets one and 20 gets none. ChooseATokenType is
    /// called without a tap, which shows that handing out the last preset clears the flag with no
    /// coin spawned.
    /// </summary>
    [Theory]
    [InlineData(0, true, CoinSubType.Token5, true)]       // Presets[0]
    [InlineData(19, true, CoinSubType.Token500, false)]   // the last preset ends the sequence
    [InlineData(20, false, null, false)]
    [InlineData(35, false, null, false)]
    public void A_player_without_a_save_resumes_the_presets_where_their_drops_left_off(int dropped, bool due, CoinSubType? preset, bool dueAfter)
    {
        LoadPlayfield();
        rules.numberOfDroppedGoldTokensInLifetime = dropped;
        rules.currentDailyPlayTime = 0f;
        rules.dailyHighDropChancesLimitInSeconds = 600f;
        PersistenceEvents.NoSavedData.Publish();
        Assert.Equal(due, rules.presetCoinsStillDue);

        if (preset is null) random.Enqueue(0.1);              // a drawn value: Token1
        Assert.Equal(preset ?? CoinSubType.Token1, rules.ChooseATokenType());
        Assert.Equal(dueAfter, rules.presetCoinsStillDue);
        Assert.Equal(0, random.left);
    }

    /// <summary>
    /// The shares add up to thresholds at 0.3, 0.6, 0.85 and 0.95, and a number equal to a
    /// threshold belongs to the next coin: 0.2999 gives Token1, 0.3 gives Token5.
    /// </summary>
    [Theory]
    [InlineData(0.0, CoinSubType.Token1)]
    [InlineData(0.2999, CoinSubType.Token1)]
    [InlineData(0.3, CoinSubType.Token5)]
    [InlineData(0.5999, CoinSubType.Token5)]
    [InlineData(0.6, CoinSubType.Token25)]
    [InlineData(0.8499, CoinSubType.Token25)]
    [InlineData(0.85, CoinSubType.Token100)]
    [InlineData(0.9499, CoinSubType.Token100)]
    [InlineData(0.95, CoinSubType.Token500)]
    [InlineData(0.99999, CoinSubType.Token500)]
    public void Drawn_tokens_are_30_30_25_10_5_percent(double r, CoinSubType expected)
    {
        LoadPlayfield();
        rules.dailyHighDropChancesLimitInSeconds = 600f;
        rules.currentDailyPlayTime = 599.9f;
        random.Enqueue(r);

        Assert.Equal(expected, rules.ChooseATokenType());
    }

    /// <summary>
    /// Thresholds are 0.5, 0.84 and 0.99, again with the lower end included, so Money10 needs 0.99
    /// or more.
    /// </summary>
    [Theory]
    [InlineData(0.0, CoinSubType.Money1)]
    [InlineData(0.4999, CoinSubType.Money1)]
    [InlineData(0.5, CoinSubType.Money2)]
    [InlineData(0.8399, CoinSubType.Money2)]
    [InlineData(0.84, CoinSubType.Money5)]
    [InlineData(0.9899, CoinSubType.Money5)]
    [InlineData(0.99, CoinSubType.Money10)]
    public void Drawn_money_coins_are_50_34_15_1_percent(double r, CoinSubType expected)
    {
        LoadPlayfield();
        random.Enqueue(r);

        Assert.Equal(expected, rules.ChooseAMoneyType());
    }

    [Fact]
    public void Daily_play_time_grows_with_frames_and_stops_at_the_limit()
    {
        LoadPlayfield();
        rules.dailyHighDropChancesLimitInSeconds = 2f;
        rules.currentDailyPlayTime = 0f;

        RunFor(1f);
        Assert.InRange(rules.currentDailyPlayTime, 0.98f, 1.02f);
        // Frames of 0.3 seconds don't land on the limit: from about 1 second they reach 1.9 and
        // would then reach 2.2, so an exact 2 shows that the time is capped.
        RunFor(2f, dt: 0.3f);
        Assert.Equal(2f, rules.currentDailyPlayTime);

        ScriptDepths(1);
        Assert.Equal(CoinSubType.Token1, Tap().subType);      // limit reached: no draw
    }

    public enum LastOpened { SameDay, Yesterday, Never }

    /// <summary>
    /// The UTC date decides, not the hours passed: one minute before midnight already counts as
    /// another day, and so does a default date.
    /// </summary>
    [Theory]
    [InlineData(LastOpened.SameDay, 100f)]
    [InlineData(LastOpened.Yesterday, 0f)]
    [InlineData(LastOpened.Never, 0f)]
    public void Loading_on_a_new_day_restarts_the_daily_play_time(LastOpened lastOpened, float expected)
    {
        LoadPlayfield();
        rules.dailyHighDropChancesLimitInSeconds = 600f;
        rules.currentDailyPlayTime = 100f;
        var today = DateTime.UtcNow.Date;
        var time = TimeFetcher.Instance!;
        time.lastOpenedDate = lastOpened switch
        {
            LastOpened.SameDay => today,
            LastOpened.Yesterday => today.AddMinutes(-1),     // 23:59 yesterday
            _ => default,
        };

        PersistenceEvents.EverythingLoaded.Publish();

        Assert.Equal(expected, rules.currentDailyPlayTime);
        // Matters for Never: loading has to replace the default date.
        Assert.NotEqual(default, time.lastOpenedDate);
    }

    // money: the balance when the wave starts (null: nothing wired to answer).
    [Theory]
    [InlineData(84.99f, CoinType.Money)]
    [InlineData(0f, CoinType.Money)]
    [InlineData(85.00f, CoinType.Token)]
    [InlineData(250f, CoinType.Token)]
    [InlineData(null, CoinType.Token)]
    public void During_a_heat_wave_taps_drop_money_only_when_it_started_below_85(float? money, CoinType expected)
    {
        LoadPlayfield();
        // Registered before the event, as the balance is read when the wave starts. For null
        // nothing is registered, and the wave falls back to tokens with a warning.
        if (money is float m) Runtime.Current.Services.Register<IMoneyBalance>(new FakeBalance { money = m });
        HeatWaveEvents.HeatWaveStarted.Publish();

        random.Enqueue(0.6, 0.5, 0.1, 0.5, 0.9, 0.5);          // face value (drawn only for money) and depth, per tap
        // Money rows use up all six numbers: 0.6 gives Money2, 0.1 Money1 and 0.9 Money5, each
        // followed by a 0.5 for the depth. Token rows take one number per tap, as depth.
        var coins = Enumerable.Range(0, 3).Select(_ => Tap()).ToList();

        Assert.All(coins, c => Assert.Equal(expected, c.type));
        Assert.All(coins, c => Assert.Equal(ResourceSources.UserClickDuringHeatWave, c.coinSource));
        int tokensDropped = expected == CoinType.Token ? 3 : 0;
        Assert.Equal(100 + tokensDropped, rules.numberOfDroppedGoldTokensInLifetime);
        if (expected == CoinType.Money)
            Assert.Equal([CoinSubType.Money2, CoinSubType.Money1, CoinSubType.Money5], coins.Select(c => c.subType));
        if (money is null) Assert.Contains(logs, l => l.level == LogLevel.Warning);
    }

    [Fact]
    public void The_money_check_is_made_once_at_the_start_of_each_wave()
    {
        LoadPlayfield();
        var balance = new FakeBalance { money = 84.99f };
        Runtime.Current.Services.Register<IMoneyBalance>(balance);

        HeatWaveEvents.HeatWaveStarted.Publish();
        balance.money = 300f;                                 // the player got rich mid-wave
        random.Enqueue(0.1, 0.5);
        Assert.Equal(CoinType.Money, Tap().type);

        HeatWaveEvents.HeatWaveEnded.Publish();
        ScriptDepths(1);
        var after = Tap();
        Assert.Equal((CoinType.Token, ResourceSources.UserClick), (after.type, after.coinSource));

        // The second wave reads the balance afresh: 300 is over the limit of 85, so it drops
        // tokens though the first dropped money.
        HeatWaveEvents.HeatWaveStarted.Publish();
        ScriptDepths(1);
        Assert.Equal(CoinType.Token, Tap().type);
    }

    [Fact]
    public void A_tap_drops_the_coin_where_asked_with_its_sound_effect_and_analytics_record()
    {
        LoadPlayfield();
        random.Enqueue(0.25);                                 // depth 9 + 4 × 0.25 = 10

        var coin = Tap(-1.5f);

        Assert.Equal(new System.Numerics.Vector3(-1.5f, 5.5f, 10f), coin.transform.position);
        Assert.Same(coinsWorld, coin.transform.parent);
        Assert.Equal([0], Seen<int>("Play Sound"));
        Assert.Equal([(0, coin.transform.position)], Seen<(int, System.Numerics.Vector3)>("Show VFX Particle"));
        Assert.Equal([new ItemCache(ResourceFlowType.Source, "Token", 1f, "Spawned", "UserClick")], AnalyticsDataSender.cachedResourcesToSend);
    }

    [Fact]
    public void The_rules_unsubscribe_when_disabled()
    {
        LoadPlayfield();
        Runtime.Current.Services.Register<IMoneyBalance>(new FakeBalance());
        // Switched off after loading, when the subscriptions exist. A handler still attached would
        // find a balance and start the wave, so thereIsAHeatWave staying false shows that it is
        // gone.
        rules.enabled = false;

        HeatWaveEvents.HeatWaveStarted.Publish();
        PersistenceEvents.NoSavedData.Publish();

        Assert.False(rules.thereIsAHeatWave);
        Assert.False(rules.presetCoinsStillDue);
    }
}
