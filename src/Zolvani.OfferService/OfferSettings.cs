using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zolvani.OfferService.Catalogue;

namespace Zolvani.OfferService;

/// <summary>
/// The service's settings: where it listens, where it stores, the keys it accepts, the partner catalogue
/// and the ad fill rates. Built from the defaults inside the assembly, a settings file that replaces them,
/// and the environment; checked once, so a bad value stops the start with a message naming it.
/// Secrets (API keys, partner secrets) never appear in <see cref="ToString"/> or in a log line.
/// </summary>
public sealed class OfferSettings
{
    public const string FileName = "offerservice.json";
    public const string ConfigVariable = "ZOLVANI_OFFERS_CONFIG";
    public const string BindVariable = "ZOLVANI_OFFERS_BIND";
    public const string PortVariable = "ZOLVANI_OFFERS_PORT";
    public const string DataDirVariable = "ZOLVANI_OFFERS_DATA_DIR";
    public const string PostgresVariable = "ZOLVANI_OFFERS_POSTGRES";
    public const string ApiKeysVariable = "ZOLVANI_OFFERS_API_KEYS";
    public const string AttributionKeysVariable = "ZOLVANI_OFFERS_ATTRIBUTION_KEYS";
    public const string SecretVariablePrefix = "ZOLVANI_OFFERS_SECRET_";

