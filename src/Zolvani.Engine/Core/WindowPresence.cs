namespace Zolvani.Engine;

/// <summary>
/// Turns what a desktop window reports into the app's foreground and background. Minimised or hidden is the
/// background: the runtime hears <see cref="Runtime.SetApplicationPaused"/> (the game saves, and credits the
/// time away when it comes back) and the host stops running frames, as a phone suspends an app it does not
/// show. Focus does not count: a window left visible behind another one keeps playing, so its frames already
/// pay for the time and no idle gain is added for it on top.
/// </summary>
public sealed class WindowPresence
{
    /// <summary>The window is minimised or hidden.</summary>
    public bool InBackground { get; private set; }

    public static bool IsBackground(bool minimised, bool hidden) => minimised || hidden;

    /// <summary>Once per window frame: tells the runtime of a change and returns whether the game runs this frame.</summary>
    public bool Update(Runtime runtime, bool minimised, bool hidden)
    {
        InBackground = IsBackground(minimised, hidden);
        runtime.SetApplicationPaused(InBackground);
        return !InBackground;
    }
}
