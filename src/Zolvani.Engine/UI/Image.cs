namespace Zolvani.Engine;

public enum ImageFillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Left/Right for horizontal, Top/Bottom for vertical; for radial, the clock position it starts from.</summary>
public enum ImageFillOrigin { Left, Right, Top, Bottom }

/// <summary>A picture named by <see cref="sprite"/> (the front end resolves names to art), tinted, optionally partly filled.</summary>
public class Image : Widget
{
    private float fill = 1f;

    public Image(string name = "Image", string? sprite = null) : base(name)
    {
        this.sprite = sprite;
        raycastTarget = true;
    }

    public string? sprite { get; set; }
    public Color color { get; set; } = Color.White;

    /// <summary>Fit the picture inside the rectangle keeping <see cref="aspectRatio"/>, centred.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>The picture's own width / height, used when <see cref="preserveAspect"/> is on.</summary>
    public float aspectRatio { get; set; } = 1f;

    public ImageFillMethod fillMethod { get; set; }
    public ImageFillOrigin fillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise from their origin when true.</summary>
    public bool fillClockwise { get; set; } = true;

    public float fillAmount
    {
        get => fill;
        set => fill = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value);
    }

    /// <summary>The screen rectangle the whole picture occupies (after preserving aspect).</summary>
    public UiRect drawRect
    {
        get
        {
            var r = rect;
            if (!preserveAspect || aspectRatio <= 0 || r.width <= 0 || r.height <= 0) return r;
            float w = r.width, h = r.height;
            if (w / h > aspectRatio) w = h * aspectRatio;
            else h = w / aspectRatio;
            return new UiRect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
        }
    }

    /// <summary>
    /// For horizontal and vertical fills: the shown part of <see cref="drawRect"/> on screen and the
    /// matching part of the picture in 0..1 texture space (top-left origin). Otherwise the whole picture.
    /// </summary>
    public (UiRect screen, UiRect uv) GetFilledRegion()
    {
        var d = drawRect;
        var full = new UiRect(0, 0, 1, 1);
        float f = fill;
        switch (fillMethod)
        {
            case ImageFillMethod.Horizontal:
                return fillOrigin == ImageFillOrigin.Right
                    ? (new UiRect(d.xMax - d.width * f, d.y, d.width * f, d.height), new UiRect(1 - f, 0, f, 1))
                    : (new UiRect(d.x, d.y, d.width * f, d.height), new UiRect(0, 0, f, 1));
            case ImageFillMethod.Vertical:
                return fillOrigin == ImageFillOrigin.Top
                    ? (new UiRect(d.x, d.y, d.width, d.height * f), new UiRect(0, 0, 1, f))
                    : (new UiRect(d.x, d.yMax - d.height * f, d.width, d.height * f), new UiRect(0, 1 - f, 1, f));
            default:
                return (d, full);
        }
    }

    /// <summary>
    /// For radial fills: the start angle in degrees clockwise from 12 o'clock (set by the origin:
    /// Top 0, Right 90, Bottom 180, Left 270) and the signed sweep (positive clockwise).
    /// </summary>
    public (float startDegrees, float sweepDegrees) GetRadialSweep()
    {
        float start = fillOrigin switch
        {
            ImageFillOrigin.Top => 0f,
            ImageFillOrigin.Right => 90f,
            ImageFillOrigin.Bottom => 180f,
            _ => 270f,
        };
        float sweep = 360f * fill;
        return (start, fillClockwise ? sweep : -sweep);
    }
}
