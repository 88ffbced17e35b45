using Zolvani.Engine;
using Quillo.Rembry;

namespace Zolvani.Game.Services;

/// <summary>
/// Playing without the internet: no connectivity checks or popups and no network time read. Either the deployment
/// says so (ZOLVANI_OFFLINE, the settings file, --headless tests) or the player chose it (the connection popup's
/// "Play offline", the settings window's switch), which is remembered in the settings store.
/// </summary>
public static class OfflinePlay
{
    /// <summary>The settings store's key of the player's choice (1 = offline).</summary>
    public const string SettingKey = "PlayOffline";

    /// <summary>The player chose to play offline.</summary>
    public static bool Chosen => SettingsStore.GetInt(SettingKey, 0) == 1;

    /// <summary>The game plays offline now.</summary>
    public static bool On => GameConfig.Current.offline || Chosen;

    /// <summary>Remembers the player's choice and checks the connection again, which ends or starts the popup.</summary>
    public static void Choose(bool offline)
    {
        if (Chosen == offline) return;
        SettingsStore.SetInt(SettingKey, offline ? 1 : 0);
        SettingsStore.Save();
        EngineLog.Info(offline ? "The player chose to play offline." : "The player chose to play online again.");
        ServicesEvents.CheckInternetConnection.Publish();
    }
}
