using System.Runtime.InteropServices;

namespace Zolvani.Engine;

/// <summary>
/// The folder one runtime keeps its files in. Unless told otherwise it is the per-user folder of the platform
/// (<see cref="DataFolder.PlatformDefault"/>): $XDG_DATA_HOME/zolvani (else ~/.local/share/zolvani) on Linux,
/// %APPDATA%\Zolvani on Windows, ~/Library/Application Support/Zolvani on macOS. <see cref="Override"/> (tests,
/// --data-dir) wins over the ZOLVANI_DATA_DIR environment variable, which wins over the platform's folder.
/// <see cref="UseTemporary"/> (and <see cref="Runtime.TemporaryDataByDefault"/> when nothing was chosen) puts it
/// in a new temporary folder instead, deleted when the runtime ends. The folder is created on first use.
/// </summary>
public sealed class DataLocation
{
    private readonly object gate = new();
    private readonly EngineLogger log;
    private string? overridePath;
    private bool temporary;
    private string? temporaryPath;
    private string? resolved;
    private string? created;
    private int version;

    internal DataLocation(EngineLogger log) => this.log = log;

    /// <summary>Reads environment variables; tests give one of their own so they never touch the process's.</summary>
    internal Func<string, string?> environment = Environment.GetEnvironmentVariable;

    /// <summary>Whether an unchosen folder is a temporary one (starts as <see cref="Runtime.TemporaryDataByDefault"/>).</summary>
    public bool temporaryByDefault { get; set; } = Runtime.TemporaryDataByDefault;

    /// <summary>The folder's absolute path; reading it creates the folder if needed (a failure is logged once).</summary>
    public string Path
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
                    catch (Exception ex) { log.Error($"Could not create the data folder '{resolved}': {ex.Message}"); }
                }
                return resolved;
            }
        }
    }

    /// <summary>Changes with every override, so holders of files in the folder can tell it moved.</summary>
    internal int Version { get { lock (gate) return version; } }

    /// <summary>Uses <paramref name="path"/> from now on (made absolute); null returns to the default.</summary>
    public void Override(string? path)
    {
        lock (gate)
        {
            overridePath = string.IsNullOrWhiteSpace(path) ? null : System.IO.Path.GetFullPath(path);
            temporary = false;
            Moved();
        }
    }

    /// <summary>Plays in a temporary folder of this runtime's own from now on, deleted when the runtime ends.</summary>
    public void UseTemporary()
    {
        lock (gate)
        {
            overridePath = null;
            temporary = true;
            Moved();
        }
    }

    public bool IsOverridden { get { lock (gate) return overridePath is not null; } }

    /// <summary>True when the folder is a temporary one that goes away with the runtime.</summary>
    public bool IsTemporary { get { lock (gate) return overridePath is null && (temporary || temporaryByDefault); } }

    /// <summary>
    /// A file in the folder. Leading slashes are dropped, so "/userScore.json" names a file here rather than at the
    /// root of the disk.
    /// </summary>
    public string File(string fileName) => System.IO.Path.Combine(Path, fileName.TrimStart('/', '\\'));

    /// <summary>A successor runtime keeps its predecessor's choice, and its temporary folder with it.</summary>
    internal void TakeOver(DataLocation previous)
    {
        lock (previous.gate)
        lock (gate)
        {
            overridePath = previous.overridePath;
            temporary = previous.temporary;
            temporaryByDefault = previous.temporaryByDefault;
            environment = previous.environment;
            temporaryPath = previous.temporaryPath;
            previous.temporaryPath = null;
        }
    }

    /// <summary>Deletes the temporary folder, if one was made (the runtime has ended).</summary>
    internal void Release()
    {
        string? path;
        lock (gate)
        {
            path = temporaryPath;
            temporaryPath = null;
        }
        if (path is null) return;
        try { Directory.Delete(path, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.Warning($"Could not delete the temporary data folder '{path}': {ex.Message}"); }
    }

    private void Moved()
    {
        resolved = null;
        created = null;
        version++;
    }

    private string Resolve()
    {
        if (overridePath is not null) return overridePath;
        if (temporary || temporaryByDefault)
            return temporaryPath ??= Directory.CreateTempSubdirectory("zolvani-data-").FullName;
        var env = environment(DataFolder.EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        return DataFolder.PlatformDefault(CurrentPlatform(), environment,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
    }

    private static DataFolder.Platform CurrentPlatform()
        => RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? DataFolder.Platform.Windows
         : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? DataFolder.Platform.MacOS
         : DataFolder.Platform.Linux;
}

/// <summary>The data folder of the calling flow's runtime (<see cref="Runtime.DataFolder"/>), and the platforms' folders.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "ZOLVANI_DATA_DIR";

    public enum Platform { Linux, Windows, MacOS }

    /// <summary>The folder's absolute path; reading it creates the folder if needed (a failure is logged once).</summary>
    public static string Path => Runtime.Current.DataFolder.Path;

    /// <summary>Uses <paramref name="path"/> from now on (made absolute); null returns to the default.</summary>
    public static void Override(string? path) => Runtime.Current.DataFolder.Override(path);

    /// <summary>Plays in a temporary folder from now on, deleted when the runtime ends.</summary>
    public static void UseTemporary() => Runtime.Current.DataFolder.UseTemporary();

    public static bool IsOverridden => Runtime.Current.DataFolder.IsOverridden;

    /// <summary>
    /// A file in the folder. Leading slashes are dropped, so "/userScore.json" names a file here rather than at the
    /// root of the disk.
    /// </summary>
    public static string File(string fileName) => Runtime.Current.DataFolder.File(fileName);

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
