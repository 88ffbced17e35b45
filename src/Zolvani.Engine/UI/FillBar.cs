namespace Zolvani.Engine;

public enum FillDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>A progress bar: the background is the panel's <see cref="Panel.color"/>, the filled part <see cref="fillColor"/>.</summary>
public class FillBar : Panel
{
    private float fillValue;

    public FillBar(string name = "FillBar") : base(name)
    {
        raycastTarget = false;
        color = new Color(0, 0, 0, 0.5f);
    }

    public Color backgroundColor { get => color; set => color = value; }
    public Color fillColor { get; set; } = Color.Green;
    public FillDirection direction { get; set; }

    /// <summary>Optional picture for the filled part.</summary>
    public string? fillSprite { get; set; }

    /// <summary>How full, clamped to 0..1 (NaN counts as empty).</summary>
    public float fill
    {
        get => fillValue;
        set => fillValue = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value);
    }

    /// <summary>The filled part on screen.</summary>
    public UiRect fillRect
    {
        get
        {
            var r = rect;
            float f = fillValue;
            return direction switch
            {
                FillDirection.RightToLeft => new UiRect(r.xMax - r.width * f, r.y, r.width * f, r.height),
                FillDirection.TopToBottom => new UiRect(r.x, r.y, r.width, r.height * f),
                FillDirection.BottomToTop => new UiRect(r.x, r.yMax - r.height * f, r.width, r.height * f),
                _ => new UiRect(r.x, r.y, r.width * f, r.height),
            };
        }
    }
}
