using System.Globalization;
using System.Reflection;

namespace Zolvani.Game.Core;

/// <summary>
/// Facts the build writes into the game. <see cref="date"/> is the UTC day the game assembly was built on,
/// set from MSBuild (the BuildDate assembly metadata in Zolvani.Game.csproj): no true clock reading can be
/// earlier, which makes it the floor of every time the game believes.
/// </summary>
public static class BuildInfo
{
    /// <summary>Used when the build left no date: the day this rule was written, so the floor never falls away.</summary>
    public static readonly DateTime fallbackDate = new(2026, 12, 25, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The day of the build, midnight UTC.</summary>
    public static readonly DateTime date = Read(typeof(BuildInfo).Assembly) ?? fallbackDate;

    /// <summary>The game's version (the build's Version property), without the commit.</summary>
    public static readonly string version = Version(typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion).version;

    /// <summary>The commit the game was built from (abbreviated), or "unknown" when it was built outside a git checkout.</summary>
    public static readonly string commit = Version(typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion).commit;

    /// <summary>
    /// The version and commit in an informational version "VERSION+COMMIT" (the SDK appends the checkout's commit).
    /// </summary>
    public static (string version, string commit) Version(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return ("0.0.0", "unknown");
        int plus = text.IndexOf('+');
        if (plus < 0) return (text, "unknown");
        var sha = text[(plus + 1)..];
        return (text[..plus], sha.Length > 12 ? sha[..12] : sha.Length == 0 ? "unknown" : sha);
    }

    /// <summary>The BuildDate metadata of <paramref name="assembly"/> as a UTC day, or null when it has none or it is unreadable.</summary>
    public static DateTime? Read(Assembly assembly)
    {
        foreach (var meta in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key != "BuildDate") continue;
            return DateTime.TryParseExact(meta.Value, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var day)
                ? DateTime.SpecifyKind(day, DateTimeKind.Utc)
                : null;
        }
        return null;
    }
}
