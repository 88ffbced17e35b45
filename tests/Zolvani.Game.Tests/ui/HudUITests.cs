/*
 * Publishes display events, or taps the screen, in a started game scene and reads back what the
 * HUD widgets show. StartGame runs in the constructor, so the scene is up before a test touches
 * it. Tests of timed effects step the runtime frame by frame or with RunFor, while the
 * event-driven labels and signs are read straight after Publish, with no frame in between.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Setup;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Ui;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Tests.Ui;

/// <summary>The HUD of the real game scene, driven by the display events the game publishes.</summary>
public sealed class HudUITests : GameSceneTest
{
    public HudUITests() => StartGame(seed: 2);

    [Fact]
    public void The_queued_spins_badge_shows_and_counts_on_screen()
    {
        Assert.False(scene.hud.slotsQueueIcon!.visible);
        SlotsEvents.SlotsQueueIconActive.Publish(true);
        SlotsEvents.SlotsUpdateQueuedSlotsText.Publish(3);
        Assert.True(scene.hud.slotsQueueIcon.visibleInHierarchy);
        Assert.Equal("x03", scene.hud.slotsQueueText!.text);
        SlotsEvents.SlotsQueueIconActive.Publish(false);
        Assert.False(scene.hud.slotsQueueIcon.visible);
    }

    [Theory]
    [InlineData("Tokens In Queue Text Updated", 7, "x07")]
    [InlineData("Tokens In Queue Text Updated", 0, "x00")]
    [InlineData("Tokens In Queue Text Updated", 264, "x264")]
    [InlineData("Money In Queue Text Updated", 9, "x09")]
    [InlineData("Money In Queue Text Updated", 1200, "x1200")]
    public void Rain_queue_counters_read_x_and_at_least_two_digits(string name, int count, string shown)
    {
        // The event is found by its declared name, and the start of that name picks the label to
        // read. Two digits are a minimum and not a limit: 7 is padded to x07, while 264 and 1200
        // keep all their digits.
        DeclaredEvents.Named<GameEvent<int>>(name).Publish(count);
        var label = name.StartsWith("Tokens") ? scene.hud.tokensQueueText! : scene.hud.moneyQueueText!;
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void A_tap_with_no_tokens_left_shakes_the_supply_box_and_says_so()
    {
        scene.supply.availableTokens = 0;
        scene.supply.maxAvailableTokens = 0; // nothing regenerates during the test
        var box = scene.hud.supplyPanel!;
        var home = box.offset;
        // Taken before the tap, so an equal count afterwards proves that the tap dropped no coin.
        int coins = scene.coinsWorld.childCount;

        Runtime.Current.Input.Tap(Screen.width / 2f, Screen.height * 0.4f);
        var offsets = new List<float>();
        // Twelve frames of 1/60 s sample the first 0.2 s of the shake. Offsets are kept relative
        // to home, so a swing beyond 3 units can be checked on both sides.
        for (int i = 0; i < 12; i++)
        {
            Runtime.Current.Frame(1f / 60f);
            offsets.Add(box.offset.X - home.X);
        }

        Assert.Equal(coins, scene.coinsWorld.childCount);
        Assert.True(scene.hud.outOfTokensNotice!.visible);
        Assert.Contains(offsets, dx => dx > 3f);
        Assert.Contains(offsets, dx => dx < -3f);

        // About 1.2 s after the tap the box must be back exactly at home, or repeated shakes would
        // make it drift. Two seconds later the notice must be gone as well.
        Runtime.Current.RunFor(1f);
        Assert.Equal(home, box.offset);          // the shake ends where the box stands
        Runtime.Current.RunFor(2f);
        Assert.False(scene.hud.outOfTokensNotice.visible);
    }

    [Fact]
    public void The_supply_box_has_an_icon_and_says_what_it_counts()
    {
        Assert.Equal("token", scene.hud.supplyIcon!.sprite);
        Assert.False(string.IsNullOrWhiteSpace(scene.hud.supplyLabel!.text));
        Assert.True(scene.hud.supplyPanel!.rect.Contains(scene.hud.supplyIcon.rect.center));
    }

    [Fact]
    public void The_pause_sign_shows_exactly_while_the_table_is_held()
    {
        var sign = scene.hud.pauseIndicator!;
        Assert.False(sign.visible);
        // The window counts as one pause and the connection check adds none, so the uncounted
        // resume finds the count at 1 and is ignored. ResumeGame takes it to 0 and the sign goes.
        CoreEvents.PauseGame.Publish();          // a window
        CoreEvents.PauseGameUncounted.Publish(true);    // the connection check on top
        Assert.True(sign.visible);
        CoreEvents.ResumeGameUncounted.Publish(true);   // ignored while the window is open
        Assert.True(sign.visible);
        CoreEvents.ResumeGame.Publish();
        Assert.False(sign.visible);
    }

    [Fact]
    public void The_connection_popup_says_it_is_checking_while_the_probe_runs()
    {
        var popups = EngineObject.FindObjectOfType<SystemPopupsUI>()!;
        var asked = 0;
        // Counts the probes the button asks for. The press refused during the check publishes
        // nothing, so the single accepted press at the end leaves asked at 1.
        ServicesEvents.CheckInternetConnection.Listen(() => asked++);
        UiEvents.CheckInternetConnectionPopupActive.Publish(true);
        UiEvents.CheckInternetConnectionPopupButtonStateUpdated.Publish(false);
        Assert.Equal(Localization.Current.Translate(SystemPopupsUI.checkingKey), popups.retryButton!.text);
        Assert.False(popups.retryButton.Click()); // one probe at a time

        UiEvents.CheckInternetConnectionPopupButtonStateUpdated.Publish(true);
        // An answer that came at once still leaves the check on screen for a moment.
        Assert.Equal(Localization.Current.Translate(SystemPopupsUI.checkingKey), popups.retryButton.text);
        // Runs a tenth of a second past the minimum display time, so the label has surely changed
        // back by the next check.
        Runtime.Current.RunFor(SystemPopupsUI.checkingSeconds + 0.1f);
        Assert.Equal(Localization.Current.Translate(SystemPopupsUI.retryKey), popups.retryButton.text);
        Assert.True(popups.retryButton.Click());
        Assert.Equal(1, asked);
    }
}
