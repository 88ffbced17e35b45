using Zolvani.Engine;
using Zolvani.Game.Persistence;
using Zolvani.Game.Ui;
using Zolvani.Platform.Net;
using Quillo.Rembry;
using Zolvani.Game.Core;
using Zolvani.Game.Slots;

namespace Zolvani.Game.TrustedTime;

/// <summary>
/// The time the game can trust. While the device sets its clock from the network, the device's UTC clock
/// is used; otherwise the game pauses and asks the player to switch automatic time on, and the last trusted
/// reading stands. At start ("Everything Loaded") the time is also read from the Date header of a web
/// response, waiting at most one second. Answers whether a new UTC day has begun since the game was last
/// open and how long it was away; every fresh reading is announced with "Date And Time Updated".
/// <para>
/// Last-opened time: it starts as the saved close time, so the "Everything Loaded" handlers all see the
/// day change of this start. Once they have all run, the trusted time becomes the last-opened time
/// (<see cref="RecordOpenedTime"/>, run at the end of that frame, or before the app's next trip to the
/// background if that comes first), so the first return from the background does not find the same new
/// day a second time.
/// </para>
/// <para>
/// A server's time is believed only when it is plausible (<see cref="WhyImplausible"/>): not before the
/// game was built, and near the last trusted time unless the device clock agrees with it. One that is not
/// counts as no answer, so with automatic time off there is no trusted time and the day checks wait
/// until automatic time is on again.
/// </para>
/// </summary>
public sealed partial class TimeFetcher : Singleton<TimeFetcher>, ITrustedElapsedTime, ISaveSectionOwner
{
    /// <summary>The longest the start-up time read may hold the frame.</summary>
    public static readonly TimeSpan networkTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How far a server's time may lie before the last trusted time on its own word. Time does not run
    /// backwards; the slack covers clocks that differ by seconds or minutes. An hour back is a wrong clock.
    /// </summary>
    public static readonly TimeSpan plausibleLag = TimeSpan.FromMinutes(10);

    /// <summary>
    /// How far a server's time may lie after the last trusted time on its own word. Players come back after
    /// days or weeks; a longer gap needs the device clock to agree. Believing too much costs a false day
    /// change and an idle reward, and a bad time once saved would make every true one look like a step back;
    /// believing too little only delays the day change until automatic time is on.
    /// </summary>
    public static readonly TimeSpan plausibleLead = TimeSpan.FromDays(30);

    /// <summary>
    /// A server time within this of the device clock is confirmed by it, however far from the last trusted
    /// time: two sources agree. A clock set by hand is off by minutes; one set in the wrong time zone is off
    /// by hours and confirms nothing.
    /// </summary>
    public static readonly TimeSpan deviceAgreement = TimeSpan.FromHours(1);

    /// <summary>The last trusted reading (UTC); empty until the first.</summary>
    public DateTime? currentDateTime;

    /// <summary>True while the game is paused because automatic time is off.</summary>
    public bool autoTimeDisabled;

    /// <summary>Test switch: trust the device clock without checking the setting, and skip the network read. Cleared when enabled.</summary>
    public bool dontCheckAutoTime;

    /// <summary>Debug switch: act as if automatic time were off (settings: simulateAutomaticClockOff).</summary>
    public bool simulateAutoTimeOff;

    /// <summary>Reference of the day check (UTC); the default value means unset.</summary>
    public DateTime lastOpenedDate;

