using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// The desktop's vibration: a short rumble of the camera for as long as the game asks the device to
/// vibrate. The game's reset clears the installed device, so the host installs it again per runtime.
/// </summary>
public sealed class ScreenRumble
{
    private const float Strength = 0.06f;
    private double until;
    private Runtime? installedOn;
    private readonly Random jitter = new(17);

    public void InstallIfNeeded()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(rt, installedOn) || rt.IsQuitting) return;
        Vibration.Install(ms => until = Math.Max(until, Time.unscaledTime + ms / 1000.0));
        installedOn = rt;
    }

    /// <summary>Called once per frame after the game's update: offsets the camera while a rumble lasts.</summary>
    public void Apply()
    {
        var cam = Camera.main;
        if (cam is null) return;
        if (Time.unscaledTime < until)
        {
            float Next() => (float)(jitter.NextDouble() * 2 - 1) * Strength;
            cam.shakeOffset = new Vector3(Next(), Next(), Next());
        }
        else if (cam.shakeOffset != Vector3.Zero)
        {
            cam.shakeOffset = Vector3.Zero;
        }
    }
}
