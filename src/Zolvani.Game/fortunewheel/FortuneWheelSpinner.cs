using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.FortuneWheel;

/// <summary>
/// Turns the wheel: a spin of a few whole turns, eased in and out, that ends with the winning segment under the
/// pointer (at rotation 0). Negative angles turn the wheel clockwise. The window draws the wheel at
/// <see cref="rotation"/>.
/// </summary>
public sealed class FortuneWheelSpinner : Component
{
    public float spinDuration = 7f;
    public int minNumberOfCycles = 2;
    public int maxNumberOfCycles = 6;
    public bool spinning;
    public float[] initialAngles = [];

    /// <summary>The wheel's rotation about its facing axis, in degrees.</summary>
    public float rotation;

    /// <summary>Where the running (or last) spin ends, in degrees.</summary>
    public float targetRotation { get; private set; }

    /// <summary>Angle i = 360 / n × i, in single precision; segment i is under the pointer at rotation −angle i.</summary>
    public static float[] SegmentAngles(int n)
    {
        var angles = new float[Math.Max(0, n)];
        for (int i = 0; i < angles.Length; i++) angles[i] = 360f / n * i;
        return angles;
    }

    public void InitSpinWheelImagesFillAndRotation(int numberOfElements) => initialAngles = SegmentAngles(numberOfElements);

    public static float easeInOutQuad(float x) => x < 0.5f ? 2f * x * x : 1f - (2f - 2f * x) * (2f - 2f * x) / 2f;

    /// <summary>Starts a spin to segment <paramref name="prizeIndex"/>; ignored while one runs.</summary>
    public void StartSpinWheelRoutine(int prizeIndex)
    {
        if (spinning) return;
        if (prizeIndex < 0 || prizeIndex >= initialAngles.Length)
        {
            EngineLog.Warning($"The wheel has no segment {prizeIndex} of {initialAngles.Length}; the spin ends on the first.");
            prizeIndex = initialAngles.Length > 0 ? 0 : -1;
        }
        float target = prizeIndex >= 0 ? initialAngles[prizeIndex] : 0f;
        int cycles = Rng.Range(minNumberOfCycles, maxNumberOfCycles + 1);
        spinning = true;
        StartCoroutine(SpinWheelRoutine(target, cycles));
    }

    private IEnumerator SpinWheelRoutine(float target, int cycles)
    {
        AudioEvents.PlayLoopSound.Publish((int)SoundNames.spinningWheelStart);
        float start = ((rotation % 360f) + 360f) % 360f;
        float end = -(target + 360f * cycles);
        targetRotation = end;
        float elapsed = 0f;
        while (elapsed <= spinDuration)
        {
            float t = Math.Clamp(easeInOutQuad(spinDuration > 0f ? elapsed / spinDuration : 1f), 0f, 1f);
            rotation = start + (end - start) * t;
            AudioEvents.ChangeSpeedLoopSound.Publish(1.5f - 0.5f * t);
            // The window is open over a paused table: the wheel turns in real time.
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }
        // The ease has reached its end within the last frame: land exactly on it, so the pointer is centred on the prize.
        rotation = end;
        FortuneWheelEvents.FortuneWheelStoppedSpinning.Publish();
        spinning = false;
        AudioEvents.StopLoopSound.Publish();
        AudioEvents.PlaySound.Publish((int)SoundNames.spinningWheelStop);
    }
}
