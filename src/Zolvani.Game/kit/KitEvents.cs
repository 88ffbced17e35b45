using Zolvani.Game.Core;

namespace Quillo.Rembry;

/// <summary>
/// Bus events of the partner-offer kit: the offer list and its fetches, onboarding and consent, new partner installs,
/// the partner-coin payout and its popup. "Refill Tokens" stays with the token supply that carries it out
/// (<c>PlayfieldEvents.RefillTokens</c>) and "Grant Welcome Bonus" with the ledger (<c>EconomyEvents.GrantWelcomeBonus</c>).
/// </summary>
public static class KitEvents
{
    /// <summary>Fetch the partner offers again (the connection is back, consent was just given, the wall asks).</summary>
    public static readonly GameEvent UpdateOfferWall = new("Update Offer Wall");
    /// <summary>The player wants the offer wall without having consented yet: bring up the onboarding dialogs.</summary>
    public static readonly GameEvent OnboardPlayer = new("Onboard Player");
    /// <summary>A fetch completed: <c>QuilloSDKManager.offerApps</c> holds the new list.</summary>
    public static readonly GameEvent PartnerAppsDataUpdated = new("Partner Apps Data Updated");
    /// <summary>A partner game was installed through the offer wall (the count of installed games grew).</summary>
    public static readonly GameEvent NewPartnerAppInstalled = new("New Partner App Installed");
    /// <summary>The player accepted the terms of service (the offer service recorded it).</summary>
    public static readonly GameEvent ToSAccepted = new("ToS Accepted");
    /// <summary>The player granted the usage permission.</summary>
    public static readonly GameEvent UsagePermissionAccepted = new("Usage Permission Accepted");
    /// <summary>Partner coins credited by the offer service and not yet paid out in the game: the coins to pay.</summary>
    public static readonly GameEvent<int> UserEarnedPartnerBonusCoins = new("User Earned Partner Bonus Coins");
    /// <summary>A partner payout started raining (the rating prompt listens).</summary>
    public static readonly GameEvent UserWasRewardedAfterGame = new("User Was Rewarded After Game");
    /// <summary>The partner payout's popup: shown while its rain runs.</summary>
    public static readonly GameEvent<bool> BonusPartnerPopupActive = new("Bonus Partner Popup Active");
    /// <summary>The value the partner rain has dropped so far.</summary>
    public static readonly GameEvent<int> BonusPartnerPopupCoinsGainedTextUpdated = new("Bonus Partner Popup Coins Gained Text Updated");
    /// <summary>
    /// The attribution (user id, network, channel) arrived: <c>QuilloSDKManager.veyra</c> holds it from now on. The ads
    /// initialise their module with it; it comes once per game world.
    /// </summary>
    public static readonly GameEvent AttributionReceived = new("Attribution Received");
    /// <summary>
    /// The offer service could not be reached (true) or answered again (false): the offer wall says why its list is
    /// old or empty. Announced on each change only.
    /// </summary>
    public static readonly GameEvent<bool> PartnerOffersUnavailableActive = new("Partner Offers Unavailable Active");
    /// <summary>The loading overlay of the kit: shown while the player waits on the offer service.</summary>
    public static readonly GameEvent<bool> KitLoadingOverlayActive = new("Kit Loading Overlay Active");
    /// <summary>The kit's error dialogs: the fatal one (the service refused to record consent) and the generic one.</summary>
    public static readonly GameEvent<bool> KitFatalErrorDialogActive = new("Kit Fatal Error Dialog Active");
    public static readonly GameEvent<bool> KitGenericErrorDialogActive = new("Kit Generic Error Dialog Active");
}
