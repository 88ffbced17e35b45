/*
 * Builds the daily missions' widgets and keeps them in step with the MissionUISlot rows that
 * MissionsUIManager holds. AddTo creates the component, has the canvases built and then lays out
 * the window, HUD button, message window and reward banner, which react to DailyMissionsEvents.
 * RefreshMissions copies slot state to the widgets, and a claim press goes back through the slot's
 * CheckIfRewardIsDue. The rows are made once at build time; a new day changes the mission inside a
 * slot, not the row.
 */
using System.Globalization;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Missions;

/// <summary>
/// What the player sees of the daily missions: the window with a row per mission, its reward banner and messages,
/// and the HUD button with its dot.
/// </summary>
public sealed class MissionsUI : Component
{
    /// <summary>
    /// Must be set before BuildMissions runs; while null, the window gets no rows and the dot
    /// starts hidden.
    /// </summary>
    public MissionsUIManager? missions;
    public GameWindow? missionsWindow, missionMessage;
    public Button? missionsButton;
    public Label? missionMessageText, missionRewardText;
    public Panel? missionsDot, missionRewardPopup;
    public readonly List<MissionRow> missionRows = new();

    /// <summary>The widgets of one mission in the window.</summary>
    public sealed class MissionRow
    {
        /// <summary>
        /// The model behind the row; RefreshMissions reads it again each time, so the widgets hold
        /// no mission state of their own.
        /// </summary>
        public required MissionUISlot slot;
        public required Label description;
        public required FillBar bar;
        public required Label progress;
        public required Button claim;
        public required Label reward;
        public required Image rewardIcon;
    }

    public static MissionsUI AddTo(UIManager ui, HudUI hud, MissionsUIManager missions)
    {
        var c = ui.gameObject.AddComponent<MissionsUI>();
        c.missions = missions;
        // Both builds come before BuildMissions, which takes ui.windowsCanvas and ui.popupsCanvas
        // as already present.
        hud.Build();
        ui.Build();
        c.BuildMissions(ui, hud);
        return c;
    }

    private void BuildMissions(UIManager ui, HudUI hud)
    {
        var w = missionsWindow = new GameWindow(ui.windowsCanvas!, "Daily Missions Window", "DailyMissions_Window_Title", TypeOfWindow.DailyMission, width: 660f)
            .Announce(() => DailyMissionsEvents.DailyMissionsOpened.Publish(), () => DailyMissionsEvents.DailyMissionsClosed.Publish());
        // Rows follow the model's order, the daily slots first and the completion slot last; only
        // that last one gets the gold look.
        if (missions is not null)
            foreach (var slot in missions.rows) missionRows.Add(AddMissionRow(w, slot, ReferenceEquals(slot, missions.completionBonus)));
        DailyMissionsEvents.DailyMissionsWindowActive.Listen(UIManager.Window(w));
        w.root.visibilityChanged += shown => { if (shown) RefreshMissions(); };
        // The payload is ignored because the slots are read instead; DailyReset can publish twice,
        // for the day's list and for the completion mission.
        DailyMissionsEvents.UpdateMissionsUI.Listen(_ => RefreshMissions());

        missionsButton = ui.AddHudButton("Daily Missions Button", "check", "DailyMissions_HUD_Button", () => DailyMissionsEvents.DailyMissionsWindowActive.Publish(true));
        missionsDot = UIManager.AddMarker(missionsButton);
        // Takes the starting state from the model, since the event below only reports later
        // changes.
        missionsDot.visible = missions?.notificationDotShown ?? false;
        DailyMissionsEvents.DailyMissionsNotificationDotActive.Listen(UIManager.Show(missionsDot));

        var m = missionMessage = new GameWindow(ui.popupsCanvas!, "Daily Missions Message", "DailyMissions_Message_Title", width: 520f);
        // The error text is just the starting content; OnMissionMessage binds the published key
        // before the window is shown.
        missionMessageText = m.AddText(MissionsUIManager.errorKey, lines: 2);
        m.AddButton("DailyMissions_Message_OkButton", () => m.Close());
        DailyMissionsEvents.DailyMissionsMessageShown.Listen(OnMissionMessage);

        // The token reward's counter.
        (missionRewardPopup, missionRewardText) = RewardBanner.Add(hud.canvas ?? ui.popupsCanvas!, "Daily Missions", "DailyMissions_RewardPopup_Title");
        DailyMissionsEvents.DailyMissionsPopupActive.Listen(UIManager.Show(missionRewardPopup));
        DailyMissionsEvents.DailyMissionsPopupCoinsGainedTextUpdated.Listen(UIManager.Text(missionRewardText, UiFormats.Decimal));
    }

