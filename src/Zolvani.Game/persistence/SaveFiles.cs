using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

/// <summary>How reading one save file went.</summary>
public enum SaveFileState
{
    /// <summary>Neither the file nor its backup exists.</summary>
    Missing,

    /// <summary>The file was read (or the backup, when it was the one the last complete save left).</summary>
    Read,

    /// <summary>The file was missing or unreadable and its backup was read instead.</summary>
    RestoredFromBackup,

    /// <summary>Neither the file nor its backup could be read; the bad files were kept aside.</summary>
    Unreadable,
}

/// <summary>Which of a file's two versions holds the save to load.</summary>
public enum SaveFileChoice
{
    /// <summary>Nothing says: the file, else its backup (saves from before save sets, or a set that is not whole).</summary>
    FileThenBackup,

    /// <summary>The file is the one the last complete save wrote.</summary>
    File,

    /// <summary>
    /// The backup is the one the last complete save wrote; the file is from a save that did not finish and is
    /// replaced by the backup once it has been read.
    /// </summary>
    Backup,
}

/// <summary>One version of a save file as found on the disk: read whole, or why not.</summary>
public sealed class FoundFile
{
    public readonly string path;
    public readonly SafeReadState state;
    public readonly byte[] bytes;
    public readonly string problem;
    private string? hash;

    private FoundFile(string path, SafeReadState state, byte[] bytes, string problem)
    {
        this.path = path;
        this.state = state;
        this.bytes = bytes;
        this.problem = problem;
    }

    /// <summary>Reads <paramref name="path"/> as a save file: only a regular file within <see cref="SaveFiles.MaxFileBytes"/>.</summary>
    public static FoundFile At(string path)
    {
        var state = SafeFile.TryRead(path, SaveFiles.MaxFileBytes, out var bytes, out var problem);
        return new FoundFile(path, state, bytes, problem);
    }

    public bool exists => state != SafeReadState.Missing;

    /// <summary>The bytes' fingerprint (<see cref="SaveSet.Hash"/>), or null when nothing was read.</summary>
    public string? Hash => state == SafeReadState.Read ? hash ??= SaveSet.Hash(bytes) : null;
}

