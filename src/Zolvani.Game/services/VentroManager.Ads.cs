using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Missions;
using Zolvani.Game.Payout;
using Zolvani.Game.Ui;
using Zolvani.Platform.Analytics;

namespace Zolvani.Game.Services;

/// <summary>
/// The ads part of the ads component: rewarded ads on request, timed interstitials and the bottom banner, played from
/// the ad server (<see cref="IAdNetwork"/>) on the in-game overlay. Without an ad server registered nothing plays and
/// every rewarded request is granted at once. A failed load never turns ads off: each kind retries with a growing
/// wait, and a player's request waits a bounded time for its ad before it fails. A rewarded view is granted only
/// when the server confirms it, and at most once.
/// </summary>
public sealed partial class VentroManager : IRewardedAdPlayer, IBannerAds
{
    private sealed partial class Requests
    {
        public int secondsToShowIntersticial = 180;
        public string? attributionUserId;
        public Func<bool>? consentGiven;
        public VentroManager? instance;
    }

    /// <summary>The live ads component; a second one removes itself.</summary>
    public static VentroManager? instance => requests.Value.instance is { IsDestroyed: false } live ? live : null;

    /// <summary>The interstitial interval in seconds; <see cref="InterstitialCooldownHandler"/> sets it.</summary>
    public static int secondsToShowIntersticial { get => requests.Value.secondsToShowIntersticial; set => requests.Value.secondsToShowIntersticial = value; }

    /// <summary>
    /// The player's id from the attribution, once it arrived (the kit sets it); until then the ads use a local id kept
    /// in the settings store, so ads play before and without any attribution.
    /// </summary>
    public static string? attributionUserId { get => requests.Value.attributionUserId; set => requests.Value.attributionUserId = value; }

    /// <summary>Whether the player gave consent (the consent panel's flag, set by the onboarding); the consent window's close in this run and the debug key count as well.</summary>
    public static Func<bool>? consentGiven { get => requests.Value.consentGiven; set => requests.Value.consentGiven = value; }

    public const string FirstPlayThroughCounterKey = "FirstPlayThroughCounter";
    public const string LocalUserIdKey = "Ads Local User Id";
    public const float FirstPlayThroughSeconds = 300f;
    public const string AdSdkName = "Plexa", BannerSdkName = "VentroSDK";
    public const string AdNotLoadedKey = "MainCanvas_ErrorMessagePopup_InfoText_AdNotLoaded";

    /// <summary>The offer-wall window is open.</summary>
    public bool ShowingOfferWall;
    /// <summary>The banner's side is set up (gates interstitials).</summary>
    public bool sdkInitialized;
    public string plexaAdsSdkHash = "zolvani-desktop";
    public string plexaPlacementId = "interstitial", plexaRewardedPlacementId = "rewarded", bannerPlacementId = "banner";
    /// <summary>Play time of the first play-through, up to <see cref="FirstPlayThroughSeconds"/>.</summary>
    public float firstPlayThroughCounter;
    public string localUserId = "";

    /// <summary>How long a player's request waits for an ad still loading; then it fails.</summary>
    public float rewardedLoadWaitSeconds = 8f;
    /// <summary>Waits between failed loads: the first, doubling up to the last.</summary>
    public float firstRetrySeconds = 2f, maxRetrySeconds = 120f;
    /// <summary>The first loads wait this long after the start, so the start's work comes first.</summary>
    public float firstLoadDelaySeconds = 2f;

    public AdOverlayUI? overlay;
    public BannerUI? banner;
    public PauseManager? pauseManager;
    private IAdNetwork? network;

    /// <summary>The id ads are requested under: the attribution's, else the local one.</summary>
    public string userId => attributionUserId ?? localUserId;

    /// <summary>One kind's ad: the one loaded and ready, or the load under way, or the time of the next attempt.</summary>
    public sealed class AdSlot(AdKind kind, string placement)
    {
        public readonly AdKind kind = kind;
        public string placement = placement;
        public AdCreative? ready;
        public bool loading;
        public int failures;
        public float retryAt;
    }

    public readonly AdSlot rewardedSlot = new(AdKind.Rewarded, "rewarded");
    public readonly AdSlot interstitialSlot = new(AdKind.Interstitial, "interstitial");
    public readonly AdSlot bannerSlot = new(AdKind.Banner, "banner");

