using Zolvani.Desktop.Hosting;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Setup;

namespace Zolvani.Desktop;

public static class Program
{
    /// <summary>Runs the game; the exit code is one of <see cref="ExitCodes"/>.</summary>
    public static int Main(string[] args)
    {
        // A developer's command, not a game: the translation sheet to its language files.
        if (args.Length > 0 && args[0] == "--localize") return Tools.LocalizationFileReader.Command(args[1..], AssetPaths.Root);

        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Zolvani: {error}");
            Console.Error.WriteLine(Options.Usage);
            return ExitCodes.BadOptions;
        }

        using var signals = QuitSignals.Listen();
        var (claim, refused) = ClaimDataFolder(options);
        if (refused != ExitCodes.Ok) return refused;
        using (claim)
        {
            // The seed and the claimed folder are applied by the game's start-up (it resets the runtime first).
            try
            {
                if (options.Replay is not null) return HeadlessHost.Replay(options);
                return options.Headless ? HeadlessHost.Run(options) : DesktopHost.Run(options);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "the desktop host");
                return ExitCodes.Failed;
            }
        }
    }

    /// <summary>
    /// Readies and locks the data folder the run will use, and points the options at it, so the game uses
    /// exactly the folder it holds. A folder that cannot be used ends the run here with a plain message. The
    /// showcase, and a run that plays by itself (headless or --frames) not told where to play (--data-dir,
    /// ZOLVANI_DATA_DIR, --keep-data), keep to a temporary folder of their own that no other run can share.
    /// </summary>
    private static (DataFolderClaim? claim, int exitCode) ClaimDataFolder(Options options)
    {
        bool folderNamed = options.DataDir is not null || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable));
        if (options.Showcase is not null && options.DataDir is null) return (null, ExitCodes.Ok);
        // A replay brings its own saves and plays them in a throwaway folder, whatever folder the environment names.
        if (options.Replay is not null) return (null, ExitCodes.Ok);
        if (options.PlaysItself && !folderNamed && !options.KeepData) return (null, ExitCodes.Ok);
        var (folder, namedBy) = DataFolderClaim.Choose(options.DataDir, Environment.GetEnvironmentVariable);
        var outcome = DataFolderClaim.TryClaim(folder, namedBy, out var claim, out var problem);
        if (outcome == DataFolderClaim.Outcome.Claimed)
        {
            options.DataDir = claim!.Path;
            return (claim, ExitCodes.Ok);
        }
        Console.Error.WriteLine("Zolvani: " + problem);
        return (null, outcome == DataFolderClaim.Outcome.InUse ? ExitCodes.DataFolderInUse : ExitCodes.DataFolderUnusable);
    }
}
