using Zolvani.Game.Persistence;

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

    // The ledger takes the loaded inventory object itself.
    public override void Read(SerializableUserScore record)
    {
        ledger.tokens = record.tokens;
        ledger.money = record.money;
        ledger.highestAmountMoney = record.highestAmountMoney;
        ledger.currentGameCards = record.currentFullGameCardSlots;
        ledger.currentFortuneTickets = record.currentFortuneTickets;
        ledger.numberOfUsedFortuneTickets = record.numberOfUsedFortuneTickets;
        ledger.numberOfInstalledGames = record.numberOfInstalledGames;
        ledger.catInventory = record.catInventory;
    }

    public override void StartNewGame() => ledger.ResetForNewGame();
}
