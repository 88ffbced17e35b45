/*
 * Checks how VentroManager answers a request for a rewarded ad, with the ad module replaced by a
 * player that only counts calls or throws. A request stores its callbacks and calls the player;
 * the test then plays the outcome by calling the started, rewarded and closed handlers itself. The
 * callbacks write to one list, so its order is the order of the answers. The request state is
 * static on VentroManager, and Runtime.Reset clears it together with the registered player.
 */
using Zolvani.Engine;
using Zolvani.Game.Tests.Economy;
using Zolvani.Game.Core;
using Zolvani.Game.Services;

namespace Zolvani.Game.Tests.Services;

public sealed class RewardedVideoTests : EconomyTestBase
{
    /// <summary>Holds the ad "on screen" until the test plays its outcome.</summary>
    private sealed class HeldAdPlayer : IRewardedAdPlayer
    {
        /// <summary>
        /// Raised before the throw, so a showing that fails is counted too.
        /// </summary>
        public int shows;
        /// <summary>
        /// When set, the call to show the ad throws, which is how a test reaches the fail answer.
        /// </summary>
        public bool throws;

        public void ShowRewardedAd()
        {
            shows++;
            if (throws) throw new InvalidOperationException("no ad module");
        }
    }

    private readonly List<string> answers = new();

    /// <summary>
    /// The name goes in front of each answer, so two requests can be told apart in one list:
    /// "first" would give "first success", "first fail" or "first skipped".
    /// </summary>
    private void Request(string who, RewardedVideoSource source = RewardedVideoSource.Booster)
        => VentroManager.ShowRewardedVideo(() => answers.Add(who + " success"), source, () => answers.Add(who + " fail"), () => answers.Add(who + " skipped"));

    /// <summary>
    /// The returned list is still empty and gains one entry each time the event is published, so
    /// call this before playing the ad.
    /// </summary>
    private List<string> CaptureWatched()
    {
        var watched = new List<string>();
        ServicesEvents.RewardedAdWatched.Listen(() => watched.Add("watched"));
        return watched;
    }

