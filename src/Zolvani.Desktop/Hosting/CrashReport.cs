using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Quillo.Rembry;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// Crash reports: an exception that escapes the game on any thread, or a task whose failure nobody looked at,
/// writes "crash-&lt;UTC time&gt;.txt" beside the log: the exception, the version and commit, the system, the
/// renderer and the last lines of the log. It holds nothing of the player's: no save's contents, and the save key
/// and IV are blanked wherever they might appear. A note beside it ("crash-pending.txt") names the newest report
/// until the next start has told the player where it is.
/// </summary>
public static class CrashReport
{
    public const string PendingFileName = "crash-pending.txt";

    private static LogFile? log;
    private static int mainThread;
    private static readonly ManualResetEventSlim mainLoopEnded = new();

    /// <summary>How long a crash on another thread waits for the main thread to quit and save.</summary>
    public static readonly TimeSpan SaveWaitOnCrash = TimeSpan.FromSeconds(10);

    /// <summary>A thread other than the main one crashed: the run ends as failed, whatever its save did.</summary>
    public static bool Crashed { get; private set; }

    /// <summary>The main thread has left the game (saved or not): a crash elsewhere no longer waits for it.</summary>
    public static void MainLoopEnded() => mainLoopEnded.Set();
    private static string? folder;
    private static int installed;

    /// <summary>The renderer the window got (GL_RENDERER), once it has one.</summary>
    public static string Renderer { get; set; } = "none (no window yet)";

    /// <summary>The folder reports go to: the log's, or null when the run keeps no log.</summary>
    public static string? Folder => folder;

