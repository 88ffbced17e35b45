using Zolvani.Game.Services;
using Zolvani.Platform.Analytics;

namespace Zolvani.Game.Ui;

/// <summary>
/// The opacity of the loading screen's panel: it fades in by itself when made, and out on <see cref="FadeOut"/>,
/// each over half a second of frame time, ending exactly at 1 and 0.
/// </summary>
public sealed class LoadingScreenFade
{
    public const float duration = 0.5f;

    /// <summary>The panel's opacity, 0..1 (its canvas group's alpha).</summary>
    public float canvasGroup { get; private set; }

    private int direction = 1;

    public bool fading => direction != 0;

    public void FadeOut()
    {
        canvasGroup = 1f;
        direction = -1;
    }

    /// <summary>Advances the fade by one frame's time (called at the end of each frame).</summary>
    public void Tick(float frameTime)
    {
        if (direction == 0 || !(frameTime > 0f)) return;
        canvasGroup += direction * frameTime / duration;
        if (direction > 0 && canvasGroup >= 1f) { canvasGroup = 1f; direction = 0; }
        else if (direction < 0 && canvasGroup <= 0f) { canvasGroup = 0f; direction = 0; }
    }
}

/// <summary>
/// The loading screen the window shows while the game starts behind it: the splash, a bar that follows the
/// start-up's real progress (its glow shrinks as it fills), and a fade into the table once everything is loaded.
/// The splash stays at least half a second even when the load is quicker, and so does the fade. It reports the
/// start-up's funnel and progression events; those made before the game's analytics exist (the splash comes first)
/// wait and go out, in order, as soon as they do.
/// </summary>
public sealed class LoadingScreen
{
    public enum Stage { Splash, Loading, FadingOut, Done }

    public const float SplashSeconds = 0.5f;
    public const string SplashShownEvent = "Zolvani_Funnel_SplashScreen_Shown", LoadingShownEvent = "Zolvani_Funnel_LoadingScreen_Shown";
    public const string ProgressionName = "Loading Screen";

    public readonly LoadingScreenFade loadingScreenFade = new();

    /// <summary>The bar's fill (its horizontal scale) and its glow's scale, 1 / (progress + 0.001).</summary>
    public float loadingBar { get; private set; }
    public float loadingBarGlow { get; private set; } = 1f / 0.001f;

    public Stage stage { get; private set; } = Stage.Splash;

    private float shownFor;
    private readonly List<Action> waiting = new();
    private bool analyticsReady;

    public LoadingScreen()
    {
        Report(() => VeyraEventSender.SendCustomVeyraEvent(SplashShownEvent));
    }

    /// <summary>The seconds the screen has been shown.</summary>
    public float timeShown => shownFor;

    /// <summary>
    /// One frame: <paramref name="frameTime"/> seconds passed, the start-up stands at <paramref name="progress"/> and
    /// <paramref name="loaded"/> says whether the game is ready to play.
    /// </summary>
    public void Update(float frameTime, float progress, bool loaded)
    {
        if (!(frameTime >= 0f) || float.IsInfinity(frameTime)) frameTime = 0f;
        shownFor += frameTime;
        if (stage == Stage.Splash)
        {
            stage = Stage.Loading;
            Report(() => AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Start, ProgressionName, "", ""));
            Report(() => VeyraEventSender.SendCustomVeyraEvent(LoadingShownEvent));
        }
        if (stage == Stage.Loading)
        {
            float p = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
            loadingBar = Math.Max(loadingBar, p);   // the bar never runs back
            loadingBarGlow = 1f / (loadingBar + 0.001f);
            if (loaded && shownFor >= SplashSeconds)
            {
                loadingBar = 1f;
                loadingBarGlow = 1f / 1.001f;
                stage = Stage.FadingOut;
                loadingScreenFade.FadeOut();
                return;
            }
        }
        loadingScreenFade.Tick(frameTime);
        if (stage == Stage.FadingOut && !loadingScreenFade.fading) Finish();
    }

    /// <summary>Ends the screen at once (a scripted run, which shows the table from its first frame).</summary>
    public void Finish()
    {
        if (stage == Stage.Done) return;
        stage = Stage.Done;
        Report(() => AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, ProgressionName, "", ""));
    }

    /// <summary>The game's analytics are installed: what waited goes out now, and later events at once.</summary>
    public void AnalyticsReady()
    {
        analyticsReady = true;
        foreach (var send in waiting) send();
        waiting.Clear();
    }

    private void Report(Action send)
    {
        if (analyticsReady) send();
        else waiting.Add(send);
    }
}
