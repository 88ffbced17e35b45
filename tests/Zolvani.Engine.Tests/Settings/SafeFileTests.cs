/*
 * Tests how files are read and written when something unexpected stands at their path: a link, a
 * folder, a pipe or a file of the wrong size. Two tests call SafeFile directly; the other three
 * plant the obstacle at the settings store's file, its .tmp or its .bak and go through
 * SettingsStore. The folder, the StoreFile path and the captured Logs come from DataFolderFixture.
 * Wherever a link is planted to an existing text file, the test ends by reading that file again,
 * so a write that followed the link would show.
 */
using System.Runtime.InteropServices;

namespace Zolvani.Engine.Tests.Settings;

/// <summary>
/// Reading only regular files below a size (never blocking on a pipe, never following a link into a device) and
/// writing through new temporary files that a link under their name cannot redirect; the settings store uses both.
/// </summary>
public sealed class SafeFileTests : DataFolderFixture
{
    /// <summary>
    /// The file classes of .NET cannot create a named pipe on disk, so the tests call libc. It
    /// returns 0 on success, which callers assert so that a pipe that was not made is not mistaken
    /// for a missing file.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// mkfifo exists only on these systems, and creating links on Windows can need extra rights.
    /// Tests that depend on either return at once elsewhere.
    /// </summary>
    private static bool Unix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    // Another folder for link targets; inside the test's own folder, so it goes with it.
    private string outside => Directory.CreateDirectory(Path.Combine(Folder, "elsewhere")).FullName;

    /// <summary>
    /// Creates the folder first because the fixture only picks its name, and planting a file or
    /// link in a folder that does not exist would throw. Nothing is created at the returned path
    /// itself.
    /// </summary>
    private string At(string name)
    {
        Directory.CreateDirectory(Folder);
        return Path.Combine(Folder, name);
    }

    /// <summary>
    /// The content is the evidence: a write that went through a link to this file would replace the
    /// word that the tests compare afterwards.
    /// </summary>
    private string Precious()
    {
        string target = Path.Combine(outside, "precious.txt");
        File.WriteAllText(target, "precious");
        return target;
    }

    /// <summary>
    /// The limit passed below is 10 bytes and is inclusive, so ten bytes are read and eleven are
    /// refused. "nothing" matches no case in the switch, which leaves the path absent.
    /// </summary>
    [Theory]
    [InlineData("nothing", SafeReadState.Missing, "")]
    [InlineData("ten bytes", SafeReadState.Read, "")]
    [InlineData("empty", SafeReadState.Unusable, "empty")]
    [InlineData("eleven bytes", SafeReadState.Unusable, "more than")]
    [InlineData("a folder", SafeReadState.Unusable, "folder")]
    [InlineData("a link to a file", SafeReadState.Unusable, "link")]
    [InlineData("a link to /dev/zero", SafeReadState.Unusable, "link")]
    [InlineData("a dangling link", SafeReadState.Unusable, "link")]
    [InlineData("a pipe", SafeReadState.Unusable, "not a regular file")]
    public void Only_a_regular_file_within_the_limit_is_read(string what, SafeReadState expected, string problemWords)
    {
        if (!Unix) return;
        string path = At("file");
        switch (what)
        {
            case "ten bytes": File.WriteAllBytes(path, new byte[10]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "eleven bytes": File.WriteAllBytes(path, new byte[11]); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link to a file": File.CreateSymbolicLink(path, Precious()); break;
            // This device never reaches an end, so a reader that followed the link and read to the
            // end would not return.
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a dangling link": File.CreateSymbolicLink(path, Path.Combine(outside, "gone")); break;
            // C# has no octal literals, so the mode is parsed in base 8: "600" gives 6 * 64 = 384,
            // read and write for the owner only. Nobody opens the pipe for writing, so a plain
            // open for reading would hang the test instead of failing it.
            case "a pipe": Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("600", 8))); break;
        }

        var state = SafeFile.TryRead(path, maxBytes: 10, out var bytes, out var problem);

