using System.Globalization;

namespace Zolvani.Soak;

/// <summary>How long the soak plays and the bounds each hour must keep.</summary>
public sealed class SoakOptions
{
    public const string Usage = "usage: Zolvani.Soak [--hours H] [--seed N] [--max-coins N] [--max-frame-ms MS] [--max-memory-mib MIB] [--max-growth-mib MIB]";

    public float Hours { get; private set; } = 24;
    public int Seed { get; private set; } = 4;
    /// <summary>Most coins on the table at any minute's end (the hour measured 165–278).</summary>
    public int MaxCoins { get; private set; } = 600;
    /// <summary>Highest mean headless frame of an hour, ms.</summary>
    public double MaxFrameMs { get; private set; } = 3;
    /// <summary>Most resident memory of the process at an hour's end, MiB.</summary>
    public double MaxMemoryMiB { get; private set; } = 400;
    /// <summary>Most the managed heap may grow from the first hour's end to any later hour's end, MiB (a leak shows here).</summary>
    public double MaxGrowthMiB { get; private set; } = 32;

    public static SoakOptions? Parse(string[] args, out string? error)
    {
        var o = new SoakOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && double.IsFinite(v);
            switch (args[i])
            {
                case "--hours": o.Hours = (float)v; break;
                case "--seed": ok = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed); o.Seed = seed; break;
                case "--max-coins": o.MaxCoins = (int)v; break;
                case "--max-frame-ms": o.MaxFrameMs = v; break;
                case "--max-memory-mib": o.MaxMemoryMiB = v; break;
                case "--max-growth-mib": o.MaxGrowthMiB = v; break;
                default: error = $"unknown option '{args[i]}'"; return null;
            }
            if (!ok) { error = $"{args[i]} needs a positive number"; return null; }
            i++;
        }
        return o;
    }
}
