using Zolvani.Engine;

namespace Zolvani.Game.Playfield;

/// <summary>
/// The tally a bonus popup shares with the rain it started: how many of the rain's streams are still
/// running and how much value they have dropped so far. The partner-bonus rain uses the instance
/// counters; the daily-mission rain its own counter and the class-level dropped value.
/// </summary>
public sealed partial class PartnerRewardedCoins
{
    /// <summary>Value of the tokens the partner rain has dropped so far.</summary>
    public int droppedTokensValue;

    private static readonly RuntimeLocal<int> droppedDaily = new();

    /// <summary>Value of the tokens the daily-mission rains have dropped so far (class-level, per runtime).</summary>
    public static int droppedDailyTokensValue
    {
        get => droppedDaily.Value;
        set => droppedDaily.Value = value;
    }

    private int bonusCoinsRaining;
    private int DailyMissionsRaining;

    /// <summary>Partner rain streams still running.</summary>
    public int BonusCoinsRainingCounter
    {
        get => bonusCoinsRaining;
        set => bonusCoinsRaining = value;
    }

    /// <summary>Daily-mission rain streams still running.</summary>
    public int dailyMissionsRainingCounter
    {
        get => DailyMissionsRaining;
        set => DailyMissionsRaining = value;
    }
}
