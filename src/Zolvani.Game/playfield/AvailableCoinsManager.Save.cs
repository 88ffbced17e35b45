using Zolvani.Game.Persistence;
using R = Zolvani.Game.Persistence.SerializableUserScore;

namespace Zolvani.Game.Playfield;

public sealed partial class AvailableCoinsManager : ISaveSectionOwner
{
    /// <summary>
    /// The slowest regeneration taken from a save, in seconds per token. The game itself goes no slower than 10 s
    /// (after the second refill); a token an hour is where regeneration stops meaning anything.
    /// </summary>
    public const int maxSavedAddCoinTime = 3600;

    /// <summary>
    /// The most tokens taken into the supply from a save. It holds 40 and boosters raise that to tens more; a
    /// saved supply in the thousands is damage, and one near the int range would overflow the idle gain.
    /// </summary>
    public const int maxSavedAvailableTokens = 10_000;

    // The regeneration time, the tokens available and the refills used, in the progress record. The capacity is
    // the token-generator booster's doing and is not saved: whenever the boosters start over (no booster file, or
    // a reset) it goes back to 40.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<R>(this, "the token supply")
            .Value(nameof(R.addCoinTime), () => addCoinTime, v => addCoinTime = v, RegenerationTime, static () => 1)
            .Count(nameof(R.availableTokens), () => availableTokens, v => availableTokens = v, maxSavedAvailableTokens, newGame: defaultMaxAvailableTokens)
            .Count(nameof(R.refillsUsed), () => refillCount, v => refillCount = v, newGame: 0),
        new SavedValues<SerializableBoosterData>(this, "the token supply's capacity")
        {
            newGameWithoutRecord = true,
            newGame = () => maxAvailableTokens = defaultMaxAvailableTokens,
        },
    ];

    // Less than a second per token would regenerate one every frame: the supply keeps its own.
    private int RegenerationTime(int saved, LoadCheck check, string field)
        => saved >= 1 ? check.Within(saved, 1, maxSavedAddCoinTime, field) : check.Within(saved, addCoinTime, addCoinTime, field);
}
