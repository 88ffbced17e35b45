using Zolvani.Game.Core;

namespace Zolvani.Game.OfferWall;

/// <summary>Bus events of the offer wall: its list's size, the install popup's contents and the collected game cards.</summary>
public static class OfferWallEvents
{
    /// <summary>The wall's list changed what it shows: the window fits its games menu to it.</summary>
    public static readonly GameEvent AdjustOfferwallSize = new("Adjust Offerwall Size");

    // The install popup, filled by a partner slot in this order, then shown.
    public static readonly GameEvent<string> InstallAppPopupTotalRewardsTextUpdated = new("Install App Popup Total Rewards Text Updated");
    public static readonly GameEvent<string> InstallAppPopupAppNameTextUpdated = new("Install App Popup App Name Text Updated");
    public static readonly GameEvent<Sprite> InstallAppPopupAppIconSpriteUpdated = new("Install App Popup App Icon Sprite Updated");
    /// <summary>What the popup's accept button does (the partner game's install click, or trying the game again).</summary>
    public static readonly GameEvent<Action> InstallAppPopupAppButtonActionUpdated = new("Install App Popup App Button Action Updated");
    public static readonly GameEvent<bool> InstallAppPopupActive = new("Install App Popup Active");
}
