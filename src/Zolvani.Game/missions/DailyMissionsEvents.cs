using Zolvani.Game.Core;

namespace Zolvani.Game.Missions;

/// <summary>Bus events of the daily missions: the day's set, completions and claims, the window's rows and the token-reward popup.</summary>
public static class DailyMissionsEvents
{
    /// <summary>The missions window's rows: a list of today's missions, or the completion mission on its own.</summary>
    public static readonly GameEvent<object> UpdateMissionsUI = new("Update Missions UI");
    /// <summary>Today's missions are picked or restored (the name is the game's own, spelling included).</summary>
    public static readonly GameEvent MissonsLoaded = new("Missons Loaded");
    public static readonly GameEvent ResetMissionNotificationCount = new("Reset Mission Notification Count");
    /// <summary>A mission reached its target (once per mission and day).</summary>
    public static readonly GameEvent MissionCompleted = new("Mission Completed");
    /// <summary>A mission's reward was claimed; the completion mission counts these.</summary>
    public static readonly GameEvent MissionRewardClaimed = new("Mission Reward Claimed");
    /// <summary>A token reward to rain with its counter popup: the tokens.</summary>
    public static readonly GameEvent<int> UserEarnedDailyMissionsBonusCoins = new("User Earned Daily Missions Bonus Coins");
    public static readonly GameEvent<bool> DailyMissionsPopupActive = new("Daily Missions Popup Active");
    /// <summary>The value the token-reward rain has dropped so far.</summary>
    public static readonly GameEvent<int> DailyMissionsPopupCoinsGainedTextUpdated = new("Daily Missions Popup Coins Gained Text Updated");
    /// <summary>A claim that pays nothing: the translation key of the message that says why.</summary>
    public static readonly GameEvent<string> DailyMissionsMessageShown = new("Daily Missions Message Shown");
    /// <summary>The missions button's marker: completed missions wait to be claimed.</summary>
    public static readonly GameEvent<bool> DailyMissionsNotificationDotActive = new("Daily Missions Notification Dot Active");
    /// <summary>Opens (true) or closes the missions window.</summary>
    public static readonly GameEvent<bool> DailyMissionsWindowActive = new("Daily Missions Window Active");

    /// <summary>The missions window is on screen (play is held) or gone.</summary>
    public static readonly GameEvent DailyMissionsOpened = new("Daily Missions Opened");
    public static readonly GameEvent DailyMissionsClosed = new("Daily Missions Closed");
}