/// <summary>
/// Crash-safe storage of the save files. A file is replaced through a temporary file beside it that is
/// created new (so nothing under that name, a link least of all, is ever written through), flushed to the disk
/// and then renamed over the file, the previous file becoming the backup ("name.bak"); a crash at any moment
/// therefore leaves a whole file under the real name. The save writer does this for the six files of a save
/// together (<see cref="SaveWriter"/>): every temporary file first, then the renames. Reading takes only regular
/// files below <see cref="MaxFileBytes"/> (a pipe, a device or a link to one is never opened), falls back to the
/// backup, and a file that cannot be used is renamed out of the way ("name.corrupt-&lt;UTC time&gt;") before
/// anything can be written over it, so a damaged save is never silently destroyed.
/// </summary>
public static class SaveFiles
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string CorruptMarker = SafeFile.CorruptMarker;

    /// <summary>
    /// The largest save file read. A full table (<see cref="Playfield.CoinsOnTableSave.maxCoins"/> coins) writes
    /// about 0.4 MB and every other file a few kilobytes; ten times the biggest leaves room for longer numbers and
    /// keeps a start quick whatever lies in the folder.
    /// </summary>
    public const long MaxFileBytes = 4L << 20;

    public static string BackupOf(string path) => path + BackupSuffix;

    public static string TempOf(string path) => path + TempSuffix;

    /// <summary>True when the file or its backup exists.</summary>
    public static bool Exists(string path) => File.Exists(path) || File.Exists(BackupOf(path));

    /// <summary>
    /// Replaces the file's contents with <paramref name="bytes"/>, keeping the previous contents as the backup.
    /// Throws (IO, permission) without touching the file or its backup when the new contents cannot be stored.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes) => SafeFile.WriteAtomically(path, bytes, TempOf(path), BackupOf(path));

    /// <summary>
    /// Moves a link or folder at the file's temporary or backup name, or a folder at its own name, out of the way of
    /// its next write (<see cref="SafeFile.ClearTheWay"/>); a line per thing moved.
    /// </summary>
    public static List<string> ClearTheWay(string path) => SafeFile.ClearTheWay(path, TempOf(path), BackupOf(path));

    /// <summary>Writes the file's next contents to its temporary file (new, flushed), to be put in place by <see cref="SwapIn"/>.</summary>
    public static void WriteTemporary(string path, ReadOnlySpan<byte> bytes) => SafeFile.WriteNew(TempOf(path), bytes);

    /// <summary>Renames the temporary file over the file, the previous file becoming the backup; true when there was one.</summary>
    public static bool SwapIn(string path)
    {
        bool had = File.Exists(path) || SafeFile.IsLink(path);
        SafeFile.Replace(TempOf(path), path, BackupOf(path));
        // A file's first version is its backup too: one that never changes (the settings) has one all the same.
        if (!had) EnsureBackup(path);
        return had;
    }

    /// <summary>
    /// Gives a file without a backup one: a copy of it, written as safely as the file. False when there was one
    /// already or the copy could not be made (the file itself is untouched either way).
    /// </summary>
    public static bool EnsureBackup(string path)
    {
        string backup = BackupOf(path);
        try
        {
            if (File.Exists(backup) || SafeFile.IsInTheWay(backup)) return false;
            if (SafeFile.TryRead(path, MaxFileBytes, out var bytes, out _) != SafeReadState.Read) return false;
            SafeFile.WriteAtomically(backup, bytes, TempOf(backup));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Undoes <see cref="SwapIn"/> when the rest of its save could not be written: the backup, which is the
    /// previous file, goes back under the name (the backup itself is then gone); without a previous file the
    /// new one is removed.
    /// </summary>
    public static void SwapBack(string path, bool hadPrevious)
    {
        if (hadPrevious)
        {
            File.Move(BackupOf(path), path, overwrite: true);
            return;
        }
        // The copy that became its backup goes with it.
        string backup = BackupOf(path);
        if (File.Exists(backup) && !SafeFile.IsLink(backup) && File.Exists(path) && File.ReadAllBytes(backup).AsSpan().SequenceEqual(File.ReadAllBytes(path))) File.Delete(backup);
        File.Delete(path);
    }

    /// <summary>Removes the temporary file of a save that did not go through (a link there is left alone).</summary>
    public static void DeleteTemporary(string path)
    {
        string temp = TempOf(path);
        if (!SafeFile.IsLink(temp) && File.Exists(temp)) File.Delete(temp);
    }

    /// <summary>
    /// Reads the file with <paramref name="decode"/> (which returns the record, or null and the reason it
    /// cannot be used), falling back to the backup. <paramref name="problems"/> tells what was wrong with
    /// which file, without contents.
    /// </summary>
    public static SaveFileState Read<T>(string path, Func<byte[], (T? record, string? problem)> decode, out T? record, out string problems) where T : class
        => Read(FoundFile.At(path), FoundFile.At(BackupOf(path)), SaveFileChoice.FileThenBackup, decode, out record, out problems);

    /// <summary>
    /// Decodes the version of a file that <paramref name="choice"/> names, already read from the disk; when that
    /// one cannot be used, the other is tried as with <see cref="SaveFileChoice.FileThenBackup"/>. A backup chosen
    /// because the file is from a save that did not finish is put back under the file's name once it has been
    /// read, so the next save starts from the last complete one.
    /// </summary>
    public static SaveFileState Read<T>(FoundFile file, FoundFile backup, SaveFileChoice choice, Func<byte[], (T? record, string? problem)> decode, out T? record, out string problems) where T : class
    {
        record = null;
        var notes = new List<string>(2);
        if (!file.exists && !backup.exists)
        {
            problems = "";
            return SaveFileState.Missing;
        }

        string backupFirstProblem = "";
        if (choice == SaveFileChoice.Backup && TryOne(backup, decode, out record, out backupFirstProblem))
        {
            // The file under the name is from a save that did not finish, or damaged: a damaged one is kept, and
            // the whole save that is loaded takes its place (the player hears of damage, not of a cut-off save).
            bool damaged = false;
            if (file.exists && !TryOne<T>(file, decode, out _, out var fileProblem))
            {
                damaged = true;
                notes.Add($"{Path.GetFileName(file.path)}: {fileProblem}");
                KeepAside(file.path, notes);
            }
            try
            {
                notes.AddRange(ClearTheWay(file.path));
                SafeFile.WriteAtomically(file.path, backup.bytes, TempOf(file.path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Save file {Path.GetFileName(file.path)}: the save being loaded could not be put back under its name ({ex.Message}).");
            }
            problems = string.Join("; ", notes);
            return damaged ? SaveFileState.RestoredFromBackup : SaveFileState.Read;
        }
        else if (choice == SaveFileChoice.Backup)
        {
            notes.Add($"{Path.GetFileName(backup.path)}: {backupFirstProblem}");
        }

        bool fileBad = false;
        if (file.exists)
        {
            if (TryOne(file, decode, out record, out var problem))
            {
                problems = string.Join("; ", notes);
                return SaveFileState.Read;
            }
            fileBad = true;
            notes.Add($"{Path.GetFileName(file.path)}: {problem}");
        }

        SaveFileState outcome;
        string backupProblem = "";
        if (choice != SaveFileChoice.Backup && backup.exists && TryOne(backup, decode, out record, out backupProblem))
        {
            outcome = SaveFileState.RestoredFromBackup;
        }
        else
        {
            if (backup.exists)
            {
                if (choice != SaveFileChoice.Backup) notes.Add($"{Path.GetFileName(backup.path)}: {backupProblem}");
                KeepAside(backup.path, notes);
            }
            outcome = SaveFileState.Unreadable;
        }
        // Out of the way before the next save: renamed, it can neither replace the good backup nor be lost.
        if (fileBad) KeepAside(file.path, notes);
        problems = string.Join("; ", notes);
        return outcome;
    }

    /// <summary>Deletes the file, its backup and any leftover temporary file; false (with the reason) when one stays.</summary>
    public static bool Delete(string path, out string? problem)
    {
        problem = null;
        foreach (var p in new[] { path, BackupOf(path), TempOf(path) })
        {
            try { if (File.Exists(p) || SafeFile.IsLink(p)) File.Delete(p); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = $"{Path.GetFileName(p)}: {ex.Message}";
            }
        }
        return problem is null;
    }

    private static bool TryOne<T>(FoundFile found, Func<byte[], (T? record, string? problem)> decode, out T? record, out string problem) where T : class
    {
        record = null;
        if (found.state != SafeReadState.Read)
        {
            problem = found.exists ? found.problem : "it is missing";
            return false;
        }
        var (r, why) = decode(found.bytes);
        if (r is null)
        {
            problem = why ?? "it holds no record";
            return false;
        }
        record = r;
        problem = "";
        return true;
    }

    internal static void KeepAside(string path, List<string> notes)
    {
        try
        {
            // A link or a pipe is renamed itself; what a link points at is never touched.
            if (SafeFile.MoveAside(path) is { } target) notes.Add($"kept as {Path.GetFileName(target)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            notes.Add($"{Path.GetFileName(path)} could not be kept aside ({ex.Message})");
        }
    }
}
