/*
 * Checks how simulator runs are turned into plots. Run builds small finished runs by hand, without
 * playing anything; one test samples such a run at chosen hours, the other writes the plots to a
 * temporary folder and checks file names and PNG signatures.
 */
using Zolvani.Game.Slots;

namespace Zolvani.Simulator.Tests;

public sealed class PlotsTests
{
    private static RunResult Run(string config, int seed, params (double clockSeconds, int tokens)[] rows)
    {
        // The profile names nothing itself, so it is called casual after its file, and the plot
        // names below begin with that.
        var run = new RunResult(new RunPlan(SimProfile.Parse("{}", "casual.json"), new SimConfig(config), seed, 2)) { startTokens = 5, playedSeconds = 600 };
        foreach (var (c, t) in rows)
            run.minutes.Add(new MinuteRow { clockSeconds = c, tokens = t, prizes = new int[Enum.GetValues<SlotWinType>().Length], catsByLevel = new int[6] });
        return run;
    }

    [Fact]
    public void A_run_is_read_at_any_time_as_its_last_row_before_it_and_the_new_game_before_the_first()
    {
        // In seconds the samples are 0, 72, 1800, 3720 and 7200. A row counts from its own time
        // on, so 3720 already gives 30, and the last row holds afterwards.
        var run = Run("shipped", 1, (60, 10), (120, 20), (3720, 30));
        // Hours 0, 0.02 (72 s), 0.5 (away), 1.0333 (the third row exactly), 2.
        var ys = Plots.Resample(run, r => r.tokens, run.startTokens, [0, 0.02, 0.5, 3720.0 / 3600, 2]);
        Assert.Equal([5, 10, 20, 30, 30], ys);
    }

    [Fact]
    public void Every_plot_is_written_as_a_png_with_both_configurations()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"sim-plots-{Guid.NewGuid():N}");
        try
        {
            var runs = new[]
            {
                Run("shipped", 1, (60, 10), (120, 20)), Run("shipped", 2, (60, 12), (120, 18)),
                Run("richer", 1, (60, 14), (120, 40)),
            };
            // Only the richer run reaches the wheel, so the plot of what was reached must also
            // cope with runs that have no entry.
            runs[2].reachedAt["wheel"] = 90;
            var files = Plots.Write(runs, folder);
            // One set of plots for the profile, plus a token plot across profiles for each
            // configuration. Sorting makes the order in which Write returns them irrelevant.
            Assert.Equal(["casual-money.png", "casual-prizes.png", "casual-reached.png", "casual-supply.png", "casual-tokens.png", "profiles-richer-tokens.png", "profiles-shipped-tokens.png"],
                files.Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.All(files, f => Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(f)[..4]));
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
    }
}
