using Zolvani.Game.Core;

namespace Zolvani.Game.FortuneWheel;

/// <summary>Bus events of the daily fortune wheel: its window's buttons and texts, the spin and the prizes-won popup.</summary>
public static class FortuneWheelEvents
{
    /// <summary>The spin button: whether a draw is left today.</summary>
    public static readonly GameEvent<bool> DailyFortuneWheelButtonStateUpdated = new("Daily Fortune Wheel Button State Updated");
    /// <summary>Draws left today (shown as "(N/3)").</summary>
    public static readonly GameEvent<int> DailyFortuneWheelButtonTextUpdated = new("Daily Fortune Wheel Button Text Updated");
    public static readonly GameEvent<Sprite> FortuneWheelPrizesWonPopupIconUpdated = new("Fortune Wheel Prizes Won Popup Icon Updated");
    /// <summary>The labels of the prizes waiting to be collected, one a line.</summary>
    public static readonly GameEvent<string> FortuneWheelPrizesWonPopupTextUpdated = new("Fortune Wheel Prizes Won Popup Text Updated");
    public static readonly GameEvent<bool> FortuneWheelPrizesWonPopupActive = new("Fortune Wheel Prizes Won Popup Active");
    public static readonly GameEvent FortuneWheelStoppedSpinning = new("Fortune Wheel Stopped Spinning");
    /// <summary>The player pressed the spin button.</summary>
    public static readonly GameEvent DailyFortuneWheelSpinButtonPressed = new("Daily Fortune Wheel Spin Button Pressed");
    /// <summary>Opens (true) or closes the wheel's window.</summary>
    public static readonly GameEvent<bool> FortuneWheelWindowActive = new("Fortune Wheel Window Active");
    /// <summary>The player collected the prizes from the popup.</summary>
    public static readonly GameEvent AwardFortuneWheelPrizes = new("Award Fortune Wheel Prizes");

    /// <summary>The wheel's window is on screen (play is held) or gone.</summary>
    public static readonly GameEvent FortuneWheelWindowOpened = new("Fortune Wheel Window Opened");
    public static readonly GameEvent FortuneWheelWindowClosed = new("Fortune Wheel Window Closed");
}
