using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// One save is one generation: a save cut off after any of its renames loads as the whole save before it, never
/// as a mix of the two, and the game goes on saving from there. (The crash test does the same with real kills.)
/// </summary>
public sealed class SaveSetTests : IDisposable
{
    private readonly SaveWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>The disk of a process killed after <see cref="renames"/> renames: nothing after them happens, nothing is undone.</summary>
    private sealed class KilledDisk(int renames) : SaveDisk
    {
        private int done;

        public override bool SwapIn(string path)
        {
            if (done == renames) throw new OperationCanceledException("killed");
            done++;
            return base.SwapIn(path);
        }

        public override void SwapBack(string path, bool hadPrevious) { }

        public override void DeleteTemporary(string path) { }
    }

    // A save renames its six files, then its record: after 7 renames it is complete.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_save_cut_off_after_any_rename_loads_as_one_whole_save(int renames)
    {
        world.Start();
        Markers.Put(world, 1);
        Assert.True(world.Save());
        Markers.Put(world, 2);
        SaveManager.writer = new SaveWriter(new KilledDisk(renames));
        world.Save();
        SaveManager.writer = new SaveWriter();
        world.logs.Clear();

        world.Start();

        int loaded = renames == 7 ? 2 : 1;
        foreach (var file in SaveManager.fileNames) Assert.Equal(Markers.Expected(file, loaded), Markers.Seen(world, file));
        // Nothing was damaged: no notice, nothing kept aside, no error.
        Assert.False(world.save.restoredFromBackup);
        Assert.Equal(0, world.Count("Save Restored From Backup Notice Active:True"));
        Assert.Empty(world.notices);
        Assert.Empty(world.Errors);
        Assert.Empty(Directory.GetFiles(world.dir, "*" + SaveFiles.CorruptMarker + "*"));

        // From the save it loaded the game saves on, and a start after that loads the new save whole.
        Markers.Put(world, 3);
        Assert.True(world.Save());
        world.Start();
        foreach (var file in SaveManager.fileNames) Assert.Equal(Markers.Expected(file, 3), Markers.Seen(world, file));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_cut_off_save_is_put_right_before_the_next_save_so_a_second_cut_still_finds_a_whole_save()
    {
        world.Start();
        Markers.Put(world, 1);
        Assert.True(world.Save());
        Markers.Put(world, 2);
        SaveManager.writer = new SaveWriter(new KilledDisk(3));
        world.Save();
        SaveManager.writer = new SaveWriter();

        // The start takes save 1 and puts it back under every name; the next save is cut off too.
        world.Start();
        Markers.Put(world, 4);
        SaveManager.writer = new SaveWriter(new KilledDisk(2));
        world.Save();
        SaveManager.writer = new SaveWriter();

        world.Start();
        foreach (var file in SaveManager.fileNames) Assert.Equal(Markers.Expected(file, 1), Markers.Seen(world, file));
    }

    [Fact]
    public void Saves_from_before_the_records_load_and_get_one_at_the_start()
    {
        world.Start();
        Markers.Put(world, 2);
        Assert.True(world.Save());
        SaveFiles.Delete(world.PathOf(SaveSet.FileName), out _);

        world.Start();
        SaveWorld.WaitForWrites();

        foreach (var file in SaveManager.fileNames) Assert.Equal(Markers.Expected(file, 2), Markers.Seen(world, file));
        var set = SaveSet.ReadAt(world.PathOf(SaveSet.FileName), out var problem);
        Assert.True(set is not null, problem);
        Assert.Equal(SaveManager.fileNames.ToDictionary(n => n, n => SaveSet.Hash(File.ReadAllBytes(world.PathOf(n)))), set.files);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"generation":-4,"files":{}}""")]
    [InlineData("""{"generation":3,"files":{"/userScore.json":"short"}}""")]
    [InlineData("""{"generation":"1","files":{}}""")]
    [InlineData("""{"generation":null,"files":{}}""")]
    [InlineData("""{"generation":[1],"files":{}}""")]
    [InlineData("""{"generation":"abc","files":{}}""")]
    [InlineData("""{"generation":{"n":1},"files":{}}""")]
    [InlineData("""{"generation":1.5,"files":{}}""")]
    [InlineData("""{"generation":1e300,"files":{}}""")]
    [InlineData("""{"generation":true,"files":[]}""")]
    [InlineData("""{"generation":2,"files":{"/userScore.json":7}}""")]
    [InlineData("""{"generation":2,"files":"none"}""")]
    [InlineData("""[1,2,3]""")]
    [InlineData("""null""")]
    public void A_damaged_record_loads_the_files_under_their_names_and_is_written_anew(string record)
    {
        world.Start();
        Markers.Put(world, 2);
        Assert.True(world.Save());
        File.WriteAllText(world.PathOf(SaveSet.FileName), record);

        world.Start();
        SaveWorld.WaitForWrites();

        foreach (var file in SaveManager.fileNames) Assert.Equal(Markers.Expected(file, 2), Markers.Seen(world, file));
        Assert.NotNull(SaveSet.ReadAt(world.PathOf(SaveSet.FileName), out _));
        Assert.Contains(world.logs, l => l.level == LogLevel.Warning && l.message.Contains("record of the last save"));
        Assert.Empty(world.Errors);
        Assert.DoesNotContain(world.logs, l => l.message.StartsWith("Exception in"));
        Assert.Equal(0, world.Count("No Saved Data"));

        // Saved and started twice more: the save is the player's all along, never a new game's over it.
        Assert.True(world.Save());
        world.Start();
        Assert.True(world.Save());
        world.Start();
        foreach (var file in SaveManager.fileNames) Assert.Equal(Markers.Expected(file, 2), Markers.Seen(world, file));
    }

    [Theory]
    [InlineData("""{"generation":"1","files":{}}""")]
    [InlineData("""{"generation":[1],"files":{}}""")]
    [InlineData("not json")]
    public void A_damaged_record_of_the_save_before_is_no_reason_to_fail_either(string record)
    {
        world.Start();
        Markers.Put(world, 1);
        Assert.True(world.Save());
        Markers.Put(world, 2);
        Assert.True(world.Save());
        File.WriteAllText(SaveFiles.BackupOf(world.PathOf(SaveSet.FileName)), record);

        world.Start();

        foreach (var file in SaveManager.fileNames) Assert.Equal(Markers.Expected(file, 2), Markers.Seen(world, file));
        Assert.DoesNotContain(world.logs, l => l.message.StartsWith("Exception in"));
        Assert.Empty(world.Errors);
    }
}
