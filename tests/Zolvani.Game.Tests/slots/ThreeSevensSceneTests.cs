/*
 * Starts the built game twice with a save in between, and checks that the free-roll cool-down
 * begins nearly full and carries on from its saved value.
 */
using Zolvani.Engine;
using Zolvani.Game.Setup;

namespace Zolvani.Game.Tests.Slots;

/// <summary>The free three-sevens roll of the built game across starts.</summary>
public sealed class ThreeSevensSceneTests : GameSceneTest
{
    [Fact]
    public void A_new_player_starts_a_whole_cool_down_from_the_free_roll_and_keeps_what_is_left_across_a_restart()
    {
        StartGame(seed: 2);
        var sevens = scene.threeSevens;
        Assert.False(sevens.freeRollIsDue);
        Assert.Empty(scene.slots.predefinedSlotsQueue);
        Assert.InRange(sevens.remainingFreeRollCoolDownTime, sevens.threeSevensFreeRollCoolDownInSeconds - 1f, sevens.threeSevensFreeRollCoolDownInSeconds);

        Runtime.Current.RunFor(10f);
        float left = sevens.remainingFreeRollCoolDownTime;
        Assert.True(GameExit.QuitAndSave());
        StartGame(seed: 2);
        Assert.False(scene.threeSevens.freeRollIsDue);
        // Allows up to two seconds of loss around the restart; the upper bound rules out a refill
        // to the full cool-down.
        Assert.InRange(scene.threeSevens.remainingFreeRollCoolDownTime, left - 2f, left);
    }
}
