using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Locks;

namespace Zolvani.Game.Persistence;

// The six files, the sections that own their fields, and the values carried for fields nobody owns.
public sealed partial class SaveManager
{
    /// <summary>Every section found in the scene at the load, in scene order.</summary>
    private readonly List<SaveSection> sections = new();

    private readonly SavedFile<SerializableSettingsData> settingsFile;
    private readonly SavedFile<SerializedArrayOfCoins> coinsFile;
    private readonly SavedFile<SerializableBoosterData> boostersFile;
    private readonly SavedFile<SerializableUserScore> progressFile;
    private readonly SavedFile<serializableArrayOfCats> catsFile;
    private readonly SavedFile<serializableArrayOfTransform> cardsFile;

    /// <summary>In the order <see cref="SaveEverything"/> writes them.</summary>
    private readonly SavedFile[] files;

    /// <summary>
    /// In the order the start-up load reads them: the coins first, so the saved ones replace the scene's before
    /// anything else starts; the settings last, after the state their switches are announced over.
    /// </summary>
    private readonly SavedFile[] loadOrder;

    public SaveManager()
    {
        settingsFile = new(settingsFileName, SaveJson.Default.SerializableSettingsData, static () => new() { soundOn = true, vibrationOn = true });
        coinsFile = new(coinsFileName, SaveJson.Default.SerializedArrayOfCoins, static () => new(), static r => r.coins ??= []);
        boostersFile = new(boosterFileName, SaveJson.Default.SerializableBoosterData, static () => new());
        progressFile = new(userScoreFileName, SaveJson.Default.SerializableUserScore, NewProgressRecord, Normalize,
            static () => PersistenceEvents.NoSavedData.Publish());
        catsFile = new(catsFileName, SaveJson.Default.serializableArrayOfCats, static () => new(),
            static r => r.arrayOfCats = [.. (r.arrayOfCats ?? []).Where(static c => c is not null)]);
        cardsFile = new(gameCardsFileName, SaveJson.Default.serializableArrayOfTransform, static () => new(),
            static r => r.arrayOfTransform = [.. (r.arrayOfTransform ?? []).Where(static c => c is not null)]);
        files = [settingsFile, coinsFile, boostersFile, progressFile, catsFile, cardsFile];
        loadOrder = [coinsFile, progressFile, boostersFile, catsFile, cardsFile, settingsFile];
    }

    /// <summary>One save file: its record's fields, the sections that own them, and the record last loaded or saved.</summary>
    private abstract class SavedFile(string fileName)
    {
        public readonly string fileName = fileName;

        /// <summary>The record was read at this start (from the file or its backup).</summary>
        public bool loaded;

        public abstract Type recordType { get; }

        public abstract int fieldCount { get; }

        /// <summary>Takes the sections of this file's record from <paramref name="all"/>, checking the fields they name.</summary>
        public abstract void Attach(IReadOnlyList<SaveSection> all);

        /// <summary>Reads the file and hands the record to the sections present; false (with the fallback run) when nothing usable was read.</summary>
        public abstract bool Load(SaveManager manager);

        /// <summary>No record to load: a new game's record is carried and every section present is told.</summary>
        public abstract void NoRecord(bool fileWasThere);

        /// <summary>Every section present puts its owner back to a new game; a new game's record is carried.</summary>
        public abstract void StartNewGame();

        /// <summary>Builds the record for a save and hands its bytes over when it changed; false when it could not be built.</summary>
        public abstract bool Collect(SaveManager manager, List<SaveWriter.Write> changed);

        /// <summary>The record's fields no section present owns, in the record's order.</summary>
        public abstract List<string> UnownedFields();
    }

