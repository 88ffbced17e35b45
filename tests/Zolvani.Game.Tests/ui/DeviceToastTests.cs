using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Tests.Services;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Ui;

/// <summary>The scheduled toasts: what a trip to the background schedules in milliseconds, and what the return cancels.</summary>
public sealed class DeviceToastTests : ReminderWorld
{
    private static readonly string[] kinds = ["TokensFull", "FreeThreeSevens", "OneDay", "ThreeDays", "SevenDays", "NewMissions"];
    private readonly DeviceToast toast;

    public DeviceToastTests() => toast = Add<DeviceToast>();

    private static string Short(string message) => kinds.Single(k => Localization.Current.Translate("Toasts_" + k) == message);

    private string WaitingMs => string.Join(" ", scheduler.Waiting(DeviceToast.Group).Select(e => $"{Short(e.name)}={(long)e.delay.TotalMilliseconds}"));

    [Theory]
    // Whole seconds count: 10.9 s of refill is 10 000 ms, not above the floor; 11.2 s is 11 000 ms.
    [InlineData("12:00:00", 10.9f, 0f, "NewMissions=43199000 OneDay=86400000 ThreeDays=259200000 SevenDays=604800000")]
    [InlineData("12:00:00", 11.2f, 10.5f, "FreeThreeSevens=10500 TokensFull=11000 NewMissions=43199000 OneDay=86400000 ThreeDays=259200000 SevenDays=604800000")]
    // 30 s before the day's end is too close for the missions; ten minutes before it is 599 000 ms.
    [InlineData("23:59:30", 0f, 10f, "OneDay=86400000 ThreeDays=259200000 SevenDays=604800000")]
    [InlineData("23:50:00", 0f, 0f, "NewMissions=599000 OneDay=86400000 ThreeDays=259200000 SevenDays=604800000")]
    public void Going_to_the_background_schedules_the_toasts_whose_conditions_hold(string utc, float refill, float freeRoll, string expected)
    {
        GoToBackground(utc, refill, freeRoll);

        Assert.Equal(expected, WaitingMs);
    }

    [Fact]
    public void The_return_cancels_every_toast_not_shown_and_the_next_trip_schedules_them_again()
    {
        var shown = new List<string>();
        RatingEvents.DeviceToastShown.Listen(shown.Add);
        Runtime.Current.SetApplicationPaused(true);
        clock.Advance(TimeSpan.FromHours(1)); // nothing due yet

        Runtime.Current.SetApplicationPaused(false);
        Assert.Empty(scheduler.Waiting(DeviceToast.Group));
        Runtime.Current.SetApplicationPaused(true);
        Assert.Equal(4, scheduler.Waiting(DeviceToast.Group).Count);

        // One due while the window is away waits for the window, and the return that shows it drops it.
        clock.Advance(TimeSpan.FromDays(1));
        Runtime.Current.SetApplicationPaused(false);
        Runtime.Current.Frame(1 / 60f);
        Assert.Empty(shown);
    }

    [Fact]
    public void A_toast_due_while_the_game_runs_shows_on_the_next_frame()
    {
        var shown = new List<string>();
        RatingEvents.DeviceToastShown.Listen(shown.Add);
        toast.ScheduleAToast("hello", 1500);

        clock.Advance(TimeSpan.FromMilliseconds(1500));
        Assert.Empty(shown);
        Runtime.Current.Frame(1 / 60f);

        Assert.Equal(["hello"], shown);
    }
}
