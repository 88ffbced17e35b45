using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;
using Zolvani.OfferContracts;
using Zolvani.Platform;
using Zolvani.Platform.Analytics;
using Zolvani.Platform.Offers;

namespace Quillo.Rembry;

/// <summary>The highest count of installed partner games seen, kept with the saved game (the ledger holds it).</summary>
public interface IPartnerInstallsLedger
{
    int numberOfInstalledGames { get; set; }
}

/// <summary>
/// The game's side of the offer wall: it obtains the attribution (user id, network, channel), initialises the offer
/// wall with it, keeps the list of partner games (installed ones first), notices new installs and pays out the partner
/// coins the service credited and the game has not paid yet. Answers come in on other threads and are applied on the
/// main thread through the <see cref="Dispatcher"/>. Without the offer-wall and attribution services (offline play)
/// it does nothing.
/// Failures that may pass (no answer, a timeout, a 5xx) are retried after 2 s, then 4, 8, … up to 60 s between
/// tries; a refusal is not retried until something asks again ("Update Offer Wall").
/// </summary>
public sealed class QuilloSDKManager : Singleton<QuilloSDKManager>
{
    public const string FirstInstallDoneKey = "First Install Done";
    /// <summary>This install's own id, made once, that the attribution is asked for.</summary>
    public const string InstallIdKey = "Install Id";
    public const float FirstRetryDelay = 2f, LongestRetryDelay = 60f;

    private static readonly RuntimeLocal<OfferAttribution?> attribution = new();

    /// <summary>The attribution, once it arrived (once per game world): what the offer wall and the ads are initialised with.</summary>
    public static OfferAttribution? veyra
    {
        get => attribution.Value;
        set => attribution.Value = value;
    }

    public static bool isVeyraInitialized => veyra is not null;

    /// <summary>The offer wall's list: installed partner games first, then those offered.</summary>
    public List<IRewardedApp> offerApps = new();
    /// <summary>Installed partner games that still have a next reward level.</summary>
    public List<IRewardedApp> installedApps = new();
    /// <summary>Partner games offered for installation.</summary>
    public List<IRewardedApp> uninstalledApps = new();
    public bool isLoadingInstalledOfferApps;
    public bool isLoadingUninstalledOfferApps;
    /// <summary>Set by the offer wall when the player leaves for a partner game or its store page: the next fetch repeats once.</summary>
    public bool playerClickedOnRedirectButton;

    /// <summary>How long the onboarding waits for the attribution, and then for the offer wall's initialisation.</summary>
    public float attributionTimeLimit = 15f;
    public float initialisationTimeLimit = 15f;

    public string plexaApiKey => Rembry.Config.PlexaSDKApiKey;

    /// <summary>True when the offer wall can be asked now: the host gave the game one and the game does not play offline.</summary>
    public bool online => plexa is not null && attributionSdk is not null && !OfflinePlay.On;

    private IPlexaSdk? plexa;
    private IVeyraSdk? attributionSdk;
    private IPartnerInstallsLedger? installs;
    private bool requestingAttribution, initialising, fetching, fetchAgain, checkingRewards, checkAgain;
    private float retryDelay = FirstRetryDelay;
    private Coroutine? retry, onboarding;

    /// <summary>Seconds the next retry waits (2 s after a success, doubling to 60 s).</summary>
    public float nextRetryDelay => retryDelay;
    /// <summary>True while a retry is scheduled.</summary>
    public bool retryPending => retry is { IsRunning: true };
    /// <summary>True while the onboarding routine runs.</summary>
    public bool onboardingRunning => onboarding is { IsRunning: true };

    protected override void OnEnable()
    {
        base.OnEnable();
        KitEvents.UpdateOfferWall.Listen(UpdateOfferWall);
        KitEvents.OnboardPlayer.Listen(OnboardPlayer);
        KitEvents.ToSAccepted.Listen(OnConsentGiven);
        KitEvents.UsagePermissionAccepted.Listen(OnConsentGiven);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        KitEvents.UpdateOfferWall.Unlisten(UpdateOfferWall);
        KitEvents.OnboardPlayer.Unlisten(OnboardPlayer);
        KitEvents.ToSAccepted.Unlisten(OnConsentGiven);
        KitEvents.UsagePermissionAccepted.Unlisten(OnConsentGiven);
        PlexaSdkHelper.EndSession();
    }

