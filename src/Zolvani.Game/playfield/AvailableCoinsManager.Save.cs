using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Playfield;

public sealed partial class AvailableCoinsManager : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new TokenSupplySave(this), new TokenCapacitySave(this)];
}

/// <summary>The token supply in the progress record: the regeneration time, the tokens available and the refills used.</summary>
public sealed class TokenSupplySave(AvailableCoinsManager supply) : SaveSection<SerializableUserScore>(supply)
{
    public override IReadOnlyList<string> fields =>
    [
        nameof(SerializableUserScore.addCoinTime),
        nameof(SerializableUserScore.availableTokens),
        nameof(SerializableUserScore.refillsUsed),
    ];

    public override void Write(SerializableUserScore record)
    {
        record.addCoinTime = supply.addCoinTime;
        record.availableTokens = supply.availableTokens;
        record.refillsUsed = supply.refillCount;
    }

    public override void Read(SerializableUserScore record)
    {
        // Less than a second per token would regenerate one every frame.
        if (record.addCoinTime >= 1) supply.addCoinTime = record.addCoinTime;
        else EngineLog.Warning($"Save: a regeneration time of {record.addCoinTime} s is not usable; {supply.addCoinTime} s is kept.");
        supply.availableTokens = Math.Max(0, record.availableTokens);
        supply.refillCount = record.refillsUsed;
    }

    public override void StartNewGame()
    {
        supply.addCoinTime = 1;
        supply.availableTokens = AvailableCoinsManager.defaultMaxAvailableTokens;
        supply.refillCount = 0;
    }
}

/// <summary>
/// The supply's capacity is the token-generator booster's doing and is not saved: whenever the boosters start
/// over (no booster file, or a reset) it goes back to 40.
/// </summary>
public sealed class TokenCapacitySave(AvailableCoinsManager supply) : SaveSection<SerializableBoosterData>(supply)
{
    public override IReadOnlyList<string> fields => [];

    public override void Write(SerializableBoosterData record) { }

    public override void Read(SerializableBoosterData record) { }

    public override void NoSavedRecord(bool fileWasThere) => StartNewGame();

    public override void StartNewGame() => supply.maxAvailableTokens = AvailableCoinsManager.defaultMaxAvailableTokens;
}
