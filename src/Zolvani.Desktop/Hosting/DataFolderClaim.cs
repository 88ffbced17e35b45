using Zolvani.Engine;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// The data folder of one run, made ready before the game starts and held until the process ends: created
/// if needed, checked to be a folder the game can write in, and locked. The lock is an exclusive open of
/// "zolvani.lock" in the folder, an operating-system lock, so a second game on the same folder is turned
/// away instead of overwriting the first one's progress, and the system drops the lock with the process
/// however it ends: a lock file left behind by a crash or a kill holds nothing. The file is never deleted;
/// deleting it on exit would let a third game lock a new file while a second one still held the old.
/// </summary>
public sealed class DataFolderClaim : IDisposable
{
    public const string LockFileName = "zolvani.lock";

    public enum Outcome { Claimed, Unusable, InUse }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    private readonly FileStream lockFile;

    private DataFolderClaim(string path, FileStream lockFile)
    {
        Path = path;
        this.lockFile = lockFile;
    }

    /// <summary>
    /// The folder this run uses and what named it: <paramref name="commandLine"/> (--data-dir), else the
    /// ZOLVANI_DATA_DIR environment variable, else the platform's per-user folder.
    /// </summary>
    public static (string folder, string namedBy) Choose(string? commandLine, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return (commandLine, "--data-dir");
        var fromEnvironment = environment(DataFolder.EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return (fromEnvironment, DataFolder.EnvironmentVariable);
        var platform = OperatingSystem.IsWindows() ? DataFolder.Platform.Windows
                     : OperatingSystem.IsMacOS() ? DataFolder.Platform.MacOS
                     : DataFolder.Platform.Linux;
        return (DataFolder.PlatformDefault(platform, environment,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)), "the per-user data folder");
    }

    /// <summary>
    /// Makes <paramref name="folder"/> ready and locks it. On <see cref="Outcome.Claimed"/> the claim holds
    /// the lock until disposed; otherwise <paramref name="problem"/> says, in a sentence for the player, what
    /// is wrong (naming the folder and <paramref name="namedBy"/>).
    /// </summary>
    public static Outcome TryClaim(string folder, string namedBy, out DataFolderClaim? claim, out string problem)
    {
        claim = null;
        problem = "";
        string path;
        try { path = System.IO.Path.GetFullPath(folder); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"the data folder '{LogText.Shorten(folder)}' (from {namedBy}) is not a usable path.";
            return Outcome.Unusable;
        }
        string named = $"the data folder '{path}' (from {namedBy})";

        if (File.Exists(path))
        {
            problem = $"{named} is a file, not a folder.";
            return Outcome.Unusable;
        }
        try { Directory.CreateDirectory(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = FileAbove(path) is { } file
                ? $"{named} cannot be created: '{file}' is a file."
                : $"{named} cannot be created: {ex.Message}";
            return Outcome.Unusable;
        }

        string lockPath = System.IO.Path.Combine(path, LockFileName);
        FileStream lockFile;
        try
        {
            // A link in the lock file's place is not a lock of ours; opening it could create a file elsewhere.
            if (new FileInfo(lockPath).LinkTarget is not null) File.Delete(lockPath);
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsHeldByAnother(ex))
        {
            problem = $"another Zolvani game is already running on {named}. Close it first, or give this one another folder with --data-dir.";
            return Outcome.InUse;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the game cannot write in {named}: {ex.Message}";
            return Outcome.Unusable;
        }

        // The lock file may have been there already: make sure a new file can be made too, as every save does.
        try
        {
            using var probe = new FileStream(System.IO.Path.Combine(path, ".write-test-" + System.IO.Path.GetRandomFileName()),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lockFile.Dispose();
            problem = $"the game cannot write in {named}: {ex.Message}";
            return Outcome.Unusable;
        }

        claim = new DataFolderClaim(path, lockFile);
        return Outcome.Claimed;
    }

    /// <summary>
    /// An open refused because another process holds the file: EWOULDBLOCK from the lock on Linux (11) and
    /// macOS (35), a sharing or lock violation on Windows.
    /// </summary>
    private static bool IsHeldByAnother(IOException ex)
        => ex.GetType() == typeof(IOException) && (ex.HResult is 11 or 35 || (ex.HResult & 0xFFFF) is 32 or 33);

    /// <summary>The nearest existing entry above <paramref name="path"/> when it is a file (which no folder can be made in).</summary>
    private static string? FileAbove(string path)
    {
        for (var dir = System.IO.Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = System.IO.Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) return dir;
            if (Directory.Exists(dir)) return null;
        }
        return null;
    }

    public void Dispose() => lockFile.Dispose();
}