    protected override void Start()
    {
        // The profile in use, loaded once; never replaced by a fresh one.
        _ = Rembry.Player;
        Dispatcher.Initialize();
        plexa = runtime.Services.Get<IPlexaSdk>();
        attributionSdk = runtime.Services.Get<IVeyraSdk>();
        installs = runtime.Services.Get<IPartnerInstallsLedger>();
        if (plexa is null || attributionSdk is null)
        {
            runtime.Log.Info("plexa - the game plays without the offer wall.");
            return;
        }
        RequestAttribution();
    }

    /// <summary>This install's id: made on first use and kept in the settings.</summary>
    public string installId
    {
        get
        {
            var store = runtime.SettingsStore;
            string id = store.GetString(InstallIdKey, "");
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("N");
            store.SetString(InstallIdKey, id);
            store.Save();
            return id;
        }
    }

    private void RequestAttribution()
    {
        if (!online || veyra is not null || requestingAttribution) return;
        requestingAttribution = true;
        var rt = runtime;
        attributionSdk!.RequestAttribution(installId,
            a => Dispatcher.RunOnMainThread(rt, () => OnAttribution(a)),
            e => Dispatcher.RunOnMainThread(rt, () =>
            {
                requestingAttribution = false;
                runtime.Log.Warning("plexa - attribution failed: " + LogText.Shorten(e.Message));
                FailedToInit(e);
            }));
    }

    private void OnAttribution(OfferAttribution a)
    {
        requestingAttribution = false;
        if (IsDestroyed || veyra is not null) return;
        veyra = a;
        var player = Rembry.Player;
        player.Uuid = a.userId;
        player.Network = a.network?.name ?? "";
        player.Channel = a.channel?.name ?? "";
        Succeeded();
        UsePartnerGameLauncher(a.userId);
        KitEvents.AttributionReceived.Publish();
        InitPlexa();
    }

    /// <summary>The partner games start for this player and post their play time to the service the kit talks to.</summary>
    private void UsePartnerGameLauncher(string userId)
    {
        var services = runtime.Services;
        if (services.Get<OfferServiceConnection>()?.knownAddress is not { } address) return;
        if (services.Get<IAppLauncher>() is { } launcher && launcher is not NoAppsLauncher and not PartnerGameLauncher) return;
        services.Register<IAppLauncher>(new PartnerGameLauncher(address, userId, () => offerApps.Select(app => app.packageName).ToArray()));
    }

    private static string NetworkName => veyra?.network?.name ?? "";
    private static string ChannelName => veyra?.channel?.name ?? "";

    /// <summary>Initialises the offer wall with the attribution; with consent complete, starts the session and fetches.</summary>
    public void InitPlexa()
    {
        if (veyra is not { } a || initialising || !online) return;
        initialising = true;
        var rt = runtime;
        PlexaSdkHelper.Initialize(plexaApiKey, a.userId, NetworkName, ChannelName,
            () => Dispatcher.RunOnMainThread(rt, () =>
            {
                initialising = false;
                if (IsDestroyed) return;
                Succeeded();
                if (Rembry.ToSAccepted && Rembry.HasAppUsagePermission)
                {
                    PlexaSdkHelper.StartSession();
                    UpdateOfferWall();
                }
            }),
            e => Dispatcher.RunOnMainThread(rt, () =>
            {
                initialising = false;
                if (IsDestroyed) return;
                runtime.Log.Warning("plexa - initialisation failed: " + LogText.Shorten(e.Message));
                FailedToInit(e);
            }));
    }

