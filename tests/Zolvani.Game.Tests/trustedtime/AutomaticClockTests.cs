/*
 * Checks how SystemAutomaticClock decides whether the computer sets its own clock, with the
 * command runner, the availability check and the time source passed in, so timedatectl itself is
 * not started. Linux() builds the object under test: each query is noted in runs and returns what
 * the answer delegate gives at that moment. Tests swap answer between calls and move the clock
 * forward to let a remembered result grow old.
 */
using System.ComponentModel;
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Tests.Services;
using Zolvani.Platform.Net;

namespace Zolvani.Game.Tests.TrustedTime;

public sealed class AutomaticClockTests : CoreTestBase
{
    private readonly List<(string program, string[] arguments)> runs = new();
    private readonly ManualClock clock = new(new DateTime(2024, 3, 3, 9, 0, 0));
    private Func<CommandResult> answer = () => new CommandResult(0, "NTP=yes\n", "");

    private SystemAutomaticClock Linux() => new((program, arguments, _) =>
    {
        runs.Add((program, arguments.ToArray()));
        return answer();
    }, () => true, clock);

    [Theory]
    [InlineData("NTP=yes\n", true)]
    [InlineData("NTP=no\n", false)]
    [InlineData("NTPSynchronized=no\nNTP=yes\n", true)]
    [InlineData("NTP=maybe\n", null)]
    [InlineData("", null)]
    [InlineData("Timezone=UTC\n", null)]
    public void Timedatectl_output_is_parsed_for_the_ntp_setting(string output, bool? expected)
        => Assert.Equal(expected, SystemAutomaticClock.ParseTimedatectl(output));

    [Fact]
    public void On_linux_timedatectl_is_run_directly_with_an_argument_list()
    {
        answer = () => new CommandResult(0, "NTP=no\n", "");

        Assert.False(Linux().IsAutomatic());
        var (program, arguments) = Assert.Single(runs);
        Assert.Equal("timedatectl", program);
        Assert.Equal(["show", "-p", "NTP"], arguments);
    }

    public static TheoryData<string> Failures => new() { "exit code", "not installed", "hangs", "odd output" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_query_counts_as_on_and_is_logged_once(string failure)
    {
        // Covers a non-zero exit, two kinds of exception, and a successful exit whose text has no
        // NTP line. Each must lead to the same answer.
        answer = failure switch
        {
            "exit code" => () => new CommandResult(1, "", "System has not been booted with systemd as init system (PID 1). Can't operate.\n"),
            "not installed" => () => throw new Win32Exception(2, "No such file or directory"),
            "hangs" => () => throw new TimeoutException("timedatectl gave no answer within 1 s"),
            _ => () => new CommandResult(0, "something else\n", ""),
        };
        var automatic = Linux();

        Assert.True(automatic.IsAutomatic());
        automatic.Refresh();
        Assert.True(automatic.IsAutomatic());

        // The refresh made a second query, which failed too, yet the warning was logged only once.
        Assert.Equal(2, runs.Count);
        Assert.Single(logs, l => l.level == LogLevel.Warning && l.message.StartsWith("Automatic clock setting unknown"));
    }

    [Fact]
    public void The_answer_is_remembered_for_a_while_and_a_refresh_asks_again()
    {
        var automatic = Linux();
        automatic.IsAutomatic();
        // Four seconds is within the time an answer is kept, so the second call runs nothing.
        clock.Advance(TimeSpan.FromSeconds(4));
        automatic.IsAutomatic();
        Assert.Single(runs);

        answer = () => new CommandResult(0, "NTP=no\n", "");
        automatic.Refresh();
        // The clock has not moved since, so the new answer is due to the refresh alone.
        Assert.False(automatic.IsAutomatic());
        Assert.Equal(2, runs.Count);

        // Six seconds after the refresh the answer is too old, so the next call queries by itself.
        clock.Advance(TimeSpan.FromSeconds(6));
        answer = () => new CommandResult(0, "NTP=yes\n", "");
        Assert.True(automatic.IsAutomatic());
        Assert.Equal(3, runs.Count);
    }

    [Fact]
    public void Where_no_setting_can_be_read_the_clock_counts_as_automatic()
    {
        if (OperatingSystem.IsWindows()) return; // Windows reads its own setting
        var automatic = new SystemAutomaticClock((_, _, _) => throw new InvalidOperationException("not to be run"), () => false, clock);

        Assert.True(automatic.IsAutomatic());
        // True is also the answer to a failed query, so the empty log is needed to show that none
        // was tried.
        Assert.Empty(logs);
    }
}
