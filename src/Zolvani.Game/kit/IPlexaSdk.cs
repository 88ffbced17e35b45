using Zolvani.OfferContracts;

namespace Quillo.Rembry;

/// <summary>
/// A failed offer-wall or attribution call: why, the HTTP status (0: no answer) and whether trying again can help
/// (no answer, a timeout or a 5xx can; a refusal cannot).
/// </summary>
public sealed class PlexaException(string message, int status, bool retryable) : Exception(message)
{
    public int status { get; } = status;
    public bool retryable { get; } = retryable;
}

/// <summary>
/// The playtime offer-wall SDK as the game uses it: initialisation, consent, partner games, clicks and views, user
/// events and the player's total partner coins. The game's one implementation talks to the offer service
/// (<see cref="OfferServicePlexaSdk"/>); tests and replays stand in others. Callbacks may arrive on any thread:
/// callers hand them to the main thread (<see cref="Dispatcher.RunOnMainThread(Zolvani.Engine.Runtime, Action)"/>)
/// before touching game state. Every call ends in exactly one of its callbacks, and within a time limit.
/// </summary>
public interface IPlexaSdk
{
    /// <summary>True once an initialisation succeeded.</summary>
    bool isInitialized { get; }
    /// <summary>The service's answer whether this player accepted the terms (false before initialisation).</summary>
    bool hasAcceptedTerms { get; }
    /// <summary>The service's answer whether this player granted the usage permission (false before initialisation).</summary>
    bool hasAcceptedUsagePermission { get; }

    /// <summary>Initialises for the player <paramref name="userId"/>; the consent answers come with it.</summary>
    void Initialize(string apiKey, string userId, string network, string channel, Action onSuccess, Action<PlexaException> onFailure);
    /// <summary>Records the player's answer to the terms; success means the service stored it.</summary>
    void RecordTermsAcceptance(bool accepted, Action onSuccess, Action<PlexaException> onFailure);
    /// <summary>Records the player's answer to the usage permission.</summary>
    void RequestUsagePermission(bool granted, Action onSuccess, Action<PlexaException> onFailure);
    /// <summary>Prepares the wall's web view before a fetch (nothing to prepare for the service).</summary>
    void PrepareWebView();
    /// <summary>Partner games offered for installation on this network and channel.</summary>
    void GetPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError);
    /// <summary>Partner games the player installed.</summary>
    void GetInstalledPartnerApps(string network, string channel, Action<IReadOnlyList<OfferApp>> onSuccess, Action<PlexaException> onError);
    /// <summary>The player's total partner coins credited by the service.</summary>
    void GetRewards(Action<long> onSuccess, Action<PlexaException> onError);
    /// <summary>A user event (terms shown, campaigns shown, …); fire and forget, a failure is only logged.</summary>
    void SendUserEvent(int code, string network, string channel);
    /// <summary>The player asks to install the partner game: the service records the click that attributes the install.</summary>
    void ExecuteClick(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyClicking);
    /// <summary>The player saw the partner game's card.</summary>
    void ExecuteView(string packageName, string network, string channel, Action onSuccess, Action<PlexaException> onError, Action onAlreadyViewing);
}

/// <summary>The attribution SDK as the game uses it: who this install is (user id, network, channel). Callbacks on any thread.</summary>
public interface IVeyraSdk
{
    /// <summary>Asks for the attribution of the install <paramref name="installId"/>; ends in exactly one callback, within a time limit.</summary>
    void RequestAttribution(string installId, Action<OfferAttribution> onResult, Action<PlexaException> onError);
}
