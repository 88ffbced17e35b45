using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Services;
using Zolvani.Game.Tests.Core;
using Zolvani.Platform.Notifications;

namespace Zolvani.Game.Tests.Services;

/// <summary>The times a background is scheduled by, set by the test.</summary>
public sealed class SetTimes : IReminderTimes
{
    public float secondsUntilTokensFull { get; set; }
    public float secondsUntilFreeThreeSevensRoll { get; set; }
    public DateTime utcNow { get; set; } = new(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);

    public static DateTime At(string time) => DateTime.SpecifyKind(DateTime.Parse("2027-01-04T" + time, CultureInfo.InvariantCulture), DateTimeKind.Utc);
}

/// <summary>A notification service that keeps what it was asked; each notice gets the next id.</summary>
public sealed class RecordingDesktop : IDesktopNotifications
{
    public readonly List<(uint id, DesktopNotice notice)> shownNotices = new();
    public readonly List<uint> closed = new();
    /// <summary>When set, ShowAsync answers only when the test completes it.</summary>
    public TaskCompletionSource<uint?>? gate;
    private uint next = 1;

    public Task<uint?> ShowAsync(DesktopNotice notice)
    {
        lock (this)
        {
            uint id = next++;
            shownNotices.Add((id, notice));
            return gate?.Task ?? Task.FromResult<uint?>(id);
        }
    }

    public Task CloseAsync(uint id)
    {
        lock (this) closed.Add(id);
        return Task.CompletedTask;
    }
}

/// <summary>A world with the bus and one component under test, the scheduler on a fake clock, and the times and desktop set by the test.</summary>
public abstract class ReminderWorld : CoreTestBase
{
    protected readonly FakeTimeProvider clock = new(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
    protected readonly NotificationScheduler scheduler;
    protected readonly SetTimes times = new();
    protected readonly RecordingDesktop desktop = new();

    protected ReminderWorld()
    {
        scheduler = new NotificationScheduler(clock);
        var services = Runtime.Current.Services;
        services.Register(scheduler);
        services.Register<IReminderTimes>(times);
        services.Register<IDesktopNotifications>(desktop);
    }

    protected T Add<T>() where T : Component, new()
    {
        T? made = null;
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            made = new GameObject("Under Test").AddComponent<T>();
        });
        Runtime.Current.Frame(1 / 60f);
        return made!;
    }

    /// <summary>The game goes to the background at <paramref name="utc"/> with these seconds to the full supply and the free roll.</summary>
    protected void GoToBackground(string utc, float refill, float freeRoll)
    {
        times.utcNow = SetTimes.At(utc);
        times.secondsUntilTokensFull = refill;
        times.secondsUntilFreeThreeSevensRoll = freeRoll;
        Runtime.Current.SetApplicationPaused(true);
    }

    /// <summary>What waits in <paramref name="group"/>: each entry's name and delay in seconds, soonest first.</summary>
    protected string Waiting(string group, Func<string, string> label)
        => string.Join(" ", scheduler.Waiting(group).Select(e => $"{label(e.name)}={e.delay.TotalSeconds.ToString(CultureInfo.InvariantCulture)}"));

    public override void Dispose()
    {
        scheduler.Dispose();
        base.Dispose();
    }
}
