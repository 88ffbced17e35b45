using Zolvani.Game.Persistence;

namespace Zolvani.Game.Slots;

public sealed partial class SlotsManager : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new SlotsSave(this)];
}

/// <summary>The slot machine's spins in the progress record: how many were started and how many wait in the queue.</summary>
public sealed class SlotsSave(SlotsManager slots) : SaveSection<SerializableUserScore>(slots)
{
    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.slotsActivated), nameof(SerializableUserScore.slotsQueued)];

    // A spin running now has not paid: it is saved as queued, not as done.
    public override void Write(SerializableUserScore record)
    {
        record.slotsActivated = slots.slotsActivatedToSave;
        record.slotsQueued = slots.queuedSlotsToSave;
    }

    /// <summary>
    /// The most spins taken from a save as still to come: a spin takes seconds, so ten thousand is a day of
    /// nothing but spinning, more than play ever queues.
    /// </summary>
    public const int maxSavedQueuedSpins = 10_000;

    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        slots.slotsActivated = check.Count(record.slotsActivated, nameof(record.slotsActivated));
        slots.queuedSlots = check.Count(record.slotsQueued, nameof(record.slotsQueued), maxSavedQueuedSpins);
    }

    public override void StartNewGame() => slots.slotsActivated = 0;
}
