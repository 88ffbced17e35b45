using System.Diagnostics;
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;

namespace Zolvani.Bench;

/// <summary>
/// The big shake on a full table: 500 coins, one physics thread, the headless game frame from the big coin's drop
/// until the heap has come down again (every coin kicked at once is the heaviest moment the boosters make).
/// </summary>
public static class BoosterBench
{
    public static void Run(BenchTable table)
    {
        table.Columns("scene", "physics threads", "mean ms/frame", "p95 ms", "max ms", "shakes");
        var dir = Directory.CreateTempSubdirectory("zolvani-bench").FullName;
        EngineLog.MinimumLevel = LogLevel.Error;
        var refs = GameApp.Start(new GameOptions { dataDir = dir, seed = 5, multithreadedPhysics = false, analyticsFiles = false, offline = true });
        var rt = Runtime.Current;
        while (refs.coinsWorld.childCount < 500)
        {
            refs.spawner.CreateCoin(CoinSubType.Token1, ResourceSources.Test, CoinSpawner.randomX);
            rt.Frames(2);
        }
        rt.Frames(300);
        int shakes = 0;
        BoostersEvents.ShakeCoins.Listen(_ => shakes++);
        var samples = new List<double>();
        var shake = refs.boosters.Get<BigShakeBooster>();
        shake.data.Level = shake.data.lastLevel; // the strongest shake
        for (int round = 0; round < 5; round++)
        {
            // Top the table up to 500 again: the last shake sent coins over the edges.
            while (refs.coinsWorld.childCount < 500)
            {
                refs.spawner.CreateCoin(CoinSubType.Token1, ResourceSources.Test, CoinSpawner.randomX);
                rt.Frames(2);
            }
            rt.Frames(240);
            shake.ExecuteBooster();
            // The drop (under a second), the shake and the heap settling.
            for (int i = 0; i < 240; i++)
            {
                long t = Stopwatch.GetTimestamp();
                rt.Frame(1f / 60f);
                samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        samples.Sort();
        table.Row($"big shake, {refs.coinsWorld.childCount} coins", "1", samples.Average(), samples[(int)(samples.Count * 0.95)], samples[^1], shakes);
        rt.Quit();
        DataFolder.Override(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
