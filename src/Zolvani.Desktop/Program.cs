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
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(HelpText.Text());
            return ExitCodes.Ok;
        }
        if (args is ["--version"])
        {
            Console.WriteLine($"Zolvani {BuildInfo.version} (commit {BuildInfo.commit}, built {BuildInfo.date:yyyy-MM-dd})");
            return ExitCodes.Ok;
        }
        // A developer's command, not a game: the translation sheet to its language files.
        if (args.Length > 0 && args[0] == "--localize") return Tools.LocalizationFileReader.Command(args[1..], AssetPaths.Root);

        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Zolvani: {error}");
            Console.Error.WriteLine(HelpText.Usage);
            Console.Error.WriteLine("Zolvani --help lists what each option does.");
            return ExitCodes.BadOptions;
        }

        using var signals = QuitSignals.Listen();
        var (claim, refused) = ClaimDataFolder(options);
        if (refused != ExitCodes.Ok) return refused;
        using (claim)
        {
            // Opened once the folder is ours: a game turned away never turns the running game's log over.
            using var log = OpenLog(options);
            // The seed and the claimed folder are applied by the game's start-up (it resets the runtime first).
            try
            {
                int code = options.Replay is not null ? HeadlessHost.Replay(options)
                         : options.Headless ? HeadlessHost.Run(options) : DesktopHost.Run(options);
                if (CrashReport.Crashed) code = ExitCodes.Failed;
                CrashReport.MainLoopEnded();
                if (code == ExitCodes.SaveNotWritten)
                    Tell(options, "Zolvani: the game could not be saved", "Your play since the last save could not be written. The log says why: " + (log?.FilePath ?? "see the terminal") + ".");
                return code;
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "the desktop host");
                var report = CrashReport.Write(ex, "the main thread");
                SaveAfterCrash();
                CrashReport.MainLoopEnded();
                Tell(options, "Zolvani crashed", "The game stopped because of an error." +
                    (report is null ? "" : " A report was written to " + report + "."));
                return ExitCodes.Failed;
            }
        }
    }

    /// <summary>
    /// Opens this run's log file and the crash reports beside it, and tells the player, in one line, of a report
    /// the last run left. A run with no log folder (a throwaway game) logs to the terminal only.
    /// </summary>
    private static LogFile? OpenLog(Options options)
    {
        var folder = LogFile.FolderFor(options, Environment.GetEnvironmentVariable);
        LogFile? log = null;
        if (folder is not null)
        {
            log = LogFile.Open(folder, out var problem);
            if (log is null) Console.Error.WriteLine("Zolvani: " + problem);
            else log.Install();
        }
        CrashReport.Install(log?.Folder, log);
        if (log is not null)
        {
            log.WriteLine($"Zolvani {BuildInfo.version} (commit {BuildInfo.commit}), {string.Join(' ', Environment.GetCommandLineArgs()[1..])}");
            if (CrashReport.TakePending(log.Folder) is { } report)
            {
                var notice = CrashReport.Notice(report);
                Console.Error.WriteLine("Zolvani: " + notice);
                DesktopHost.StartNotice = notice;
            }
        }
        return log;
    }

    /// <summary>
    /// After the main thread's crash, nothing else runs the game: its state is whole as of the crash, and the save
    /// writes all files or none (the record goes last), so a save here can only add to what is kept.
    /// </summary>
    private static void SaveAfterCrash()
    {
        try
        {
            if (GameExit.QuitAndSave()) EngineLog.Info("The game was saved after the crash.");
            else EngineLog.Warning("The game could not be saved after the crash; the last save stays.");
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "the save after the crash (the last save stays)");
        }
    }

    /// <summary>The terminal line, and for a player's windowed game the message window too (a launcher shows no terminal).</summary>
    private static void Tell(Options options, string title, string message)
    {
        Console.Error.WriteLine("Zolvani: " + message);
        if (!options.PlaysItself && options.Showcase is null) MessageWindow.Show(title, char.ToUpperInvariant(message[0]) + message[1..]);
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
        Tell(options, outcome == DataFolderClaim.Outcome.InUse ? "Zolvani is already running" : "Zolvani cannot keep its data", problem);
        return (null, outcome == DataFolderClaim.Outcome.InUse ? ExitCodes.DataFolderInUse : ExitCodes.DataFolderUnusable);
    }
}
