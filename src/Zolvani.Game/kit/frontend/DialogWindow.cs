using Zolvani.Game.Core;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Ui;


namespace Quillo.Frontend;

using Rembry = Quillo.Rembry.Rembry;

/// <summary>
/// Builds an onboarding dialog: its window on the popups canvas in the game's window style and the object of its
/// <see cref="OnboardingDialog"/>; the dialog makes its frame (<see cref="DialogBase"/>, which shows and closes it)
/// once its buttons are in. The window's close button and the back key are the dialog's back navigation.
/// </summary>
public static class DialogWindow
{
    public static (GameObject holder, GameWindow window) Make(Transform parent, UIManager ui, string name, string titleKey)
    {
        ui.Build();
        var holder = new GameObject(name, parent);
        var window = new GameWindow(ui.popupsCanvas!, name + " Window", titleKey, width: 600f);
        return (holder, window);
    }

    /// <summary>The frame of <paramref name="window"/> with its two buttons; its close button is the back navigation as the back key is.</summary>
    public static DialogBase Frame(GameWindow window, Button primary, Button? secondary = null)
    {
        var frame = new DialogBase(window.root, primary, secondary);
        window.closeButton.onClick.RemoveAllListeners();
        window.closeButton.onClick.AddListener(() => frame.OnNavigateBack?.Invoke());
        return frame;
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

    /// <summary>Opens a legal page: only an http(s) address is opened; without a browser its address is shown.</summary>
    public static void OpenPage(Runtime runtime, string url)
    {
        if (runtime.Services.Get<UIManager>() is { } ui) ui.OpenPage(url);
        else UIManager.OpenLink(url);
    }
}
