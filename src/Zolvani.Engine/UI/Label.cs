using System.Text;

namespace Zolvani.Engine;

public enum TextAlignH { Left, Center, Right }
public enum TextAlignV { Top, Middle, Bottom }

/// <summary>
/// Measures text for layout. The desktop front end installs one backed by its font
/// (<see cref="UiSystem.TextMeasurer"/>); headless runs use <see cref="ApproximateTextMeasurer"/>.
/// Widths must grow linearly with the font size, as they do for scalable fonts.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text at <paramref name="fontSize"/>, in the same units as the size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between baselines of consecutive lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Headless stand-in: every character is 0.55 em wide (spaces 0.3 em), lines are 1.2 em apart.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float em = 0;
        foreach (var r in text.EnumerateRunes()) em += r.Value == ' ' ? 0.3f : 0.55f;
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>One laid-out line: its text and its box on screen.</summary>
public readonly record struct TextLine(string text, UiRect rect);

/// <summary>The result of laying out a label: the font size on screen and its lines.</summary>
public sealed class TextLayout
{
    internal TextLayout(float fontSize, float screenFontSize, TextLine[] lines, bool fits)
    {
        this.fontSize = fontSize;
        this.screenFontSize = screenFontSize;
        this.lines = lines;
        this.fits = fits;
    }

    /// <summary>The font size used, in reference pixels (below the label's size after auto-shrink).</summary>
    public float fontSize { get; }

    /// <summary>The font size to draw with, in screen pixels.</summary>
    public float screenFontSize { get; }

    public IReadOnlyList<TextLine> lines { get; }

    /// <summary>False when the text overflows the label's rectangle even at the size chosen.</summary>
    public bool fits { get; }
}

/// <summary>Text in a rectangle. Does not block taps by default.</summary>
public class Label : Widget
{
    private string textValue;
    private TextLayout? cached;
    private (string text, float size, float min, bool wrap, bool shrink, TextAlignH h, TextAlignV v, UiRect local, UiXform x, ITextMeasurer m) cacheKey;

    public Label(string name = "Label", string text = "") : base(name)
    {
        textValue = text ?? "";
        raycastTarget = false;
    }

    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    /// <summary>Font size in reference pixels.</summary>
    public float fontSize { get; set; } = 32f;
    public Color color { get; set; } = Color.White;
    public TextAlignH alignment { get; set; } = TextAlignH.Center;
    public TextAlignV verticalAlignment { get; set; } = TextAlignV.Middle;

    /// <summary>Break lines at spaces (and inside words too long for a line) to fit the width.</summary>
    public bool wrap { get; set; }

    /// <summary>Shrink the font, down to <see cref="minFontSize"/>, until the text fits the rectangle.</summary>
    public bool autoShrink { get; set; }

    public float minFontSize { get; set; } = 10f;

    /// <summary>Optional font name for the front end; none means its default font.</summary>
    public string? font { get; set; }

    /// <summary>Lays out the text with the UI system's measurer; cached until the text, style or rectangle changes.</summary>
    public TextLayout GetLayout()
    {
        EnsureLayout();
        var m = canvas?.uiSystem?.TextMeasurer ?? Runtime.Current.Ui.TextMeasurer;
        var key = (textValue, fontSize, minFontSize, wrap, autoShrink, alignment, verticalAlignment, localRect, xform, m);
        if (cached is not null && cacheKey == key) return cached;
        cacheKey = key;
        cached = Compute(m);
        return cached;
    }

    private TextLayout Compute(ITextMeasurer m)
    {
        var box = localRect;
        float size = MathF.Max(0, fontSize);
        List<string> lines = Break(textValue, size, box.width, m);
        bool fits = Fits(lines, size, box, m);
        if (autoShrink && !fits)
        {
            float floor = MathF.Min(MathF.Max(0.5f, minFontSize), size);
            // Whole-pixel steps keep sizes the font can cache; the floor is the last try.
            for (float s = MathF.Ceiling(size) - 1; ; s -= 1)
            {
                if (s < floor) s = floor;
                lines = Break(textValue, s, box.width, m);
                size = s;
                fits = Fits(lines, s, box, m);
                if (fits || s <= floor) break;
            }
        }

        float lineH = m.LineHeight(size);
        float blockH = lineH * lines.Count;
        float top = verticalAlignment switch
        {
            TextAlignV.Top => box.y,
            TextAlignV.Bottom => box.yMax - blockH,
            _ => box.y + (box.height - blockH) * 0.5f,
        };
        var result = new TextLine[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            float w = m.MeasureWidth(lines[i], size);
            float left = alignment switch
            {
                TextAlignH.Left => box.x,
                TextAlignH.Right => box.xMax - w,
                _ => box.x + (box.width - w) * 0.5f,
            };
            result[i] = new TextLine(lines[i], xform.Apply(new UiRect(left, top + i * lineH, w, lineH)));
        }
        return new TextLayout(size, size * xform.sy, result, fits);
    }

    private bool Fits(List<string> lines, float size, UiRect box, ITextMeasurer m)
    {
        const float slack = 0.01f;
        if (m.LineHeight(size) * lines.Count > box.height + slack) return false;
        foreach (var l in lines)
            if (m.MeasureWidth(l, size) > box.width + slack) return false;
        return true;
    }

    private List<string> Break(string s, float size, float width, ITextMeasurer m)
    {
        var result = new List<string>();
        foreach (var paragraph in s.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap) { result.Add(paragraph); continue; }
            WrapParagraph(paragraph, size, width, m, result);
        }
        return result;
    }

    private static void WrapParagraph(string p, float size, float width, ITextMeasurer m, List<string> into)
    {
        var words = p.Split(' ');
        var line = new StringBuilder();
        foreach (var word in words)
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (m.MeasureWidth(candidate, size) <= width || (line.Length == 0 && word.Length == 0))
            {
                line.Clear().Append(candidate);
                continue;
            }
            if (line.Length > 0)
            {
                into.Add(line.ToString());
                line.Clear();
            }
            // A word wider than the line is cut where it stops fitting (at least one character per line).
            string rest = word;
            while (m.MeasureWidth(rest, size) > width && rest.Length > 1)
            {
                int cut = NextCut(rest, 0);
                while (cut < rest.Length && m.MeasureWidth(rest.AsSpan(0, NextCut(rest, cut)), size) <= width) cut = NextCut(rest, cut);
                into.Add(rest[..cut]);
                rest = rest[cut..];
            }
            line.Append(rest);
        }
        into.Add(line.ToString());
    }

    // Never split a surrogate pair.
    private static int NextCut(string s, int at) => at + (char.IsHighSurrogate(s[at]) && at + 1 < s.Length ? 2 : 1);
}
