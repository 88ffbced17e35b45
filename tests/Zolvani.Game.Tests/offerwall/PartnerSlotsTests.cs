/*
 * Drives the offer wall against a running offer service, with only the device's app launcher
 * replaced by a recorder. OpenConsentedWall brings each test to the same point: online, consented,
 * window open and the partner game listed. From there one test follows an install through to play
 * and progress, and the other two dispose of the service to see how a click and a list refresh
 * fail. Replies take real time, so the tests wait on conditions with RunUntil.
 */
using System.Net;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.OfferWall;
using Zolvani.Game.Tests.Kit;
using Zolvani.Game.Ui;
using Zolvani.Platform;

namespace Zolvani.Game.Tests.OfferWall;

/// <summary>The offer wall's partner slots against the real offer service: installing from the wall, and the loading overlay.</summary>
public sealed class PartnerSlotsTests : KitSceneTest
{
    private OfferWallManager Wall => scene.offerWall;

    /// <summary>The device's app starts, recorded: the partner game's own window is not opened in a test.</summary>
    private sealed class Launches : IAppLauncher
    {
        public readonly List<string> started = new();
        /// <summary>
        /// Reports success, so the caller goes on as if the game had opened.
        /// </summary>
        public bool TryLaunch(string bundleId)
        {
            started.Add(bundleId);
            return true;
        }
    }

    /// <summary>
    /// Looks at shown slots only and throws when none holds the package, so wait for the list
    /// before calling it.
    /// </summary>
    private GameCardSlot SlotOf(string packageName) => Wall.gameCardSlots.First(s => s.shown && s.myApp?.packageName == packageName);

    private Launches OpenConsentedWall()
    {
        StartOnline();
        var launches = new Launches();
        Runtime.Current.Services.Register<IAppLauncher>(launches);
        Consent();
        UiEvents.OfferWallWindowActive.Publish(true);
        // The list arrives after the window opens; without this wait SlotOf could find nothing.
        RunUntil(() => Wall.gameCardSlots.Any(s => s.shown && s.myApp?.packageName == StarCatch), "the partner game on the wall");
        return launches;
    }

    [Fact]
    public void Installing_from_the_wall_records_the_install_starts_the_game_and_the_next_list_shows_it_installed_with_its_progress()
    {
        var launches = OpenConsentedWall();
        var slot = SlotOf(StarCatch);
        Assert.False(slot.myApp!.installed);
        Assert.Equal("Install", slot.installPartnerAppButton!.label!.text);
        Assert.Equal(0f, slot.gameFillBar!.fill);

        Assert.True(slot.installPartnerAppButton.Click());
        var popup = Wall.installPopup!;
        Assert.True(popup.isOpen);
        Assert.Equal(slot.myApp.name, popup.appNameText!.text);
        Assert.Equal(UiFormats.Balance(slot.totalReward), popup.totalRewardsText!.text);

        Assert.True(popup.acceptButton!.Click());
        // The overlay is up as soon as the click returns, before another frame runs, and must be
        // gone once the game has been started.
        Assert.True(Rembry.Instance!.loadingOverlayShown);
        RunUntil(() => launches.started.Count > 0, "the partner game to start");
        Assert.Equal([StarCatch], launches.started);
        Assert.False(Rembry.Instance.loadingOverlayShown);

        // Played for a while, then back: the list comes again with the game installed and part of its ladder done.
        Assert.Equal(HttpStatusCode.OK, Play(90));
        AwayAndBack();
        RunUntil(() => SlotOf(StarCatch).myApp!.installed, "the game installed on the wall");
        // Looked up again because the new list may put the game in a different slot.
        slot = SlotOf(StarCatch);
        Assert.Same(Wall.gameCardSlots[0], slot);   // installed games come first
        Assert.Equal("Play", slot.installPartnerAppButton!.label!.text);
        Assert.InRange(slot.gameFillBar!.fill, 0.0001f, 0.9999f);
        // The cast comes before the division, which would otherwise drop the fraction: 30 of 120
        // gives 0.25. A total of 0 gives an empty bar.
        Assert.Equal(slot.totalReward == 0 ? 0f : (float)slot.collectedReward / slot.totalReward, slot.gameFillBar.fill, 4);

        // An installed game starts straight from the button, with no popup in between.
        Assert.True(slot.installPartnerAppButton.Click());
        Assert.Equal([StarCatch, StarCatch], launches.started);
        Assert.False(popup.isOpen);
    }

    [Fact]
    public async Task An_install_whose_click_fails_takes_the_overlay_down_and_says_the_partner_games_are_unreachable()
    {
        OpenConsentedWall();
        bool errorShown = false;
        // The |= keeps the flag set even if the dialog is closed again before the check.
        KitEvents.KitGenericErrorDialogActive.Listen(on => errorShown |= on);
        var slot = SlotOf(StarCatch);
        // The service goes away with the wall open.
        await service.DisposeAsync();

        slot.installPartnerAppButton!.Click();
        Wall.installPopup!.acceptButton!.Click();
        Assert.True(Rembry.Instance!.loadingOverlayShown);
        RunUntil(() => !Rembry.Instance.loadingOverlayShown, "the overlay to go", seconds: 20);
        Assert.True(errorShown);
    }

    [Fact]
    public async Task When_the_service_stops_with_the_wall_open_the_wall_says_so_and_keeps_its_list()
    {
        OpenConsentedWall();
        var wall = Wall.ui!;
        // Counted while the service still answers, to compare with the list after the failed
        // refresh.
        int shown = Wall.gameCardSlots.Count(s => s.shown);
        Assert.False(wall.unavailableText.visible);
        await service.DisposeAsync();

        KitEvents.UpdateOfferWall.Publish();
        RunUntil(() => wall.unavailableText.visible, "the wall's note", seconds: 20);
        Assert.StartsWith("The partner games cannot be reached", wall.unavailableText.text);
        Assert.Equal(shown, Wall.gameCardSlots.Count(s => s.shown));
        // Unreachable and empty are separate notes, and only the first may show here.
        Assert.False(wall.emptyText.visible);
    }
}
