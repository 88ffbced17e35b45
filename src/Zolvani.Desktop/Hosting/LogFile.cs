using System.Globalization;
using System.Text;
using Zolvani.Engine;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// The game's log on disk: everything the game writes to the terminal (its log and its own output) also goes,
/// each line with its UTC time, to "zolvani.log" in the log folder. The run before keeps its log as
/// "zolvani-previous.log"; older ones are gone. A file stops growing at <see cref="Cap"/> with a line saying so,
/// so a game left running for days cannot fill the disk. A lock held for the process's life keeps a second game
/// from turning the running game's log over: the second one logs to the terminal only.
/// </summary>
public sealed class LogFile : TextWriter
{
    public const string FileName = "zolvani.log", PreviousFileName = "zolvani-previous.log", LockFileName = "zolvani-log.lock";
    public const string EnvironmentVariable = "ZOLVANI_LOG_DIR";
    /// <summary>Most bytes one run's log holds.</summary>
    public const long Cap = 4 * 1024 * 1024;
    /// <summary>Lines kept in memory for a crash report.</summary>
    public const int RecentLines = 200;

    private readonly FileStream lockFile;
    private readonly StreamWriter file;
    private readonly Queue<string> recent = new();
    private readonly StringBuilder line = new();
    private readonly object gate = new();
    private readonly long cap;
    private long written;
    private bool capped;

    public string Folder { get; }
    public string FilePath => System.IO.Path.Combine(Folder, FileName);
    public override Encoding Encoding => Encoding.UTF8;

    private LogFile(string folder, FileStream lockFile, StreamWriter file, long cap)
    {
        Folder = folder;
        this.lockFile = lockFile;
        this.file = file;
        this.cap = cap;
    }

    /// <summary>The system's per-user folder for logs: the XDG state folder on Linux, local application data on Windows, the logs folder on macOS.</summary>
    public static string PlatformFolder(DataFolder.Platform platform, Func<string, string?> environment, string home, string? localAppData)
    {
        switch (platform)
        {
            case DataFolder.Platform.Windows:
                return System.IO.Path.Combine(string.IsNullOrEmpty(localAppData) ? System.IO.Path.Combine(home, "AppData", "Local") : localAppData, "Zolvani", "Logs");
            case DataFolder.Platform.MacOS:
                return System.IO.Path.Combine(home, "Library", "Logs", "Zolvani");
            default:
                // XDG: a relative XDG_STATE_HOME is invalid and ignored.
                var xdg = environment("XDG_STATE_HOME");
                var state = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(home, ".local", "state");
                return System.IO.Path.Combine(state, "zolvani");
        }
    }

    /// <summary>
    /// Where this run logs: ZOLVANI_LOG_DIR when set; a run on a named data folder (--data-dir, ZOLVANI_DATA_DIR) keeps
    /// its log in the folder's "logs"; a throwaway game (a run that plays by itself, the showcase) keeps none, so that it
    /// never touches the player's folders; any other run uses the system's per-user log folder.
    /// </summary>
    public static string? FolderFor(Options options, Func<string, string?> environment)
    {
        var forced = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(forced)) return forced;
        var named = options.DataDir ?? environment(DataFolder.EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(named)) return System.IO.Path.Combine(named, "logs");
        if (options.Showcase is not null || (options.PlaysItself && !options.KeepData)) return null;
        var platform = OperatingSystem.IsWindows() ? DataFolder.Platform.Windows
                     : OperatingSystem.IsMacOS() ? DataFolder.Platform.MacOS
                     : DataFolder.Platform.Linux;
        return PlatformFolder(platform, environment, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
    }

    /// <summary>
    /// Opens this run's log in <paramref name="folder"/>, the last run's log turned over to the previous one; null with
    /// <paramref name="problem"/> set when the folder cannot be used or another game holds its log.
    /// </summary>
    public static LogFile? Open(string folder, out string? problem, long cap = Cap)
    {
        problem = null;
        FileStream? lockFile = null;
        try
        {
            folder = System.IO.Path.GetFullPath(folder);
            Directory.CreateDirectory(folder);
            string lockPath = System.IO.Path.Combine(folder, LockFileName);
            if (new FileInfo(lockPath).LinkTarget is not null) File.Delete(lockPath);
            try { lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (File.Exists(lockPath))
            {
                problem = $"another game holds the log in '{folder}'; this one logs to the terminal only";
                return null;
            }
            string current = System.IO.Path.Combine(folder, FileName), previous = System.IO.Path.Combine(folder, PreviousFileName);
            // Links are taken away, not followed: the log never writes through one.
            if (File.Exists(current) || new FileInfo(current).LinkTarget is not null) File.Move(current, previous, overwrite: true);
            var stream = new FileStream(current, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            return new LogFile(folder, lockFile, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true }, cap);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lockFile?.Dispose();
            problem = $"the log cannot be written in '{LogText.Shorten(folder)}' ({ex.Message}); the game logs to the terminal only";
            return null;
        }
    }

    /// <summary>Sends the terminal's output and errors here as well as to the terminal.</summary>
    public void Install()
    {
        Console.SetOut(new Tee(Console.Out, this));
        Console.SetError(new Tee(Console.Error, this));
    }

    /// <summary>The last lines written (at most <see cref="RecentLines"/>), oldest first.</summary>
    public string[] Recent()
    {
        lock (gate) return recent.ToArray();
    }

    public override void Write(char value)
    {
        lock (gate)
        {
            if (value == '\r') return;
            if (value != '\n') { line.Append(value); return; }
            Line(line.ToString());
            line.Clear();
        }
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        lock (gate) foreach (char c in value) Write(c);
    }

    public override void WriteLine(string? value)
    {
        lock (gate)
        {
            Write(value);
            Write('\n');
        }
    }

    private void Line(string text)
    {
        recent.Enqueue(text);
        while (recent.Count > RecentLines) recent.Dequeue();
        if (capped) return;
        string stamped = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + "Z " + text;
        long size = Encoding.GetByteCount(stamped) + 1;
        try
        {
            if (written + size > cap)
            {
                capped = true;
                file.WriteLine($"[the log reached {cap / 1024} KiB: the rest of this run is in the terminal only]");
                return;
            }
            written += size;
            file.WriteLine(stamped);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            capped = true; // a full disk or a lost folder: the terminal still has it
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (gate)
            {
                if (line.Length > 0) Line(line.ToString());
                line.Clear();
                capped = true;
                file.Dispose();
            }
            lockFile.Dispose();
        }
        base.Dispose(disposing);
    }

    /// <summary>Writes to two writers; a failing second one (the file) never stops the first (the terminal).</summary>
    private sealed class Tee(TextWriter first, TextWriter second) : TextWriter
    {
        public override Encoding Encoding => first.Encoding;
        public override void Write(char value) { first.Write(value); Safe(() => second.Write(value)); }
        public override void Write(string? value) { first.Write(value); Safe(() => second.Write(value)); }
        public override void WriteLine(string? value) { first.WriteLine(value); Safe(() => second.WriteLine(value)); }
        public override void Flush() { first.Flush(); Safe(second.Flush); }

        private static void Safe(Action write)
        {
            try { write(); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        }
    }
}
