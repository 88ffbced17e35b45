using System.Collections.Concurrent;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Services;
using Zolvani.Platform.Notifications;

namespace Zolvani.Game.Ui;

/// <summary>
/// Short notices scheduled while the game is in the background (tokens full, free three-sevens roll, the day's new
/// missions, one, three and seven days away), through the same <see cref="NotificationScheduler"/> as the desktop
/// reminders; coming back cancels every one not yet shown. A toast is the game's own notice over the table: one
/// that comes due while the window is minimised waits for the window, and the return that shows the window again
/// cancels it, so on the desktop it is the reminder in the tray that reaches the player.
/// </summary>
public sealed class DeviceToast : Component
{
    /// <summary>The scheduler's group of the toasts.</summary>
    public const string Group = "toasts";

    public NotificationScheduler? scheduler;
    public IReminderTimes? times;

    // Toasts come due on the scheduler's thread and are shown on the main thread's next frame.
    private readonly ConcurrentQueue<string> due = new();

    protected override void Start()
    {
        runtime.Services.Get(ref scheduler);
        runtime.Services.Get(ref times);
        this.Need(ref scheduler, "no toasts are scheduled");
        this.Need(ref times, "no toasts are scheduled");
        ClearWorkSchedule();
    }

    protected override void OnDestroy() => scheduler?.Cancel(Group);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ScheduleAll();
        else ClearWorkSchedule();
    }

    protected override void Update()
    {
        while (due.TryDequeue(out var message)) RatingEvents.DeviceToastShown.Publish(message);
    }

    public void ScheduleAll()
    {
        ScheduleCoinsToast();
        ScheduleFreeThreeSevensToast();
        ScheduleDaysToast(1, "Toasts_OneDay");
        ScheduleDaysToast(3, "Toasts_ThreeDays");
        ScheduleDaysToast(7, "Toasts_SevenDays");
        ScheduleMissionsToast();
    }

    public void ScheduleCoinsToast()
    {
        long ms = (long)Math.Truncate(times?.secondsUntilTokensFull ?? 0) * 1000;
        if (ms > 10_000) ScheduleAToast(Localization.Current.Translate("Toasts_TokensFull"), ms);
    }

    public void ScheduleFreeThreeSevensToast()
    {
        float seconds = times?.secondsUntilFreeThreeSevensRoll ?? 0;
        if (seconds > 10f) ScheduleAToast(Localization.Current.Translate("Toasts_FreeThreeSevens"), (long)(seconds * 1000.0));
    }

    public void ScheduleDaysToast(int days, string key) => ScheduleAToast(Localization.Current.Translate(key), GetDaysInMilliSeconds(days));

    public void ScheduleMissionsToast()
    {
        if (times is null) return;
        long ms = (long)Math.Truncate(PushNotificationsManager.SecondsUntilEndOfDay(times.utcNow)) * 1000;
        if (ms > 60_000) ScheduleAToast(Localization.Current.Translate("Toasts_NewMissions"), ms);
    }

    public static long GetDaysInMilliSeconds(int howManyDays) => howManyDays * 86_400_000L;

    /// <summary>Shows <paramref name="message"/> as a toast after <paramref name="delayInMilliSeconds"/>.</summary>
    public void ScheduleAToast(string message, long delayInMilliSeconds)
        => scheduler?.Schedule(Group, message, TimeSpan.FromMilliseconds(delayInMilliSeconds), () => due.Enqueue(message));

    /// <summary>Cancels every toast not yet shown, those that came due while the window was away included.</summary>
    public void ClearWorkSchedule()
    {
        scheduler?.Cancel(Group);
        due.Clear();
    }
}

/// <summary>The toast: a dark band low over the table with the text, for a few seconds; it takes no taps.</summary>
public sealed class DeviceToastUI : Component
{
    public const float ShowSeconds = 3.5f;
    public Panel? band;
    public Label? text;
    private float left;

    public static DeviceToastUI AddTo(GameObject managers, UIManager ui)
    {
        var toast = managers.AddComponent<DeviceToastUI>();
        var band = toast.band = ui.popupsCanvas!.Add(new Panel("Device Toast") { color = new Color(0.08f, 0.04f, 0.12f, 0.9f), cornerRadius = 26 })
            .Place(UiAnchor.Bottom, new System.Numerics.Vector2(0, -220), new System.Numerics.Vector2(620, 130));
        band.raycastTarget = false;
        toast.text = band.Add(new Label("Device Toast Text", "") { fontSize = 26, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle, wrap = true, autoShrink = true, minFontSize = 14 })
            .Stretch(new UiInsets(18, 8, 18, 8));
        toast.text.raycastTarget = false;
        band.visible = false;
        return toast;
    }

    protected override void OnEnable() => RatingEvents.DeviceToastShown.Listen(Show);

    protected override void OnDisable() => RatingEvents.DeviceToastShown.Unlisten(Show);

    private void Show(string message)
    {
        if (band is null || text is null) return;
        text.text = message.Trim();
        band.visible = true;
        left = ShowSeconds;
    }

    protected override void Update()
    {
        if (left <= 0 || band is null) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0) band.visible = false;
    }
}
