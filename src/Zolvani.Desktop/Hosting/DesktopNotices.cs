using Zolvani.Engine;
using Zolvani.Game.Setup;
using Zolvani.Platform.Notifications;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// The window's notification service for the game's reminders. On Linux the freedesktop notification service on
/// the session bus; the first call that finds no bus or no server logs one line and the game carries on without.
/// Other systems have none here: their reminders are scheduled and come due unseen, and the log says so once.
/// </summary>
public sealed class DesktopNotices : IDisposable
{
    private readonly FreedesktopNotifications? service = OperatingSystem.IsLinux() ? new FreedesktopNotifications() : null;

    /// <summary>Hands the service to the game's world when it is made (after what the options already install).</summary>
    public void Install(GameOptions game)
    {
        var before = game.platform;
        game.platform = rt =>
        {
            before?.Invoke(rt);
            if (service is not null) rt.Services.Register<IDesktopNotifications>(service);
            else EngineLog.Info("Desktop notifications: none on this system; the reminders are kept for Linux desktops.");
        };
    }

    public void Dispose() => service?.Dispose();
}
