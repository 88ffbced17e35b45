using System.Diagnostics;
using System.Globalization;
using Zolvani.Engine;
using Quillo.Rembry;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;
using Zolvani.Game.Locks;

namespace Zolvani.Game.Persistence;

/// <summary>
/// Makes the game survive a restart. When it starts, after every component of the scene has been enabled,
/// it reads the six save files, hands each record to the sections of the features that own its fields
/// (<see cref="SaveSection{TRecord}"/>), which restore their state and recreate the coins, cats and game cards
/// that lay on the playfield, and announces "Everything Loaded" (once, whatever it found).
/// <see cref="SaveEverything"/> writes the same six files, every 30 seconds (<see cref="AutoSave"/>), when the
/// app goes to the background and when it quits. Components never save themselves.
/// <para>
/// The manager knows the files and their order, never the features: it finds the sections through the
/// owners in the scene (<see cref="ISaveSectionOwner"/>) before it loads. Each file is one record as compact
/// JSON, encrypted with the save key and IV, replaced atomically with the previous file kept as a backup
/// (<see cref="SaveFiles"/>). The state is read and encrypted on the main thread; the disk work is left to
/// one background <see cref="SaveWriter"/> per runtime, which quitting, going to the background, a reset, the
/// start-up load and the end of the runtime wait for (at most <see cref="writeWaitLimit"/>). Nothing is written
/// before the start-up load has finished, and nothing at all without a usable key and IV. A field no section in
/// the scene owns is written back as it was loaded (the log says which, once per start), so a build without
/// some feature keeps that feature's saved progress.
/// </para>
/// <para>
/// The six files of a save are one generation: each save also writes a <see cref="SaveSet"/> naming the
/// fingerprint of every file, renamed into place after them, and the load takes the versions that set names
/// (<see cref="FoundSave"/>), so a save cut off between its renames, or a damaged file, never mixes two saves.
/// Each section checks the values it reads (<see cref="LoadCheck"/>). The player is told when a save cannot be
/// written (and why) and when a save file that could not be read was kept aside.
/// </para>
/// </summary>
public sealed partial class SaveManager : Singleton<SaveManager>, ISaveSectionOwner
{
    public const string settingsFileName = "/settingsData.json";
    public const string coinsFileName = "/coinsData.json";
    public const string boosterFileName = "/boosterData.json";
    public const string userScoreFileName = "/userScore.json";
    public const string catsFileName = "/catsData.json";
    public const string gameCardsFileName = "/gameCardsData.json";

    /// <summary>The six files in the order <see cref="SaveEverything"/> writes them.</summary>
    public static readonly string[] fileNames = [settingsFileName, coinsFileName, boosterFileName, userScoreFileName, catsFileName, gameCardsFileName];

    /// <summary>The form of <see cref="SerializableUserScore.lastDateTimeGameClosed"/> (invariant culture).</summary>
    public const string closeTimeFormat = "MM/dd/yyyy HH:mm:ss";

    /// <summary>Delay before a lock that has no saved record is removed.</summary>
    public const float removedLockDelay = 0.2f;

    /// <summary>Shown to the player when the save key or IV cannot be used.</summary>
    public const string saveProblemText = "Your progress cannot be saved on this device: the game's save settings are broken. You can play, but progress will be lost when the game closes.";

    // Class-level state of the runtime.
    private static readonly RuntimeLocal<TimeSpan> waitLimits = new(static () => DefaultWriteWaitLimit);
    private static readonly RuntimeLocal<SaveWriter?> writers = new();

    public static readonly TimeSpan DefaultWriteWaitLimit = TimeSpan.FromSeconds(3);

    /// <summary>The longest quitting, going to the background, a reset or the start-up load wait for the writer.</summary>
    public static TimeSpan writeWaitLimit
    {
        get => waitLimits.Value;
        set => waitLimits.Value = value;
    }

    /// <summary>
    /// Writes every save file of the runtime; one writer, so files of different saves never interleave. Made on
    /// first use with the runtime's log. A runtime torn down without quitting (a reset, a test's end) waits for
    /// it, so a successor in the same folder never writes beside it; quitting waits already.
    /// </summary>
    internal static SaveWriter writer
    {
        get => WriterOf(Runtime.Current);
        set => writers.Value = value;
    }

    private static SaveWriter WriterOf(Runtime runtime)
    {
        ref var w = ref writers.In(runtime);
        if (w is not null) return w;
        w = new SaveWriter(runtime.Log);
        runtime.AtShutdown(() =>
        {
            if (runtime.HasQuit) return;
            var last = writers[runtime];
            var limit = waitLimits[runtime];
            if (last is not null && !last.WaitForIdle(limit))
                runtime.Log.Error($"Save: files were still being written after {limit.TotalSeconds:0.#} s when the game was set up again; they may be incomplete.");
        });
        return w;
    }