    private sealed class SavedFile<T>(string fileName, JsonTypeInfo<T> info, Func<T> newGame, Action<T>? normalize = null, Action? onNoRecord = null)
        : SavedFile(fileName) where T : class
    {
        /// <summary>The record's JSON keys in the order they are written.</summary>
        private readonly string[] allFields = info.Properties.Select(static p => p.Name).ToArray();

        private readonly List<(SaveSection<T> section, int[] fields)> owned = new();

        /// <summary>The record as last loaded or saved: where the fields no section present writes take their values.</summary>
        private T carried = newGame();

        public IEnumerable<SaveSection<T>> sections => owned.Select(static o => o.section);

        public override Type recordType => typeof(T);

        public override int fieldCount => allFields.Length;

        public override void Attach(IReadOnlyList<SaveSection> all)
        {
            owned.Clear();
            var ownerOf = new SaveSection<T>?[allFields.Length];
            foreach (var section in all.OfType<SaveSection<T>>())
            {
                var mine = new List<int>();
                foreach (var field in section.fields)
                {
                    int i = Array.IndexOf(allFields, field);
                    if (i < 0) EngineLog.Error($"Save: the section {section} names '{field}', which {fileName} does not hold.");
                    else if (ownerOf[i] is { } other) EngineLog.Error($"Save: both {other} and {section} write '{field}' of {fileName}; a saved field has one owner.");
                    else
                    {
                        ownerOf[i] = section;
                        mine.Add(i);
                    }
                }
                owned.Add((section, mine.ToArray()));
            }
        }

        public override bool Load(SaveManager manager)
        {
            T record;
            try
            {
                if (!manager.TryLoad(fileName, info, out record, out bool fileWasThere))
                {
                    NoRecord(fileWasThere);
                    return false;
                }
                normalize?.Invoke(record);
            }
            catch (Exception ex)
            {
                // Whatever went wrong, what is on the disk is never replaced by a new game's unseen.
                EngineLog.Exception(ex, $"loading {fileName}");
                manager.KeepAsideUnloaded(fileName);
                NoRecord(fileWasThere: true);
                return false;
            }
            carried = record;
            loaded = true;
            foreach (var (section, _) in owned)
            {
                if (!section.present) continue;
                try { section.Read(record); }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"restoring {section}");
                    manager.KeepCopyOfLoaded(fileName);
                }
            }
            // Carried to every save as they are: first within the limits their features would apply.
            if (UnownedFields() is { Count: > 0 } unowned)
            {
                using var check = new LoadCheck($"{fileName} (values kept for what this scene does not have)");
                Step($"checking the carried values of {fileName}", () => CarriedValues.Check(record, unowned, newGame(), check));
            }
            return true;
        }

        public override void NoRecord(bool fileWasThere)
        {
            carried = newGame();
            onNoRecord?.Invoke();
            foreach (var (section, _) in owned)
                if (section.present) Step($"starting {section} without a saved record", () => section.NoSavedRecord(fileWasThere));
        }

        public override void StartNewGame()
        {
            carried = newGame();
            foreach (var (section, _) in owned)
                if (section.present) Step($"resetting {section}", section.StartNewGame);
        }

        public override bool Collect(SaveManager manager, List<SaveWriter.Write> changed)
            => manager.Collect(fileName, Build, info, r => carried = r, changed);

        /// <summary>
        /// The record of this moment: each section present writes its fields over the carried record, or over a
        /// new game's when the sections present own every field (nothing to carry, nothing to copy).
        /// </summary>
        private T Build()
        {
            var writing = new List<SaveSection<T>>(owned.Count);
            var covered = new bool[allFields.Length];
            int count = 0;
            foreach (var (section, fields) in owned)
            {
                if (!section.present) continue;
                writing.Add(section);
                foreach (int i in fields)
                    if (!covered[i])
                    {
                        covered[i] = true;
                        count++;
                    }
            }
            var record = count == allFields.Length ? newGame() : Copy(carried);
            foreach (var section in writing) section.Write(record);
            return record;
        }

        private T Copy(T record) => JsonSerializer.Deserialize(JsonSerializer.SerializeToUtf8Bytes(record, info), info)!;

        public override List<string> UnownedFields()
        {
            var covered = new bool[allFields.Length];
            foreach (var (section, fields) in owned)
                if (section.present)
                    foreach (int i in fields) covered[i] = true;
            return allFields.Where((_, i) => !covered[i]).ToList();
        }
    }

    /// <summary>The present section of type <typeparamref name="TSection"/> among those of the progress record, if any.</summary>
    private TSection? ProgressSection<TSection>() where TSection : SaveSection<SerializableUserScore>
        => progressFile.sections.OfType<TSection>().FirstOrDefault(static s => s.present);

    // ---- the save manager's own field ----

    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "the count of locks removed")
            .Count(nameof(SerializableUserScore.locksDestroyed), () => locksDestroyed, v => locksDestroyed = v),
        new FeatureLocksSave(this),
    ];
}
