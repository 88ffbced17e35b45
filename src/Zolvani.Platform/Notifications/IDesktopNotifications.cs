namespace Zolvani.Platform.Notifications;

/// <summary>A notice for the desktop's notification tray: a title, a text and the path of a PNG icon (or null).</summary>
public sealed record DesktopNotice(string title, string text, string? iconPath = null);

/// <summary>
/// The desktop's notification service: shows a notice now and withdraws one shown. Calls may come from any thread;
/// a service that cannot reach the desktop answers null and never throws.
/// </summary>
public interface IDesktopNotifications
{
    /// <summary>Shows <paramref name="notice"/>; the id to withdraw it with, or null when nothing was shown.</summary>
    Task<uint?> ShowAsync(DesktopNotice notice);

    /// <summary>Withdraws a notice shown earlier (from the tray too); nothing when it is already gone.</summary>
    Task CloseAsync(uint id);
}
