using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;

namespace Zolvani.Game.OfferWall;

// The partner games: the slots, filled from the partner-offer manager's list at every fetch; opening a game, asking
// to install one; and whether opening the window fetches or first asks for consent.
public sealed partial class OfferWallManager
{
    /// <summary>All slots in creation order; made once, on the first "Everything Loaded".</summary>
    public readonly List<GameCardSlot> gameCardSlots = new();
    public readonly List<GameCardSlot> unlockedGameCardSlots = new();

    private QuilloSDKManager? sdkManager;

    private void ListenToPartners()
    {
        KitEvents.PartnerAppsDataUpdated.Listen(PopulateUnlockedGameCardsOffers);
        UiEvents.OfferWallOpened.Listen(CheckIfWeShouldInitOfferWall);
    }

    private void UnlistenToPartners()
    {
        KitEvents.PartnerAppsDataUpdated.Unlisten(PopulateUnlockedGameCardsOffers);
        UiEvents.OfferWallOpened.Unlisten(CheckIfWeShouldInitOfferWall);
    }

    /// <summary>The slots, every one open, in the window's list.</summary>
    private void CreateSlots()
    {
        if (gameCardSlots.Count > 0 || ui is null) return;
        for (int i = 0; i < maxGameCards; i++)
        {
            var slot = new GameObject($"Game Card Slot {i + 1}", transform).AddComponent<GameCardSlot>();
            slot.myManager = this;
            slot.Build(ui.games, i);
            slot.unlocked = true;
            gameCardSlots.Add(slot);
            unlockedGameCardSlots.Add(slot);
        }
    }

    private QuilloSDKManager? Partners => sdkManager is { IsDestroyed: false } ? sdkManager : sdkManager = QuilloSDKManager.Existing;

    /// <summary>"Partner Apps Data Updated": slot i shows the i-th offered game (installed ones come first); the rest hide.</summary>
    public void PopulateUnlockedGameCardsOffers()
    {
        var apps = Partners?.offerApps ?? [];
        for (int i = 0; i < gameCardSlots.Count; i++)
        {
            var slot = gameCardSlots[i];
            if (i >= apps.Count)
            {
                slot.Show(false);
                continue;
            }
            slot.Show(true);
            slot.FillInAppInfo(apps[i]);
            slot.StartIconDownload();
        }
        OfferWallEvents.AdjustOfferwallSize.Publish();
    }

    /// <summary>Consent complete: the window asks for the offers; otherwise the consent dialogs come first.</summary>
    public static bool consentComplete => Rembry.ToSAccepted && Rembry.HasAppUsagePermission;

    /// <summary>"Offer Wall Opened": fetch the offers, or bring up the consent dialogs when the player has not given it.</summary>
    public void CheckIfWeShouldInitOfferWall()
    {
        if ((currentUnlockedGameSlots <= 0 && gameCardsHeld <= 0) || consentComplete) KitEvents.UpdateOfferWall.Publish();
        else KitEvents.OnboardPlayer.Publish();
    }

    /// <summary>An installed partner game's button: the game starts; one that cannot be started is offered to install again.</summary>
    public void OpenPartnerGame(GameCardSlot slot, IRewardedApp app)
    {
        if (Partners is { } m) m.playerClickedOnRedirectButton = true;
        if (Tools.OpenApp(app.packageName)) return;
        runtime.Log.Warning($"The partner game {LogText.Shorten(app.packageName)} could not be started: offered to install it again.");
        OpenInstallPopup(slot, app, () => InstallPartnerGame(app));
    }

    /// <summary>
    /// The install popup's accept for a game not installed: the offer service records the click that makes the install
    /// (the loading overlay shows while it does), then the partner game starts. Every outcome takes the overlay down.
    /// </summary>
    public void InstallPartnerGame(IRewardedApp app)
    {
        var rt = runtime;
        PlexaSdkHelper.ExecuteClick(app,
            () => Dispatcher.RunOnMainThread(rt, () =>
            {
                VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.AppStoreLaunched);
                Rembry.Get()?.HideLoadingOverlay();
                if (!Tools.OpenApp(app.packageName)) rt.Log.Warning($"The partner game {LogText.Shorten(app.packageName)} was installed but could not be started.");
                // The list comes again with the game installed.
                KitEvents.UpdateOfferWall.Publish();
            }),
            e => Dispatcher.RunOnMainThread(rt, () =>
            {
                rt.Log.Warning($"Installing {LogText.Shorten(app.packageName)} failed: {LogText.Shorten(e.Message)}");
                Rembry.Get()?.HideLoadingOverlay();
                Rembry.Get()?.ShowGenericErrorDialog();
            }),
            () => Dispatcher.RunOnMainThread(rt, () => Rembry.Get()?.HideLoadingOverlay()));
        // No offer wall to ask (playing without the service): nothing is on its way.
        if (PlexaSdkHelper.sdk is null || app is not PlexaOfferApp) Rembry.Get()?.HideLoadingOverlay();
    }

    /// <summary>The install popup with the slot's game: its reward, name and picture, and what its accept does.</summary>
    public void OpenInstallPopup(GameCardSlot slot, IRewardedApp app, Action accept)
    {
        OfferWallEvents.InstallAppPopupTotalRewardsTextUpdated.Publish(UiFormats.Balance(slot.totalReward));
        OfferWallEvents.InstallAppPopupAppNameTextUpdated.Publish(app.name);
        OfferWallEvents.InstallAppPopupAppIconSpriteUpdated.Publish(new Sprite(slot.iconShown));
        OfferWallEvents.InstallAppPopupAppButtonActionUpdated.Publish(accept);
        OfferWallEvents.InstallAppPopupActive.Publish(true);
    }
}
