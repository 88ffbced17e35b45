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

    public override void Read(SerializableUserScore record)
    {
        slots.slotsActivated = record.slotsActivated;
        slots.queuedSlots = Math.Max(0, record.slotsQueued);
    }

    public override void StartNewGame() => slots.slotsActivated = 0;
}
