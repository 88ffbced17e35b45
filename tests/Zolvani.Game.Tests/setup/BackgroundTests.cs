using Zolvani.Engine;
using Zolvani.Game.Setup;
using Zolvani.Game.Tests.Services;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Tests.Setup;

/// <summary>
/// The desktop's foreground and background, driven the way the window host drives them: a frame runs only
/// while <see cref="WindowPresence"/> says so, and the device clock moves with the frames or with the time away.
/// </summary>
public sealed class BackgroundTests : GameSceneTest
{
    private readonly ManualClock clock = new(new DateTime(2024, 5, 6, 10, 0, 0, DateTimeKind.Utc));
    private readonly WindowPresence presence = new();

    public BackgroundTests()
    {
        StartGame(seed: 3, beforeLoad: _ =>
        {
            var time = TimeFetcher.Instance!;
            time.dontCheckAutoTime = true;
            time.deviceClock = clock;
        });
        TimeFetcher.Instance!.dontCheckAutoTime = true;
        scene.supply.availableTokens = 10;
        scene.supply.addCoinTime = 10;
        scene.supply._elapsedCoinTime = 10;
    }

    /// <summary>The window in the given state for <paramref name="seconds"/> of wall time, 1/20 s a window frame.</summary>
    private void Window(float seconds, bool minimised = false, bool hidden = false)
    {
        const float dt = 0.05f;
        for (int i = 0; i < (int)MathF.Round(seconds / dt); i++)
        {
            clock.Advance(TimeSpan.FromSeconds(dt));
            if (presence.Update(Runtime.Current, minimised, hidden)) Runtime.Current.Frame(dt);
        }
    }

    [Fact]
    public void A_window_that_only_loses_focus_keeps_playing_and_gets_no_idle_gain_on_top()
    {
        // The host does not even ask about focus: behind another window the game is in the foreground.
        Window(25f);
        Assert.Equal(12, scene.supply.availableTokens);
        Assert.False(Runtime.Current.ApplicationPaused);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Minimised_or_hidden_stops_play_and_the_return_credits_the_time_away_once(bool minimised, bool hidden)
    {
        Window(5f);
        Assert.Equal(10, scene.supply.availableTokens);
        float screenTimeBefore = scene.managers.GetComponent<ScreentimeEvents>()!.screentime;

        Window(95f, minimised, hidden);
        Assert.True(Runtime.Current.ApplicationPaused);
        Assert.Equal(10, scene.supply.availableTokens); // nothing regenerates by frames while away

        Window(0.05f);
        Assert.Equal(19, scene.supply.availableTokens); // 95 s at 10 s a token, counted once
        Assert.InRange(scene.managers.GetComponent<ScreentimeEvents>()!.screentime - screenTimeBefore, 0f, 0.1f);
    }
}
