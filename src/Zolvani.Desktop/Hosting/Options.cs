using System.Globalization;
using Zolvani.Engine;

namespace Zolvani.Desktop.Hosting;

/// <summary>Command-line options of the desktop build.</summary>
public sealed class Options
{
    public const string Usage =
        "usage: Zolvani [--data-dir DIR | --keep-data] [--seed N] [--frames N [--screenshot FILE]] [--headless [--autoplay] [--seconds S] [--trace FILE]] [--uncapped] [--physics-threads N] [--showcase [COINS]] [--press KEY@S,...] [--debug] [--coins N] [--profile] [--size WxH] [--no-record] [--replay FILE [--trace FILE]]";

    public string? DataDir { get; internal set; }
    /// <summary>A run that plays by itself without <see cref="DataDir"/>: play in the per-user data folder instead of a throwaway one.</summary>
    public bool KeepData { get; private set; }

    /// <summary>
    /// A run that plays by itself and ends (headless, or a window showing N frames for a screenshot or a measure):
    /// unless told where to play, it plays a throwaway game and never touches the player's saves.
    /// </summary>
    public bool PlaysItself => Headless || Frames is not null || Replay is not null;
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>The seed; a recorded window session without one gets one drawn for it (it is in the recording).</summary>
    public int? Seed { get; internal set; }
    public bool Headless { get; private set; }
    /// <summary>Headless: the bot taps like a player.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>Headless: simulated seconds to run.</summary>
    public float? Seconds { get; private set; }
    /// <summary>Headless: write a line of the state to this file after every frame (to compare two runs).</summary>
    public string? Trace { get; private set; }
    /// <summary>No vsync and no frame cap: for measuring what a frame really costs.</summary>
    public bool Uncapped { get; private set; }
    /// <summary>Most physics threads; 1 steps on the main thread. Unset: the window chooses from the machine, a headless run uses one.</summary>
    public int? PhysicsThreads { get; private set; }
    /// <summary>Number of coins of the art showcase scene, or null to run the game.</summary>
    public int? Showcase { get; private set; }
    /// <summary>Coins poured onto the game's table at start until it holds this many (to measure a bigger heap).</summary>
    public int? Coins { get; private set; }
    /// <summary>Time each draw pass of the window and print the means at exit.</summary>
    public bool Profile { get; private set; }
    /// <summary>Scripted key presses: each key goes down for one frame once the game clock reaches its second.</summary>
    public IReadOnlyList<(Key key, float at)> Presses { get; private set; } = [];
    /// <summary>The debug keys (free rains, forced prizes, reset) are live.</summary>
    public bool Debug { get; private set; }
    /// <summary>A recorded session to play back without a window (it brings its own seed, options and saves).</summary>
    public string? Replay { get; private set; }
    /// <summary>The window records no replay of the session (and its multithreaded steps take Jitter's faster regular order).</summary>
    public bool NoRecord { get; private set; }
    /// <summary>The window's size in pixels when given (a resized layout), else the portrait default.</summary>
    public (int width, int height)? WindowSize { get; private set; }

    /// <summary>Parses the arguments; returns null with <paramref name="error"/> set when they are not understood.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--keep-data":
                    o.KeepData = true;
                    break;
                case "--frames":
                    if (!TryInt(Next(), out int frames) || frames < 1) { error = "--frames needs a positive number"; return null; }
                    if (frames > MaxFrames) { error = $"--frames takes at most {MaxFrames.ToString("N0", CultureInfo.InvariantCulture)} (a week at 60 frames a second)"; return null; }
                    o.Frames = frames;
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    if (FileProblem("--screenshot", o.Screenshot) is { } shotProblem) { error = shotProblem; return null; }
                    break;
                case "--seed":
                    if (!TryInt(Next(), out int seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--seconds":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float secs) || !float.IsFinite(secs) || !(secs > 0) || secs > MaxSeconds)
                    {
                        error = SecondsProblem;
                        return null;
                    }
                    o.Seconds = secs;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--trace":
                    o.Trace = Next();
                    if (string.IsNullOrWhiteSpace(o.Trace)) { error = "--trace needs a file name"; return null; }
                    if (FileProblem("--trace", o.Trace) is { } traceProblem) { error = traceProblem; return null; }
                    break;
                case "--uncapped":
                    o.Uncapped = true;
                    break;
                case "--physics-threads":
                    if (!TryInt(Next(), out int threads) || threads < 1 || threads > MaxPhysicsThreads) { error = ThreadsProblem; return null; }
                    o.PhysicsThreads = threads;
                    break;
                case "--debug":
                    o.Debug = true;
                    break;
                case "--showcase":
                    o.Showcase = 300;
                    if (i + 1 < args.Count && TryInt(args[i + 1], out int coins) && coins >= 0)
                    {
                        if (coins > MaxShowcaseCoins) { error = $"--showcase takes at most {MaxShowcaseCoins.ToString("N0", CultureInfo.InvariantCulture)} coins"; return null; }
                        o.Showcase = coins;
                        i++;
                    }
                    break;
                case "--coins":
                    if (!TryInt(Next(), out int poured) || poured < 0) { error = "--coins needs a number of coins"; return null; }
                    if (poured > MaxCoins) { error = $"--coins takes at most {MaxCoins:N0}, the most a table holds"; return null; }
                    o.Coins = poured;
                    break;
                case "--profile":
                    o.Profile = true;
                    break;
                case "--size":
                    if (ParseSize(Next()) is not { } size) { error = "--size needs WIDTHxHEIGHT, each 200 to 8000"; return null; }
                    o.WindowSize = size;
                    break;
                case "--replay":
                    o.Replay = Next();
                    if (string.IsNullOrWhiteSpace(o.Replay)) { error = "--replay needs a replay file"; return null; }
                    break;
                case "--no-record":
                    o.NoRecord = true;
                    break;
                case "--press":
                    if (ParsePresses(Next(), out var presses) is { } bad) { error = bad; return null; }
                    o.Presses = presses;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.KeepData && o.DataDir is not null) { error = "--keep-data and --data-dir exclude each other"; return null; }
        if (o.Screenshot is not null && o.Frames is null) { error = "--screenshot needs --frames N"; return null; }
        if (o.Screenshot is not null && o.Headless) { error = "--screenshot needs a window (drop --headless)"; return null; }
        if (o.Replay is not null && args.Count != (o.Trace is null ? 2 : 4))
        {
            error = "--replay takes only --trace FILE beside it: the recording brings its seed, its options and its saves";
            return null;
        }
        if (o.Trace is not null && o.Replay is null && (!o.Headless || o.Showcase is not null)) { error = "--trace needs --headless or --replay (the game, not the showcase)"; return null; }
        if (o.Profile && o.Headless) { error = "--profile needs a window (drop --headless)"; return null; }
        if (o.Presses.Count > 0 && o.Headless) { error = "--press needs a window (drop --headless)"; return null; }
        return o;
    }