    /// <summary>The ad on screen: whether its reward was granted, a confirmation is under way, the player closed it already.</summary>
    private sealed class View(AdCreative ad)
    {
        public readonly AdCreative ad = ad;
        public bool granted, confirming, closedByPlayer;
        public Task impression = Task.CompletedTask;
    }

    private View? view;
    private bool waitingForRewarded;
    private float waitingSince;
    private int bannerHiddenBy;
    private bool consentThisRun;
    private AdCreative? bannerShown;

    /// <summary>An ad is on the overlay.</summary>
    public bool showingAd => view is not null;

    /// <summary>A player's rewarded request waits for its ad to load.</summary>
    public bool waitingForRewardedAd => waitingForRewarded;

    /// <summary>The banner is on screen.</summary>
    public bool bannerVisible => bannerShown is not null;

    private float now => runtime.Time.unscaledTime;

    private bool consent => consentThisRun || (consentGiven?.Invoke() ?? false);

    protected override void Awake()
    {
        if (instance is { } other && other != this)
        {
            EngineLog.Warning("Ads - a second ads component removes itself");
            Destroy(this);
            return;
        }
        requests.Value.instance = this;
        network = runtime.Services.Get<IAdNetwork>();
        if (network is null) return;
        runtime.Services.Register<IRewardedAdPlayer>(this);
        runtime.Services.Register<IBannerAds>(this);
    }

    protected override void OnEnable()
    {
        UiEvents.OfferWallOpened.Listen(OfferWallOpened);
        UiEvents.OfferWallClosed.Listen(OfferWallClosed);
        CoreEvents.PauseGame.Listen(HideBanner);
        CoreEvents.ResumeGame.Listen(ShowBanner);
        PayoutEvents.PayoutsOpened.Listen(HideBanner);
        PayoutEvents.PayoutsClosed.Listen(ShowBanner);
        DailyMissionsEvents.DailyMissionsOpened.Listen(HideBanner);
        DailyMissionsEvents.DailyMissionsClosed.Listen(ShowBanner);
        UiEvents.SettingsWindowOpened.Listen(HideBanner);
        UiEvents.SettingsWindowClosed.Listen(ShowBanner);
        UiEvents.GdprWindowClosed.Listen(ConsentWindowClosed);
        KitEvents.AttributionReceived.Listen(AttributionArrived);
    }

    // Ads are asked for under the player's attributed id once the kit has it; until then under the local one.
    private static void AttributionArrived()
    {
        if (QuilloSDKManager.veyra is { userId: { Length: > 0 } id }) attributionUserId = id;
    }

    protected override void OnDisable()
    {
        UiEvents.OfferWallOpened.Unlisten(OfferWallOpened);
        UiEvents.OfferWallClosed.Unlisten(OfferWallClosed);
        CoreEvents.PauseGame.Unlisten(HideBanner);
        CoreEvents.ResumeGame.Unlisten(ShowBanner);
        PayoutEvents.PayoutsOpened.Unlisten(HideBanner);
        PayoutEvents.PayoutsClosed.Unlisten(ShowBanner);
        DailyMissionsEvents.DailyMissionsOpened.Unlisten(HideBanner);
        DailyMissionsEvents.DailyMissionsClosed.Unlisten(ShowBanner);
        UiEvents.SettingsWindowOpened.Unlisten(HideBanner);
        UiEvents.SettingsWindowClosed.Unlisten(ShowBanner);
        UiEvents.GdprWindowClosed.Unlisten(ConsentWindowClosed);
        KitEvents.AttributionReceived.Unlisten(AttributionArrived);
    }

    protected override void Start()
    {
        var store = runtime.SettingsStore;
        // A stored counter means an earlier run paused or quit: the grace of the first play-through is over.
        if (store.HasKey(FirstPlayThroughCounterKey)) firstPlayThroughCounter = FirstPlayThroughSeconds;
        localUserId = store.GetString(LocalUserIdKey);
        if (localUserId.Length == 0)
        {
            localUserId = "local-" + Guid.NewGuid().ToString("N")[..24];
            store.SetString(LocalUserIdKey, localUserId);
        }
        rewardedSlot.placement = plexaRewardedPlacementId;
        interstitialSlot.placement = plexaPlacementId;
        bannerSlot.placement = bannerPlacementId;
        float first = now + firstLoadDelaySeconds;
        rewardedSlot.retryAt = interstitialSlot.retryAt = bannerSlot.retryAt = first;
        if (network is not null && adsSwitchedOn) initializeEvents();
    }

