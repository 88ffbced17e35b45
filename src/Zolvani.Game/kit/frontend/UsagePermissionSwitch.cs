using Zolvani.Game.Core;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Ui;


namespace Quillo.Frontend;

using Rembry = Quillo.Rembry.Rembry;

/// <summary>
/// The settings window's usage-permission switch: whether the game may count the minutes played in partner games.
/// It reads and changes the offer service's record, so it answers only while the service is up; switching it off
/// stops the partner coins until it is on again.
/// </summary>
public sealed class UsagePermissionSwitch : Component
{
    public Button? button;
    private bool asking;

    public void Build(UIManager ui)
    {
        ui.Build();
        if (ui.settingsWindow is not { } settings) return;
        button = settings.AddButton("Settings_UsagePermission_On", Flip);
        settings.root.visibilityChanged += shown => { if (shown) Refresh(); };
        Refresh();
    }

    public bool on => Rembry.HasAppUsagePermission;

    public void Flip()
    {
        if (asking || PlexaSdkHelper.sdk is not { isInitialized: true } sdk) return;
        bool grant = !on;
        asking = true;
        Refresh();
        var rt = runtime;
        var player = Rembry.Player;
        sdk.RequestUsagePermission(grant,
            () => Dispatcher.RunOnMainThread(rt, () =>
            {
                asking = false;
                player.HasGrantedUsagePermission = grant;
                player.Save();
                PlexaSdkHelper.SendEvent(grant ? PlexaSdkHelper.UsagePermissionAccepted : PlexaSdkHelper.UsagePermissionDenied);
                if (grant) KitEvents.UsagePermissionAccepted.Publish();
                Refresh();
            }),
            e => Dispatcher.RunOnMainThread(rt, () =>
            {
                asking = false;
                rt.Log.Warning("The usage permission was not changed: " + LogText.Shorten(e.Message));
                Refresh();
            }));
    }

    public void Refresh()
    {
        if (button is null) return;
        bool live = PlexaSdkHelper.isInitialized && !asking;
        button.interactable = live;
        button.color = on ? GameWindow.ButtonGreen : new Color(0.45f, 0.30f, 0.50f);
        if (button.label is { } l) Localization.Current.Bind(l, on ? "Settings_UsagePermission_On" : "Settings_UsagePermission_Off");
    }
}
