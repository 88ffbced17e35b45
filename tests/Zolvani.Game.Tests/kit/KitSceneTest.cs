using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Setup;
using Zolvani.OfferService;
using Zolvani.OfferService.Security;
using Zolvani.Platform.Net;

namespace Zolvani.Game.Tests.Kit;

/// <summary>
/// The real game scene with the kit talking to the real offer service on a loopback port (its database in the
/// test's own folder). The game plays online, but the internet probe and the network time are answered here, so
/// nothing leaves the machine; the offer service's answers come over HTTP as in the game.
/// </summary>
public abstract class KitSceneTest : GameSceneTest, IAsyncLifetime
{
    public const string StarCatch = "com.zolvani.partner.starcatch";

    private readonly string serviceDir = Directory.CreateTempSubdirectory("zolvani-kit-service-").FullName;
    private readonly HttpClient partner = new() { Timeout = TimeSpan.FromSeconds(10) };
    private int transactions;
    protected InProcessOfferService service = null!;

    public virtual async Task InitializeAsync() => service = await InProcessOfferService.StartAsync(serviceDir);

    public virtual async Task DisposeAsync()
    {
        partner.Dispose();
        await service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(serviceDir, true); } catch (IOException) { }
    }

    /// <summary>Starts the game with the offer service at <paramref name="address"/> (the running one unless given).</summary>
    protected GameScene.Refs StartOnline(int seed = 7, Uri? address = null, TimeSpan? requestTimeout = null, Func<IVeyraSdk, IVeyraSdk>? wrapAttribution = null, Action<GameScene.Refs>? beforeLoad = null)
    {
        var options = Options(seed, dataDir);
        options.offline = false;
        var fixture = options.platform;
        options.platform = rt =>
        {
            fixture?.Invoke(rt);
            rt.Services.Register<IConnectivityProbe>(new Online());
            rt.Services.Register<INetworkTime>(new NoNetworkTime());
            rt.Services.Register<IAutomaticClock>(new AutomaticClock());
            var connection = new OfferServiceConnection(address ?? service.BaseAddress, service.Settings.OfferWallApiKeys[0], service.Settings.AttributionApiKeys[0], requestTimeout ?? TimeSpan.FromSeconds(5));
            KitSetup.UseOfferService(rt, connection);
            if (wrapAttribution is not null) rt.Services.Register(wrapAttribution(rt.Services.Get<IVeyraSdk>()!));
        };
        scene = GameApp.Start(options);
        RemoveLocks(scene);
        beforeLoad?.Invoke(scene);
        Runtime.Current.Frames(2, Frame);
        if (!keepConsentPanel) PanelConfirmedBefore();
        return scene;
    }

    /// <summary>Keep the consent panel a new player sees after loading; by default the player confirmed it in an earlier session.</summary>
    protected bool keepConsentPanel;

    /// <summary>As for a player who confirmed the consent panel before: it is not over the table (it holds play while it is).</summary>
    protected void PanelConfirmedBefore()
    {
        Quillo.Frontend.GDPRUIManager.gdbrAccepted = true;
        if (scene.onboarding.consent.gdbrPanel1 is { } panel) Zolvani.Game.Ui.PopupsAndOverlaysManager.Hide(panel.root);
    }

    /// <summary>Steps frames until <paramref name="done"/>, letting the network answer between them; fails after <paramref name="seconds"/> of real time.</summary>
    protected static void RunUntil(Func<bool> done, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"still waiting for {what} after {seconds} s");
            Runtime.Current.Frame(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps <paramref name="gameSeconds"/> of game time, letting the network answer between frames.</summary>
    protected static void RunFor(float gameSeconds)
    {
        for (int i = 0; i < (int)(gameSeconds / Frame); i++)
        {
            Runtime.Current.Frame(Frame);
            if (i % 4 == 0) Thread.Sleep(1);
        }
    }

    protected static QuilloSDKManager Offers => QuilloSDKManager.Existing!;

    /// <summary>Consent as the onboarding dialogs record it: terms and usage permission through the offer wall, the welcome bonus taken.</summary>
    protected static void Consent(bool welcomeBonusTaken = true)
    {
        RunUntil(() => PlexaSdkHelper.isInitialized, "the offer wall's initialisation");
        var sdk = PlexaSdkHelper.sdk!;
        int answered = 0;
        sdk.RecordTermsAcceptance(true, () => Interlocked.Increment(ref answered), e => Assert.Fail(e.Message));
        RunUntil(() => Volatile.Read(ref answered) == 1, "the terms");
        sdk.RequestUsagePermission(true, () => Interlocked.Increment(ref answered), e => Assert.Fail(e.Message));
        RunUntil(() => Volatile.Read(ref answered) == 2, "the usage permission");
        var player = Rembry.Player;
        player.HasToSAccepted = player.HasGrantedUsagePermission = true;
        player.Save();
        if (welcomeBonusTaken)
        {
            Runtime.Current.SettingsStore.SetInt(Rembry.WelcomeBonusGrantedKey, 1);
            Runtime.Current.SettingsStore.Save();
        }
    }

    /// <summary>The player installs the partner game from the wall: the click the service attributes the install to.</summary>
    protected static void Click(string packageName = StarCatch)
    {
        RunUntil(() => Offers.offerApps.Any(a => a.packageName == packageName), "the partner game on the wall");
        var app = Offers.offerApps.First(a => a.packageName == packageName);
        bool clicked = false;
        PlexaSdkHelper.ExecuteClick(app, () => clicked = true, e => Assert.Fail(e.Message), null);
        RunUntil(() => Volatile.Read(ref clicked), "the install click");
    }

    /// <summary>The partner game reports play time, signed as it does; the same <paramref name="transactionId"/> again is a repeat.</summary>
    protected HttpStatusCode Play(long seconds, string? transactionId = null, string packageName = StarCatch)
    {
        string user = QuilloSDKManager.veyra!.userId;
        string body = JsonSerializer.Serialize(new { transactionId = transactionId ?? $"t-{Interlocked.Increment(ref transactions)}", packageName, userId = user, seconds });
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(service.BaseAddress, "v1/postbacks")) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add(Signatures.Header, Signatures.Sign(service.Settings.Partner(packageName)!.Secret, Encoding.UTF8.GetBytes(body)));
        using var answer = partner.Send(request);
        return answer.StatusCode;
    }

    /// <summary>A consenting player installs Star Catch, plays its first minute and comes back to its 20 coins' payout.</summary>
    protected void FirstMinutePaidOut()
    {
        StartOnline();
        Consent();
        KitEvents.UpdateOfferWall.Publish();
        Click(StarCatch);
        Assert.Equal(HttpStatusCode.OK, Play(60));
        AwayAndBack();
        RunUntil(() => Rembry.Player.Currency == 20m, "the first payout");
    }

    /// <summary>The player leaves the game for the partner game and comes back.</summary>
    protected static void AwayAndBack()
    {
        Runtime.Current.SetApplicationPaused(true);
        Runtime.Current.SetApplicationPaused(false);
    }

    protected static Uri ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    internal sealed class Online : IConnectivityProbe
    {
        public Task<ProbeResult> ProbeAsync(string url, TimeSpan timeout, CancellationToken cancel = default) => Task.FromResult(new ProbeResult(true, 200, null));
    }

    internal sealed class NoNetworkTime : INetworkTime
    {
        public NetworkTimeReading Read(string url, TimeSpan timeout) => NetworkTimeReading.Failed("no network time in this test");
    }

    internal sealed class AutomaticClock : IAutomaticClock
    {
        public bool IsAutomatic() => true;
        public void Refresh() { }
    }
}

/// <summary>An attribution SDK that counts the requests it passes on.</summary>
public sealed class CountingAttribution(IVeyraSdk inner) : IVeyraSdk
{
    private int requests;
    public int count => Volatile.Read(ref requests);

    public void RequestAttribution(string installId, Action<Zolvani.OfferContracts.OfferAttribution> onResult, Action<PlexaException> onError)
    {
        Interlocked.Increment(ref requests);
        inner.RequestAttribution(installId, onResult, onError);
    }
}
