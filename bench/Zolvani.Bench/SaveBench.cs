using System.Diagnostics;
using System.Numerics;
using Zolvani.Engine;
using Quillo.Rembry;
using Zolvani.Game.Boosters;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.TrustedTime;
using Zolvani.Game.Cats;

namespace Zolvani.Bench;

/// <summary>
/// The save with 500 coins on the table and the start-up load of that state (target under 20 ms), in the
/// real game scene on a temporary data folder. A save costs the main thread the collecting, encoding and
/// hand-over (target under 5 ms); the background writer then puts the files on the disk, each flushed and
/// swapped in, and the second row of each case is the time from the start of the save until that is done.
/// A typical autosave finds the coins and the progress changed; the worst case changes all six files.
/// </summary>
public static class SaveBench
{
    private const int Coins = 500;
    private const int Saves = 200;
    private const int Loads = 20;

    private sealed class BenchCat : Collectible, IStarLevelled
    {
        public int starLevel => 3;
    }

    private sealed class BenchBooster : IBoosterProgress
    {
        public int Level { get; set; }
        public int attempts { get; set; }
        public bool maxLevelReached { get; set; }
    }

    /// <summary>Stands in for the boosters, cats and game cards, so all six files have an owner that changes them.</summary>
    private sealed class BenchKeeper : Component, ICatGenerator, ISaveSectionOwner
    {
        public readonly BenchBooster booster = new();
        public GameObject cardTemplate = null!;
        public Transform catsWorld = null!;
        public Transform cardsWorld = null!;

        public IEnumerable<SaveSection> saveSections =>
            [BoostersSave.Levels(this, [booster]), new CatsOnTableSave(this, catsWorld), new GameCardsOnTableSave(this, cardTemplate, cardsWorld)];

        public Collectible? GenerateVehicle(int starLevel, ResourceSources source, bool forUI, Vector3 position, Transform? parent)
        {
            var go = parent is null ? new GameObject("Cat") : new GameObject("Cat", parent);
            go.transform.position = position;
            return go.AddComponent<BenchCat>();
        }
    }

