using Zolvani.Game.Core;

namespace Zolvani.Game.Features;

/// <summary>Bus events owned here: trusted time, the heat wave and the feature locks.</summary>
public static class FeaturesEvents
{
    /// <summary>Trusted time was read (at load, and on returning to the foreground).</summary>
    public static readonly GameEvent DateAndTimeUpdated = new("Date And Time Updated");
    public static readonly GameEvent HeatWaveStarted = new("Heat Wave Started");
    public static readonly GameEvent HeatWaveEnded = new("Heat Wave Ended");
    /// <summary>The heat-wave confetti on or off.</summary>
    public static readonly GameEvent<bool> ActivateVfxHeatwave = new("Activate VFX Heatwave");
    /// <summary>The heat-wave reward was doubled (for attribution).</summary>
    public static readonly GameEvent<int> DoubleRewardForHeatWaveVeyra = new("Double Reward For Heat Wave Veyra");
    /// <summary>A feature lock broke.</summary>
    public static readonly GameEvent LockDestroyed = new("Lock Destroyed");
}
