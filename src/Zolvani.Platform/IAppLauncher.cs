
namespace Zolvani.Platform;

/// <summary>Starts another installed app by its package identifier.</summary>
public interface IAppLauncher
{
    /// <summary>Starts the app and returns true, or returns false when no such app is installed.</summary>
    bool TryLaunch(string bundleId);
}

/// <summary>The launcher of a machine with no partner apps installed: it starts nothing and says so.</summary>
public sealed class NoAppsLauncher : IAppLauncher
{
    public bool TryLaunch(string bundleId)
    {
        PlatformLog.Info($"No installed app '{bundleId}' to open.");
        return false;
    }
}

public static class BundleIds
{
    /// <summary>
    /// A package identifier: dot-separated segments of ASCII letters, digits and underscores, each
    /// starting with a letter, at most 255 characters. Anything else is refused before it reaches a launcher.
    /// </summary>
    public static bool IsValid(string? bundleId)
    {
        if (string.IsNullOrEmpty(bundleId) || bundleId.Length > 255) return false;
        bool segmentStart = true;
        foreach (char c in bundleId)
        {
            if (c == '.')
            {
                if (segmentStart) return false;
                segmentStart = true;
                continue;
            }
            bool letter = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            bool digitOrUnderscore = c is >= '0' and <= '9' or '_';
            if (segmentStart ? !letter : !(letter || digitOrUnderscore)) return false;
            segmentStart = false;
        }
        return !segmentStart;
    }
}
