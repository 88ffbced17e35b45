/*
 * Plays the connection popup's flow in simulated frames against a loopback server that answers
 * each request with 503, so a connectivity check sent there fails. Each test calls StartGame
 * first: it points the probe URL at that server and loads the scene that fills popups and pause,
 * which are null until then. The tests then step frames until a condition holds, and the server's
 * request count tells whether a check was made.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Services;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Ui;
using Quillo.Rembry;

namespace Zolvani.Game.Tests.Services;

/// <summary>The connection popup as a player without internet meets it: each check seen, and the way to play offline.</summary>
public sealed class OfflinePlayTests : CoreTestBase
{
    private readonly LoopbackHttpServer server = new(_ => LoopbackHttpServer.Response(503));
    private SystemPopupsUI popups = null!;
    private PauseManager pause = null!;

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    private void StartGame()
    {
        // The probe URL is set before the scene loads, so checks started by its components already
        // go to the loopback server.
        GameConfig.Current = Pump.Config((GameConfig.ProbeUrlVariable, server.url));
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            pause = new GameObject("Pause").AddComponent<PauseManager>();
            popups = new GameObject("System Popups").AddComponent<SystemPopupsUI>();
        });
        Runtime.Current.Frame(1 / 60f);
        _ = InternetConnectionChecker.Instance;
    }

    private static void RunFor(float seconds)
    {
        // Time moves only by frames here: 0.5 s is about 30 frames of 1/60 s.
        for (float t = 0; t < seconds; t += 1 / 60f) Runtime.Current.Frame(1 / 60f);
    }

    [Fact]
    public void A_check_that_fails_at_once_still_reads_as_a_check_and_then_says_when_it_failed()
    {
        StartGame();
        Pump.FramesUntil(() => popups.ConnectionPopupShown);
        // The player's retry: from the press, "Checking…" until the answer, and never for less than a moment.
        Pump.FramesUntil(() => popups.retryButton!.interactable);
        popups.retryButton!.Click();
        float pressed = Time.unscaledTime;
        Assert.Equal("Checking…", popups.connectionStatus!.text);
        Pump.FramesUntil(() => popups.retryButton.interactable);
        // The 0.02 s of slack is a little over one frame (1/60 s is about 0.017 s).
        Assert.True(Time.unscaledTime - pressed >= SystemPopupsUI.checkingSeconds - 0.02f, "the check was shown for less than a moment");
        Assert.StartsWith("Still no connection (tried at ", popups.connectionStatus.text);
    }

    [Fact]
    public void Play_offline_closes_the_popup_resumes_the_table_and_is_remembered_so_no_check_is_made_again()
    {
        StartGame();
        Pump.FramesUntil(() => popups.ConnectionPopupShown && server.requests.Count >= 2);
        Assert.True(pause.paused);

        popups.offlineButton!.Click();
        Pump.FramesUntil(() => !popups.ConnectionPopupShown);
        Assert.False(pause.paused);
        Assert.True(OfflinePlay.Chosen);
        Assert.Equal(1, SettingsStore.GetInt(OfflinePlay.SettingKey));

        // Counted after the choice, so an equal count half a second after the request for a check
        // shows that none reached the server.
        int probes = server.requests.Count;
        ServicesEvents.CheckInternetConnection.Publish();
        RunFor(0.5f);
        Assert.Equal(probes, server.requests.Count);
        Assert.False(popups.ConnectionPopupShown);
    }

    [Fact]
    public void Asked_for_the_offer_wall_while_offline_the_game_says_why_it_stays_closed()
    {
        StartGame();
        OfflinePlay.Choose(true);
        UiEvents.OfferWallWindowActive.Publish(true);
        Assert.True(popups.notice!.visible);
        Assert.StartsWith("The partner games need the internet", popups.noticeText!.text);
    }
}
