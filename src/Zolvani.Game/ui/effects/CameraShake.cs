using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Ui.Effects;

/// <summary>
/// Tilts the camera about its horizontal axis when something is collected: a damped swing of
/// <see cref="cycles"/> periods in <see cref="duration"/> seconds, at most <see cref="amplitude"/> degrees.
/// A shake asked for while one runs is ignored, so a stream of collected coins does not keep it going.
/// </summary>
public sealed class CameraShake : Component
{
    public float amplitude = 20f;
    public float cycles = 5f;
    public float duration = 1f;
    public float dampeningMultiplier = 2f;
    public bool isShaking;
    public float timeCounter;
    public float pi;

    /// <summary>The local rotation the shake swings about and returns to.</summary>
    public Quaternion neutralRotation = Quaternion.Identity;

    protected override void Awake()
    {
        neutralRotation = transform.localRotation;
    }

    protected override void OnEnable() => PlayfieldEvents.ShakeCamera.Listen(Shake);

    protected override void OnDisable()
    {
        PlayfieldEvents.ShakeCamera.Unlisten(Shake);
        if (isShaking) EndShake();
    }

    protected override void Start()
    {
        pi = MathF.PI;
    }

    public void Shake()
    {
        if (isShaking) return;
        // Taken now rather than at start, so a camera moved in between swings about where it stands.
        neutralRotation = transform.localRotation;
        isShaking = true;
        timeCounter = 0f;
    }

    /// <summary>The tilt in degrees <paramref name="t"/> seconds into a shake.</summary>
    public float TiltAt(float t)
    {
        if (duration <= 0f) return 0f;
        return amplitude * MathF.Sin(2f * MathF.PI * cycles * t / duration) / (1f + t * dampeningMultiplier);
    }

    protected override void Update()
    {
        if (!isShaking) return;
        timeCounter += Time.deltaTime;
        if (timeCounter > duration)
        {
            EndShake();
            return;
        }
        transform.localRotation = neutralRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, TiltAt(timeCounter) * MathUtil.Deg2Rad);
    }

    private void EndShake()
    {
        transform.localRotation = neutralRotation;
        isShaking = false;
    }
}
