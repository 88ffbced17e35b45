using Zolvani.Game.Core;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Cats;

/// <summary>Bus events of the cats: the collection window and its rows, the merge buttons and the merge's messages.</summary>
public static class CatsEvents
{
    /// <summary>The collection window is on screen (play is held) or gone.</summary>
    public static readonly GameEvent CatInventoryOpened = new("Cat Inventory Opened");
    public static readonly GameEvent CatInventoryClosed = new("Cat Inventory Closed");

    // A cat for the first free slot of its star level's row, the merge buttons (the star level), the merge's message.
    public static readonly GameEvent<Collectible> SlotOneStarCat = new("Slot One Star Cat");
    public static readonly GameEvent<Collectible> SlotTwoStarCat = new("Slot Two Star Cat");
    public static readonly GameEvent<Collectible> SlotThreeStarCat = new("Slot Three Star Cat");
    public static readonly GameEvent<Collectible> SlotFourStarCat = new("Slot Four Star Cat");
    public static readonly GameEvent<Collectible> SlotFiveStarCat = new("Slot Five Star Cat");
    public static readonly GameEvent<int> MergeButtonClicked = new("Merge Button Clicked");
    public static readonly GameEvent<string> ShowCatInventoryMessage = new("Show Cat Inventory Message");
    /// <summary>The cat collection window: true opens it, false hides it.</summary>
    public static readonly GameEvent<bool> CarsWindowActive = new("Cars Window Active");
}