    /// <summary>Fetches the offers when the offer wall is initialised, else initialises it (asking for the attribution first if need be).</summary>
    public void UpdateOfferWall()
    {
        if (!online) return;
        if (PlexaSdkHelper.isInitialized)
        {
            if (fetching) fetchAgain = true;
            else StartCoroutine(FetchOfferApps());
        }
        else if (veyra is null) RequestAttribution();
        else InitPlexa();
    }

    /// <summary>Consent just became complete: the session starts and the offers are fetched.</summary>
    private void OnConsentGiven()
    {
        if (!PlexaSdkHelper.isInitialized || !Rembry.ToSAccepted || !Rembry.HasAppUsagePermission || onboardingRunning) return;
        PlexaSdkHelper.StartSession();
        UpdateOfferWall();
    }

    /// <summary>The player wants the offer wall but has not consented: initialise and show the onboarding dialogs.</summary>
    public void OnboardPlayer()
    {
        if (!Rembry.Player.HasToSAccepted || !Rembry.HasAppUsagePermission) InitPlexaAndShowOnBoarding();
    }

    /// <summary>Starts the onboarding routine unless one is already running.</summary>
    public void InitPlexaAndShowOnBoarding()
    {
        if (onboardingRunning) return;
        if (!online)
        {
            Rembry.Get()?.ShowGenericErrorDialog();
            return;
        }
        onboarding = StartCoroutine(InitPlexaAndShowOnBoardingRoutine());
    }

    private IEnumerator InitPlexaAndShowOnBoardingRoutine()
    {
        var kit = Rembry.Get();
        kit?.ShowLoadingOverlay();
        if (veyra is null) RequestAttribution();
        float waited = 0f;
        while (veyra is null && waited < attributionTimeLimit)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        if (veyra is not { } a)
        {
            GaveUpWaiting($"no attribution within {attributionTimeLimit:0} s");
            yield break;
        }

        if (!PlexaSdkHelper.isInitialized)
        {
            bool? initialised = null;
            PlexaException? failure = null;
            var rt = runtime;
            PlexaSdkHelper.Initialize(plexaApiKey, a.userId, NetworkName, ChannelName,
                () => Dispatcher.RunOnMainThread(rt, () => initialised = true),
                e => Dispatcher.RunOnMainThread(rt, () => { failure = e as PlexaException ?? new PlexaException(e.Message, 0, true); initialised = false; }));
            waited = 0f;
            while (initialised is null && waited < initialisationTimeLimit)
            {
                yield return null;
                waited += Time.unscaledDeltaTime;
            }
            if (initialised != true)
            {
                GaveUpWaiting(failure?.Message ?? $"the offer wall did not initialise within {initialisationTimeLimit:0} s");
                FailedToInit(failure ?? new PlexaException("initialisation timed out", 0, true));
                yield break;
            }
            Succeeded();
        }
        runtime.Log.Info("plexa - initialized");
        kit?.HideLoadingOverlay();
        Rembry.ShowOnboarding();

        // The player answers the dialogs; the pass ends when all is accepted or no kit dialog is left on screen.
        yield return null;
        while (!(PlexaSdkHelper.isInitialized && Rembry.ToSAccepted && Rembry.HasAppUsagePermission) && DialogBase.activeDialogs > 0)
            yield return null;
        if (PlexaSdkHelper.isInitialized && Rembry.ToSAccepted && Rembry.HasAppUsagePermission)
        {
            PlexaSdkHelper.StartSession();
            UpdateOfferWall();
        }
    }

    private void GaveUpWaiting(string why)
    {
        runtime.Log.Warning("plexa - onboarding stopped: " + LogText.Shorten(why));
        var kit = Rembry.Get();
        if (kit is null) return;
        kit.HideLoadingOverlay();
        kit.ShowGenericErrorDialog();
    }

    /// <summary>
    /// A step failed: the loading overlay goes; a failure that may pass is tried again after the current back-off,
    /// which doubles each time up to 60 s; a refusal waits until something asks again.
    /// </summary>
    public void FailedToInit() => FailedToInit(null);

