using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Game.Ui.Effects;

/// <summary>
/// Makes an element throb: its scale grows up to <see cref="ScaleFactor"/> above normal and back,
/// on both screen axes. Pulses a widget when one is given, else the object's transform; when
/// destroyed the element gets back the scale it had at start.
/// </summary>
public sealed class Pulsate : Component
{
    public float ScaleFactor = 0.1f;
    public float PulseSpeed = 3f;
    public Vector3 NormalScale = Vector3.One;

    /// <summary>The HUD element to pulse; null pulses this object's transform.</summary>
    public Widget? widget;

    protected override void Start()
    {
        NormalScale = widget is not null ? new Vector3(widget.scale, 1f) : transform.localScale;
    }

    /// <summary>The scale on the two screen axes at game time <paramref name="time"/>.</summary>
    public float ScaleAt(float time) => MathF.Abs(MathF.Sin(time * PulseSpeed)) * ScaleFactor + 1f;

    protected override void Update()
    {
        float s = ScaleAt(Time.time);
        if (widget is not null) widget.scale = new Vector2(s, s);
        else transform.localScale = new Vector3(s, s, 1f);
    }

    protected override void OnDestroy()
    {
        if (widget is not null)
        {
            if (!widget.isDestroyed) widget.scale = new Vector2(NormalScale.X, NormalScale.Y);
        }
        else if (!gameObject.IsDestroyed)
        {
            transform.localScale = NormalScale;
        }
    }
}
