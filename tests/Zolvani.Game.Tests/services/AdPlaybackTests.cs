/*
 * Plays the ad flow of a running game scene frame by frame against a scripted ad server, and
 * checks what the player and the features notice: rewards, notices, pausing, interstitial timing
 * and the banner. A test scripts the server's answers, calls Start to load the scene with that
 * server registered, then moves game time on with Until, Play or Interstitials. The callbacks of
 * Request and the event listeners write to one list, answers, so its order is the order in which
 * the game reported things. Counters such as the videos watched are static in VentroManager and
 * are read straight from there.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Missions;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Services;

/// <summary>An ad server that answers as the test says: an ad, no fill, an error, or never.</summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    /// <summary>
    /// The number passed in counts the earlier loads of the same kind, so it is 0 for the first. A
    /// null result means the load never completes.
    /// </summary>
    public Func<AdKind, int, AdLoad?> loads = (kind, _) => AdLoad.Filled(Ad(kind));
    /// <summary>
    /// Called anew for each confirmation, so a test can hand out a task that it completes later.
    /// </summary>
    public Func<Task<AdConfirmation>> confirm = () => Task.FromResult(AdConfirmation.Confirmed);
    /// <summary>
    /// Guarded by locking the list itself. It is both the log that Times reads and the source of
    /// the attempt number given to loads.
    /// </summary>
    public readonly List<(AdKind kind, float at)> asked = new();
    public int confirms, shown, clicks;
    /// <summary>
    /// Static, so ids stay distinct across all instances of this class in the test process.
    /// </summary>
    private static int next;

    /// <summary>
    /// A banner gets 0 s and no skip time whatever is passed in; the two time arguments only matter
    /// for the other kinds.
    /// </summary>
    public static AdCreative Ad(AdKind kind, float seconds = 2f, float? skipAfter = 1f)
        => new($"ad-{Interlocked.Increment(ref next)}", kind, "com.zolvani.partner.starcatch", "Star Catch", "Catch the stars.", ["#1d2b53", "#ffcc33"], "star",
            kind == AdKind.Banner ? 0f : seconds, kind == AdKind.Banner ? null : skipAfter);

    public Task<AdLoad> LoadAsync(string userId, AdKind kind, string placement)
    {
        int n;
        // Counting and adding share one lock, so two loads of a kind at the same moment cannot get
        // the same number: with two rewarded loads logged, the next one gets 2 and is then the
        // third entry.
        lock (asked)
        {
            n = asked.Count(a => a.kind == kind);
            asked.Add((kind, Runtime.Current.Time.unscaledTime));
        }
        // A null answer becomes a task that nobody completes, so the caller can only get out
        // through a time limit of its own.
        return loads(kind, n) is { } answer ? Task.FromResult(answer) : new TaskCompletionSource<AdLoad>().Task;
    }

    public Task ReportShownAsync(string userId, AdCreative ad) { Interlocked.Increment(ref shown); return Task.CompletedTask; }
    public Task ReportClickAsync(string userId, AdCreative ad) { Interlocked.Increment(ref clicks); return Task.CompletedTask; }

    public Task<AdConfirmation> ConfirmRewardAsync(string userId, AdCreative ad, string transactionId)
    {
        Interlocked.Increment(ref confirms);
        return confirm();
    }

    /// <summary>
    /// ToList runs the query while the lock is held. Returning the lazy query would read the list
    /// after the lock is released, while a load may be adding to it.
    /// </summary>
    public IEnumerable<float> Times(AdKind kind) { lock (asked) return asked.Where(a => a.kind == kind).Select(a => a.at).ToList(); }
}

public sealed class AdPlaybackTests : GameSceneTest
{
    private readonly ScriptedAdNetwork network = new();
    private readonly List<string> answers = new();
    private VentroManager ads = null!;

    /// <summary>
    /// The optional action runs inside StartGame's setup callback, once ads is set, which lets a
    /// test change component settings or stored values there. Set the scripts on network before
    /// calling this, or the first loads get the default answers.
    /// </summary>
    private void Start(Action<VentroManager>? before = null)
    {
        StartGame(4, r =>
        {
            ads = r.managers.GetComponent<VentroManager>()!;
            before?.Invoke(ads);
        }, platform: rt => rt.Services.Register<IAdNetwork>(network));
        // These listeners are added after StartGame returns, so events published while the scene
        // starts do not reach the list.
        ServicesEvents.RewardedAdWatched.Listen(() => answers.Add("watched"));
        ServicesEvents.FailedToLoadRewardedVideo.Listen(text => answers.Add("notice: " + text));
    }

    /// <summary>
    /// The last callback writes "skipped" but marks the close of a shown ad, watched to its end or
    /// not. A full confirmed view therefore gives success, watched, skipped.
    /// </summary>
    private void Request() => VentroManager.ShowRewardedVideo(() => answers.Add("success"), RewardedVideoSource.Booster, () => answers.Add("fail"), () => answers.Add("skipped"));

    /// <summary>Plays frames until <paramref name="done"/>, giving the answers on the thread pool time to come in.</summary>
    private static void Until(Func<bool> done, float seconds = 30f, string what = "the condition")
    {
        // Counts 60 frames to the second, so the default of 30 s allows at most 1800 frames.
        for (int f = 0; f < seconds * 60; f++)
        {
            if (done()) return;
            Runtime.Current.Frame(Frame);
            // Frames run far faster than real time. Without these short real sleeps the game-time
            // limit could run out before the thread pool has delivered an answer.
            if (f % 4 == 0) Thread.Sleep(1);
        }
        // Checks once more, because the last frame may be the one that met the condition.
        Assert.True(done(), $"{what} within {seconds} s of game time");
    }

    /// <summary>
    /// Plays a fixed stretch with no real sleep, so use Until instead where an answer from the
    /// thread pool must come in.
    /// </summary>
    private static void Play(float seconds)
    {
        for (int f = 0; f < seconds * 60; f++) Runtime.Current.Frame(Frame);
    }

    private bool Paused => scene.managers.GetComponent<PauseManager>()!.paused;

    /// <summary>
    /// The start of the server text picks the load answer and its ending picks the confirmation.
    /// With "never" the load stays open, so the failure must come from the game's own wait.
    /// </summary>
    public static TheoryData<string, string, string[]> Requests => new()
    {
        // what the server answers the load, what the player does, what the features hear
        { "fill, confirmed", "watch", ["success", "watched", "skipped"] },
        { "fill, refused", "watch", ["skipped"] },
        { "fill, unanswered", "watch", ["skipped"] },
        { "fill, confirmed", "skip", ["skipped"] },
        { "no fill", "", ["fail", "notice"] },
        { "error", "", ["fail", "notice"] },
        { "never", "", ["fail", "notice"] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_rewarded_request_ends_in_a_reward_only_when_the_server_confirms_the_full_view(string server, string player, string[] expected)
    {
        // The other kinds get null and so never load, which keeps interstitials and banners out of
        // the rewarded flow under test.
        network.loads = (kind, _) => kind != AdKind.Rewarded ? null : server switch
        {
            "no fill" => new AdLoad(AdLoadStatus.NoFill, null, "no fill"),
            "error" => new AdLoad(AdLoadStatus.Failed, null, "503 the ad server failed"),
            "never" => null,
            _ => AdLoad.Filled(ScriptedAdNetwork.Ad(AdKind.Rewarded, seconds: 2f, skipAfter: 1f)),
        };
        // Texts with neither ending fall through to Confirmed. For the failed loads that has no
        // effect, since no confirmation is asked for; the count of confirms below checks this.
        network.confirm = () => Task.FromResult(server.EndsWith("refused") ? AdConfirmation.Refused : server.EndsWith("unanswered") ? AdConfirmation.NoAnswer : AdConfirmation.Confirmed);
        Start();
        Request();
        if (server.StartsWith("fill"))
        {
            var overlay = ads.overlay!;
            Until(() => overlay.showing, what: "the overlay");
            Assert.True(Paused);
            Assert.True(Runtime.Current.Audio.Paused); // the game's sound is held under the ad
            // The count has already risen while the ad is on screen, before any confirmation, so a
            // skipped or refused view counts as well.
            Assert.Equal(1, VentroManager.rewardedVideosWatched);
            if (player == "skip")
            {
                Until(() => overlay.skipButton!.visibleInHierarchy, what: "the skip button");
                // The scripted ad may be skipped after 1 s; the extra 0.1 s leaves room for a few
                // frames between the button appearing and the check.
                Assert.InRange(overlay.elapsed, 1f, 1.1f);
                Assert.True(overlay.skipButton!.Click());
            }
            else
            {
                Until(() => overlay.closeButton!.visibleInHierarchy, what: "the close button");
                Assert.InRange(overlay.elapsed, 2f, 2.1f);
                // The close button can appear before the server's answer is in. Waiting for either
                // text makes sure the ad is closed after the answer here; closing before it has
                // its own test.
                Until(() => overlay.infoBinding!.key is AdOverlayUI.EarnedKey or AdOverlayUI.NotConfirmedKey, what: "the confirmation");
                Play(0.5f);
                Assert.True(overlay.closeButton!.Click());
            }
            Until(() => answers.Contains("skipped"), what: "the close");
            Assert.False(Paused);
            Assert.False(Runtime.Current.Audio.Paused);
        }
        else Until(() => answers.Contains("fail"), seconds: 12f, what: "the failure");
        // One more second lets a late or repeated answer show up before the list is compared as a
        // whole.
        Play(1f);
        Assert.Equal(expected, answers.Select(a => a.StartsWith("notice: ") ? "notice" : a));
        // Only a view played to its end is confirmed, and once; a skip or a failed load sends no
        // confirmation.
        Assert.Equal(player == "watch" ? 1 : 0, network.confirms);
        if (expected.Contains("notice")) Assert.Contains(Localization.Current.Translate(VentroManager.AdNotLoadedKey), answers.Single(a => a.StartsWith("notice: ")));
        Assert.Equal(expected.Contains("watched"), answers.Contains("success"));
    }

    [Fact]
    public void A_player_who_closes_while_the_reward_is_confirmed_gets_it_once_and_before_the_close()
    {
        // Without this option the game's continuation could run inside SetResult, in the middle of
        // the test's own call.
        var confirmation = new TaskCompletionSource<AdConfirmation>(TaskCreationOptions.RunContinuationsAsynchronously);
        network.confirm = () => confirmation.Task;
        Start();
        Request();
        var overlay = ads.overlay!;
        Until(() => overlay.closeButton!.visibleInHierarchy, what: "the end of the ad");
        Assert.True(overlay.closeButton!.Click());
        Play(1f);
        Assert.Empty(answers); // the close waits for the answer
        Assert.False(overlay.showing);

        confirmation.SetResult(AdConfirmation.Confirmed);
        Until(() => answers.Contains("skipped"), what: "the close");
        // Waits past the close so that a second reward for the same view would be caught by the
        // exact list.
        Play(3f);
        Assert.Equal(["success", "watched", "skipped"], answers);
        Assert.Equal(1, network.confirms);

        // The next request is a view of its own, with its own reward.
        answers.Clear();
        Request();
        Until(() => overlay.closeButton!.visibleInHierarchy, what: "the second ad's end");
        // The confirmation task is already complete from the first view, so success and watched
        // arrive while the overlay is still open, and only the close is left.
        Until(() => answers.Count == 2, what: "the second reward");
        overlay.closeButton!.Click();
        Until(() => answers.Contains("skipped"));
        Assert.Equal(["success", "watched", "skipped"], answers);
    }

    [Fact]
    public void The_days_video_mission_completes_with_videos_watched_through_the_overlay()
    {
        Start();
        // Requires exactly one mission of this type among today's missions. Its count sets the
        // number of videos played below.
        var mission = Assert.Single(scene.missions.todaysMissions, m => m.myType == MissionTypes.WatchAds);
        for (int video = 0; video < mission.count; video++)
        {
            // Checked before every video, so the mission may complete only with the last one.
            Assert.False(mission.completed);
            Request();
            Until(() => ads.overlay!.closeButton!.visibleInHierarchy, what: "the ad's end");
            Until(() => answers.Count(a => a == "watched") == video + 1, what: "the reward");
            ads.overlay!.closeButton!.Click();
            // The next request must wait until this ad has closed, or it would come while one is
            // still showing.
            Until(() => !ads.showingAd, what: "the close");
        }
        Assert.True(mission.completed);
        Assert.Equal(mission.count, VentroManager.rewardedVideosWatched);
    }

    [Fact]
    public void Failed_loads_are_retried_with_a_growing_wait_and_ads_come_back_when_the_server_does()
    {
        // The attempt number starts at 0, so the first four loads fail and the fifth fills. The
        // waits add up to 2 + 4 + 8 + 16 = 30 s, well inside the 60 s allowed below.
        network.loads = (kind, n) => kind != AdKind.Rewarded ? null : n < 4 ? new AdLoad(AdLoadStatus.Failed, null, "connection refused") : AdLoad.Filled(ScriptedAdNetwork.Ad(kind));
        Start();
        Until(() => network.Times(AdKind.Rewarded).Count() == 5, seconds: 60f, what: "five loads");
        var times = network.Times(AdKind.Rewarded).ToArray();
        // Pairs each time with the one after it, so five loads give four gaps.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        // 2, 4, 8, 16 s after each failure (each answer reaches the game a frame or two after it was asked).
        foreach (var (gap, wait) in gaps.Zip(new[] { 2f, 4f, 8f, 16f })) Assert.InRange(gap, wait, wait + 0.2f);

        Request();
        Until(() => ads.overlay!.showing, what: "the overlay once the server answers again");
    }

    [Fact]
    public void The_local_id_is_kept_and_the_attribution_id_replaces_it_once_it_arrives()
    {
        Start();
        string local = ads.localUserId;
        Assert.StartsWith("local-", local);
        Assert.Equal(local, Runtime.Current.SettingsStore.GetString(VentroManager.LocalUserIdKey));
        Assert.Equal(local, ads.userId);
        // Set after the game has started, which shows that userId looks at the attribution id when
        // it is read. The local id is the fallback.
        VentroManager.attributionUserId = "attributed-player";
        Assert.Equal("attributed-player", ads.userId);
    }

    /// <summary>
    /// Plays <paramref name="seconds"/> of game time, closing each interstitial as it appears (the player taps
    /// close), and returns the times the interstitials appeared.
    /// </summary>
    private List<float> Interstitials(float seconds, Action<float>? at = null)
    {
        var shown = new List<float>();
        float t = 0;
        for (int f = 0; f < seconds * 60; f++)
        {
            Runtime.Current.Frame(Frame);
            t += Frame;
            // Runs after the frame but before the check for an ad, so a window opened here affects
            // the game from the next frame on.
            at?.Invoke(t);
            if (ads.showingAd)
            {
                shown.Add(MathF.Round(t, 1));
                // Closing in the same frame records each interstitial once and lets the counting
                // towards the next one go on.
                ads.AdClosed();
            }
            if (f % 600 == 0) Thread.Sleep(2);
        }
        return shown;
    }

    public static TheoryData<string, float[]> Intervals => new()
    {
        // the counter runs through the first play-through's 300 s of grace, so the first comes as the grace ends
        { "first run", [300f, 480f] },
        { "later run", [180f, 360f] },
        // held 10 s short of the interval while the window is open, so the first comes 10 s after it closes
        { "offer wall open from 100 to 400 s", [410f] },
        { "settings window open from 100 to 400 s", [410f] },
        { "daily missions open from 100 to 400 s", [410f] },
        { "ads switched off", [] },
    };

    [Theory]
    [MemberData(nameof(Intervals))]
    public void Interstitials_come_at_the_interval_after_the_grace_and_never_over_a_window(string run, float[] expected)
    {
        Start(a =>
        {
            // A stored counter is an earlier run's: no grace.
            if (run != "first run") Runtime.Current.SettingsStore.SetFloat(VentroManager.FirstPlayThroughCounterKey, 12f);
            var cooldown = a.GetComponent<InterstitialCooldownHandler>()!;
            cooldown.reduceIntervalEveryXSec = 1e6f; // the interval stays at its first level here
            if (run == "ads switched off") a.GetComponent<GameManager>()!.watchAdvertisements = false;
        });
        // The expected times rest on this interval: 300 + 180 = 480 for the first run, 180 + 180 =
        // 360 for a later one. Change them together.
        Assert.Equal(180, VentroManager.secondsToShowIntersticial);
        // The first word of the run's name picks the window's events; runs without a window get
        // null and leave the events alone.
        var (open, close) = run.Split(' ')[0] switch
        {
            "offer" => ((Action)UiEvents.OfferWallOpened.Publish, (Action)UiEvents.OfferWallClosed.Publish),
            "settings" => (UiEvents.SettingsWindowOpened.Publish, UiEvents.SettingsWindowClosed.Publish),
            "daily" => (DailyMissionsEvents.DailyMissionsOpened.Publish, DailyMissionsEvents.DailyMissionsClosed.Publish),
            _ => ((Action?)null, (Action?)null),
        };
        // 500 s covers the second interstitial but not a third, due at 660 s or 540 s. The window
        // runs stop at 420 s, just after the one expected at 410 s.
        var shown = Interstitials(open is null ? 500f : 420f, t =>
        {
            // The time is a sum of float steps and may never equal 100 exactly, so the frame
            // within half a step of it is taken.
            if (MathF.Abs(t - 100f) < Frame / 2) open?.Invoke();
            if (MathF.Abs(t - 400f) < Frame / 2) close?.Invoke();
        });
        // Zip stops at the shorter list, so the lengths must be compared first or a missing
        // interstitial would pass.
        Assert.Equal(expected.Length, shown.Count);
        foreach (var (at, want) in shown.Zip(expected)) Assert.InRange(at, want - 0.25f, want + 0.25f);
        Assert.Equal(shown.Count, VentroManager.interstitialVideosWatched);
    }

    [Fact]
    public void Closing_the_offer_wall_past_the_interval_leaves_ten_seconds_to_the_next_interstitial()
    {
        Start(_ => Runtime.Current.SettingsStore.SetFloat(VentroManager.FirstPlayThroughCounterKey, 300f));
        // Far past the 180 s interval. Closing the wall pulls the counter back to 180 - 10 = 170,
        // where otherwise an interstitial would be due at once.
        VentroManager.counterTimeForIntersticial = 500f;
        UiEvents.OfferWallClosed.Publish();
        Assert.Equal(170f, VentroManager.counterTimeForIntersticial);
    }

    [Fact]
    public void The_interval_steps_down_after_each_idle_window_and_an_interstitial_and_back_after_two_taps()
    {
        Start(a =>
        {
            var c = a.GetComponent<InterstitialCooldownHandler>()!;
            c.reduceIntervalEveryXSec = 5f;
            c.intervalValuePerLevel = [40, 30, 20];
            // Puts the first entry of the new table, 40, into force as the current interval.
            c.SetLevel(0);
        });
        var cooldown = ads.GetComponent<InterstitialCooldownHandler>()!;
        Assert.Equal(40, VentroManager.secondsToShowIntersticial);
        var intervals = new List<int>();
        for (int window = 0; window < 4; window++)
        {
            // Just over the 5 s idle window, so one step is due.
            Play(5.1f);
            intervals.Add(VentroManager.secondsToShowIntersticial);
            Play(6f); // no further step until an interstitial has closed
            Assert.Equal(intervals[^1], VentroManager.secondsToShowIntersticial);
            ServicesEvents.InterstitialClosed.Publish();
        }
        // Level 1 gives 30 and level 2 gives 20; levels 3 and 4 lie past the end of the table and
        // keep its last value.
        Assert.Equal([30, 20, 20, 20], intervals);
        Assert.Equal(4, cooldown.intervalReductionLevel); // the level itself is not clamped

        var input = Runtime.Current.Input;
        // Each tap gets a few frames of its own, so the two are seen as separate taps.
        input.Tap(360, 500);
        Play(0.1f);
        input.Tap(360, 500);
        Play(0.1f);
        Assert.Equal((40, 0), (VentroManager.secondsToShowIntersticial, cooldown.intervalReductionLevel));
    }

    public static TheoryData<string> Windows => new() { "Pause Game", "Payouts", "Daily Missions", "Settings Window", "Offer Wall" };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_banner_waits_for_consent_hides_under_a_window_and_lifts_the_huds_bottom_widgets(string window)
    {
        Start();
        var supply = scene.hud.supplyPanel!;
        // The resting place of the panel, compared below both with the banner up and with it
        // hidden.
        var home = supply.offset;
        Play(4f);
        Assert.False(ads.bannerVisible); // no consent yet
        // Closing this window is what lets the banner appear.
        UiEvents.GdprWindowClosed.Publish();
        Until(() => ads.bannerVisible, what: "the banner");
        Assert.True(ads.banner!.canvas!.visible);
        Assert.Equal(home.Y - BannerUI.Height, supply.offset.Y);

        var (open, close) = window switch
        {
            "Pause Game" => ((Action)CoreEvents.PauseGame.Publish, (Action)CoreEvents.ResumeGame.Publish),
            "Payouts" => (Zolvani.Game.Payout.PayoutEvents.PayoutsOpened.Publish, Zolvani.Game.Payout.PayoutEvents.PayoutsClosed.Publish),
            "Daily Missions" => (DailyMissionsEvents.DailyMissionsOpened.Publish, DailyMissionsEvents.DailyMissionsClosed.Publish),
            "Settings Window" => (UiEvents.SettingsWindowOpened.Publish, UiEvents.SettingsWindowClosed.Publish),
            _ => (UiEvents.OfferWallOpened.Publish, UiEvents.OfferWallClosed.Publish),
        };
        open();
        Play(0.1f);
        Assert.False(ads.bannerVisible);
        Assert.Equal(home, supply.offset);
        close();
        Play(0.1f);
        Assert.True(ads.bannerVisible);

        ads.BannerClicked();
        Until(() => network.clicks == 1, what: "the click");
        // Hiding and showing the banner again keeps the loaded ad, so the server was asked for one
        // only once.
        Assert.Single(network.Times(AdKind.Banner));
    }

    [Fact]
    public void Without_an_ad_server_nothing_plays_and_rewards_come_at_once()
    {
        // Goes round the Start helper: no ad network is registered and no listeners are added, so
        // the list can hold only what the callbacks of Request write. Success must be there
        // without another frame being played.
        StartGame(4);
        Assert.Null(Runtime.Current.Services.Get<IRewardedAdPlayer>());
        Request();
        Assert.Equal(["success"], answers);
    }
}
