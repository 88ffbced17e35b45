using Zolvani.Game.Core;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Ui;

using DialogBase = Quillo.Rembry.DialogBase;


namespace Quillo.Frontend;

using Rembry = Quillo.Rembry.Rembry;

/// <summary>
/// Builds an onboarding dialog: its window on the popups canvas in the game's window style, its kit frame
/// (<see cref="DialogBase"/>, which shows and closes it) and its <see cref="OnboardingDialog"/> on one object. The
/// window's close button and the back key are the dialog's back navigation.
/// </summary>
public static class DialogWindow
{
    public static (GameObject holder, GameWindow window, DialogBase frame) Make(Transform parent, UIManager ui, string name, string titleKey)
    {
        ui.Build();
        var holder = new GameObject(name, parent);
        var window = new GameWindow(ui.popupsCanvas!, name + " Window", titleKey, width: 600f);
        var frame = holder.AddComponent<DialogBase>();
        frame.view = window.root;
        return (holder, window, frame);
    }

    /// <summary>
    /// The dialog's close button runs its back navigation instead of just hiding it. The back key does too: the kit's
    /// frame hears it, so the popup queue, which would only hide the window, is told to leave it to the frame.
    /// </summary>
    public static void BackNavigation(GameWindow window, DialogBase frame)
    {
        window.closeButton.onClick.RemoveAllListeners();
        window.closeButton.onClick.AddListener(() => frame.OnNavigateBack?.Invoke());
        PopupsAndOverlaysManager.RegisterBackKey(window.root, static () => { });
    }

    /// <summary>A row of small link buttons (terms, privacy, …), in the window's quieter colour.</summary>
    public static void Links(GameWindow window, params (string key, Action open)[] links)
    {
        foreach (var b in window.AddButtonRow(links))
        {
            b.color = new Color(0.30f, 0.22f, 0.48f);
            if (b.label is { } l) l.fontSize = 24;
        }
    }
}
