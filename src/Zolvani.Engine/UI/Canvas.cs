using System.Numerics;

namespace Zolvani.Engine;

public enum CanvasScaleMode
{
    /// <summary>Blend (in log space) between fitting the reference width (0) and the reference height (1).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area fits on screen; the other axis gets extra room.</summary>
    Expand,
    /// <summary>The reference area covers the screen; the other axis is cropped.</summary>
    Shrink,
}

/// <summary>
/// The root of a widget tree. Its rectangle is the whole screen; its children lay out in reference
/// pixels that <see cref="scaleFactor"/> turns into screen pixels. Canvases with a higher
/// <see cref="sortOrder"/> draw on top and are hit first (HUD below windows below popups).
/// </summary>
public sealed class Canvas : Widget
{
    public static readonly Vector2 DefaultReferenceResolution = new(720, 1280);

    private Vector2 referenceResolutionValue = DefaultReferenceResolution;
    private CanvasScaleMode scaleModeValue = CanvasScaleMode.Expand;
    private float matchValue;
    private int sortOrderValue;

    internal UiSystem? system;
    internal long addedSeq;

    public Canvas(string name = "Canvas", int sortOrder = 0) : base(name)
    {
        sortOrderValue = sortOrder;
        anchorMin = UiAnchor.TopLeft;
        anchorMax = UiAnchor.BottomRight;
        size = Vector2.Zero;
    }

    /// <summary>The UI system showing this canvas, if any.</summary>
    public UiSystem? uiSystem => system;

    public Vector2 referenceResolution
    {
        get => referenceResolutionValue;
        set { if (referenceResolutionValue != value) { referenceResolutionValue = value; MarkLayoutDirty(); } }
    }

    public CanvasScaleMode scaleMode
    {
        get => scaleModeValue;
        set { if (scaleModeValue != value) { scaleModeValue = value; MarkLayoutDirty(); } }
    }

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float matchWidthOrHeight
    {
        get => matchValue;
        set { value = MathUtil.Clamp01(value); if (matchValue != value) { matchValue = value; MarkLayoutDirty(); } }
    }

    public int sortOrder
    {
        get => sortOrderValue;
        set { if (sortOrderValue != value) { sortOrderValue = value; system?.MarkCanvasOrderDirty(); } }
    }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float scaleFactor => screenScale.X;

    /// <summary>The canvas size in reference pixels (the screen divided by the scale factor).</summary>
    public Vector2 canvasSize => layoutRect.size;

    internal float ComputeScaleFactor() => ScaleFactorFor(referenceResolutionValue, scaleModeValue, matchValue);

    internal static float ScaleFactorFor(Vector2 reference, CanvasScaleMode mode, float match)
    {
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float sw = w / reference.X, sh = h / reference.Y;
        return mode switch
        {
            CanvasScaleMode.Expand => MathF.Min(sw, sh),
            CanvasScaleMode.Shrink => MathF.Max(sw, sh),
            _ => MathF.Pow(2f, MathUtil.LerpUnclamped(MathF.Log2(sw), MathF.Log2(sh), match)),
        };
    }
}
