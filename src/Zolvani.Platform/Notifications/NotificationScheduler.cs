namespace Zolvani.Platform.Notifications;

/// <summary>
/// Notices to deliver later, each after its delay: the desktop's stand-in for a phone's notification and toast
/// schedulers, which this process plays itself while it runs (nothing survives a quit). Entries belong to a group
/// (a feature), which schedules and cancels its own. One timer of <see cref="TimeProvider"/> is armed for the
/// earliest entry; deliveries run on the timer's thread, one after another, outside the scheduler's lock, so a
/// delivery may schedule or cancel again. Times are the provider's monotonic ones: a clock set while the game
/// waits does not move them.
/// </summary>
public sealed class NotificationScheduler : IDisposable
{
    /// <summary>A notice waiting: its group and name, the delay it was given and when it was scheduled.</summary>
    public sealed record Entry(string group, string name, TimeSpan delay, long scheduledAt)
    {
        internal Action deliver = () => { };
        internal long dueAt;
    }

    private readonly TimeProvider time;
    private readonly List<Entry> waiting = new();
    private readonly ITimer timer;
    private bool disposed;

    public NotificationScheduler(TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        timer = this.time.CreateTimer(_ => DeliverDue(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Delivers <paramref name="deliver"/> once <paramref name="delay"/> has passed (at once for none).</summary>
    public void Schedule(string group, string name, TimeSpan delay, Action deliver)
    {
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        long now = time.GetTimestamp();
        var entry = new Entry(group, name, delay, now)
        {
            deliver = deliver,
            dueAt = now + (long)Math.Min(delay.TotalSeconds * time.TimestampFrequency, long.MaxValue / 4),
        };
        lock (waiting)
        {
            if (disposed) return;
            int at = waiting.FindIndex(e => e.dueAt > entry.dueAt); // the same time keeps the order scheduled
            waiting.Insert(at < 0 ? waiting.Count : at, entry);
            Arm(now);
        }
    }

    /// <summary>Drops every entry of <paramref name="group"/> not yet delivered; returns how many.</summary>
    public int Cancel(string group)
    {
        lock (waiting)
        {
            int removed = waiting.RemoveAll(e => e.group == group);
            Arm(time.GetTimestamp());
            return removed;
        }
    }

    /// <summary>The entries still waiting, soonest first (of one group, or of all).</summary>
    public IReadOnlyList<Entry> Waiting(string? group = null)
    {
        lock (waiting) return waiting.Where(e => group is null || e.group == group).ToList();
    }

    private void DeliverDue()
    {
        List<Entry> due;
        lock (waiting)
        {
            if (disposed) return;
            long now = time.GetTimestamp();
            int n = waiting.FindIndex(e => e.dueAt > now);
            if (n < 0) n = waiting.Count;
            due = waiting.GetRange(0, n);
            waiting.RemoveRange(0, n);
            Arm(now);
        }
        foreach (var entry in due)
        {
            try
            {
                entry.deliver();
            }
            catch (Exception ex)
            {
                PlatformLog.Exception(ex, $"Delivering the scheduled notice '{entry.name}'");
            }
        }
    }

    // Under the lock: the timer for the soonest entry, or none.
    private void Arm(long now)
    {
        if (disposed) return;
        if (waiting.Count == 0)
        {
            timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        double seconds = Math.Max(0, (waiting[0].dueAt - now) / (double)time.TimestampFrequency);
        // A timer's longest wait is about 49 days; a later entry is re-armed when that one runs out.
        timer.Change(TimeSpan.FromSeconds(Math.Min(seconds, 40 * 86400.0)), Timeout.InfiniteTimeSpan);
    }

    public void Dispose()
    {
        lock (waiting)
        {
            disposed = true;
            waiting.Clear();
        }
        timer.Dispose();
    }
}
