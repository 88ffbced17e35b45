/*
 * Checks the static Vibration front end at two levels. The first class registers a recording
 * IVibrator as a service and asserts which calls arrive, including when vibration is off, when the
 * device throws and when there is none. The second installs a plain pulse callback instead, so
 * patterns have to be played out as single timed pulses while the runtime advances, and compares
 * those pulses with the clock. A test that wants a device must register or install it before its
 * first request.
 */
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Core;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Tests.Ui.Audio;

public sealed class VibrationTests : CoreTestBase
{
    private sealed class FakeVibrator : IVibrator
    {
        /// <summary>
        /// One string per accepted call, "45" for a duration or "pattern 4 repeat 1" for an array,
        /// so theory data can state the expected call as plain text.
        /// </summary>
        public readonly List<string> calls = new();
        public bool fail;

        /// <summary>
        /// The getter throws as well, which makes the availability query a failing device call like
        /// the other three.
        /// </summary>
        public bool HasVibrator => fail ? throw new InvalidOperationException("no service") : true;

        public void Vibrate(long milliseconds)
        {
            if (fail) throw new InvalidOperationException("no service");
            calls.Add($"{milliseconds}");
        }

        public void Vibrate(long[] pattern, int repeat)
        {
            if (fail) throw new InvalidOperationException("no service");
            calls.Add($"pattern {pattern.Length} repeat {repeat}");
        }

        public void Cancel()
        {
            if (fail) throw new InvalidOperationException("no service");
            calls.Add("cancel");
        }
    }

    private readonly FakeVibrator fake = new();

    /// <summary>
    /// An empty expected string means that no call may arrive, as for zero milliseconds and for a
    /// pattern without timings.
    /// </summary>
    public static TheoryData<string, string> Requests => new()
    {
        { "small", "30" },
        { "medium", "80" },
        { "big", "120" },
        { "ms 45", "45" },
        { "ms 0", "" },
        { "long", "pattern 51 repeat -1" },
        { "pattern", "pattern 4 repeat 1" },
        { "pattern bad repeat", "pattern 4 repeat -1" },
        { "empty pattern", "" },
    };

