/*
 * Tests the daily missions' rules on a small hand-built scene: counting, completing, claiming, the
 * reward popup with its rain, and the draw of a new day. StartMissions builds the managers and
 * attaches a log to the event bus; most tests then put their own missions in the rows with Show,
 * publish game events and compare counts, row state or the logged order. Claims go through the
 * window's rows, whose CheckIfRewardIsDue either pays or publishes a message. The last tests
 * replace the hand-picked missions with drawn ones, through DrawTypes and TestNewDay.
 */
using Zolvani.Game.Ui;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;
using Zolvani.Game.Tests.Slots;
using Zolvani.Game.HeatWave;
using Zolvani.Game.Missions;

namespace Zolvani.Game.Tests.Missions;

public sealed class DailyMissionsTests : SlotsTestBase
{
    private MissionsManager missions = null!;
    private MissionsUIManager window = null!;
    private CoinsRainer rainer = null!;
    private readonly BusLog log = new();

    /// <summary>
    /// Builds the rainer, the missions manager, its window and the popup manager inside the load,
    /// running configure before any frame. The first frame is held back until the log has
    /// subscribed, so what that frame publishes is logged too. Call it before Show, which needs the
    /// missions manager it creates.
    /// </summary>
    private void StartMissions(Action<MissionsManager>? configure = null)
    {
        LoadGame(() =>
        {
            rainer = new GameObject("Rainer").AddComponent<CoinsRainer>();
            Runtime.Current.Services.Register(rainer);   // as the scene registers the one rainer
            var go = new GameObject("Daily Missions");
            missions = go.AddComponent<MissionsManager>();
            window = go.AddComponent<MissionsUIManager>();
            go.AddComponent<DailyMissionRainPopUpManager>();
            configure?.Invoke(missions);
        }, firstFrame: false);
        log.Plain(DailyMissionsEvents.MissionCompleted, DailyMissionsEvents.MissionRewardClaimed)
            .Bool(DailyMissionsEvents.DailyMissionsPopupActive)
            .Int(DailyMissionsEvents.UserEarnedDailyMissionsBonusCoins)
            .IntFloatSource(PlayfieldEvents.MakeMoneyRain);
        DailyMissionsEvents.DailyMissionsMessageShown.Listen((string key) => log.entries.Add("message " + key));
        Frames(1);
    }

    /// <summary>
    /// The defaults make a mission paying 100 tokens. The subtype matters only for the Special
    /// type; the other types count their own event whatever it is.
    /// </summary>
    private static MissionSO Mission(MissionTypes type, int count, CoinType reward = CoinType.Token, int rewardCount = 100, string id = "m", MissionSubtype sub = MissionSubtype.HeatWave)
        => new() { description = id, _localizationKey = "key_" + id, myType = type, count = count, rewardType = reward, rewardCount = rewardCount, probability = 1f, mySubCategory = sub };

    /// <summary>Shows <paramref name="today"/> in the window's rows, as a day's draw does.</summary>
    private void Show(params MissionSO[] today)
    {
        // The list is refilled in place and the rows are then updated from it, so row 0 shows the
        // first mission passed in.
        missions.todaysMissions.Clear();
        missions.todaysMissions.AddRange(today);
        missions.UpdateMissionsUI();
    }

    [Fact]
    public void Money_counts_in_money_units_ignores_money_spent_and_completes_once_at_its_target()
    {
        StartMissions();
        var m = Mission(MissionTypes.CollectDollars, 5);
        Show(m);
        // Amounts come in hundredths: 250 adds 2.5 to the count, and the negative amount takes
        // nothing away. Against a target of 5 that fills half the bar.
        EconomyEvents.AddAmountToMoney.Publish(250);
        EconomyEvents.AddAmountToMoney.Publish(-100);
        Assert.Equal(2.5f, m.currentCount);
        Assert.Equal("2.5/5", window.missionSlot[0].fillBarProgressText);
        Assert.Equal(0.5f, window.missionSlot[0].fill);
        // The first 300 would bring 2.5 to 5.5, so the count stops at the target and the mission
        // completes; the second finds it completed and must not announce it again.
        EconomyEvents.AddAmountToMoney.Publish(300);
        EconomyEvents.AddAmountToMoney.Publish(300);
        Assert.Equal(5f, m.currentCount);
        Assert.True(m.completed);
        Assert.Equal(1, log.Count("Mission Completed"));
        Assert.True(window.notificationDotShown);
    }

    [Fact]
    public void A_completed_mission_counts_nothing_more_even_when_its_row_is_filled_again()
    {
        StartMissions();
        var m = Mission(MissionTypes.Special, 1, sub: MissionSubtype.HeatWave);
        Show(m);
        HeatWaveEvents.HeatWaveStarted.Publish();
        // Filling the row again must not start a second round of counting for a mission already
        // completed, and neither must the direct UpdateCount below.
        Show(m);
        HeatWaveEvents.HeatWaveStarted.Publish();
        m.UpdateCount(1f);
        Assert.Equal(1f, m.currentCount);
        Assert.Equal(1, log.Count("Mission Completed"));
    }

