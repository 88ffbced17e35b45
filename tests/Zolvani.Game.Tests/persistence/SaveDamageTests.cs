using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// Damaged, foreign and partial save files: the load never fails, "Everything Loaded" comes once, every
/// file that can be read is restored, a damaged file falls back to its backup, and one that cannot be
/// recovered is kept aside rather than overwritten.
/// </summary>
public sealed class SaveDamageTests : IDisposable
{
    private readonly SaveWorld world = new();

    public SaveDamageTests()
    {
        // Values the load must replace (restored) or reset (fallback), so both show.
        world.beforeLoad = (_, f) =>
        {
            // The flag is static, so a value set by Markers.Put would otherwise survive into the
            // next load. If the settings file is unusable it stays false, which
            // Markers.Expected(file, 0) reports as "vibration on True".
            Vibration.vibrationOff = false;
            // Level 5 matches no variant used here, so a load that left the boosters alone would
            // show "booster level 5" instead of 0, 1 or 2.
            f!.boosters[2].Level = 5;
        };
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each entry gets the world (for its key and IV), the file's encrypted bytes and its decrypted
    /// text, and returns the bytes to put on disk. The kinds fail at different stages: the first
    /// four spoil the encrypted data or its key, while the last two decrypt properly and fail only
    /// when the JSON is parsed or its values are converted. The wrong-shape text serves several
    /// files at once, with coins as a number where the coins file holds a list, and tokens as text
    /// where the progress file holds a number.
    /// </summary>
    private static readonly Dictionary<string, Func<SaveWorld, byte[], string, byte[]>> damage = new()
    {
        ["empty"] = (_, _, _) => [],
        ["truncated"] = (_, bytes, _) => bytes[..^5],
        ["random bytes"] = (_, bytes, _) =>
        {
            var junk = new byte[bytes.Length];
            // The fixed seed gives the same junk for the same length on each run, so a failure can
            // be repeated.
            new Random(7).NextBytes(junk);
            return junk;
        },
        ["written with another key"] = (w, _, plain) => Encryption.EncryptStringToBytes_Aes(plain, "another-key-16ch"u8.ToArray(), w.IVBytes),
        ["valid cipher, cut JSON"] = (w, _, plain) => Encryption.EncryptStringToBytes_Aes(plain[..(plain.Length / 2)], w.KeyBytes, w.IVBytes),
        ["valid cipher, wrong shape"] = (w, _, _) => Encryption.EncryptStringToBytes_Aes("""{"coins":7,"tokens":"many","arrayOfCats":{},"soundOn":"yes","piggyBankLevel":[1],"arrayOfTransform":"none"}""", w.KeyBytes, w.IVBytes),
    };

    public static TheoryData<string, string> DamagedFiles()
    {
        // Pairs each kind of damage with each save file. A name added to SaveManager.fileNames
        // joins in by itself, but Markers needs its own case for it, since its last arm treats any
        // other name as the cards file.
        var data = new TheoryData<string, string>();
        foreach (var kind in damage.Keys)
            foreach (var file in SaveManager.fileNames) data.Add(kind, file);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_without_backup_is_kept_aside_and_the_rest_still_loads(string kind, string file)
    {
        world.Start();
        Markers.Put(world, 2);
        Assert.True(world.Save());
        string path = world.PathOf(file);
        var damaged = damage[kind](world, File.ReadAllBytes(path), world.Plain(file));
        File.WriteAllBytes(path, damaged);
        // As an older build left it: a file written once had no backup.
        File.Delete(SaveFiles.BackupOf(path));

        world.Start();

        Assert.Equal(1, world.Count("Everything Loaded"));
        Assert.DoesNotContain(world.logs, l => l.message.StartsWith("Exception in"));
        foreach (var other in SaveManager.fileNames)
            Assert.Equal(Markers.Expected(other, other == file ? 0 : 2), Markers.Seen(world, other));
        Assert.Equal(file == SaveManager.userScoreFileName ? 1 : 0, world.Count("No Saved Data"));
        Assert.Contains(world.Errors, e => e.Contains(file) && e.Contains("no usable backup"));
        Assert.Equal(0, world.Count("Save Restored From Backup Notice Active:True"));

        // Kept aside byte for byte, out of the way of the next save, which writes a good file again.
        var aside = Assert.Single(Directory.GetFiles(world.dir, Path.GetFileName(path) + SaveFiles.CorruptMarker + "*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.False(File.Exists(path));
        Assert.True(world.Save());
        Assert.NotNull(world.Json(file));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// Every file has a backup from its first write on, also one that never changes again (the settings, an empty
    /// table's cards): damage to it brings back the same save, and the player hears of it once.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_written_once_has_a_backup_that_undoes_any_damage(string kind, string file)
    {
        world.Start();
        Markers.Put(world, 2);
        Assert.True(world.Save());
        Assert.True(world.Save());
        string path = world.PathOf(file);
        var good = File.ReadAllBytes(path);
        File.WriteAllBytes(path, damage[kind](world, good, world.Plain(file)));

        world.Start();

        foreach (var other in SaveManager.fileNames) Assert.Equal(Markers.Expected(other, 2), Markers.Seen(world, other));
        Assert.Equal(0, world.Count("No Saved Data"));
        Assert.Equal(1, world.Count("Save Restored From Backup Notice Active:True"));
        Assert.Empty(world.Errors);
        // The good version is back under the name, with its backup, before anything else is written.
        SaveWorld.WaitForWrites();
        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.Equal(good, File.ReadAllBytes(SaveFiles.BackupOf(path)));
    }

    /// <summary>An owner whose section fails on whatever it is given, as a bug or damage no check foresaw would.</summary>
    private sealed class FailingOwner : Component, ISaveSectionOwner
    {
        public Exception failure = new OverflowException("beyond anything the checks expect");

        IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new FailingSection(this)];

        private sealed class FailingSection(FailingOwner failing) : SaveSection<SerializableUserScore>(failing)
        {
            public override IReadOnlyList<string> fields => [];

            public override void Write(SerializableUserScore record) { }

            public override void Read(SerializableUserScore record) => throw failing.failure;
        }
    }

    public static TheoryData<string> Failures => new() { "overflow", "format", "null", "out of memory for a list" };

    /// <summary>
    /// An owner failing to take its values, with any kind of exception, costs that owner's part at most: the rest
    /// loads, the file as it was is kept aside before any save writes over it, and the player is told.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void An_owner_failing_on_its_values_keeps_a_copy_of_the_file_and_the_rest_loads(string how)
    {
        world.Start();
        Markers.Put(world, 2);
        Assert.True(world.Save());
        string path = world.PathOf(SaveManager.userScoreFileName);
        var saved = File.ReadAllBytes(path);
        var before = world.beforeLoad;
        world.beforeLoad = (r, f) =>
        {
            before!(r, f);
            new GameObject("Failing owner").AddComponent<FailingOwner>().failure = how switch
            {
                "overflow" => new OverflowException("too big"),
                "format" => new FormatException("not a number"),
                "null" => new NullReferenceException(),
                _ => new InsufficientExecutionStackException(),
            };
        };

        world.Start();

        foreach (var file in SaveManager.fileNames) Assert.Equal(Markers.Expected(file, 2), Markers.Seen(world, file));
        Assert.Equal(0, world.Count("No Saved Data"));
        Assert.Equal(1, world.Count("Everything Loaded"));
        Assert.Equal([SaveProblems.SetAsideText(progress: false)], world.notices);
        var copy = Assert.Single(Directory.GetFiles(world.dir, "userScore.json" + SaveFiles.CorruptMarker + "*"));
        Assert.Equal(saved, File.ReadAllBytes(copy));

        Assert.True(world.Save());
        Assert.Equal(saved, File.ReadAllBytes(copy));
    }

    /// <summary>An owner whose section cannot even say which fields it owns: the load as a whole fails before it reads a file.</summary>
    private sealed class BrokenOwner : Component, ISaveSectionOwner
    {
        IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new BrokenSection(this)];

        private sealed class BrokenSection(BrokenOwner broken) : SaveSection<SerializableUserScore>(broken)
        {
            public override IReadOnlyList<string> fields => throw new InvalidProgramException("no fields");

            public override void Write(SerializableUserScore record) { }

            public override void Read(SerializableUserScore record) { }
        }
    }

    [Fact]
    public void A_load_that_fails_as_a_whole_keeps_every_file_aside_before_a_new_game_is_saved()
    {
        world.Start();
        Markers.Put(world, 2);
        Assert.True(world.Save());
        var saved = SaveManager.fileNames.ToDictionary(n => n, n => File.ReadAllBytes(world.PathOf(n)));
        var before = world.beforeLoad;
        world.beforeLoad = (r, f) =>
        {
            before!(r, f);
            new GameObject("Broken owner").AddComponent<BrokenOwner>();
        };

        world.Start();
        world.beforeLoad = before;
        Assert.Equal([SaveProblems.SetAsideText(progress: true)], world.notices);
        Assert.True(world.Save());

        // Whatever the saves after it wrote, every file of the player's game is still there as it was.
        foreach (var (name, bytes) in saved)
            Assert.Contains(Directory.GetFiles(world.dir, Path.GetFileName(world.PathOf(name)) + SaveFiles.CorruptMarker + "*"), a => File.ReadAllBytes(a).AsSpan().SequenceEqual(bytes));
    }

    public static TheoryData<string, bool> FilesWithAndWithoutRecord()
    {
        // The flag is withRecord: true keeps the SaveSet file next to the saves, false deletes it
        // before the load.
        var data = new TheoryData<string, bool>();
        foreach (var file in SaveManager.fileNames)
        {
            data.Add(file, true);
            data.Add(file, false);
        }
        return data;
    }

    /// <summary>
    /// With the record of the last save, a damaged file brings back the whole save before it (the backups), so no
    /// two saves are mixed; saves from before the records fall back file by file.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesWithAndWithoutRecord))]
    public void A_damaged_file_is_replaced_by_its_backup_and_the_player_is_told_once(string file, bool withRecord)
    {
        world.Start();
        Markers.Put(world, 1);
        // This save becomes the backup when the second one is written, so the backups hold variant
        // 1 and the files themselves variant 2.
        Assert.True(world.Save());
        Markers.Put(world, 2);
        Assert.True(world.Save());
        string path = world.PathOf(file);
        // Read before the load, so that the last assertion can show that neither the load nor the
        // following save touched the backup.
        var backup = File.ReadAllBytes(SaveFiles.BackupOf(path));
        // The empty string stands in for the plain text, which the "random bytes" entry ignores.
        File.WriteAllBytes(path, damage["random bytes"](world, File.ReadAllBytes(path), ""));
        if (!withRecord) SaveFiles.Delete(world.PathOf(SaveSet.FileName), out _);

        world.Start();

        // With the coins file damaged and the record present, each file shows variant 1, such as
        // "1 coins" and "tokens 100". Without the record only the coins come from the backup, so
        // "1 coins" appears beside "tokens 200".
        foreach (var other in SaveManager.fileNames)
            Assert.Equal(Markers.Expected(other, other == file || withRecord ? 1 : 2), Markers.Seen(world, other));
        Assert.True(world.save.restoredFromBackup);
        Assert.Equal(1, world.Count("Save Restored From Backup Notice Active:True"));
        Assert.Equal(1, world.Count("Everything Loaded"));
        // A load rescued by a backup is not logged as an error, although the damaged file is still
        // set aside.
        Assert.Empty(world.Errors);
        Assert.Single(Directory.GetFiles(world.dir, Path.GetFileName(path) + SaveFiles.CorruptMarker + "*"));

        // The next save writes a new file and leaves the good backup as it was.
        Assert.True(world.Save());
        // If the save had turned the damaged content into the new backup, the one good older copy
        // would be gone.
        Assert.Equal(backup, File.ReadAllBytes(SaveFiles.BackupOf(path)));
    }

    public static TheoryData<string> FileNames() => new(SaveManager.fileNames);

    [Fact]
    public void A_missing_file_with_a_backup_loads_the_backup()
    {
        world.Start();
        Markers.Put(world, 1);
        world.Save();
        Markers.Put(world, 2);
        world.Save();
        // Deleted rather than damaged: the load has to look for a backup when the file is absent
        // too, and not take absence for a new game.
        File.Delete(world.PathOf(SaveManager.userScoreFileName));

        world.Start();

        // 100 tokens is variant 1, the first save; the deleted file held 200.
        Assert.Equal("tokens 100", Markers.Seen(world, SaveManager.userScoreFileName));
        Assert.Equal(0, world.Count("No Saved Data"));
        Assert.Equal(1, world.Count("Save Restored From Backup Notice Active:True"));
    }

    [Fact]
    public void When_file_and_backup_are_both_damaged_both_are_kept_aside_and_a_new_game_starts()
    {
        world.Start();
        Markers.Put(world, 1);
        world.Save();
        Markers.Put(world, 2);
        world.Save();
        string path = world.PathOf(SaveManager.userScoreFileName);
        // Two different faults, three stray bytes in the file and nothing at all in the backup, so
        // neither can be used.
        File.WriteAllBytes(path, [1, 2, 3]);
        File.WriteAllBytes(SaveFiles.BackupOf(path), []);

        world.Start();

        Assert.Equal(1, world.Count("No Saved Data"));
        Assert.Equal("tokens 0", Markers.Seen(world, SaveManager.userScoreFileName));
        // The wildcard after "userScore.json" lets the pattern match the copy made from the backup
        // as well as the one made from the file, hence two.
        Assert.Equal(2, Directory.GetFiles(world.dir, "userScore.json*" + SaveFiles.CorruptMarker + "*").Length);
        Assert.False(File.Exists(path) || File.Exists(SaveFiles.BackupOf(path)));
        Assert.Equal(0, world.Count("Save Restored From Backup Notice Active:True"));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_keys_keep_the_records_initial_values()
    {
        world.Start();
        // The lock's type 8 must come back as TutorialEvent.OfferWallUnlocked, and money 12 as
        // 1200 hundredths. The unknown keys sit at the top level, inside catInventory and inside a
        // lock, so skipping them is checked at each depth.
        world.WritePlain(SaveManager.userScoreFileName,
            """{"tokens":12,"someFutureThing":{"a":[1,2.5,"x"]},"availableTokens":5,"money":12,"catInventory":{"currentLuckyCats":3,"shinyCats":9},"locks":[{"type":8,"lockBroken":true,"colour":"red"}]}""");
        world.WritePlain(SaveManager.coinsFileName,
            """{"coins":[{"_position":{"x":1.5,"y":0.07,"z":2,"extra":1},"coinType":3},{"coinSource":4,"future":true}],"version":2}""");
        // The second key has to be written exactly as it stands. Any other spelling would count as
        // an unknown key and leave the attempts at 0.
        world.WritePlain(SaveManager.boosterFileName, """{"bigShakeLevel":3,"bigShakeAttemps":2}""");
        world.WritePlain(SaveManager.settingsFileName, """{"vibrationOn":true}""");
        var resetBoosters = world.beforeLoad;
        world.beforeLoad = (r, f) =>
        {
            // The constructor's hook is called first because this assignment replaces it; without
            // the call the boosters and vibration would no longer start from values the load has
            // to change.
            resetBoosters!(r, f);
            r.economy.highestAmountMoney = 50f;
        };

        world.Start();

        var r = world.refs;
        var f = world.features!;
        Assert.Equal(12, r.economy.tokens);
        Assert.Equal(5, r.supply.availableTokens);
        Assert.Equal(1200, r.economy.moneyInHundredths);
        Assert.Equal(5000, r.economy.highestAmountMoneyInHundredths); // not in the file: the ledger's own value stays
        Assert.Equal(1, r.supply.addCoinTime); // 0 from the record would regenerate a token every frame
        Assert.Equal(3, r.economy.catInventory.currentLuckyCats);
        // Defaults also hold inside a nested object: the file's catInventory has no such key, so
        // the initial 5 remains while currentLuckyCats is read as 3.
        Assert.Equal(5, r.economy.catInventory.maxThreeStarCats);
        var wallLock = f.locks.Single(l => l.lockBreakEvent == TutorialEvent.OfferWallUnlocked);
        Assert.True(wallLock.lockBroken);
        // No record for the other locks: they were removed in an earlier run.
        Assert.All(f.locks.Where(l => l != wallLock), l => Assert.Equal([SaveManager.removedLockDelay], l.obliterated));
        Assert.Equal(0, world.Count("No Saved Data"));

        var coins = r.coinsWorld.Children.Select(t => (t.GetComponent<Coin>()!.subType, t.GetComponent<Coin>()!.coinSource, t.position, t.rotation)).ToList();
        // The first coin lacks a source and a rotation, the second a position and a type. Each gap
        // gets the record's initial value: FirstTimeOpeningApp, identity, the zero vector and
        // Token1.
        Assert.Equal([(CoinSubType.Token100, ResourceSources.FirstTimeOpeningApp, new Vector3(1.5f, 0.07f, 2f), Quaternion.Identity), (CoinSubType.Token1, ResourceSources.UserClick, Vector3.Zero, Quaternion.Identity)], coins);

        // Level 3 replaces the 5 set before the load.
        Assert.Equal((3, 2), (f.boosters[2].Level, f.boosters[2].attempts));
        Assert.Equal((0, 0), (f.boosters[0].Level, f.boosters[0].attempts));
        Assert.True(f.simple.audioOff); // sound switch missing: off, as the record's initial value says
        Assert.Equal(1, world.Count("Sound Button Off"));
        Assert.Equal(0, world.Count("Vibration Button Off"));
        Assert.Empty(world.Errors);
        Assert.Empty(Directory.GetFiles(world.dir, "*" + SaveFiles.CorruptMarker + "*"));
    }

    [Fact]
    public void Nulls_and_unusable_coins_in_a_readable_file_are_skipped()
    {
        world.Start();
        world.WritePlain(SaveManager.userScoreFileName,
            """{"tokens":4,"catInventory":null,"locks":null,"todaysMissionsDesc":null,"alreadyPickedMissions":[null,"Earn $20"],"missionsProgress":[null],"lastDateTimeGameClosed":null,"completionMissionsProgress":null}""");
        // Four of the five coins are dropped: a null entry, an x of "NaN", the unknown type 99 and
        // a null position. The last is kept, its all-zero rotation turned into identity. A
        // position that is null differs from one that is missing, which the test above places at
        // the origin.
        world.WritePlain(SaveManager.coinsFileName,
            """{"coins":[null,{"_position":{"x":"NaN","y":0,"z":1},"coinType":0},{"_position":{"x":1,"y":0.07,"z":2},"coinType":99},{"_position":null,"coinType":1},{"_position":{"x":-1,"y":0.07,"z":3},"_rotation":{"x":0,"y":0,"z":0,"w":0},"coinType":2}]}""");
        // The position list has one number; the missing y and z become 0, giving (1, 0, 0). The
        // null cat is skipped.
        world.WritePlain(SaveManager.catsFileName, """{"arrayOfCats":[null,{"catStarLevel":2,"_position":[1],"_rotation":[]}]}""");

        world.Start();

        var r = world.refs;
        Assert.Equal(4, r.economy.tokens);
        Assert.NotNull(r.economy.catInventory);
        Assert.Equal(["Earn $20"], world.features!.missions.picked.Select(m => m.description));
        var coin = Assert.Single(r.coinsWorld.Children);
        Assert.Equal((CoinSubType.Token25, new Vector3(-1f, 0.07f, 3f), Quaternion.Identity), (coin.GetComponent<Coin>()!.subType, coin.position, coin.rotation));
        var cat = Assert.Single(r.catsWorld.Children);
        Assert.Equal(new Vector3(1f, 0f, 0f), cat.position);
        // Skipped coins give one warning with the count, not an error, and the file is still used.
        Assert.Contains(world.logs, l => l.level == LogLevel.Warning && l.message.Contains("4 of 5 saved coins"));
        Assert.DoesNotContain(world.logs, l => l.message.StartsWith("Exception in"));
        Assert.Equal(1, world.Count("Everything Loaded"));
        // What was left after skipping must be complete enough to be saved again.
        Assert.True(world.Save());
    }
}

/// <summary>A recognisable value per save file, in variants 1, 2, ...; variant 0 is what a file's absence leaves.</summary>
internal static class Markers
{
    /// <summary>
    /// Needs a started world, as features is null-forgiven here. It clears coins, cats and cards
    /// before adding v of each, so calling it again replaces the earlier variant instead of adding
    /// to it.
    /// </summary>
    public static void Put(SaveWorld w, int v)
    {
        var r = w.refs;
        var f = w.features!;
        // Sound and vibration run in opposite directions: variant 1 is sound off and vibration on,
        // variant 2 sound on and vibration off. Both on is left for variant 0, so the three
        // differ. Only odd and even count here, so variants 1 and 3 would look alike.
        f.simple.audioOff = v % 2 == 1;
        Vibration.vibrationOff = v % 2 != 1;
        // ToArray takes a copy first, because destroying a child changes the list being walked.
        foreach (var child in r.coinsWorld.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
        for (int i = 0; i < v; i++) r.spawner.CreateCoin(CoinSubType.Token500, ResourceSources.Test, new Vector3(i, 0.07f, 5f), Quaternion.Identity, r.coinsWorld);
        f.boosters[2].Level = v;
        r.economy.tokens = 100 * v;
        foreach (var child in r.catsWorld.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
        for (int i = 0; i < v; i++) f.AddCat(r, i + 1, ResourceSources.SlotReward, new Vector3(i, 0.3f, 6f), Quaternion.Identity);
        foreach (var child in r.gameCardsWorld.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
        for (int i = 0; i < v; i++) f.AddCard(r, new Vector3(-i, 0.3f, 7f), Quaternion.Identity);
    }

    /// <summary>
    /// Describes the running game, not the file, in the same wording as Expected. Change the text
    /// in both or the comparisons fail.
    /// </summary>
    public static string Seen(SaveWorld w, string file)
    {
        var r = w.refs;
        return file switch
        {
            SaveManager.settingsFileName => $"sound off {w.features!.simple.audioOff}, vibration on {!Vibration.vibrationOff}",
            SaveManager.coinsFileName => $"{r.coinsWorld.childCount} coins",
            SaveManager.boosterFileName => $"booster level {w.features!.boosters[2].Level}",
            SaveManager.userScoreFileName => $"tokens {r.economy.tokens}",
            SaveManager.catsFileName => $"{r.catsWorld.childCount} cats",
            _ => $"{r.gameCardsWorld.childCount} cards",
        };
    }

    /// <summary>Variant 0: the file could not be used (the scene's coins are still cleared, the boosters reset).</summary>
    public static string Expected(string file, int v) => file switch
    {
        SaveManager.settingsFileName => v == 0 ? "sound off False, vibration on True" : $"sound off {v % 2 == 1}, vibration on {v % 2 == 1}",
        SaveManager.coinsFileName => $"{v} coins",
        SaveManager.boosterFileName => $"booster level {v}",
        SaveManager.userScoreFileName => $"tokens {100 * v}",
        SaveManager.catsFileName => $"{v} cats",
        _ => $"{v} cards",
    };
}
