/*
 * Plays the real scene through SaveWorld and checks when the wheel's draws and the day's missions
 * are kept and when they are renewed. Start() attaches its listeners before the load, so values
 * shown while loading are caught; Restart() saves, moves the world's clock and calls Start()
 * again. A new day is found either at load or by the periodic midnight check in a running game,
 * and the tests cover both ways. Wheel and Missions look up world.refs at each use, so they follow
 * a restart.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Tests.Persistence;
using Zolvani.Game.FortuneWheel;
using Zolvani.Game.Missions;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Tests.TrustedTime;

/// <summary>The wheel's draws and the day's missions over restarts and over midnight, with the real game scene and its saves.</summary>
public sealed class DailyRolloverTests : IDisposable
{
    private readonly SaveWorld world = new() { keepDailyFeatures = true };
    private readonly List<int> drawsLeftShown = new();
    /// <summary>
    /// Extra listeners for a test that must hear events published during loading; set it before the
    /// Start() or Restart() it is meant for.
    /// </summary>
    private Action? alsoBeforeLoad;

    public void Dispose() => world.Dispose();

    private FortuneWheelManager Wheel => world.refs.fortuneWheel;
    private MissionsManager Missions => world.refs.missions;

    private void Start()
    {
        world.beforeLoad = (_, _) =>
        {
            FortuneWheelEvents.DailyFortuneWheelButtonTextUpdated.Listen((int n) => drawsLeftShown.Add(n));
            alsoBeforeLoad?.Invoke();
        };
        // Emptied for each start, so the last value in the list was shown by the current game.
        drawsLeftShown.Clear();
        world.Start(withFeatures: false);
    }

    /// <summary>Quits with a save, stays away for <paramref name="away"/>, and starts again.</summary>
    private void Restart(TimeSpan away)
    {
        Assert.True(world.Save(), string.Join(" | ", world.Errors));
        // The clock moves only after the save, so the time away lies between the save and the next
        // start.
        world.clock.Advance(away);
        Start();
    }

    private void Spin(int times)
    {
        for (int i = 0; i < times; i++)
        {
            FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
            // Gives the wheel 7.2 s to turn; the test then publishes the award itself, so each
            // draw is complete before the next button press.
            Runtime.Current.RunFor(7.2f);
            FortuneWheelEvents.AwardFortuneWheelPrizes.Publish();
        }
    }

    /// <summary>
    /// A text snapshot of the missions in order, with count and claimed flag, so the lists before
    /// and after a restart can be compared by content.
    /// </summary>
    private string Today => string.Join(", ", Missions.todaysMissions.Select(m => $"{m.description}:{m.currentCount}:{m.claimed}"));

    /// <summary>Progress on the first of today's missions: a part of its target, counted and saved.</summary>
    private void Progress()
    {
        // Index 1 is the second in the list; index 0 holds the video mission that the day-change
        // test compares.
        var m = Missions.todaysMissions[1];
        m.UpdateCount(0.5f);
    }

    [Fact]
    public void A_restart_on_the_same_day_keeps_the_draws_used_and_the_missions_with_their_progress()
    {
        Start();
        Assert.Equal(3, Missions.todaysMissions.Count);
        Spin(2);
        Progress();
        string today = Today;
        Restart(TimeSpan.FromHours(3));
        Assert.Equal(1, Wheel.drawsLeft);
        Assert.Equal(1, drawsLeftShown[^1]);
        Assert.Equal(today, Today);
        Assert.Equal(0, Missions.daysDrawn); // restored, not drawn
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_day_passed_while_the_game_was_closed_gives_three_draws_and_new_missions()
    {
        Start();
        Spin(3);
        Progress();
        // Copies the list, so yesterday's missions stay at hand whatever happens to the manager's
        // own list.
        var yesterday = Missions.todaysMissions.ToList();
        Restart(TimeSpan.FromDays(1));
        Assert.Equal(3, Wheel.drawsLeft);
        Assert.Equal(3, drawsLeftShown[^1]);
        Assert.Equal(1, Missions.daysDrawn);
        Assert.All(Missions.todaysMissions, m => Assert.Equal(0f, m.currentCount));
        // The one video mission of yesterday has had its day; the other comes.
        Assert.NotEqual(yesterday[0].description, Missions.todaysMissions[0].description);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_day_that_begins_while_the_game_is_open_gives_three_draws_and_new_missions_and_is_kept_by_the_save()
    {
        world.clock.Advance(TimeSpan.FromHours(9.5)); // 23:35 UTC
        Start();
        Spin(3);
        Progress();
        Assert.Equal(0, Wheel.drawsLeft);
        int days = Missions.daysDrawn;
        // 23:35 plus 30 minutes is 00:05 of the next day, with the game still open.
        world.clock.Advance(TimeSpan.FromMinutes(30));
        // Half a second more than the interval between checks, so at least one falls after
        // midnight.
        Runtime.Current.RunFor(TimeFetcher.midnightCheckSeconds + 0.5f);
        Assert.Equal(3, Wheel.drawsLeft);
        Assert.Equal(3, drawsLeftShown[^1]);
        Assert.Equal(days + 1, Missions.daysDrawn);
        Assert.All(Missions.todaysMissions, m => Assert.Equal(0f, m.currentCount));
        // Uses one of the new draws, 3 - 1 = 2, so a second renewal on the same day would show as
        // a return to 3.
        Spin(1);
        string today = Today;
        // A later check the same day changes nothing.
        Runtime.Current.RunFor(TimeFetcher.midnightCheckSeconds + 0.5f);
        Assert.Equal(2, Wheel.drawsLeft);

        // 01:05 is still the same day, so the load must restore the two draws and the missions,
        // not renew them.
        Restart(TimeSpan.FromHours(1));
        Assert.Equal(2, Wheel.drawsLeft);
        Assert.Equal(today, Today);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(false)] // midnight while the game is open
    [InlineData(true)]  // a day passed while it was closed
    public void A_mission_completed_but_not_claimed_pays_its_reward_when_the_day_changes_and_the_player_is_told(bool restart)
    {
        world.clock.Advance(TimeSpan.FromHours(9.5)); // 23:35 UTC
        Start();
        // Takes a mission that pays tokens, since the test expects its reward on the bonus coins
        // event.
        var done = Missions.todaysMissions.First(m => m.rewardType == CoinType.Token);
        // Fills the whole target in one step but does not claim, which leaves the reward open when
        // the day changes.
        done.UpdateCount(done.count);
        Assert.True(done.CheckIfICanReward());
        var messages = new List<string>();
        var bonuses = new List<int>();
        void Hear()
        {
            DailyMissionsEvents.DailyMissionsMessageShown.Listen(messages.Add);
            DailyMissionsEvents.UserEarnedDailyMissionsBonusCoins.Listen(bonuses.Add);
        }
        if (restart)
        {
            // The new day is found while the save loads: listen from the start of the next game.
            alsoBeforeLoad = Hear;
            Restart(TimeSpan.FromDays(1));
        }
        else
        {
            Hear();
            world.clock.Advance(TimeSpan.FromMinutes(30));
            Runtime.Current.RunFor(TimeFetcher.midnightCheckSeconds + 0.5f);
        }
        // At least one, not an exact number, because the open game may already have drawn missions
        // at its start.
        Assert.True(Missions.daysDrawn >= 1);
        Assert.All(Missions.todaysMissions, m => Assert.Equal(0f, m.currentCount));
        Assert.Contains(MissionsManager.paidOutKey, messages);
        // Exactly one payment of the mission's own reward, so paying twice would fail too.
        Assert.Equal([done.rewardCount], bonuses);
    }
}
