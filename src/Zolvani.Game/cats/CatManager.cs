using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Cats;

/// <summary>
/// The cats: drops them onto the table, files collected ones into the collection's slots, removes those a full
/// level has no room for, rebuilds the collection from the saved counts, and merges a full level for tokens into
/// one cat of the next level (the whole collection into a lucky cat).
/// </summary>
public sealed class CatManager : Component
{
    public const string NoEnoughCarsKey = "CarManager_ErrorMessage_NoEnoughCars";
    public const string NoEnoughMoneyKey = "CarManager_ErrorMessage_NoEnoughMoney";
    public const string NextLevelIsFullKey = "CarManager_ErrorMessage_NextLevelIsFull";

    /// <summary>The collection shows five slots a level, whatever the caps.</summary>
    public const int SlotsPerLevel = 5;

    /// <summary>Lucky cats are counted, not shown: the level above the fifth has room for this many.</summary>
    public const int LuckyCatsRoom = 10;

    public VehicleGenerator? generator;

    /// <summary>The table's cats container: new cats drop into it.</summary>
    public Transform? collectibleWorld;

    /// <summary>Where the collection's still figures are kept: never drawn on the table, never saved with it.</summary>
    public Transform? collectionShelf;

    /// <summary>
    /// Token price of merging each star level (index = level - 1): about what a few minutes of play collects for a
    /// one-star merge, rising steeply so the top levels are a goal.
    /// </summary>
    public int[] mergeCostsPerStarLevel = [50, 150, 400, 1000, 2500];

    /// <summary>The ledger; the registered one when not set.</summary>
    public ICatsLedger? ledger;

    protected override void OnEnable()
    {
        EconomyEvents.DropACat.Listen(DropCat);
        EconomyEvents.CatBalanceUpdated.Listen(PutCatIntoSlot);
        EconomyEvents.CatBalanceFull.Listen(DestroyCat);
        PersistenceEvents.EverythingLoaded.Listen(ShowSavedInventory);
        CatsEvents.MergeButtonClicked.Listen(Merge);
    }

    protected override void OnDisable()
    {
        EconomyEvents.DropACat.Unlisten(DropCat);
        EconomyEvents.CatBalanceUpdated.Unlisten(PutCatIntoSlot);
        EconomyEvents.CatBalanceFull.Unlisten(DestroyCat);
        PersistenceEvents.EverythingLoaded.Unlisten(ShowSavedInventory);
        CatsEvents.MergeButtonClicked.Unlisten(Merge);
    }

    private ICatsLedger? Ledger => ledger ??= runtime.Services.Get<ICatsLedger>();

    private CatInventory? Inventory => Ledger?.GetCatInventory();

    /// <summary>A new cat of <paramref name="starLevel"/> falls onto the table at a random place.</summary>
    public void DropCat(int starLevel, ResourceSources source)
    {
        if (generator is null) return;
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Cat", 1, nameof(ResourceType.Spawned), source.ToString());
        generator.GenerateVehicle(starLevel, source, false, Vector3.Zero, collectibleWorld);
        Vibration.MediumVibrate();
    }

    /// <summary>A cat went into the inventory: it becomes a still figure in the first free slot of its row.</summary>
    public void PutCatIntoSlot(Collectible? cat)
    {
        if (cat is null || !cat || cat is not IStarLevelled levelled) return;
        cat.TurnCollectibleToUI();
        if (collectionShelf is not null) cat.transform.SetParent(collectionShelf, false);
        cat.gameObject.SetActive(true);
        int star = levelled.starLevel;
        if ((Inventory?.GetCurrentCats(star) ?? 0) <= SlotsPerLevel) PublishSlot(star, cat);
        else Destroy(cat.gameObject);
    }

    /// <summary>A cat its level had no room for is gone.</summary>
    public void DestroyCat(Collectible? cat)
    {
        if (cat is not null && cat) Destroy(cat.gameObject);
    }

    /// <summary>After the load: a still figure in a slot for every cat the saved inventory holds.</summary>
    public void ShowSavedInventory()
    {
        var inventory = Inventory;
        if (generator is null || inventory is null) return;
        for (int star = 1; star <= CatInventory.StarLevels; star++)
            for (int i = Math.Min(inventory.GetCurrentCats(star), SlotsPerLevel); i > 0; i--)
                if (generator.GenerateVehicle(star, ResourceSources.AlreadyCollectedAndSlotted, true, Vector3.Zero, collectionShelf) is { } cat)
                    PublishSlot(star, cat);
    }

    private static void PublishSlot(int star, Collectible cat)
    {
        switch (star)
        {
            case 1: CatsEvents.SlotOneStarCat.Publish(cat); break;
            case 2: CatsEvents.SlotTwoStarCat.Publish(cat); break;
            case 3: CatsEvents.SlotThreeStarCat.Publish(cat); break;
            case 4: CatsEvents.SlotFourStarCat.Publish(cat); break;
            case 5: CatsEvents.SlotFiveStarCat.Publish(cat); break;
        }
    }

    /// <summary>The token price of merging a star level; 0 for a level outside 1 to 5.</summary>
    public int MergeCost(int starLevel)
        => starLevel >= 1 && starLevel <= mergeCostsPerStarLevel.Length ? mergeCostsPerStarLevel[starLevel - 1] : 0;

    /// <summary>
    /// Why star level <paramref name="s"/> cannot be merged now (the translation key), or null when it can. The
    /// fifth level stands for the whole collection, which must be full; the levels are checked for cats first,
    /// then the tokens, then room above.
    /// </summary>
    public string? MergeProblem(int s)
    {
        var inventory = Inventory;
        if (inventory is null || s is < 1 or > CatInventory.StarLevels) return NoEnoughCarsKey;
        int have, cap, next, nextCap;
        if (s < CatInventory.StarLevels)
        {
            have = inventory.GetCurrentCats(s);
            cap = inventory.GetMaxCats(s);
            next = inventory.GetCurrentCats(s + 1);
            nextCap = inventory.GetMaxCats(s + 1);
        }
        else
        {
            have = inventory.TotalCurrentCats();
            cap = 0;
            for (int l = 1; l <= CatInventory.StarLevels; l++) cap += inventory.GetMaxCats(l);
            next = 0;
            nextCap = LuckyCatsRoom;
        }
        if (have != cap) return NoEnoughCarsKey;
        if ((Ledger?.getTokens() ?? 0) < MergeCost(s)) return NoEnoughMoneyKey;
        if (next >= nextCap) return NextLevelIsFullKey;
        return null;
    }

    /// <summary>Merges star level <paramref name="s"/> when allowed; otherwise shows why not and changes nothing.</summary>
    public void Merge(int s)
    {
        if (MergeProblem(s) is { } problem)
        {
            CatsEvents.ShowCatInventoryMessage.Publish(Localization.Current.Translate(problem));
            return;
        }
        int cost = MergeCost(s);
        AudioEvents.PlaySound.Publish((int)SoundNames.Merge);
        EconomyEvents.AddAmountToTokens.Publish(-cost);
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Sink, "Token", cost, nameof(ResourceType.Spent), nameof(ResourceSinks.CatMerge));
        EconomyEvents.MergedCatSlots.Publish(s);
        if (s < CatInventory.StarLevels && generator is not null
            && generator.GenerateVehicle(s + 1, ResourceSources.CatMerge, true, Vector3.Zero, collectionShelf) is { } merged)
            EconomyEvents.CatBalanceUpdated.Publish(merged);
    }
}
