using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Cats;

/// <summary>
/// The collection's rows: five rows (one per star level) of five slots. A cat announced for a row goes into the
/// row's first free slot; a merge empties its row (the fifth level's merge, the whole collection, every row).
/// </summary>
public sealed class CatCollectionUI : Component
{
    /// <summary>rows[level - 1][i]: the slots of each star level, in order.</summary>
    public CatSlot[][] rows = [];

    /// <summary>Builds the five rows of five slots under this object.</summary>
    public void BuildRows()
    {
        rows = new CatSlot[CatInventory.StarLevels][];
        for (int s = 0; s < CatInventory.StarLevels; s++)
        {
            rows[s] = new CatSlot[CatManager.SlotsPerLevel];
            for (int i = 0; i < CatManager.SlotsPerLevel; i++)
                rows[s][i] = new GameObject($"Cat Slot {s + 1}.{i + 1}", transform).AddComponent<CatSlot>();
        }
    }

    protected override void OnEnable()
    {
        CatsEvents.SlotOneStarCat.Listen(PlaceOneStar);
        CatsEvents.SlotTwoStarCat.Listen(PlaceTwoStar);
        CatsEvents.SlotThreeStarCat.Listen(PlaceThreeStar);
        CatsEvents.SlotFourStarCat.Listen(PlaceFourStar);
        CatsEvents.SlotFiveStarCat.Listen(PlaceFiveStar);
        EconomyEvents.MergedCatSlots.Listen(ClearMerged);
    }

    protected override void OnDisable()
    {
        CatsEvents.SlotOneStarCat.Unlisten(PlaceOneStar);
        CatsEvents.SlotTwoStarCat.Unlisten(PlaceTwoStar);
        CatsEvents.SlotThreeStarCat.Unlisten(PlaceThreeStar);
        CatsEvents.SlotFourStarCat.Unlisten(PlaceFourStar);
        CatsEvents.SlotFiveStarCat.Unlisten(PlaceFiveStar);
        EconomyEvents.MergedCatSlots.Unlisten(ClearMerged);
    }

    private void PlaceOneStar(Collectible cat) => Place(1, cat);
    private void PlaceTwoStar(Collectible cat) => Place(2, cat);
    private void PlaceThreeStar(Collectible cat) => Place(3, cat);
    private void PlaceFourStar(Collectible cat) => Place(4, cat);
    private void PlaceFiveStar(Collectible cat) => Place(5, cat);

    /// <summary>Into the first slot of the row that is not full; a cat with no free slot left is removed.</summary>
    public void Place(int starLevel, Collectible? cat)
    {
        if (cat is null || !cat || starLevel < 1 || starLevel > rows.Length) return;
        foreach (var slot in rows[starLevel - 1])
        {
            if (slot.full) continue;
            slot.SlotObject(cat);
            return;
        }
        Destroy(cat.gameObject);
    }

    /// <summary>Empties the row of a merged level 1 to 4; the fifth level's merge empties every row.</summary>
    public void ClearMerged(int starLevel)
    {
        if (starLevel == CatInventory.StarLevels)
        {
            foreach (var row in rows) foreach (var slot in row) slot.Clear();
        }
        else if (starLevel >= 1 && starLevel < rows.Length)
        {
            foreach (var slot in rows[starLevel - 1]) slot.Clear();
        }
    }

    /// <summary>Cats shown in a row.</summary>
    public int CatsShown(int starLevel)
        => starLevel >= 1 && starLevel <= rows.Length ? rows[starLevel - 1].Count(s => s.full) : 0;
}
