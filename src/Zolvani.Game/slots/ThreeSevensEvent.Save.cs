using Zolvani.Game.Persistence;

namespace Zolvani.Game.Slots;

public sealed partial class ThreeSevensEvent : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new ThreeSevensSave(this), new JackpotTowerSave(this)];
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

    // The time spent away is taken off on "Everything Loaded", after this. The cool-down left is never more
    // than a whole cool-down.
    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        float full = MathF.Max(0f, sevens.threeSevensFreeRollCoolDownInSeconds);
        sevens.remainingFreeRollCoolDownTime = check.Amount(record.remainingTimeForNextThreeSevensRoll, nameof(record.remainingTimeForNextThreeSevensRoll), full, full);
        sevens.freeRollIsDue = record.freeThreeSevensRollIsDue;
    }

    public override void StartNewGame()
    {
        sevens.freeRollIsDue = false;
        sevens.remainingFreeRollCoolDownTime = sevens.threeSevensFreeRollCoolDownInSeconds;
    }
}

/// <summary>
/// A jackpot won but not yet on the table: the spin has paid and the tower has not risen. The next start plays
/// the jackpot again and raises the tower, since the tower is the prize the player saw announced.
/// </summary>
public sealed class JackpotTowerSave(ThreeSevensEvent sevens) : SaveSection<SerializableUserScore>(sevens)
{
    private int loaded;

    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.threeSevensTowerStillToCome)];

    public override void Write(SerializableUserScore record) => record.threeSevensTowerStillToCome = sevens.towerStillToCome;

    /// <summary>
    /// The most tokens a saved tower still to come is worth: a jackpot tower holds tens of coins, so a value this
    /// high is damage (and, when no tower can be built, would rain for hours).
    /// </summary>
    public const int maxSavedTowerValue = 100_000;

    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        loaded = check.Count(record.threeSevensTowerStillToCome, nameof(record.threeSevensTowerStillToCome), maxSavedTowerValue);
    }

    // After "Everything Loaded", so the slot machine and the tower creator are found and the machine is held.
    public override void Loaded()
    {
        int value = loaded;
        loaded = 0;
        if (value > 0) sevens.ResumeJackpot(value);
    }

    public override void StartNewGame() => loaded = 0;
}
