/*
 * Runs LogFile against real temporary folders and checks what it leaves on disk, what it reports
 * and which folder it picks. The tests that open a log go through LogFile.Open, which gives either
 * a log or null with a problem text, and then read the files back. The folder tests call
 * PlatformFolder and FolderFor with made-up environment lookups, so they neither depend on nor
 * change the variables of the machine they run on.
 */
using Zolvani.Desktop.Hosting;
using Zolvani.Engine;

namespace Zolvani.Desktop.Tests.Hosting;

public sealed class LogFileTests
{
    [Fact]
    public void Each_run_turns_the_last_log_over_and_keeps_only_the_one_before()
    {
        using var temp = new TempFolder();
        // Three runs are the fewest that show the limit: the third moves "second" into the
        // previous file, and "first" has to go.
        foreach (var run in new[] { "first", "second", "third" })
        {
            // Disposed at the end of each pass, so the next Open finds the log free and not held.
            using var log = LogFile.Open(temp.Path, out var problem);
            Assert.Null(problem);
            log!.WriteLine(run + " run");
        }

        // Each line starts with a time stamp, so only its end is compared, after TrimEnd has taken
        // off the line break.
        Assert.EndsWith("third run", File.ReadAllText(temp.File(LogFile.FileName)).TrimEnd());
        Assert.EndsWith("second run", File.ReadAllText(temp.File(LogFile.PreviousFileName)).TrimEnd());
        // Looks through every file in the folder, so an old log kept under some other name would
        // fail too.
        Assert.DoesNotContain(Directory.GetFiles(temp.Path), f => File.ReadAllText(f).Contains("first run"));
    }

    [Fact]
    public void A_log_stops_at_its_cap_with_a_line_saying_so_and_still_remembers_the_last_lines()
    {
        using var temp = new TempFolder();
        // The block closes the log before the file is read back below.
        using (var log = LogFile.Open(temp.Path, out _, cap: 2048)!)
        {
            // A stamped line is a little over 30 bytes, so 500 of them come to about 16 KB, far
            // past the cap of 2048.
            for (int i = 0; i < 500; i++) log.WriteLine($"line {i}");
            Assert.Equal(LogFile.RecentLines, log.Recent().Length);
            // The lines in memory go on after the file is full, and they hold the text as given,
            // without the stamp.
            Assert.Equal("line 499", log.Recent()[^1]);
        }
        var lines = File.ReadAllLines(temp.File(LogFile.FileName));
        // The lower bound shows that the file was filled nearly to the cap; the 200 bytes above it
        // leave room for the closing notice.
        Assert.InRange(new FileInfo(temp.File(LogFile.FileName)).Length, 1900, 2048 + 200);
        Assert.StartsWith("[the log reached 2 KiB", lines[^1]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z line 0$", lines[0]);
    }

    [Fact]
    public void A_second_game_on_a_held_log_keeps_to_the_terminal_and_leaves_the_first_ones_log_alone()
    {
        using var temp = new TempFolder();
        using var first = LogFile.Open(temp.Path, out _)!;
        first.WriteLine("the first game");

        using var second = LogFile.Open(temp.Path, out var problem);

        Assert.Null(second);
        Assert.Contains("another game holds the log", problem);
        // A previous file here would mean that the second Open had turned the log over before
        // finding it held.
        Assert.False(File.Exists(temp.File(LogFile.PreviousFileName)));
        // Read while the first log is still open, so its line must already be on disk and the file
        // open to other readers.
        Assert.Contains("the first game", File.ReadAllText(temp.File(LogFile.FileName)));
    }

    [Fact]
    public void A_link_in_the_logs_place_is_moved_aside_and_never_written_through()
    {
        if (OperatingSystem.IsWindows()) return; // links need rights there
        using var temp = new TempFolder();
        string target = temp.File("elsewhere.txt");
        File.WriteAllText(target, "not the log's");
        Directory.CreateDirectory(temp.File("logs"));
        File.CreateSymbolicLink(Path.Combine(temp.File("logs"), LogFile.FileName), target);

        using (var log = LogFile.Open(temp.File("logs"), out _)!) log.WriteLine("written");

        Assert.Equal("not the log's", File.ReadAllText(target));
        // LinkTarget is null for an ordinary file, so the log is now a file of its own.
        Assert.Null(new FileInfo(Path.Combine(temp.File("logs"), LogFile.FileName)).LinkTarget);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_the_game_on_the_terminal_with_a_reason()
    {
        using var temp = new TempFolder();
        // A plain file where a parent folder should be makes the folder impossible to create,
        // whatever rights the test runs with.
        File.WriteAllText(temp.File("file"), "");

        Assert.Null(LogFile.Open(Path.Combine(temp.File("file"), "logs"), out var problem));
        Assert.Contains("logs to the terminal only", problem);
    }

    [Theory]
    [InlineData(DataFolder.Platform.Linux, null, "/home/p/.local/state/zolvani")]
    [InlineData(DataFolder.Platform.Linux, "/xdg/state", "/xdg/state/zolvani")]
    [InlineData(DataFolder.Platform.Linux, "relative/state", "/home/p/.local/state/zolvani")] // a relative XDG folder is ignored
    [InlineData(DataFolder.Platform.MacOS, null, "/home/p/Library/Logs/Zolvani")]
    [InlineData(DataFolder.Platform.Windows, null, "/local/Zolvani/Logs")]
    public void The_log_folder_is_the_systems_per_user_state_or_log_folder(DataFolder.Platform platform, string? xdgState, string expected)
    {
        // Platform, home and local folder are all passed in, so the rules of each system are
        // checked on any machine.
        string folder = LogFile.PlatformFolder(platform, name => name == "XDG_STATE_HOME" ? xdgState : null, "/home/p", "/local");
        Assert.Equal(expected, folder.Replace('\\', '/'));
    }

    /// <summary>
    /// The log variable wins over both --data-dir and --headless, and --keep-data gives a headless
    /// game its per-user folder back.
    /// </summary>
    public static TheoryData<string[], string?, string?, string?> Runs => new()
    {
        // arguments, ZOLVANI_LOG_DIR, ZOLVANI_DATA_DIR, the folder (null: terminal only; "platform": the per-user one)
        { [], null, null, "platform" },
        { ["--data-dir", "/saves"], null, null, "/saves/logs" },
        { [], null, "/env-saves", "/env-saves/logs" },
        { ["--headless"], null, null, null }, // a throwaway game touches nothing of the player's
        { ["--frames", "10"], null, null, null },
        { ["--showcase"], null, null, null },
        { ["--headless", "--keep-data"], null, null, "platform" },
        { ["--headless"], "/forced", null, "/forced" },
        { ["--data-dir", "/saves"], "/forced", null, "/forced" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_logs_where_its_data_is_and_a_throwaway_game_to_the_terminal_only(string[] args, string? logDir, string? dataDir, string? expected)
    {
        var options = Options.Parse(args, out _)!;
        string? Environment(string name) => name == LogFile.EnvironmentVariable ? logDir : name == DataFolder.EnvironmentVariable ? dataDir : null;

        var folder = LogFile.FolderFor(options, Environment);

        // The per-user folder depends on the machine, so only its last part is compared, ignoring
        // case: it is zolvani on Linux and Zolvani on macOS.
        if (expected == "platform") Assert.EndsWith("zolvani", folder!, StringComparison.OrdinalIgnoreCase);
        else Assert.Equal(expected, folder?.Replace('\\', '/'));
    }
}
