/*
 * Exercises the settings store and the choice of the data folder against real files. The fixture
 * points the data folder at a unique temporary path and records log lines, and SafeFileTests
 * builds on it too. Store tests change values in memory, let Save or the end of a frame write
 * them, then call Reload so that the next getter answers from the disk and not from memory. The
 * folder tests mostly pass in a made-up environment and home, so their results do not depend on
 * the machine.
 */
using System.Globalization;
using System.Text.Json;

namespace Zolvani.Engine.Tests.Settings;

/// <summary>Each test gets a world, a fresh data folder and a store loaded from it; log lines are captured.</summary>
public abstract class DataFolderFixture : WorldTest
{
    /// <summary>
    /// Only a path at this point; tests that write a file by hand before the store has saved must
    /// create the folder first. The GUID keeps tests that run side by side out of each other's
    /// files.
    /// </summary>
    protected readonly string Folder;
    protected readonly List<(LogLevel level, string text)> Logs = new();

    /// <summary>
    /// The base constructor has already run, so the world whose data folder is overridden here
    /// exists.
    /// </summary>
    protected DataFolderFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "zolvani-tests-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(Folder);
        EngineLog.Sink = (level, text) => Logs.Add((level, text));
    }

    protected string StoreFile => Path.Combine(Folder, SettingsStore.FileName);

    /// <summary>
    /// Without the write bit, entries in the folder cannot be created, renamed or deleted, while
    /// read and execute keep the existing files readable. Only the owner's bits are set, so group
    /// and others lose theirs. On Windows this does nothing.
    /// </summary>
    protected static void SetWritable(string folder, bool writable)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
        File.SetUnixFileMode(folder, writable ? mode | UnixFileMode.UserWrite : mode);
    }

    public override void Dispose()
    {
        SettingsStore.Reload(); // drop anything unsaved, so the end of the world writes nothing
        base.Dispose();
        try
        {
            if (Directory.Exists(Folder))
            {
                // A test may have left the folder read-only, and its entries could not be deleted
                // then.
                SetWritable(Folder, true);
                Directory.Delete(Folder, true);
            }
        }
        catch (IOException) { }
    }
}

