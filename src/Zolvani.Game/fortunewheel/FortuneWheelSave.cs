using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.FortuneWheel;

/// <summary>Ad-paid draws of the daily fortune wheel used today.</summary>
public interface IFortuneWheelDraws
{
    int numberOfWatchedAds { get; set; }
}

/// <summary>The fortune wheel in the progress record: today's draws paid with an ad.</summary>
public sealed class FortuneWheelSave(IFortuneWheelDraws wheel) : SaveSection<SerializableUserScore>(wheel as EngineObject)
{
    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.dailyFortuneAdsWatched)];

    public override void Write(SerializableUserScore record) => record.dailyFortuneAdsWatched = wheel.numberOfWatchedAds;

    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        wheel.numberOfWatchedAds = check.Count(record.dailyFortuneAdsWatched, nameof(record.dailyFortuneAdsWatched));
    }

    public override void StartNewGame() => wheel.numberOfWatchedAds = 0;
}