    private static MissionRow AddMissionRow(GameWindow w, MissionUISlot slot, bool completion)
    {
        var description = w.AddText("DailyMissions_Row_Empty", fontSize: 26, lines: 1, color: completion ? GameWindow.Gold : Color.White);
        var bar = w.AddBar(height: 30f, fillColor: completion ? GameWindow.Gold : new Color(0.45f, 0.85f, 0.95f));
        var progress = bar.Add(new Label("Progress", "0/1") { fontSize = 22, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle }).Stretch();
        // Bound to the slot, not to a mission, so the button claims whichever mission the slot
        // holds when pressed.
        var claim = w.AddButton("DailyMissions_Row_ClaimButton", slot.CheckIfRewardIsDue, height: 62f);
        var icon = claim.Add(new Image("Reward Icon", "coin") { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.Right, new Vector2(-96, 0), new Vector2(40, 40));
        var reward = claim.Add(new Label("Reward", "") { fontSize = 26, color = Color.White, alignment = TextAlignH.Left, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.Right, new Vector2(-10, 0), new Vector2(84, 44));
        // The reward text takes 10 + 84 = 94 units from the right edge and the icon 96 + 40 = 136,
        // so an inset of 150 keeps the caption clear of both.
        claim.label!.Stretch(new UiInsets(16, 6, 150, 6));
        if (completion) w.AddSpace(4);
        return new MissionRow { slot = slot, description = description, bar = bar, progress = progress, claim = claim, reward = reward, rewardIcon = icon };
    }

    /// <summary>Shows each row's mission as its model stands now.</summary>
    public void RefreshMissions()
    {
        foreach (var r in missionRows)
        {
            var s = r.slot;
            var loc = Localization.Current;
            // A cleared slot has an empty key, so its row shows the "empty" text.
            loc.Bind(r.description, s.descriptionKey.Length > 0 ? s.descriptionKey : "DailyMissions_Row_Empty");
            r.bar.fill = s.fill;
            r.progress.text = s.fillBarProgressText;
            r.reward.text = s.rewardText;
            r.rewardIcon.sprite = s.myMission?.rewardType == CoinType.Money ? "money" : "coin";
            // Money rewards are stored in hundredths, so a rewardCount of 40 is shown as 0.4;
            // tokens are shown whole. The slot's own rewardText therefore stays only on a row
            // without a mission.
            if (s.myMission is { rewardType: CoinType.Money } m) r.reward.text = UiFormats.UpToTwoDecimals(m.rewardCount / 100f);
            else if (s.myMission is { } t) r.reward.text = UiFormats.Balance(t.rewardCount);
            // False again once the reward is claimed, since CheckIfICanReward needs the count
            // reached and the mission unclaimed.
            bool done = s.myMission is { } mission && mission.CheckIfICanReward();
            loc.Bind(r.claim.label!, s.claimedButtonShown ? "DailyMissions_Row_Claimed" : "DailyMissions_Row_ClaimButton");
            // Not yet complete or already claimed: it looks off, though a tap still says why nothing is paid.
            r.claim.dimmed = s.claimedButtonShown || !done;
            r.claim.visible = s.myMission is not null;
        }
    }

    private void OnMissionMessage(string key)
    {
        if (missionMessage is null || missionMessageText is null) return;
        Localization.Current.Bind(missionMessageText, key);
        // The answer to a press in the open missions window: over it at once, not queued behind it.
        PopupsAndOverlaysManager.ShowOver(missionMessage.root);
    }

    protected override void Update()
    {
        // Progress and claims change the slot without an UpdateMissionsUI event, so an open window
        // has to read the slots each frame.
        if (missionsWindow is { isOpen: true }) RefreshMissions();
    }
}