    public void FailedToInit(Exception? error)
    {
        Rembry.Get()?.HideLoadingOverlay();
        Unavailable(true);
        if (error is PlexaException { retryable: false })
        {
            runtime.Log.Warning("plexa - not retried: " + LogText.Shorten(error.Message));
            return;
        }
        if (retryPending || !gameObject.activeInHierarchy) return;
        float delay = retryDelay;
        retryDelay = Math.Min(retryDelay * 2f, LongestRetryDelay);
        retry = StartCoroutine(RetryAfter(delay));
    }

    private IEnumerator RetryAfter(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        retry = null;
        UpdateOfferWall();
    }

    private void Succeeded()
    {
        retryDelay = FirstRetryDelay;
        Unavailable(false);
    }

    /// <summary>True from a failure to the next answer.</summary>
    public bool unavailable { get; private set; }

    private void Unavailable(bool now)
    {
        if (unavailable == now) return;
        unavailable = now;
        KitEvents.PartnerOffersUnavailableActive.Publish(now);
    }

    public void OnOfferAppsFetchedSuccessfully() => KitEvents.PartnerAppsDataUpdated.Publish();

    private IEnumerator FetchOfferApps()
    {
        if (!PlexaSdkHelper.isInitialized)
        {
            runtime.Log.Info("plexa - waiting to init plexa ...");
            yield return null;
            yield break;
        }
        fetching = true;
        try
        {
            do
            {
                fetchAgain = false;
                yield return new WaitForSeconds(1f);
                yield return FetchOnce();
            }
            while (fetchAgain && !IsDestroyed);
        }
        finally { fetching = false; }
    }

