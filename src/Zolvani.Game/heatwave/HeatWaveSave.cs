using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.HeatWave;

/// <summary>Lifetime count of doubled heat-wave payouts (the heat-wave event).</summary>
public interface IHeatWaveUses
{
    int numberOfDoubleRewardUses { get; set; }
}

/// <summary>The heat wave in the progress record: how often its reward was doubled. A reset keeps it.</summary>
public sealed class HeatWaveSave(IHeatWaveUses heatWave) : SaveSection<SerializableUserScore>(heatWave as EngineObject)
{
    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.heatWaveDoubleRewardUses)];

    public override void Write(SerializableUserScore record) => record.heatWaveDoubleRewardUses = heatWave.numberOfDoubleRewardUses;

    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        heatWave.numberOfDoubleRewardUses = check.Count(record.heatWaveDoubleRewardUses, nameof(record.heatWaveDoubleRewardUses));
    }
}