    public string BindAddress { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5380;
    /// <summary>Folder of the SQLite file; empty: the per-user data folder.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>Npgsql connection string; empty: SQLite. A secret (it may hold a password).</summary>
    public string Postgres { get; set; } = "";
    public int MaxBodyBytes { get; set; } = 16384;
    public List<string> OfferWallApiKeys { get; set; } = [];
    public List<string> AttributionApiKeys { get; set; } = [];
    public AttributionDefaults Attribution { get; set; } = new();
    public AdSettings Ads { get; set; } = new();
    public List<PartnerApp> Partners { get; set; } = [];

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(Postgres);

    public string SqlitePath => Path.Combine(ResolvedDataDir, "offers.db");

    public string ResolvedDataDir => string.IsNullOrWhiteSpace(DataDir)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Zolvani.OfferService")
        : DataDir;

    public PartnerApp? Partner(string packageName) => Partners.FirstOrDefault(p => p.PackageName == packageName);

    public override string ToString()
        => $"bind={BindAddress}:{Port} storage={(UsesPostgres ? "PostgreSQL" : "SQLite " + SqlitePath)} partners={Partners.Count} " +
           $"offerWallKeys={OfferWallApiKeys.Count} attributionKeys={AttributionApiKeys.Count} maxBody={MaxBodyBytes}";

    /// <summary>The defaults inside the assembly, then <paramref name="path"/> (or the file the environment names, or one in the working folder) in their place, then the environment.</summary>
    public static OfferSettings Load(string? path = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        path ??= environment(ConfigVariable);
        if (string.IsNullOrWhiteSpace(path) && File.Exists(FileName)) path = FileName;
        string json;
        string source;
        if (!string.IsNullOrWhiteSpace(path))
        {
            if (!File.Exists(path)) throw new OfferSettingsException($"the settings file {path} does not exist");
            json = File.ReadAllText(path);
            source = path;
        }
        else
        {
            json = Defaults();
            source = "the built-in defaults";
        }
        return Parse(json, environment, source);
    }

    /// <summary>The settings file that ships inside the assembly.</summary>
    public static string Defaults()
    {
        using var stream = typeof(OfferSettings).Assembly.GetManifestResourceStream(FileName)
            ?? throw new InvalidOperationException("the built-in settings are missing from the assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static OfferSettings Parse(string json, Func<string, string?>? environment = null, string source = FileName)
    {
        environment ??= Environment.GetEnvironmentVariable;
        OfferSettings settings;
        try
        {
            settings = JsonSerializer.Deserialize<OfferSettings>(json, JsonOptions) ?? new OfferSettings();
        }
        catch (JsonException ex)
        {
            // Only the position: the parser's message may quote a secret.
            throw new OfferSettingsException($"{source} is not valid settings JSON (line {ex.LineNumber + 1}, at {ex.Path ?? "the top"})");
        }
        settings.ApplyEnvironment(environment);
        settings.Check(source);
        return settings;
    }

    private void ApplyEnvironment(Func<string, string?> environment)
    {
        if (Env(environment, BindVariable) is { } bind) BindAddress = bind;
        if (Env(environment, PortVariable) is { } port)
            Port = int.TryParse(port, out var p) ? p : throw new OfferSettingsException($"{PortVariable} is not a port number");
        if (Env(environment, DataDirVariable) is { } dir) DataDir = dir;
        if (Env(environment, PostgresVariable) is { } pg) Postgres = pg;
        if (Env(environment, ApiKeysVariable) is { } keys) OfferWallApiKeys = SplitList(keys);
        if (Env(environment, AttributionKeysVariable) is { } akeys) AttributionApiKeys = SplitList(akeys);
        foreach (var partner in Partners)
            if (Env(environment, SecretVariable(partner.PackageName)) is { } secret) partner.Secret = secret;
    }

    /// <summary>The variable that overrides a partner's secret: the package name upper-cased, dots as underscores.</summary>
    public static string SecretVariable(string packageName) => SecretVariablePrefix + packageName.Replace('.', '_').ToUpperInvariant();

    private static string? Env(Func<string, string?> environment, string name)
    {
        var value = environment(name);
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    private static List<string> SplitList(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    private void Check(string source)
    {
        var problems = new List<string>();
        if (!IPAddress.TryParse(BindAddress, out _) && BindAddress != "localhost") problems.Add($"bindAddress '{BindAddress}' is not an IP address");
        if (Port is < 0 or > 65535) problems.Add($"port {Port} is out of range 0-65535");
        if (MaxBodyBytes is < 256 or > 1 << 20) problems.Add($"maxBodyBytes {MaxBodyBytes} is out of range 256-1048576");
        if (OfferWallApiKeys.Count == 0) problems.Add("no offerWallApiKeys: no game could initialise");
        if (AttributionApiKeys.Count == 0) problems.Add("no attributionApiKeys: no game could be attributed");
        foreach (var key in OfferWallApiKeys.Concat(AttributionApiKeys))
            if (key.Length < 12) problems.Add("an API key is shorter than 12 characters");
        if (!Names.IsName(Attribution.Network) || !Names.IsName(Attribution.Channel)) problems.Add("attribution network and channel must be plain names");
        problems.AddRange(Ads.Problems());
        var seen = new HashSet<string>();
        foreach (var partner in Partners)
        {
            if (!seen.Add(partner.PackageName)) problems.Add($"partner {partner.PackageName} is listed twice");
            problems.AddRange(partner.Problems());
        }
        if (problems.Count > 0) throw new OfferSettingsException($"{source}: {string.Join("; ", problems)}");
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };
}

public sealed class AttributionDefaults
{
    public string Network { get; set; } = "desktop";
    public string Channel { get; set; } = "organic";
}

/// <summary>
/// The ad server's settings: shares of ad requests that fill and that fail (each 0 to 1), how long each kind plays
/// and when it may be skipped, the most impressions of each kind a player gets in an hour, and the share of a
/// rewarded ad's length that must have passed between its impression and its reward.
/// </summary>
public sealed class AdSettings
{
    public double RewardedFillRate { get; set; } = 1;
    public double InterstitialFillRate { get; set; } = 1;
    public double BannerFillRate { get; set; } = 1;
    public double ErrorRate { get; set; }
    public double RewardedSeconds { get; set; } = 15;
    /// <summary>Negative: a rewarded ad cannot be skipped, only closed at its end.</summary>
    public double RewardedSkipAfterSeconds { get; set; } = 5;
    public double InterstitialSeconds { get; set; } = 6;
    public double InterstitialSkipAfterSeconds { get; set; } = 3;
    public int RewardedPerHour { get; set; } = 20;
    public int InterstitialPerHour { get; set; } = 12;
    public int BannerPerHour { get; set; } = 120;
    public double RewardedMinViewShare { get; set; } = 0.9;

    public double FillRate(string kind) => kind switch { "rewarded" => RewardedFillRate, "interstitial" => InterstitialFillRate, _ => BannerFillRate };

    public int PerHour(string kind) => kind switch { "rewarded" => RewardedPerHour, "interstitial" => InterstitialPerHour, _ => BannerPerHour };

    public IEnumerable<string> Problems()
    {
        foreach (var (name, value) in new[] { ("rewardedFillRate", RewardedFillRate), ("interstitialFillRate", InterstitialFillRate), ("bannerFillRate", BannerFillRate), ("errorRate", ErrorRate), ("rewardedMinViewShare", RewardedMinViewShare) })
            if (!(value >= 0 && value <= 1)) yield return $"ads.{name} {value} is outside 0-1";
        foreach (var (name, value) in new[] { ("rewardedSeconds", RewardedSeconds), ("interstitialSeconds", InterstitialSeconds) })
            if (!(value >= 0.1 && value <= 120)) yield return $"ads.{name} {value} is outside 0.1-120";
        foreach (var (name, value) in new[] { ("rewardedSkipAfterSeconds", RewardedSkipAfterSeconds), ("interstitialSkipAfterSeconds", InterstitialSkipAfterSeconds) })
            if (!(value <= 120)) yield return $"ads.{name} {value} is above 120";
        foreach (var (name, value) in new[] { ("rewardedPerHour", RewardedPerHour), ("interstitialPerHour", InterstitialPerHour), ("bannerPerHour", BannerPerHour) })
            if (value is < 0 or > 10000) yield return $"ads.{name} {value} is outside 0-10000";
    }
}

public sealed class OfferSettingsException(string message) : Exception(message);
