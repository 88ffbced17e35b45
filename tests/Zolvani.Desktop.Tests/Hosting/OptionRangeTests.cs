/*
 * Checks the command line at two levels. Most cases call Options.Parse in this process and compare
 * the exact problem text, which is quick enough for a long table of limits. A few refused command
 * lines are then given to the real game process, to see the exit code and what reaches the error
 * output. The paths under the missing folder rely on nothing ever creating it, which the process
 * test checks at its end.
 */
using System.Globalization;
using Zolvani.Desktop.Hosting;
using Zolvani.Game.Setup;

namespace Zolvani.Desktop.Tests.Hosting;

/// <summary>
/// Numbers on the command line have ranges (threads up to the machine's cores, seconds finite and at most a
/// week), and a file option whose folder is missing is refused in one line: exit code 2 like any option not
/// understood, never a run without end or a stack trace.
/// </summary>
public sealed class OptionRangeTests : IDisposable
{
    /// <summary>
    /// Static because the static case tables build their paths and messages from it; the GUID keeps
    /// the name from matching a folder that exists.
    /// </summary>
    private static readonly string missing = Path.Combine(Path.GetTempPath(), "zolvani-no-such-folder-" + Guid.NewGuid().ToString("N"));
    private readonly string folder = Directory.CreateTempSubdirectory("zolvani-options").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and removes it
    /// here.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, true);

    private const string ReplayAlone = "--replay takes only --trace FILE beside it: the recording brings its seed, its options and its saves";

    /// <summary>
    /// Each row is a command line and the exact problem expected, or null where it must be
    /// accepted.
    /// </summary>
    public static TheoryData<string[], string?> Cases()
    {
        // Taken from the machine, so the highest accepted count and the first refused one are
        // right wherever the tests run: with 8 cores, 8 passes and 9 does not.
        string cores = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture);
        string tooMany = (Environment.ProcessorCount + 1).ToString(CultureInfo.InvariantCulture);
        // The limits are tried on both sides. A week is 7 * 24 * 3600 = 604,800 seconds, and at 60
        // frames a second 36,288,000 frames, so one more of either is refused. 1e30 still fits in
        // a float while 1e39 is beyond its range, and both must give the same message as Infinity
        // and NaN.
        return new()
        {
            { ["--physics-threads", "1"], null },
            { ["--physics-threads", cores], null },
            { ["--physics-threads", tooMany], Options.ThreadsProblem },
            { ["--physics-threads", "100000"], Options.ThreadsProblem },
            { ["--physics-threads", "0"], Options.ThreadsProblem },
            { ["--headless", "--seconds", "60.5"], null },
            { ["--headless", "--seconds", "604800"], null },
            { ["--headless", "--seconds", "604801"], Options.SecondsProblem },
            { ["--headless", "--seconds", "3e9"], Options.SecondsProblem },
            { ["--headless", "--seconds", "1e30"], Options.SecondsProblem },
            { ["--headless", "--seconds", "1e39"], Options.SecondsProblem },
            { ["--headless", "--seconds", "Infinity"], Options.SecondsProblem },
            { ["--headless", "--seconds", "NaN"], Options.SecondsProblem },
            { ["--headless", "--seconds", "0"], Options.SecondsProblem },
            { ["--headless", "--seconds", "-5"], Options.SecondsProblem },
            { ["--frames", "36288000"], null },
            { ["--frames", "36288001"], "--frames takes at most 36,288,000 (a week at 60 frames a second)" },
            { ["--showcase", "10000"], null },
            { ["--showcase", "2000000000"], "--showcase takes at most 10,000 coins" },
            { ["--press", "R@1e30"], "--press: 'R@1e30' is not KEY@SECONDS" },
            { ["--press", "R@Infinity"], "--press: 'R@Infinity' is not KEY@SECONDS" },
            { ["--coins", "2000"], null },
            { ["--coins", "2001"], "--coins takes at most 2,000, the most a table holds" },
            { ["--headless", "--trace", Path.Combine(missing, "trace.txt")], $"--trace: there is no folder '{missing}' to write 'trace.txt' in" },
            { ["--frames", "5", "--screenshot", Path.Combine(missing, "x.png")], $"--screenshot: there is no folder '{missing}' to write 'x.png' in" },
            { ["--headless", "--trace", Path.GetTempPath()], $"--trace: '{Path.GetTempPath()}' is a folder, not a file" },
            { ["--replay", "session.zreplay"], null },
            { ["--replay", "session.zreplay", "--trace", Path.Combine(Path.GetTempPath(), "trace.txt")], null },
            { ["--replay"], "--replay needs a replay file" },
            { ["--replay", "session.zreplay", "--seed", "4"], ReplayAlone },
            { ["--headless", "--replay", "session.zreplay"], ReplayAlone },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Numbers_and_files_on_the_command_line_are_checked(string[] args, string? error)
    {
        var options = Options.Parse(args, out var problem);
        Assert.Equal(error, problem);
        // Options come back exactly when there is no problem, so a caller can test either one.
        Assert.Equal(error is null, options is not null);
    }

    [Fact]
    public void A_file_under_a_file_is_refused_too()
    {
        // The parent path exists here but is a file, so it gets a message of its own and not the
        // one for a missing folder.
        string file = Path.Combine(folder, "plain");
        File.WriteAllText(file, "");
        Options.Parse(["--headless", "--trace", Path.Combine(file, "trace.txt")], out var problem);
        Assert.Equal($"--trace: '{file}' is a file, not a folder to write 'trace.txt' in", problem);
    }

    /// <summary>
    /// In each row the refused option and its value come last, which the test below relies on to
    /// find the option's name.
    /// </summary>
    public static TheoryData<string[]> Refused => new()
    {
        new[] { "--headless", "--trace", Path.Combine(missing, "trace.txt") },
        new[] { "--frames", "5", "--screenshot", Path.Combine(missing, "x.png") },
        new[] { "--headless", "--physics-threads", "100000" },
        new[] { "--headless", "--seconds", "Infinity" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_game_refuses_them_in_one_line_with_exit_code_2(string[] args)
    {
        // Starts the game itself, since the exit code and the error output exist only for a whole
        // process.
        using var game = GameProcess.Start(args, ("ZOLVANI_OFFLINE", "1"));

        Assert.Equal(ExitCodes.BadOptions, game.WaitForExit());
        var lines = game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // args[^2] is the refused option: for --frames 5 --screenshot PATH it is --screenshot, not
        // the valid --frames before it.
        Assert.StartsWith("Zolvani: " + args[^2], lines[0]);
        // Lines of a .NET stack trace start with "at " once trimmed, so this catches a trace even
        // where the exception's name is absent.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception"));
        // Refusing a path must not create its folder on the way.
        Assert.False(Directory.Exists(missing));
    }
}
