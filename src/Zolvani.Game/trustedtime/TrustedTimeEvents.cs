using Zolvani.Game.Core;

namespace Zolvani.Game.TrustedTime;

/// <summary>Bus events of trusted time.</summary>
public static class TrustedTimeEvents
{
    /// <summary>Trusted time was read (at load, and on returning to the foreground).</summary>
    public static readonly GameEvent DateAndTimeUpdated = new("Date And Time Updated");
}
