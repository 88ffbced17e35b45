/*
 * Drives GameManager through the runtime's services and lifecycle calls and checks what comes out.
 * The ads test registers a banner that logs its calls, so their order can be compared. The
 * cached-data test adds senders, then pauses, unpauses and quits the runtime. Both load an empty
 * scene and rely on Instance to supply the manager.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Tests.Core;

public sealed class GameManagerTests : CoreTestBase
{
    private sealed class FakeBanner : IBannerAds
    {
        public List<string> calls = new();
        public void ShowBanner() => calls.Add("show");
        public void HideBanner() => calls.Add("hide");
    }

    [Fact]
    public void Ads_start_on_and_toggling_hides_then_shows_the_banner()
    {
        Load("Game", _ => { });
        var banner = new FakeBanner();
        Runtime.Current.Services.Register<IBannerAds>(banner);
        var gm = GameManager.Instance!;
        Assert.True(gm.watchAdvertisements);

        gm.ToggleAds();
        Assert.False(gm.watchAdvertisements);
        gm.ToggleAds();
        Assert.True(gm.watchAdvertisements);

        Assert.Equal(["hide", "show"], banner.calls);
    }

    [Fact]
    public void Cached_data_is_sent_on_going_to_the_background_and_on_quit_but_not_on_return()
    {
        Load("Game", _ => { });
        Assert.NotNull(GameManager.Instance);
        var sent = new List<string>();
        // Registered ahead of the working sender, so "analytics" arriving shows that a fault does
        // not stop the senders after it. It throws on pause and again on quit, hence the two
        // logged faults.
        GameManager.AddCachedDataSender(() => throw new InvalidOperationException("sender fault"));
        GameManager.AddCachedDataSender(() => sent.Add("analytics"));

        Runtime.Current.SetApplicationPaused(true);
        Assert.Equal(["analytics"], sent);
        Runtime.Current.SetApplicationPaused(false);
        Assert.Single(sent);
        Runtime.Current.Quit();
        Assert.Equal(["analytics", "analytics"], sent);
        Assert.Equal(2, Errors.Count(e => e.Contains("sender fault")));
    }
}