    [Theory]
    [InlineData(MissionTypes.WatchAds, MissionSubtype.HeatWave)]
    [InlineData(MissionTypes.InstallGames, MissionSubtype.HeatWave)]
    [InlineData(MissionTypes.CollectCars, MissionSubtype.HeatWave)]
    [InlineData(MissionTypes.Special, MissionSubtype.HeatWave)]
    [InlineData(MissionTypes.Special, MissionSubtype.ThreeSevens)]
    [InlineData(MissionTypes.Special, (MissionSubtype)7)]
    public void Each_kind_counts_its_own_event_and_no_other(MissionTypes type, MissionSubtype sub)
    {
        StartMissions();
        var m = Mission(type, 10, sub: sub);
        Show(m);
        Zolvani.Game.Services.ServicesEvents.RewardedAdWatched.Publish();
        Quillo.Rembry.KitEvents.NewPartnerAppInstalled.Publish();
        PlayfieldEvents.AddCatToInventory.Publish(new GameObject("Cat").AddComponent<Collectible>());
        HeatWaveEvents.HeatWaveStarted.Publish();
        // Published twice, unlike the other events, so that a count of 2 can only come from this
        // one and a count of 1 shows that a mission heard its own event alone.
        SlotsEvents.ThreeSevensStarted.Publish();
        SlotsEvents.ThreeSevensStarted.Publish();
        float expected = (type, sub) switch
        {
            (MissionTypes.Special, MissionSubtype.ThreeSevens) => 2f,
            (MissionTypes.Special, MissionSubtype.HeatWave) => 1f,
            (MissionTypes.Special, _) => 0f,
            _ => 1f,
        };
        Assert.Equal(expected, m.currentCount);
    }

    [Fact]
    public void A_locked_mission_counts_nothing()
    {
        StartMissions();
        var m = Mission(MissionTypes.CollectDollars, 5);
        Show(m);
        m.locked = true;
        EconomyEvents.AddAmountToMoney.Publish(300);
        Assert.Equal(0f, m.currentCount);
    }

    /// <summary>
    /// The rows cover trailing zeros dropped (3, not 3.00), rounding to two decimals (0.004 reads
    /// as 0), a count past its target shown as the target (7 of 5 reads 5/5), and the decimal comma
    /// in German.
    /// </summary>
    [Theory]
    [InlineData(2.25f, 10, "English", "2.25/10")]
    [InlineData(3f, 10, "English", "3/10")]
    [InlineData(1.5f, 5, "English", "1.5/5")]
    [InlineData(0.004f, 5, "English", "0/5")]
    [InlineData(7f, 5, "English", "5/5")]
    [InlineData(2.25f, 10, "German", "2,25/10")]
    public void Progress_reads_as_count_over_target(float progress, int target, string language, string text)
        => Assert.Equal(text, new MissionSO { currentCount = progress, count = target }.ProgressText(Localization.NumbersOf(language)));

    [Fact]
    public void The_completion_mission_fills_with_the_days_claims_and_does_not_count_its_own()
    {
        StartMissions(m => m.completionMission = Mission(MissionTypes.CompletionReward, 3, CoinType.Money, 250, "all"));
        var day = new[] { Mission(MissionTypes.WatchAds, 1, id: "a"), Mission(MissionTypes.CollectCars, 1, id: "b"), Mission(MissionTypes.Special, 1, id: "c") };
        Show(day);
        Zolvani.Game.Services.ServicesEvents.RewardedAdWatched.Publish();
        PlayfieldEvents.AddCatToInventory.Publish(new GameObject("Cat").AddComponent<Collectible>());
        HeatWaveEvents.HeatWaveStarted.Publish();
        Assert.Equal(3, window.missionCompletedUnclamiedNotificationCount);
        // Claiming the three rows, not completing them, is what brings the completion mission to
        // its target of 3.
        foreach (var row in window.missionSlot) row.CheckIfRewardIsDue();
        var done = missions.completionMission!;
        Assert.True(done.completed);
        Assert.True(window.completionBonus.rewardButtonShown);
        // The three claimed missions have left the count; the one remaining is the completion
        // mission's own unclaimed reward.
        Assert.Equal(1, window.missionCompletedUnclamiedNotificationCount);
        log.Clear();
        window.completionBonus.CheckIfRewardIsDue();
        // A money reward goes straight to the rain, with no popup event, whereas a token reward is
        // announced as bonus coins.
        Assert.Equal(["Make Money Rain 250 24 DailyMission", "Mission Reward Claimed"], log.entries);
        Assert.Equal(3f, done.currentCount);
        Assert.False(window.notificationDotShown);
        Assert.True(window.completionBonus.claimedButtonShown);
    }

