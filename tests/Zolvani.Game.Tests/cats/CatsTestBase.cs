using Zolvani.Engine;
using Zolvani.Game.Cats;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Tests.Economy;

namespace Zolvani.Game.Tests.Cats;

/// <summary>A scene with the bus, the ledger and the cats as the game adds them (templates, manager, rows, companion), without the table.</summary>
public abstract class CatsTestBase : EconomyTestBase
{
    protected EconomyManager economy = null!;
    protected CatsSetup.Parts cats = null!;
    protected Transform catsWorld = null!;

    private sealed class Ledger(EconomyManager e) : ICatsLedger
    {
        public CatInventory GetCatInventory() => e.catInventory;
        public int getTokens() => e.getTokens();
    }

    protected void LoadCatsScene()
    {
        economy = LoadLedgerScene(_ =>
        {
            catsWorld = new GameObject("Cats World").transform;
            cats = CatsSetup.AddTo(new GameObject("Cat Managers"), catsWorld, new GameObject("Scenery").transform);
        });
        Runtime.Current.Services.Register<ICatsLedger>(new Ledger(economy));
        Runtime.Current.Frames(1);
    }

    /// <summary>Sets the inventory's counts (levels 1 to 5, then lucky cats) and shows them as the load does.</summary>
    protected void Have(int[] counts, int lucky = 0)
    {
        var inv = economy.catInventory;
        inv.currentOneStarCats = counts[0];
        inv.currentTwoStarCats = counts[1];
        inv.currentThreeStarCats = counts[2];
        inv.currentFourStarCats = counts[3];
        inv.currentFiveStarCats = counts[4];
        inv.currentLuckyCats = lucky;
        PersistenceEvents.EverythingLoaded.Publish();
    }

    protected int[] Counts() => [.. Enumerable.Range(1, 5).Select(economy.catInventory.GetCurrentCats)];

    protected int[] Shown() => [.. Enumerable.Range(1, 5).Select(cats.collection.CatsShown)];
}
