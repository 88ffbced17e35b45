/*
 * Turns the command line into a batch of game runs and writes what they leave behind. Main has
 * SimOptions parse the arguments, then load the profiles and list the configurations. It crosses
 * the two with the seeds into run plans and hands those to ParallelRuns. The results become CSV
 * files, plots, summary.md and a console table. Parsing has to come first, because LoadProfiles
 * and Configs only read the fields it filled in. The exit code is 2 for unusable input, 1 when
 * runs logged errors and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spectre.Console;

namespace Zolvani.Simulator;

/// <summary>
/// The balancing simulator: every profile (and seed, and configuration) as a headless game of its own, side by side
/// on all cores, then the CSVs, the plots and the summary. See the README's "Balancing simulator".
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: Zolvani.Simulator [--profiles DIR|FILE.json]... [--profile NAME]... [--seeds N] [--first-seed S] [--hours H]
                                 [--threads N] [--out DIR] [--alt-scene FILE] [--alt-boosters FILE] [--alt-name NAME]
          --hours H       hours of each player's clock, play and time away (default 168, a week; at most 8760)
          --seeds N       runs per profile and configuration, seeds S, S+1, … (default 3, first seed 1)
          --alt-scene / --alt-boosters   a second configuration played beside the shipped one, compared on every plot
        """;

    public static int Main(string[] args)
    {
        SimOptions o;
        try { o = SimOptions.Parse(args); }
        catch (OptionsException ex)
        {
            Console.Error.WriteLine($"Zolvani.Simulator: {ex.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o.help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        List<SimProfile> profiles;
        // LoadProfiles reads each file before it returns, so a bad profile ends the program here,
        // before a run has started.
        try { profiles = o.LoadProfiles(); }
        catch (Exception ex) when (ex is ProfileException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Zolvani.Simulator: {ex.Message}");
            return 2;
        }
        // The seed varies fastest, then the profile, then the configuration: 2 configurations, 4
        // profiles and 3 seeds from 5 give 24 plans, the first three with seeds 5, 6 and 7.
        var plans = (from config in o.Configs() from p in profiles from i in Enumerable.Range(0, o.seeds)
                     select new RunPlan(p, config, o.firstSeed + i, o.hours)).ToList();
        // Into a file or a pipe the table keeps its width rather than the 80 columns of no terminal.
        if (Console.IsOutputRedirected) AnsiConsole.Profile.Width = 250;
        var runner = new ParallelRuns(plans, o.threads);
        using var cancel = new CancellationTokenSource();
        // Cancelling the event keeps Ctrl+C from killing the process. The token stops the runs
        // instead, and Main goes on to write what they covered.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; cancel.Cancel(); };
        AnsiConsole.MarkupLine($"[bold]{plans.Count} runs[/] ({profiles.Count} profiles × {o.Configs().Count} configurations × {o.seeds} seeds, {o.hours:0.##} h of clock each) on {runner.threads} threads");
        var results = runner.Run(cancel.Token);

        var inv = CultureInfo.InvariantCulture;
        // The pair of names is both the group key and the folder path, so it must be unique and
        // fit for a path. LoadProfiles refuses duplicate profile names, and Parse refuses an
        // --alt-name equal to the shipped one.
        foreach (var group in results.GroupBy(r => (r.plan.config.name, r.plan.profile.name)))
        {
            var folder = Path.Combine(o.outDir, group.Key.Item1, group.Key.Item2);
            Directory.CreateDirectory(folder);
            using var all = new StreamWriter(Path.Combine(folder, "minutes.csv"));
            bool first = true;
            // Sorting by seed keeps minutes.csv in the same order however the results arrive; only
            // the first seed asks for the header.
            foreach (var r in group.OrderBy(r => r.plan.seed))
            {
                using (var one = new StreamWriter(Path.Combine(folder, $"seed-{r.plan.seed}.csv")))
                    r.minutes.WriteCsv(one, r.plan.config.name, r.plan.profile.name, r.plan.seed);
                r.minutes.WriteCsv(all, r.plan.config.name, r.plan.profile.name, r.plan.seed, header: first);
                first = false;
            }
        }
        var plots = Plots.Write(results, Path.Combine(o.outDir, "plots"));
        var markdown = Summary.Markdown(results);
        var speed = runner.SpeedLine(results);
        File.WriteAllText(Path.Combine(o.outDir, "summary.md"), $"# Simulator summary\n\n{markdown}\n{speed}\n");

        var table = new Table().Border(TableBorder.Rounded);
        // Spectre.Console reads square brackets as markup, so headers and cells are escaped to
        // print literally.
        foreach (var h in Summary.Headers) table.AddColumn(Markup.Escape(h));
        foreach (var line in Summary.Table(results)) table.AddRow(line.Select(Markup.Escape).ToArray());
        AnsiConsole.Write(table);
        // Besides logged errors, this sum includes one for each run whose final QuitAndSave
        // failed, which adds no message to firstErrors.
        int errors = results.Sum(r => r.errors);
        AnsiConsole.WriteLine(speed);
        AnsiConsole.WriteLine($"wrote {results.Count} runs' CSVs under {o.outDir}/, {plots.Count} plots under {Path.Combine(o.outDir, "plots")}/ and {Path.Combine(o.outDir, "summary.md")}; errors logged: {errors}");
        foreach (var r in results.Where(r => r.errors > 0))
            AnsiConsole.WriteLine($"  {r.plan.Label}: {r.errors} errors, first: {string.Join(" | ", r.firstErrors)}");
        if (cancel.IsCancellationRequested) AnsiConsole.WriteLine("stopped early: the runs cover less than asked");
        // Stopping early does not change the exit code by itself: a cancelled batch without errors
        // still returns 0.
        return errors == 0 ? 0 : 1;
    }
}

public sealed class OptionsException(string message) : Exception(message);

/// <summary>The simulator's command line.</summary>
public sealed class SimOptions
{
    /// <summary>
    /// Left empty, LoadProfiles reads the profiles folder beside the program.
    /// </summary>
    public readonly List<string> profileSources = new();
    /// <summary>
    /// Left empty, each loaded profile is played.
    /// </summary>
    public readonly List<string> profileNames = new();
    public int seeds = 3, firstSeed = 1, threads = Environment.ProcessorCount;
    public double hours = 168;
    public string outDir = "sim-out";
    public string? altScene, altBoosters, altName;
    public bool help;

    /// <summary>
    /// Options are read left to right: --profiles and --profile accumulate, the others keep their
    /// last value. Help only sets a flag, so a bad option after it still throws.
    /// </summary>
    public static SimOptions Parse(string[] args)
    {
        var o = new SimOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the next pass starts at the following
            // option: for "--seeds 5" at index 0 it returns args[1] and the loop continues at 2.
            // With no value left the index stays put, and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new OptionsException($"{args[i]} needs a value");
            int Int(int min, int max)
            {
                // Taken before Value() moves the index, or the error would show the value in place
                // of the option's name.
                var name = args[i];
                var v = Value();
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                    ? n : throw new OptionsException($"{name} {v}: a whole number from {min} to {max}");
            }
            string File(string name)
            {
                var v = Value();
                return System.IO.File.Exists(v) ? v : throw new OptionsException($"{name} {v}: no such file");
            }
            switch (args[i])
            {
                case "--profiles": o.profileSources.Add(Value()); break;
                case "--profile": o.profileNames.Add(Value()); break;
                case "--seeds": o.seeds = Int(1, 1000); break;
                case "--first-seed": o.firstSeed = Int(0, 1_000_000); break;
                case "--threads": o.threads = Int(1, 1024); break;
                case "--hours":
                    var h = Value();
                    // The invariant culture makes the point the decimal separator on any machine.
                    // NaN fails the first comparison and infinity the second.
                    o.hours = double.TryParse(h, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && x > 0 && x <= 8760
                        ? x : throw new OptionsException($"--hours {h}: more than 0, at most 8760 (a year)");
                    break;
                case "--out": o.outDir = Value(); break;
                case "--alt-scene": o.altScene = CheckJson(File("--alt-scene")); break;
                case "--alt-boosters": o.altBoosters = CheckJson(File("--alt-boosters")); break;
                case "--alt-name":
                    o.altName = Value();
                    if (!SimProfile.IsPlainName(o.altName) || o.altName == SimConfig.Shipped.name)
                        throw new OptionsException($"--alt-name {o.altName}: letters, digits, '-' and '_', not '{SimConfig.Shipped.name}'");
                    break;
                case "--help" or "-h": o.help = true; break;
                default: throw new OptionsException($"{args[i]}: not an option");
            }
        }
        return o;
    }

    // The game falls back to its defaults on a file it cannot read: a comparison against that would compare nothing.
    private static string CheckJson(string path)
    {
        // Only the syntax is checked, with comments and trailing commas allowed as in profile
        // files; the parsed document is disposed at once.
        try { using var _ = JsonDocument.Parse(System.IO.File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new OptionsException($"{path}: not JSON ({ex.Message})"); }
        return Path.GetFullPath(path);
    }

    public List<SimConfig> Configs()
    {
        var list = new List<SimConfig> { SimConfig.Shipped };
        // Either file is enough for a second configuration, and the one not given stays null,
        // meaning the assets' own. An --alt-name alone adds nothing.
        if (altScene is not null || altBoosters is not null) list.Add(new SimConfig(altName ?? "changed", altScene, altBoosters));
        return list;
    }

    /// <summary>The profiles named (all of them by default), from the folders and files given or the shipped folder.</summary>
    public List<SimProfile> LoadProfiles()
    {
        var sources = profileSources.Count > 0 ? profileSources : [Path.Combine(AppContext.BaseDirectory, "profiles")];
        // Folders expand in ordinal order, so the profile order does not depend on the file
        // system. Anything else passes through as a file path, and a missing one fails in Load
        // with an IOException that Main reports.
        var files = sources.SelectMany(s => Directory.Exists(s) ? Directory.GetFiles(s, "*.json").Order(StringComparer.Ordinal).ToArray() : new[] { s }).ToList();
        var all = files.Select(SimProfile.Load).ToList();
        // Checked over all loaded profiles, even those --profile leaves out; giving a folder and
        // also a file inside it trips this.
        var dup = all.GroupBy(p => p.name).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new ProfileException($"two profiles are named '{dup.Key}'");
        if (profileNames.Count == 0) return all.Count > 0 ? all : throw new ProfileException("no profile files found");
        // The result follows the order of the --profile options, and names match case-sensitively.
        return profileNames.Select(n => all.FirstOrDefault(p => p.name == n) ?? throw new ProfileException($"no profile named '{n}' (there are {string.Join(", ", all.Select(p => p.name))})")).ToList();
    }
}
