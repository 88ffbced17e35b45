using Zolvani.Game.Core;

namespace Zolvani.Game.Payout;

/// <summary>Bus events of the payout window: its numbers and bars, its opening and its announcements.</summary>
public static class PayoutEvents
{
    /// <summary>Opens (true) or closes the payout window.</summary>
    public static readonly GameEvent<bool> PayoutWindowActive = new("Payout Window Active");

    /// <summary>The window is on screen (play is held) or gone.</summary>
    public static readonly GameEvent PayoutsOpened = new("Payouts Opened");
    public static readonly GameEvent PayoutsClosed = new("Payouts Closed");

    public static readonly GameEvent<int> PayoutWindowTokensTextUpdated = new("Payout Window Tokens Text Updated");
    /// <summary>Tokens against the first target; above 1 past it, 0 when the target is none.</summary>
    public static readonly GameEvent<float> PayoutWindowTokensBarOneFillUpdated = new("Payout Window Tokens Bar One Fill Updated");
    /// <summary>Tokens against the second target, five times the first.</summary>
    public static readonly GameEvent<float> PayoutWindowTokensBarTwoFillUpdated = new("Payout Window Tokens Bar Two Fill Updated");
    public static readonly GameEvent<float> PayoutWindowMoneyTextUpdated = new("Payout Window Money Text Updated");
    public static readonly GameEvent<float> PayoutWindowMoneyBarFillUpdated = new("Payout Window Money Bar Fill Updated");
    /// <summary>The lucky cats owned.</summary>
    public static readonly GameEvent<int> PayoutWindowCatsTextUpdated = new("Payout Window Cats Text Updated");
    public static readonly GameEvent<float> PayoutWindowCatsBarFillUpdated = new("Payout Window Cats Bar Fill Updated");
}
