using System.Runtime.InteropServices;

namespace Zolvani.Engine;

/// <summary>
/// The per-user folder the game keeps its files in: $XDG_DATA_HOME/zolvani (else ~/.local/share/zolvani) on Linux,
/// %APPDATA%\Zolvani on Windows, ~/Library/Application Support/Zolvani on macOS. <see cref="Override"/> (tests,
/// --data-dir) wins over the ZOLVANI_DATA_DIR environment variable, which wins over the platform's folder.
/// The folder is created on first use.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "ZOLVANI_DATA_DIR";

    public enum Platform { Linux, Windows, MacOS }

    private static readonly object gate = new();
    private static string? overridePath;
    private static string? resolved;
    private static string? created;
    private static int version;

    /// <summary>The folder's absolute path; reading it creates the folder if needed (a failure is logged once).</summary>
    public static string Path
    {
        get
        {
            lock (gate)
            {
                resolved ??= Resolve();
                if (created != resolved)
                {
                    created = resolved;
                    try { Directory.CreateDirectory(resolved); }
                    catch (Exception ex) { EngineLog.Error($"Could not create the data folder '{resolved}': {ex.Message}"); }
                }
                return resolved;
            }
        }
    }

    /// <summary>Changes with every override, so holders of files in the folder can tell it moved.</summary>
    internal static int Version { get { lock (gate) return version; } }

    /// <summary>Uses <paramref name="path"/> from now on (made absolute); null returns to the environment or platform folder.</summary>
    public static void Override(string? path)
    {
        lock (gate)
        {
            overridePath = string.IsNullOrWhiteSpace(path) ? null : System.IO.Path.GetFullPath(path);
            resolved = null;
            created = null;
            version++;
        }
    }

    public static bool IsOverridden { get { lock (gate) return overridePath is not null; } }

    /// <summary>
    /// A file in the folder. Leading slashes are dropped, so "/userScore.json" names a file here rather than at the
    /// root of the disk.
    /// </summary>
    public static string File(string fileName) => System.IO.Path.Combine(Path, fileName.TrimStart('/', '\\'));

    private static string Resolve()
    {
        if (overridePath is not null) return overridePath;
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        return PlatformDefault(CurrentPlatform(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
    }

    private static Platform CurrentPlatform()
        => RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Platform.Windows
         : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Platform.MacOS
         : Platform.Linux;

    /// <summary>The platform's data folder for a user with home <paramref name="home"/> and roaming app data <paramref name="appData"/>.</summary>
    public static string PlatformDefault(Platform platform, Func<string, string?> environment, string home, string? appData)
    {
        switch (platform)
        {
            case Platform.Windows:
                {
                    var root = !string.IsNullOrEmpty(appData) ? appData : environment("APPDATA");
                    if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(home, "AppData", "Roaming");
                    return System.IO.Path.Combine(root, "Zolvani");
                }
            case Platform.MacOS:
                return System.IO.Path.Combine(home, "Library", "Application Support", "Zolvani");
            default:
                {
                    // XDG: a relative XDG_DATA_HOME is invalid and ignored.
                    var xdg = environment("XDG_DATA_HOME");
                    var root = !string.IsNullOrEmpty(xdg) && xdg.StartsWith('/') ? xdg : System.IO.Path.Combine(home, ".local", "share");
                    return System.IO.Path.Combine(root, "zolvani");
                }
        }
    }
}
