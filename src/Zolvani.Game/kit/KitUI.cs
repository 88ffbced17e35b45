using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Quillo.Rembry;

/// <summary>
/// What the player sees of the kit's core: the loading overlay while the offer service is waited on, the fatal and the
/// generic error dialogs, and the partner payout's banner that counts the tokens dropped. One UI-hub row per display
/// event (<see cref="KitEvents"/>).
/// </summary>
public sealed class KitUI : Component
{
    /// <summary>How far the partner banner sits below its place while the daily missions' banner is up.</summary>
    public const float StackedOffset = 185f;

    public Panel? loadingOverlay, partnerRewardPopup;
    public GameWindow? fatalError, genericError;
    public Label? partnerRewardText;

    public static KitUI AddTo(UIManager ui, HudUI hud)
    {
        var c = ui.gameObject.AddComponent<KitUI>();
        hud.Build();
        ui.Build();
        c.Build(ui, hud);
        return c;
    }

    private void Build(UIManager ui, HudUI hud)
    {
        // Over everything, and modal: the player waits for the offer service's answer.
        loadingOverlay = ui.popupsCanvas!.Add(new Panel("Kit Loading Overlay") { color = new Color(0.05f, 0.02f, 0.10f, 0.72f), modal = true }).Stretch();
        var loading = loadingOverlay.Add(new Label("Kit Loading Overlay Text") { fontSize = 36, color = GameWindow.Gold, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle, autoShrink = true, minFontSize = 18 })
            .Place(UiAnchor.Center, Vector2.Zero, new Vector2(640, 90));
        Localization.Current.Bind(loading, "Kit_LoadingOverlay_Text");
        loadingOverlay.visible = false;
        KitEvents.KitLoadingOverlayActive.Listen(on =>
        {
            if (on) PopupsAndOverlaysManager.ShowOver(loadingOverlay);
            else PopupsAndOverlaysManager.Hide(loadingOverlay);
        });

        fatalError = ErrorDialog(ui, "Kit Fatal Error", "Kit_FatalError_Title", "Kit_FatalError_Text");
        genericError = ErrorDialog(ui, "Kit Generic Error", "Kit_GenericError_Title", "Kit_GenericError_Text");
        KitEvents.KitFatalErrorDialogActive.Listen(UIManager.Over(fatalError));
        KitEvents.KitGenericErrorDialogActive.Listen(UIManager.Over(genericError));

        // The payout's counter.
        var canvas = hud.canvas ?? ui.popupsCanvas!;
        (partnerRewardPopup, partnerRewardText) = RewardBanner.Add(canvas, "Partner", "Kit_PartnerRewardPopup_Title");
        KitEvents.BonusPartnerPopupActive.Listen(on => ShowPartnerReward(canvas, on));
        KitEvents.BonusPartnerPopupCoinsGainedTextUpdated.Listen(UIManager.Text(partnerRewardText, UiFormats.Decimal));
    }

    private static GameWindow ErrorDialog(UIManager ui, string name, string titleKey, string textKey)
    {
        var w = new GameWindow(ui.popupsCanvas!, name, titleKey, width: 560f);
        w.AddText(textKey, lines: 3);
        w.AddButton("Kit_ErrorDialog_OkButton", () => w.Close());
        return w;
    }

    /// <summary>Shows or hides the banner; placed lower while another reward banner on the canvas is up, back in place when hidden.</summary>
    private void ShowPartnerReward(Widget canvas, bool on)
    {
        var popup = partnerRewardPopup!;
        if (!on)
        {
            popup.visible = false;
            partnerRewardText!.text = "0";
            popup.Place(UiAnchor.Top, new Vector2(0, RewardBanner.Top), popup.size);
            return;
        }
        bool another = canvas.children.Any(w => !ReferenceEquals(w, popup) && w.visible && w.name.EndsWith("Reward Popup", StringComparison.Ordinal));
        popup.Place(UiAnchor.Top, new Vector2(0, RewardBanner.Top + (another ? StackedOffset : 0f)), popup.size);
        popup.visible = true;
    }
}
