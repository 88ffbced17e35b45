/// <summary>
/// Vibration. On the desktop the front end installs a short screen shake; the player can switch it
/// off in the settings.
/// </summary>
public static class Haptics
{
    /// <summary>Off while the player has switched vibration off.</summary>
    public static bool enabled = true;

    /// <summary>What plays a vibration of the given milliseconds; none headless.</summary>
    public static Action<int>? device;

    public static void Vibrate(int milliseconds)
    {
        if (!enabled) return;
        device?.Invoke(milliseconds);
    }
}
