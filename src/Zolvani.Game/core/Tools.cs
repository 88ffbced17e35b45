using Zolvani.Engine;
using Zolvani.Platform;

namespace Zolvani.Game.Core;

public static class Tools
{
    internal static readonly IAppLauncher DefaultLauncher = new NoAppsLauncher();

    /// <summary>Who starts other apps; the offer wall installs one that knows the partner games.</summary>
    public static IAppLauncher appLauncher { get; set; } = DefaultLauncher;

    /// <summary>Starts another installed app by package identifier; false when it is not installed or the id is malformed.</summary>
    public static bool OpenApp(string bundleId)
    {
        if (!BundleIds.IsValid(bundleId))
        {
            EngineLog.Warning($"Refused to open an app with a malformed package id ({bundleId?.Length ?? 0} characters).");
            return false;
        }
        try { return appLauncher.TryLaunch(bundleId); }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"opening app '{bundleId}'");
            return false;
        }
    }
}
