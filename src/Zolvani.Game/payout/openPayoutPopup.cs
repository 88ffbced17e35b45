using Zolvani.Game.Ui;

namespace Zolvani.Game.Payout;

/// <summary>
/// A small message popup over the open window: a text given as it is, or by its translation key (which follows a
/// change of language), and an OK button.
/// </summary>
public sealed class openPayoutPopup
{
    public readonly GameWindow popupWindow;
    public readonly Engine.Label descriptionText;

    public openPayoutPopup(UIManager ui)
    {
        ui.Build();
        var w = popupWindow = new GameWindow(ui.popupsCanvas!, "Payout Popup", "Payout_Popup_Title", width: 520f);
        descriptionText = w.AddText("Payout_Popup_Title", fontSize: 26, lines: 3);
        w.AddButton("Payout_Popup_OkButton", () => w.Close());
    }

    public bool isOpen => popupWindow.isOpen;

    /// <summary>Shows <paramref name="text"/> as it is.</summary>
    public void OpenPopup(string text)
    {
        Localization.Current.Unbind(descriptionText);
        descriptionText.text = text ?? "";
        Open();
    }

    /// <summary>Shows the text of <paramref name="key"/> in the language shown.</summary>
    public void OpenPopupWithLocalizedText(string key)
    {
        Localization.Current.Bind(descriptionText, key ?? "");
        Open();
    }

    // The answer to a press in an open window: over it at once, not queued behind it.
    private void Open() => PopupsAndOverlaysManager.ShowOver(popupWindow.root);
}
