using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

/// <summary>
/// A component that owns saved state. When the save manager starts, before it loads, it asks every owner in
/// the scene (inactive ones too) for its sections, and from then on moves that state in and out of the save
/// files only through them. An owner added to the scene after the load is neither loaded nor saved. Most owners
/// return a <see cref="SavedValues{TRecord}"/> declared right there; a section of its own
/// (<see cref="SaveSection{TRecord}"/>) is for state that is more than values, such as the objects on the table.
/// </summary>
public interface ISaveSectionOwner
{
    IEnumerable<SaveSection> saveSections { get; }
}

/// <summary>
/// One feature's part of the saved game, kept in the feature's folder. A section of a record
/// (<see cref="SaveSection{TRecord}"/>) writes and reads the fields it declares; this base also carries the
/// steps a save and a load run around the records.
/// </summary>
public abstract class SaveSection
{
    protected SaveSection(EngineObject? owner) => this.owner = owner;

    /// <summary>The scene object whose state this is; the section counts as absent once it is destroyed.</summary>
    public EngineObject? owner { get; }

    /// <summary>
    /// Whether the owner is there to write and read its fields. The fields of an absent section are written
    /// back as they were last loaded or saved, so a scene without the feature never erases its progress.
    /// </summary>
    public virtual bool present => owner is not { IsDestroyed: true };

    /// <summary>
    /// Runs at the start of every full save, before any section writes: whatever is still on its way into the
    /// owner's state (coins flying to a counter) is settled here, so the files hold it.
    /// </summary>
    public virtual void BeforeSave() { }

    /// <summary>Runs once after the start-up load, when every handler of "Everything Loaded" has run.</summary>
    public virtual void Loaded() { }

    /// <summary>The record whose fields this section owns; none for a section that only runs steps.</summary>
    internal virtual Type? recordType => null;

    public override string ToString() => GetType().Name;
}

/// <summary>
/// The fields of one saved record that a feature owns (a list of values: <see cref="SavedValues{TRecord}"/>). <see cref="Write"/> sets every declared field on every
/// save (the save starts from the record as last loaded or saved, or from a new game's record when the scene
/// owns all of it); <see cref="Read"/> gets the record as loaded. Only the declared fields may be touched: the
/// save manager gives the rest to their own sections or carries them unchanged.
/// </summary>
public abstract class SaveSection<TRecord> : SaveSection where TRecord : class
{
    protected SaveSection(EngineObject? owner) : base(owner) { }

    internal sealed override Type recordType => typeof(TRecord);

    /// <summary>The names of the record's fields this section writes and reads (its JSON keys); fixed once the load begins.</summary>
    public abstract IReadOnlyList<string> fields { get; }

    /// <summary>Copies the owner's state into the record: every field in <see cref="fields"/>.</summary>
    public abstract void Write(TRecord record);

    /// <summary>
    /// Pushes the loaded values into the owner. This is where a loaded value is checked before the owner takes
    /// it: one the owner cannot use is logged and left out, and the owner keeps its own (as the token supply
    /// does with a regeneration time under a second).
    /// </summary>
    public abstract void Read(TRecord record);

    /// <summary>
    /// The record could not be loaded: the file is missing (a new player, for this file) or it and its backup
    /// were unreadable (<paramref name="fileWasThere"/>). By default the owner keeps its own initial values.
    /// </summary>
    public virtual void NoSavedRecord(bool fileWasThere) { }

    /// <summary>Puts the owner's part of the record back to a new game's (the game reset; the booster reset for booster records).</summary>
    public virtual void StartNewGame() { }
}
