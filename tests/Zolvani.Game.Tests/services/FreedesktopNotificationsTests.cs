using Zolvani.Engine;
using Zolvani.Game.Services;
using Zolvani.Platform.Notifications;

namespace Zolvani.Game.Tests.Services;

/// <summary>
/// The reminders on a real bus: a daemon of the test's own and a notification server on it that keeps the calls it
/// gets, as a desktop's would show and withdraw them.
/// </summary>
public sealed class FreedesktopNotificationsTests : ReminderWorld
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static bool Eventually(Func<bool> condition) => SpinWait.SpinUntil(condition, Patience);

    [SkippableFact]
    public async Task A_reminder_due_in_the_background_reaches_the_server_with_its_texts_and_the_return_withdraws_it()
    {
        using var bus = new PrivateBus();
        using var server = await TestNotificationServer.Start(bus.address);
        using var service = new FreedesktopNotifications(bus.address);
        Runtime.Current.Services.Register<IDesktopNotifications>(service);
        var manager = Add<PushNotificationsManager>();
        manager.logoPath = "/opt/zolvani/assets/icon/zolvani.png";

        Runtime.Current.SetApplicationPaused(true);
        clock.Advance(TimeSpan.FromDays(1));

        Assert.True(Eventually(() => server.Notified.Count == 2), $"{server.Notified.Count} notices arrived"); // the missions, then the first day
        var day = server.Notified.Single(n => n.summary == "Coins are refilled and waiting for you to be tossed!");
        Assert.Equal(new TestNotificationServer.Notify("Zolvani", 0, "file:///opt/zolvani/assets/icon/zolvani.png",
            "Coins are refilled and waiting for you to be tossed!", "Come back and win big!!", "", "desktop-entry,urgency", 0, day.id), day);
        Assert.True(Eventually(() => manager.shownIds.Count == 2));

        Runtime.Current.SetApplicationPaused(false);

        Assert.True(Eventually(() => server.Closed.Count == 2));
        Assert.Equal(server.Notified.Select(n => n.id).Order(), server.Closed.Order());
    }

    [SkippableTheory]
    // Shell syntax is text like any other: it arrives as written and nothing runs it.
    [InlineData("$(touch {marker}) `touch {marker}` ; touch {marker} | \"quoted\" 'single' \\ <b>bold</b> 💵\nnext line", null)]
    // A NUL cannot travel in a bus string (it would cost the connection): it is dropped; a lone surrogate becomes U+FFFD.
    [InlineData("before\0after {lone} alone", "beforeafter \ufffd alone")]
    public async Task Texts_reach_the_server_as_bus_arguments_as_they_were_written(string text, string? arrives)
    {
        using var bus = new PrivateBus();
        using var server = await TestNotificationServer.Start(bus.address);
        using var service = new FreedesktopNotifications(bus.address);
        string marker = Path.Combine(Path.GetTempPath(), "zolvani-notice-" + Guid.NewGuid().ToString("N"));
        // A lone surrogate cannot pass through a test case's data; it is put in here.
        text = text.Replace("{marker}", marker).Replace("{lone}", "\ud800");

        Assert.NotNull(await service.ShowAsync(new DesktopNotice(text, text)));
        Assert.NotNull(await service.ShowAsync(new DesktopNotice("the next", "still delivered")));

        var got = server.Notified;
        Assert.Equal((arrives ?? text, arrives ?? text), (got[0].summary, got[0].body));
        Assert.Equal("still delivered", got[1].body);
        Assert.False(File.Exists(marker));
    }

    [SkippableFact]
    public async Task A_bus_without_a_notification_server_turns_the_service_off_and_the_game_carries_on()
    {
        using var bus = new PrivateBus();
        using var service = new FreedesktopNotifications(bus.address);

        Assert.Null(await service.ShowAsync(new DesktopNotice("a", "b")));
        Assert.False(service.available);
        await service.CloseAsync(7); // nothing to do, and no throw
        Assert.Null(await service.ShowAsync(new DesktopNotice("a", "b")));
    }

    [Theory]
    [InlineData("unix:path=/nonexistent/zolvani/bus")]
    [InlineData("")]
    public async Task No_session_bus_turns_the_service_off_without_a_throw(string address)
    {
        using var service = new FreedesktopNotifications(address);

        Assert.Null(await service.ShowAsync(new DesktopNotice("a", "b")));
        Assert.False(service.available);
        await service.CloseAsync(1);
    }
}
