using System.Security.Cryptography;
using System.Text.Json;
using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

/// <summary>
/// The record of one whole save: its generation (one more with every save) and a fingerprint of each save file
/// as that save left it. The writer renames it into place after the files of its save (<see cref="SaveWriter"/>),
/// so a save counts as complete exactly when its set is on the disk; the previous set is kept as its backup.
/// Loading takes for each file the version whose fingerprint the set names (the file, or its backup when a save
/// was cut off between its renames: <see cref="FoundSave"/>), so the six files always come from one save.
/// Plain JSON: it holds no game state, only SHA-256 fingerprints of the encrypted files.
/// </summary>
public sealed class SaveSet
{
    public const string FileName = "/saveSet.json";

    /// <summary>A set names six files in well under a kilobyte; anything near this is not one.</summary>
    public const long MaxBytes = 64L << 10;

    /// <summary>Counts saves: the first save after a load writes the loaded generation + 1.</summary>
    public long generation;

    /// <summary>Per save file (its name as in <see cref="SaveManager.fileNames"/>): the fingerprint of its bytes.</summary>
    public readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    /// <summary>The fingerprint of a file's bytes: SHA-256 as lower-case hex.</summary>
    public static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream(512);
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("generation", generation);
            w.WriteStartObject("files");
            foreach (var name in SaveManager.fileNames)
                if (files.TryGetValue(name, out var hash)) w.WriteString(name, hash);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>A set read back; null (and why) when it is not one this game wrote.</summary>
    public static SaveSet? Parse(byte[] bytes, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("generation", out var g) || g.ValueKind != JsonValueKind.Number
                || !g.TryGetInt64(out long generation) || generation < 0
                || !root.TryGetProperty("files", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a save set";
                return null;
            }
            var set = new SaveSet { generation = generation };
            foreach (var entry in list.EnumerateObject())
            {
                if (Array.IndexOf(SaveManager.fileNames, entry.Name) < 0) continue;
                if (entry.Value.ValueKind != JsonValueKind.String || entry.Value.GetString() is not { Length: 64 } hash)
                {
                    problem = "a fingerprint in it is damaged";
                    return null;
                }
                set.files[entry.Name] = hash;
            }
            return set;
        }
        catch (JsonException)
        {
            problem = "it is not valid JSON";
            return null;
        }
        catch (Exception ex)
        {
            // Whatever else a damaged record makes the reader throw, it only means the record cannot be used.
            problem = $"it is not a save set ({ex.GetType().Name})";
            return null;
        }
    }

    /// <summary>The set at <paramref name="path"/>; null when there is none or it cannot be used (<paramref name="problem"/> says which).</summary>
    public static SaveSet? ReadAt(string path, out string problem)
    {
        var state = SafeFile.TryRead(path, MaxBytes, out var bytes, out problem);
        if (state == SafeReadState.Missing) return null;
        return state == SafeReadState.Read ? Parse(bytes, out problem) : null;
    }

    /// <summary>True when both name the same fingerprints for the same files.</summary>
    public bool SameFiles(IReadOnlyDictionary<string, string> other)
        => files.Count == other.Count && files.All(f => other.TryGetValue(f.Key, out var h) && h == f.Value);
}

/// <summary>
/// The save files as a start finds them, each read once (file and backup), and which version of each belongs to
/// the save that is loaded. The last set names the last complete save: every file it names is either under its
/// name or, when a later save was cut off between its renames, in its backup. When the set does not fit (a file
/// damaged or replaced from outside), the set before it is tried, so the load falls back to an older whole save
/// rather than mixing two; only when neither fits, or without a record (saves from before records), is each
/// file loaded on its own (the file, else its backup).
/// </summary>
public sealed class FoundSave
{
    public readonly Dictionary<string, (FoundFile file, FoundFile backup, SaveFileChoice choice)> files = new(StringComparer.Ordinal);

    /// <summary>The set the files were chosen by; null when each is loaded on its own.</summary>
    public SaveSet? set { get; private set; }

    /// <summary>The highest generation found; the next save counts on from it.</summary>
    public long generation { get; private set; }

    /// <summary>Files taken from their backups because the save after the loaded one did not finish.</summary>
    public int unfinishedFiles { get; private set; }

    /// <summary>How the files were chosen when it was not simply the last save, for the log; null otherwise.</summary>
    public string? note { get; private set; }

    /// <summary>True when an older save was loaded than the last one whose set was written.</summary>
    public bool olderSaveLoaded { get; private set; }

    /// <summary>Reads the set, its backup and every file named in <paramref name="fileNames"/> (and its backup) through <paramref name="pathOf"/>.</summary>
    public static FoundSave Examine(Func<string, string> pathOf, IReadOnlyList<string> fileNames)
    {
        var found = new FoundSave();
        foreach (var name in fileNames)
        {
            string path = pathOf(name);
            found.files[name] = (FoundFile.At(path), FoundFile.At(SaveFiles.BackupOf(path)), SaveFileChoice.FileThenBackup);
        }
        string setPath = pathOf(SaveSet.FileName);
        var last = SaveSet.ReadAt(setPath, out var lastProblem);
        var before = SaveSet.ReadAt(SaveFiles.BackupOf(setPath), out _);
        found.generation = Math.Max(last?.generation ?? 0, before?.generation ?? 0);
        if (last is null && lastProblem.Length > 0) EngineLog.Warning($"Save: the record of the last save cannot be used ({lastProblem}).");

        if (last is not null && found.Fit(last))
        {
            if (found.unfinishedFiles > 0)
                found.note = $"the save after generation {last.generation} did not finish; {found.unfinishedFiles} file(s) are taken from their backups, so all come from generation {last.generation}";
            return found;
        }
        // Only when the last record is there but its files are not: without one, the files under their names
        // are the newest there is (a save from before records, or a damaged record).
        if (last is not null && before is not null && found.Fit(before))
        {
            found.olderSaveLoaded = true;
            found.note = $"the files of the last save (generation {last.generation}) are not all there as it wrote them; the save before it (generation {before.generation}) is whole and is loaded";
            return found;
        }
        if (last is not null || before is not null)
            found.note = "the save files do not make up one whole save (damaged or replaced from outside); each is loaded on its own";
        return found;
    }

    /// <summary>Chooses per file the version <paramref name="candidate"/> names; false (choices unchanged) when one has neither.</summary>
    private bool Fit(SaveSet candidate)
    {
        var choices = new Dictionary<string, SaveFileChoice>(StringComparer.Ordinal);
        int fromBackup = 0;
        foreach (var (name, (file, backup, _)) in files)
        {
            if (!candidate.files.TryGetValue(name, out var hash)) choices[name] = SaveFileChoice.FileThenBackup;
            else if (file.Hash == hash) choices[name] = SaveFileChoice.File;
            else if (backup.Hash == hash)
            {
                choices[name] = SaveFileChoice.Backup;
                fromBackup++;
            }
            else return false;
        }
        foreach (var (name, choice) in choices)
        {
            var (file, backup, _) = files[name];
            files[name] = (file, backup, choice);
        }
        unfinishedFiles = fromBackup;
        set = candidate;
        return true;
    }
}
