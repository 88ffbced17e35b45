using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Services;
using Zolvani.Game.Setup;
using Zolvani.OfferService;
using Zolvani.OfferService.Storage;

namespace Zolvani.Game.Tests.Services;

/// <summary>
/// A player asks for a booster video in the real game (its overlay and booster manager), served by the real offer
/// service's ad server on a loopback port: the booster comes exactly when the server confirmed the full view.
/// </summary>
public sealed class GameAdsServiceTests : GameSceneTest, IAsyncLifetime
{
    private readonly string serviceDir = Directory.CreateTempSubdirectory("zolvani-ads-service-").FullName;
    private InProcessOfferService? service;
    private OfferSettings settings = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (service is not null) await service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(serviceDir, true); } catch (IOException) { }
    }

    // Not async: the game's world is the calling flow's, and a world set inside an awaited method would not come back out of it.
    private GameScene.Refs Start(Action<AdSettings> ads)
    {
        settings = OfferSettings.Parse(OfferSettings.Defaults(), _ => null);
        // A short ad; the frames here run far faster than the clock, so the server does not time the view.
        settings.Ads.RewardedSeconds = 2;
        settings.Ads.RewardedSkipAfterSeconds = 0.5;
        settings.Ads.RewardedMinViewShare = 0;
        ads(settings.Ads);
        service = InProcessOfferService.StartAsync(serviceDir, settings).GetAwaiter().GetResult();
        var address = service.BaseAddress;
        return StartGame(4, platform: rt => rt.Services.Register<IAdNetwork>(new OfferServiceAds(Task.FromResult<Uri?>(address), settings.OfferWallApiKeys[0])));
    }

    private static void Until(Func<bool> done, float seconds, string what)
    {
        for (int f = 0; f < seconds * 60 && !done(); f++)
        {
            Runtime.Current.Frame(Frame);
            Thread.Sleep(1);
        }
        Assert.True(done(), $"{what} within {seconds} s of game time");
    }

    [Theory]
    [InlineData("watched to the end")]
    [InlineData("skipped")]
    [InlineData("no fill")]
    [InlineData("server error")]
    [InlineData("service stopped")]
    public async Task A_booster_video_grants_the_booster_exactly_when_the_server_confirms_the_view(string course)
    {
        var refs = Start(a =>
        {
            if (course == "no fill") a.RewardedFillRate = 0;
            if (course == "server error") a.ErrorRate = 1;
        });
        if (course == "service stopped")
        {
            await service!.DisposeAsync();
            service = null;
        }
        int watched = 0, failures = 0;
        ServicesEvents.RewardedAdWatched.Listen(() => watched++);
        ServicesEvents.FailedToLoadRewardedVideo.Listen(_ => failures++);
        var buttons = refs.boosters.buttons;
        var ads = refs.managers.GetComponent<VentroManager>()!;
        Runtime.Current.Frames(150, Frame); // past the first loads' delay
        buttons.numberOfBoostersUsed = 1; // the first booster ever is free: this one is paid with a video
        buttons.ManuallySetNextBooster(BoosterTypes.BuildWalls);
        buttons.ShowBooster();
        Runtime.Current.Frames(2, Frame);

        BoostersEvents.ClickedVideoForButtonBooster.Publish();
        var overlay = ads.overlay!;
        if (course is "watched to the end" or "skipped")
        {
            Until(() => overlay.showing, 10f, "the ad on the overlay");
            Assert.False(buttons.boosterActive);
            if (course == "skipped")
            {
                Until(() => overlay.skipButton!.visibleInHierarchy, 5f, "the skip button");
                overlay.skipButton!.Click();
            }
            else
            {
                Until(() => overlay.closeButton!.visibleInHierarchy, 5f, "the ad's end");
                Until(() => buttons.boosterActive, 20f, "the booster after the confirmation");
                overlay.closeButton!.Click();
            }
        }
        else Until(() => failures == 1, 15f, "the failure");
        Until(() => !buttons.waitingAdResponse && !ads.showingAd, 20f, "the request's end");
        Runtime.Current.Frames(30, Frame);

        bool rewarded = course == "watched to the end";
        Assert.Equal(rewarded ? 2 : 1, buttons.numberOfBoostersUsed);
        Assert.Equal(rewarded ? 1 : 0, watched);
        Assert.Equal(course is "watched to the end" or "skipped" ? 0 : 1, failures);
        if (service is not null) Assert.Equal(rewarded ? 1 : 0, await OfferStore.ForSettings(settings).AdRewardCountAsync(ads.userId));
    }
}
