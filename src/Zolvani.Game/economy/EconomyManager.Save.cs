using Zolvani.Game.Persistence;
using R = Zolvani.Game.Persistence.SerializableUserScore;
using Zolvani.Game.Cats;

namespace Zolvani.Game.Economy;

public sealed partial class EconomyManager : ISaveSectionOwner
{
    // Balances and counts are never below 0; money stays within the ledger's range, the highest money ever held
    // at least the money held now (read after it). The ledger takes the loaded inventory object itself, checked.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections
    {
        get
        {
            // Registered as the ledger singleton, which a fresh progress record copies its balances from, so a
            // file without those keys leaves the balances as they are.
            if (_instance is not { IsDestroyed: false }) _ = Instance;
            float maxMoney = ToUnits(maxMoneyInHundredths);
            return
            [
                new SavedValues<R>(this, "the ledger") { newGame = ResetForNewGame }
                    .Count(nameof(R.tokens), () => tokens, v => tokens = v, int.MaxValue)
                    .Amount(nameof(R.money), () => money, v => money = v, maxMoney)
                    .Value(nameof(R.highestAmountMoney), () => highestAmountMoney, v => highestAmountMoney = v,
                        (v, check, key) => check.Within(v, money, maxMoney, key, money))
                    .Count(nameof(R.currentFullGameCardSlots), () => currentGameCards, v => currentGameCards = v)
                    .Count(nameof(R.currentFortuneTickets), () => currentFortuneTickets, v => currentFortuneTickets = v)
                    .Count(nameof(R.numberOfUsedFortuneTickets), () => numberOfUsedFortuneTickets, v => numberOfUsedFortuneTickets = v)
                    .Count(nameof(R.numberOfInstalledGames), () => numberOfInstalledGames, v => numberOfInstalledGames = v)
                    .Value(nameof(R.catInventory), () => catInventory ?? new CatInventory(), v => catInventory = v, static (c, check, _) => Checked(c, check)),
            ];
        }
    }

    /// <summary>Each cap 1 to <see cref="CatInventory.MaxCap"/>, each level's count 0 to its cap, lucky cats a count.</summary>
    private static CatInventory Checked(CatInventory c, LoadCheck check)
    {
        c.maxOneStarCats = check.Within(c.maxOneStarCats, 1, CatInventory.MaxCap, "catInventory.maxOneStarCats");
        c.maxTwoStarCats = check.Within(c.maxTwoStarCats, 1, CatInventory.MaxCap, "catInventory.maxTwoStarCats");
        c.maxThreeStarCats = check.Within(c.maxThreeStarCats, 1, CatInventory.MaxCap, "catInventory.maxThreeStarCats");
        c.maxFourStarCats = check.Within(c.maxFourStarCats, 1, CatInventory.MaxCap, "catInventory.maxFourStarCats");
        c.maxFiveStarCats = check.Within(c.maxFiveStarCats, 1, CatInventory.MaxCap, "catInventory.maxFiveStarCats");
        c.currentOneStarCats = check.Count(c.currentOneStarCats, "catInventory.currentOneStarCats", c.maxOneStarCats);
        c.currentTwoStarCats = check.Count(c.currentTwoStarCats, "catInventory.currentTwoStarCats", c.maxTwoStarCats);
        c.currentThreeStarCats = check.Count(c.currentThreeStarCats, "catInventory.currentThreeStarCats", c.maxThreeStarCats);
        c.currentFourStarCats = check.Count(c.currentFourStarCats, "catInventory.currentFourStarCats", c.maxFourStarCats);
        c.currentFiveStarCats = check.Count(c.currentFiveStarCats, "catInventory.currentFiveStarCats", c.maxFiveStarCats);
        c.currentLuckyCats = check.Count(c.currentLuckyCats, "catInventory.currentLuckyCats");
        return c;
    }
}
