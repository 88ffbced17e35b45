using System.Globalization;
using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

/// <summary>How reading one save file went.</summary>
public enum SaveFileState
{
    /// <summary>Neither the file nor its backup exists.</summary>
    Missing,

    /// <summary>The file was read.</summary>
    Read,

    /// <summary>The file was missing or unreadable and its backup was read instead.</summary>
    RestoredFromBackup,

    /// <summary>Neither the file nor its backup could be read; the bad files were kept aside.</summary>
    Unreadable,
}

/// <summary>
/// Crash-safe storage of one save file. A write goes to a temporary file beside the target, is flushed to
/// the disk and then renamed over the target in one step, the previous file becoming the backup
/// ("name.bak"); a crash at any moment therefore leaves a whole file under the real name. Reading falls
/// back to the backup, and a file that cannot be read is renamed out of the way ("name.corrupt-&lt;UTC
/// time&gt;") before anything can be written over it, so a damaged save is never silently destroyed.
/// </summary>
public static class SaveFiles
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string CorruptMarker = ".corrupt-";

    public static string BackupOf(string path) => path + BackupSuffix;

    public static string TempOf(string path) => path + TempSuffix;

    /// <summary>True when the file or its backup exists.</summary>
    public static bool Exists(string path) => File.Exists(path) || File.Exists(BackupOf(path));

    /// <summary>
    /// Replaces the file's contents with <paramref name="bytes"/>, keeping the previous contents as the backup.
    /// Throws (IO, permission) without touching the file or its backup when the new contents cannot be stored.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = TempOf(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(path)) File.Replace(temp, path, BackupOf(path), ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Reads the file with <paramref name="decode"/> (which returns the record, or null and the reason it
    /// cannot be used), falling back to the backup. <paramref name="problems"/> tells what was wrong with
    /// which file, without contents.
    /// </summary>
    public static SaveFileState Read<T>(string path, Func<byte[], (T? record, string? problem)> decode, out T? record, out string problems) where T : class
    {
        record = null;
        var notes = new List<string>(2);
        string backup = BackupOf(path);
        bool mainExists = File.Exists(path), backupExists = File.Exists(backup);
        if (!mainExists && !backupExists)
        {
            problems = "";
            return SaveFileState.Missing;
        }

        bool mainBad = false;
        if (mainExists)
        {
            if (TryOne(path, decode, out record, out var problem))
            {
                problems = "";
                return SaveFileState.Read;
            }
            mainBad = true;
            notes.Add($"{Path.GetFileName(path)}: {problem}");
        }

        SaveFileState outcome;
        string backupProblem = "";
        if (backupExists && TryOne(backup, decode, out record, out backupProblem))
        {
            outcome = SaveFileState.RestoredFromBackup;
        }
        else
        {
            if (backupExists)
            {
                notes.Add($"{Path.GetFileName(backup)}: {backupProblem}");
                KeepAside(backup, notes);
            }
            outcome = SaveFileState.Unreadable;
        }
        // Out of the way before the next save: renamed, it can neither replace the good backup nor be lost.
        if (mainBad) KeepAside(path, notes);
        problems = string.Join("; ", notes);
        return outcome;
    }

    /// <summary>Deletes the file, its backup and any leftover temporary file; false (with the reason) when one stays.</summary>
    public static bool Delete(string path, out string? problem)
    {
        problem = null;
        foreach (var p in new[] { path, BackupOf(path), TempOf(path) })
        {
            try { if (File.Exists(p)) File.Delete(p); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = $"{Path.GetFileName(p)}: {ex.Message}";
            }
        }
        return problem is null;
    }

    private static bool TryOne<T>(string path, Func<byte[], (T? record, string? problem)> decode, out T? record, out string problem) where T : class
    {
        record = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + ex.Message + ")";
            return false;
        }
        var (r, why) = decode(bytes);
        if (r is null)
        {
            problem = why ?? "it holds no record";
            return false;
        }
        record = r;
        problem = "";
        return true;
    }

    private static void KeepAside(string path, List<string> notes)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string target = path + CorruptMarker + stamp;
        for (int n = 1; File.Exists(target); n++) target = path + CorruptMarker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            notes.Add($"kept as {Path.GetFileName(target)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            notes.Add($"{Path.GetFileName(path)} could not be kept aside ({ex.Message})");
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Could not remove the temporary save file '{Path.GetFileName(path)}': {ex.Message}");
        }
    }
}
