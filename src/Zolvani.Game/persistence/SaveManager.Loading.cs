using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Missions;
using Zolvani.Game.Cats;

namespace Zolvani.Game.Persistence;

// Reading the six files; the sections push their values into the owners.
public sealed partial class SaveManager
{
    // ---- loading ----

    /// <summary>
    /// The decrypted text of a file's bytes: false (and an empty text) when there are no bytes, no key or IV,
    /// or the bytes cannot be decrypted with them (damaged, or written with another key).
    /// </summary>
    public bool Decrypt(byte[]? bytes, out string text)
    {
        text = "";
        if (bytes is null || bytes.Length == 0 || keyBytes is not { Length: > 0 } || ivBytes is not { Length: > 0 }) return false;
        try
        {
            text = Encryption.DecryptStringFromBytes_Aes(bytes, keyBytes, ivBytes);
            return true;
        }
        catch (CryptographicException)
        {
            text = "";
            return false;
        }
    }

    private (T? record, string? problem) Decode<T>(byte[] bytes, JsonTypeInfo<T> info) where T : class
    {
        if (bytes.Length == 0) return (null, "it is empty");
        if (!Decrypt(bytes, out var text)) return (null, "it cannot be decrypted (damaged, or written with another key)");
        try
        {
            var record = JsonSerializer.Deserialize(text, info);
            return record is null ? (null, "it holds no record") : (record, null);
        }
        catch (Exception ex)
        {
            // Whatever the reader throws on a damaged text, the file is one that cannot be used, not a failed load.
            // Only where it broke: the message may quote the contents.
            var at = ex is JsonException j ? $" at {LogText.Shorten(j.Path ?? "$")}" : "";
            return (null, $"it is not a valid {typeof(T).Name}{at}");
        }
    }

    /// <summary>
    /// After reading a file failed in a way nothing else caught: the file and its backup are renamed aside (nothing
    /// can then be written over them) and the player is told that part starts over.
    /// </summary>
    private void KeepAsideUnloaded(string fileName)
    {
        var notes = new List<string>(2);
        string path = FilePath(fileName);
        foreach (var p in new[] { path, SaveFiles.BackupOf(path) })
            if (File.Exists(p) || Directory.Exists(p) || SafeFile.IsLink(p)) SaveFiles.KeepAside(p, notes);
        if (notes.Count > 0) EngineLog.Error($"Save file {fileName} could not be loaded: {string.Join("; ", notes)}.");
        if (!unreadable.Contains(fileName)) unreadable.Add(fileName);
    }

    /// <summary>
    /// After a section failed to take its values from a loaded file: a copy of the file as it is on the disk is kept
    /// beside it (the saves that follow replace the file and its backup with what the scene holds) and the player
    /// is told that part starts over.
    /// </summary>
    private void KeepCopyOfLoaded(string fileName)
    {
        if (unreadable.Contains(fileName) || partlyRestored.Contains(fileName)) return;
        partlyRestored.Add(fileName);
        switch (CopyAside(FilePath(fileName), out var copy, out var problem))
        {
            case true: EngineLog.Error($"Save file {fileName}: part of it could not be restored; a copy is kept as {copy}."); break;
            case false: EngineLog.Error($"Save file {fileName}: part of it could not be restored, and no copy could be kept ({problem})."); break;
        }
    }