    /// <summary>
    /// The longest headless run: a simulated week. A headless run goes about twenty times faster than real time,
    /// so that is some eight hours; anything longer (or not a finite number) would never end in practice.
    /// </summary>
    public const float MaxSeconds = 7 * 24 * 60 * 60;

    public static readonly string SecondsProblem = $"--seconds needs a number of seconds above 0 and at most {MaxSeconds.ToString("N0", CultureInfo.InvariantCulture)} (a week)";

    /// <summary>The most frames a run shows: as long as the longest headless run.</summary>
    public const int MaxFrames = (int)MaxSeconds * 60;

    /// <summary>The showcase's extra coins: five full tables, which the software renderer already draws at a few frames a second.</summary>
    public const int MaxShowcaseCoins = 5 * MaxCoins;

    /// <summary>More physics threads than the machine has cores only wait for each other.</summary>
    public static int MaxPhysicsThreads => Environment.ProcessorCount;

    public static string ThreadsProblem => $"--physics-threads needs a number from 1 to {MaxPhysicsThreads}, this machine's cores";

    /// <summary>The most coins a table holds (what a save can restore); pouring more would never end.</summary>
    public const int MaxCoins = Zolvani.Game.Playfield.CoinsOnTableSave.maxCoins;

    /// <summary>
    /// Why a file option's file cannot be written, in one line, or null: its folder must be there (the game makes
    /// no folders for a trace or a picture) and the name must not be a folder itself.
    /// </summary>
    public static string? FileProblem(string option, string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            if (Directory.Exists(full)) return $"{option}: '{file}' is a folder, not a file";
            string? folder = Path.GetDirectoryName(full);
            if (folder is not null && !Directory.Exists(folder))
                return File.Exists(folder) ? $"{option}: '{folder}' is a file, not a folder to write '{Path.GetFileName(full)}' in" : $"{option}: there is no folder '{folder}' to write '{Path.GetFileName(full)}' in";
            return null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or IOException or UnauthorizedAccessException)
        {
            return $"{option}: '{file}' is not a usable file name ({ex.Message})";
        }
    }

    /// <summary>"R@1,7@2.5,B@3": a key name (letter, digit, Space, Enter, Escape, F1…F12) and the game second to press it at.</summary>
    private static string? ParsePresses(string? text, out List<(Key, float)> presses)
    {
        presses = new List<(Key, float)>();
        if (string.IsNullOrWhiteSpace(text)) return "--press needs KEY@SECONDS[,KEY@SECONDS…]";
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = item.LastIndexOf('@');
            if (at <= 0 || !float.TryParse(item[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float secs) || !(secs >= 0) || secs > MaxSeconds)
                return $"--press: '{item}' is not KEY@SECONDS";
            if (KeyByName(item[..at]) is not { } key) return $"--press: unknown key '{item[..at]}'";
            presses.Add((key, secs));
        }
        presses.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return null;
    }

    private static Key? KeyByName(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.D0 + (name[0] - '0');
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) return Key.A + (char.ToUpperInvariant(name[0]) - 'A');
        return Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None ? k : null;
    }

    private static (int, int)? ParseSize(string? text)
    {
        var parts = text?.Split('x', 'X') ?? [];
        if (parts.Length != 2 || !TryInt(parts[0], out int w) || !TryInt(parts[1], out int h)) return null;
        return w is >= 200 and <= 8000 && h is >= 200 and <= 8000 ? (w, h) : null;
    }

    private static bool TryInt(string? s, out int value)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
