/*
 * Checks how TimeFetcher decides which time to trust, when a new day has begun and how long the
 * player was away. StartGame builds a small scene with the event bus, the pause manager and the
 * fetcher, and swaps its clock, automatic-time setting, network and build date for ones the tests
 * control. The listeners it adds write events to a journal in the order they arrive, and most
 * checks compare that journal. Time moves when a test sets or advances the manual clock. Some
 * tests replace the fake network with HttpNetworkTime against a loopback server.
 */
using Zolvani.Engine;
using Zolvani.Game.Persistence;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Tests.Services;
using Zolvani.Game.Ui;
using Zolvani.Platform.Net;
using Quillo.Rembry;
using Zolvani.Game.Core;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Tests.TrustedTime;

public sealed class TimeFetcherTests : CoreTestBase
{
    private sealed class FakeAutomaticClock : IAutomaticClock
    {
        /// <summary>
        /// Stands for the device's automatic date and time setting; tests flip it while the game
        /// runs.
        /// </summary>
        public bool on = true;
        public int refreshes;
        public bool IsAutomatic() => on;
        public void Refresh() => refreshes++;
    }

    private sealed class FakeNetworkTime : INetworkTime
    {
        /// <summary>
        /// Failing is the default, so a test that sets no reading gets the device clock or, with
        /// automatic time off, no time at all.
        /// </summary>
        public NetworkTimeReading reading = NetworkTimeReading.Failed("no network in this test");
        /// <summary>
        /// Lets a test prove that the network was not asked.
        /// </summary>
        public int reads;
        public NetworkTimeReading Read(string url, TimeSpan timeout)
        {
            reads++;
            return reading;
        }
    }

    /// <summary>
    /// Starts at 09:00 UTC on 3 March 2024 and stands still until a test moves it, so exact times
    /// can be compared.
    /// </summary>
    private readonly ManualClock clock = new(Utc("2024-03-03 09:00:00"));
    private readonly FakeAutomaticClock automatic = new();
    private readonly FakeNetworkTime network = new();
    private readonly List<string> journal = new();
    /// <summary>
    /// The trusted time as it stood at each DateAndTimeUpdated event; null would mean an
    /// announcement without a time.
    /// </summary>
    private readonly List<DateTime?> announced = new();
    private TimeFetcher time = null!;
    private PauseManager pause = null!;

    /// <summary>The game under test was built two days before the tests' usual "now".</summary>
    private static readonly DateTime BuildDate = Utc("2024-03-01 00:00:00");

    private static DateTime Utc(string text) => DateTime.SpecifyKind(DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);

