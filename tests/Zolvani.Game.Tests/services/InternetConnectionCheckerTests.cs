/*
 * Runs the internet connection checker in a scene with the event bus and the pause manager, and
 * checks what it publishes when a probe succeeds, fails, is overtaken or comes too late. Probes go
 * to a loopback HTTP server or to a probe finished by hand. Their results wait in the main-thread
 * queue until a frame drains it, so tests pump frames before looking. The probe address, and any
 * replacement probe, must be set before StartGame, because the first probe is sent during it.
 */
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Ui;
using Zolvani.Platform.Net;
using Quillo.Rembry;
using Zolvani.Game.Core;
using Zolvani.Game.Services;

namespace Zolvani.Game.Tests.Services;

public sealed class InternetConnectionCheckerTests : CoreTestBase
{
    /// <summary>
    /// Entries such as "popup:True" in the order of publication. Tests compare the whole list, so
    /// order and extra events matter.
    /// </summary>
    private readonly List<string> journal = new();
    private readonly List<int> handlerThreads = new();
    private InternetConnectionChecker checker = null!;
    private PauseManager pause = null!;
    private LoopbackHttpServer? server;

    public override void Dispose()
    {
        server?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Replaces the whole configuration, so a second call would drop variables set by the first.
    /// </summary>
    private void UseProbeUrl(string url) => GameConfig.Current = Pump.Config((GameConfig.ProbeUrlVariable, url));

    /// <summary>The bus, the pause coordinator and a journal of everything the checker publishes; then the checker itself.</summary>
    private void StartGame()
    {
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            pause = new GameObject("Pause").AddComponent<PauseManager>();
        });
        Runtime.Current.Frame(1 / 60f);
        void Bool(GameEvent<bool> e, string label) => e.Listen(v =>
        {
            journal.Add($"{label}:{v}");
            handlerThreads.Add(Environment.CurrentManagedThreadId);
        });
        Bool(UiEvents.CheckInternetConnectionPopupActive, "popup");
        Bool(UiEvents.CheckInternetConnectionPopupButtonStateUpdated, "button");
        Bool(CoreEvents.PauseGameUncounted, "pause");
        Bool(CoreEvents.ResumeGameUncounted, "resume");
        // Listed only so that a counted pause would break the exact journal comparisons; the
        // checker is expected to use the uncounted events.
        CoreEvents.PauseGame.Listen(() => journal.Add("counted pause"));
        KitEvents.UpdateOfferWall.Listen(() => journal.Add("offer wall"));
        checker = Assert.IsType<InternetConnectionChecker>(InternetConnectionChecker.Instance);
    }

    /// <summary>
    /// Read anew for each request, so a test can bring the network "back" between two checks
    /// without restarting the server.
    /// </summary>
    private int StatusNow = 200;

    private LoopbackHttpServer ServerAnsweringStatusNow()
        => server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(StatusNow));

    [Fact]
    public void A_reachable_site_at_start_shows_and_publishes_nothing()
    {
        ServerAnsweringStatusNow();
        UseProbeUrl(server!.url);
        StartGame();

        Pump.FramesUntil(() => checker.Connected);

        Assert.Empty(journal);
        Assert.False(pause.paused);
        // Exactly one request: a successful start probe is not followed by a second check.
        var request = Assert.Single(server.requests);
        Assert.Equal("HEAD", request.method);
    }

    public static TheoryData<string> Failures => new() { "301", "404", "500", "no server" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_start_probe_pauses_uncounted_opens_the_popup_and_checks_again(string failure)
    {
        if (failure == "no server")
        {
            UseProbeUrl(LoopbackHttpServer.UnusedUrl());
        }
        else
        {
            // The responder reads the server field only when a request arrives, by which time the
            // field is assigned and the port known.
            int status = int.Parse(failure);
            // The redirect target would answer 200: following it would wrongly count as connected.
            server = new LoopbackHttpServer(r => r.path == "/ok"
                ? LoopbackHttpServer.Response(200)
                : LoopbackHttpServer.Response(status, status == 301 ? $"Location: http://127.0.0.1:{server!.port}/ok" : "X-Test: 1"));
            UseProbeUrl(server.url);
        }
        StartGame();

        // Start probe fails, then the follow-up check fails too and enables the retry button.
        Pump.FramesUntil(() => journal.Count >= 6);

        // The first three entries come from the failed start probe, which opens the popup with its
        // button disabled. The last three come from the follow-up check, which repeats pause and
        // popup and then enables the button for a manual retry.
        Assert.Equal(["popup:True", "pause:True", "button:False", "pause:True", "popup:True", "button:True"], journal);
        Assert.False(checker.Connected);
        Assert.True(pause.paused);
        // The game is paused while the counter stays 0, so an uncounted resume alone can lift this
        // pause.
        Assert.Equal(0, pause.pauseCounter);
        if (server is not null) Assert.All(server.requests, r => Assert.Equal("/", r.path));
    }

    [Fact]
    public void Retrying_once_the_network_is_back_resumes_closes_the_popup_and_refreshes_the_offer_wall()
    {
        StatusNow = 500;
        ServerAnsweringStatusNow();
        UseProbeUrl(server!.url);
        StartGame();
        Pump.FramesUntil(() => journal.Count >= 6);
        journal.Clear();

        StatusNow = 200;
        ServicesEvents.CheckInternetConnection.Publish();
        // The button is disabled during the publish itself, before any frame runs, so it is off
        // while the check is under way.
        Assert.Equal(["button:False"], journal);

        Pump.FramesUntil(() => checker.Connected);
        Assert.Equal(["button:False", "resume:True", "popup:False", "button:True", "offer wall"], journal);
        Assert.False(pause.paused);
    }

    [Fact]
    public void An_uncounted_resume_does_not_lift_a_window_left_open()
    {
        StatusNow = 500;
        ServerAnsweringStatusNow();
        UseProbeUrl(server!.url);
        StartGame();
        Pump.FramesUntil(() => journal.Count >= 6);
        // An open window takes a counted pause on top of the checker's uncounted one.
        UiEvents.SettingsWindowOpened.Publish();

        StatusNow = 200;
        checker.CheckInternet();
        Pump.FramesUntil(() => checker.Connected);

        // The resume clears only the uncounted pause; the window's count of 1 keeps the game
        // paused.
        Assert.True(pause.paused);
        Assert.Equal(1, pause.pauseCounter);
    }

    [Fact]
    public void Results_are_applied_on_the_main_thread_when_the_dispatcher_drains()
    {
        StatusNow = 500;
        ServerAnsweringStatusNow();
        UseProbeUrl(server!.url);
        StartGame();

        Pump.UntilQueued();
        // The answer is in, but nothing has been applied before a frame drains the queue.
        Assert.Empty(journal);
        Assert.False(pause.paused);

        Runtime.Current.Frame(1 / 60f);
        Assert.Equal(["popup:True", "pause:True", "button:False"], journal);
        // The test thread runs the frames, so matching ids show that handlers ran there and not on
        // the thread that received the answer.
        Assert.All(handlerThreads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    /// <summary>A probe the test finishes by hand, recording whether the checker cancelled it.</summary>
    private sealed class ManualProbe : IConnectivityProbe
    {
        /// <summary>
        /// Indexed in sending order: 0 is the start probe, later checks follow.
        /// </summary>
        public readonly List<(TaskCompletionSource<ProbeResult> answer, CancellationToken cancel)> sent = new();

        public Task<ProbeResult> ProbeAsync(string url, TimeSpan timeout, CancellationToken cancel = default)
        {
            // Keeps SetResult from running the checker's continuation inside Answer, so results
            // arrive from another thread as real ones do.
            var tcs = new TaskCompletionSource<ProbeResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (sent) sent.Add((tcs, cancel));
            return tcs.Task;
        }

        public void Answer(int index, bool ok) => sent[index].answer.SetResult(new ProbeResult(ok, ok ? 200 : 500, ok ? null : "answered 500"));
    }

    /// <summary>
    /// The two results always differ, so applying the older one late would flip Connected and be
    /// noticed.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void When_checks_overlap_only_the_newest_result_is_applied(bool olderOk, bool newerOk)
    {
        var probe = new ManualProbe();
        Runtime.Current.Services.Register<IConnectivityProbe>(probe);
        UseProbeUrl("http://127.0.0.1:9/");
        StartGame();
        probe.Answer(0, ok: true);
        Pump.UntilQueued();
        Runtime.Current.Frame(1 / 60f);
        Assert.True(checker.Connected);

        checker.CheckInternet(); // older
        checker.CheckInternet(); // newer
        // Starting a newer check cancels the token of the one before it.
        Assert.True(probe.sent[1].cancel.IsCancellationRequested);
        journal.Clear();

        probe.Answer(2, newerOk);
        Pump.UntilQueued();
        Runtime.Current.Frame(1 / 60f);
        var afterNewer = journal.ToList();

        // ManualProbe ignores its token, so the cancelled check still delivers an answer. That
        // answer reaches the queue but must change nothing once the frame drains it.
        probe.Answer(1, olderOk);
        Pump.UntilQueued();
        Runtime.Current.Frame(1 / 60f);

        Assert.Equal(newerOk, checker.Connected);
        Assert.Equal(afterNewer, journal);
        Assert.Equal(newerOk ? ["resume:True", "popup:False", "button:True", "offer wall"] : ["pause:True", "popup:True", "button:True"], journal);
    }

    [Fact]
    public void A_result_arriving_after_the_checker_is_gone_is_dropped()
    {
        var probe = new ManualProbe();
        Runtime.Current.Services.Register<IConnectivityProbe>(probe);
        UseProbeUrl("http://127.0.0.1:9/");
        StartGame();
        // Destroyed while the start probe is still unanswered, so the failure below finds no
        // checker to pause the game or open the popup.
        EngineObject.DestroyImmediate(checker.gameObject);

        probe.Answer(0, ok: false);
        Pump.UntilQueued();
        Runtime.Current.Frame(1 / 60f);

        Assert.Empty(journal);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Offline_play_never_probes_and_every_check_succeeds_at_once()
    {
        ServerAnsweringStatusNow();
        // Both variables go into one configuration. The server is there only to prove that no
        // request reaches it.
        GameConfig.Current = Pump.Config((GameConfig.ProbeUrlVariable, server!.url), (GameConfig.OfflineVariable, "1"));
        StartGame();
        Assert.True(checker.Connected);

        checker.CheckInternet();

        // The same sequence as a successful retry online, but complete before CheckInternet
        // returns, with no frame in between.
        Assert.Equal(["button:False", "resume:True", "popup:False", "button:True", "offer wall"], journal);
        Runtime.Current.Frames(3);
        Assert.Empty(server.requests);
    }
}
