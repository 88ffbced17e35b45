using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Services;

/// <summary>Adds the desktop reminders to the scene's managers; their icon is the game's logo among the assets.</summary>
public static class NotificationsSetup
{
    public static PushNotificationsManager AddTo(GameObject managers, FeatureHooks hooks)
    {
        var manager = managers.AddComponent<PushNotificationsManager>();
        string logo = Path.Combine(AssetPaths.Root, "icon", "zolvani.png");
        manager.logoPath = File.Exists(logo) ? logo : null;
        hooks.Key(Key.A, "send the test reminder in 3 s (a desktop notification, shown while the game runs)", () => manager.TestNotification());
        return manager;
    }
}
