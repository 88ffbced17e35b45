using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Missions;

/// <summary>Adds the daily missions to the scene: their object under the managers, the window, banner and HUD button.</summary>
public static class MissionsSetup
{
    public static MissionsManager AddTo(GameObject managers, UIManager ui, HudUI hud, FeatureHooks hooks)
    {
        // The missions window holds play while it is open.
        if (managers.GetComponent<PauseManager>() is { } pause)
        {
            DailyMissionsEvents.DailyMissionsOpened.Listen(pause.PauseGame);
            DailyMissionsEvents.DailyMissionsClosed.Listen(pause.ResumeGame);
        }
        var missionsObject = new GameObject("Daily Missions", managers.transform);
        var missions = missionsObject.AddComponent<MissionsManager>();
        var window = missionsObject.AddComponent<MissionsUIManager>();
        missionsObject.AddComponent<DailyMissionRainPopUpManager>();
        var shown = MissionsUI.AddTo(ui, hud, window);
        hooks.Autoplay(bot =>
        {
            var part = bot.AddComponent<MissionsAutoplay>();
            (part.missions, part.ui) = (window, shown);
        });
        hooks.Columns(new ReportColumn("missions completed", _ => window.completedSinceStart.ToString(CultureInfo.InvariantCulture).PadLeft(18)));
        hooks.Key(Key.F8, "open the daily missions", () => DailyMissionsEvents.DailyMissionsWindowActive.Publish(true));
        hooks.Key(Key.F10, "claim the first completed mission", () => ClaimFirstCompleted(window));
        return missions;
    }

    /// <summary>As the player's press on the claim button of the first completed mission's row.</summary>
    public static void ClaimFirstCompleted(MissionsUIManager window)
        => window.rows.FirstOrDefault(r => r.myMission is { } m && m.CheckIfICanReward())?.CheckIfRewardIsDue();
}

/// <summary>
/// The missions' part of the autoplay bot: every few seconds it claims each mission that is complete, and it reads a
/// missions message for a moment before pressing its OK.
/// </summary>
public sealed class MissionsAutoplay : Component
{
    public MissionsUIManager? missions;
    public MissionsUI? ui;
    private float untilClaims = 5f;
    private float messageReadFor;

    protected override void Update()
    {
        if (ui?.missionMessage is { isOpen: true } message)
        {
            messageReadFor += Time.deltaTime;
            if (messageReadFor >= 2f) message.Close();
        }
        else messageReadFor = 0f;

        untilClaims -= Time.deltaTime;
        if (untilClaims > 0f || missions is null) return;
        untilClaims = 5f;
        foreach (var row in missions.rows)
            if (row.myMission is { } m && m.CheckIfICanReward()) row.CheckIfRewardIsDue();
    }
}
