/*
 * Drives the coin rainer through its methods and its bus events, and checks what falls, when, and
 * what it announces. A rain is split into one or more streams, each dropping one kind of coin at a
 * fixed spacing, and tests step time with RunFor and then compare the table, the journal of events
 * and the queue counters. Tokens and money have separate queues, while streams of the same
 * currency share one. Later tests cover the reward tallies, pausing, empty rains, and writing
 * unfinished streams to a save record and reading them back. LoadRain must come first in each
 * test, as it sets up the rainer they use.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;

namespace Zolvani.Game.Tests.Playfield;

public sealed class CoinsRainerTests : RainTestBase
{
    [Fact]
    public void A_big_token_prize_rains_as_two_concurrent_streams_worth_exactly_the_prize()
    {
        LoadRain();

        PlayfieldEvents.MakeTokensRain.Publish(1000, 10f, ResourceSources.SlotReward);
        Assert.True(rainer.areCoinsRaining);
        RunFor(5f);
        // Spacings are 10/176 s and 10/114 s, so after 5 s about 89 fives and 58 ones have fallen,
        // 147 coins in all.
        Assert.InRange(CoinsOnTable().Count, 130, 160);   // both streams are half way
        RunFor(5.5f);

        // 177 fives are worth 885, and 115 ones bring that to exactly 1000.
        Assert.Equal(new Dictionary<CoinSubType, int> { [CoinSubType.Token5] = 177, [CoinSubType.Token1] = 115 }, CoinsByKind());
        Assert.Equal(1000, ValueOnTable());
        Assert.All(CoinsOnTable(), c => Assert.Equal(ResourceSources.SlotReward, c.coinSource));
        // The first text already reads 291, not 176: both streams are added to the total before
        // the first coin drops and lowers it.
        Assert.Equal(Enumerable.Range(0, 292).Reverse(), QueueTexts("Tokens In Queue Text Updated"));
        Assert.Equal(["Play Music=11", "Coin Rain Started", "Tokens In Queue Counter Popup Active=True",
                      "Play Music=11", "Coin Rain Started", "Tokens In Queue Counter Popup Active=True"],
            journal.Where(e => !e.StartsWith("Tokens In Queue Text", StringComparison.Ordinal)).Take(6));
        // Rain start, end and music events are sent once per stream, not once per prize.
        Assert.Equal(2, Count("Coin Rain Ended"));
        Assert.Equal(2, Count("Stop Music"));
        Assert.Equal(0, Count("Money In Queue Counter Popup Active=True"));
        Assert.False(rainer.areCoinsRaining);
        Assert.Equal((0, 0), (rainer.totalNumberOfTokensRaining, rainer.totalNumberOfMoneyRaining));
    }

    [Fact]
    public void A_rain_of_one_stream_takes_its_time_whatever_the_frame_rate()
    {
        LoadRain();
        // The first coin falls at once, so 300 coins have 299 gaps of 48/299 s, about 0.1605 s,
        // and the last falls at 48 s.
        rainer.MakeTokensRain(300, 48f, ResourceSources.SlotReward);

        RunFor(24f);
        Assert.InRange(CoinsOnTable().Count, 149, 151);
        RunFor(23.9f);
        Assert.InRange(CoinsOnTable().Count, 298, 299);
        RunFor(0.2f);
        Assert.Equal(300, CoinsOnTable().Count);
        Assert.All(CoinsOnTable(), c => Assert.Equal(CoinSubType.Token1, c.subType));
        // A stream ends one spacing after its last coin, here at about 48.16 s, so the end is
        // checked later than the coin count.
        RunFor(0.2f);
        Assert.Equal(1, Count("Coin Rain Ended"));
    }

    [Fact]
    public void Coins_closer_together_than_a_frame_fall_several_a_frame()
    {
        LoadRain();
        rainer.MakeTokensRain(200, 1.5f, ResourceSources.BlastTokensBoost);

        // The spacing is 1.5/199 s, about 0.0075 s, against a frame of 0.033 s, so four or five
        // coins are due per frame. One coin a frame would leave fewer than 50 on the table.
        RunFor(1.55f, 1f / 30f);

        Assert.Equal(200, CoinsOnTable().Count);
    }

    [Fact]
    public void A_small_rain_takes_about_a_second_whatever_its_time()
    {
        LoadRain();
        rainer.MakeTokensRain(5, 30f, ResourceSources.SlotReward);

        RunFor(1.5f, 0.05f);

        var times = queueUpdates.Select(q => q.time).ToArray();
        Assert.Equal(5, times.Length);
        // Five coins have four gaps, and one second over four gaps is 0.25 s. Spreading them over
        // the 30 s asked for would give 7.5 s.
        for (int i = 1; i < times.Length; i++) Assert.Equal(0.25f, times[i] - times[i - 1], 3);
        Assert.Equal(1, Count("Coin Rain Ended"));
    }

    [Fact]
    public void Streams_of_different_rains_share_the_queue_and_the_popup_stays_until_the_last_coin()
    {
        LoadRain();
        rainer.MakeTokensRain(10, 2f, ResourceSources.SlotReward);
        RunFor(0.5f);
        int leftOfFirst = rainer.totalNumberOfTokensRaining;
        rainer.MakeTokensRain(20, 4f, ResourceSources.DailyFortuneWheel);

        // The second rain joins the running total, and its first coin falls inside the call
        // itself, hence the minus one.
        Assert.Equal(leftOfFirst + 20 - 1, QueueTexts("Tokens In Queue Text Updated")[^1]);
        RunFor(2f);
        Assert.Equal(1, Count("Coin Rain Ended"));
        // The first stream has ended, but the second still owes tokens, so the shared popup must
        // stay open.
        Assert.Equal(0, Count("Tokens In Queue Counter Popup Active=False"));
        Assert.True(rainer.areCoinsRaining);

        RunFor(3f);
        Assert.Equal(2, Count("Coin Rain Ended"));
        Assert.Equal(1, Count("Tokens In Queue Counter Popup Active=False"));
        Assert.Equal("Stop Music", journal[^1]);
        Assert.False(rainer.areCoinsRaining);
        Assert.Equal(30, CoinsOnTable().Count);
    }

    [Fact]
    public void Money_rains_count_in_their_own_queue()
    {
        LoadRain();
        rainer.MakeMoneyRain(7, 3f, ResourceSources.HeatWave);
        rainer.MakeTokensRain(3, 3f, ResourceSources.SlotReward);

        // Both rains ask for 3 s, but with so few coins each is shortened to about a second, so 2
        // s is enough for both to end.
        RunFor(2f);

        Assert.Equal([6, 5, 4, 3, 2, 1, 0], QueueTexts("Money In Queue Text Updated"));
        // Tokens count down from their own three coins; a shared queue would have started this
        // list higher because of the money.
        Assert.Equal([2, 1, 0], QueueTexts("Tokens In Queue Text Updated"));
        Assert.Equal(1, Count("Money In Queue Counter Popup Active=True"));
        Assert.Equal(1, Count("Money In Queue Counter Popup Active=False"));
        Assert.Equal(7, CoinsOnTable().Count(c => c.subType == CoinSubType.Money1 && c.coinSource == ResourceSources.HeatWave));
    }

    [Fact]
    public void The_heat_waves_streams_drop_exactly_the_coins_asked_for()
    {
        LoadRain();
        // In this overload the number is the spacing between coins, not the length of the rain:
        // four coins fall at 0, 0.5, 1 and 1.5 s.
        rainer.MakeTokensRain(4, CoinSubType.Token25, 0.5f, ResourceSources.HeatWave);
        rainer.MakeMoneyRain(3, CoinSubType.Money10, 0.5f, ResourceSources.HeatWave);

        RunFor(0.9f);
        // By 0.9 s each stream has dropped its coins for 0 and 0.5 s.
        Assert.Equal(2 + 2, CoinsOnTable().Count);
        RunFor(1.2f);

        Assert.Equal(new Dictionary<CoinSubType, int> { [CoinSubType.Token25] = 4, [CoinSubType.Money10] = 3 }, CoinsByKind());
        Assert.Equal(2, Count("Coin Rain Ended"));
    }

    [Theory]
    [InlineData(0, CoinSubType.Money1)]
    [InlineData(99, CoinSubType.Money1)]
    [InlineData(100, CoinSubType.Money2)]
    [InlineData(250, CoinSubType.Money2)]
    public void A_money_rain_in_one_group_drops_bigger_coins_for_players_who_watched_many_videos(int videos, CoinSubType expected)
    {
        LoadRain();
        VentroManager.rewardedVideosWatched = videos;

        // The 12 is a number of coins, not a value: from 100 videos on, the same 12 coins fall as
        // Money2 instead of Money1.
        PlayfieldEvents.MakeMoneyRainInOneGroup.Publish(12, ResourceSources.PiggyBank);
        RunFor(1.05f);
        // Coins come about 0.1 s apart, so the eleventh falls at 1.0 s and the twelfth at 1.1 s.
        Assert.Equal(11, CoinsOnTable().Count);
        RunFor(0.2f);

        Assert.Equal(new Dictionary<CoinSubType, int> { [expected] = 12 }, CoinsByKind());
        Assert.Equal(Enumerable.Range(0, 12).Reverse(), QueueTexts("Money In Queue Text Updated"));
        Assert.Equal(1, Count("Coin Rain Ended"));
    }

    [Theory]
    [InlineData(ResourceSources.SlotReward, 1)]
    [InlineData(ResourceSources.DailyMission, 2)]
    public void A_daily_mission_rain_turns_to_bigger_coins_above_fifty(ResourceSources source, int streams)
    {
        LoadRain();

        PlayfieldEvents.MakeTokensRain.Publish(60, 2f, source);
        RunFor(2.5f);

        Assert.Equal(streams, Count("Coin Rain Started"));
        Assert.Equal(60, ValueOnTable());
        // The mission's 60 is made of 4 fives and 40 ones, 44 coins in two streams; the slot's is
        // 60 ones in a single stream.
        Assert.Equal(streams == 1 ? 60 : 44, CoinsOnTable().Count);
    }

    [Fact]
    public void A_partner_bonus_rain_keeps_its_popups_tally()
    {
        LoadRain();
        var tally = new PartnerRewardedCoins();

        rainer.MakePartnerBonusTokensRain(60, 2f, tally);
        // The counter holds the bonus streams still running, so it is 2 here and must be back at 0
        // once both have ended.
        Assert.Equal(2, tally.BonusCoinsRainingCounter);
        Assert.Equal(5 + 1, tally.droppedTokensValue);   // the first coin of each stream fell at once
        RunFor(1f);
        Assert.InRange(tally.droppedTokensValue, 20, 40);
        RunFor(2f);

        Assert.Equal(0, tally.BonusCoinsRainingCounter);
        Assert.Equal(60, tally.droppedTokensValue);
        Assert.Equal(0, tally.dailyMissionsRainingCounter);
        // A partner bonus is tallied on its own object; the static daily total and the mission
        // counter belong to mission rains and must not move.
        Assert.Equal(0, PartnerRewardedCoins.droppedDailyTokensValue);
        Assert.All(CoinsOnTable(), c => Assert.Equal(ResourceSources.PartnerAppReward, c.coinSource));
        Assert.False(rainer.areDailyMissionCoinsRaining);
    }

    [Fact]
    public void A_daily_mission_rain_counts_its_streams_and_the_days_dropped_value()
    {
        LoadRain();
        var tally = new PartnerRewardedCoins();
        PartnerRewardedCoins.droppedDailyTokensValue = 100;   // an earlier reward today

        rainer.MakeDailyMissionTokenRain(30, 2f, tally);
        Assert.Equal(1, tally.dailyMissionsRainingCounter);
        Assert.True(rainer.areDailyMissionCoinsRaining);
        RunFor(2.5f);

        Assert.Equal(0, tally.dailyMissionsRainingCounter);
        // The rain adds to the day's total instead of replacing it: 100 + 30. This field is static
        // and so is not tied to one tally object.
        Assert.Equal(130, PartnerRewardedCoins.droppedDailyTokensValue);
        Assert.Equal(0, tally.droppedTokensValue);
        Assert.False(rainer.areDailyMissionCoinsRaining);
        Assert.All(CoinsOnTable(), c => Assert.Equal(ResourceSources.DailyMission, c.coinSource));
    }

    [Fact]
    public void Pausing_holds_every_stream_before_its_next_coin_and_resuming_goes_on_with_the_next()
    {
        LoadRain(withPause: true);
        rainer.MakeTokensRain(1000, 10f, ResourceSources.SlotReward);
        rainer.MakeMoneyRain(10, 10f, ResourceSources.SlotReward);
        RunFor(3f);

        CoreEvents.PauseGame.Publish();
        // One frame passes before the counts are taken, so that they describe the streams once
        // they are held.
        Frame();
        int coins = CoinsOnTable().Count;
        int updates = queueUpdates.Count;
        var queued = (rainer.totalNumberOfTokensRaining, rainer.totalNumberOfMoneyRaining);
        // This is far longer than the widest spacing, the money stream's 10/9 s, so a stream that
        // was not held would certainly drop coins.
        RunFor(20f);
        Assert.True(rainer.isPaused);
        Assert.Equal(coins, CoinsOnTable().Count);
        Assert.Equal(updates, queueUpdates.Count);
        Assert.Equal(queued, (rainer.totalNumberOfTokensRaining, rainer.totalNumberOfMoneyRaining));
        Assert.Equal(0, Count("Coin Rain Ended"));

        CoreEvents.ResumeGame.Publish();
        Frame();
        // One next coin per stream: no burst to catch up the time spent paused.
        Assert.Equal(coins + 3, CoinsOnTable().Count);
        RunFor(8.5f);
        // The 1000 in tokens and the 10 in money lie on the same table, so pausing has neither
        // lost nor repeated a coin.
        Assert.Equal(1010, ValueOnTable());
        Assert.Equal(3, Count("Coin Rain Ended"));
    }

    /// <summary>
    /// Each entry has a label, shown if the journal check fails, and the call to try. Entries that
    /// ignore their argument go through the event bus, so both ways into the rainer meet zero or
    /// negative amounts.
    /// </summary>
    public static TheoryData<string, Action<CoinsRainer>> EmptyRains => new()
    {
        { "tokens 0", r => r.MakeTokensRain(0, 10f, ResourceSources.SlotReward) },
        { "tokens -3", r => r.MakeTokensRain(-3, 10f, ResourceSources.SlotReward) },
        { "money 0", r => r.MakeMoneyRain(0, 10f, ResourceSources.DailyFortuneWheel) },
        { "money event -1", _ => PlayfieldEvents.MakeMoneyRain.Publish(-1, 5f, ResourceSources.SlotReward) },
        { "one group 0", _ => PlayfieldEvents.MakeMoneyRainInOneGroup.Publish(0, ResourceSources.PiggyBank) },
        { "heat-wave tokens 0", r => r.MakeTokensRain(0, CoinSubType.Token5, 0.5f, ResourceSources.HeatWave) },
        { "heat-wave money -2", r => r.MakeMoneyRain(-2, CoinSubType.Money5, 0.5f, ResourceSources.HeatWave) },
        { "daily 0", r => r.MakeDailyMissionTokenRain(0, 10f, new PartnerRewardedCoins()) },
        { "partner -10", r => r.MakePartnerBonusTokensRain(-10, 10f, new PartnerRewardedCoins()) },
    };

    [Theory]
    [MemberData(nameof(EmptyRains))]
    public void A_rain_of_no_coins_is_ignored(string what, Action<CoinsRainer> rain)
    {
        LoadRain();

        rain(rainer);
        RunFor(3f);

        Assert.True(journal.Count == 0, what);
        Assert.Empty(CoinsOnTable());
        Assert.False(rainer.areCoinsRaining);
        Assert.Equal((0, 0), (rainer.totalNumberOfTokensRaining, rainer.totalNumberOfMoneyRaining));

        // and leaves nothing behind for the next rain
        rainer.MakeTokensRain(2, 1f, ResourceSources.SlotReward);
        RunFor(2.5f);
        // The journal was empty until now, so this is the whole life of one stream in order. The
        // popup closes after the last count and before the end of the rain is announced.
        Assert.Equal(["Play Music=11", "Coin Rain Started", "Tokens In Queue Counter Popup Active=True", "Tokens In Queue Text Updated=1",
                      "Tokens In Queue Text Updated=0", "Tokens In Queue Counter Popup Active=False", "Coin Rain Ended", "Stop Music"], journal);
    }

    // ---- a rain across a restart ----

    [Fact]
    public void A_save_mid_rain_writes_what_each_stream_still_owes_and_nothing_already_on_the_table()
    {
        LoadRain();
        rainer.MakeTokensRain(1000, 10f, ResourceSources.BlastTokensBoost);
        RunFor(4f);

        var record = new SerializableUserScore();
        // The section is written directly to a fresh record, so the test needs no save file.
        new RainsStillToFallSave(rainer).Write(record);

        Assert.Equal([CoinSubType.Token5, CoinSubType.Token1], record.coinRainsStillToFall.Select(g => g.typeOfCoins));
        Assert.All(record.coinRainsStillToFall, g => Assert.Equal(ResourceSources.BlastTokensBoost, g.sourceOfRain));
        // Despite its name, rateBetweenCoins is the gap in seconds. The saved gap is that of the
        // whole stream, 10 s over its coins less one, and is not worked out again from the coins
        // left.
        Assert.Equal([10f / 176, 10f / 114], record.coinRainsStillToFall.Select(g => g.rateBetweenCoins));
        int owed = record.coinRainsStillToFall.Sum(g => g.numberOfCoins * CoinKinds.FaceValue(g.typeOfCoins));
        // Counting each remaining coin at face value and adding the table must give the full
        // prize; a coin both saved and already dropped would push the sum above 1000.
        Assert.Equal(1000, owed + ValueOnTable());
        Assert.Equal(rainer.totalNumberOfTokensRaining, record.coinRainsStillToFall.Sum(g => g.numberOfCoins));
    }

    [Theory]
    [InlineData(10, CoinSubType.Token5, 0.2f, 0.2f)]
    [InlineData(3, CoinSubType.Money2, 1.5f, 1.5f)]
    // A spacing that would drop them all in one frame is raised to a hundredth of a second.
    [InlineData(5, CoinSubType.Money2, 1e-9f, 0.01f)]
    [InlineData(5, CoinSubType.Token1, -3f, 0.01f)]
    // Nothing usable: the stream does not fall.
    [InlineData(0, CoinSubType.Token1, 0.1f, null)]
    [InlineData(-4, CoinSubType.Token1, 0.1f, null)]
    [InlineData(5, (CoinSubType)99, 0.1f, null)]
    [InlineData(5, CoinSubType.Token1, float.NaN, null)]
    public void A_saved_stream_falls_again_after_the_load_unless_it_is_unusable(int coins, CoinSubType kind, float spacing, float? fallsWithSpacing)
    {
        LoadRain();
        var section = new RainsStillToFallSave(rainer);
        var record = new SerializableUserScore();
        // The null entry makes at least one stream unusable in each case, so the warning below is
        // due even when the first entry is good.
        record.coinRainsStillToFall = [new() { numberOfCoins = coins, typeOfCoins = kind, rateBetweenCoins = spacing, sourceOfRain = ResourceSources.HeatWave }, null!];

        section.Read(record);
        // Read comes before Loaded, the order the section is driven in here; the checks that
        // follow look at the rainer after both.
        section.Loaded();

        Assert.Contains(logs, l => l.level == LogLevel.Warning && l.message.Contains("saved rain streams were unusable"));
        Assert.Empty(CoinsOnTable()); // not in the frame of the load
        if (fallsWithSpacing is not float resumed)
        {
            Assert.Empty(rainer.streamsStillToFall);
            Assert.False(rainer.areCoinsRaining);
            return;
        }
        // The stream still owes its full number of coins, since none has fallen yet, and its
        // spacing is the one after any raise.
        Assert.Equal((new CoinGroup(coins, kind, resumed), ResourceSources.HeatWave), Assert.Single(rainer.streamsStillToFall));
        Assert.True(rainer.areCoinsRaining);
        // A resumed stream waits before its first coin, one spacing but at most a second. Three
        // coins at 1.5 s fall at 1, 2.5 and 4 s and the stream ends at 5.5 s, inside the 5.6 s run
        // here.
        RunFor(coins * resumed + 1.1f);
        Assert.Equal(Enumerable.Repeat(kind, coins), CoinsOnTable().Select(c => c.subType));
        Assert.All(CoinsOnTable(), c => Assert.Equal(ResourceSources.HeatWave, c.coinSource));
        Assert.False(rainer.areCoinsRaining);
    }
}
