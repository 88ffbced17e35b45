using System.Diagnostics;
using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Setup;

namespace Zolvani.Bench;

/// <summary>
/// The headless game as a balancing run plays it: the autoplay bot on a seed, physics on one thread, for one
/// simulated hour. A row per ten minutes: the coins on the table (the heap's size) and at rest (frozen by the rest
/// rule), the mean and 95th-percentile frame, and how much faster than real time the run went.
/// </summary>
public static class AutoplayBench
{
    private const float Dt = 1f / 60f;

    public static void Run(BenchTable table)
    {
        table.Columns("minutes", "coins on table (min–max)", "at rest (mean)", "awake (mean)", "mean ms/frame", "p95 ms", "max ms", "× real time", "collected", "lost");
        EngineLog.MinimumLevel = LogLevel.Error;
        var refs = GameApp.Start(new GameOptions { temporaryData = true, seed = 4, multithreadedPhysics = false, analyticsFiles = false, offline = true });
        var rt = Runtime.Current;
        GameApp.AddAutoplay(refs);
        var stats = new TableReport(refs);
        const int framesPerRow = 10 * 60 * 60;
        var frameMs = new double[framesPerRow];
        var hour = Stopwatch.StartNew();
        double hourFrameMs = 0;
        for (int row = 1; row <= 6; row++)
        {
            int least = int.MaxValue, most = 0;
            double rest = 0, awake = 0;
            int collected = stats.coinsCollected, lost = stats.coinsLost;
            var wall = Stopwatch.StartNew();
            for (int f = 0; f < framesPerRow; f++)
            {
                long t = Stopwatch.GetTimestamp();
                rt.Frame(Dt);
                frameMs[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                int coins = refs.coinsWorld.childCount;
                least = Math.Min(least, coins);
                most = Math.Max(most, coins);
                rest += rt.Physics.FrozenBodyCount;
                awake += rt.Physics.AwakeBodyCount;
            }
            double seconds = wall.Elapsed.TotalSeconds;
            double mean = frameMs.Average();
            hourFrameMs += mean / 6;
            Array.Sort(frameMs);
            table.Row($"{(row - 1) * 10}–{row * 10}", $"{least}–{most}", rest / framesPerRow, awake / framesPerRow, mean,
                frameMs[(int)(framesPerRow * 0.95)], frameMs[^1], framesPerRow * Dt / seconds, stats.coinsCollected - collected, stats.coinsLost - lost);
        }
        table.Row("hour", "", "", "", hourFrameMs, "", "", 3600.0 / hour.Elapsed.TotalSeconds, stats.coinsCollected, stats.coinsLost);
        stats.Dispose();
        rt.Quit();
    }

    /// <summary>
    /// Many headless games side by side, as a balancing farm runs them: as many processes of the built game as the
    /// machine has processors, each one thread of physics, ten simulated minutes on its own seed. Whether they
    /// keep every core busy, and how much play the machine gets through in a second.
    /// </summary>
    public static void Farm(BenchTable table)
    {
        table.Columns("runs", "simulated s each", "wall s", "simulated s per wall s (all runs)", "each × real time (min–max)", "cpu use of all cores", "distinct end states");
        var game = GameDll();
        if (game is null)
        {
            table.Row("the game is not built: dotnet build -c Release src/Zolvani.Desktop", "", "", "", "", "", "");
            return;
        }
        int runs = Environment.ProcessorCount;
        const int seconds = 600;
        var processes = new List<(Process process, string folder, Task<string> output)>();
        var all = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++)
        {
            var folder = Directory.CreateTempSubdirectory("zolvani-farm").FullName;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--headless", "--autoplay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", (i + 1).ToString(CultureInfo.InvariantCulture), "--data-dir", folder })
                psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            _ = process.StandardError.ReadToEndAsync();
            processes.Add((process, folder, process.StandardOutput.ReadToEndAsync()));
        }
        var speeds = new List<double>();
        var ends = new HashSet<string>();
        double cpu = 0;
        foreach (var (process, folder, output) in processes)
        {
            process.WaitForExit();
            var lines = output.Result.Split('\n');
            // "simulated 600.00 s in 31.2 s of wall time (31.9 s of processor time); ..."
            var summary = (lines.FirstOrDefault(l => l.StartsWith("simulated ", StringComparison.Ordinal)) ?? "").Split(' ');
            if (summary.Length > 9 && double.TryParse(summary[4], NumberStyles.Float, CultureInfo.InvariantCulture, out double wall)
                && double.TryParse(summary[9].TrimStart('('), NumberStyles.Float, CultureInfo.InvariantCulture, out double used))
            {
                speeds.Add(seconds / wall);
                cpu += used;
            }
            var end = lines.FirstOrDefault(l => l.StartsWith("end state:", StringComparison.Ordinal));
            if (end is not null) ends.Add(end);
            process.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        double total = all.Elapsed.TotalSeconds;
        if (speeds.Count == 0) { table.Row(runs, seconds, total, "no run printed its summary", "", "", ""); return; }
        table.Row(runs, seconds, total, runs * seconds / total, $"{speeds.Min():F1}–{speeds.Max():F1}", $"{cpu / (total * Environment.ProcessorCount):P0}", ends.Count);
    }

    /// <summary>The game's Release build in the repository the bench runs from: src/Zolvani.Desktop/bin/Release/net10.0/Zolvani.dll.</summary>
    private static string? GameDll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Zolvani.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Zolvani.Desktop", "bin", "Release", "net10.0", "Zolvani.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }
}
