using Zolvani.Game.Persistence;

namespace Zolvani.Game.Services;

public sealed partial class VentroManager : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new AdCountersSave(this)];
}

/// <summary>
/// The ad counters in the progress record: rewarded videos and interstitials shown. They are class-level (one set per runtime) and
/// outlive the scene, so a reset keeps them.
/// </summary>
public sealed class AdCountersSave(VentroManager ads) : SaveSection<SerializableUserScore>(ads)
{
    public override bool present => true;

    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.rewardedVideosWatched), nameof(SerializableUserScore.interstitialVideosWatched)];

    public override void Write(SerializableUserScore record)
    {
        record.rewardedVideosWatched = VentroManager.rewardedVideosWatched;
        record.interstitialVideosWatched = VentroManager.interstitialVideosWatched;
    }

    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        VentroManager.rewardedVideosWatched = check.Count(record.rewardedVideosWatched, nameof(record.rewardedVideosWatched));
        VentroManager.interstitialVideosWatched = check.Count(record.interstitialVideosWatched, nameof(record.interstitialVideosWatched));
    }
}
