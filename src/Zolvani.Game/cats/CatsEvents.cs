using Zolvani.Game.Core;
using Zolvani.Game.Economy;

namespace Zolvani.Game.Cats;

/// <summary>
/// Bus events owned here: cat drops and merging. Both are still to come; the rest of the game
/// already talks to them through these.
/// </summary>
public static class CatsEvents
{
    /// <summary>Drop a new cat on the table: star level, source.</summary>
    public static readonly GameEvent<int, ResourceSources> DropACat = new("Drop A Cat");
    /// <summary>A full star level was merged: its star level.</summary>
    public static readonly GameEvent<int> MergedCatSlots = new("Merged Cat Slots");
}
