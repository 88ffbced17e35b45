/*
 * Builds the text that the help option prints, from a table of options and a separately written
 * usage line. Text() puts the usage first, then the table in aligned columns, then a line saying
 * where the log goes, which it works out afresh on each call. The table and the usage are kept by
 * hand and nothing here compares them, so an option that is added or renamed has to be changed in
 * both.
 */
namespace Zolvani.Desktop.Hosting;

/// <summary>What <c>--help</c> prints: the usage line and every option the executable knows, with what it does.</summary>
public static class HelpText
{
    /// <summary>Each option as it is written (with its argument) and what it does; the commands come first.</summary>
    public static readonly (string option, string meaning)[] Entries =
    [
        ("--help, -h", "print this help and exit"),
        ("--version", "print the version and the commit it was built from, and exit"),
        ("--localize [SHEET [OUT_FOLDER]]", "turn the translation sheet into the language files, and exit"),
        ("--data-dir DIR", "keep saves and settings in DIR instead of the per-user data folder"),
        ("--keep-data", "with --headless or --frames and no folder named: play in the per-user data folder"),
        ("--seed N", "seed the game's random numbers (a seeded run repeats)"),
        ("--frames N", "render N frames (each 1/60 s), print the run's figures and exit"),
        ("--screenshot FILE", "with --frames: write a PNG of the window after the last frame"),
        ("--headless", "no window: play faster than real time, a line per simulated minute"),
        ("--autoplay", "with --headless: a bot plays"),
        ("--seconds S", "with --headless: simulated seconds to run (default 60)"),
        ("--trace FILE", "with --headless: a line of the state per frame into FILE"),
        ("--uncapped", "no vsync and no frame cap (to measure frame cost)"),
        ("--physics-threads N", "at most N physics threads (1 steps on the main thread)"),
        ("--showcase [COINS]", "the art showcase: COINS (300) coins, every effect and widget"),
        ("--press KEY@S[,KEY@S...]", "press keys at game seconds, e.g. \"R@1,7@2\" (the debug keys without hands)"),
        ("--debug", "the debug keys are live (F12, F11 force a crash, to see its report)"),
        ("--coins N", "pour coins onto the table at start until it holds N"),
        ("--profile", "time each draw pass of the window and print the means at exit"),
        ("--size WxH", "open the window at W x H pixels"),
        ("--no-record", "the window records no replay of the session"),
        ("--replay FILE", "play a recorded window session without a window (with --trace FILE at most)"),
    ];

    /// <summary>The one-line usage, naming every option.</summary>
    public static readonly string Usage = "usage: Zolvani [--help | --version | --localize [SHEET [OUT_FOLDER]]] " +
        "[--data-dir DIR | --keep-data] [--seed N] [--frames N [--screenshot FILE]] [--headless [--autoplay] [--seconds S] [--trace FILE]] " +
        "[--uncapped] [--physics-threads N] [--showcase [COINS]] [--press KEY@S,...] [--debug] [--coins N] [--profile] [--size WxH] " +
        "[--no-record] [--replay FILE [--trace FILE]]";

    public static string Text()
    {
        // The widest option sets the column: "--localize [SHEET [OUT_FOLDER]]" has 31 characters,
        // so width is 33 and, after the two-space indent, each meaning starts 35 characters in. A
        // longer option moves the whole column by itself.
        int width = Entries.Max(e => e.option.Length) + 2;
        var lines = new List<string> { Usage, "" };
        lines.AddRange(Entries.Select(e => "  " + e.option.PadRight(width) + e.meaning));
        lines.Add("");
        // Parsing an empty argument list gives the options of a plain run, so the folder shown
        // ignores a --data-dir typed beside --help. The environment still counts: with
        // ZOLVANI_DATA_DIR set and ZOLVANI_LOG_DIR not, it is the "logs" folder inside the former.
        // A null folder means no log file is kept.
        lines.Add("The log is written to " + (LogFile.FolderFor(Options.Parse([], out _)!, Environment.GetEnvironmentVariable) ?? "the terminal only") + " (ZOLVANI_LOG_DIR moves it).");
        return string.Join(Environment.NewLine, lines);
    }
}