    /// <summary>
    /// Waits until every file handed to the writer so far has been written or has failed; false when that
    /// took longer than <paramref name="timeout"/>. Any thread.
    /// </summary>
    public static bool WaitForWrites(TimeSpan timeout) => writer.WaitForIdle(timeout);

    /// <summary>True when the last attempt to write some save file failed and it has not been written since. Any thread.</summary>
    public static bool writesFailing => writer.failing;

    /// <summary>Feature locks removed so far ("Lock Destroyed"); saved with the progress.</summary>
    public int locksDestroyed;

    /// <summary>The save key and IV texts (16 printable ASCII characters each). Never log them.</summary>
    public string key = "";
    public string IV = "";

    /// <summary>True once the start-up load has run to its end; saving is refused before.</summary>
    public bool startupLoadDone { get; private set; }

    /// <summary>A file was unreadable at start and its backup was used.</summary>
    public bool restoredFromBackup { get; private set; }

    /// <summary>How long the start-up load took (reading, restoring, recreating objects; not the handlers of "Everything Loaded").</summary>
    public TimeSpan loadDuration { get; private set; }

    /// <summary>Files that could not be read and had no usable backup at the start: kept aside, started over.</summary>
    public IReadOnlyList<string> unreadableFiles => unreadable;

    /// <summary>The generation of the save last handed to the writer (or loaded): one more with every save.</summary>
    public long generation { get; private set; }

    private byte[]? keyBytes;
    private byte[]? ivBytes;
    private readonly List<string> unreadable = new();

    // Files read whose values some owner could not take (a copy of each is kept).
    private readonly List<string> partlyRestored = new();

    // The save files as found at the start; only while the start-up load runs.
    private FoundSave? found;

    // Per file: the fingerprint of the bytes on the disk, or on their way there (what the next set names).
    private readonly Dictionary<string, string> setFiles = new(StringComparer.Ordinal);
    private bool loadStarted;
    private bool resetting;
    private EventManager? subscribedBus;