    /// <summary>The banner's side is ready: from now on interstitials are timed and the banner may show.</summary>
    public void initializeEvents()
    {
        if (!adsSwitchedOn) return;
        sdkInitialized = true;
    }

    protected override void Update()
    {
        if (network is null) return;
        // Ads switched on later than the start (the balancing tool) set up then.
        if (!sdkInitialized && adsSwitchedOn) initializeEvents();
        LoadWhenDue(rewardedSlot);
        LoadWhenDue(interstitialSlot);
        if (waitingForRewarded && now - waitingSince >= rewardedLoadWaitSeconds)
        {
            waitingForRewarded = false;
            RewardedFailed($"no ad loaded within {rewardedLoadWaitSeconds:0.#} s");
        }
        InterstitialTimer(runtime.Time.deltaTime);
        RefreshBanner();
    }

    // ---- loading ----

    private void LoadWhenDue(AdSlot slot)
    {
        if (slot.ready is null && !slot.loading && now >= slot.retryAt && adsSwitchedOn) Load(slot);
    }

    private void Load(AdSlot slot)
    {
        slot.loading = true;
        var rt = runtime;
        var net = network!;
        string id = userId;
        Task<AdLoad> load;
        try { load = net.LoadAsync(id, slot.kind, slot.placement); }
        catch (Exception ex) { load = Task.FromResult(new AdLoad(AdLoadStatus.Failed, null, ex.Message)); }
        load.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : new AdLoad(AdLoadStatus.Failed, null, t.Exception?.GetBaseException().Message ?? "cancelled");
            Dispatcher.RunOnMainThread(rt, () => { if (this) Loaded(slot, result); });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Seconds to wait before the next load after <paramref name="failures"/> failed ones in a row.</summary>
    public static float RetryDelay(int failures, float first, float max)
        => failures <= 0 ? 0f : MathF.Min(max, first * MathF.Pow(2f, Math.Min(failures - 1, 20)));

    private void Loaded(AdSlot slot, AdLoad result)
    {
        slot.loading = false;
        if (result.status == AdLoadStatus.Filled)
        {
            slot.failures = 0;
            slot.ready = result.ad;
            EngineLog.Info(slot.kind == AdKind.Rewarded ? "Ads - Rewarded Ad loaded" : $"Ads - Ad loaded ({OfferServiceAds.KindName(slot.kind)})");
        }
        else
        {
            slot.failures++;
            float wait = RetryDelay(slot.failures, firstRetrySeconds, maxRetrySeconds);
            slot.retryAt = now + wait;
            string what = result.status == AdLoadStatus.NoFill ? "no ad" : "load failed";
            EngineLog.Info($"Ads - {OfferServiceAds.KindName(slot.kind)}: {what} ({LogText.Shorten(result.reason)}); next try in {wait:0.#} s");
        }
        if (slot == rewardedSlot && waitingForRewarded)
        {
            waitingForRewarded = false;
            if (rewardedSlot.ready is { } ad)
            {
                rewardedSlot.ready = null;
                Play(ad);
            }
            else RewardedFailed(result.reason);
        }
    }

    // ---- rewarded ads ----

    void IRewardedAdPlayer.ShowRewardedAd()
    {
        // The ad on screen answers the newest request's callbacks; one ad at a time.
        if (view is not null || waitingForRewarded) return;
        if (rewardedSlot.ready is { } ad)
        {
            rewardedSlot.ready = null;
            Play(ad);
            return;
        }
        waitingForRewarded = true;
        waitingSince = now;
        // The player asked: try now, whatever the back-off said.
        if (!rewardedSlot.loading) Load(rewardedSlot);
    }

    private void RewardedFailed(string reason)
    {
        EngineLog.Warning("Ads - error: " + LogText.Shorten(reason) + "  Rewarded Video Ad Show FailedEvent ");
        OnRewardedAdFailed();
        var checker = InternetConnectionChecker.Existing;
        if (checker is null || checker.Connected || OfflinePlay.On)
            ServicesEvents.FailedToLoadRewardedVideo.Publish(Localization.Current.Translate(AdNotLoadedKey));
        else checker.CheckInternet();
    }

    // ---- the overlay ----

    private void Play(AdCreative ad)
    {
        var v = view = new View(ad);
        counterTimeForIntersticial = 0f;
        CoreEvents.PauseGame.Publish(); // the table holds and the sound is muted while the ad plays
        var rt = runtime;
        string id = userId;
        v.impression = Safe(() => network!.ReportShownAsync(id, ad));
        if (ad.kind == AdKind.Rewarded)
        {
            EngineLog.Info("Ads - Rewarded Ad shown");
            OnRewardedAdStarted();
            AnalyticsServices.attribution.AdEvent(AttributionAdEventKind.RewardedStart, AdSdkName, "", "rewarded");
        }
        else
        {
            EngineLog.Info("Ads - Ad shown");
            interstitialVideosWatched++;
            if (interstitialVideosWatched == 1) AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Interstitial Shown");
            AnalyticsServices.attribution.AdEvent(AttributionAdEventKind.InterstitialOpen, AdSdkName, "", "interstitial");
        }
        if (overlay is { } o) o.Show(ad, this);
        else AdFinished(); // nothing to draw on (a bare test scene): the ad plays out at once
    }

    private static Task Safe(Func<Task> call)
    {
        try { return call().ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default); }
        catch (Exception) { return Task.CompletedTask; }
    }

