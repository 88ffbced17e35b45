using System.Text.Json;
using System.Text.Json.Serialization;
using Zolvani.Game.Core;

namespace Zolvani.Simulator;

/// <summary>
/// A kind of player, read from a profile file: how the bot plays (<see cref="bot"/>, the knobs its parts read) and
/// how the player's days go (<see cref="sessions"/>: how long they play, how long they stay away).
/// </summary>
public sealed class SimProfile
{
    public string name { get; set; } = "";
    public string description { get; set; } = "";
    public BotProfile bot { get; set; } = new();
    /// <summary>Null: one session without a break for the whole run.</summary>
    public Sessions? sessions { get; set; }

    public sealed class Sessions
    {
        /// <summary>Shortest and longest session, in minutes of play.</summary>
        public double[] minutes { get; set; } = [5, 5];
        /// <summary>Shortest and longest time away between two sessions, in hours (the game in the background).</summary>
        public double[] awayHours { get; set; } = [1, 1];
        /// <summary>More than 0: the player leaves once the supply has been empty this many seconds.</summary>
        public double leaveWhenEmptySeconds { get; set; }
    }

    private static readonly JsonSerializerOptions options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt knob would silently play the default: refuse it.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Reads a profile; a file it cannot use is an <see cref="ProfileException"/> naming the file and every fault.</summary>
    public static SimProfile Parse(string json, string source)
    {
        SimProfile? p;
        try { p = JsonSerializer.Deserialize<SimProfile>(json, options); }
        catch (JsonException ex) { throw new ProfileException($"{source}: {ex.Message}"); }
        if (p is null) throw new ProfileException($"{source}: empty");
        if (string.IsNullOrWhiteSpace(p.name)) p.name = Path.GetFileNameWithoutExtension(source);
        var problems = p.Problems();
        if (problems.Count > 0) throw new ProfileException($"{source}: {string.Join("; ", problems)}");
        return p;
    }

    public static SimProfile Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public List<string> Problems()
    {
        var lines = bot is null ? ["bot: missing"] : bot.Problems();
        if (!IsPlainName(name)) lines.Add($"name '{name}': letters, digits, '-' and '_' only (it names folders)");
        if (sessions is { } s)
        {
            if (!IsRange(s.minutes, 1.0 / 60, 24 * 60)) lines.Add("sessions.minutes: two numbers, shortest first, from 1 s to a day");
            if (!IsRange(s.awayHours, 0, 24 * 30)) lines.Add("sessions.awayHours: two numbers, shortest first, from 0 to 30 days");
            if (!(s.leaveWhenEmptySeconds >= 0)) lines.Add("sessions.leaveWhenEmptySeconds: 0 or more");
        }
        return lines;
    }

    private static bool IsRange(double[]? r, double min, double max)
        => r is { Length: 2 } && r[0] >= min && r[1] >= r[0] && r[1] <= max;

    public static bool IsPlainName(string s) => s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Draws a value of the range [a, b] (b when a equals it).</summary>
    public static double Draw(Random random, double[] range) => range[0] + random.NextDouble() * (range[1] - range[0]);
}

public sealed class ProfileException(string message) : Exception(message);
