namespace Zolvani.Engine;

// Skeleton: filled in by the settings work.
public static class SettingsStore
{
    /// <summary>Called by the runtime at the end of every frame.</summary>
    internal static void EndOfFrame() { }
}
