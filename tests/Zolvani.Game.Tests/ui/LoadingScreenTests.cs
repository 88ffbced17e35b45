/*
 * Drives LoadingScreen and LoadingScreenFade with hand-fed frame times, so half-second waits take
 * no real time. The tests call Update with a delta, a progress value and a loaded flag, then read
 * back the stage, bar, glow and fade. The constructor installs one Journal as both analytics
 * services, so what the screen sends lands in one list in sending order. That list stays empty
 * until AnalyticsReady has been called.
 */
using Zolvani.Game.Services;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Ui;
using Zolvani.Platform.Analytics;

namespace Zolvani.Game.Tests.Ui;

public sealed class LoadingScreenTests : CoreTestBase
{
    private sealed class Journal : IAnalyticsService, IAttributionService
    {
        public readonly List<string> sent = new();
        public bool isInitialized => true;
        public void Initialize() { }
        /// <summary>
        /// A progression event is flattened to its status and first level, such as "Start Loading
        /// Screen", so a test can compare the sequence as plain strings.
        /// </summary>
        public void Send(AnalyticsEvent e) => sent.Add(e is AnalyticsProgressionEvent p ? $"{p.status} {p.progression01}" : e.ToString()!);
        public void Send(AttributionEvent e) => sent.Add(e is AttributionCustomEvent c ? c.eventName : e.ToString()!);
    }

    private readonly Journal journal = new();

    public LoadingScreenTests() => AnalyticsServices.Install(journal, journal);

    [Fact]
    public void A_load_done_within_the_first_frame_still_shows_the_splash_half_a_second_and_fades_for_another()
    {
        var screen = new LoadingScreen();
        screen.AnalyticsReady();
        float t = 0f;
        // The bound of 5 seconds ends the loop if the stage never changes, and the range check
        // below then fails instead of the test hanging.
        while (screen.stage != LoadingScreen.Stage.FadingOut && t < 5f)
        {
            screen.Update(1 / 60f, 1f, loaded: true);
            t += 1 / 60f;
        }
        // Half a second is 30 frames of 1/60; 0.52 leaves room for one more frame caused by float
        // rounding.
        Assert.InRange(t, 0.5f, 0.52f);
        Assert.Equal(1f, screen.loadingScreenFade.canvasGroup);
        float fade = 0f;
        while (screen.stage != LoadingScreen.Stage.Done && fade < 5f)
        {
            screen.Update(1 / 60f, 1f, loaded: true);
            fade += 1 / 60f;
        }
        Assert.InRange(fade, 0.49f, 0.52f);
        Assert.Equal(0f, screen.loadingScreenFade.canvasGroup);
    }

    /// <summary>
    /// The rows agree with 1 / (progress + 0.001): 1 / 0.001 is 1000, 1 / 0.501 is 1.996 and 1 /
    /// 1.001 is 0.999. An empty bar therefore still gives a finite glow.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f)]
    [InlineData(1f, 0.999f)]
    [InlineData(0.5f, 1.996f)]
    public void The_glow_shrinks_as_the_bar_fills(float progress, float glow)
    {
        var screen = new LoadingScreen();
        screen.Update(0.01f, progress, loaded: false);
        Assert.Equal(progress, screen.loadingBar);
        Assert.Equal(glow, screen.loadingBarGlow, 0.002f);
    }

    [Fact]
    public void The_bar_follows_the_work_and_never_runs_back()
    {
        var screen = new LoadingScreen();
        var seen = new List<float>();
        // 0.3 is a step back and NaN is no number, so both must leave the bar at 0.35; 2 is cut to
        // 1. A full bar alone does not end the Loading stage, because loaded stays false.
        foreach (var p in new[] { 0f, 0.1f, 0.35f, 0.3f, float.NaN, 0.8f, 2f })
        {
            screen.Update(0.05f, p, loaded: false);
            seen.Add(screen.loadingBar);
        }
        Assert.Equal([0f, 0.1f, 0.35f, 0.35f, 0.35f, 0.8f, 1f], seen);
        Assert.Equal(LoadingScreen.Stage.Loading, screen.stage);
    }

    [Fact]
    public void The_panel_fades_in_over_half_a_second_and_ends_exactly_at_one()
    {
        var fade = new LoadingScreenFade();
        Assert.Equal(0f, fade.canvasGroup);
        // Seven ticks add up to 0.7 seconds, past the half second, so the overshoot has to be cut
        // to exactly 1.
        for (int i = 0; i < 7; i++) fade.Tick(0.1f);
        Assert.Equal(1f, fade.canvasGroup);
        Assert.False(fade.fading);
    }

    [Fact]
    public void The_funnel_and_progression_events_go_out_in_order_once_analytics_exist()
    {
        var screen = new LoadingScreen();
        screen.Update(0.3f, 0.2f, loaded: false);
        Assert.Empty(journal.sent);   // before the game's analytics are installed nothing is lost, only held
        screen.AnalyticsReady();
        screen.Update(0.3f, 1f, loaded: true);
        // The two updates above already add up to 0.6 seconds, enough for the splash; 40 frames
        // add 0.67 seconds, enough for the half-second fade.
        for (int i = 0; i < 40; i++) screen.Update(1 / 60f, 1f, loaded: true);
        Assert.Equal(LoadingScreen.Stage.Done, screen.stage);
        Assert.Equal([LoadingScreen.SplashShownEvent, "Start Loading Screen", LoadingScreen.LoadingShownEvent, "Complete Loading Screen"], journal.sent);
    }
}
