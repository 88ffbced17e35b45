namespace Zolvani.Engine;

/// <summary>Frame timing of one runtime, set by it at the start of each frame (and of each physics step).</summary>
public sealed class FrameClock
{
    private static readonly long startTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float time { get; internal set; }
    public float unscaledTime { get; internal set; }
    public int frameCount { get; internal set; }
    public float fixedDeltaTime { get; set; } = 1f / 60f;
    public float timeScale { get; set; } = 1f;
    public bool inFixedTimeStep { get; internal set; }

    /// <summary>Real seconds since the process started.</summary>
    public float realtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
}

/// <summary>Frame timing of the calling flow's runtime (<see cref="Runtime.Current"/>).</summary>
public static class Time
{
    public static float deltaTime => Runtime.Current.Time.deltaTime;
    public static float unscaledDeltaTime => Runtime.Current.Time.unscaledDeltaTime;
    public static float time => Runtime.Current.Time.time;
    public static float unscaledTime => Runtime.Current.Time.unscaledTime;
    public static float realtimeSinceStartup => Runtime.Current.Time.realtimeSinceStartup;
    public static int frameCount => Runtime.Current.Time.frameCount;
    public static bool inFixedTimeStep => Runtime.Current.Time.inFixedTimeStep;

    public static float fixedDeltaTime
    {
        get => Runtime.Current.Time.fixedDeltaTime;
        set => Runtime.Current.Time.fixedDeltaTime = value;
    }

    public static float timeScale
    {
        get => Runtime.Current.Time.timeScale;
        set => Runtime.Current.Time.timeScale = value;
    }
}

/// <summary>The size in pixels of the window or virtual screen one runtime is shown on.</summary>
public sealed class ScreenSize
{
    public int width { get; set; } = 720;
    public int height { get; set; } = 1280;
}

/// <summary>The screen size of the calling flow's runtime.</summary>
public static class Screen
{
    public static int width
    {
        get => Runtime.Current.Screen.width;
        set => Runtime.Current.Screen.width = value;
    }

    public static int height
    {
        get => Runtime.Current.Screen.height;
        set => Runtime.Current.Screen.height = value;
    }
}
