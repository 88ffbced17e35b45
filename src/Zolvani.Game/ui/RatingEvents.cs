using Zolvani.Game.Core;

namespace Zolvani.Game.Ui;

/// <summary>The rating prompt's window and buttons, and the scheduled toasts' notice.</summary>
public static class RatingEvents
{
    /// <summary>The rating window: true asks the popup queue for it, false hides it.</summary>
    public static readonly GameEvent<bool> RatingBoxActive = new("Rating Box Active");
    public static readonly GameEvent RatingBoxRateClicked = new("Rating Box Rate Clicked");
    /// <summary>"Later", the close button and the back key: asked again in a later run.</summary>
    public static readonly GameEvent RatingBoxLaterClicked = new("Rating Box Later Clicked");
    public static readonly GameEvent RatingBoxNoThanksClicked = new("Rating Box No Thanks Clicked");

    /// <summary>A scheduled toast came due and is shown for a moment (its translated text).</summary>
    public static readonly GameEvent<string> DeviceToastShown = new("Device Toast Shown");
}
