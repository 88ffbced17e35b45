using Zolvani.Game.Persistence;

namespace Zolvani.Game.TrustedTime;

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

    /// <summary>Screen time taken from a save: up to a hundred years of seconds, where a float still counts on.</summary>
    public const float maxScreentime = 3.15e9f;

    /// <summary>Milestones the reporter sends: three.</summary>
    public const int milestones = 3;

    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        reporter.screentime = check.Amount(record.screentime, nameof(record.screentime), 0f, maxScreentime);
        reporter.notificationsSent = check.Count(record.screenTimeNotificationsSent, nameof(record.screenTimeNotificationsSent), milestones);
    }
}
