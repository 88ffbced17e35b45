using ScottPlot;
using Zolvani.Game.Slots;

namespace Zolvani.Simulator;

/// <summary>
/// The plots, PNG through ScottPlot: per profile the balances over the player's clock (median over the seeds, the band
/// from the lowest to the highest seed) with every configuration on the same axes, the prizes by kind per hour of
/// play side by side per configuration, and the time to each thing reached when the features report any.
/// </summary>
public static class Plots
{
    private const int Width = 900, Height = 500;

    /// <summary>Writes every plot into <paramref name="folder"/>; returns the files written.</summary>
    public static List<string> Write(IReadOnlyList<RunResult> runs, string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        var configs = runs.Select(r => r.plan.config.name).Distinct().ToList();
        foreach (var profile in runs.GroupBy(r => r.plan.profile.name))
        {
            var byConfig = profile.GroupBy(r => r.plan.config.name).ToList();
            files.Add(Balance(byConfig, profile.Key, "tokens", r => r.tokens, Path.Combine(folder, $"{profile.Key}-tokens.png")));
            files.Add(Balance(byConfig, profile.Key, "money", r => r.money, Path.Combine(folder, $"{profile.Key}-money.png")));
            files.Add(Balance(byConfig, profile.Key, "supply", r => r.supply, Path.Combine(folder, $"{profile.Key}-supply.png")));
            files.Add(Prizes(byConfig, profile.Key, Path.Combine(folder, $"{profile.Key}-prizes.png")));
            if (profile.Any(r => r.reachedAt.Count > 0))
                files.Add(Reached(byConfig, profile.Key, Path.Combine(folder, $"{profile.Key}-reached.png")));
        }
        // Every profile on one plot, per configuration: who gets how far.
        foreach (var config in configs)
        {
            var groups = runs.Where(r => r.plan.config.name == config).GroupBy(r => r.plan.profile.name).ToList();
            files.Add(Balance(groups, $"every profile, {config}", "tokens", r => r.tokens, Path.Combine(folder, $"profiles-{config}-tokens.png")));
        }
        return files;
    }

    /// <summary>
    /// A run's value at clock times <paramref name="grid"/>: the last minute's row at or before each (rows come a
    /// minute of play apart, the time away in between), the new game's value before the first.
    /// </summary>
    public static double[] Resample(RunResult run, Func<MinuteRow, double> value, double start, double[] grid)
    {
        var rows = run.minutes.rows;
        var ys = new double[grid.Length];
        int i = -1;
        for (int g = 0; g < grid.Length; g++)
        {
            while (i + 1 < rows.Count && rows[i + 1].clockSeconds / 3600 <= grid[g] + 1e-9) i++;
            ys[g] = i < 0 ? start : value(rows[i]);
        }
        return ys;
    }

    private static string Balance(IEnumerable<IGrouping<string, RunResult>> series, string title, string what, Func<MinuteRow, double> value, string file)
    {
        var plt = new Plot();
        var list = series.ToList();
        double hours = list.SelectMany(g => g).Max(r => r.minutes.rows.Count == 0 ? 0 : r.minutes.rows[^1].clockSeconds / 3600);
        var grid = Enumerable.Range(0, 301).Select(i => hours * i / 300).ToArray();
        for (int k = 0; k < list.Count; k++)
        {
            var color = Colors.Category10[k % 10];
            var perSeed = list[k].Select(r => Resample(r, value, what == "money" ? r.startMoney : what == "tokens" ? r.startTokens : 0, grid)).ToList();
            var median = grid.Select((_, g) => Summary.Median(perSeed.Select(s => s[g]))).ToArray();
            if (perSeed.Count > 1)
            {
                var lo = grid.Select((_, g) => perSeed.Min(s => s[g])).ToArray();
                var hi = grid.Select((_, g) => perSeed.Max(s => s[g])).ToArray();
                var band = plt.Add.FillY(grid, lo, hi);
                band.FillColor = color.WithAlpha(0.2);
                band.LineColor = Colors.Transparent;
            }
            var line = plt.Add.Scatter(grid, median);
            line.Color = color;
            line.MarkerSize = 0;
            line.LineWidth = 2;
            line.LegendText = $"{list[k].Key} (median of {perSeed.Count})";
        }
        plt.Title($"{what}: {title}");
        plt.XLabel("hours on the player's clock");
        plt.YLabel(what);
        plt.ShowLegend(Alignment.UpperLeft);
        plt.SavePng(file, Width, Height);
        return file;
    }

    private static string Prizes(IEnumerable<IGrouping<string, RunResult>> byConfig, string profile, string file)
        => GroupedBars(byConfig, Enum.GetNames<SlotWinType>(),
            (runs, p) => Summary.Median(runs.Select(r => r.playedSeconds > 0 && r.minutes.rows.Count > 0
                ? r.minutes.rows[^1].prizes[p] / (r.playedSeconds / 3600) : 0)),
            $"prizes by kind per hour of play: {profile}", "spins per hour played (median over seeds)", file);

    private static string Reached(IEnumerable<IGrouping<string, RunResult>> byConfig, string profile, string file)
    {
        var names = byConfig.SelectMany(g => g).SelectMany(r => r.reachedAt.Keys).Distinct().Order(StringComparer.Ordinal).ToArray();
        return GroupedBars(byConfig, names, (runs, n) =>
            {
                var times = runs.Where(r => r.reachedAt.ContainsKey(names[n])).Select(r => r.reachedAt[names[n]] / 3600).ToList();
                return times.Count == 0 ? null : Summary.Median(times);
            },
            $"time to each thing reached: {profile}", "hours on the player's clock (median over seeds)", file);
    }

    /// <summary>A bar per category and configuration, the configurations side by side in each category (none where <paramref name="value"/> gives none).</summary>
    private static string GroupedBars(IEnumerable<IGrouping<string, RunResult>> byConfig, string[] categories,
        Func<List<RunResult>, int, double?> value, string title, string yLabel, string file)
    {
        var plt = new Plot();
        var list = byConfig.ToList();
        double width = 0.8 / list.Count;
        for (int k = 0; k < list.Count; k++)
        {
            var runs = list[k].ToList();
            var bars = new List<Bar>();
            for (int c = 0; c < categories.Length; c++)
                if (value(runs, c) is double v)
                    bars.Add(new Bar { Position = c - 0.4 + width * (k + 0.5), Value = v, Size = width * 0.9, FillColor = Colors.Category10[k % 10] });
            plt.Add.Bars(bars).LegendText = list[k].Key;
        }
        plt.Axes.Bottom.SetTicks(Enumerable.Range(0, categories.Length).Select(i => (double)i).ToArray(), categories);
        plt.Axes.Bottom.TickLabelStyle.Rotation = 30;
        plt.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleLeft;
        plt.Axes.Bottom.MinimumSize = 110;
        plt.Axes.Margins(bottom: 0);
        plt.Title(title);
        plt.YLabel(yLabel);
        plt.ShowLegend(Alignment.UpperRight);
        plt.SavePng(file, Width, Height);
        return file;
    }
}
