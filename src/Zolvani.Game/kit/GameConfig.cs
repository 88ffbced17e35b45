using System.Text.Json;
using Zolvani.Engine;
using Zolvani.Game.Persistence;
using Zolvani.Game.Core;

namespace Quillo.Rembry;

/// <summary>
/// Deployment settings read from assets/config/settings.json, each overridable by an environment
/// variable (a non-empty variable wins over the file): the save key and IV, the time and connectivity
/// addresses, the offline switch and the automatic-clock debug switch. Loaded on first use of
/// <see cref="Current"/> and checked then: an unusable key or IV is reported (without its value) and
/// <see cref="saveSecretsValid"/> stays false, so the save manager refuses to write rather than write
/// files nothing can read. The key and IV are never logged and are left out of <see cref="ToString"/>.
/// </summary>
public sealed class GameConfig
{
    public const string FileName = "settings.json";

    public const string SaveKeyVariable = "ZOLVANI_SAVE_KEY";
    public const string SaveIVVariable = "ZOLVANI_SAVE_IV";
    public const string TimeUrlVariable = "ZOLVANI_TIME_URL";
    public const string ProbeUrlVariable = "ZOLVANI_PROBE_URL";
    public const string OfflineVariable = "ZOLVANI_OFFLINE";
    public const string SimulateClockOffVariable = "ZOLVANI_SIMULATE_CLOCK_OFF";

    /// <summary>Used when neither the file nor the environment gives a usable address.</summary>
    public const string DefaultTimeUrl = "https://www.google.com/";
    public const string DefaultProbeUrl = "https://www.google.com/";
    public const string CreditsUrlVariable = "ZOLVANI_CREDITS_URL";
    public const string LicenceUrlVariable = "ZOLVANI_LICENCE_URL";
    public const string DefaultCreditsUrl = "https://dejavu-fonts.github.io/";
    public const string DefaultLicenceUrl = "https://dejavu-fonts.github.io/License.html";
    public const string OfferServiceUrlVariable = "ZOLVANI_OFFER_SERVICE_URL";
    public const string OfferWallKeyVariable = "ZOLVANI_OFFER_WALL_KEY";
    public const string AttributionKeyVariable = "ZOLVANI_ATTRIBUTION_KEY";

    private static readonly RuntimeLocal<GameConfig?> current = new();

    /// <summary>The settings in force in the current runtime, loaded from the assets folder and the process environment on first use.</summary>
    public static GameConfig Current
    {
        get => current.Value ??= Load();
        internal set => current.Value = value;
    }

    /// <summary>The save key text: 16 printable ASCII characters when valid. Never log it.</summary>
    public string saveKey { get; private set; } = "";

    /// <summary>The save IV text: 16 printable ASCII characters when valid. Never log it.</summary>
    public string saveIV { get; private set; } = "";

    /// <summary>Why the key or IV cannot be used (both faults when both are bad); null when both are fine.</summary>
    public string? saveSecretsProblem { get; private set; }

    public bool saveSecretsValid => saveSecretsProblem is null;

    /// <summary>GET address whose responses carry a Date header (trusted time).</summary>
    public string timeUrl { get; private set; } = DefaultTimeUrl;

    /// <summary>HEAD address that answers 200 while the internet is reachable (connectivity check).</summary>
    public string probeUrl { get; private set; } = DefaultProbeUrl;

    /// <summary>The credits page and the licence-attribution page the settings window opens (http(s) only).</summary>
    public string creditsUrl { get; private set; } = DefaultCreditsUrl;
    public string licenceUrl { get; private set; } = DefaultLicenceUrl;

    /// <summary>The offer service to use (http(s)); empty: the desktop host starts one inside the game on a loopback port.</summary>
    public string offerServiceUrl { get; private set; } = "";

    /// <summary>The keys the game presents to the offer service's offer wall and attribution. Never log them.</summary>
    public string offerWallApiKey { get; private set; } = "";
    public string attributionApiKey { get; private set; } = "";

