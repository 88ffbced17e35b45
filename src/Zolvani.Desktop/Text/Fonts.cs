using System.Numerics;
using Raylib_cs;
using Zolvani.Engine;

namespace Zolvani.Desktop.Text;

/// <summary>
/// The game's fonts, loaded from the committed DejaVu TTFs with the codepoints the texts need
/// (raylib's default set is ASCII only). Each face is baked at two sizes and the closer one is
/// used, so small HUD text and large titles both stay sharp.
/// </summary>
public sealed class Fonts : IDisposable
{
    private const int SmallBase = 32, LargeBase = 96;

    public Font Regular { get; }
    public Font RegularLarge { get; }
    public Font Bold { get; }
    public Font BoldLarge { get; }
    /// <summary>A big bold face for painting textures (coin labels).</summary>
    public Font Art { get; }

    public bool Loaded { get; }

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x100; c <= 0x17F; c++) list.Add(c); // Latin Extended-A
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c); // Cyrillic
        int[] symbols =
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2714, 0x2715, 0x221E, 0x00D7, 0x25B6, 0x25C0, 0x2714, 0x231B,
        };
        foreach (var s in symbols) if (!list.Contains(s)) list.Add(s);
        return list.ToArray();
    }

    public Fonts(string fontDir)
    {
        string regular = Path.Combine(fontDir, "DejaVuSans.ttf");
        string bold = Path.Combine(fontDir, "DejaVuSans-Bold.ttf");
        var cps = Codepoints();
        if (File.Exists(regular) && File.Exists(bold))
        {
            Regular = Load(regular, SmallBase, cps);
            RegularLarge = Load(regular, LargeBase, cps);
            Bold = Load(bold, SmallBase, cps);
            BoldLarge = Load(bold, LargeBase, cps);
            Art = Raylib.LoadFontEx(bold, 160, "0123456789$BIGx+.,".Select(c => (int)c).ToArray(), 0);
            Loaded = true;
        }
        else
        {
            EngineLog.Warning($"Fonts not found in {fontDir}; using raylib's built-in font.");
            Regular = RegularLarge = Bold = BoldLarge = Art = Raylib.GetFontDefault();
        }
    }

    private static Font Load(string path, int size, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public Font Pick(float size, bool bold) => bold
        ? (size <= SmallBase * 1.1f ? Bold : BoldLarge)
        : (size <= SmallBase * 1.1f ? Regular : RegularLarge);

    /// <summary>Letter spacing in pixels for a given size (a touch of tracking for small text).</summary>
    public static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string text, float size, bool bold = false)
        => Raylib.MeasureTextEx(Pick(size, bold), text, size, Spacing(size));

    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color color, bool bold = false)
        => Raylib.DrawTextEx(Pick(size, bold), text, position, size, Spacing(size), color);

    public void Dispose()
    {
        if (!Loaded) return;
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(RegularLarge);
        Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(BoldLarge);
        Raylib.UnloadFont(Art);
    }
}
