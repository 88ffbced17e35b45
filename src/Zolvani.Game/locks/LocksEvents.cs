using Zolvani.Game.Core;

namespace Zolvani.Game.Locks;

/// <summary>Bus events of the feature locks.</summary>
public static class LocksEvents
{
    /// <summary>A feature lock broke.</summary>
    public static readonly GameEvent LockDestroyed = new("Lock Destroyed");

    // A lock's break event by name, published when its feature is free: the tutorial explains the feature then.
    public static readonly GameEvent CarsButtonUnlocked = new("CarsButtonUnlocked");
    public static readonly GameEvent OfferWallUnlocked = new("OfferWallUnlocked");
    public static readonly GameEvent PiggyBankUnlocked = new("PiggyBankUnlocked");
    public static readonly GameEvent DailyMissionsUnlocked = new("DailyMissionsUnlocked");
    public static readonly GameEvent SpinWheelUnlocked = new("SpinWheelUnlocked");
}
