using Zolvani.Game.Persistence;
using R = Zolvani.Game.Persistence.SerializableUserScore;

namespace Zolvani.Game.Playfield;

public sealed partial class CoinSpawnConditionsChecker : ISaveSectionOwner
{
    /// <summary>Today's play time is counted within one day.</summary>
    public const float secondsInADay = 24 * 60 * 60;

    // Today's play time, the gold tokens dropped ever and whether the opening presets are still due.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<R>(this, "the spawn rules")
            .Amount(nameof(R.currentDailyPlayTime), () => currentDailyPlayTime, v => currentDailyPlayTime = v, secondsInADay, unreadable: 0f, newGame: 0f)
            .Count(nameof(R.numberOfDroppedGoldTokensInLifetime), () => numberOfDroppedGoldTokensInLifetime, v => numberOfDroppedGoldTokensInLifetime = v, newGame: 0)
            .Flag(nameof(R.presetCoinsStillDue), () => presetCoinsStillDue, v => presetCoinsStillDue = v, newGame: true),
    ];
}
