/*
 * Checks that ScreentimeEvents adds up play time and sends one event per milestone at 15, 30 and
 * 60 minutes. The test class registers itself as the event sender, so what the component sends
 * lands in a list. StartPlaying sets the saved seconds and count while the scene loads, and the
 * tests then run frames of a chosen length.
 */
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Tests.TrustedTime;

public sealed class ScreentimeEventsTests : CoreTestBase, IAttributionEventSender
{
    private readonly List<string> sent = new();

    void IAttributionEventSender.SendCustomEvent(string eventName) => sent.Add(eventName);

    private ScreentimeEvents StartPlaying(float screentime = 0, int notificationsSent = 0)
    {
        Runtime.Current.Services.Register<IAttributionEventSender>(this);
        ScreentimeEvents events = null!;
        Load("Game", _ =>
        {
            events = new GameObject("Screen Time").AddComponent<ScreentimeEvents>();
            events.screentime = screentime;
            events.notificationsSent = notificationsSent;
        });
        return events;
    }

    [Fact]
    public void Sixteen_minutes_send_only_the_first_milestone()
    {
        var events = StartPlaying();
        Runtime.Current.RunFor(16 * 60, dt: 1f);

        Assert.Equal(["user_screentime_15"], sent);
        Assert.Equal(1, events.notificationsSent);
    }

    [Fact]
    public void Saved_seconds_carry_over_so_a_restart_goes_on_towards_the_next_milestone()
    {
        // 960 saved seconds plus 839 frames of one second make 1799, just short of 1800; the two
        // further seconds reach 1801.
        var events = StartPlaying(screentime: 16 * 60, notificationsSent: 1);
        Runtime.Current.RunFor(14 * 60 - 1, dt: 1f);
        Assert.Empty(sent);

        Runtime.Current.RunFor(2, dt: 1f);
        Assert.Equal(["user_screentime_30"], sent);
        Assert.Equal(2, events.notificationsSent);
    }

    [Fact]
    public void A_milestone_needs_strictly_more_than_its_seconds()
    {
        // 899.5 + 0.5 is exactly 900, with no rounding in a float, and sends nothing; another 0.25
        // passes the mark.
        StartPlaying(screentime: 899.5f);
        Runtime.Current.Frame(0.5f);
        Assert.Empty(sent);

        Runtime.Current.Frame(0.25f);
        Assert.Equal(["user_screentime_15"], sent);
    }

    [Fact]
    public void After_the_third_milestone_the_component_removes_itself()
    {
        // The first frame lands on 3600 exactly, so the event needs the second.
        var events = StartPlaying(screentime: 3599, notificationsSent: 2);
        Runtime.Current.Frames(3, dt: 1f);

        Assert.Equal(["user_screentime_60"], sent);
        Assert.True(events.IsDestroyed);
    }

    [Fact]
    public void Without_a_sender_the_milestone_is_logged_and_counted()
    {
        var events = StartPlaying(screentime: 900);
        // StartPlaying registered this class, so null has to replace it before the frame that
        // passes 900 seconds.
        Runtime.Current.Services.Register<IAttributionEventSender>(null);
        Runtime.Current.Frame(0.1f);

        Assert.Equal(1, events.notificationsSent);
        Assert.Contains(logs, l => l.message.Contains("user_screentime_15"));
    }
}
