namespace Zolvani.Engine;

/// <summary>How an attempt to read a file went.</summary>
public enum SafeReadState
{
    /// <summary>Nothing is there under the name.</summary>
    Missing,

    /// <summary>A regular file within the size limit was read whole.</summary>
    Read,

    /// <summary>Something is there but was not read: a link, a folder, a pipe or device, empty, too big, or unreadable.</summary>
    Unusable,
}

/// <summary>
/// Reading and replacing the game's own files so that nothing found in the data folder can hang the game,
/// exhaust its memory or make it write somewhere else. Only regular files are read (a pipe would block the
/// start, a device or a link to one could be endless), never more than a given size. A replacement is written
/// to a temporary file that is created new, so an existing file or link under the temporary name is never
/// opened and written through, and it is then renamed over the target, which replaces a link rather than
/// writing into what it points at.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// Reads <paramref name="path"/> whole when it is a regular file of 1 to <paramref name="maxBytes"/> bytes.
    /// A pipe, socket or device shows a size of 0 and is never opened; a link is not followed. The reading
    /// itself stops after the limit, in case the file changed in between. <paramref name="problem"/> says in a
    /// few words why a file was not read (never its contents).
    /// </summary>
    public static SafeReadState TryRead(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                problem = "it is a link, not a file the game wrote";
                return SafeReadState.Unusable;
            }
            if (Directory.Exists(path))
            {
                problem = "it is a folder";
                return SafeReadState.Unusable;
            }
            if (!info.Exists) return SafeReadState.Missing;
            if (info.Length == 0)
            {
                problem = "it is empty or not a regular file";
                return SafeReadState.Unusable;
            }
            if (info.Length > maxBytes)
            {
                problem = $"it is {info.Length:N0} bytes, more than the {maxBytes:N0} a save of this kind can be";
                return SafeReadState.Unusable;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "it cannot be examined (" + ex.Message + ")";
            return SafeReadState.Unusable;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var buffer = new byte[Math.Min(info.Length, maxBytes) + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes || (total == buffer.Length && stream.ReadByte() >= 0))
            {
                problem = $"it grew beyond the {maxBytes:N0} bytes a save of this kind can be";
                return SafeReadState.Unusable;
            }
            if (total == 0)
            {
                problem = "it is empty";
                return SafeReadState.Unusable;
            }
            bytes = total == buffer.Length ? buffer : buffer[..total];
            return SafeReadState.Read;
        }
        catch (FileNotFoundException)
        {
            return SafeReadState.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + ex.Message + ")";
            return SafeReadState.Unusable;
        }
    }

    /// <summary>True when <paramref name="path"/> is a symbolic link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new file at <paramref name="temp"/> and flushes it to the disk. A file
    /// left there by an earlier attempt is deleted first; a link there is refused (throws) and left alone, as
    /// is a folder (callers move such things aside first: <see cref="ClearTheWay"/>). The file is opened only as
    /// a new one, so it can never be something that was already there.
    /// </summary>
    public static void WriteNew(string temp, ReadOnlySpan<byte> bytes)
    {
        if (IsLink(temp)) throw new LinkInTheWayException(temp);
        if (File.Exists(temp)) File.Delete(temp);
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch (IOException) when (!IsLink(temp) && !Directory.Exists(temp))
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Renames <paramref name="temp"/> over <paramref name="path"/> in one step. With a <paramref name="backup"/>
    /// the previous file becomes it (for a moment it is under both names, so a crash never leaves the name
    /// empty); a link under <paramref name="path"/> is replaced, never written through.
    /// </summary>
    public static void Replace(string temp, string path, string? backup)
    {
        if (backup is not null && (File.Exists(path) || IsLink(path))) File.Replace(temp, path, backup, ignoreMetadataErrors: true);
        else File.Move(temp, path, overwrite: true);
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> through a new temporary file beside it.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, string temp, string? backup = null)
    {
        WriteNew(temp, bytes);
        try { Replace(temp, path, backup); }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The name something in the way is moved to: "name.corrupt-&lt;UTC time&gt;", with a number when that is taken.</summary>
    public static string AsideName(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = path + CorruptMarker + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target) || IsLink(target); n++)
            target = path + CorruptMarker + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return target;
    }

    public const string CorruptMarker = ".corrupt-";

    /// <summary>
    /// Renames whatever is at <paramref name="path"/> (a file, a folder, a link itself, a pipe) to its
    /// <see cref="AsideName"/>; what a link points at is never touched. Returns the new name, or null when
    /// nothing was there; throws when it cannot be moved.
    /// </summary>
    public static string? MoveAside(string path)
    {
        bool link = IsLink(path);
        bool folder = !link && Directory.Exists(path);
        if (!link && !folder && !File.Exists(path)) return null;
        string target = AsideName(path);
        if (folder) Directory.Move(path, target);
        else File.Move(path, target);
        return target;
    }

    /// <summary>
    /// True when <paramref name="path"/> is a link or a folder: what no write of the game can go through or replace.
    /// (A pipe, socket or device is only ever renamed over or deleted, never opened, so it is no obstacle.)
    /// </summary>
    public static bool IsInTheWay(string path) => IsLink(path) || Directory.Exists(path);

    /// <summary>
    /// Before a file is replaced through <paramref name="temp"/> (and <paramref name="backup"/>): a link or folder at
    /// the temporary or backup name, or a folder at the file's own name, is moved aside (<see cref="MoveAside"/>),
    /// so one thing left in the way fails no save. Returns a line per thing moved, for the log; one that cannot be
    /// moved is left for the write to fail on (and report).
    /// </summary>
    public static List<string> ClearTheWay(string path, string temp, string? backup)
    {
        var moved = new List<string>();
        void Clear(string p, bool linkToo)
        {
            try
            {
                if (!(linkToo ? IsInTheWay(p) : Directory.Exists(p) && !IsLink(p))) return;
                string kind = IsLink(p) ? "a link" : "a folder";
                if (MoveAside(p) is { } to) moved.Add($"{kind} at {Path.GetFileName(p)} was in the way of a save and is kept as {Path.GetFileName(to)}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the write fails on it, and says so */ }
        }
        Clear(temp, linkToo: true);
        if (backup is not null) Clear(backup, linkToo: true);
        // A link under the file's own name is replaced by the rename, never written through.
        Clear(path, linkToo: false);
        return moved;
    }

    /// <summary>Deletes a file (a link itself, not what it points at); false when it stays.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path) || IsLink(path)) File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>A link lies where the game was to create a file of its own; it is left alone and nothing is written.</summary>
public sealed class LinkInTheWayException(string path)
    : IOException($"'{Path.GetFileName(path)}' is a link; the game does not write through links.")
{
    public string path { get; } = path;
}