    // The time of the save, read back at the next start as the time the game was last open; without a trusted
    // time now, a new record's text, which reads back as "unknown". Once every handler of "Everything Loaded"
    // has seen this start's day change, now is the last-opened time.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "trusted time") { loaded = RecordOpenedTime }.Field(nameof(SerializableUserScore.lastDateTimeGameClosed),
            () => GetCurrentTimeInternal() is { } now ? SaveManager.FormatCloseTime(now) : SerializableUserScore.NoDateText,
            (saved, check, key) =>
            {
                var text = check.Text(saved, key, SerializableUserScore.NoDateText, maxLength: 64);
                if (SaveManager.TryParseCloseTime(text, out var closed)) lastOpenedDate = closed;
                else EngineLog.Warning($"Save: the close time '{LogText.Shorten(text)}' cannot be read; the last-opened time stays unset.");
            },
            newGame: () => lastOpenedDate = DateTime.MinValue),
    ];

    /// <summary>Trusted time of the last trip to the background (UTC); the default value means none yet.</summary>
    public DateTime lastPausedDate;

    /// <summary>The device clock; tests drive their own.</summary>
    public TimeProvider deviceClock = TimeProvider.System;

    /// <summary>The day this game was built (UTC): no server time before it is believed.</summary>
    public DateTime buildDate = BuildInfo.date;

    public IAutomaticClock automaticClock = SystemAutomaticClock.Shared;

    public INetworkTime networkTime = new HttpNetworkTime();

    private bool openedTimePending;

    protected override void Awake()
    {
        simulateAutoTimeOff = GameConfig.Current.simulateAutomaticClockOff;
        // A host may hand in the clocks (a recorded session keeps every reading, its replay gives them back).
        deviceClock = runtime.Services.Get<TimeProvider>() ?? deviceClock;
        networkTime = runtime.Services.Get<INetworkTime>() ?? networkTime;
        automaticClock = runtime.Services.Get<IAutomaticClock>() ?? automaticClock;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        dontCheckAutoTime = false;
        PersistenceEvents.EverythingLoaded.Listen(OnEverythingLoaded);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        PersistenceEvents.EverythingLoaded.Unlisten(OnEverythingLoaded);
    }

    private void OnEverythingLoaded()
    {
        GetCurrentTime();
        openedTimePending = true;
    }

    protected override void LateUpdate()
    {
        if (openedTimePending) RecordOpenedTime();
    }

    /// <summary>How often a running game looks whether the UTC date has changed under it.</summary>
    public const float midnightCheckSeconds = 10f;

    private float untilMidnightCheck = midnightCheckSeconds;

    // A game left open over midnight starts the new day as a return to the foreground would: the daily
    // features see "Date And Time Updated" with the old last-opened time, which then becomes now. Only while
    // automatic time is on: asking for the time otherwise would pause a game in play for the clock popup.
    protected override void Update()
    {
        untilMidnightCheck -= Time.unscaledDeltaTime;
        if (untilMidnightCheck > 0f) return;
        untilMidnightCheck = midnightCheckSeconds;
        CheckForANewDayWhileOpen();
    }

    /// <summary>Announces a UTC date change since the last-opened time, if there is one; true if it did.</summary>
    public bool CheckForANewDayWhileOpen()
    {
        if (openedTimePending || lastOpenedDate == default || !CheckAutomaticTime()) return false;
        var now = DeviceUtcNow();
        if (now.Date == lastOpenedDate.Date) return false;
        currentDateTime = now;
        TrustedTimeEvents.DateAndTimeUpdated.Publish();
        lastOpenedDate = now;
        return true;
    }

    /// <summary>Debug and test hook: moves the device clock on by <paramref name="span"/> and looks for a new day at once.</summary>
    public void MoveClockOn(TimeSpan span)
    {
        deviceClock = new ShiftedClock(deviceClock, span);
        EngineLog.Info($"Clock moved on by {span}; now {DeviceUtcNow():yyyy-MM-dd HH:mm:ss}Z.");
        CheckForANewDayWhileOpen();
    }

    private sealed class ShiftedClock(TimeProvider inner, TimeSpan by) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => inner.GetUtcNow() + by;
    }

    /// <summary>
    /// Makes the trusted time now the last-opened time, ending the start-up's view of the day. Runs by itself
    /// after "Everything Loaded"; a caller that publishes "Everything Loaded" may also call it right after.
    /// </summary>
    public void RecordOpenedTime()
    {
        openedTimePending = false;
        if (GetCurrentTimeInternal() is { } now) lastOpenedDate = now;
    }

    /// <summary>The start-up read: the server's Date header, else the device clock if automatic, else the clock popup.</summary>
    public void GetCurrentTime()
    {
        if (dontCheckAutoTime)
        {
            currentDateTime = DeviceUtcNow();
            TrustedTimeEvents.DateAndTimeUpdated.Publish();
            return;
        }
        var config = GameConfig.Current;
        var reading = Services.OfflinePlay.On ? NetworkTimeReading.Failed("playing offline") : networkTime.Read(config.timeUrl, networkTimeout);
        if (reading.utc is { } serverTime)
        {
            var utc = DateTime.SpecifyKind(serverTime, DateTimeKind.Utc);
            if (WhyImplausible(utc) is not { } why)
            {
                currentDateTime = utc;
                TrustedTimeEvents.DateAndTimeUpdated.Publish();
                return;
            }
            reading = NetworkTimeReading.Failed($"the server's time {utc:yyyy-MM-dd HH:mm:ss}Z is not believed: {why}");
        }
        EngineLog.Info($"Network time not read ({reading.failure}); the device clock is used if it is set automatically.");
        if (CheckAutomaticTime())
        {
            currentDateTime = DeviceUtcNow();
            TrustedTimeEvents.DateAndTimeUpdated.Publish();
        }
        else
        {
            FailedToGetAutomaticTime();
        }
    }

    /// <summary>
    /// Why a server's time cannot be trusted, or null when it can: it is before <see cref="buildDate"/>, or
    /// it is more than <see cref="plausibleLag"/> before or <see cref="plausibleLead"/> after the last trusted
    /// time (the build date when there is none) and the device clock is not within
    /// <see cref="deviceAgreement"/> of it.
    /// </summary>
    public string? WhyImplausible(DateTime serverUtc)
    {
        if (serverUtc < buildDate) return $"it is before this game was built ({buildDate:yyyy-MM-dd})";
        var reference = LastTrustedTime();
        // Differences, never sums: a saved time near the end of the calendar must not overflow.
        var lead = serverUtc - reference;
        if (lead >= -plausibleLag && lead <= plausibleLead) return null;
        var device = DeviceUtcNow();
        if ((serverUtc - device).Duration() <= deviceAgreement) return null;
        string side = lead < TimeSpan.Zero ? "before" : "after";
        return $"it is {Span(lead.Duration())} {side} the last trusted time ({reference:yyyy-MM-dd HH:mm:ss}Z) and {Span((serverUtc - device).Duration())} away from the device clock";
    }

    /// <summary>The latest trusted reading known (the current one, the last trip to the background, the saved close time), never before the build date.</summary>
    private DateTime LastTrustedTime()
    {
        var latest = buildDate;
        if (currentDateTime is { } current && current > latest) latest = current;
        if (lastPausedDate > latest) latest = lastPausedDate;
        if (lastOpenedDate > latest) latest = lastOpenedDate;
        return latest;
    }

    private static string Span(TimeSpan span)
        => span.TotalDays >= 2 ? $"{span.TotalDays:0} days" : span.TotalHours >= 2 ? $"{span.TotalHours:0} hours" : $"{span.TotalMinutes:0} minutes";

    /// <summary>The trusted time now: the device clock while automatic time is on, else the last trusted reading (possibly none).</summary>
    public DateTime? GetCurrentTimeInternal()
    {
        if (CheckAutomaticTime())
        {
            currentDateTime = DeviceUtcNow();
            return currentDateTime;
        }
        FailedToGetAutomaticTime();
        return currentDateTime;
    }

    public bool CheckAutomaticTime()
    {
        if (dontCheckAutoTime) return true;
        if (simulateAutoTimeOff) return false;
        return automaticClock.IsAutomatic();
    }

    /// <summary>Whether the UTC date has changed since the last-opened time. With none set, sets it and reports a new day.</summary>
    public bool IsItANewDay()
    {
        if (GetCurrentTimeInternal() is not { } now) return false;
        if (lastOpenedDate != default) return lastOpenedDate.Date != now.Date;
        lastOpenedDate = now;
        return true;
    }

    /// <summary>Seconds since the last trip to the background, else since the last-opened time; 0 without a reference or a trusted time.</summary>
    public double TimePassedSinceLastOpenInSeconds()
    {
        var reference = lastPausedDate != default ? lastPausedDate : lastOpenedDate;
        if (GetCurrentTimeInternal() is not { } now) return 0;
        return reference != default ? (now - reference).TotalSeconds : 0;
    }

    /// <summary>Pauses the game and shows the automatic-time popup, once until automatic time is back.</summary>
    public void FailedToGetAutomaticTime()
    {
        if (autoTimeDisabled) return;
        autoTimeDisabled = true;
        CoreEvents.PauseGame.Publish();
        UiEvents.AutomaticDateTimePopupActive.Publish(true);
    }

    public void ToggleAutoTimeCheck() => dontCheckAutoTime = !dontCheckAutoTime;

    protected override void OnApplicationPause(bool pausedNow)
    {
        if (openedTimePending) RecordOpenedTime();
        if (pausedNow)
        {
            if (GetCurrentTimeInternal() is { } now) lastPausedDate = now;
            return;
        }
        // The player may have just switched automatic time on.
        automaticClock.Refresh();
        if (!CheckAutomaticTime()) return;
        var current = DeviceUtcNow();
        currentDateTime = current;
        TrustedTimeEvents.DateAndTimeUpdated.Publish();
        lastOpenedDate = current;
        if (autoTimeDisabled)
        {
            CoreEvents.ResumeGame.Publish();
            UiEvents.AutomaticDateTimePopupActive.Publish(false);
            autoTimeDisabled = false;
        }
    }

    private DateTime DeviceUtcNow() => deviceClock.GetUtcNow().UtcDateTime;
}
