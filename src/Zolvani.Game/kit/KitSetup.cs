using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Quillo.Rembry;

/// <summary>What the kit's setup added to the scene.</summary>
public sealed class KitRefs
{
    public required Rembry rembry;
    public required QuilloSDKManager offers;
    public required BonusPartnerGameCoinsPopUpManager payouts;
    public required KitUI ui;
}

/// <summary>
/// Adds the partner-offer kit's core to the scene: the kit object (configuration from the settings), the partner-offer
/// manager, the payout popups and the kit's overlay and dialogs. The offer wall and attribution come from the runtime's
/// services (<see cref="IPlexaSdk"/>, <see cref="IVeyraSdk"/>), which the host registers when the game plays with the
/// offer service; without them the kit stays idle.
/// </summary>
public static class KitSetup
{
    public static KitRefs AddTo(GameObject managers, UIManager ui, HudUI hud, FeatureHooks hooks)
    {
        // Its own root object: the kit outlives scene loads.
        var kitObject = new GameObject("Rembry");
        var rembry = kitObject.AddComponent<Rembry>();
        rembry.ProductionConfig = FromSettings(GameConfig.Current);
        kitObject.AddComponent<DefaultInitializer>();

        var offersObject = new GameObject("Partner Offers", managers.transform);
        var offers = offersObject.AddComponent<QuilloSDKManager>();
        var payouts = offersObject.AddComponent<BonusPartnerGameCoinsPopUpManager>();
        var shown = KitUI.AddTo(ui, hud);
        return new KitRefs { rembry = rembry, offers = offers, payouts = payouts, ui = shown };
    }

    /// <summary>The kit's configuration from the deployment settings: the offer-wall key and the legal links; every value may be empty.</summary>
    public static EnvironmentConfig FromSettings(GameConfig settings) => new()
    {
        PlexaSDKApiKey = settings.offerWallApiKey,
        VeyraApiKey = settings.attributionApiKey,
        TermsOfServiceUrl = settings.termsOfServiceUrl,
        PrivacyPolicyUrl = settings.privacyPolicyUrl,
        DataStatmentUrl = settings.dataStatementUrl,
        CancellationUrl = settings.cancellationUrl,
    };

    /// <summary>
    /// Registers the offer wall and the attribution played by the offer service at <paramref name="connection"/>: what a
    /// host calls before the scene is built when the game plays with the service.
    /// </summary>
    public static void UseOfferService(Runtime runtime, OfferServiceConnection connection)
    {
        runtime.Services.Register(connection);
        runtime.Services.Register<IPlexaSdk>(new OfferServicePlexaSdk(connection));
        runtime.Services.Register<IVeyraSdk>(new OfferServiceVeyraSdk(connection));
    }
}
