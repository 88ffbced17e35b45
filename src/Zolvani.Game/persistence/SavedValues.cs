using System.Text.Json.Serialization.Metadata;
using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

/// <summary>The value an owner takes from a loaded one: within its meaning, each correction noted on <paramref name="check"/> under <paramref name="field"/>.</summary>
public delegate T LoadRule<T>(T loaded, LoadCheck check, string field);

/// <summary>
/// A save section declared as a list of saved values, where the feature keeps them. Each value names its field
/// of the record (with <c>nameof</c>: the JSON key), how the owner's value is got and set, how a loaded value is
/// checked, and what a new game puts there; the section's field list, the copy into the record, the checked copy
/// back and the reset are all made from that one list, so they cannot drift apart:
/// <code>
/// IEnumerable&lt;SaveSection&gt; ISaveSectionOwner.saveSections =>
/// [
///     new SavedValues&lt;SerializableUserScore&gt;(this, "the fortune wheel")
///         .Count(nameof(SerializableUserScore.dailyFortuneAdsWatched), () => numberOfWatchedAds, v => numberOfWatchedAds = v, newGame: 0),
/// ];
/// </code>
/// Values are read in the order declared (a check may use a value read before it), under one
/// <see cref="LoadCheck"/>, so a section's corrections make one warning. A value without a new game's value is
/// kept by a reset. The record field is reached through the save format's own metadata: a name the record does
/// not have, or a field of another type, fails where it is declared.
/// </summary>
public sealed class SavedValues<TRecord> : SaveSection<TRecord> where TRecord : class
{
    private static readonly JsonTypeInfo? recordInfo = SaveJson.Default.GetTypeInfo(typeof(TRecord));

    private sealed record Entry(Action<TRecord> write, Action<TRecord, LoadCheck> read, Action? newGame);

    private readonly string name;
    private readonly List<string> names = new();
    private readonly List<Entry> entries = new();

    /// <param name="owner">The scene object whose state this is; the section counts as absent once it is destroyed.</param>
    /// <param name="name">How the log names the section ("the fortune wheel").</param>
    public SavedValues(EngineObject? owner, string name) : base(owner) => this.name = name;

    /// <summary>The values are class-level and outlive their owner (one set per runtime, or an owner that removes itself): always present.</summary>
    public bool outlivesOwner { get; init; }

    /// <summary>Without a saved record (no file, or an unreadable one) the values start as a new game's, not as the owner's own.</summary>
    public bool newGameWithoutRecord { get; init; }

    /// <summary>Runs after every value has been read.</summary>
    public Action? afterRead { get; init; }

    /// <summary>Runs after every value has been put back to a new game's.</summary>
    public Action? newGame { get; init; }

    /// <summary>See <see cref="SaveSection.BeforeSave"/>.</summary>
    public Action? beforeSave { get; init; }

    /// <summary>See <see cref="SaveSection.Loaded"/>.</summary>
    public Action? loaded { get; init; }

    public override bool present => outlivesOwner || base.present;

    public override IReadOnlyList<string> fields => names;

    /// <summary>A value the owner takes as loaded, or as <paramref name="check"/> gives it back.</summary>
    public SavedValues<TRecord> Value<T>(string field, Func<T> get, Action<T> set, LoadRule<T>? check = null, Func<T>? newGame = null)
        => Field(field, get, check is null ? (v, _, _) => set(v) : (v, c, f) => set(check(v, c, f)), newGame is null ? null : () => set(newGame()));

    /// <summary>A count: 0 to <paramref name="max"/>.</summary>
    public SavedValues<TRecord> Count(string field, Func<int> get, Action<int> set, int max = LoadCheck.MaxCount, int? newGame = null)
        => Value(field, get, set, (v, c, f) => c.Count(v, f, max), Fixed(newGame));

    /// <summary>An amount or a time in seconds: 0 to <paramref name="max"/>; one that is not a number is <paramref name="unreadable"/>, or else the owner's own.</summary>
    public SavedValues<TRecord> Amount(string field, Func<float> get, Action<float> set, float max = float.MaxValue, float? unreadable = null, float? newGame = null)
        => Value(field, get, set, (v, c, f) => c.Amount(v, f, unreadable ?? get(), max), Fixed(newGame));

    /// <summary>A switch; every value is one.</summary>
    public SavedValues<TRecord> Flag(string field, Func<bool> get, Action<bool> set, bool? newGame = null)
        => Value(field, get, set, null, Fixed(newGame));

    /// <summary>A value the owner reads itself: <paramref name="read"/> gets the loaded value, the section's check and the field's name.</summary>
    public SavedValues<TRecord> Field<T>(string field, Func<T> get, Action<T, LoadCheck, string> read, Action? newGame = null)
    {
        var property = Property(field, typeof(T));
        var onRecord = property.Get!;
        var toRecord = property.Set!;
        names.Add(field);
        entries.Add(new Entry(r => toRecord(r, get()), (r, check) => read((T)onRecord(r)!, check, field), newGame));
        return this;
    }

    private static Func<T>? Fixed<T>(T? value) where T : struct => value is { } v ? () => v : null;

    private static JsonPropertyInfo Property(string field, Type type)
    {
        var record = recordInfo ?? throw new ArgumentException($"{typeof(TRecord).Name} is not a saved record.");
        var property = record.Properties.FirstOrDefault(p => p.Name == field)
            ?? throw new ArgumentException($"{typeof(TRecord).Name} has no saved field '{field}'.", nameof(field));
        if (property.PropertyType != type)
            throw new ArgumentException($"'{field}' of {typeof(TRecord).Name} holds a {property.PropertyType.Name}, not a {type.Name}.", nameof(field));
        if (property.Get is null || property.Set is null)
            throw new ArgumentException($"'{field}' of {typeof(TRecord).Name} cannot be both read and written.", nameof(field));
        return property;
    }

    public override void Write(TRecord record)
    {
        foreach (var e in entries) e.write(record);
    }

    public override void Read(TRecord record)
    {
        using (var check = new LoadCheck(this))
            foreach (var e in entries) e.read(record, check);
        afterRead?.Invoke();
    }

    public override void NoSavedRecord(bool fileWasThere)
    {
        if (newGameWithoutRecord) StartNewGame();
    }

    public override void StartNewGame()
    {
        foreach (var e in entries) e.newGame?.Invoke();
        newGame?.Invoke();
    }

    public override void BeforeSave() => beforeSave?.Invoke();

    public override void Loaded() => loaded?.Invoke();

    public override string ToString() => name;
}

/// <summary>A section that saves no field and only runs steps around the save and the load.</summary>
public sealed class SaveSteps(EngineObject? owner, string name) : SaveSection(owner)
{
    /// <summary>See <see cref="SaveSection.BeforeSave"/>.</summary>
    public Action? beforeSave { get; init; }

    /// <summary>See <see cref="SaveSection.Loaded"/>.</summary>
    public Action? loaded { get; init; }

    public override void BeforeSave() => beforeSave?.Invoke();

    public override void Loaded() => loaded?.Invoke();

    public override string ToString() => name;
}
