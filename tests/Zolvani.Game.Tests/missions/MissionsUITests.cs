/*
 * Starts a seeded game and takes one daily mission's row from open to claimed by pressing its own
 * button. xUnit builds the class anew for each test, so the constructor gives each a fresh scene.
 * The test then alternates between a change and two frames, and reads the row only after those
 * frames have run.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Missions;

namespace Zolvani.Game.Tests.Missions;

/// <summary>The daily missions' window and rows in the real scene: what the player sees and presses.</summary>
public sealed class MissionsUITests : GameSceneTest
{
    private readonly MissionsUI missionsUi;

    public MissionsUITests()
    {
        StartGame(seed: 2);
        missionsUi = scene.ui.GetComponent<MissionsUI>()!;
    }

    [Fact]
    public void A_missions_row_claims_a_completed_mission_and_says_why_it_cannot_claim_an_open_one()
    {
        DailyMissionsEvents.DailyMissionsWindowActive.Publish(true);
        Runtime.Current.Frames(2);
        var open = missionsUi.missionRows[0];
        Assert.True(open.claim.dimmed);
        Assert.Equal(scene.missions.todaysMissions[0]._localizationKey.Length > 0, open.description.text.Length > 0);
        // A dimmed button still takes the click: the refusal comes as a message with the reason.
        open.claim.Click();
        Runtime.Current.Frames(2);
        Assert.True(missionsUi.missionMessage!.isOpen);
        Assert.Equal("Finish the mission first, then claim its reward.", missionsUi.missionMessageText!.text);
        missionsUi.missionMessage.Close();

        var mission = scene.missions.todaysMissions[0];
        // mission.count is the target, not the progress, so passing it completes the mission in
        // one call.
        mission.UpdateCount(mission.count);
        Runtime.Current.Frames(2);
        Assert.True(missionsUi.missionsDot!.visible);
        Assert.Equal($"{mission.count}/{mission.count}", open.progress.text);
        Assert.False(open.claim.dimmed);
        open.claim.Click();
        Runtime.Current.Frames(2);
        Assert.True(mission.claimed);
        Assert.False(missionsUi.missionsDot.visible);
        Assert.Equal("Claimed", open.claim.label!.text);
        Assert.True(open.claim.dimmed);
    }
}
