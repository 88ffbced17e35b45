using Zolvani.Engine;
using Zolvani.Game.Persistence;
using R = Zolvani.Game.Persistence.SerializableBoosterData;

namespace Zolvani.Game.Boosters;

/// <summary>Level progression of one booster as saved: <c>BoosterData</c> implements it.</summary>
public interface IBoosterProgress
{
    /// <summary>The level index; the setter clamps to the configured levels and recomputes <see cref="maxLevelReached"/>.</summary>
    int Level { get; set; }

    int attempts { get; set; }

    bool maxLevelReached { get; set; }
}

/// <summary>
/// The eight boosters in the booster record: level, attempts and last-level flag of each booster given (a booster
/// without one keeps its saved values). Without a saved record, and on a reset, every booster starts again at its
/// first level with no attempts.
/// </summary>
public static class BoostersSave
{
    /// <summary>The record's fields of each booster, in the order <see cref="Levels"/> takes the boosters.</summary>
    private static readonly (string level, string attempts, string max)[] boosterFields =
    [
        (nameof(R.piggyBankLevel), nameof(R.piggyBankAttemps), nameof(R.piggyBankMaxLevelReached)),
        (nameof(R.extraSlotLevel), nameof(R.extraSlotAttemps), nameof(R.extraSlotMaxLevelReached)),
        (nameof(R.bigShakeLevel), nameof(R.bigShakeAttemps), nameof(R.bigShakeMaxLevelReached)),
        (nameof(R.widenSlotBoxLevel), nameof(R.widenSlotBoxAttemps), nameof(R.widenSlotBoxMaxLevelReached)),
        (nameof(R.longerPusherLevel), nameof(R.longerPusherAttemps), nameof(R.longerPusherMaxLevelReached)),
        (nameof(R.tokenGeneratorLevel), nameof(R.tokenGeneratorAttemps), nameof(R.tokenGeneratorMaxLevelReached)),
        (nameof(R.blastTokenLevel), nameof(R.blastTokenAttemps), nameof(R.blastTokenMaxLevelReached)),
        (nameof(R.buildWallsLevel), nameof(R.buildWallsAttemps), nameof(R.buildWallsMaxLevelReached)),
    ];

    /// <summary>
    /// The levels of <paramref name="boosters"/>, in the record's order: piggy bank, extra slot, big shake, widen slot
    /// box, longer pusher, token generator, blast token, build walls (null, or a shorter list: not in this scene).
    /// <paramref name="levelsSet"/> runs once the levels are in place (restored or started over), before anything
    /// hears that the game is loaded.
    /// </summary>
    public static SavedValues<R> Levels(EngineObject? owner, IReadOnlyList<IBoosterProgress?> boosters, Action? levelsSet = null)
    {
        var save = new SavedValues<R>(owner, "the boosters") { newGameWithoutRecord = true, afterRead = levelsSet, newGame = levelsSet };
        for (int i = 0; i < boosterFields.Length && i < boosters.Count; i++)
        {
            if (boosters[i] is not { } b) continue;
            var (level, attempts, max) = boosterFields[i];
            // The flag first: the Level setter clamps to the configured levels and recomputes it, so the saved
            // flag only counts for a level within range.
            save.Flag(max, () => b.maxLevelReached, v => b.maxLevelReached = v, newGame: false)
                .Field(level, () => b.Level, (saved, check, field) =>
                {
                    b.Level = check.Count(saved, field, int.MaxValue);
                    if (b.Level != saved && saved >= 0) check.Within(saved, b.Level, b.Level, field);
                }, () => b.Level = 0)
                .Count(attempts, () => b.attempts, v => b.attempts = v, newGame: 0);
        }
        return save;
    }
}