    /// <summary>
    /// The bus, the pause coordinator and trusted time, with the saved close time restored as the save manager
    /// does. A daily feature subscribed after trusted time checks the day on both of its events.
    /// </summary>
    private void StartGame(DateTime? savedClose = null, bool frame = true)
    {
        // Sets the configuration on each call, so a test that needs another one must assign it
        // after StartGame.
        GameConfig.Current = Pump.Config();
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            pause = new GameObject("Pause").AddComponent<PauseManager>();
            time = new GameObject("Time").AddComponent<TimeFetcher>();
            // The fakes go in while the scene loads, before the first frame and before
            // EverythingLoaded can make the fetcher ask for the time.
            time.deviceClock = clock;
            time.automaticClock = automatic;
            time.networkTime = network;
            time.buildDate = BuildDate;
        });
        // The default DateTime stands for a game that has no saved close time, which is a first
        // run.
        time.lastOpenedDate = savedClose ?? default;
        TrustedTimeEvents.DateAndTimeUpdated.Listen(() => announced.Add(time.currentDateTime));
        // The day check runs inside the event, because the answer depends on the moment: the
        // reference date moves to now after the handlers have run. The check can also have effects
        // of its own, such as the pause and popup when automatic time is off.
        PersistenceEvents.EverythingLoaded.Listen(() => journal.Add($"loaded, new day: {time.IsItANewDay()}"));
        TrustedTimeEvents.DateAndTimeUpdated.Listen(() => journal.Add($"updated, new day: {time.IsItANewDay()}"));
        CoreEvents.PauseGame.Listen(() => journal.Add("pause"));
        CoreEvents.ResumeGame.Listen(() => journal.Add("resume"));
        UiEvents.AutomaticDateTimePopupActive.Listen((bool v) => journal.Add($"popup:{v}"));
        // Tests that change the configuration or the network source pass false, so that no frame
        // runs before their change.
        if (frame) Runtime.Current.Frame(1 / 60f);
    }

    private static void EverythingLoaded() => PersistenceEvents.EverythingLoaded.Publish();

    /// <summary>
    /// A trip to the background: the clock moves between the pause and the return, so the pause is
    /// stamped with the old time and the return sees the new one.
    /// </summary>
    private void Away(TimeSpan span)
    {
        Runtime.Current.SetApplicationPaused(true);
        clock.Advance(span);
        Runtime.Current.SetApplicationPaused(false);
    }

    [Theory]
    [InlineData("2024-03-02 23:59:00", "2024-03-03 00:01:00", true)]
    [InlineData("2024-03-03 20:00:00", "2024-03-03 23:30:00", false)] // local date (UTC+5) already moved on
    [InlineData("2024-03-03 00:00:00", "2024-03-03 23:59:59", false)]
    [InlineData("2024-12-31 23:59:59", "2025-01-01 00:00:00", true)]
    [InlineData("2024-03-04 08:00:00", "2024-03-03 08:00:00", true)] // clock set back a day
    public void The_day_check_compares_utc_dates_and_leaves_the_reference_alone(string savedClose, string now, bool newDay)
    {
        clock.utcNow = Utc(now);
        // The zone makes local dates disagree with UTC ones. 23:59 on 2 March and 00:01 on 3 March
        // are 04:59 and 05:01 of the same local day, yet a new day is expected; 00:00 and 23:59:59
        // on 3 March fall on two local days, yet none is.
        clock.localZone = TimeZoneInfo.CreateCustomTimeZone("UTC+5", TimeSpan.FromHours(5), "UTC+5", "UTC+5");
        StartGame(Utc(savedClose));

        Assert.Equal(newDay, time.IsItANewDay());
        // Asked twice on purpose: the first call must not use up the new day, since several
        // features ask in turn.
        Assert.Equal(newDay, time.IsItANewDay());
        Assert.Equal(Utc(savedClose), time.lastOpenedDate);
    }

    [Fact]
    public void On_a_first_run_the_first_day_check_records_now_and_reports_a_new_day()
    {
        StartGame(savedClose: null);

        // With no reference date the check itself stores now, which is why the same question gets
        // the opposite answer two lines below. This is the exception to the rule that asking
        // changes nothing.
        Assert.True(time.IsItANewDay());
        Assert.Equal(clock.utcNow, time.lastOpenedDate);
        Assert.False(time.IsItANewDay());
    }

    [Fact]
    public void Every_start_up_handler_sees_the_new_day_and_the_first_return_does_not_see_it_again()
    {
        StartGame(Utc("2024-03-02 20:00:00"));

        EverythingLoaded();
        // The end of this frame is where the reference moves from the saved close time to now,
        // after the start-up handlers have asked.
        Runtime.Current.Frame(1 / 60f);
        Away(TimeSpan.FromMinutes(5));

        // "updated" comes before "loaded" because the fetcher subscribed to EverythingLoaded first
        // and publishes its own event from inside that handler.
        Assert.Equal(["updated, new day: True", "loaded, new day: True", "updated, new day: False"], journal);
        Assert.Equal(clock.utcNow, time.lastOpenedDate);
    }

    [Fact]
    public void A_trip_to_the_background_before_the_first_frame_ends_also_keeps_the_new_day_single()
    {
        StartGame(Utc("2024-03-02 20:00:00"));

        EverythingLoaded();
        // No frame has run since loading, so the reference is still the saved 2 March when the
        // game goes to the background. The trip itself has to settle it, or the return would
        // report the same new day again.
        Away(TimeSpan.FromMinutes(5));

        Assert.Equal(["updated, new day: True", "loaded, new day: True", "updated, new day: False"], journal);
    }

    [Fact]
    public void Midnight_passing_in_the_background_is_still_a_new_day_on_return()
    {
        clock.utcNow = Utc("2024-03-03 23:50:00");
        StartGame(Utc("2024-03-03 08:00:00"));
        EverythingLoaded();
        Runtime.Current.Frame(1 / 60f);

        // 23:50 plus 20 minutes is 00:10 on 4 March. The return has to announce first and move the
        // reference afterwards, or its handlers would miss the new day.
        Away(TimeSpan.FromMinutes(20));

        Assert.Equal(["updated, new day: False", "loaded, new day: False", "updated, new day: True"], journal);
        Assert.False(time.IsItANewDay()); // the return moved the reference to now
    }

    [Fact]
    public void Time_away_is_measured_from_the_last_trip_to_the_background()
    {
        clock.utcNow = Utc("2024-03-03 10:00:00");
        StartGame(Utc("2024-03-03 09:00:00"));
        EverythingLoaded();
        Runtime.Current.Frame(1 / 60f);

        Runtime.Current.SetApplicationPaused(true);
        clock.utcNow = Utc("2024-03-03 10:05:00");
        double seen = -1;
        // Added while the game is in the background, so it records the return and not the start.
        // It reads the value inside the event, as a feature paying out for time away would.
        TrustedTimeEvents.DateAndTimeUpdated.Listen(() => seen = time.TimePassedSinceLastOpenInSeconds());
        Runtime.Current.SetApplicationPaused(false);

        // 10:00 to 10:05 is 300 seconds; counting from the saved 09:00 would give 3900.
        Assert.Equal(300, seen);
        Assert.Equal(Utc("2024-03-03 10:00:00"), time.lastPausedDate);
    }

    [Fact]
    public void Time_away_at_start_is_measured_from_the_saved_close_time()
    {
        clock.utcNow = Utc("2024-03-03 09:01:35");
        StartGame(Utc("2024-03-03 09:00:00"));
        double seen = -1;
        PersistenceEvents.EverythingLoaded.Listen(() => seen = time.TimePassedSinceLastOpenInSeconds());

        EverythingLoaded();

        // 09:00:00 to 09:01:35 is 95 seconds; no pause has happened yet, so the saved close time
        // is the reference.
        Assert.Equal(95, seen);
    }

    [Fact]
    public void Without_any_reference_or_any_trusted_time_nothing_has_passed()
    {
        StartGame(savedClose: null);
        Assert.Equal(0, time.TimePassedSinceLastOpenInSeconds());

        // Now there is a reference but no trusted time: the stored time is cleared and automatic
        // time is off, so the device clock may not fill in. The answers are zero seconds and no
        // new day, not an exception.
        time.lastOpenedDate = Utc("2024-03-03 08:00:00");
        time.currentDateTime = null;
        automatic.on = false;
        Assert.Equal(0, time.TimePassedSinceLastOpenInSeconds());
        Assert.False(time.IsItANewDay());
    }

    [Fact]
    public void Automatic_time_off_at_start_announces_the_network_time_then_pauses_once_until_it_is_back_on()
    {
        automatic.on = false;
        // The network says 12:00 while the device says 09:00, so the checks below can tell which
        // one was used.
        network.reading = new NetworkTimeReading(Utc("2024-03-03 12:00:00"), null);
        StartGame(Utc("2024-03-02 12:00:00"));

        EverythingLoaded();
        Assert.Equal([Utc("2024-03-03 12:00:00")], announced);
        Assert.Equal(DateTimeKind.Utc, announced[0]!.Value.Kind);
        // The announcement's own day check is the first time request: it pauses and shows the popup, once.
        Assert.Equal(["pause", "popup:True", "updated, new day: True", "loaded, new day: True"], journal);
        // Several handlers asked for the time with the setting off, yet one pause is held. The
        // counter has to return to zero for the game to resume, so a second pause would outlast
        // the single resume.
        Assert.Equal(1, pause.pauseCounter);
        Runtime.Current.Frame(1 / 60f);
        Assert.Equal(Utc("2024-03-03 12:00:00"), time.lastOpenedDate); // the network time, the last trusted one

        journal.Clear();
        Away(TimeSpan.FromMinutes(1)); // still off
        // A return with the setting still off neither announces a time nor pauses and shows the
        // popup again.
        Assert.Empty(journal);
        Assert.True(time.autoTimeDisabled);
        Assert.True(pause.paused);

        automatic.on = true;
        Away(TimeSpan.FromMinutes(1));
        // The time is announced before the game resumes, so features have handled the date by the
        // time play goes on. The day is not new, because the reference already moved to 3 March.
        Assert.Equal(["updated, new day: False", "resume", "popup:False"], journal);
        Assert.False(time.autoTimeDisabled);
        Assert.False(pause.paused);
        // Two returns need at least two refreshes; the lower bound leaves room for others at
        // start-up.
        Assert.True(automatic.refreshes >= 2);
    }

    [Fact]
    public void Without_network_time_the_device_clock_is_used_if_automatic_and_otherwise_the_popup_shows()
    {
        StartGame();
        time.GetCurrentTime();
        Assert.Equal(clock.utcNow, time.currentDateTime);
        // The day is new because no close time was saved, so the listener's check is the first
        // one.
        Assert.Equal(["updated, new day: True"], journal);

        journal.Clear();
        // Clears the time from the first half, so that the null below shows that no new time was
        // accepted.
        time.currentDateTime = null;
        automatic.on = false;
        time.GetCurrentTime();
        Assert.Null(time.currentDateTime);
        Assert.Equal(["pause", "popup:True"], journal);
    }

    [Fact]
    public void The_test_switch_trusts_the_device_clock_without_asking_anyone_and_enabling_clears_it()
    {
        automatic.on = false;
        StartGame(frame: false);
        // Sets dontCheckAutoTime, which makes the fetcher take the device clock although the
        // automatic setting is off.
        time.ToggleAutoTimeCheck();

        time.GetCurrentTime();
        Assert.Equal(clock.utcNow, time.GetCurrentTimeInternal());
        Assert.Equal(0, network.reads);
        Assert.DoesNotContain("pause", journal);

        // Disabling and enabling the component resets the switch, so it does not outlive the
        // session it was set in.
        time.enabled = false;
        time.enabled = true;
        Assert.False(time.dontCheckAutoTime);
    }

    [Fact]
    public void The_simulated_clock_off_setting_shows_the_popup_on_a_machine_with_automatic_time()
    {
        GameConfig.Current = Pump.Config((GameConfig.SimulateClockOffVariable, "1"));
        Load("Game", _ =>
        {
            // This scene has no pause manager and the journal listens to the popup alone, so no
            // pause entry is expected.
            new GameObject("Events").AddComponent<EventManager>();
            time = new GameObject("Time").AddComponent<TimeFetcher>();
        });
        time.automaticClock = automatic;
        UiEvents.AutomaticDateTimePopupActive.Listen((bool v) => journal.Add($"popup:{v}"));

        // The simulated setting wins over the fake, which still says automatic time is on.
        Assert.False(time.CheckAutomaticTime());
        Assert.Null(time.GetCurrentTimeInternal());
        // Two requests without a trusted time show the popup once.
        Assert.Equal(["popup:True"], journal);
    }

    [Fact]
    public void Offline_play_skips_the_network_read()
    {
        StartGame(frame: false);
        // Assigned after StartGame, which installs its own configuration and would overwrite this
        // one.
        GameConfig.Current = Pump.Config((GameConfig.OfflineVariable, "1"));

        time.GetCurrentTime();

        Assert.Equal(0, network.reads);
        Assert.Equal(clock.utcNow, time.currentDateTime);
    }

    [Theory]
    [InlineData("Date: Sun, 03 Mar 2024 14:05:09 GMT", "2024-03-03 14:05:09")]
    [InlineData(null, "2024-03-03 09:00:00")] // no Date header: the device clock
    public void At_start_the_date_header_of_the_time_server_is_the_trusted_time(string? header, string expected)
    {
        // Both rows answer 204, a success without a body, so the time can come from the header
        // alone. The row without a header expects the 09:00 of the manual clock.
        using var server = header is null ? LoopbackHttpServer.Answering(204) : LoopbackHttpServer.Answering(204, header);
        StartGame(frame: false);
        time.networkTime = new HttpNetworkTime();
        GameConfig.Current = Pump.Config((GameConfig.TimeUrlVariable, server.url));

        EverythingLoaded();

        // One announcement with the expected time: the fallback replaces the failed read and is
        // not announced in addition to it.
        Assert.Equal([Utc(expected)], announced);
        Assert.Contains("updated, new day: True", journal);
        Assert.Equal("GET", Assert.Single(server.requests).method);
    }

    [Fact]
    public void A_time_server_that_never_answers_falls_back_to_the_device_clock()
    {
        using var server = new LoopbackHttpServer(_ => (string?)null);
        StartGame(frame: false);
        time.networkTime = new HttpNetworkTime();
        GameConfig.Current = Pump.Config((GameConfig.TimeUrlVariable, server.url));

        time.GetCurrentTime();

        // Automatic time is on by default here, so the device clock may stand in once the read
        // gives up.
        Assert.Equal([clock.utcNow], announced);
        Assert.Contains(logs, l => l.message.Contains("Network time not read"));
    }

    // Automatic time off: the server's answer is the only time there is. Build date 2024-03-01.
    [Theory]
    [InlineData(200, "2024-03-03 09:00:00", "2024-03-02 20:00:00", "2024-03-03 09:00:00", null)]
    [InlineData(204, "2024-03-03 09:00:00", "2024-03-02 20:00:00", "2024-03-03 09:00:00", null)]
    [InlineData(302, "2024-03-03 09:00:00", "2024-03-02 20:00:00", "2024-03-03 09:00:00", "answered 302")] // a portal's redirect
    [InlineData(404, "2024-03-03 09:00:00", "2024-03-02 20:00:00", "2024-03-03 09:00:00", "answered 404")]
    [InlineData(500, "2024-03-03 09:00:00", "2024-03-02 20:00:00", "2024-03-03 09:00:00", "answered 500")]
    [InlineData(200, "1990-01-01 00:00:00", null, "1990-01-01 00:00:00", "before this game was built")] // though the device agrees
    [InlineData(200, "2100-01-01 00:00:00", "2024-03-02 20:00:00", "2024-03-03 09:00:00", "after the last trusted time (2024-03-02 20:00:00Z)")]
    [InlineData(200, "2100-01-01 00:00:00", null, "2024-03-03 09:00:00", "after the last trusted time (2024-03-01 00:00:00Z)")] // first run: the build date
    [InlineData(200, "2024-03-31 08:00:00", "2024-03-02 20:00:00", "2024-03-03 09:00:00", null)] // four weeks on the server's word
    [InlineData(200, "2024-09-01 10:00:00", "2024-03-02 20:00:00", "2024-03-03 09:00:00", "183 days after")] // half a year, unconfirmed
    [InlineData(200, "2024-09-01 10:00:00", "2024-03-02 20:00:00", "2024-09-01 09:30:00", null)] // half a year, the device agrees
    [InlineData(200, "2024-03-02 19:55:00", "2024-03-02 20:00:00", "2024-03-03 09:00:00", null)] // clocks a few minutes apart
    [InlineData(200, "2024-03-02 19:00:00", "2024-03-02 20:00:00", "2024-03-03 09:00:00", "60 minutes before the last trusted time")]
    [InlineData(200, "2024-03-02 19:00:00", "2024-03-02 20:00:00", "2024-03-02 19:10:00", null)] // back, and so is the device
    public void A_server_time_is_trusted_only_from_a_success_and_when_plausible(int status, string serverTime, string? savedClose, string device, string? rejectedBecause)
    {
        // The "r" format writes the date as an HTTP header needs it. Location goes out with each
        // status but matters for the 302, where the date must still be refused.
        using var server = LoopbackHttpServer.Answering(status, "Date: " + Utc(serverTime).ToString("r"), "Location: /elsewhere");
        automatic.on = false;
        // The device clock cannot supply the time here, but it can back up the server's. 1
        // September is about 183 days after the saved close: refused while the device says 3
        // March, accepted when it says 09:30 that day. An hour backwards is refused too, unless
        // the device is also back at 19:10. 1990 is refused even with the device agreeing, as it
        // lies before the build date.
        clock.utcNow = Utc(device);
        StartGame(savedClose is null ? null : Utc(savedClose), frame: false);
        time.networkTime = new HttpNetworkTime();
        GameConfig.Current = Pump.Config((GameConfig.TimeUrlVariable, server.url));

        time.GetCurrentTime();

        if (rejectedBecause is null)
        {
            Assert.Equal([Utc(serverTime)], announced);
            Assert.Equal(Utc(serverTime), time.currentDateTime);
        }
        else
        {
            Assert.Empty(announced);
            Assert.Null(time.currentDateTime);
            // A refused time leaves no "updated" entry, so no feature acts on it; the player gets
            // the pause and the popup instead.
            Assert.Equal(["pause", "popup:True"], journal);
            // Both texts must be in the same log entry, so the reason belongs to this read.
            Assert.Contains(logs, l => l.message.Contains("Network time not read") && l.message.Contains(rejectedBecause));
        }
    }

    [Fact]
    public void After_an_implausible_server_time_the_day_change_waits_for_automatic_time()
    {
        using var server = LoopbackHttpServer.Answering(200, "Date: Fri, 01 Jan 2100 00:00:00 GMT");
        automatic.on = false;
        StartGame(Utc("2024-03-02 20:00:00"), frame: false);
        time.networkTime = new HttpNetworkTime();
        GameConfig.Current = Pump.Config((GameConfig.TimeUrlVariable, server.url));

        EverythingLoaded();
        Runtime.Current.Frame(1 / 60f);
        // Without a trusted time the day check answers false, and the reference stays at 2 March.
        // That keeps the new day from being lost while the popup is up.
        Assert.Equal(["pause", "popup:True", "loaded, new day: False"], journal);
        Assert.Equal(Utc("2024-03-02 20:00:00"), time.lastOpenedDate);

        journal.Clear();
        automatic.on = true;
        Away(TimeSpan.FromMinutes(1));
        // The clock now reads 09:01 on 3 March, and against the untouched reference the day is
        // reported as new, once, before the game resumes.
        Assert.Equal(["updated, new day: True", "resume", "popup:False"], journal);
    }
}
