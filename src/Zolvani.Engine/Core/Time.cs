namespace Zolvani.Engine;

/// <summary>Frame timing, set by the runtime at the start of each frame (and of each physics step).</summary>
public static class Time
{
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float realtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
    public static int frameCount { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 1f / 60f;
    public static float timeScale { get; set; } = 1f;
    public static bool inFixedTimeStep { get; internal set; }

    private static readonly long startTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0;
        frameCount = 0;
        timeScale = 1f;
        fixedDeltaTime = 1f / 60f;
    }
}

/// <summary>The window or virtual screen size in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 720;
    public static int height { get; set; } = 1280;
}
