using Zolvani.Game.Persistence;

namespace Zolvani.Game.Slots;

public sealed partial class ThreeSevensEvent : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new ThreeSevensSave(this)];
}

/// <summary>The free three-sevens roll in the progress record: the cool-down left and whether the roll is due.</summary>
public sealed class ThreeSevensSave(ThreeSevensEvent sevens) : SaveSection<SerializableUserScore>(sevens)
{
    public override IReadOnlyList<string> fields =>
    [
        nameof(SerializableUserScore.remainingTimeForNextThreeSevensRoll),
        nameof(SerializableUserScore.freeThreeSevensRollIsDue),
    ];

    public override void Write(SerializableUserScore record)
    {
        record.remainingTimeForNextThreeSevensRoll = sevens.remainingFreeRollCoolDownTime;
        record.freeThreeSevensRollIsDue = sevens.freeRollIsDue;
    }

    // The time spent away is taken off on "Everything Loaded", after this.
    public override void Read(SerializableUserScore record)
    {
        sevens.remainingFreeRollCoolDownTime = record.remainingTimeForNextThreeSevensRoll;
        sevens.freeRollIsDue = record.freeThreeSevensRollIsDue;
    }

    public override void StartNewGame()
    {
        sevens.freeRollIsDue = false;
        sevens.remainingFreeRollCoolDownTime = sevens.threeSevensFreeRollCoolDownInSeconds;
    }
}