    /// <summary>The kit's legal links (http(s), or empty: none configured, nothing opens).</summary>
    public string termsOfServiceUrl { get; private set; } = "";
    public string privacyPolicyUrl { get; private set; } = "";
    public string dataStatementUrl { get; private set; } = "";
    public string cancellationUrl { get; private set; } = "";

    /// <summary>Playing without internet: no connectivity probes or popups, and no network time read.</summary>
    public bool offline { get; private set; }

    /// <summary>Plays offline for this run whatever the file says (tests, and hosts without a network).</summary>
    public void ForceOffline() => offline = true;

    /// <summary>Debug: the automatic-clock check answers "off", to try the clock popup on any machine.</summary>
    public bool simulateAutomaticClockOff { get; private set; }

    /// <summary>The 16 key bytes; only when <see cref="saveSecretsValid"/>.</summary>
    public byte[] SaveKeyBytes() => saveSecretsValid ? Encryption.SecretBytes(saveKey) : throw new InvalidOperationException("The save key is unusable: " + saveSecretsProblem);

    /// <summary>The 16 IV bytes; only when <see cref="saveSecretsValid"/>.</summary>
    public byte[] SaveIVBytes() => saveSecretsValid ? Encryption.SecretBytes(saveIV) : throw new InvalidOperationException("The save IV is unusable: " + saveSecretsProblem);

    public override string ToString()
        => $"timeUrl={timeUrl} probeUrl={probeUrl} offerService={(offerServiceUrl.Length > 0 ? offerServiceUrl : "in-process")} offline={offline} simulateAutomaticClockOff={simulateAutomaticClockOff} saveKey/IV={(saveSecretsValid ? "set" : "unusable")}";

    /// <summary>Reads the file (default: assets/config/settings.json) and then the environment (default: the process's).</summary>
    public static GameConfig Load(string? path = null, Func<string, string?>? environment = null)
    {
        path ??= AssetPaths.Config(FileName);
        string? json = null;
        try
        {
            if (File.Exists(path)) json = File.ReadAllText(path);
            else EngineLog.Warning($"Settings file not found at {path}; using built-in addresses and the environment.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Settings file {path} could not be read ({ex.Message}); using built-in addresses and the environment.");
        }
        return Parse(json, environment, Path.GetFileName(path));
    }

    /// <summary>Builds the settings from a file's text (null: no file) and the environment, checking every value.</summary>
    public static GameConfig Parse(string? json, Func<string, string?>? environment = null, string source = FileName)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var file = new FileValues();
        if (json is not null)
        {
            try
            {
                file = JsonSerializer.Deserialize<FileValues>(json, jsonOptions) ?? new FileValues();
            }
            catch (JsonException ex)
            {
                // Only the position: the parser's message may quote part of a value.
                EngineLog.Error($"Settings file {source} is not valid JSON (line {ex.LineNumber + 1}, at {ex.Path ?? "the top"}); using built-in addresses and the environment.");
            }
        }

        var config = new GameConfig();
        var (key, keyFrom) = Pick(environment, SaveKeyVariable, file.saveKey, source, "saveKey");
        var (iv, ivFrom) = Pick(environment, SaveIVVariable, file.saveIV, source, "saveIV");
        config.saveKey = key ?? "";
        config.saveIV = iv ?? "";
        var problems = new List<string>(2);
        if (Encryption.SecretProblem(key) is { } kp) problems.Add($"the save key ({keyFrom}) is unusable: {kp}");
        if (Encryption.SecretProblem(iv) is { } ip) problems.Add($"the save IV ({ivFrom}) is unusable: {ip}");
        if (problems.Count > 0)
        {
            config.saveSecretsProblem = string.Join("; ", problems);
            EngineLog.Error($"Settings: {config.saveSecretsProblem}. Each must be exactly {Encryption.SecretLength} printable ASCII characters; saves will not be written until this is fixed.");
        }

