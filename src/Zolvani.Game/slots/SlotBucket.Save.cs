using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Slots;

public sealed partial class SlotBucket : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new SlotBucketSave(this)];
}

/// <summary>
/// The bucket's place in its sway, in the progress record. Coins that land flat on the bucket's rim ride along
/// with it, and the coins file keeps them where they lay; a bucket starting again from the middle of its stroke
/// would leave them in the air, to drop off onto the table or straight into the bucket (credited at once, with
/// no coin flying to the counter).
/// </summary>
public sealed class SlotBucketSave(SlotBucket bucket) : SaveSection<SerializableUserScore>(bucket)
{
    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.slotBucketSwayPhase)];

    public override void Write(SerializableUserScore record) => record.slotBucketSwayPhase = bucket.animator?.phase ?? 0f;

    // Before the first physics step: the bucket is under its coins from the start.
    public override void Read(SerializableUserScore record)
    {
        if (bucket.animator is not { } sway) return;
        if (float.IsFinite(record.slotBucketSwayPhase)) sway.SetPhase(record.slotBucketSwayPhase);
        else EngineLog.Warning("Save: the slot bucket's saved place in its sway is not a number; it starts from the middle.");
    }
}