public class SettingsStoreTests : DataFolderFixture
{
    /// <summary>
    /// The values sit at the edges of their formats: both ends of int, the smallest float above
    /// zero in size (negated), the largest float, and NaN and infinity, for which JSON has no
    /// number. The strings need escaping or lie outside ASCII.
    /// </summary>
    [Fact]
    public void Values_survive_a_save_and_a_reload()
    {
        SettingsStore.SetInt("Tutorial Shown", 1);
        SettingsStore.SetInt("min", int.MinValue);
        SettingsStore.SetInt("max", int.MaxValue);
        SettingsStore.SetFloat("tenth", 0.1f);
        SettingsStore.SetFloat("tiny", -1.4e-45f);
        SettingsStore.SetFloat("huge", float.MaxValue);
        SettingsStore.SetFloat("nan", float.NaN);
        SettingsStore.SetFloat("inf", float.NegativeInfinity);
        SettingsStore.SetString("Email", "zoë@example.com 🐱");
        SettingsStore.SetString("tricky", "quote \" backslash \\ new\nline, comma");
        SettingsStore.SetString("empty", "");
        Assert.True(SettingsStore.Save());

        SettingsStore.Reload();
        Assert.Equal(1, SettingsStore.GetInt("Tutorial Shown"));
        Assert.Equal(int.MinValue, SettingsStore.GetInt("min"));
        Assert.Equal(int.MaxValue, SettingsStore.GetInt("max"));
        Assert.Equal(0.1f, SettingsStore.GetFloat("tenth"));
        Assert.Equal(-1.4e-45f, SettingsStore.GetFloat("tiny"));
        Assert.Equal(float.MaxValue, SettingsStore.GetFloat("huge"));
        // NaN is not equal to itself under ==, so it is tested by kind and not by comparison.
        Assert.True(float.IsNaN(SettingsStore.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, SettingsStore.GetFloat("inf"));
        Assert.Equal("zoë@example.com 🐱", SettingsStore.GetString("Email"));
        Assert.Equal("quote \" backslash \\ new\nline, comma", SettingsStore.GetString("tricky"));
        Assert.True(SettingsStore.HasKey("empty"));
        Assert.Equal("", SettingsStore.GetString("empty", "default"));
    }

    /// <summary>
    /// Values are not converted between kinds: a stored float of 0.5 read as an int gives the
    /// caller's default 7, not 0. Setting the key again as an int replaces the float, so GetFloat
    /// then falls back to its own default, 0.
    /// </summary>
    [Fact]
    public void Getters_give_the_default_for_missing_keys_and_for_another_kind()
    {
        SettingsStore.SetFloat("volume", 0.5f);
        Assert.Equal(7, SettingsStore.GetInt("volume", 7));
        Assert.Equal("x", SettingsStore.GetString("volume", "x"));
        Assert.Equal(-1f, SettingsStore.GetFloat("missing", -1f));
        Assert.False(SettingsStore.HasKey("missing"));

        SettingsStore.SetInt("volume", 3); // a key holds one kind: the last set
        Assert.Equal(3, SettingsStore.GetInt("volume"));
        Assert.Equal(0f, SettingsStore.GetFloat("volume"));
    }

    /// <summary>
    /// Save is never called here: the setter changes memory only, which the first file check shows,
    /// and running one frame does the writing.
    /// </summary>
    [Fact]
    public void Changes_reach_the_disk_at_the_end_of_the_frame()
    {
        SettingsStore.SetInt("FirstPlayThroughCounter", 3);
        Assert.False(File.Exists(StoreFile));
        Runtime.Current.Frame(1f / 60f);
        Assert.True(File.Exists(StoreFile));

        SettingsStore.Reload();
        Assert.Equal(3, SettingsStore.GetInt("FirstPlayThroughCounter"));
    }

    [Fact]
    public void Frames_without_changes_do_not_rewrite_the_file()
    {
        SettingsStore.SetInt("a", 1);
        SettingsStore.Save();
        // A date far in the past makes a rewrite certain to show, however coarse the file system's
        // clock is.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(StoreFile, stamp);
        SettingsStore.SetInt("a", 1); // the same value is no change
        Runtime.Current.Frames(3);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(StoreFile));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_are_saved_like_any_change()
    {
        SettingsStore.SetInt("keep", 1);
        SettingsStore.SetInt("drop", 2);
        SettingsStore.Save();
        SettingsStore.DeleteKey("drop");
        Runtime.Current.Frame(1f / 60f);
        SettingsStore.Reload();
        Assert.True(SettingsStore.HasKey("keep"));
        Assert.False(SettingsStore.HasKey("drop"));

        SettingsStore.SetString("ToSAccepted", "yes");
        SettingsStore.DeleteAll();
        Runtime.Current.Frame(1f / 60f);
        SettingsStore.Reload();
        Assert.False(SettingsStore.HasKey("keep"));
        Assert.False(SettingsStore.HasKey("ToSAccepted"));
        // DeleteAll leaves a valid file with an empty entries object; it does not remove the file.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StoreFile));
        Assert.Empty(doc.RootElement.GetProperty("entries").EnumerateObject());
    }

    /// <summary>
    /// Looking up a key in an empty store twice must not load or report it twice, hence a single
    /// line after both calls.
    /// </summary>
    [Fact]
    public void A_missing_file_starts_empty_with_one_log_line()
    {
        Assert.Equal(5, SettingsStore.GetInt("x", 5));
        Assert.False(SettingsStore.HasKey("x"));
        Assert.Single(Logs);
    }

    /// <summary>
    /// The inputs fail at different depths: text that is no JSON, a root that is not an object,
    /// entries of the wrong type, and JSON cut off in the middle. The cut-off one already holds a
    /// readable "a" of 1, yet the getter must give -1: a file that does not parse as a whole
    /// contributes nothing.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": 1, \"entries\": 5}")]
    [InlineData("{\"version\": 1, \"entries\": {\"a\": {\"int\": 1}")]
    [InlineData("\u0000\u0001\u0002garbage")]
    public void A_corrupt_file_starts_empty_with_one_log_line_and_is_replaced_on_save(string content)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(StoreFile, content);

        Assert.Equal(-1, SettingsStore.GetInt("a", -1));
        Assert.Single(Logs);
        Assert.Equal(LogLevel.Warning, Logs[0].level);

        SettingsStore.SetInt("a", 2);
        Assert.True(SettingsStore.Save());
        SettingsStore.Reload();
        Assert.Equal(2, SettingsStore.GetInt("a"));
    }

