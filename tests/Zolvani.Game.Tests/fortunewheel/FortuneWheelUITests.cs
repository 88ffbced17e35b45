/*
 * Plays the fortune wheel through the real scene's UI: one test follows a single spin from opening
 * the window to collecting the prize, the other checks how money is written on the slices. The
 * constructor starts the game with a fixed seed and takes the wheel's UI from the scene. Events
 * and button clicks drive the spin while simulated frames and seconds carry it forward, so each
 * check relies on the steps before it.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.FortuneWheel;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.FortuneWheel;

/// <summary>The fortune wheel's window and prize popup in the real scene: what the player sees and presses.</summary>
public sealed class FortuneWheelUITests : GameSceneTest
{
    private readonly FortuneWheelUI wheelUi;

    public FortuneWheelUITests()
    {
        StartGame(seed: 2);
        wheelUi = scene.ui.GetComponent<FortuneWheelUI>()!;
    }

    [Fact]
    public void The_wheel_window_draws_a_slice_per_prize_spins_from_its_button_and_the_popup_pays_on_collect()
    {
        FortuneWheelEvents.FortuneWheelWindowActive.Publish(true);
        Runtime.Current.Frames(2);
        Assert.True(wheelUi.wheelWindow!.isOpen);
        Assert.Equal(scene.fortuneWheel.dailyWheelPrizeChanceTable.Length, wheelUi.disc!.sectors.Count);
        wheelUi.spinButton!.Click();
        Assert.Equal("(2/3)", wheelUi.drawsText!.text);
        Runtime.Current.RunFor(7.2f);
        var prize = scene.fortuneWheel.drawn.Single();
        int index = scene.fortuneWheel.IndexOnWheel(prize);
        // The remainder keeps its sign in C#, so 360 is added and the remainder taken again: a
        // rotation of 725 gives -5, then 355, the disc angle under the pointer.
        float underPointer = ((-(wheelUi.disc.rotation) % 360f) + 360f) % 360f;
        Assert.Equal(wheelUi.disc.AngleOf(index), underPointer, 1);
        Assert.True(wheelUi.prizesWonPopup!.isOpen);
        Assert.Equal(FortuneWheelManager.PopupLabel(prize) + "\n", wheelUi.prizesText!.text);
        // The pointer and the slice it stopped on, from the rim to the hub, stay in sight beside the prize.
        var disc = wheelUi.disc.rect;
        float r = disc.width / 2f;
        var card = wheelUi.prizesWonPopup.card.rect;
        foreach (float up in new[] { 1.05f, 0.86f, 0.6f, 0.3f, 0.12f })
            Assert.False(card.Contains(disc.center - new System.Numerics.Vector2(0, r * up)), $"the popup covers the wheel {up} of the radius above the hub");
        Assert.True(card.yMax <= Screen.height && card.y >= 0);
        Assert.True(wheelUi.prizesWonPopup.root.color.a < 0.5f);
        wheelUi.collectButton!.Click();
        Assert.False(wheelUi.prizesWonPopup.isOpen);
        Assert.Empty(scene.fortuneWheel.prizeCallbacks);
    }

    [Fact]
    public void The_wheels_money_reads_in_the_numbers_of_the_language_shown()
    {
        // Reads the slices anew on each call, so it sees the texts both before and after the
        // language change.
        string Texts() => string.Join(" ", wheelUi.disc!.sectors.Select(s => s.text));
        Assert.Contains("0.02", Texts());
        Assert.Contains("1.00", Texts());
        Localization.Current.SetCurrentLanguageAll(Localization.German);
        Assert.Contains("0,02", Texts());
        Assert.Contains("1,00", Texts());
        Assert.DoesNotContain("0.02", Texts());
    }
}
