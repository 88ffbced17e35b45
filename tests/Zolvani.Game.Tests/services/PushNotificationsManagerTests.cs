using Zolvani.Engine;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;
using Zolvani.Platform.Notifications;

namespace Zolvani.Game.Tests.Services;

/// <summary>The desktop reminders: what a trip to the background schedules, what comes due, what the return withdraws.</summary>
public sealed class PushNotificationsManagerTests : ReminderWorld
{
    private static readonly string[] reminders = ["TokensRefilled", "FreeThreeSevens", "OneDay", "ThreeDays", "SevenDays", "NewMissions"];

    private readonly PushNotificationsManager manager;

    public PushNotificationsManagerTests() => manager = Add<PushNotificationsManager>();

    // A reminder's short name from its English title.
    private static string Short(string title)
        => reminders.Single(r => Localization.Current.Translate($"Notifications_{r}_Title") == title);

    [Theory]
    // Tokens full, no cool-down, noon: only the days and the missions (12 h less a second).
    [InlineData("12:00:00", 0f, 0f, "NewMissions=43199 OneDay=86400 ThreeDays=259200 SevenDays=604800")]
    // A roll due in 8 s is too close; the day's last 89 s still get the missions reminder.
    [InlineData("23:58:30", 600f, 8f, "NewMissions=89 TokensRefilled=600 OneDay=86400 ThreeDays=259200 SevenDays=604800")]
    // A roll due in 11 s is reminded; 10 s of refill is not above the floor; 29 s before the day's end is too close.
    [InlineData("23:59:30", 10f, 11f, "FreeThreeSevens=11 OneDay=86400 ThreeDays=259200 SevenDays=604800")]
    // Just above the floor counts, to the fraction; midnight has a whole day of missions ahead.
    [InlineData("00:00:00", 10.5f, 3600f, "TokensRefilled=10.5 FreeThreeSevens=3600 NewMissions=86399 OneDay=86400 ThreeDays=259200 SevenDays=604800")]
    // In the day's last second the missions' time is past.
    [InlineData("23:59:59.5", 0f, 0f, "OneDay=86400 ThreeDays=259200 SevenDays=604800")]
    public void Going_to_the_background_schedules_the_reminders_whose_conditions_hold(string utc, float refill, float freeRoll, string expected)
    {
        GoToBackground(utc, refill, freeRoll);

        Assert.Equal(expected, Waiting(PushNotificationsManager.Group, Short));
    }

    [Fact]
    public void A_reminder_reaches_the_desktop_at_its_time_with_its_texts_and_the_return_withdraws_it_and_drops_the_rest()
    {
        times.secondsUntilTokensFull = 600;
        manager.logoPath = "/opt/zolvani/assets/icon/zolvani.png";
        Runtime.Current.SetApplicationPaused(true);

        clock.Advance(TimeSpan.FromSeconds(599));
        Assert.Empty(desktop.shownNotices);
        clock.Advance(TimeSpan.FromSeconds(1));
        var (id, notice) = Assert.Single(desktop.shownNotices);
        Assert.Equal(new DesktopNotice("Your gold tokens are refilled 💵💵💵", "Go and toss'em in Zolvani! 💰", manager.logoPath), notice);
        Assert.Equal([id], manager.shownIds);

        Runtime.Current.SetApplicationPaused(false);

        Assert.Equal([id], desktop.closed);
        Assert.Empty(scheduler.Waiting(PushNotificationsManager.Group));
        Assert.Empty(manager.shownIds);
        // Nothing that was scheduled comes later.
        clock.Advance(TimeSpan.FromDays(8));
        Assert.Single(desktop.shownNotices);
    }

    [Fact]
    public void A_notice_still_on_its_way_when_the_player_returns_is_withdrawn_as_soon_as_its_id_arrives()
    {
        desktop.gate = new TaskCompletionSource<uint?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Runtime.Current.SetApplicationPaused(true);
        clock.Advance(TimeSpan.FromDays(1));
        Runtime.Current.SetApplicationPaused(false);
        Assert.Empty(desktop.closed);

        desktop.gate.SetResult(41);

        Assert.True(SpinWait.SpinUntil(() => { lock (desktop) return desktop.closed.Contains(41); }, TimeSpan.FromSeconds(10)));
        Assert.Empty(manager.shownIds);
    }

    [Fact]
    public void Every_trip_to_the_background_schedules_a_fresh_set_timed_from_the_new_trip()
    {
        Runtime.Current.SetApplicationPaused(true);
        clock.Advance(TimeSpan.FromHours(1));
        Runtime.Current.SetApplicationPaused(false);
        times.utcNow = SetTimes.At("13:00:00");
        Runtime.Current.SetApplicationPaused(true);

        Assert.Equal("NewMissions=39599 OneDay=86400 ThreeDays=259200 SevenDays=604800", Waiting(PushNotificationsManager.Group, Short));
        clock.Advance(TimeSpan.FromSeconds(86399));
        Assert.Single(desktop.shownNotices); // the missions only: the one-day reminder counts from the second trip
    }

    [Fact]
    public void Quitting_without_going_to_the_background_schedules_nothing()
    {
        Runtime.Current.Quit();
        Assert.Empty(scheduler.Waiting());
    }

    [Fact]
    public void A_quit_while_in_the_background_drops_what_was_scheduled()
    {
        Runtime.Current.SetApplicationPaused(true);
        Assert.NotEmpty(scheduler.Waiting());

        Runtime.Current.Quit();

        Assert.Empty(scheduler.Waiting());
        clock.Advance(TimeSpan.FromDays(8));
        Assert.Empty(desktop.shownNotices);
    }
}
