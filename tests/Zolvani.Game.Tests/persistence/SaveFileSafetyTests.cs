using System.Runtime.InteropServices;
using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// Whatever lies in the data folder, the game neither hangs, nor runs out of memory, nor writes anywhere but its
/// own files: only regular files below the size limit are read, anything else under a save's name is kept aside
/// like an unreadable file (its backup tried), links are never written through, and the player is told when a
/// save cannot be written and why, or when a save that could not be read was kept aside.
/// </summary>
public sealed class SaveFileSafetyTests : IDisposable
{
    private readonly SaveWorld world = new();
    /// <summary>
    /// Stands for the player's other files: link targets are placed here, outside the save folder,
    /// so a write through a link would show.
    /// </summary>
    private readonly string outside = Directory.CreateTempSubdirectory("zolvani-outside").FullName;

    public void Dispose()
    {
        world.Dispose();
        // A folder that cannot be removed must not fail a test that passed.
        try { Directory.Delete(outside, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns 0 on success. The mode holds the permission bits of the new pipe.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Tests that need pipes or symbolic links return at once on other systems and so count as
    /// passed there.
    /// </summary>
    private static bool Unix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private const string progress = SaveManager.userScoreFileName;

    /// <summary>Puts something that is not a save file the game wrote under <paramref name="path"/>; returns what its kept-aside copy must still be.</summary>
    private Func<string, bool> PutInPlace(string kind, string path)
    {
        // The name must be free first, since making a pipe, a link or a new file fails if
        // something is already there.
        File.Delete(path);
        switch (kind)
        {
            case "a pipe":
                // C# has no octal literals, so the mode is converted from text: "600" in base 8 is
                // 384, read and write for the owner only.
                Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("600", 8)));
                // Looks only at the file's details. Opening a pipe for reading waits for a writer,
                // so reading it here would hang the test.
                return aside => new FileInfo(aside) is { Exists: true, Length: 0 } && !SafeFile.IsLink(aside);
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                // The link itself is inspected. Its target never ends, so reading it without a
                // limit would go on until memory ran out.
                return aside => new FileInfo(aside).LinkTarget == "/dev/zero";
            case "a link to a file elsewhere":
                string target = Path.Combine(outside, "precious.txt");
                File.WriteAllText(target, "precious");
                File.CreateSymbolicLink(path, target);
                // Both halves matter: the link was moved as a link, and the file behind it kept
                // its text.
                return aside => new FileInfo(aside).LinkTarget == target && File.ReadAllText(target) == "precious";
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                return aside => File.Exists(Path.Combine(aside, "inside"));
            default: // five megabytes
                // 5 << 20 is 5,242,880 bytes. SetLength gives the file that size without the test
                // having to write the content.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(5 << 20);
                return aside => new FileInfo(aside).Length == 5 << 20;
        }
    }

    public static TheoryData<string, bool> Things()
    {
        var data = new TheoryData<string, bool>();
        // These names must match the cases in PutInPlace; "five megabytes" has none and reaches
        // the default, as a misspelled name would.
        foreach (var kind in new[] { "a pipe", "a link to /dev/zero", "a link to a file elsewhere", "a folder", "five megabytes" })
        {
            data.Add(kind, true);
            data.Add(kind, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Things))]
    public void Something_other_than_a_save_under_a_saves_name_is_kept_aside_and_never_read(string kind, bool withBackup)
    {
        if (!Unix) return;
        world.Start();
        Markers.Put(world, 1);
        Assert.True(world.Save());
        Markers.Put(world, 2);
        Assert.True(world.Save());
        string path = world.PathOf(progress);
        // Only the progress file loses its backup, so it alone has nothing to fall back on.
        if (!withBackup) File.Delete(SaveFiles.BackupOf(path));
        var stillAsItWas = PutInPlace(kind, path);

        world.Start();

        Assert.Equal(1, world.Count("Everything Loaded"));
        Assert.DoesNotContain(world.logs, l => l.message.StartsWith("Exception in"));
        // GetFileSystemEntries rather than GetFiles, because in one case the thing set aside is a
        // folder.
        var aside = Assert.Single(Directory.GetFileSystemEntries(world.dir, "userScore.json" + SaveFiles.CorruptMarker + "*"));
        Assert.True(stillAsItWas(aside), $"{kind} was not kept aside as it was");
        if (withBackup)
        {
            // The save before, whole: the backups of every file.
            foreach (var file in SaveManager.fileNames) Assert.Equal(Markers.Expected(file, 1), Markers.Seen(world, file));
            Assert.Equal(1, world.Count("Save Restored From Backup Notice Active:True"));
            Assert.Empty(world.notices);
        }
        else
        {
            // The progress starts over, and the player is told that it was kept, not lost.
            Assert.Equal(Markers.Expected(progress, 0), Markers.Seen(world, progress));
            Assert.Equal(1, world.Count("No Saved Data"));
            Assert.Equal([SaveProblems.SetAsideText(progress: true)], world.notices);
            Assert.Equal(1, world.Count("Save Problem Popup Active:True"));
            Assert.Contains(world.Errors, e => e.Contains(progress) && e.Contains("no usable backup"));
        }

        // The next save writes a regular file under the name and leaves what was kept aside alone.
        Assert.True(world.Save());
        Assert.False(SafeFile.IsLink(path));
        Assert.NotNull(world.Json(progress));
        // Run a second time to show that the save did not write to, replace or remove what was set
        // aside.
        Assert.True(stillAsItWas(aside));
    }

    public static TheoryData<string, string> Obstacles => new()
    {
        { "link", SaveManager.coinsFileName + SaveFiles.TempSuffix },
        { "folder", SaveManager.userScoreFileName + SaveFiles.TempSuffix },
        { "link", SaveManager.userScoreFileName + SaveFiles.BackupSuffix },
        { "folder", SaveManager.settingsFileName + SaveFiles.BackupSuffix },
        { "folder", SaveSet.FileName },
        { "link", SaveSet.FileName + SaveFiles.TempSuffix },
        { "folder", SaveSet.FileName + SaveFiles.BackupSuffix },
        { "folder", SaveManager.catsFileName },
    };

    /// <summary>
    /// Something in the way of a save (a link or folder at a temporary or backup name, a folder at a file's own
    /// name) is moved aside once, logged once, and the save goes on; nothing is ever written through a link.
    /// </summary>
    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Anything_in_the_way_of_a_save_is_moved_aside_once_and_the_save_goes_on(string kind, string name)
    {
        if (kind == "link" && !Unix) return;
        world.Start();
        world.refs.economy.tokens = 10;
        world.features!.simple.audioOff = true;
        Assert.True(world.Save());
        string target = Path.Combine(outside, "precious.txt");
        File.WriteAllText(target, "precious");
        string obstacle = world.PathOf(name);
        if (File.Exists(obstacle)) File.Delete(obstacle);
        if (kind == "link") File.CreateSymbolicLink(obstacle, target);
        else File.WriteAllText(Path.Combine(Directory.CreateDirectory(obstacle).FullName, "inside"), "kept");
        world.refs.coinsWorld.GetChild(0).position += new System.Numerics.Vector3(0f, 0.5f, 0f);
        world.refs.economy.tokens = 20;
        world.features!.simple.audioOff = false;
        world.features.AddCard(world.refs, new System.Numerics.Vector3(1f, 0.3f, 6f), System.Numerics.Quaternion.Identity);
        world.features.AddCat(world.refs, 2, Zolvani.Game.Economy.ResourceSources.CatMerge, new System.Numerics.Vector3(-1f, 0.3f, 6f), System.Numerics.Quaternion.Identity);
        world.logs.Clear();

        Assert.True(world.Save());
        Runtime.Current.Frame(1f / 60f);

        Assert.False(SaveManager.writesFailing);
        Assert.Empty(world.notices);
        Assert.Equal("precious", File.ReadAllText(target));
        Assert.Equal(20, world.Json(SaveManager.userScoreFileName)["tokens"]!.GetValue<int>());
        Assert.NotNull(SaveSet.ReadAt(world.PathOf(SaveSet.FileName), out _));
        var aside = Assert.Single(Directory.GetFileSystemEntries(world.dir, Path.GetFileName(obstacle) + SaveFiles.CorruptMarker + "*"));
        if (kind == "link") Assert.Equal(target, new FileInfo(aside).LinkTarget);
        else Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        Assert.Single(world.logs, l => l.level == LogLevel.Warning && l.message.Contains("in the way"));
        Assert.Empty(world.Errors);

        // Once: the saves after it find the way clear.
        world.refs.economy.tokens = 30;
        Assert.True(world.Save());
        Assert.Single(world.logs, l => l.message.Contains("in the way"));
        world.Start();
        Assert.Equal(30, world.refs.economy.tokens);
        Assert.Equal(1, world.refs.gameCardsWorld.childCount);
        Assert.Equal(1, world.refs.catsWorld.childCount);
    }

    /// <summary>A pipe (or device) is never opened by a save: it is deleted or renamed over like any leftover, and the save goes on.</summary>
    [Theory]
    [InlineData(SaveManager.coinsFileName + SaveFiles.TempSuffix)]
    [InlineData(SaveManager.userScoreFileName + SaveFiles.BackupSuffix)]
    [InlineData(SaveSet.FileName)]
    public void A_pipe_at_a_temporary_backup_or_record_name_never_stops_a_save(string name)
    {
        if (!Unix) return;
        world.Start();
        Assert.True(world.Save());
        string pipe = world.PathOf(name);
        if (File.Exists(pipe)) File.Delete(pipe);
        Assert.Equal(0, MakeFifo(pipe, Convert.ToUInt32("600", 8)));
        world.refs.coinsWorld.GetChild(0).position += new System.Numerics.Vector3(0f, 0.5f, 0f);
        world.refs.economy.tokens = 20;

        Assert.True(world.Save());
        Runtime.Current.Frame(1f / 60f);

        Assert.False(SaveManager.writesFailing);
        Assert.Empty(world.notices);
        Assert.Equal(20, world.Json(SaveManager.userScoreFileName)["tokens"]!.GetValue<int>());
        Assert.NotNull(SaveSet.ReadAt(world.PathOf(SaveSet.FileName), out _));
    }

    [Fact]
    public void A_save_file_that_became_a_link_is_replaced_by_the_next_save_and_what_it_points_at_is_untouched()
    {
        if (!Unix) return;
        world.Start();
        Assert.True(world.Save());
        string target = Path.Combine(outside, "precious.txt");
        File.WriteAllText(target, "precious");
        string path = world.PathOf(SaveManager.userScoreFileName);
        File.Delete(path);
        File.CreateSymbolicLink(path, target);
        world.refs.economy.tokens = 33;

        // Unlike a link under a temporary name, one under the save's own name does not stop the
        // save: a regular file takes its place.
        Assert.True(world.Save());

        Assert.Equal("precious", File.ReadAllText(target));
        Assert.False(SafeFile.IsLink(path));
        Assert.Equal(33, world.Json(SaveManager.userScoreFileName)["tokens"]!.GetValue<int>());
    }

    /// <summary>A disk that refuses the save's first temporary file with <see cref="error"/>.</summary>
    private sealed class RefusingDisk : SaveDisk
    {
        /// <summary>
        /// While null, writes go through to the real disk; when set, it is thrown before anything
        /// is created.
        /// </summary>
        public Exception? error;

        public override void WriteTemporary(string path, byte[] bytes)
        {
            if (error is not null) throw error;
            base.WriteTemporary(path, bytes);
        }
    }

    /// <summary>
    /// The first text selects the failure in the test's switch, the second is the reason the player
    /// must be shown for it.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "read-only", "the save folder is read-only, or the game may not write in it" },
        { "full", "the disk is full" },
        { "a file for the folder", "there is a file where the save folder should be" },
        { "no folder", "the save folder is gone" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void When_saves_cannot_be_written_the_player_is_told_why_once_until_they_work_again(string how, string reason)
    {
        world.Start();
        var disk = new RefusingDisk();
        // The writer is static, so this disk serves the saves that follow. The first save is made
        // with no error set, to start from a working state.
        SaveManager.writer = new SaveWriter(disk);
        Assert.True(world.Save());
        switch (how)
        {
            case "read-only": disk.error = new UnauthorizedAccessException("Access to the path is denied."); break;
            // The second argument becomes the exception's HResult; 28 is the system error number
            // for this message on Linux and macOS.
            case "full": disk.error = new IOException("No space left on device", 28); break;
            case "a file for the folder":
                // Here and in the default case disk.error stays null, so the failure comes from
                // the file system itself.
                Directory.Delete(world.dir, true);
                File.WriteAllText(world.dir, "not a folder");
                break;
            default: Directory.Delete(world.dir, true); break;
        }

        // The tokens change before each save so that there is something new to write. Two failed
        // saves in a row must still give a single notice.
        world.refs.economy.tokens = 1;
        world.Save();
        Runtime.Current.Frames(2);
        world.refs.economy.tokens = 2;
        world.Save();
        Runtime.Current.Frames(2);

        Assert.Equal([SaveProblems.NotSavedText(reason)], world.notices);
        Assert.Equal(1, world.Count("Save Problem Popup Active:True"));
        Assert.True(SaveManager.writesFailing);

        // Working again, then failing again: told again.
        disk.error = null;
        // CreateDirectory throws if a file has that name, so the file goes first. Where the folder
        // still exists, the call does nothing.
        if (File.Exists(world.dir)) File.Delete(world.dir);
        Directory.CreateDirectory(world.dir);
        Assert.True(world.Save());
        // One successful save ends the failing state, which is what allows the next failure to be
        // announced again.
        Assert.False(SaveManager.writesFailing);
        disk.error = new IOException("No space left on device", 28);
        world.refs.economy.tokens = 3;
        world.Save();
        Runtime.Current.Frames(2);
        // One notice for each run of failures. The second says the disk is full in all four cases,
        // whatever the first reason was.
        Assert.Equal(2, world.notices.Count);
        Assert.Equal(SaveProblems.NotSavedText("the disk is full"), world.notices[^1]);
    }
}