    /// <summary>The overlay's countdown ran out: a rewarded ad asks the server to confirm the view.</summary>
    public void AdFinished()
    {
        if (view is not { } v || v.ad.kind != AdKind.Rewarded || v.confirming || v.granted) return;
        v.confirming = true;
        overlay?.Confirming();
        var rt = runtime;
        var net = network!;
        string id = userId, transaction = Guid.NewGuid().ToString("N");
        // Asked once the impression is recorded, which a confirmation needs. The answers only queue (synchronously, so
        // an answer a recorded session hands over between two frames reaches the game at the next one).
        v.impression.ContinueWith(_ => net.ConfirmRewardAsync(id, v.ad, transaction), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default)
            .Unwrap().ContinueWith(t =>
            {
                var answer = t.IsCompletedSuccessfully ? t.Result : AdConfirmation.NoAnswer;
                Dispatcher.RunOnMainThread(rt, () => { if (this) Confirmed(v, answer); });
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Confirmed(View v, AdConfirmation answer)
    {
        v.confirming = false;
        if (answer == AdConfirmation.Confirmed && !v.granted)
        {
            v.granted = true;
            EngineLog.Info("Ads - the rewarded view was confirmed: the reward is granted");
            OnRewardedAdRewarded();
            AnalyticsServices.attribution.AdEvent(AttributionAdEventKind.RewardedShow, AdSdkName, "", "rewarded");
            AnalyticsServices.attribution.AdEvent(AttributionAdEventKind.RewardedClick, AdSdkName, "", "rewarded");
        }
        else if (answer != AdConfirmation.Confirmed) EngineLog.Warning($"Ads - the rewarded view was not confirmed ({answer}); no reward");
        if (view == v) overlay?.Confirmed(answer == AdConfirmation.Confirmed);
        if (v.closedByPlayer) Finish(v);
    }

    /// <summary>The player tapped the ad's card.</summary>
    public void AdClicked()
    {
        if (view is not { } v) return;
        string id = userId;
        _ = Safe(() => network!.ReportClickAsync(id, v.ad));
    }

    /// <summary>The player closed the ad (at its end, or skipped it early).</summary>
    public void AdClosed()
    {
        if (view is not { } v) return;
        overlay?.Hide();
        // A confirmation under way is waited for, so the reward still comes before the close.
        if (v.confirming) v.closedByPlayer = true;
        else Finish(v);
    }

    private void Finish(View v)
    {
        if (view != v) return;
        view = null;
        overlay?.Hide();
        CoreEvents.ResumeGame.Publish();
        counterTimeForIntersticial = 0f;
        if (v.ad.kind == AdKind.Rewarded)
        {
            AnalyticsServices.attribution.AdEvent(AttributionAdEventKind.RewardedClose, AdSdkName, "", "rewarded");
            OnRewardedAdClosed();
            rewardedSlot.retryAt = 0f;
        }
        else
        {
            ServicesEvents.InterstitialClosed.Publish();
            interstitialSlot.retryAt = 0f;
        }
    }

    // ---- interstitials ----

    private void InterstitialTimer(float dt)
    {
        if (!sdkInitialized || !adsSwitchedOn) return;
        if (firstPlayThroughCounter < FirstPlayThroughSeconds)
        {
            firstPlayThroughCounter += dt;
            counterTimeForIntersticial += dt;
            return;
        }
        counterTimeForIntersticial += dt;
        float interval = secondsToShowIntersticial;
        if (ShowingOfferWall || view is not null || bannerHiddenBy > 0 || (pauseManager is { } p && p.paused))
        {
            // Never over a window: held 10 s short of the interval until the window closes.
            counterTimeForIntersticial = MathF.Min(counterTimeForIntersticial, MathF.Max(0f, interval - 10f));
            return;
        }
        if (counterTimeForIntersticial > interval)
        {
            counterTimeForIntersticial = 0f;
            ShowInterstitial();
        }
    }

    /// <summary>Shows the loaded interstitial; without one the turn is missed and a load is started.</summary>
    public void ShowInterstitial()
    {
        if (view is not null) return;
        if (interstitialSlot.ready is { } ad)
        {
            interstitialSlot.ready = null;
            Play(ad);
            return;
        }
        EngineLog.Info("Ads - no interstitial loaded; this turn is missed");
        if (!interstitialSlot.loading && network is not null) Load(interstitialSlot);
    }

    private void OfferWallOpened()
    {
        ShowingOfferWall = true;
        HideBanner();
    }

    private void OfferWallClosed()
    {
        if (counterTimeForIntersticial > secondsToShowIntersticial) counterTimeForIntersticial = secondsToShowIntersticial - 10;
        ShowingOfferWall = false;
        ShowBanner();
    }

    // ---- the banner ----

    /// <summary>A window opened over the table: the banner hides until the matching <see cref="ShowBanner"/>.</summary>
    public void HideBanner() => bannerHiddenBy++;

    /// <summary>A window closed: the banner comes back once no window hides it.</summary>
    public void ShowBanner() => bannerHiddenBy = Math.Max(0, bannerHiddenBy - 1);

    // The ads switch flipped (the game manager's balancing tool): the banner follows it at the next frame.
    void IBannerAds.ShowBanner() => RefreshBanner();
    void IBannerAds.HideBanner() => RefreshBanner();

    private void ConsentWindowClosed() => consentThisRun = true;

    /// <summary>The consent window's answer, for a build without it (the debug key).</summary>
    public void GiveConsentForThisRun() => consentThisRun = true;

    private void RefreshBanner()
    {
        bool wanted = network is not null && sdkInitialized && adsSwitchedOn && consent && bannerHiddenBy == 0 && view is null && !ShowingOfferWall;
        if (wanted && bannerSlot.ready is null && !bannerSlot.loading && now >= bannerSlot.retryAt) Load(bannerSlot);
        var show = wanted ? bannerSlot.ready : null;
        if (show == bannerShown) return;
        if (show is not null && show != bannerShown)
        {
            string id = userId;
            _ = Safe(() => network!.ReportShownAsync(id, show));
        }
        bannerShown = show;
        banner?.Show(show);
    }

    /// <summary>The player tapped the banner.</summary>
    public void BannerClicked()
    {
        if (bannerShown is not { } ad) return;
        AnalyticsServices.attribution.AdEvent(AttributionAdEventKind.BannerClick, BannerSdkName, "", "banner");
        string id = userId;
        _ = Safe(() => network!.ReportClickAsync(id, ad));
    }

    // ---- the first play-through ----

    protected override void OnApplicationPause(bool pausedNow) => runtime.SettingsStore.SetFloat(FirstPlayThroughCounterKey, firstPlayThroughCounter);

    protected override void OnApplicationQuit() => runtime.SettingsStore.SetFloat(FirstPlayThroughCounterKey, firstPlayThroughCounter);
}