    /// <summary>
    /// With null the file is deleted instead of damaged; both must lead to the backup.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData(null)]
    public void A_damaged_or_missing_file_is_replaced_by_its_backup(string? content)
    {
        SettingsStore.SetInt("a", 1);
        Assert.True(SettingsStore.Save());
        // Two saves are needed, because a write keeps the file before it as the backup. After this
        // one the backup holds only "a" and the main file holds "a" and "b", so a missing "b"
        // below proves which of them was loaded.
        SettingsStore.SetInt("b", 2);
        Assert.True(SettingsStore.Save());
        if (content is null) File.Delete(StoreFile);
        else File.WriteAllText(StoreFile, content);
        Logs.Clear();

        SettingsStore.Reload();

        // The store as it was one write before: nothing lost but the last change.
        Assert.Equal(1, SettingsStore.GetInt("a"));
        Assert.False(SettingsStore.HasKey("b"));
        var (level, message) = Assert.Single(Logs);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("backup", message);
        // A damaged file is kept under another name; a missing one leaves nothing to keep.
        if (content is not null) Assert.Single(Directory.GetFiles(Folder, SettingsStore.FileName + SafeFile.CorruptMarker + "*"));
    }

    /// <summary>
    /// Damage inside one entry costs only that entry. "4" is text where a number is due,
    /// 99999999999 is above int.MaxValue (2147483647), and bool is not a kind the store knows. The
    /// three skipped entries share one log line.
    /// </summary>
    [Fact]
    public void Unreadable_entries_are_skipped_and_the_rest_kept()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(StoreFile, """
            { "version": 1, "entries": {
              "good": { "int": 4 },
              "text number": { "int": "4" },
              "too big": { "int": 99999999999 },
              "odd kind": { "bool": true },
              "name": { "string": "ok" } } }
            """);
        Assert.Equal(4, SettingsStore.GetInt("good"));
        Assert.Equal("ok", SettingsStore.GetString("name"));
        Assert.False(SettingsStore.HasKey("text number"));
        Assert.False(SettingsStore.HasKey("too big"));
        Assert.Single(Logs);
    }

    /// <summary>Makes the store's writes fail: the folder read-only, or (for a user the permissions do not stop) a folder where the temporary file goes.</summary>
    private Action BreakWrites()
    {
        // Returns the action that undoes the damage; the caller must run it before looking at
        // files in the folder again.
        SetWritable(Folder, false);
        try
        {
            // The probe finds out whether the permissions really stop this user. They do not stop
            // root, and on Windows SetWritable changes nothing; in those cases the write succeeds
            // and the second way below is used.
            File.WriteAllText(Path.Combine(Folder, "probe"), "");
            File.Delete(Path.Combine(Folder, "probe"));
        }
        catch (UnauthorizedAccessException)
        {
            return () => SetWritable(Folder, true);
        }
        SetWritable(Folder, true);
        // Anything in the way of a write is moved aside; a file where the folder should be cannot be.
        string away = Folder + ".away";
        Directory.Move(Folder, away);
        File.WriteAllText(Folder, "");
        return () =>
        {
            // The order matters: the folder cannot be moved back while the file still occupies its
            // name.
            File.Delete(Folder);
            Directory.Move(away, Folder);
        };
    }

    /// <summary>
    /// Follows one change through a failing disk: the explicit save and the later retry at the end
    /// of a frame both fail, but only the first is logged as an error. The value stays in memory
    /// and still counts as unsaved, so the save after the repair writes it.
    /// </summary>
    [Fact]
    public void A_failed_write_leaves_the_old_file_logs_once_and_play_goes_on()
    {
        SettingsStore.SetInt("coins", 1);
        Assert.True(SettingsStore.Save());
        string before = File.ReadAllText(StoreFile);
        Logs.Clear();

        var repair = BreakWrites();
        SettingsStore.SetInt("coins", 2);
        Assert.False(SettingsStore.Save());
        Runtime.Current.Frames(5); // no retry every frame, no exception
        SettingsStore.SetInt("coins", 3);
        Runtime.Current.Frames(5); // a new change retries: fails again, quietly

        Assert.Equal(3, SettingsStore.GetInt("coins")); // memory keeps the change
        Assert.Single(Logs, l => l.level == LogLevel.Error);

        repair();
        // Compared only after the repair, since until then the whole folder may be under another
        // name.
        Assert.Equal(before, File.ReadAllText(StoreFile));
        Assert.True(SettingsStore.Save());
        SettingsStore.Reload();
        Assert.Equal(3, SettingsStore.GetInt("coins"));
        Assert.DoesNotContain(Directory.GetFiles(Folder), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void Numbers_are_written_the_same_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo german;
        try { german = new CultureInfo("de-DE"); }
        catch (CultureNotFoundException)
        {
            // Invariant globalization has no cultures: build one that writes numbers like German.
            german = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            german.NumberFormat.NumberDecimalSeparator = ",";
            german.NumberFormat.NumberGroupSeparator = ".";
        }
        try
        {
            CultureInfo.CurrentCulture = german;
            // Guards the test itself: if the culture had not taken effect, the checks below would
            // pass without proving anything.
            Assert.Equal("1,5", 1.5f.ToString()); // the culture is in force
            SettingsStore.SetFloat("volume", 1.5f);
            // Both numbers are exact in binary, so their text has no rounding digits and can be
            // searched for literally.
            SettingsStore.SetFloat("big", 12345.25f);
            SettingsStore.Save();

            string text = File.ReadAllText(StoreFile);
            Assert.Contains("1.5", text);
            Assert.Contains("12345.25", text);
            Assert.DoesNotContain("1,5", text);

            SettingsStore.Reload();
            Assert.Equal(1.5f, SettingsStore.GetFloat("volume"));
            Assert.Equal(12345.25f, SettingsStore.GetFloat("big"));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void The_file_is_readable_json()
    {
        SettingsStore.SetInt("Number Of Boosters Shown", 4);
        SettingsStore.SetString("Email", "a@b.c");
        SettingsStore.Save();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StoreFile));
        var entries = doc.RootElement.GetProperty("entries");
        Assert.Equal(4, entries.GetProperty("Number Of Boosters Shown").GetProperty("int").GetInt32());
        Assert.Equal("a@b.c", entries.GetProperty("Email").GetProperty("string").GetString());
        Assert.Contains('\n', File.ReadAllText(StoreFile)); // indented for people to read
    }

    [Fact]
    public void Moving_the_data_folder_writes_pending_changes_to_the_old_one_and_reads_the_new_one()
    {
        SettingsStore.SetInt("here", 1);
        string other = Folder + "-other";
        try
        {
            // "here" has not been saved yet, so the override must write it to the old folder
            // before switching. Otherwise it would be lost, or end up in the new folder, where the
            // next line looks for it.
            DataFolder.Override(other);
            Assert.False(SettingsStore.HasKey("here"));
            SettingsStore.SetInt("there", 2);
            SettingsStore.Save();

            DataFolder.Override(Folder);
            Assert.Equal(1, SettingsStore.GetInt("here"));
            Assert.False(SettingsStore.HasKey("there"));
        }
        finally { Directory.Delete(other, true); }
    }
}

