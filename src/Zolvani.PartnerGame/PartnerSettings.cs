/*
 * Looks up a package's signing secret, first in an environment variable named after the package,
 * then in the embedded partnergame.json.
 */
using System.Text.Json;

namespace Zolvani.PartnerGame;

/// <summary>The partner's signing secrets: built-in development values, each overridable by the environment. Never logged.</summary>
public static class PartnerSettings
{
    public const string SecretVariablePrefix = "ZOLVANI_PARTNER_SECRET_";

    /// <summary>
    /// For example, com.zolvani.partner.starcatch becomes
    /// ZOLVANI_PARTNER_SECRET_COM_ZOLVANI_PARTNER_STARCATCH.
    /// </summary>
    public static string SecretVariable(string packageName) => SecretVariablePrefix + packageName.Replace('.', '_').ToUpperInvariant();

    public static string? Secret(string packageName, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        // An empty variable counts as unset and falls through to the embedded value.
        if (environment(SecretVariable(packageName)) is { Length: > 0 } fromEnvironment) return fromEnvironment;
        using var stream = typeof(PartnerSettings).Assembly.GetManifestResourceStream("partnergame.json")!;
        using var doc = JsonDocument.Parse(stream);
        // A package missing from the list yields null, whereas a missing "secrets" object throws.
        return doc.RootElement.GetProperty("secrets").TryGetProperty(packageName, out var secret) ? secret.GetString() : null;
    }
}
