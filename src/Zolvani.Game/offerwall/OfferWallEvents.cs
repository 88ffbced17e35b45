using Zolvani.Game.Core;

namespace Zolvani.Game.OfferWall;

/// <summary>Bus events of the offer wall: its list's size, the install popup's contents and the collected game cards.</summary>
public static class OfferWallEvents
{
    /// <summary>The wall's list changed what it shows: the window fits its games menu to it.</summary>
    public static readonly GameEvent AdjustOfferwallSize = new("Adjust Offerwall Size");
}
