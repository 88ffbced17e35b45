using Zolvani.Game.Core;

namespace Zolvani.Game.Locks;

/// <summary>Bus events of the feature locks.</summary>
public static class LocksEvents
{
    /// <summary>A feature lock broke.</summary>
    public static readonly GameEvent LockDestroyed = new("Lock Destroyed");

    // At the end of a lock's break, before "Lock Destroyed": which feature just opened (the tutorial explains it).
    public static readonly GameEvent CarsButtonUnlocked = new("CarsButtonUnlocked");
    public static readonly GameEvent OfferWallUnlocked = new("OfferWallUnlocked");
    public static readonly GameEvent PiggyBankUnlocked = new("PiggyBankUnlocked");
    public static readonly GameEvent DailyMissionsUnlocked = new("DailyMissionsUnlocked");
    public static readonly GameEvent SpinWheelUnlocked = new("SpinWheelUnlocked");
}
