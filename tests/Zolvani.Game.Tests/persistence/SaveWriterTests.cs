/*
 * Tests saving through a background writer by giving it a disk whose temporary writes and renames
 * can be held, slowed or made to fail. A test starts the world, puts that disk in, changes the
 * tokens, a coin or the cats, saves, and compares the recorded renames and the files with what it
 * expects. The writer works beside the test, so the disk's queues, events and fields are shared
 * between the two. Checks follow world.Save() directly, while tests that need a write still in
 * progress call SaveEverything and later WaitForWrites.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// The background writer behind <see cref="SaveManager.SaveEverything"/>: the order files reach the disk in, a
/// save written whole or not at all, saves waiting while one is written, the moments that must wait for the disk
/// (quitting, going to the background, a reset), and failures that stay on the writer's side.
/// </summary>
public sealed class SaveWriterTests : IDisposable
{
    private readonly SaveWorld world = new();
    private readonly Disk disk = new();

    public void Dispose()
    {
        // A test that stops early can leave the writer blocked on this event, so it is set before
        // the world is disposed.
        disk.release.Set();
        world.Dispose();
    }

    private static readonly string settings = SaveManager.settingsFileName, coins = SaveManager.coinsFileName,
        progress = SaveManager.userScoreFileName, cats = SaveManager.catsFileName;

    /// <summary>
    /// The real disk steps behind a seam that records each save file's temporary write (attempts) and rename
    /// (written), and can hold, slow down or fail one file's temporary write or rename.
    /// </summary>
    private sealed class Disk : SaveDisk
    {
        /// <summary>
        /// Filled before a write can be held or fail, so failed tries count here too, whereas
        /// written gets a name only after its rename has succeeded.
        /// </summary>
        public readonly ConcurrentQueue<string> attempts = new();
        public readonly ConcurrentQueue<string> written = new();
        public readonly ManualResetEventSlim held = new(), release = new();
        public volatile string? holdFile;
        public volatile string? failFile;
        public volatile string? failRename;
        /// <summary>
        /// A TimeSpan cannot be volatile, so tests set this before they hand over the save it
        /// should slow down.
        /// </summary>
        public TimeSpan delay;

        /// <summary>
        /// The SaveManager names begin with a slash, so a path ending in settingsData.json has to
        /// become "/settingsData.json" to compare equal to them.
        /// </summary>
        private static string NameOf(string path) => "/" + Path.GetFileName(path);

        public override void WriteTemporary(string path, byte[] bytes)
        {
            string name = NameOf(path);
            // The set file goes straight to the real step: it is neither recorded nor held, so the
            // expected lists name save files only.
            if (name != SaveSet.FileName)
            {
                attempts.Enqueue(name);
                if (name == holdFile)
                {
                    // Cleared before the test is woken, so one hold stops one write and a later
                    // write of the same file runs through.
                    holdFile = null;
                    held.Set();
                    release.Wait();
                }
                if (delay > TimeSpan.Zero) Thread.Sleep(delay);
                // Thrown before the base call, so the failing file gets no temporary file, while
                // files earlier in the order already have theirs and the writer has to clean them
                // up.
                if (name == failFile) throw new InvalidOperationException("the disk said no");
            }
            base.WriteTemporary(path, bytes);
        }

        public override bool SwapIn(string path)
        {
            string name = NameOf(path);
            if (name == failRename) throw new IOException("the rename was refused");
            bool had = base.SwapIn(path);
            if (name != SaveSet.FileName) written.Enqueue(name);
            return had;
        }

        public string[] TakeWritten()
        {
            // Draining the queue means each call returns just the renames since the previous one,
            // which lets a test check its saves one by one.
            var names = new List<string>();
            while (written.TryDequeue(out var n)) names.Add(n);
            return names.ToArray();
        }
    }

    private void StartWithDisk()
    {
        world.Start();
        // The writer is static state, replaced after the world has started and before the test's
        // first save, so that save already goes through the recording disk.
        SaveManager.writer = new SaveWriter(disk);
    }

    // Straight from the disk, without waiting for the writer.
    private JsonNode OnDiskNow(string fileName)
        => JsonNode.Parse(Encryption.DecryptStringFromBytes_Aes(File.ReadAllBytes(world.PathOf(fileName)), world.KeyBytes, world.IVBytes))!;

    private void MoveFirstCoin(float height) => world.refs.coinsWorld.GetChild(0).position = new Vector3(0f, height, 8f);

    private void AddCat(float x) => world.features!.AddCat(world.refs, 2, ResourceSources.CatMerge, new Vector3(x, 1f, 5f), Quaternion.Identity);

    // ---- order and replacement ----

    [Fact]
    public void A_save_writes_only_its_changed_files_in_the_fixed_order()
    {
        StartWithDisk();

        Assert.True(world.Save());
        Assert.Equal(SaveManager.fileNames, disk.TakeWritten());

        // The changes are made as cats, progress, coins but expected as coins, progress, cats: the
        // order comes from the fixed list, not from what changed first. Settings did not change
        // and is left out.
        AddCat(2f);
        world.refs.economy.tokens = 9;
        MoveFirstCoin(3f);
        Assert.True(world.Save());
        Assert.Equal([coins, progress, cats], disk.TakeWritten());

        Assert.True(world.Save());
        Assert.Empty(disk.TakeWritten());
    }

    [Fact]
    public void Saves_handed_over_while_one_is_written_wait_as_one_and_the_one_being_written_is_finished_whole()
    {
        StartWithDisk();
        world.refs.economy.tokens = 1;
        MoveFirstCoin(1f);
        disk.holdFile = coins;

        // The first save is being written (its coins file), the next two wait.
        Assert.True(world.save.SaveEverything());
        // The next two saves are certain to queue only once the writer is inside the first one;
        // without this wait they might be merged with it.
        Assert.True(disk.held.Wait(SaveWorld.WriterPatience), "the writer never reached the coins file");
        world.refs.economy.tokens = 2;
        MoveFirstCoin(2f);
        Assert.True(world.save.SaveEverything());
        world.refs.economy.tokens = 3;
        AddCat(4f);
        Assert.True(world.save.SaveEverything());
        disk.release.Set();
        SaveWorld.WaitForWrites();

        // The first save whole, then the two waiting ones as one: each file once, with its newest contents.
        Assert.Equal([.. SaveManager.fileNames, coins, progress, cats], disk.TakeWritten());
        Assert.Equal(3, world.Json(progress)["tokens"]!.GetValue<int>());
        // The height comes from the second save and the tokens from the third, so merging waiting
        // saves must not lose a file that only the earlier one changed.
        Assert.Equal(2f, world.Json(coins)["coins"]![0]!["_position"]!["y"]!.GetValue<float>());
        // The backup holds the first save's 1, not 2: the second save's tokens were replaced while
        // waiting and never reached the disk.
        Assert.Equal(1, world.Json(SaveFiles.BackupOf(world.PathOf(progress)))["tokens"]!.GetValue<int>());
        AssertSetNamesTheFiles(world.save.generation);
    }

    // ---- moments that wait for the disk ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_and_going_to_the_background_return_with_the_files_on_the_disk(bool quit)
    {
        StartWithDisk();
        Assert.Equal(SaveManager.DefaultWriteWaitLimit, SaveManager.writeWaitLimit);
        // Slows each file so that a quit or pause returning before the writer is done would be
        // caught with names missing from the list.
        disk.delay = TimeSpan.FromMilliseconds(20);
        world.refs.economy.tokens = 77;

        if (quit) Runtime.Current.Quit();
        else Runtime.Current.SetApplicationPaused(true);

        Assert.Equal(SaveManager.fileNames, disk.TakeWritten());
        Assert.Equal(77, OnDiskNow(progress)["tokens"]!.GetValue<int>());
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Quitting_with_a_writer_that_does_not_finish_gives_up_after_the_limit_and_says_so()
    {
        StartWithDisk();
        SaveManager.writeWaitLimit = TimeSpan.FromMilliseconds(50);
        // The hold is not released until Quit has returned, so the 50 ms limit is certain to run
        // out.
        disk.holdFile = settings;

        Runtime.Current.Quit();

        var error = Assert.Single(world.Errors);
        Assert.Contains("still being written", error);
        Assert.Contains("quit", error);
        // Giving up the wait does not cancel the write: once released, the writer still puts every
        // file on the disk.
        disk.release.Set();
        SaveWorld.WaitForWrites();
        Assert.Equal(SaveManager.fileNames, disk.TakeWritten());
    }

    [Fact]
    public void A_reset_lets_the_queued_writes_finish_before_deleting_so_no_file_comes_back()
    {
        StartWithDisk();
        // A generous limit keeps the reset from giving up its wait while the slowed writes are
        // still running.
        SaveManager.writeWaitLimit = SaveWorld.WriterPatience;
        disk.delay = TimeSpan.FromMilliseconds(20);
        world.refs.economy.tokens = 200;

        Assert.True(world.save.SaveEverything());
        world.save.ResetGame();
        SaveWorld.WaitForWrites();

        Assert.Equal(SaveManager.fileNames, disk.TakeWritten());
        // Of the save files only the settings outlive a reset; a write landing after the deletion
        // would make another name show up here.
        Assert.Equal(["settingsData.json"], SaveManager.fileNames.Select(n => n.TrimStart('/')).Where(n => File.Exists(Path.Combine(world.dir, n))));
        Assert.Empty(world.Errors);
    }

    // ---- failures ----

    [Fact]
    public void A_save_failing_on_one_file_writes_none_is_tried_again_at_every_save_and_is_logged_once_a_run()
    {
        StartWithDisk();
        Assert.True(world.Save());
        disk.TakeWritten();
        // The first full save also counted as attempts, so they are cleared to leave only the
        // failing ones for the count below.
        disk.attempts.Clear();
        var before = SaveManager.fileNames.ToDictionary(n => n, n => File.ReadAllBytes(world.PathOf(n)));
        disk.failFile = progress;
        world.refs.economy.tokens = 1;
        MoveFirstCoin(1f);
        AddCat(2f);

        // Save still returns true when the disk fails; the failure shows in writesFailing and in
        // the log.
        Assert.True(world.Save());
        Assert.True(SaveManager.writesFailing);
        // Coins comes before progress and could be written, yet it was not renamed: no file is
        // swapped in until every temporary write has succeeded.
        Assert.Empty(disk.TakeWritten());
        // Nothing changed since, but the disk does not have it: it is tried again at every save.
        AddCat(3f);
        Assert.True(world.Save());
        Assert.True(world.Save());
        Assert.Empty(disk.TakeWritten());
        // One attempt for each of the three saves, including the last one, which had no new change
        // to write.
        Assert.Equal(3, disk.attempts.Count(a => a == progress));
        Assert.Contains(progress, Assert.Single(world.Errors));
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(world.PathOf(name)));
        Assert.Empty(Directory.GetFiles(world.dir, "*" + SaveFiles.TempSuffix));

        disk.failFile = null;
        Assert.True(world.Save());
        // No new change is needed: the files that changed during the failures are still owed to
        // the disk and go out together.
        Assert.Equal([coins, progress, cats], disk.TakeWritten());
        Assert.False(SaveManager.writesFailing);
        Assert.Equal(1, world.Json(progress)["tokens"]!.GetValue<int>());
        Assert.Equal(2, world.Json(cats)["arrayOfCats"]!.AsArray().Count);
        Assert.Contains(world.logs, l => l.level == LogLevel.Info && l.message.Contains("written again after 3 failed attempts"));
        AssertSetNamesTheFiles(world.save.generation);

        // A new run of failures is reported again.
        disk.failFile = progress;
        world.refs.economy.tokens = 2;
        Assert.True(world.Save());
        Assert.Equal(2, world.Errors.Count(e => e.Contains(progress)));
        Assert.DoesNotContain(world.logs, l => l.message.StartsWith("Exception in"));
    }

    [Fact]
    public void A_rename_failing_half_way_through_a_save_puts_back_the_files_it_had_renamed()
    {
        StartWithDisk();
        Assert.True(world.Save());
        disk.TakeWritten();
        var before = SaveManager.fileNames.ToDictionary(n => n, n => File.ReadAllBytes(world.PathOf(n)));
        var set = File.ReadAllBytes(world.PathOf(SaveSet.FileName));
        // All temporary writes succeed this time, so the failure comes in the middle of the
        // renames, after coins and progress.
        disk.failRename = cats;
        world.refs.economy.tokens = 5;
        MoveFirstCoin(5f);
        AddCat(5f);

        Assert.True(world.Save());

        // Coins and progress were renamed before the cats failed: both are back as they were.
        Assert.Equal([coins, progress], disk.TakeWritten());
        Assert.True(SaveManager.writesFailing);
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(world.PathOf(name)));
        // The set must stay the old one as well, since its hashes have to match the files that
        // were put back.
        Assert.Equal(set, File.ReadAllBytes(world.PathOf(SaveSet.FileName)));
        Assert.Empty(Directory.GetFiles(world.dir, "*" + SaveFiles.TempSuffix));

        disk.failRename = null;
        Assert.True(world.Save());
        Assert.Equal(5, world.Json(progress)["tokens"]!.GetValue<int>());
        AssertSetNamesTheFiles(world.save.generation);
    }

    /// <summary>The set on the disk is of <paramref name="generation"/> and names every file as it is on the disk.</summary>
    private void AssertSetNamesTheFiles(long generation)
    {
        var set = SaveSet.ReadAt(world.PathOf(SaveSet.FileName), out var problem);
        Assert.True(set is not null, problem);
        Assert.Equal(generation, set.generation);
        // The hashes are taken from the raw encrypted bytes, and comparing whole dictionaries also
        // fails on a missing or surplus file name.
        Assert.Equal(SaveManager.fileNames.ToDictionary(n => n, n => SaveSet.Hash(File.ReadAllBytes(world.PathOf(n)))), set.files);
    }
}
