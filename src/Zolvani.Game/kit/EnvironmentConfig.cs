using Zolvani.Game.Ui;

namespace Quillo.Rembry;

/// <summary>How much of the kit a build starts; declared, nothing branches on it.</summary>
public enum InitType
{
    ONLY_TRACKING = 0,
    COMPLETE = 1,
}

/// <summary>
/// The kit's configuration: the offer-wall key and the legal links. Every value may be empty (an empty link opens
/// nothing). Links are opened only when they are http(s) addresses, so a configuration cannot start a program.
/// </summary>
public sealed class EnvironmentConfig
{
    public InitType InitializationMode { get; set; } = InitType.COMPLETE;
    public string PlexaSDKApiKey { get; set; } = "";
    public string VeyraApiKey { get; set; } = "";
    public string WalletApiKey { get; set; } = "";
    public string PayoutApiKey { get; set; } = "";
    public string WalletBaseUrl { get; set; } = "";
    public string PayoutBaseUrl { get; set; } = "";
    public string PrivacyPolicyUrl { get; set; } = "";
    public string TermsOfServiceUrl { get; set; } = "";
    public string DataStatmentUrl { get; set; } = "";
    public string CancellationUrl { get; set; } = "";

    public void OpenToS() => Open(TermsOfServiceUrl);
    public void OpenPrivacyPolicy() => Open(PrivacyPolicyUrl);
    public void OpenDataStatement() => Open(DataStatmentUrl);
    public void OpenCancellation() => Open(CancellationUrl);

    /// <summary>Hands an http(s) address to the system's URL opener; anything else is logged and not opened.</summary>
    public static bool Open(string? url) => UIManager.OpenLink(url);
}

/// <summary>Remote switches the kit could read (minimum version, app disabled, payouts disabled); declared, nothing reads it.</summary>
public sealed record RemoteConfigDefault(int minimum_version = 0, bool app_is_disabled = false, bool payouts_disabled = false);
