using Zolvani.Game.Core;

namespace Zolvani.Game.Locks;

/// <summary>Bus events of the feature locks.</summary>
public static class LocksEvents
{
    /// <summary>A feature lock broke.</summary>
    public static readonly GameEvent LockDestroyed = new("Lock Destroyed");
}
