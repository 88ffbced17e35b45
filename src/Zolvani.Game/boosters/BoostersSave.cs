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

/// <summary>Coins in the piggy bank (the piggy-bank booster).</summary>
public interface IPiggyBankContents
{
    int currentCoins { get; set; }
}

/// <summary>
/// The eight boosters in the booster record: level, attempts and last-level flag of each booster record the
/// owner sets here (a booster without one keeps its saved values). Without a saved record, and on a reset, every
/// booster starts again at its first level with no attempts.
/// </summary>
public sealed class BoostersSave(EngineObject? owner) : SaveSection<SerializableBoosterData>(owner)
{
    public IBoosterProgress? piggyBankData;
    public IBoosterProgress? extraSlotData;
    public IBoosterProgress? bigShakeData;
    public IBoosterProgress? widenSlotBoxData;
    public IBoosterProgress? longerPusherData;
    public IBoosterProgress? tokenGeneratorData;
    public IBoosterProgress? blastTokenData;
    public IBoosterProgress? buildWallsData;

    /// <summary>Runs once the levels are in place (restored or started over), before anything hears that the game is loaded.</summary>
    public Action? levelsSet;

    /// <summary>One booster's three fields in the record.</summary>
    private sealed record Slot(Func<BoostersSave, IBoosterProgress?> booster, string level, string attempts, string max,
        Func<SerializableBoosterData, (int level, int attempts, bool max)> get, Action<SerializableBoosterData, (int level, int attempts, bool max)> set);

    private static readonly Slot[] slots =
    [
        new(static s => s.piggyBankData, nameof(R.piggyBankLevel), nameof(R.piggyBankAttemps), nameof(R.piggyBankMaxLevelReached),
            static r => (r.piggyBankLevel, r.piggyBankAttemps, r.piggyBankMaxLevelReached), static (r, v) => (r.piggyBankLevel, r.piggyBankAttemps, r.piggyBankMaxLevelReached) = v),
        new(static s => s.extraSlotData, nameof(R.extraSlotLevel), nameof(R.extraSlotAttemps), nameof(R.extraSlotMaxLevelReached),
            static r => (r.extraSlotLevel, r.extraSlotAttemps, r.extraSlotMaxLevelReached), static (r, v) => (r.extraSlotLevel, r.extraSlotAttemps, r.extraSlotMaxLevelReached) = v),
        new(static s => s.bigShakeData, nameof(R.bigShakeLevel), nameof(R.bigShakeAttemps), nameof(R.bigShakeMaxLevelReached),
            static r => (r.bigShakeLevel, r.bigShakeAttemps, r.bigShakeMaxLevelReached), static (r, v) => (r.bigShakeLevel, r.bigShakeAttemps, r.bigShakeMaxLevelReached) = v),
        new(static s => s.widenSlotBoxData, nameof(R.widenSlotBoxLevel), nameof(R.widenSlotBoxAttemps), nameof(R.widenSlotBoxMaxLevelReached),
            static r => (r.widenSlotBoxLevel, r.widenSlotBoxAttemps, r.widenSlotBoxMaxLevelReached), static (r, v) => (r.widenSlotBoxLevel, r.widenSlotBoxAttemps, r.widenSlotBoxMaxLevelReached) = v),
        new(static s => s.longerPusherData, nameof(R.longerPusherLevel), nameof(R.longerPusherAttemps), nameof(R.longerPusherMaxLevelReached),
            static r => (r.longerPusherLevel, r.longerPusherAttemps, r.longerPusherMaxLevelReached), static (r, v) => (r.longerPusherLevel, r.longerPusherAttemps, r.longerPusherMaxLevelReached) = v),
        new(static s => s.tokenGeneratorData, nameof(R.tokenGeneratorLevel), nameof(R.tokenGeneratorAttemps), nameof(R.tokenGeneratorMaxLevelReached),
            static r => (r.tokenGeneratorLevel, r.tokenGeneratorAttemps, r.tokenGeneratorMaxLevelReached), static (r, v) => (r.tokenGeneratorLevel, r.tokenGeneratorAttemps, r.tokenGeneratorMaxLevelReached) = v),
        new(static s => s.blastTokenData, nameof(R.blastTokenLevel), nameof(R.blastTokenAttemps), nameof(R.blastTokenMaxLevelReached),
            static r => (r.blastTokenLevel, r.blastTokenAttemps, r.blastTokenMaxLevelReached), static (r, v) => (r.blastTokenLevel, r.blastTokenAttemps, r.blastTokenMaxLevelReached) = v),
        new(static s => s.buildWallsData, nameof(R.buildWallsLevel), nameof(R.buildWallsAttemps), nameof(R.buildWallsMaxLevelReached),
            static r => (r.buildWallsLevel, r.buildWallsAttemps, r.buildWallsMaxLevelReached), static (r, v) => (r.buildWallsLevel, r.buildWallsAttemps, r.buildWallsMaxLevelReached) = v),
    ];

    public override IReadOnlyList<string> fields => slots.Where(s => s.booster(this) is not null).SelectMany(static s => new[] { s.level, s.attempts, s.max }).ToList();

    public override void Write(SerializableBoosterData record)
    {
        foreach (var slot in slots)
            if (slot.booster(this) is { } b) slot.set(record, (b.Level, b.attempts, b.maxLevelReached));
    }

    // The Level setter clamps to the configured levels and recomputes the flag, so the saved flag only counts
    // for a level within range.
    public override void Read(SerializableBoosterData record)
    {
        using var check = new LoadCheck(this);
        foreach (var slot in slots)
        {
            if (slot.booster(this) is not { } b) continue;
            var (level, attempts, max) = slot.get(record);
            b.maxLevelReached = max;
            b.Level = check.Count(level, slot.level, int.MaxValue);
            if (b.Level != level && level >= 0) check.Within(level, b.Level, b.Level, slot.level);
            b.attempts = check.Count(attempts, slot.attempts);
        }
        levelsSet?.Invoke();
    }

    public override void NoSavedRecord(bool fileWasThere) => StartNewGame();

    public override void StartNewGame()
    {
        foreach (var slot in slots)
        {
            if (slot.booster(this) is not { } b) continue;
            b.maxLevelReached = false;
            b.Level = 0;
            b.attempts = 0;
        }
        levelsSet?.Invoke();
    }
}

/// <summary>The piggy bank in the booster record: the coins in it. It is emptied whenever the boosters start over.</summary>
public sealed class PiggyBankSave(IPiggyBankContents bank) : SaveSection<SerializableBoosterData>(bank as EngineObject)
{
    public override IReadOnlyList<string> fields => [nameof(SerializableBoosterData.currentCoinsInPiggyBank)];

    public override void Write(SerializableBoosterData record) => record.currentCoinsInPiggyBank = bank.currentCoins;

    public override void Read(SerializableBoosterData record)
    {
        using var check = new LoadCheck(this);
        bank.currentCoins = check.Count(record.currentCoinsInPiggyBank, nameof(record.currentCoinsInPiggyBank));
    }

    public override void NoSavedRecord(bool fileWasThere) => StartNewGame();

    public override void StartNewGame() => bank.currentCoins = 0;
}
