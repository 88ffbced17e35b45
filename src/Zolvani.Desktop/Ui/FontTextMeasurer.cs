using Raylib_cs;
using Zolvani.Desktop.Text;
using Zolvani.Engine;

namespace Zolvani.Desktop.Ui;

/// <summary>Label measurement with the game's real font, so layout and drawing agree.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    /// <summary>Baseline-to-baseline distance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    private readonly Fonts fonts;

    public FontTextMeasurer(Fonts fonts) { this.fonts = fonts; }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        // The large bake has the finest advances; widths scale linearly with the size.
        const float probe = 100f;
        var w = Raylib.MeasureTextEx(fonts.BoldLarge, text.ToString(), probe, Fonts.Spacing(probe)).X;
        return w * fontSize / probe;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