    private static void Request(string what)
    {
        switch (what)
        {
            case "small": Vibration.SmallVibrate(); break;
            case "medium": Vibration.MediumVibrate(); break;
            case "big": Vibration.BigVibrate(); break;
            case "ms 45": Vibration.Vibrate(45); break;
            case "ms 0": Vibration.Vibrate(0); break;
            case "long": Vibration.LongVibratePattern(); break;
            case "pattern": Vibration.Vibrate([0, 10, 20, 30], 1); break;
            // Four timings have indices 0 to 3, so repeat index 4 is out of range; the table
            // expects it to arrive as -1, which plays the pattern once.
            case "pattern bad repeat": Vibration.Vibrate([0, 10, 20, 30], 4); break;
            case "empty pattern": Vibration.Vibrate([], 0); break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_reach_the_device_unless_vibration_is_off(string what, string expected)
    {
        Runtime.Current.Services.Register<IVibrator>(fake);
        Request(what);
        Assert.Equal(expected == "" ? [] : [expected], fake.calls);

        // Emptied so that the second half sees only what is sent after the switch is off.
        fake.calls.Clear();
        Vibration.vibrationOff = true;
        Request(what);
        Assert.Empty(fake.calls);
    }

    [Fact]
    public void Cancel_reaches_the_device_even_with_vibration_off()
    {
        Runtime.Current.Services.Register<IVibrator>(fake);
        Vibration.vibrationOff = true;
        Vibration.Cancel();
        Assert.Equal(["cancel"], fake.calls);
    }

    [Fact]
    public void Without_a_device_there_is_no_vibrator_and_requests_are_harmless()
    {
        Assert.False(Vibration.HasVibrator());
        Vibration.BigVibrate();
        Vibration.LongVibratePattern();
        Vibration.Cancel();
        Assert.Empty(logs);
    }

    [Fact]
    public void A_failing_device_is_logged_and_never_reaches_the_game()
    {
        fake.fail = true;
        Runtime.Current.Services.Register<IVibrator>(fake);
        Vibration.BigVibrate();
        Vibration.LongVibratePattern();
        Vibration.Cancel();
        Assert.False(Vibration.HasVibrator());
        // Three requests and one availability query failed, which makes four messages.
        Assert.Equal(4, logs.Count(l => l.message.StartsWith("Can't Vibrate")));
    }

    [Fact]
    public void Reset_forgets_the_switch_and_the_device()
    {
        Runtime.Current.Services.Register<IVibrator>(fake);
        Vibration.vibrationOff = true;
        Runtime.Reset();
        Assert.False(Vibration.vibrationOff);
        Assert.Null(Vibration.device);
    }

    [Fact]
    public void Long_pattern_starts_at_once_and_alternates_pulses_and_gaps()
    {
        var p = Vibration.longPattern;
        Assert.Equal(51, p.Length);
        Assert.Equal(0, p[0]);
        Assert.All(p, t => Assert.True(t >= 0));
        // Index 0 is the initial wait, so the on times sit at odd indices 1 to 49: 25 pulses, with
        // index 50 left as a closing gap.
        Assert.All(Enumerable.Range(0, 25), i => Assert.True(p[1 + 2 * i] > 0));
    }
}

public sealed class PulseVibratorTests : CoreTestBase
{
    private readonly List<(float at, int ms)> pulses = new();

    private void Install() => Vibration.Install(ms => pulses.Add((Time.unscaledTime, ms)));

    private static void RunFor(float seconds) => Runtime.Current.RunFor(seconds, 0.01f);

    [Fact]
    public void Pattern_pulses_on_its_on_times_after_the_waits()
    {
        Install();
        // wait 0, on 100, off 50, on 200, off 0, on 30
        Vibration.Vibrate([0, 100, 50, 200, 0, 30], -1);
        RunFor(1f);
        Assert.Equal([100, 200, 30], pulses.Select(p => p.ms));
        Assert.Equal(0f, pulses[0].at, 3);
        // The second pulse is due after 0 + 100 + 50 ms = 0.15 s and the third after another 200 +
        // 0 ms = 0.35 s; the ranges leave room for the 0.01 s steps.
        Assert.InRange(pulses[1].at, 0.14f, 0.17f);
        Assert.InRange(pulses[2].at, 0.34f, 0.37f);
    }

    [Fact]
    public void Repeating_pattern_runs_until_cancelled()
    {
        Install();
        // Repeating from index 1 leaves out the initial 100 ms wait: the loop is 50 ms on and 50
        // ms off.
        Vibration.Vibrate([100, 50, 50], 1);
        RunFor(1.05f);
        // First pulse at 0.1 s, then one every 0.1 s.
        Assert.InRange(pulses.Count, 9, 11);
        Vibration.Cancel();
        int n = pulses.Count;
        RunFor(1f);
        Assert.Equal(n, pulses.Count);
    }

    [Fact]
    public void Repeat_over_timings_that_take_no_time_ends_instead_of_spinning()
    {
        Install();
        // After the 20 ms wait the loop covers indices 2 and 3, which add up to 0 ms, so going
        // round it would never use up any time.
        Vibration.Vibrate([20, 0, 0, 0], 2);
        RunFor(0.5f);
        Assert.Empty(pulses);
        Assert.False(((PulseVibrator)Vibration.device!).IsPlayingPattern);
    }

    [Fact]
    public void Switching_vibration_off_stops_a_pattern_in_progress()
    {
        Install();
        Vibration.LongVibratePattern();
        RunFor(0.2f);
        int n = pulses.Count;
        Assert.True(n > 0);
        // Only the flag changes here, with no Cancel, so the running pattern has to notice it by
        // itself.
        Vibration.vibrationOff = true;
        RunFor(3f);
        Assert.Equal(n, pulses.Count);
    }

    [Fact]
    public void A_single_vibration_replaces_a_running_pattern()
    {
        Install();
        // The first wait is 0 and no frame runs before the next request, so the 100 ms pulse must
        // fire inside this call. The pattern would repeat for ever, yet only the 120 ms pulse may
        // follow.
        Vibration.Vibrate([0, 100, 100], 0);
        Vibration.BigVibrate();
        RunFor(1f);
        Assert.Equal([100, 120], pulses.Select(p => p.ms));
    }

    [Fact]
    public void A_failing_pulse_is_logged_and_the_pattern_goes_on()
    {
        int calls = 0;
        Vibration.Install(_ => { calls++; throw new InvalidOperationException("window gone"); });
        // The on times are at indices 1 and 3, so a second callback proves that the first
        // exception did not end the pattern.
        Vibration.Vibrate([0, 50, 50, 50], -1);
        RunFor(0.5f);
        Assert.Equal(2, calls);
        Assert.Equal(2, logs.Count(l => l.message.StartsWith("Can't Vibrate")));
    }
}
