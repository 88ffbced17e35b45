/*
 * Moves the tap-drop rules' progress between the live checker and the user score record. The
 * checker hands out a section bound to itself; Write copies its values out, Read puts them back
 * with the numbers passed through a LoadCheck, and StartNewGame resets them.
 */
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Playfield;

public sealed partial class CoinSpawnConditionsChecker : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new CoinSpawnRulesSave(this)];
}

/// <summary>The spawn rules in the progress record: today's play time, the gold tokens dropped ever and whether the opening presets are still due.</summary>
public sealed class CoinSpawnRulesSave(CoinSpawnConditionsChecker rules) : SaveSection<SerializableUserScore>(rules)
{
    public override IReadOnlyList<string> fields =>
    [
        nameof(SerializableUserScore.currentDailyPlayTime),
        nameof(SerializableUserScore.numberOfDroppedGoldTokensInLifetime),
        nameof(SerializableUserScore.presetCoinsStillDue),
    ];

    public override void Write(SerializableUserScore record)
    {
        record.currentDailyPlayTime = rules.currentDailyPlayTime;
        record.numberOfDroppedGoldTokensInLifetime = rules.numberOfDroppedGoldTokensInLifetime;
        record.presetCoinsStillDue = rules.presetCoinsStillDue;
    }

    /// <summary>Today's play time is counted within one day.</summary>
    public const float secondsInADay = 24 * 60 * 60;

    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        // The ceiling is a whole day, not the scene's daily limit; a value at or above that limit
        // just stops Update counting and leaves taps at Token1 once presets are done, until Init
        // zeroes it on a new day.
        rules.currentDailyPlayTime = check.Amount(record.currentDailyPlayTime, nameof(record.currentDailyPlayTime), 0f, secondsInADay);
        rules.numberOfDroppedGoldTokensInLifetime = check.Count(record.numberOfDroppedGoldTokensInLifetime, nameof(record.numberOfDroppedGoldTokensInLifetime));
        // Needs no check against the count: ChooseATokenType also requires the count to lie inside
        // the preset array.
        rules.presetCoinsStillDue = record.presetCoinsStillDue;
    }

    public override void StartNewGame()
    {
        // Count and flag reset together because the count indexes the presets: at 0 with the flag
        // set, the next token tap drops the first preset.
        rules.currentDailyPlayTime = 0;
        rules.numberOfDroppedGoldTokensInLifetime = 0;
        rules.presetCoinsStillDue = true;
    }
}
