/*
 * Checks the life of a crash report, from writing and redacting it to announcing it at the next
 * start. The in-process tests call CrashReport directly on throwaway folders, while the last one
 * crashes the real game under a virtual display and starts it again on the same data folder. Both
 * rest on a note beside the reports that holds a report's path: TakePending reads the note and
 * uses it up, so the order of calls matters.
 */
using Zolvani.Desktop.Hosting;
using Zolvani.Game.Setup;
using Quillo.Rembry;
using static Zolvani.Desktop.Tests.Hosting.GameProcess;

namespace Zolvani.Desktop.Tests.Hosting;

public sealed class CrashReportTests
{
    /// <summary>
    /// Used both as text for Redact to find and as environment values of the child game. At 16
    /// characters each they are well above the three-letter value that Redact leaves alone.
    /// </summary>
    private const string Key = "crashTestKey0123", IV = "crashTestIV45678";

    [Fact]
    public void A_report_names_the_crash_the_build_and_the_last_lines_and_blanks_the_save_secrets()
    {
        using var temp = new TempFolder();
        var at = new DateTime(2027, 1, 4, 19, 30, 5, 123, DateTimeKind.Utc);
        var ex = new InvalidOperationException("broken while the key " + Key + " was loaded");

        var path = CrashReport.Write(ex, "the main thread", temp.Path, ["an earlier line", "iv " + IV], at);

        Assert.Equal(temp.File("crash-2027-01-04T19-30-05.123Z.txt"), path);
        // Redact runs on what was read back from disk, and the next check builds the same text
        // with plain replacements, so Redact may change nothing but the two values.
        string text = CrashReport.Redact(File.ReadAllText(path!), [Key, IV]);
        Assert.Equal(text, File.ReadAllText(path!).Replace(Key, "[secret removed]").Replace(IV, "[secret removed]"));
        foreach (var part in new[] { "InvalidOperationException", "version: ", "commit ", "system: ", "renderer: ", "the main thread", "an earlier line" })
            Assert.Contains(part, text);
        Assert.Equal(path, CrashReport.TakePending(temp.Path));
        Assert.Null(CrashReport.TakePending(temp.Path)); // told once
    }

    [Theory]
    [InlineData("abc", "x abc y", "x abc y")] // too short to be a secret: a blank would eat ordinary words
    [InlineData("s3cretKey", "key s3cretKey, again s3cretKey", "key [secret removed], again [secret removed]")]
    [InlineData("", "nothing set", "nothing set")]
    public void Secrets_are_blanked_wherever_they_appear(string secret, string text, string expected)
        => Assert.Equal(expected, CrashReport.Redact(text, [secret]));

    public static TheoryData<string> NotesNotToBelieve => new() { "a report elsewhere", "a report that is gone", "not a report" };

    [Theory]
    [MemberData(nameof(NotesNotToBelieve))]
    public void The_next_start_names_only_a_report_of_its_own_folder_that_is_there(string note)
    {
        using var temp = new TempFolder();
        using var elsewhere = new TempFolder();
        // Each case breaks one condition only: a report name in another folder, a report name with
        // no file behind it, or an existing file in the right folder whose name is not a report's.
        string named = note switch
        {
            "a report elsewhere" => elsewhere.File("crash-2027-01-01T00-00-00.000Z.txt"),
            "a report that is gone" => temp.File("crash-2027-01-01T00-00-00.000Z.txt"),
            _ => temp.File("settingsData.json"),
        };
        if (note != "a report that is gone") File.WriteAllText(named, "x");
        File.WriteAllText(temp.File(CrashReport.PendingFileName), named);

        Assert.Null(CrashReport.TakePending(temp.Path));
        // A refused note is deleted too, so it is not read again at every later start.
        Assert.False(File.Exists(temp.File(CrashReport.PendingFileName)));
    }

    [Theory]
    [InlineData("F12", "the main thread", "The game was saved after the crash")]
    // A thread of its own: the main thread quits and saves before the process ends.
    [InlineData("F11", "forced crash", "The game was saved before the process ended")]
    public void A_debug_crash_key_writes_a_report_saves_and_the_next_start_says_where_it_is(string key, string where, string saved)
    {
        // Without Linux or xvfb-run the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux() || XvfbRun() is not { } xvfb) return; // the window needs a display
        using var temp = new TempFolder();
        string data = temp.File("data");
        var secrets = new[] { (GameConfig.SaveKeyVariable, (string?)Key), (GameConfig.SaveIVVariable, (string?)IV), (GameConfig.OfflineVariable, (string?)"1") };

        using (var crashing = StartUnder(xvfb, ["--data-dir", data, "--debug", "--frames", "900", "--press", key + "@1"], secrets))
        {
            // Waiting comes before reading Errors because WaitForExit also drains the output
            // readers; the saved message could otherwise still be on its way.
            Assert.NotEqual(ExitCodes.Ok, crashing.WaitForExit());
            Assert.Contains(saved, crashing.Errors);
        }
        var report = Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "crash-2*.txt"));
        string text = File.ReadAllText(report);
        Assert.Contains("ForcedCrashException", text);
        Assert.Contains("where: " + where, text);
        Assert.Contains("renderer: ", text);
        Assert.DoesNotContain(Key, text);
        Assert.DoesNotContain(IV, text);

        // The same data folder is what lets this second run find the first one's note.
        using var next = Start(Headless(data, 1), secrets);
        Assert.Equal(ExitCodes.Ok, next.WaitForExit());
        Assert.Contains("Zolvani: " + CrashReport.Notice(report), next.Errors.Split('\n'));
        // The log files hold what the terminal showed: this start's notice, and the crashed run's exception before it.
        string logs = Path.Combine(data, "logs");
        Assert.Contains(CrashReport.Notice(report), File.ReadAllText(Path.Combine(logs, LogFile.FileName)));
        // The second start has its own current log, so the crashed run's lines are looked for
        // under the previous name.
        Assert.Contains("ForcedCrashException", File.ReadAllText(Path.Combine(logs, LogFile.PreviousFileName)));
        Assert.Null(CrashReport.TakePending(logs)); // told once
    }

    private static string? XvfbRun()
        => new[] { "/usr/bin/xvfb-run", "/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// For xvfb-run, -a picks a free display number and -s passes the screen setting to the server;
    /// what follows is the command to run.
    /// </summary>
    private static GameProcess StartUnder(string xvfb, string[] arguments, (string, string?)[] environment)
        => StartWith(xvfb, ["-a", "-s", "-screen 0 1280x1280x24", "dotnet", GameDllPath, .. arguments], environment);
}
