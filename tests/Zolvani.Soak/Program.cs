using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Setup;
using Zolvani.Soak;

// Zolvani.Soak [--hours H] [--seed N] [--max-coins N] [--max-frame-ms MS] [--max-memory-mib MIB] [--max-growth-mib MIB]
// Plays H simulated hours (default 24) of autoplay headless in a throwaway folder and prints a line per hour:
// coins on the table, the frame cost, the managed heap and the process's memory. Ends 1 when a bound was passed.
var soak = SoakOptions.Parse(args, out var error);
if (soak is null)
{
    Console.Error.WriteLine("Zolvani.Soak: " + error);
    Console.Error.WriteLine(SoakOptions.Usage);
    return 2;
}

// Without the committed configuration the game would play with its defaults and no boosters: not the game.
if (!File.Exists(AssetPaths.Config("scene.json")) || !File.Exists(AssetPaths.Config("boosters.json")))
{
    Console.Error.WriteLine($"Zolvani.Soak: no game assets at {AssetPaths.Root}; run it from the repository or set ZOLVANI_ASSETS");
    return 2;
}

// Whatever it is given, the soak never reaches the player's own data folder.
Runtime.TemporaryDataByDefault = true;
EngineLog.MinimumLevel = LogLevel.Error;
var hours = new HourlyReport(soak, Console.Out);
int code = GameApp.RunHeadless(new GameOptions { temporaryData = true, seed = soak.Seed, offline = true, multithreadedPhysics = false },
    soak.Hours * 3600f, autoplay: true, hours);
hours.Flush();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {hours.HoursReported} hours, game exit {code}, {(hours.Failures.Count == 0 ? "within bounds" : "OUT OF BOUNDS")}"));
foreach (var f in hours.Failures) Console.WriteLine("  " + f);
return code != 0 ? code : hours.Failures.Count == 0 ? 0 : 1;
