using Zolvani.Engine;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Setup;

/// <summary>
/// A part of the autoplay bot: a person reads a popup or window that no other part of the bot answers, and after a
/// while closes it with the back key, so a popup the bot does not know never holds the table (its modal shade eats
/// the taps) for the rest of a run. The other parts answer theirs within a few seconds, well before this.
/// </summary>
public sealed class PopupReaderAutoplay : Component
{
    public float readSeconds = 8f;
    private Widget? top;
    private float seenFor;

    protected override void Update()
    {
        var queue = PopupsAndOverlaysManager.Existing;
        var now = queue?.TopClosable;
        if (!ReferenceEquals(now, top))
        {
            (top, seenFor) = (now, 0f);
            return;
        }
        if (top is null || queue is null) return;
        seenFor += Time.unscaledDeltaTime;
        if (seenFor < readSeconds) return;
        seenFor = 0f;
        runtime.Log.Info($"Autoplay: closes '{top.name}', which nothing else answered.");
        queue.NavigateBack();
    }
}