        config.timeUrl = Url(environment, TimeUrlVariable, file.timeUrl, source, "timeUrl", DefaultTimeUrl);
        config.probeUrl = Url(environment, ProbeUrlVariable, file.probeUrl, source, "probeUrl", DefaultProbeUrl);
        config.creditsUrl = Url(environment, CreditsUrlVariable, file.creditsUrl, source, "creditsUrl", DefaultCreditsUrl);
        config.licenceUrl = Url(environment, LicenceUrlVariable, file.licenceUrl, source, "licenceUrl", DefaultLicenceUrl);
        var (service, serviceFrom) = Pick(environment, OfferServiceUrlVariable, file.offerServiceUrl, source, "offerServiceUrl");
        if (!string.IsNullOrWhiteSpace(service))
        {
            if (Uri.TryCreate(service.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
                config.offerServiceUrl = uri.AbsoluteUri;
            else EngineLog.Error($"Settings: {serviceFrom} is not an http(s) address ('{LogText.Shorten(service)}'); the game starts its own offer service.");
        }
        config.offerWallApiKey = Pick(environment, OfferWallKeyVariable, file.offerWallApiKey, source, "offerWallApiKey").value ?? "";
        config.attributionApiKey = Pick(environment, AttributionKeyVariable, file.attributionApiKey, source, "attributionApiKey").value ?? "";
        config.termsOfServiceUrl = OptionalUrl(file.termsOfServiceUrl, source, "termsOfServiceUrl");
        config.privacyPolicyUrl = OptionalUrl(file.privacyPolicyUrl, source, "privacyPolicyUrl");
        config.dataStatementUrl = OptionalUrl(file.dataStatementUrl, source, "dataStatementUrl");
        config.cancellationUrl = OptionalUrl(file.cancellationUrl, source, "cancellationUrl");
        config.offline = Flag(environment, OfflineVariable, file.offline);
        config.simulateAutomaticClockOff = Flag(environment, SimulateClockOffVariable, file.simulateAutomaticClockOff);
        return config;
    }

    private static (string? value, string from) Pick(Func<string, string?> environment, string variable, string? fileValue, string source, string field)
    {
        var env = environment(variable);
        if (!string.IsNullOrEmpty(env)) return (env, variable);
        return (fileValue, $"{field} in {source}");
    }

    private static string Url(Func<string, string?> environment, string variable, string? fileValue, string source, string field, string fallback)
    {
        var (value, from) = Pick(environment, variable, fileValue, source, field);
        if (string.IsNullOrWhiteSpace(value)) return fallback;
        if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return uri.AbsoluteUri;
        EngineLog.Error($"Settings: {from} is not an http(s) address ('{LogText.Shorten(value)}'); using {fallback}.");
        return fallback;
    }

    private static string OptionalUrl(string? value, string source, string field)
    {
        if (string.IsNullOrWhiteSpace(value)) return "";
        if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return uri.AbsoluteUri;
        EngineLog.Error($"Settings: {field} in {source} is not an http(s) address ('{LogText.Shorten(value)}'); the link opens nothing.");
        return "";
    }

    private static bool Flag(Func<string, string?> environment, string variable, bool fileValue)
    {
        var env = environment(variable);
        if (string.IsNullOrWhiteSpace(env)) return fileValue;
        switch (env.Trim().ToLowerInvariant())
        {
            case "1" or "true" or "yes" or "on": return true;
            case "0" or "false" or "no" or "off": return false;
            default:
                EngineLog.Warning($"Settings: {variable}='{LogText.Shorten(env)}' is neither 1 nor 0; ignored.");
                return fileValue;
        }
    }

    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed class FileValues
    {
        public string? saveKey { get; set; }
        public string? saveIV { get; set; }
        public string? timeUrl { get; set; }
        public string? probeUrl { get; set; }
        public string? creditsUrl { get; set; }
        public string? licenceUrl { get; set; }
        public bool offline { get; set; }
        public bool simulateAutomaticClockOff { get; set; }
        public string? offerServiceUrl { get; set; }
        public string? offerWallApiKey { get; set; }
        public string? attributionApiKey { get; set; }
        public string? termsOfServiceUrl { get; set; }
        public string? privacyPolicyUrl { get; set; }
        public string? dataStatementUrl { get; set; }
        public string? cancellationUrl { get; set; }
    }
}