    // Per file: the text last handed to the writer (an unchanged file is not written again).
    private readonly Dictionary<string, string> handedOver = new(StringComparer.Ordinal);

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        base.OnEnable();
        // For the life of the scene, once per bus: a lock removed while disabled still counts.
        var bus = EventManager.instance;
        if (bus is null || ReferenceEquals(bus, subscribedBus)) return;
        subscribedBus = bus;
        LocksEvents.LockDestroyed.Listen(CountDestroyedLock);
    }

    private void CountDestroyedLock() => locksDestroyed++;

    protected override void Start()
    {
        if (loadStarted) return;
        loadStarted = true;
        var clock = Stopwatch.StartNew();
        bool secretsUsable = false;
        try
        {
            FindSections();
            // Files still on their way from a scene before this one are read whole.
            AwaitWrites("the load began");
            secretsUsable = PrepareSecrets();
            if (secretsUsable) LoadFiles();
            else
            {
                // Nothing can be read: play as a new player, and write nothing over the files that are there.
                Step("starting a new game", NewPlayer);
                Step("resetting the boosters", ResetBoostersObjects);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "loading the saved game");
            // Saves will go on from what the scene holds now: what is on the disk is kept first.
            if (!secretsUsable) secretsUsable = TryStep("reading the save settings", PrepareSecrets);
            if (secretsUsable) KeepEverythingAside();
        }
        loadDuration = clock.Elapsed;
        EngineLog.Info("-----SAVE MANAGER------ DONE");
        PersistenceEvents.EverythingLoaded.Publish();
        // After every handler has seen this start's view of the state (trusted time: the day change).
        foreach (var section in sections)
            if (section.present) Step($"finishing the load ({section})", section.Loaded);
        startupLoadDone = true;
        if (!secretsUsable) TellOfProblem(saveProblemText);
        // A part that starts over matters more than one that came back from its backup.
        else if (unreadable.Count > 0) TellOfProblem(SaveProblems.SetAsideText(unreadable.Contains(userScoreFileName)));
        else if (partlyRestored.Count > 0) TellOfProblem(SaveProblems.SetAsideText(progress: false));
        else if (restoredFromBackup) UiEvents.SaveRestoredFromBackupNoticeActive.Publish(true);
    }

    // Saves go wrong on the writer's thread; the player hears of it here, once per run of failures.
    protected override void Update()
    {
        if (startupLoadDone && writer.TakeProblemToTell() is { } why) TellOfProblem(SaveProblems.NotSavedText(why));
    }

    private static void TellOfProblem(string text)
    {
        UiEvents.SaveProblemPopupTextUpdated.Publish(text);
        UiEvents.SaveProblemPopupActive.Publish(true);
    }

    // The process may end soon after either: the files must be on the disk before the callback returns.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        SaveEverythingSafely("going to the background");
        AwaitWrites("the game went to the background");
    }

    protected override void OnApplicationQuit()
    {
        SaveEverythingSafely("quitting");
        AwaitWrites("the game began to quit");
    }

    private void SaveEverythingSafely(string when)
    {
        try { SaveEverything(); }
        catch (Exception ex) { EngineLog.Exception(ex, "saving the game when " + when); }
    }

    /// <summary>Waits for the writer, at most <see cref="writeWaitLimit"/>; false (logged) when it is still busy then.</summary>
    private static bool AwaitWrites(string when)
    {
        if (writer.WaitForIdle(writeWaitLimit)) return true;
        EngineLog.Error($"Save: the save files were still being written {writeWaitLimit.TotalSeconds:0.#} s after {when}; what is not on the disk yet may be lost.");
        return false;
    }

    /// <summary>
    /// Collects the sections of every owner in the scene and gives each file those of its record. A section
    /// that names a field its record does not have, or a field another section already owns, is a mistake in
    /// the game's code: it is logged as an error.
    /// </summary>
    private void FindSections()
    {
        sections.Clear();
        foreach (var owner in FindObjectsOfType<ISaveSectionOwner>(includeInactive: true))
            Step($"asking {owner.GetType().Name} for its save sections", () => sections.AddRange(owner.saveSections.Where(static s => s is not null)));
        foreach (var file in files) file.Attach(sections);
        foreach (var section in sections)
            if (section.recordType is { } record && !files.Any(f => f.recordType == record))
                EngineLog.Error($"Save: the section {section} writes a {record.Name}, which no save file holds.");
    }

    /// <summary>Reads the key and IV once; without usable ones nothing is loaded or saved (one error, no values logged).</summary>
    private bool PrepareSecrets()
    {
        var config = GameConfig.Current;
        if (!config.saveSecretsValid)
        {
            keyBytes = ivBytes = null;
            EngineLog.Error($"Save: the save key or IV is unusable ({config.saveSecretsProblem}). Saved games are neither loaded nor written this run; the files already there are left untouched.");
            return false;
        }
        key = config.saveKey;
        IV = config.saveIV;
        keyBytes = config.SaveKeyBytes();
        ivBytes = config.SaveIVBytes();
        return true;
    }

    private void LoadFiles()
    {
        try { found = FoundSave.Examine(FilePath, fileNames); }
        catch (Exception ex)
        {
            // Never a reason to play as a new player: each file is read on its own, as before records.
            EngineLog.Exception(ex, "matching the save files against the record of the last save; each is loaded on its own");
            found = null;
            LoadEachFile();
            return;
        }
        generation = found.generation;
        if (found.note is { } note)
        {
            if (found.olderSaveLoaded || found.set is null) EngineLog.Warning("Save: " + note + ".");
            else EngineLog.Info("Save: " + note + ".");
        }
        LoadEachFile();
    }

    private void LoadEachFile()
    {
        try
        {
            foreach (var file in loadOrder) Step($"loading {file.fileName}", () => file.Load(this));
        }
        finally { found = null; }
        Step("recording the save files on the disk", AdoptFilesOnDisk);
        WarnOfUnownedFields();
    }

    /// <summary>
    /// The load failed as a whole: the scene holds a new game's values where the save's should be. Every save file,
    /// backup and record is copied aside before anything is written, so the next saves cannot replace the
    /// player's game unseen; the player is told.
    /// </summary>
    private void KeepEverythingAside()
    {
        foreach (var name in fileNames.Append(SaveSet.FileName))
        {
            string path = FilePath(name);
            foreach (var p in new[] { path, SaveFiles.BackupOf(path) })
                switch (CopyAside(p, out var copy, out var problem))
                {
                    case true: EngineLog.Error($"Save: the saved game could not be loaded; {Path.GetFileName(p)} is kept as {copy}."); break;
                    case false: EngineLog.Error($"Save: the saved game could not be loaded, and {Path.GetFileName(p)} could not be copied aside ({problem})."); break;
                }
            if (name != SaveSet.FileName && SaveFiles.Exists(path) && !unreadable.Contains(name)) unreadable.Add(name);
        }
    }

    /// <summary>
    /// Notes the fingerprint of every file now under its name (the next set names them) and, when no set on the
    /// disk names exactly those (a save from before sets, a file kept aside or put back), writes one, so that a
    /// save cut off later always has a whole save to fall back to.
    /// </summary>
    private void AdoptFilesOnDisk()
    {
        setFiles.Clear();
        foreach (var name in fileNames)
            if (FoundFile.At(FilePath(name)).Hash is { } hash)
            {
                setFiles[name] = hash;
                // One whose backup was kept aside (or removed) gets a copy, so damage to it can always be undone.
                SaveFiles.EnsureBackup(FilePath(name));
            }
        var onDisk = SaveSet.ReadAt(FilePath(SaveSet.FileName), out _);
        if (setFiles.Count == 0 || (onDisk is not null && onDisk.SameFiles(setFiles))) return;
        writer.Enqueue([], SetToWrite());
    }

    /// <summary>The set naming the files as they are once everything handed over is written, for the writer.</summary>
    private SaveWriter.Write SetToWrite()
    {
        var set = new SaveSet { generation = generation };
        foreach (var (name, hash) in setFiles) set.files[name] = hash;
        return new SaveWriter.Write(SaveSet.FileName, FilePath(SaveSet.FileName), set.ToBytes());
    }

    /// <summary>One warning per start: which saved fields nothing in this scene owns (they are written back as loaded).</summary>
    private void WarnOfUnownedFields()
    {
        var parts = new List<string>();
        foreach (var file in files)
        {
            if (!file.loaded) continue;
            var unowned = file.UnownedFields();
            if (unowned.Count == file.fieldCount) parts.Add($"{file.fileName} (all of it)");
            else if (unowned.Count > 0) parts.Add($"{file.fileName} {string.Join(", ", unowned)}");
        }
        if (parts.Count > 0)
            EngineLog.Warning($"Save: nothing in this scene owns these saved values; they are kept as loaded and written back unchanged: {string.Join("; ", parts)}.");
    }

    private static bool TryStep(string what, Func<bool> step)
    {
        try { return step(); }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, what);
            return false;
        }
    }

    // One owner failing must not stop the rest of the load, nor "Everything Loaded".
    private static void Step(string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { EngineLog.Exception(ex, what); }
    }

    // ---- resets ----

    /// <summary>
    /// Every booster back to its first level with no attempts; the piggy bank empty and the token supply's
    /// maximum back to 40 (each booster-record section puts its part back).
    /// </summary>
    public void ResetBoostersObjects() => boostersFile.StartNewGame();

    /// <summary>
    /// Wipes the game back to a new player (debug tools): every section puts its owner back to a new game,
    /// every save file but the settings is deleted, and the whole settings store; then the scene is built
    /// again and loads as a first start.
    /// </summary>
    public void ResetGame()
    {
        if (!loadStarted) FindSections();
        foreach (var file in files) Step($"resetting {file.fileName}", file.StartNewGame);

        // From here on nothing may be written: the files are going, and the next scene starts from none.
        resetting = true;
        // What is still on its way must not come back after the files are deleted.
        if (!AwaitWrites("a reset began"))
        {
            int dropped = writer.DiscardQueued();
            if (dropped > 0) EngineLog.Error($"Reset: {dropped} save file write(s) still queued were dropped.");
        }
        foreach (var name in fileNames.Append(SaveSet.FileName))
        {
            if (name == settingsFileName) continue;
            if (!SaveFiles.Delete(FilePath(name), out var problem))
                EngineLog.Error($"Reset: could not delete the save file {name} ({problem}).");
        }
        SettingsStore.DeleteAll();
        SettingsStore.Save();

        var scenes = Runtime.Current.Scenes;
        var own = gameObject.Scene;
        var scene = own is not null && scenes.IsRegistered(own.name) ? own : scenes.ActiveScene;
        scenes.Reload(scene);
    }

    // ---- helpers ----

    private static string FilePath(string fileName) => DataFolder.File(fileName);

    public static string FormatCloseTime(DateTime utc) => utc.ToString(closeTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a saved close time (invariant culture, UTC); the minimum date reads as "unset".</summary>
    public static bool TryParseCloseTime(string? text, out DateTime utc)
    {
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (DateTime.TryParseExact(text, closeTimeFormat, CultureInfo.InvariantCulture, styles, out utc)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out utc))
        {
            utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
            return true;
        }
        utc = default;
        return false;
    }
}