        Assert.Equal(expected, state);
        Assert.Contains(problemWords, problem);
        // A refused or missing file must still give an empty array, not null, or reading Length
        // here would throw.
        Assert.Equal(expected == SafeReadState.Read ? 10 : 0, bytes.Length);
    }

    [Fact]
    public void A_new_file_replaces_a_stale_temporary_file_but_refuses_a_link_and_leaves_its_target_alone()
    {
        if (!Unix) return;
        string temp = At("file.tmp");
        File.WriteAllText(temp, "stale");
        SafeFile.WriteNew(temp, "new"u8);
        // The new text is shorter than the old on purpose: writing over the old bytes without
        // cutting the file would leave "newle".
        Assert.Equal("new", File.ReadAllText(temp));

        File.Delete(temp);
        string target = Precious();
        File.CreateSymbolicLink(temp, target);
        Assert.Throws<LinkInTheWayException>(() => SafeFile.WriteNew(temp, "evil"u8));
        Assert.Equal("precious", File.ReadAllText(target));
        // The refusal also leaves the link itself where it was; moving it aside is left to the
        // caller, as the store does in the next test.
        Assert.Equal(target, new FileInfo(temp).LinkTarget);

        // A dangling link would otherwise create the file it names.
        File.Delete(temp);
        string nowhere = Path.Combine(outside, "nowhere.txt");
        File.CreateSymbolicLink(temp, nowhere);
        Assert.Throws<LinkInTheWayException>(() => SafeFile.WriteNew(temp, "evil"u8));
        Assert.False(File.Exists(nowhere));
    }

    [Fact]
    public void The_settings_store_never_writes_through_a_link_at_its_temporary_file()
    {
        if (!Unix) return;
        SettingsStore.SetInt("coins", 1);
        Assert.True(SettingsStore.Save());
        string target = Precious();
        File.CreateSymbolicLink(StoreFile + ".tmp", target);

        // The link is moved aside (once, logged) and the store is written beside it, never through it.
        SettingsStore.SetInt("coins", 2);
        Assert.True(SettingsStore.Save());
        SettingsStore.SetInt("coins", 3);
        // By this third save the link is gone from the temporary path, so it must add neither a
        // second entry set aside nor a second warning to the single ones asserted below.
        Assert.True(SettingsStore.Save());

        Assert.Equal("precious", File.ReadAllText(target));
        var aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(StoreFile)!, "*.tmp" + SafeFile.CorruptMarker + "*"));
        // What was moved is the link, not a copy of the file it points to, so it still names the
        // same target.
        Assert.Equal(target, new FileInfo(aside).LinkTarget);
        Assert.Single(Logs, l => l.level == LogLevel.Warning && l.text.Contains("in the way"));
        Assert.DoesNotContain(Logs, l => l.level == LogLevel.Error);
        SettingsStore.Reload();
        Assert.Equal(3, SettingsStore.GetInt("coins"));
    }

    /// <summary>
    /// Each text is both the name of the case and the key the switch below selects by; the last one
    /// is handled by the default branch.
    /// </summary>
    public static TheoryData<string> Obstacles => new() { "a folder at the temporary file", "a folder at the backup", "a link at the backup", "a folder at the file" };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Anything_in_the_way_of_the_settings_store_is_moved_aside_and_the_write_goes_on(string what)
    {
        if (!Unix && what.Contains("link")) return;
        SettingsStore.SetInt("coins", 1);
        Assert.True(SettingsStore.Save());
        string target = Precious();
        switch (what)
        {
            case "a folder at the temporary file": Directory.CreateDirectory(StoreFile + ".tmp"); break;
            // File.Delete does nothing when the file is absent, so this works whether or not the
            // first save left a backup.
            case "a folder at the backup": File.Delete(StoreFile + ".bak"); Directory.CreateDirectory(StoreFile + ".bak"); break;
            case "a link at the backup": File.Delete(StoreFile + ".bak"); File.CreateSymbolicLink(StoreFile + ".bak", target); break;
            default: File.Delete(StoreFile); Directory.CreateDirectory(StoreFile); break;
        }

        SettingsStore.SetInt("coins", 2);
        Assert.True(SettingsStore.Save());

        Assert.Equal("precious", File.ReadAllText(target));
        // One obstacle gives exactly one entry set aside, whichever of the three paths it stood
        // at.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(StoreFile)!, "*" + SafeFile.CorruptMarker + "*"));
        Assert.DoesNotContain(Logs, l => l.level == LogLevel.Error);
        SettingsStore.Reload();
        Assert.Equal(2, SettingsStore.GetInt("coins"));
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to a file")]
    [InlineData("two megabytes")]
    public void A_settings_file_that_is_not_one_starts_an_empty_store_and_is_kept_aside(string what)
    {
        if (!Unix) return;
        string target = Precious();
        switch (what)
        {
            case "a pipe": Assert.Equal(0, MakeFifo(At(SettingsStore.FileName), Convert.ToUInt32("600", 8))); break;
            case "a link to a file": File.CreateSymbolicLink(At(SettingsStore.FileName), target); break;
            // 2 << 20 is 2,097,152 zero bytes, a regular file refused for what it holds or its
            // size.
            default: File.WriteAllBytes(At(SettingsStore.FileName), new byte[2 << 20]); break;
        }
        SettingsStore.Reload();

        Assert.Equal(-1, SettingsStore.GetInt("coins", -1));
        var warning = Assert.Single(Logs);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Single(Directory.GetFileSystemEntries(Folder, SettingsStore.FileName + ".corrupt-*"));

        SettingsStore.SetInt("coins", 4);
        Assert.True(SettingsStore.Save());
        // The save after the refusal must make a regular file at the store's path, not write to
        // the link's target or into the pipe.
        Assert.False(SafeFile.IsLink(StoreFile));
        Assert.Equal("precious", File.ReadAllText(target));
        SettingsStore.Reload();
        Assert.Equal(4, SettingsStore.GetInt("coins"));
    }
}
