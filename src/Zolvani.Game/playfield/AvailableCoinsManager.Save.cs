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

    /// <summary>
    /// The slowest regeneration taken from a save, in seconds per token. The game itself goes no slower than 10 s
    /// (after the second refill); a token an hour is where regeneration stops meaning anything.
    /// </summary>
    public const int maxAddCoinTime = 3600;

    /// <summary>
    /// The most tokens taken into the supply from a save. It holds 40 and boosters raise that to tens more; a
    /// saved supply in the thousands is damage, and one near the int range would overflow the idle gain.
    /// </summary>
    public const int maxSavedAvailableTokens = 10_000;

    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        // Less than a second per token would regenerate one every frame: the supply keeps its own.
        if (record.addCoinTime >= 1) supply.addCoinTime = check.Within(record.addCoinTime, 1, maxAddCoinTime, nameof(record.addCoinTime));
        else check.Within(record.addCoinTime, supply.addCoinTime, supply.addCoinTime, nameof(record.addCoinTime));
        supply.availableTokens = check.Count(record.availableTokens, nameof(record.availableTokens), maxSavedAvailableTokens);
        supply.refillCount = check.Count(record.refillsUsed, nameof(record.refillsUsed));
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
