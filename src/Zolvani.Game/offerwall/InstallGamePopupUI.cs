using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;

namespace Zolvani.Game.OfferWall;

/// <summary>
/// The popup before the player leaves for a partner game: its picture, name and what it pays, an accept and a
/// reject button. Accepting shows the loading overlay, then runs the slot's action (the overlay goes when that action
/// ends, whatever its outcome, and by the kit's time limit at the latest); coming back from the partner game takes it
/// down too.
/// </summary>
public sealed class InstallGamePopupUI : Component
{
    public GameWindow? popUpObject;
    public Label? totalRewardsText, appNameText;
    public Image? gameIcon;
    public Button? acceptButton, rejectButton;
    public bool redirectedToThePlayStore;

    private Action? accept;

    public void Build(UIManager ui)
    {
        ui.Build();
        var w = popUpObject = new GameWindow(ui.popupsCanvas!, "Install Game Popup", "OfferWall_InstallPopup_Title", width: 560f);
        gameIcon = w.AddImage(GameCardSlot.DefaultIcon, 150f);
        appNameText = w.AddValue("", fontSize: 34, color: GameWindow.Gold);
        w.AddText("OfferWall_InstallPopup_Text", fontSize: 24, lines: 2);
        totalRewardsText = w.AddValue("", fontSize: 40, color: GameWindow.Gold);
        var buttons = w.AddButtonRow(("OfferWall_InstallPopup_Accept", Accept), ("OfferWall_InstallPopup_Reject", Reject));
        (acceptButton, rejectButton) = (buttons[0], buttons[1]);
        rejectButton.color = new Color(0.45f, 0.30f, 0.50f);
        w.root.visibilityChanged += shown => { if (shown) VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.InstallGamePopupShown); };
        w.closed += () => VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.InstallGamePopupRejected);

        OfferWallEvents.InstallAppPopupTotalRewardsTextUpdated.Listen(UIManager.Text(totalRewardsText));
        OfferWallEvents.InstallAppPopupAppNameTextUpdated.Listen(UIManager.Text(appNameText));
        OfferWallEvents.InstallAppPopupAppIconSpriteUpdated.Listen(ShowIcon);
        OfferWallEvents.InstallAppPopupAppButtonActionUpdated.Listen(a => accept = a);
        OfferWallEvents.InstallAppPopupActive.Listen(UIManager.Over(w));
    }

    public bool isOpen => popUpObject is { isOpen: true };

    private void ShowIcon(Sprite sprite)
    {
        if (gameIcon is null) return;
        gameIcon.sprite = sprite.name;
        gameIcon.aspectRatio = runtime.Services.Get<PartnerPictures>() is { } p && p.TryGet(sprite.name, out var picture) && picture.height > 0
            ? (float)picture.width / picture.height : 1f;
    }

    /// <summary>The accept button: the overlay first (so an action that ends at once takes it down), then the action.</summary>
    public void Accept()
    {
        if (popUpObject is not null) PopupsAndOverlaysManager.Hide(popUpObject.root);
        Rembry.Get()?.ShowLoadingOverlay();
        redirectedToThePlayStore = true;
        if (QuilloSDKManager.Existing is { } m) m.playerClickedOnRedirectButton = true;
        VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.InstallGamePopupAccepted);
        var action = accept;
        accept = null;
        try { action?.Invoke(); }
        catch (Exception ex)
        {
            runtime.Log.Exception(ex, "the install popup's accept");
            Rembry.Get()?.HideLoadingOverlay();
        }
    }

    public void Reject()
    {
        accept = null;
        popUpObject?.Close();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !redirectedToThePlayStore) return;
        redirectedToThePlayStore = false;
        Rembry.Get()?.HideLoadingOverlay();
    }
}
