using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.TrustedTime;

public sealed partial class TimeFetcher : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new TrustedTimeSave(this)];
}

/// <summary>
/// Trusted time in the progress record: the time of the save, which the next start reads back as the time the
/// game was last open.
/// </summary>
public sealed class TrustedTimeSave(TimeFetcher time) : SaveSection<SerializableUserScore>(time)
{
    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.lastDateTimeGameClosed)];

    // Without a trusted time now the field keeps a new record's text, which reads back as "unknown".
    public override void Write(SerializableUserScore record)
        => record.lastDateTimeGameClosed = time.GetCurrentTimeInternal() is { } now ? SaveManager.FormatCloseTime(now) : SerializableUserScore.NoDateText;

    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        var text = check.Text(record.lastDateTimeGameClosed, nameof(record.lastDateTimeGameClosed), SerializableUserScore.NoDateText, maxLength: 64);
        if (SaveManager.TryParseCloseTime(text, out var closed)) time.lastOpenedDate = closed;
        else EngineLog.Warning($"Save: the close time '{LogText.Shorten(text)}' cannot be read; the last-opened time stays unset.");
    }

    public override void StartNewGame() => time.lastOpenedDate = DateTime.MinValue;

    // After every handler of "Everything Loaded" has seen this start's day change, now is the last-opened time.
    public override void Loaded() => time.RecordOpenedTime();
}
