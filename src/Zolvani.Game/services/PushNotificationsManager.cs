using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;
using Zolvani.Platform.Notifications;

namespace Zolvani.Game.Services;

/// <summary>
/// Brings the player back with reminders on the desktop. Each time the game goes to the background it schedules
/// six (tokens refilled, free three-sevens roll, one, three and seven days away, the day's new missions), each only
/// when its condition holds, in the one <see cref="NotificationScheduler"/> of the scene, which sends each to the
/// desktop's notification service at its time while the game runs minimised. Coming back cancels them all and
/// withdraws those already shown. Quitting without going to the background schedules nothing.
/// </summary>
public sealed class PushNotificationsManager : Component
{
    /// <summary>The scheduler's group of the reminders.</summary>
    public const string Group = "reminders";
    /// <summary>Both icons of every reminder: the game's logo.</summary>
    public const string Logo = "logo";

    public const float ConditionFloorSeconds = 10f;
    public const float MissionsFloorSeconds = 60f;
    public const double OneDaySeconds = 86400, ThreeDaysSeconds = 259200, SevenDaysSeconds = 604800;

    public NotificationScheduler? scheduler;
    public IReminderTimes? times;
    /// <summary>Where the reminders are shown; none (headless, tests): they are scheduled and come due unseen.</summary>
    public IDesktopNotifications? desktop;
    /// <summary>The PNG the "logo" icon names; null shows the server's own icon.</summary>
    public string? logoPath;

    // Shown notices by id, to withdraw on return. Written by the scheduler's thread, read by the main thread.
    private readonly List<uint> shown = new();
    // Counts returns to the foreground: a notice whose id arrives after the return it missed is withdrawn at once.
    private int returns;

    // The scheduler's thread logs to the world it was scheduled in.
    private EngineLogger log = null!;

    protected override void Start()
    {
        log = runtime.Log;
        runtime.Services.Get(ref scheduler);
        runtime.Services.Get(ref times);
        runtime.Services.Get(ref desktop);
        this.Need(ref scheduler, "no reminders are scheduled");
        this.Need(ref times, "no reminders are scheduled");
        // Nothing from an earlier run waits in this process; a fresh scheduler is empty, a reused one is cleared.
        scheduler?.Cancel(Group);
    }

    protected override void OnDestroy() => scheduler?.Cancel(Group);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ScheduleAll();
        else CancelAll();
    }

    /// <summary>The six reminders in their order; each skips itself when its condition fails.</summary>
    public void ScheduleAll()
    {
        ScheduleFullCoinsNotification();
        ScheduleGuaranteed777Notification();
        ScheduleOneDayNotification();
        ScheduleThreeDayNotification();
        ScheduleSevenDayNotification();
        ScheduleMissionsNotification();
        // Only where they can be shown: headless runs and the simulator go to the background without a desktop.
        if (scheduler is not null && desktop is not null)
            EngineLog.Info("Reminders scheduled: " + string.Join(", ", scheduler.Waiting(Group).Select(e => $"in {e.delay.TotalSeconds:F0} s")) + ".");
    }

    public void ScheduleFullCoinsNotification()
    {
        float delay = times?.secondsUntilTokensFull ?? 0f;
        if (delay > ConditionFloorSeconds)
            Schedule("Notifications_TokensRefilled_Title", "Notifications_TokensRefilled_Text", delay);
    }

    public void ScheduleGuaranteed777Notification()
    {
        float delay = times?.secondsUntilFreeThreeSevensRoll ?? 0f;
        if (delay > ConditionFloorSeconds)
            Schedule("Notifications_FreeThreeSevens_Title", "Notifications_FreeThreeSevens_Text", delay);
    }

    public void ScheduleOneDayNotification() => Schedule("Notifications_OneDay_Title", "Notifications_OneDay_Text", OneDaySeconds);

    public void ScheduleThreeDayNotification() => Schedule("Notifications_ThreeDays_Title", "Notifications_ThreeDays_Text", ThreeDaysSeconds);

    public void ScheduleSevenDayNotification() => Schedule("Notifications_SevenDays_Title", "Notifications_SevenDays_Text", SevenDaysSeconds);

    public void ScheduleMissionsNotification()
    {
        if (times is null) return;
        double delay = SecondsUntilEndOfDay(times.utcNow);
        if ((float)delay > MissionsFloorSeconds)
            Schedule("Notifications_NewMissions_Title", "Notifications_NewMissions_Text", delay);
    }

    /// <summary>Seconds from <paramref name="utcNow"/> until 23:59:59 of its UTC day (negative in its last second).</summary>
    public static double SecondsUntilEndOfDay(DateTime utcNow)
    {
        var end = utcNow.Date.AddHours(23).AddMinutes(59).AddSeconds(59);
        return (end - utcNow).TotalSeconds;
    }

    /// <summary>A test reminder three seconds on; not used in play.</summary>
    public void TestNotification() => Schedule("Notifications_Test_Title", "Notifications_Test_Text", 3);

    private void Schedule(string titleKey, string textKey, double fireAfterSeconds)
        => ScheduleNotification(Localization.Current.Translate(titleKey), Localization.Current.Translate(textKey), Logo, Logo, fireAfterSeconds);

    /// <summary>A reminder <paramref name="fireAfterSeconds"/> from now; both icons name the game's logo.</summary>
    public void ScheduleNotification(string title, string text, string smallIcon, string largeIcon, double fireAfterSeconds)
    {
        if (scheduler is null || !double.IsFinite(fireAfterSeconds)) return;
        var notice = new DesktopNotice(title, text, smallIcon == Logo || largeIcon == Logo ? logoPath : null);
        var to = desktop;
        scheduler.Schedule(Group, title, TimeSpan.FromSeconds(fireAfterSeconds), () => Deliver(to, notice));
    }

    // On the scheduler's thread.
    private void Deliver(IDesktopNotifications? to, DesktopNotice notice)
    {
        if (to is null) return;
        log.Info($"A reminder goes to the desktop: '{LogText.Shorten(notice.title)}'.");
        int returnsBefore = Volatile.Read(ref returns);
        to.ShowAsync(notice).ContinueWith(t =>
        {
            if (t.Result is not { } id) return;
            lock (shown)
            {
                if (Volatile.Read(ref returns) == returnsBefore)
                {
                    shown.Add(id);
                    return;
                }
            }
            _ = to.CloseAsync(id); // the player came back while it was on its way
        }, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Every reminder goes: those waiting are dropped, those shown are withdrawn from the tray.</summary>
    public void CancelAll()
    {
        scheduler?.Cancel(Group);
        uint[] ids;
        lock (shown)
        {
            Interlocked.Increment(ref returns);
            ids = shown.ToArray();
            shown.Clear();
        }
        if (desktop is { } to)
            foreach (var id in ids) _ = to.CloseAsync(id);
    }

    /// <summary>The ids of the reminders on the desktop now (for tests and the log).</summary>
    public IReadOnlyList<uint> shownIds
    {
        get { lock (shown) return shown.ToArray(); }
    }
}