public class DataFolderTests : DataFolderFixture
{
    /// <summary>
    /// The lookup function and the home path are passed in, so the Linux and macOS rules can be
    /// checked on any system. On Linux an absolute XDG_DATA_HOME wins, and otherwise .local/share
    /// under the home is used; macOS does not look at the variable.
    /// </summary>
    [Theory]
    [InlineData(DataFolder.Platform.Linux, "/data/xdg", "/data/xdg/zolvani")]
    [InlineData(DataFolder.Platform.Linux, null, "/home/ann/.local/share/zolvani")]
    [InlineData(DataFolder.Platform.Linux, "", "/home/ann/.local/share/zolvani")]
    [InlineData(DataFolder.Platform.Linux, "relative/dir", "/home/ann/.local/share/zolvani")] // XDG ignores relative paths
    [InlineData(DataFolder.Platform.MacOS, "/data/xdg", "/home/ann/Library/Application Support/Zolvani")]
    public void Platform_folders(DataFolder.Platform platform, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataFolder.PlatformDefault(platform, k => env.GetValueOrDefault(k), "/home/ann", null));
    }

    [Fact]
    public void Windows_uses_the_roaming_app_data_folder()
    {
        // The expected value goes through Path.Combine because the separator is that of the system
        // running the test, not of Windows. The first call gets the roaming folder as its last
        // argument, the second finds it through the APPDATA variable.
        Assert.Equal(Path.Combine(@"C:\Users\ann\AppData\Roaming", "Zolvani"),
            DataFolder.PlatformDefault(DataFolder.Platform.Windows, _ => null, @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming"));
        Assert.Equal(Path.Combine(@"D:\roam", "Zolvani"),
            DataFolder.PlatformDefault(DataFolder.Platform.Windows, k => k == "APPDATA" ? @"D:\roam" : null, @"C:\Users\ann", ""));
    }

    [Fact]
    public void The_override_wins_over_the_environment_which_wins_over_the_platform()
    {
        string fromEnv = Folder + "-env";
        string xdg = Folder + "-xdg";
        // This world's own environment (the process's is shared by the tests running beside this one), and
        // the platform folder allowed, as outside tests; the XDG folder keeps it out of the real home.
        var env = new Dictionary<string, string?> { [DataFolder.EnvironmentVariable] = fromEnv, ["XDG_DATA_HOME"] = xdg };
        var folder = Runtime.Current.DataFolder;
        // The lookup reads the dictionary at each call, so clearing the entry further down changes
        // what the data folder sees without setting the function again.
        folder.environment = k => env.GetValueOrDefault(k);
        folder.temporaryByDefault = false;
        try
        {
            Assert.Equal(Folder, DataFolder.Path);
            // Null takes away the override made by the fixture, which lets the environment
            // variable decide.
            DataFolder.Override(null);
            Assert.Equal(fromEnv, DataFolder.Path);
            Assert.True(Directory.Exists(fromEnv)); // created on first use

            env[DataFolder.EnvironmentVariable] = null;
            DataFolder.Override(null);
            // Checked on Linux only, where XDG_DATA_HOME leads to a test folder. Reading Path also
            // creates the folder, so elsewhere the check could create one in the user's real home.
            if (OperatingSystem.IsLinux()) Assert.Equal(Path.Combine(xdg, "zolvani"), DataFolder.Path);
        }
        finally
        {
            // The override goes back first, so that the fixture's clean-up works in its own folder
            // again and not in one about to be deleted.
            DataFolder.Override(Folder);
            foreach (var d in new[] { fromEnv, xdg }) if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    /// <summary>
    /// Path.Combine drops its first part when the second is rooted and would give "/userScore.json"
    /// at the root of the disk, so the leading slash has to be removed before joining. Asking for a
    /// file's path also creates the folder, as the last check shows.
    /// </summary>
    [Fact]
    public void Files_named_with_a_leading_slash_stay_in_the_folder()
    {
        Assert.Equal(Path.Combine(Folder, "userScore.json"), DataFolder.File("/userScore.json"));
        Assert.True(Directory.Exists(Folder));
    }
}