    private static void LoadScene(bool ads)
    {
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            new GameObject("Game Manager").AddComponent<GameManager>().watchAdvertisements = ads;
        });
    }

    [Theory]
    [InlineData(false, true)] // ads switched off, playback installed
    [InlineData(true, false)] // ads on but nothing plays them yet
    public void Without_ads_the_reward_is_granted_at_once_and_nothing_else_happens(bool adsOn, bool playerInstalled)
    {
        LoadScene(adsOn);
        var player = new HeldAdPlayer();
        if (playerInstalled) Runtime.Current.Services.Register<IRewardedAdPlayer>(player);
        var watched = CaptureWatched();
        // Starts away from zero so that the zero asserted below can only come from the request.
        VentroManager.counterTimeForIntersticial = 95f;

        Request("slot", RewardedVideoSource.ExtraSlotChance);

        Assert.Equal(["slot success"], answers);
        Assert.Equal(0, player.shows);
        // A reward granted without an ad does not count as a watched video, though its source is
        // still recorded for analytics below.
        Assert.Equal(0, VentroManager.rewardedVideosWatched);
        Assert.False(VentroManager.isShowingRewardedVideo);
        Assert.Empty(watched);
        Assert.Equal(0f, VentroManager.counterTimeForIntersticial);
        Assert.Equal([RewardedVideoSource.ExtraSlotChance], AnalyticsDataSender.cachedRewardedAdsSources);
    }

    [Fact]
    public void A_watched_ad_answers_success_then_watched_then_skipped_and_counts_once()
    {
        LoadScene(ads: true);
        Runtime.Current.Services.Register<IRewardedAdPlayer>(new HeldAdPlayer());
        var watched = CaptureWatched();
        // A second listener puts the event among the answers, which shows its place between
        // success and skipped.
        ServicesEvents.RewardedAdWatched.Listen(() => answers.Add("watched"));

        Request("wheel", RewardedVideoSource.FortuneWheel);
        Assert.Empty(answers);

        VentroManager.OnRewardedAdStarted();
        Assert.True(VentroManager.isShowingRewardedVideo);
        VentroManager.OnRewardedAdRewarded();
        // Closing calls the skipped callback even after a reward, so a caller cannot read
        // "skipped" as "no reward given".
        VentroManager.OnRewardedAdClosed();

        Assert.Equal(["wheel success", "watched", "wheel skipped"], answers);
        Assert.Equal(1, VentroManager.rewardedVideosWatched);
        Assert.False(VentroManager.isShowingRewardedVideo);
        Assert.Single(watched);
    }

    [Fact]
    public void An_ad_closed_early_answers_only_skipped()
    {
        LoadScene(ads: true);
        Runtime.Current.Services.Register<IRewardedAdPlayer>(new HeldAdPlayer());
        Request("booster");
        VentroManager.OnRewardedAdStarted();
        // Closed without the rewarded step in between, so success is not called.
        VentroManager.OnRewardedAdClosed();
        Assert.Equal(["booster skipped"], answers);
    }

    [Fact]
    public void A_second_request_before_the_first_ad_closed_replaces_the_callbacks()
    {
        LoadScene(ads: true);
        var player = new HeldAdPlayer();
        Runtime.Current.Services.Register<IRewardedAdPlayer>(player);

        Request("first", RewardedVideoSource.PiggyBank);
        VentroManager.OnRewardedAdStarted();
        // Asked while the first ad is still open. The new callbacks overwrite the old ones, so the
        // first caller gets no answer at all, yet both requests reach the player and both sources
        // are recorded.
        Request("second", RewardedVideoSource.CoinRefill);
        VentroManager.OnRewardedAdRewarded();
        VentroManager.OnRewardedAdClosed();

        Assert.Equal(["second success", "second skipped"], answers);
        Assert.Equal(2, player.shows);
        Assert.Equal([RewardedVideoSource.PiggyBank, RewardedVideoSource.CoinRefill], AnalyticsDataSender.cachedRewardedAdsSources);
    }

    [Fact]
    public void An_ad_that_cannot_be_shown_answers_fail()
    {
        LoadScene(ads: true);
        Runtime.Current.Services.Register<IRewardedAdPlayer>(new HeldAdPlayer { throws = true });
        // The player's exception does not come out of this call; it is turned into the fail
        // answer.
        Request("heat", RewardedVideoSource.DoubleHeatWaveReward);
        Assert.Equal(["heat fail"], answers);
        Assert.False(VentroManager.isShowingRewardedVideo);
        Assert.Equal(0, VentroManager.rewardedVideosWatched);
    }

    [Fact]
    public void Callbacks_are_kept_after_use_and_a_throwing_reward_does_not_stop_the_ad_state()
    {
        LoadScene(ads: true);
        Runtime.Current.Services.Register<IRewardedAdPlayer>(new HeldAdPlayer());
        var watched = CaptureWatched();
        // Only success is given, so closing the ad has to cope with a null skipped callback.
        VentroManager.ShowRewardedVideo(() => throw new InvalidOperationException("reward fault"), RewardedVideoSource.Booster);

        VentroManager.OnRewardedAdStarted();
        VentroManager.OnRewardedAdRewarded();
        VentroManager.OnRewardedAdClosed(); // no skipped callback given

        Assert.False(VentroManager.isShowingRewardedVideo);
        // The watched event is still published although the success callback threw before it.
        Assert.Single(watched);
        // The fault is not lost: it ends up in the error log.
        Assert.Contains(Errors, e => e.Contains("reward fault"));
        // Closing does not clear the callback; it stays until another request replaces it or a
        // reset clears it.
        Assert.NotNull(VentroManager.successCallback);
        Assert.Null(VentroManager.skippedCallback);
    }

    [Fact]
    public void Without_a_game_manager_ads_count_as_on_and_none_is_created()
    {
        LoadBusScene();
        Assert.True(VentroManager.adsSwitchedOn);
        // Looked up after adsSwitchedOn was read, inactive objects included, so it shows that
        // reading the switch did not create a manager.
        Assert.Null(EngineObject.FindObjectOfType<GameManager>(includeInactive: true));
    }

    [Fact]
    public void A_reset_clears_the_request_state_and_the_installed_playback()
    {
        Runtime.Current.Services.Register<IRewardedAdPlayer>(new HeldAdPlayer());
        VentroManager.rewardedVideosWatched = 4;
        VentroManager.interstitialVideosWatched = 2;
        VentroManager.isShowingRewardedVideo = true;
        VentroManager.successCallback = () => { };

        Runtime.Reset();

        // Runtime.Current is read again after the reset, so this asks the runtime that is current
        // now.
        Assert.Null(Runtime.Current.Services.Get<IRewardedAdPlayer>());
        Assert.Equal((0, 0, false), (VentroManager.rewardedVideosWatched, VentroManager.interstitialVideosWatched, VentroManager.isShowingRewardedVideo));
        Assert.Null(VentroManager.successCallback);
    }
}