    /// <summary>Starts writing reports into <paramref name="reportFolder"/> (the log's folder), with the last lines of <paramref name="logFile"/>.</summary>
    public static void Install(string? reportFolder, LogFile? logFile)
    {
        folder = reportFolder;
        log = logFile;
        mainThread = Environment.CurrentManagedThreadId;
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var ex = e.ExceptionObject as Exception ?? new Exception("a non-exception object was thrown: " + e.ExceptionObject);
            EngineLog.Exception(ex, "a thread of the game (the game ends)");
            Write(ex, Thread.CurrentThread.Name ?? $"thread {Environment.CurrentManagedThreadId}");
            // The process ends when this handler returns. The main thread is sound, so it is asked to quit the way a
            // signal makes it: it saves after its frame, between frames, where the game's state is whole.
            Crashed = true;
            if (Environment.CurrentManagedThreadId != mainThread && !mainLoopEnded.IsSet)
            {
                QuitSignals.Request();
                if (mainLoopEnded.Wait(SaveWaitOnCrash)) EngineLog.Info("The game was saved before the process ended.");
                else EngineLog.Warning("The game could not be saved before the process ended; the last save stays.");
            }
            log?.Dispose();
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            // A background task failed and nobody looked: reported, and the game plays on.
            EngineLog.Exception(e.Exception, "a background task nobody waited for");
            Write(e.Exception, "an unobserved task");
            e.SetObserved();
        };
    }

    /// <summary>Writes a report of <paramref name="ex"/>; returns its path, or null when the run keeps no reports or it could not be written.</summary>
    public static string? Write(Exception ex, string where)
    {
        // A background failure that repeats writes a few reports, not thousands; the log keeps every one.
        if (folder is null || Interlocked.Increment(ref written) > MaxReportsPerRun) return null;
        return Write(ex, where, folder, log?.Recent() ?? [], DateTime.UtcNow);
    }

    /// <summary>Most reports one run writes.</summary>
    public const int MaxReportsPerRun = 5;
    private static int written;

    /// <summary>Writes a report of <paramref name="ex"/> into <paramref name="folder"/> and names it in the note for the next start.</summary>
    public static string? Write(Exception ex, string where, string folder, IReadOnlyList<string> lastLines, DateTime when)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string name = "crash-" + when.ToString("yyyy-MM-dd'T'HH-mm-ss.fff'Z'", CultureInfo.InvariantCulture) + ".txt";
            string path = Path.Combine(folder, name);
            string text = Redact(Compose(ex, where, when, lastLines), Secrets());
            // Created new: a report never overwrites a file or writes through a link.
            using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read))
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
                writer.Write(text);
            string pending = Path.Combine(folder, PendingFileName);
            File.Delete(pending);
            File.WriteAllText(pending, path);
            Console.Error.WriteLine("Zolvani: a crash report was written to " + path);
            return path;
        }
        catch (Exception writeError) when (writeError is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Zolvani: the crash report could not be written: " + writeError.Message);
            return null;
        }
    }

    /// <summary>The report's text, before the secrets are blanked.</summary>
    public static string Compose(Exception ex, string where, DateTime at, IReadOnlyList<string> lastLines)
    {
        var s = new StringBuilder();
        s.AppendLine("Zolvani crash report");
        s.AppendLine(CultureInfo.InvariantCulture, $"time: {at:yyyy-MM-dd HH:mm:ss.fff} UTC");
        s.AppendLine($"version: {BuildInfo.version} (commit {BuildInfo.commit}, built {BuildInfo.date:yyyy-MM-dd})");
        s.AppendLine($"system: {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}, {Environment.ProcessorCount} processors");
        s.AppendLine($"renderer: {Renderer}");
        s.AppendLine($"where: {where}");
        s.AppendLine();
        s.AppendLine(ex.ToString());
        s.AppendLine();
        s.AppendLine(CultureInfo.InvariantCulture, $"last {lastLines.Count} lines of the log:");
        foreach (var l in lastLines) s.AppendLine(l);
        return s.ToString();
    }

    /// <summary><paramref name="text"/> with every secret of at least 4 characters replaced by a mark.</summary>
    public static string Redact(string text, IEnumerable<string> secrets)
    {
        foreach (var secret in secrets)
            if (secret.Length >= 4) text = text.Replace(secret, "[secret removed]", StringComparison.Ordinal);
        return text;
    }

    /// <summary>The save key and IV as the environment or the settings give them, whatever their state.</summary>
    private static IEnumerable<string> Secrets()
    {
        var found = new List<string>();
        foreach (var variable in new[] { GameConfig.SaveKeyVariable, GameConfig.SaveIVVariable })
            if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v) found.Add(v);
        try
        {
            var config = GameConfig.Current;
            found.Add(config.saveKey);
            found.Add(config.saveIV);
        }
        catch (Exception) { /* no readable settings: nothing more to blank */ }
        return found;
    }

    /// <summary>
    /// The report the last run left for the player to hear of, once: its path, and the note is taken away.
    /// Null when there is none or the report has gone.
    /// </summary>
    public static string? TakePending(string? reportFolder)
    {
        if (reportFolder is null) return null;
        string pending = Path.Combine(reportFolder, PendingFileName);
        try
        {
            var info = new FileInfo(pending);
            if (!info.Exists || info.LinkTarget is not null || info.Length > 4096) { if (info.LinkTarget is not null) File.Delete(pending); return null; }
            string path = File.ReadAllText(pending).Trim();
            File.Delete(pending);
            // Only a report of ours, in this folder, is named to the player.
            bool ours = Path.GetDirectoryName(Path.GetFullPath(path)) == Path.GetFullPath(reportFolder)
                        && Path.GetFileName(path).StartsWith("crash-", StringComparison.Ordinal) && File.Exists(path);
            return ours ? path : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The one line that tells the player where the last crash's report is.</summary>
    public static string Notice(string path) => $"The game crashed last time; its report is {path}";
}

/// <summary>The crash the debug keys force, to see the reports work: F12 on the main thread, F11 on a thread of its own.</summary>
public sealed class ForcedCrashException(string message) : Exception(message)
{
    public static void Raise(bool onWorker)
    {
        if (!onWorker) throw new ForcedCrashException("a crash forced with the debug key F12");
        new Thread(() => throw new ForcedCrashException("a crash forced with the debug key F11, on a thread of its own"))
            { IsBackground = true, Name = "forced crash" }.Start();
    }
}
