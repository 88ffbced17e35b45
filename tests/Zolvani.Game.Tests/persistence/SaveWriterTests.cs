using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// The background writer behind <see cref="SaveManager.SaveEverything"/>: the order files reach the disk in,
/// newer versions replacing queued ones, the moments that must wait for the disk (quitting, going to the
/// background, a reset), and failures that stay on the writer's side.
/// </summary>
public sealed class SaveWriterTests : IDisposable
{
    private readonly SaveWorld world = new();
    private readonly Disk disk = new();

    public void Dispose()
    {
        disk.release.Set();
        world.Dispose();
    }

    private static readonly string settings = SaveManager.settingsFileName, coins = SaveManager.coinsFileName,
        boosters = SaveManager.boosterFileName, progress = SaveManager.userScoreFileName,
        cats = SaveManager.catsFileName, cards = SaveManager.gameCardsFileName;

    /// <summary>The real atomic write behind a seam that records each attempt and can hold, slow down or fail one file.</summary>
    private sealed class Disk
    {
        public readonly ConcurrentQueue<string> attempts = new();
        public readonly ConcurrentQueue<string> written = new();
        public readonly ManualResetEventSlim held = new(), release = new();
        public volatile string? holdFile;
        public volatile string? failFile;
        public TimeSpan delay;

        public void Store(string path, byte[] bytes)
        {
            string name = "/" + Path.GetFileName(path);
            attempts.Enqueue(name);
            if (name == holdFile)
            {
                holdFile = null;
                held.Set();
                release.Wait();
            }
            if (delay > TimeSpan.Zero) Thread.Sleep(delay);
            if (name == failFile) throw new InvalidOperationException("the disk said no");
            SaveFiles.WriteAtomically(path, bytes);
            written.Enqueue(name);
        }

        public string[] TakeWritten()
        {
            var names = new List<string>();
            while (written.TryDequeue(out var n)) names.Add(n);
            return names.ToArray();
        }
    }

    private void StartWithDisk()
    {
        world.Start();
        SaveManager.writer = new SaveWriter(disk.Store);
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

        AddCat(2f);
        world.refs.economy.tokens = 9;
        MoveFirstCoin(3f);
        Assert.True(world.Save());
        Assert.Equal([coins, progress, cats], disk.TakeWritten());

        Assert.True(world.Save());
        Assert.Empty(disk.TakeWritten());
    }

    [Fact]
    public void A_newer_version_replaces_one_still_queued_but_not_one_being_written_and_each_save_keeps_its_order()
    {
        StartWithDisk();
        world.refs.economy.tokens = 1;
        MoveFirstCoin(1f);
        disk.holdFile = coins;

        // The first save's coins are being written, its boosters, progress, cats and game cards wait.
        Assert.True(world.save.SaveEverything());
        Assert.True(disk.held.Wait(SaveWorld.WriterPatience), "the writer never reached the coins file");
        world.refs.economy.tokens = 2;
        MoveFirstCoin(2f);
        AddCat(4f);
        Assert.True(world.save.SaveEverything());
        disk.release.Set();
        SaveWorld.WaitForWrites();

        Assert.Equal([settings, coins, boosters, cards, coins, progress, cats], disk.TakeWritten());
        Assert.Equal(2, world.Json(progress)["tokens"]!.GetValue<int>());
        Assert.Equal(2f, world.Json(coins)["coins"]![0]!["_position"]!["y"]!.GetValue<float>());
        // The first save's progress and cats never reached the disk; its coins did, and are the backup now.
        Assert.False(File.Exists(SaveFiles.BackupOf(world.PathOf(progress))));
        Assert.False(File.Exists(SaveFiles.BackupOf(world.PathOf(cats))));
        Assert.Equal(1f, world.Json(SaveFiles.BackupOf(world.PathOf(coins)))["coins"]![0]!["_position"]!["y"]!.GetValue<float>());
    }

    // ---- moments that wait for the disk ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_and_going_to_the_background_return_with_the_files_on_the_disk(bool quit)
    {
        StartWithDisk();
        Assert.Equal(SaveManager.DefaultWriteWaitLimit, SaveManager.writeWaitLimit);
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
        disk.holdFile = settings;

        Runtime.Current.Quit();

        var error = Assert.Single(world.Errors);
        Assert.Contains("still being written", error);
        Assert.Contains("quit", error);
        disk.release.Set();
        SaveWorld.WaitForWrites();
        Assert.Equal(SaveManager.fileNames, disk.TakeWritten());
    }

    [Fact]
    public void A_reset_lets_the_queued_writes_finish_before_deleting_so_no_file_comes_back()
    {
        StartWithDisk();
        SaveManager.writeWaitLimit = SaveWorld.WriterPatience;
        disk.delay = TimeSpan.FromMilliseconds(20);
        world.refs.economy.tokens = 200;

        Assert.True(world.save.SaveEverything());
        world.save.ResetGame();
        SaveWorld.WaitForWrites();

        Assert.Equal(SaveManager.fileNames, disk.TakeWritten());
        Assert.Equal(["settingsData.json"], SaveManager.fileNames.Select(n => n.TrimStart('/')).Where(n => File.Exists(Path.Combine(world.dir, n))));
        Assert.Empty(world.Errors);
    }

    // ---- failures ----

    [Fact]
    public void A_file_failing_on_the_writer_is_logged_once_a_run_retried_though_unchanged_and_never_stops_the_rest()
    {
        StartWithDisk();
        Assert.True(world.Save());
        disk.TakeWritten();
        disk.failFile = progress;
        world.refs.economy.tokens = 1;
        MoveFirstCoin(1f);
        AddCat(2f);

        Assert.True(world.Save());
        Assert.True(SaveManager.writesFailing);
        Assert.Equal([coins, cats], disk.TakeWritten());
        // Nothing changed in the progress, but the disk does not have it: it is tried again at every save.
        AddCat(3f);
        Assert.True(world.Save());
        Assert.True(world.Save());
        Assert.Equal([cats], disk.TakeWritten());
        Assert.Equal(4, disk.attempts.Count(a => a == progress));
        Assert.Contains(progress, Assert.Single(world.Errors));
        Assert.Equal(0, world.Json(progress)["tokens"]!.GetValue<int>());

        disk.failFile = null;
        Assert.True(world.Save());
        Assert.Equal([progress], disk.TakeWritten());
        Assert.False(SaveManager.writesFailing);
        Assert.Equal(1, world.Json(progress)["tokens"]!.GetValue<int>());
        Assert.Contains(world.logs, l => l.level == LogLevel.Info && l.message.Contains("written again after 3 failed attempts"));

        // A new run of failures is reported again.
        disk.failFile = progress;
        world.refs.economy.tokens = 2;
        Assert.True(world.Save());
        Assert.Equal(2, world.Errors.Count(e => e.Contains(progress)));
        Assert.DoesNotContain(world.logs, l => l.message.StartsWith("Exception in"));
    }
}