    [Fact]
    public void A_claim_before_the_target_or_a_second_claim_pays_nothing_and_says_why()
    {
        StartMissions();
        var m = Mission(MissionTypes.Special, 2);
        Show(m);
        HeatWaveEvents.HeatWaveStarted.Publish();
        window.missionSlot[0].CheckIfRewardIsDue();
        // The second event reaches the target of 2, so of the three claims the first is too early,
        // the second pays and the third is refused as already claimed.
        HeatWaveEvents.HeatWaveStarted.Publish();
        window.missionSlot[0].CheckIfRewardIsDue();
        window.missionSlot[0].CheckIfRewardIsDue();
        Assert.Equal(
            ["message MainCanvas_DailyMissionsWindow_Popup_Error", "Mission Completed", "Daily Missions Popup Active True", "User Earned Daily Missions Bonus Coins 100",
             "Mission Reward Claimed", "message MainCanvas_DailyMissionsWindow_Popup_AlreadyClaimed"],
            log.entries);
    }

    [Fact]
    public void A_token_reward_shows_its_popup_rains_a_moment_later_and_closes_when_the_rain_is_over()
    {
        StartMissions();
        var counted = new List<int>();
        DailyMissionsEvents.DailyMissionsPopupCoinsGainedTextUpdated.Listen((int v) => counted.Add(v));
        DailyMissionsEvents.UserEarnedDailyMissionsBonusCoins.Publish(200);
        // The popup manager hears the reward before this log does.
        Assert.Equal(["Daily Missions Popup Active True", "User Earned Daily Missions Bonus Coins 200"], log.entries);
        // The times add up from the reward: no rain at 1.5 seconds, rain by 1.7, the popup still
        // open at 17.4 and closed by 17.7.
        RunFor(1.5f);
        Assert.Equal(0, rainer.totalNumberOfTokensRaining);
        RunFor(0.2f);
        Assert.True(rainer.areDailyMissionCoinsRaining);
        RunFor(15.7f);
        Assert.DoesNotContain("Daily Missions Popup Active False", log.entries);
        RunFor(0.3f);
        Assert.Equal("Daily Missions Popup Active False", log.entries[^1]);
        Assert.Equal(0, PartnerRewardedCoins.droppedDailyTokensValue);
    }

    /// <summary>
    /// With three equal weights a draw picks by thirds: 0.1 takes CollectCars, 0.5 CollectDollars
    /// and 0.99 Special. The second draw is shared between the two kinds left, so 0.1 after
    /// CollectCars gives CollectDollars, but after Special it gives CollectCars.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1, 0.1 }, "WatchAds CollectCars CollectDollars")]
    [InlineData(new[] { 0.99, 0.1 }, "WatchAds Special CollectCars")]
    [InlineData(new[] { 0.5, 0.99 }, "WatchAds CollectDollars Special")]
    public void The_day_has_a_video_mission_and_two_other_kinds_drawn_by_weight_without_repeats(double[] draws, string kinds)
    {
        StartMissions(m => m.dailyMissionsTypeChanceTable = [new(MissionTypes.CollectCars, 1f), new(MissionTypes.CollectDollars, 1f), new(MissionTypes.Special, 1f)]);
        // The scripted numbers go in after the start, so that only the DrawTypes call below uses
        // them.
        missions.random = new ScriptedRandom(draws);
        Assert.Equal(kinds, string.Join(" ", missions.DrawTypes()));
    }

    [Fact]
    public void Each_day_draws_missions_not_had_before_until_a_kind_has_had_them_all()
    {
        StartMissions();
        var seen = new List<string>();
        for (int day = 0; day < 2; day++)
        {
            missions.TestNewDay();
            seen.Add(missions.todaysMissions.First(m => m.myType == MissionTypes.WatchAds).description);
        }
        Assert.Equal(2, seen.Distinct().Count()); // both video missions, one a day
        // Both video missions have been had, so the third day starts that kind's record afresh,
        // and it holds just the one drawn today.
        missions.TestNewDay();
        Assert.Single(missions.alreadyPickedMissions, m => m.myType == MissionTypes.WatchAds);
        Assert.All(missions.todaysMissions, m => Assert.Equal(0f, m.currentCount));
        Assert.Equal(3, missions.todaysMissions.Select(m => m.myType).Distinct().Count());
    }

    [Fact]
    public void Partner_installs_are_among_the_kinds_a_day_draws_and_a_new_install_completes_that_mission()
    {
        StartMissions();
        MissionSO? install = null;
        // The kinds are drawn at random, so the test looks through up to 60 days and stops at the
        // first with an install mission.
        for (int day = 0; day < 60 && install is null; day++)
        {
            missions.TestNewDay();
            install = missions.todaysMissions.FirstOrDefault(m => m.myType == MissionTypes.InstallGames);
        }
        Assert.NotNull(install);
        Assert.True(install.isListening);
        Quillo.Rembry.KitEvents.NewPartnerAppInstalled.Publish();
        Assert.True(install.completed);
        Assert.Contains("Mission Completed", log.entries);
    }
}
