using Zolvani.Game.Persistence;
using Zolvani.Game.Cats;

namespace Zolvani.Game.Economy;

public sealed partial class EconomyManager : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new EconomySave(this)];
}

/// <summary>The ledger in the progress record: balances, counts and the cat inventory it holds.</summary>
public sealed class EconomySave : SaveSection<SerializableUserScore>
{
    private readonly EconomyManager ledger;

    public EconomySave(EconomyManager ledger) : base(ledger)
    {
        this.ledger = ledger;
        // Registered as the ledger singleton, which a fresh progress record copies its balances from, so a
        // file without those keys leaves the balances as they are.
        if (EconomyManager._instance is not { IsDestroyed: false }) _ = EconomyManager.Instance;
    }

    public override IReadOnlyList<string> fields =>
    [
        nameof(SerializableUserScore.tokens),
        nameof(SerializableUserScore.money),
        nameof(SerializableUserScore.highestAmountMoney),
        nameof(SerializableUserScore.currentFullGameCardSlots),
        nameof(SerializableUserScore.currentFortuneTickets),
        nameof(SerializableUserScore.numberOfUsedFortuneTickets),
        nameof(SerializableUserScore.numberOfInstalledGames),
        nameof(SerializableUserScore.catInventory),
    ];

    public override void Write(SerializableUserScore record)
    {
        record.tokens = ledger.tokens;
        record.money = ledger.money;
        record.highestAmountMoney = ledger.highestAmountMoney;
        record.currentFullGameCardSlots = ledger.currentGameCards;
        record.currentFortuneTickets = ledger.currentFortuneTickets;
        record.numberOfUsedFortuneTickets = ledger.numberOfUsedFortuneTickets;
        record.numberOfInstalledGames = ledger.numberOfInstalledGames;
        record.catInventory = ledger.catInventory ?? new CatInventory();
    }

    // Balances and counts are never below 0; money stays within the ledger's range, the highest money ever held
    // at least the money held now. The ledger takes the loaded inventory object itself, checked.
    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        float maxMoney = EconomyManager.ToUnits(EconomyManager.maxMoneyInHundredths);
        ledger.tokens = check.Count(record.tokens, nameof(record.tokens), int.MaxValue);
        ledger.money = check.Amount(record.money, nameof(record.money), ledger.money, maxMoney);
        ledger.highestAmountMoney = check.Within(record.highestAmountMoney, ledger.money, maxMoney, nameof(record.highestAmountMoney), ledger.money);
        ledger.currentGameCards = check.Count(record.currentFullGameCardSlots, nameof(record.currentFullGameCardSlots));
        ledger.currentFortuneTickets = check.Count(record.currentFortuneTickets, nameof(record.currentFortuneTickets));
        ledger.numberOfUsedFortuneTickets = check.Count(record.numberOfUsedFortuneTickets, nameof(record.numberOfUsedFortuneTickets));
        ledger.numberOfInstalledGames = check.Count(record.numberOfInstalledGames, nameof(record.numberOfInstalledGames));
        ledger.catInventory = Checked(record.catInventory, check);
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

    public override void StartNewGame() => ledger.ResetForNewGame();
}
