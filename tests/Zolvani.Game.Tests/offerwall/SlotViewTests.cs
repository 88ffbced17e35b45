/*
 * Checks when the wall reports a slot as viewed, using a counter in place of the offer service's
 * SDK. The counter is registered before the scene loads, and the test fills the slots itself. It
 * then opens, scrolls, closes and reopens the window, running frames after each step so that
 * reports can arrive. Counts add up over the whole test, so each expected number includes the
 * earlier views.
 */
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.OfferContracts;

namespace Zolvani.Game.Tests.OfferWall;

/// <summary>The views the wall reports to the offer wall: one each time a slot comes into sight.</summary>
public sealed class SlotViewTests : GameSceneTest
{
    /// <summary>Counts the views reported, by package; the rest of the offer wall is not used here.</summary>
    private sealed class ViewCounter : IPlexaSdk
    {
        public readonly Dictionary<string, int> views = new();
        /// <summary>
        /// All three states read as already passed, so no setup or consent step is left to do.
        /// </summary>
        public bool isInitialized => true;
        public bool hasAcceptedTerms => true;
        public bool hasAcceptedUsagePermission => true;
        public void Initialize(string apiKey, string userId, string network, string channel, Action onSuccess, Action<PlexaException> onFailure) => onSuccess();
        public void RecordTermsAcceptance(bool accepted, Action onSuccess, Action<PlexaException> onFailure) => onSuccess();
        public void RequestUsagePermission(bool granted, Action onSuccess, Action<PlexaException> onFailure) => onSuccess();
        public void PrepareWebView() { }
        /// <summary>
        /// No apps come from here, so the slots' contents are those the test puts in.
        /// </summary>
        public void GetPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError) => onSuccess([]);
        public void GetInstalledPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError) => onSuccess([]);
        public void GetRewards(Action<long> onSuccess, Action<PlexaException> onError) => onSuccess(0);
        public void SendUserEvent(int code, string network, string channel) { }
        public void ExecuteClick(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyClicking) => onSuccess();
        public void ExecuteView(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyViewing)
        {
            // A package not seen before counts from 0. Success is then reported at once, within
            // the call.
            views[packageName] = views.GetValueOrDefault(packageName) + 1;
            onSuccess();
        }
    }

    /// <summary>
    /// The index goes into the package name, which keeps each slot's views apart in the counter.
    /// </summary>
    private static OfferApp App(int i) => new($"com.zolvani.partner.game{i}", $"Game {i}", "", "", "", "", null, false,
        [new OfferRewardLevel(1, 60, 10)], new OfferRewardLevel(1, 60, 10), 60, 0, 0, 10);

    [Fact]
    public void A_slot_reports_a_view_when_it_comes_into_sight_once_while_it_stays_and_again_after_scrolling_away_and_back()
    {
        var counter = new ViewCounter();
        StartGame(seed: 1, beforeLoad: _ => Runtime.Current.Services.Register<IPlexaSdk>(counter));
        var wall = scene.offerWall;
        // Every slot is shown and filled, so slot 9 goes unreported at first because of where it
        // lies, not because it is empty.
        for (int i = 0; i < wall.gameCardSlots.Count; i++)
        {
            wall.gameCardSlots[i].Show(true);
            wall.gameCardSlots[i].FillInAppInfo(PlexaOfferApp.From(App(i)));
        }
        wall.ui!.window.Show();
        Runtime.Current.Frames(72, Frame);
        // A copy, because the counter's own dictionary goes on changing and would always equal
        // itself.
        var first = new Dictionary<string, int>(counter.views);
        Assert.Equal(1, first.GetValueOrDefault(App(0).packageName));
        Assert.Equal(0, first.GetValueOrDefault(App(9).packageName));   // below the list's view

        Runtime.Current.Frames(72, Frame);
        // Compares all packages, so a repeat from any slot in sight would fail here.
        Assert.Equal(first, counter.views);   // still in sight: nothing more

        wall.ui.games.ScrollToBottom();
        Runtime.Current.Frames(72, Frame);
        Assert.Equal(1, counter.views.GetValueOrDefault(App(9).packageName));
        wall.ui.games.ScrollToTop();
        Runtime.Current.Frames(72, Frame);
        // One view from the opening and one from coming back into sight.
        Assert.Equal(2, counter.views[App(0).packageName]);

        // A closed window shows nothing; opened again, its slots come into sight again.
        wall.ui.window.Hide();
        Runtime.Current.Frames(72, Frame);
        // Hiding the window adds nothing by itself; only the reopening below brings the third
        // view.
        Assert.Equal(2, counter.views[App(0).packageName]);
        wall.ui.window.Show();
        Runtime.Current.Frames(72, Frame);
        Assert.Equal(3, counter.views[App(0).packageName]);
    }
}
