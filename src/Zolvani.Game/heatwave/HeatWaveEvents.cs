using Zolvani.Game.Core;

namespace Zolvani.Game.HeatWave;

/// <summary>
/// Bus events of the heat wave: its start and end, and what the UI shows (the meter, the on-screen heat effect
/// and the end-of-wave popup). The wave's start and end are <see cref="HeatWaveStarted"/> and <see cref="HeatWaveEnded"/>:
/// "Started" when the meter is full and the rain begins, "Ended" one frame after the wave's time is up, once the
/// end popup has been asked for. Listen to those for anything that celebrates during a wave.
/// </summary>
public static class HeatWaveEvents
{
    public static readonly GameEvent HeatWaveStarted = new("Heat Wave Started");
    public static readonly GameEvent HeatWaveEnded = new("Heat Wave Ended");
    /// <summary>The heat-wave confetti on or off.</summary>
    public static readonly GameEvent<bool> ActivateVfxHeatwave = new("Activate VFX Heatwave");
    /// <summary>The heat-wave reward was doubled (for attribution).</summary>
    public static readonly GameEvent<int> DoubleRewardForHeatWaveVeyra = new("Double Reward For Heat Wave Veyra");

    /// <summary>The meter's level as a fraction of full (0.05 … 1).</summary>
    public static readonly GameEvent<float> HeatMeterFillUpdated = new("Heat Meter Fill Updated");
    /// <summary>The blinking heat effect over the screen, on for a wave of a player still short of money.</summary>
    public static readonly GameEvent<bool> HeatWaveUIEffectsActive = new("Heat Wave UI Effects Active");
    public static readonly GameEvent<int> TokensCollectedDuringHeatWaveTextUpdated = new("Tokens Collected During Heat Wave Text Updated");
    /// <summary>Money collected during the wave, in money units.</summary>
    public static readonly GameEvent<float> MoneyCollectedDuringHeatWaveTextUpdated = new("Money Collected During Heat Wave Text Updated");
    public static readonly GameEvent<int> HeatWaveRemainingDoubleRewardUsesTextUpdated = new("Heat Wave Remaining Double Reward Uses Text Updated");
    public static readonly GameEvent<bool> HeatWaveEndedDoubleRewardButtonActive = new("Heat Wave Ended Double Reward Button Active");
    public static readonly GameEvent<bool> HeatWaveEndedPopupActive = new("Heat Wave Ended Popup Active");
}