    public static void Run(BenchTable table)
    {
        table.Columns("case", "mean ms", "p95 ms", "max ms", "bytes/op", "target ms");
        var dir = Directory.CreateTempSubdirectory("zolvani-save-bench").FullName;
        var previousLevel = EngineLog.MinimumLevel;
        EngineLog.MinimumLevel = LogLevel.Error;
        try
        {
            BenchKeeper keeper = null!;
            var refs = Start(dir, r =>
            {
                keeper = r.managers.AddComponent<BenchKeeper>();
                keeper.cardTemplate = GameObject.CreateTemplate("Game Card");
                (keeper.catsWorld, keeper.cardsWorld) = (r.catsWorld, r.gameCardsWorld);
            });
            Time.timeScale = 0f; // the coins stay where they are put; the bench moves them itself
            foreach (var child in refs.coinsWorld.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
            for (int i = 0; i < Coins; i++)
            {
                var kind = (CoinSubType)(i % 10);
                var pos = new Vector3(-3.3f + (i % 7) * 0.95f, 0.07f + (i / 77) * 0.13f, 0.8f + (i / 7 % 11) * 0.9f);
                refs.spawner.CreateCoin(kind, ResourceSources.UserClick, pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f), refs.coinsWorld);
            }
            var cat = new GameObject("Cat", refs.catsWorld).AddComponent<BenchCat>();
            var card = new GameObject("Game Card", refs.gameCardsWorld);
            var booster = keeper.booster;
            var coin = refs.coinsWorld.GetChild(0);

            int step = 0;
            void Typical()
            {
                step++;
                refs.economy.tokens = step;
                coin.position = new Vector3(0f, 0.07f + step * 1e-4f, 5f);
            }
            void AllFiles()
            {
                Typical();
                Vibration.vibrationOff = step % 2 != 0;
                booster.attempts = step;
                cat.transform.localPosition = new Vector3(step * 1e-3f, 0.3f, 6f);
                card.transform.localPosition = new Vector3(-step * 1e-3f, 0.3f, 7f);
            }

            Measure(table, $"save, {Coins} coins, coins and progress changed", Typical, refs.save);
            Measure(table, $"save, {Coins} coins, all six files changed", AllFiles, refs.save);
            Measure(table, $"save, {Coins} coins, nothing changed (collecting and encoding only)", () => { }, refs.save);
            DiskBaseline(table, dir, 64 * 1024);
            DiskBaseline(table, dir, 1024);
            Vibration.vibrationOff = false;
            Runtime.Current.Quit();

            long coinsFile = new FileInfo(DataFolder.File(SaveManager.coinsFileName)).Length;
            var loads = new double[Loads];
            for (int i = -3; i < Loads; i++)
            {
                var loaded = Start(dir);
                if (loaded.coinsWorld.childCount != Coins) throw new InvalidOperationException($"loaded {loaded.coinsWorld.childCount} coins, saved {Coins}");
                if (i >= 0) loads[i] = loaded.save.loadDuration.TotalMilliseconds;
                Runtime.Current.Quit();
            }
            Array.Sort(loads);
            table.Row($"start-up load, {Coins} coins ({coinsFile / 1024} KiB coins file)", loads.Average(), loads[(int)(Loads * 0.95)], loads[^1], "-", 20);
        }
        finally
        {
            Vibration.vibrationOff = false;
            EngineLog.MinimumLevel = previousLevel;
            Runtime.Reset();
            DataFolder.Override(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static GameScene.Refs Start(string dir, Action<GameScene.Refs>? beforeLoad = null)
    {
        var refs = GameApp.Start(new GameOptions { dataDir = dir, seed = 3, multithreadedPhysics = false, analyticsFiles = false, offline = true });
        TimeFetcher.Instance!.dontCheckAutoTime = true;
        beforeLoad?.Invoke(refs);
        Runtime.Current.Frame(1f / 60f);
        return refs;
    }

    /// <summary>What the disk alone costs per file: write, flush to the disk, rename over the previous file.</summary>
    private static void DiskBaseline(BenchTable table, string dir, int size)
    {
        var bytes = new byte[size];
        string path = Path.Combine(dir, "disk-baseline"), temp = path + ".tmp";
        var samples = new double[Saves];
        for (int i = -20; i < Saves; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            if (i >= 0) samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        File.Delete(path);
        Array.Sort(samples);
        table.Row($"disk alone: one {size / 1024} KiB file written, flushed, renamed", samples.Average(), samples[(int)(Saves * 0.95)], samples[^1], "-", "-");
    }

    private static readonly TimeSpan WriterPatience = TimeSpan.FromSeconds(10);

    /// <summary>Each save starts with the writer idle, as an autosave 30 s after the last one does.</summary>
    private static void Measure(BenchTable table, string name, Action change, SaveManager save)
    {
        // Long enough for the tiered compiler to finish with the save path and the writer.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
        {
            change();
            if (!save.SaveEverything()) throw new InvalidOperationException("a save was refused");
            AwaitWriter();
        }
        var mainThread = new double[Saves];
        var onDisk = new double[Saves];
        long bytes = 0;
        for (int i = 0; i < Saves; i++)
        {
            change();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            save.SaveEverything();
            mainThread[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            AwaitWriter();
            onDisk[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(mainThread);
        Array.Sort(onDisk);
        table.Row(name + ": main thread", mainThread.Average(), mainThread[(int)(Saves * 0.95)], mainThread[^1], bytes / (double)Saves, 5);
        table.Row(name + ": until on the disk", onDisk.Average(), onDisk[(int)(Saves * 0.95)], onDisk[^1], "-", "-");
    }

    private static void AwaitWriter()
    {
        if (!SaveManager.WaitForWrites(WriterPatience)) throw new InvalidOperationException("the save writer did not finish");
        if (SaveManager.writesFailing) throw new InvalidOperationException("a save file could not be written");
    }
}
