using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Missions;

/// <summary>
/// One row of the missions window: what it shows of its mission, and its claim button. The window draws these;
/// a row subscribes its mission to the mission's event when it is filled, so counting runs whether or not the
/// window is open.
/// </summary>
public sealed class MissionUISlot
{
    public string descriptionKey = "";
    public string rewardText = "";
    public string fillBarProgressText = "";
    public float fill;
    public bool rewardButtonShown = true;
    public bool claimedButtonShown;
    public MissionSO? myMission;

    public void Clear()
    {
        descriptionKey = rewardText = fillBarProgressText = "";
        fill = 0f;
        rewardButtonShown = true;
        claimedButtonShown = false;
    }

    public void UpdateSO(MissionSO mission)
    {
        Clear();
        descriptionKey = mission.GetTranslatedDescriptionKey();
        rewardText = mission.rewardCount.ToString(CultureInfo.InvariantCulture);
        if (myMission is not null && !ReferenceEquals(myMission, mission)) myMission.updateFunction = null;
        myMission = mission;
        mission.updateFunction = UpdateFillBar;
        mission.StopListeningToMyAction();
        // A completed mission counts no further, even subscribed again.
        if (!mission.completed) mission.StartListeningToMyAction();
        UpdateFillBar();
        if (mission.claimed)
        {
            claimedButtonShown = true;
            rewardButtonShown = false;
        }
    }

    public void UpdateFillBar()
    {
        if (myMission is not { } m) return;
        m.currentCount = Math.Clamp(m.currentCount, 0f, m.count);
        fill = m.count > 0 ? m.currentCount / m.count : 0f;
        fillBarProgressText = m.ProgressText();
    }

    /// <summary>The row's claim button: pays a completed mission once; otherwise says why not.</summary>
    public void CheckIfRewardIsDue()
    {
        if (myMission is not { } m) return;
        if (m.CheckIfICanReward())
        {
            m.GiveReward();
            rewardButtonShown = false;
            claimedButtonShown = true;
            return;
        }
        DailyMissionsEvents.DailyMissionsMessageShown.Publish(m.claimed ? MissionsUIManager.alreadyClaimedKey : MissionsUIManager.errorKey);
    }
}

/// <summary>
/// The missions window's model: a row per daily mission and one for the completion mission, filled from
/// "Update Missions UI", and the count of completed missions not yet claimed behind the button's marker.
/// </summary>
public sealed partial class MissionsUIManager : Component, ISaveSectionOwner
{
    public const string alreadyClaimedKey = "MainCanvas_DailyMissionsWindow_Popup_AlreadyClaimed";
    public const string errorKey = "MainCanvas_DailyMissionsWindow_Popup_Error";

    public MissionUISlot[] missionSlot = [new(), new(), new()];
    public MissionUISlot completionBonus = new();
    public int missionCompletedUnclamiedNotificationCount { get; set; }

    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "the missions window's badge")
            .Count(nameof(SerializableUserScore.unclaimedNotificationCount), () => missionCompletedUnclamiedNotificationCount, v => missionCompletedUnclamiedNotificationCount = v, newGame: 0),
    ];

    /// <summary>Missions completed since the game started (for the headless report).</summary>
    public int completedSinceStart { get; private set; }

    public bool notificationDotShown => missionCompletedUnclamiedNotificationCount > 0;

    protected override void OnEnable()
    {
        DailyMissionsEvents.UpdateMissionsUI.Listen(UpdateMissionsUI);
        DailyMissionsEvents.MissionCompleted.Listen(AddNotificationCount);
        DailyMissionsEvents.MissionRewardClaimed.Listen(RemoveNotificationCount);
        DailyMissionsEvents.ResetMissionNotificationCount.Listen(ResetNotificationCount);
    }

    protected override void OnDisable()
    {
        DailyMissionsEvents.UpdateMissionsUI.Unlisten(UpdateMissionsUI);
        DailyMissionsEvents.MissionCompleted.Unlisten(AddNotificationCount);
        DailyMissionsEvents.MissionRewardClaimed.Unlisten(RemoveNotificationCount);
        DailyMissionsEvents.ResetMissionNotificationCount.Unlisten(ResetNotificationCount);
    }

    public void UpdateMissionsUI(object payload)
    {
        ShowDot();
        switch (payload)
        {
            case IReadOnlyList<MissionSO> list:
                for (int i = 0; i < missionSlot.Length; i++)
                {
                    if (i < list.Count && list[i] is { } m) missionSlot[i].UpdateSO(m);
                    else
                    {
                        missionSlot[i].Clear();
                        missionSlot[i].myMission = null;
                    }
                }
                break;
            case MissionSO single:
                completionBonus.UpdateSO(single);
                break;
        }
    }

    public void AddNotificationCount()
    {
        completedSinceStart++;
        missionCompletedUnclamiedNotificationCount++;
        ShowDot();
    }

    public void RemoveNotificationCount()
    {
        missionCompletedUnclamiedNotificationCount = Math.Max(0, missionCompletedUnclamiedNotificationCount - 1);
        ShowDot();
    }

    public void ResetNotificationCount()
    {
        missionCompletedUnclamiedNotificationCount = 0;
        ShowDot();
    }

    private void ShowDot() => DailyMissionsEvents.DailyMissionsNotificationDotActive.Publish(notificationDotShown);

    /// <summary>Every row with its mission: the day's, then the completion mission's.</summary>
    public IEnumerable<MissionUISlot> rows => missionSlot.Append(completionBonus);
}