    private IEnumerator FetchOnce()
    {
        var sdk = plexa!;
        var rt = runtime;
        isLoadingInstalledOfferApps = isLoadingUninstalledOfferApps = true;
        bool failed = false;
        sdk.PrepareWebView();
        runtime.Log.Info("plexa - fetching app offers ...");
        sdk.GetPartnerApps(NetworkName, ChannelName,
            apps => Dispatcher.RunOnMainThread(rt, () => OnOfferedApps(apps)),
            e => Dispatcher.RunOnMainThread(rt, () => { failed = true; OnFetchError(e, offered: true); }));
        while (isLoadingUninstalledOfferApps) yield return null;

        runtime.Log.Info("plexa - fetching installed apps ...");
        sdk.GetInstalledPartnerApps(NetworkName, ChannelName,
            apps => Dispatcher.RunOnMainThread(rt, () => OnInstalledApps(apps)),
            e => Dispatcher.RunOnMainThread(rt, () => { failed = true; OnFetchError(e, offered: false); }));
        while (isLoadingInstalledOfferApps || isLoadingUninstalledOfferApps) yield return null;
        yield return null;

        SortByNextReward(uninstalledApps);
        SortByNextReward(installedApps);
        offerApps = [.. installedApps, .. uninstalledApps];
        OnOfferAppsFetchedSuccessfully();
        if (!failed) Succeeded();
        CheckIfShouldReward();

        if (installs is not null && installs.numberOfInstalledGames < installedApps.Count)
        {
            installs.numberOfInstalledGames = installedApps.Count;
            VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.NewAppInstalled);
            PlayfieldEvents.RefillTokens.Publish();
            KitEvents.NewPartnerAppInstalled.Publish();
        }
        var store = runtime.SettingsStore;
        if (installedApps.Count == 1 && store.GetInt(FirstInstallDoneKey, 0) == 0)
        {
            store.SetInt(FirstInstallDoneKey, 1);
            store.Save();
            AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "First Game Installed");
        }

        yield return new WaitForSeconds(0.4f);
        if (playerClickedOnRedirectButton)
        {
            playerClickedOnRedirectButton = false;
            fetchAgain = true;
        }
    }

    /// <summary>Highest next reward first, the service's order among equals; apps whose ladder is done last.</summary>
    public static void SortByNextReward(List<IRewardedApp> apps)
    {
        var sorted = apps.OrderBy(app => app.nextLevelReward is null).ThenByDescending(app => app.nextLevelReward?.Value ?? 0).ToList();
        apps.Clear();
        apps.AddRange(sorted);
    }

    private void OnOfferedApps(IReadOnlyList<OfferApp> apps)
    {
        uninstalledApps.Clear();
        foreach (var app in apps)
            if (app is not null) uninstalledApps.Add(PlexaOfferApp.From(app));
        runtime.Log.Info($"fetched {uninstalledApps.Count} partner apps");
        if (offerApps.Count > 0) PlexaSdkHelper.SendEvent(PlexaSdkHelper.CampaignsShown);
        isLoadingUninstalledOfferApps = false;
    }

    private void OnInstalledApps(IReadOnlyList<OfferApp> apps)
    {
        installedApps.Clear();
        foreach (var app in apps)
            if (app?.nextLevelReward is not null) installedApps.Add(PlexaOfferApp.From(app));
        runtime.Log.Info($"fetched {installedApps.Count} partner apps" + (installedApps.Count > 0 ? ": " + string.Join(", ", installedApps.Select(a => LogText.Shorten(a.name))) : ""));
        if (offerApps.Count > 0) PlexaSdkHelper.SendEvent(PlexaSdkHelper.CampaignsShown);
        isLoadingInstalledOfferApps = false;
    }

    private void OnFetchError(PlexaException e, bool offered)
    {
        if (offered) isLoadingUninstalledOfferApps = false;
        else isLoadingInstalledOfferApps = false;
        runtime.Log.Error("failed to fetch plexa campaigns: " + LogText.Shorten(e.Message));
        if (Rembry.HasAppUsagePermission && Rembry.ToSAccepted) FailedToInit(e);
    }

    /// <summary>
    /// Asks the service for the player's partner coins and announces those not paid out yet. One check runs at a time;
    /// one asked for meanwhile runs after it.
    /// </summary>
    public void CheckIfShouldReward()
    {
        if (!online || !gameObject.activeInHierarchy) return;
        if (checkingRewards)
        {
            checkAgain = true;
            return;
        }
        StartCoroutine(CheckIfShouldRewardRoutine());
    }

    private IEnumerator CheckIfShouldRewardRoutine()
    {
        checkingRewards = true;
        try
        {
            do
            {
                checkAgain = false;
                long total = 0;
                bool done = false;
                var rt = runtime;
                plexa!.GetRewards(
                    reward => Dispatcher.RunOnMainThread(rt, () => { total = reward; done = true; }),
                    e => Dispatcher.RunOnMainThread(rt, () => { runtime.Log.Warning("plexa - rewards not read: " + LogText.Shorten(e.Message)); done = true; }));
                while (!done) yield return null;
                int delta = PartnerPayout.Owed(total, Rembry.Player.Currency, BonusPartnerGameCoinsPopUpManager.Existing?.coinsOnTheirWay ?? 0);
                if (delta >= 1) KitEvents.UserEarnedPartnerBonusCoins.Publish(delta);
            }
            while (checkAgain && !IsDestroyed);
        }
        finally { checkingRewards = false; }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !online) return;
        if (isLoadingInstalledOfferApps || isLoadingUninstalledOfferApps || !PlexaSdkHelper.isInitialized) return;
        if (!Rembry.HasAppUsagePermission || !Rembry.ToSAccepted) return;
        if (runtime.SettingsStore.GetInt(Rembry.WelcomeBonusGrantedKey, 0) == 0) return;
        UpdateOfferWall();
    }
}

/// <summary>The partner-coin arithmetic of a payout.</summary>
public static class PartnerPayout
{
    /// <summary>
    /// Coins still to pay: the service's total less those paid (the profile's <paramref name="paid"/>, rounded half to
    /// even) and those announced but not yet recorded (<paramref name="onTheirWay"/>); never negative, at most int.MaxValue.
    /// </summary>
    public static int Owed(long total, decimal paid, int onTheirWay)
    {
        decimal paidWhole = Math.Round(paid, MidpointRounding.ToEven);
        decimal owed = total - paidWhole - Math.Max(0, onTheirWay);
        return owed <= 0 ? 0 : owed >= int.MaxValue ? int.MaxValue : (int)owed;
    }
}
