/*
 * Checks the static PlexaSdkHelper through the calls it lets out to the offer wall. A recording
 * wall is registered with the runtime's services before each test, the test then drives the
 * helper, and the wall's list of texts shows what got through, in order. A call the helper holds
 * back leaves no entry, so the whole list is compared, or asserted empty.
 */
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.OfferContracts;

namespace Zolvani.Game.Tests.Kit;

/// <summary>The helper's session, user events and guards, over an offer wall that only notes what it is asked.</summary>
public sealed class PlexaSdkHelperTests : CoreTestBase
{
    /// <summary>
    /// Reports itself initialised with both consents given, so none of these states can be why a
    /// call is missing from the list. Initialize succeeds at once, inside the call; the other
    /// requests are noted and their callbacks never run, so no test here may wait for an answer.
    /// </summary>
    private sealed class NotingWall : IPlexaSdk
    {
        public readonly List<string> asked = new();
        public bool isInitialized => true;
        public bool hasAcceptedTerms => true;
        public bool hasAcceptedUsagePermission => true;
        public void Initialize(string apiKey, string userId, string network, string channel, Action onSuccess, Action<PlexaException> onFailure) { asked.Add($"init {userId} {network}/{channel}"); onSuccess(); }
        public void RecordTermsAcceptance(bool accepted, Action onSuccess, Action<PlexaException> onFailure) => asked.Add("terms");
        public void RequestUsagePermission(bool granted, Action onSuccess, Action<PlexaException> onFailure) => asked.Add("usage");
        public void PrepareWebView() { }
        public void GetPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError) => asked.Add("apps");
        public void GetInstalledPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError) => asked.Add("installed");
        public void GetRewards(Action<long> onSuccess, Action<PlexaException> onError) => asked.Add("rewards");
        public void SendUserEvent(int code, string network, string channel) => asked.Add($"event {code} {network}/{channel}");
        public void ExecuteClick(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyClicking) => asked.Add($"click {packageName}");
        public void ExecuteView(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyViewing) => asked.Add($"view {packageName}");
    }

    private readonly NotingWall wall = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with an empty list. The
    /// registration has to come before the first helper call, and the base constructor has already
    /// run by then.
    /// </summary>
    public PlexaSdkHelperTests() => Runtime.Current.Services.Register<IPlexaSdk>(wall);

    [Fact]
    public void The_first_impression_is_sent_once_a_session_with_the_attribution_it_was_initialised_with()
    {
        // StartSession takes no network or channel, so the "desktop/organic" in the later events
        // can only come from what the helper kept from this call.
        PlexaSdkHelper.Initialize("key", "player-1", "desktop", "organic", null, null);
        PlexaSdkHelper.StartSession();
        // A second start within a running session sends nothing. Only after EndSession does a
        // start send again, which makes two events from three starts.
        PlexaSdkHelper.StartSession();
        PlexaSdkHelper.EndSession();
        Assert.False(PlexaSdkHelper.SessionActive);
        PlexaSdkHelper.StartSession();
        Assert.Equal(["init player-1 desktop/organic", "event 13 desktop/organic", "event 13 desktop/organic"], wall.asked);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_player_id_fails_before_the_wall_is_asked(string? uuid)
    {
        Exception? failure = null;
        // The refusal comes through the failure callback, not as a thrown exception, and before
        // Initialize returns, since the next line reads it without running a frame.
        PlexaSdkHelper.Initialize("key", uuid, "desktop", "organic", () => Assert.Fail("no success"), e => failure = e);
        Assert.Equal("player uuid is null or empty", failure?.Message);
        Assert.Empty(wall.asked);
    }

    [Fact]
    public void Only_the_services_own_apps_are_clicked_or_viewed()
    {
        // Both apps carry the same package name, so the helper can tell them apart only by their
        // type, not by their name. Of the five calls below, the two with the mock and the one with
        // null leave no entry.
        var mock = new MockRewardedApp { packageName = "com.zolvani.partner.starcatch" };
        var real = PlexaOfferApp.From(new OfferApp("com.zolvani.partner.starcatch", "Star Catch", "", "", "", "", null, false, [], new OfferRewardLevel(1, 60, 20), 60, 0, 0, 20));
        PlexaSdkHelper.ExecuteClick(mock, null, null, null);
        PlexaSdkHelper.ExecuteView(mock, null, null, null);
        PlexaSdkHelper.ExecuteClick(null, null, null, null);
        PlexaSdkHelper.ExecuteClick(real, null, null, null);
        PlexaSdkHelper.ExecuteView(real, null, null, null);
        Assert.Equal(["click com.zolvani.partner.starcatch", "view com.zolvani.partner.starcatch"], wall.asked);
        Assert.False(real.installed);
        Assert.Equal(new RewardLevel(1, 60, 20), real.nextLevelReward);
    }
}
