using System.Diagnostics;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;

namespace Zolvani.Bench;

/// <summary>
/// One headless frame of the real game scene with 300 coins on the table while the autoplay bot taps:
/// everything a frame runs except drawing.
/// </summary>
public static class FrameBench
{
    public static void Run(BenchTable table)
    {
        table.Columns("scene", "physics threads", "mean ms/frame", "p95 ms", "max ms", "bytes/frame");
        foreach (bool multithreaded in new[] { false, true })
        {
            var dir = Directory.CreateTempSubdirectory("zolvani-bench").FullName;
            EngineLog.MinimumLevel = LogLevel.Error;
            var refs = GameApp.Start(new GameOptions { dataDir = dir, seed = 5, multithreadedPhysics = multithreaded, analyticsFiles = false, offline = true });
            var rt = Runtime.Current;
            // Drop coins until 300 lie on the table, then let the pile settle a little.
            while (refs.coinsWorld.childCount < 300)
            {
                refs.spawner.CreateCoin(CoinSubType.Token1, ResourceSources.Test, CoinSpawner.randomX);
                rt.Frames(3);
            }
            GameApp.AddAutoplay(refs);
            rt.Frames(120);

            const int frames = 900;
            var samples = new double[frames];
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t = Stopwatch.GetTimestamp();
                rt.Frame(1f / 60f);
                samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            Array.Sort(samples);
            table.Row($"game, {refs.coinsWorld.childCount} coins", multithreaded ? rt.Physics.ThreadCount.ToString() : "1",
                samples.Average(), samples[(int)(frames * 0.95)], samples[^1], bytes / (double)frames);
            rt.Quit();
            DataFolder.Override(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
