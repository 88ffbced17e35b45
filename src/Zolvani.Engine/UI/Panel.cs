namespace Zolvani.Engine;

/// <summary>A filled rectangle: background colour, optional sprite, rounded corners and border. Blocks taps by default.</summary>
public class Panel : Widget
{
    public Panel(string name = "Panel") : base(name)
    {
        raycastTarget = true;
    }

    public Color color { get; set; } = Color.White;

    /// <summary>Optional background picture drawn in <see cref="color"/>; none means a plain fill.</summary>
    public string? sprite { get; set; }

    /// <summary>Corner radius in reference pixels (0: square corners).</summary>
    public float cornerRadius { get; set; }

    /// <summary>Border thickness in reference pixels (0: no border).</summary>
    public float borderWidth { get; set; }

    public Color borderColor { get; set; } = Color.Black;

    /// <summary>The fill colour to draw now; controls change it with their state.</summary>
    public virtual Color displayColor => color;
}
