using Zolvani.Game.Persistence;

namespace Zolvani.Game.Features;

public sealed partial class ScreentimeEvents : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new ScreentimeSave(this)];
}

/// <summary>The screen-time reporter in the progress record: seconds of play and milestones sent.</summary>
public sealed class ScreentimeSave(ScreentimeEvents reporter) : SaveSection<SerializableUserScore>(reporter)
{
    // The reporter removes itself after its last milestone; its final values still count.
    public override bool present => true;

    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.screentime), nameof(SerializableUserScore.screenTimeNotificationsSent)];

    public override void Write(SerializableUserScore record)
    {
        record.screentime = reporter.screentime;
        record.screenTimeNotificationsSent = reporter.notificationsSent;
    }

    public override void Read(SerializableUserScore record)
    {
        reporter.screentime = record.screentime;
        reporter.notificationsSent = record.screenTimeNotificationsSent;
    }
}