    /// <summary>
    /// Keeps a copy of the file at <paramref name="path"/> beside it under a name never written again: true with the
    /// copy's name, false with what went wrong, null when there is no readable file to copy.
    /// </summary>
    private static bool? CopyAside(string path, out string? copyName, out string? problem)
    {
        (copyName, problem) = (null, null);
        try
        {
            if (SafeFile.TryRead(path, SaveFiles.MaxFileBytes, out var bytes, out _) != SafeReadState.Read) return null;
            string copy = SafeFile.AsideName(path);
            SafeFile.WriteNew(copy, bytes);
            copyName = Path.GetFileName(copy);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads one file (or its backup); false when there is nothing usable, with the reason logged and
    /// <paramref name="fileWasThere"/> telling a missing file from one that could not be read.
    /// </summary>
    private bool TryLoad<T>(string fileName, JsonTypeInfo<T> info, out T record, out bool fileWasThere) where T : class
    {
        Func<byte[], (T?, string?)> decode = bytes => Decode(bytes, info);
        var state = found is not null && found.files.TryGetValue(fileName, out var onDisk)
            ? SaveFiles.Read(onDisk.file, onDisk.backup, onDisk.choice, decode, out T? read, out var problems)
            : SaveFiles.Read(FilePath(fileName), decode, out read, out problems);
        record = read!;
        fileWasThere = state != SaveFileState.Missing;
        switch (state)
        {
            case SaveFileState.Read:
                // An older whole save taken because the last one was damaged: the player hears of it.
                if (found is { olderSaveLoaded: true }) restoredFromBackup = true;
                if (problems.Length > 0) EngineLog.Warning($"Save file {fileName}: {problems}.");
                return true;
            case SaveFileState.RestoredFromBackup:
                restoredFromBackup = true;
                EngineLog.Warning($"Save file {fileName} could not be used ({problems}); its backup was loaded instead.");
                return true;
            case SaveFileState.Unreadable:
                EngineLog.Error($"Save file {fileName} could not be loaded and has no usable backup ({problems}).");
                if (!unreadable.Contains(fileName)) unreadable.Add(fileName);
                return false;
            default:
                return false;
        }
    }

    /// <summary>The coins: those placed in the scene give way to the saved ones when the file is there.</summary>
    public bool LoadAllTheCoins() => coinsFile.Load(this);

    /// <summary>The progress; without a usable file the player is new ("No Saved Data").</summary>
    public bool loadUserScoreData() => progressFile.Load(this);

    /// <summary>The boosters; without a usable file every booster starts at its first level.</summary>
    public bool LoadBoosterLevelData() => boostersFile.Load(this);

    public bool LoadCats() => catsFile.Load(this);

    public bool loadGameCardsData() => cardsFile.Load(this);

    public bool LoadSettingsData() => settingsFile.Load(this);

    /// <summary>A damaged record may hold nulls where the format has objects and lists.</summary>
    private static void Normalize(SerializableUserScore r)
    {
        r.lastDateTimeGameClosed ??= SerializableUserScore.NoDateText;
        r.catInventory ??= new CatInventory();
        r.todaysMissionsDesc ??= new();
        r.alreadyPickedMissions ??= new();
        // Never filled: always the empty reference, whatever a file holds.
        r.completionMission = new();
        r.completionMissionsProgress ??= new();
        r.missionsProgress ??= new();
        r.locks ??= new();
        r.todaysMissionsDesc.RemoveAll(static d => d is null);
        r.alreadyPickedMissions.RemoveAll(static d => d is null);
        r.missionsProgress.RemoveAll(static p => p is null);
        r.locks.RemoveAll(static l => l is null);
    }

    private void NewPlayer() => progressFile.NoRecord(fileWasThere: false);

    private static SerializableUserScore NewProgressRecord() => new()
    {
        addCoinTime = 1,
        availableTokens = AvailableCoinsManager.defaultMaxAvailableTokens,
        currentUnlockedGameCardSlots = HeldMaxGameCards,
        presetCoinsStillDue = true,
    };

    /// <summary>Game-card slots of an offer wall this scene does not have.</summary>
    public const int HeldMaxGameCards = 10;

    /// <summary>Today's saved missions as configured missions, in order; null where a description matches none.</summary>
    public List<MissionSO?> FindTodaysMissions(SerializableUserScore record) => DailyMissionsSave.FindTodaysMissions(ProgressSection<DailyMissionsSave>()?.missions, record);

    /// <summary>The already-picked missions as configured missions; descriptions that match none are skipped.</summary>
    public List<MissionSO> FindAlreadyPickedMissions(SerializableUserScore record) => DailyMissionsSave.FindAlreadyPickedMissions(ProgressSection<DailyMissionsSave>()?.missions, record);
}
