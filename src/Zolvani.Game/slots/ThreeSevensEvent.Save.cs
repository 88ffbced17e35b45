using Zolvani.Game.Persistence;

namespace Zolvani.Game.Slots;

public sealed partial class ThreeSevensEvent : ISaveSectionOwner
{
    /// <summary>
    /// The most tokens a saved tower still to come is worth: a jackpot tower holds tens of coins, so a value this
    /// high is damage (and, when no tower can be built, would rain for hours).
    /// </summary>
    public const int maxSavedTowerValue = 100_000;

    // A saved jackpot whose tower had not risen, played again once the game is loaded.
    private int towerToResume;

    // The free roll's cool-down left (never more than a whole one; the time spent away is taken off on
    // "Everything Loaded") and whether it is due; and a jackpot won but not on the table yet (the spin has paid,
    // the tower has not risen). The next start plays that jackpot again after "Everything Loaded", when the slot
    // machine and the tower creator are found and the machine is held, since the tower is the prize the player
    // saw announced. A new player (no progress saved) starts with a whole cool-down, not with a free roll due at once:
    // their first three sevens are the tutorial's.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "the three-sevens event") { loaded = ResumeSavedJackpot, newGameWithoutRecord = true }
            .Value(nameof(SerializableUserScore.remainingTimeForNextThreeSevensRoll), () => remainingFreeRollCoolDownTime, v => remainingFreeRollCoolDownTime = v,
                (v, check, key) => check.Amount(v, key, fullCoolDown, fullCoolDown), () => threeSevensFreeRollCoolDownInSeconds)
            .Flag(nameof(SerializableUserScore.freeThreeSevensRollIsDue), () => freeRollIsDue, v => freeRollIsDue = v, newGame: false)
            .Value(nameof(SerializableUserScore.threeSevensTowerStillToCome), () => towerStillToCome, v => towerToResume = v,
                (v, check, key) => check.Count(v, key, maxSavedTowerValue), static () => 0),
    ];

    private float fullCoolDown => MathF.Max(0f, threeSevensFreeRollCoolDownInSeconds);

    private void ResumeSavedJackpot()
    {
        int value = towerToResume;
        towerToResume = 0;
        if (value > 0) ResumeJackpot(value);
    }
}
