using Zolvani.Engine;
using Zolvani.Platform;

namespace Zolvani.Game.Core;

public static class Tools
{
    internal static readonly IAppLauncher DefaultLauncher = new NoAppsLauncher();

    /// <summary>
    /// Starts another installed app by package identifier; false when it is not installed or the id is malformed.
    /// The apps are started by the runtime's <see cref="IAppLauncher"/> (the offer wall registers one that knows
    /// the partner games); with none, no app is installed.
    /// </summary>
    public static bool OpenApp(string bundleId)
    {
        if (!BundleIds.IsValid(bundleId))
        {
            EngineLog.Warning($"Refused to open an app with a malformed package id ({bundleId?.Length ?? 0} characters).");
            return false;
        }
        var appLauncher = Runtime.Current.Services.Get<IAppLauncher>() ?? DefaultLauncher;
        try { return appLauncher.TryLaunch(bundleId); }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"opening app '{bundleId}'");
            return false;
        }
    }
}
