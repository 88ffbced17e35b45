using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// The first thing the window shows, while the game loads behind it: the game's name on the table's
/// background wash and a bar that follows the start-up's stages. It loads only the title's glyphs, so it is on
/// screen a few milliseconds after the window opens.
/// </summary>
public sealed class Splash : IDisposable
{
    public const string Title = "ZOLVANI";
    private static readonly RColor Gold = new(255, 204, 96, 255), Track = new(0, 0, 0, 110), Shine = new(255, 240, 190, 255);

    private readonly Font font;
    private readonly bool ownFont;

    public Splash(string fontDir)
    {
        string bold = Path.Combine(fontDir, "DejaVuSans-Bold.ttf");
        if (File.Exists(bold))
        {
            font = Raylib.LoadFontEx(bold, 128, Title.Distinct().Select(c => (int)c).ToArray(), 0);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            ownFont = true;
        }
        else font = Raylib.GetFontDefault();
    }

    /// <summary>A whole frame of the splash with the bar at <paramref name="progress"/> (0..1), its title and bar at <paramref name="panel"/> opacity.</summary>
    public void Draw(float progress, float panel = 1f)
    {
        Raylib.BeginDrawing();
        Paint(progress, panel);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Covers the frame being drawn with the splash (the warm-up draws the table under it first): the background at
    /// <paramref name="cover"/> opacity (below 1 while it fades into the table), the title and bar at <paramref name="panel"/>.
    /// </summary>
    public void Paint(float progress, float panel = 1f, float cover = 1f)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (bg, top, bottom) = DesktopHost.Wash(DesktopHost.TableBackground);
        cover = Math.Clamp(cover, 0f, 1f);
        panel = Math.Clamp(panel, 0f, 1f) * cover;
        if (cover >= 1f) Raylib.ClearBackground(bg);
        Raylib.DrawRectangleGradientV(0, 0, w, h, Fade(top, cover), Fade(bottom, cover));
        if (panel <= 0f) return;
        RColor Gold = Fade(Splash.Gold, panel), Track = Fade(Splash.Track, panel);

        float unit = MathF.Min(w, h / 1.6f);
        float size = unit * 0.17f, spacing = size * 0.06f;
        var extent = Raylib.MeasureTextEx(font, Title, size, spacing);
        var at = new Vector2((w - extent.X) / 2f, h * 0.42f - extent.Y / 2f);
        Raylib.DrawTextEx(font, Title, at + new Vector2(0, size * 0.05f), size, spacing, Fade(new RColor(0, 0, 0, 120), panel));
        Raylib.DrawTextEx(font, Title, at, size, spacing, Gold);

        float barW = unit * 0.6f, barH = MathF.Max(6f, unit * 0.022f);
        var track = new Rectangle((w - barW) / 2f, at.Y + extent.Y + unit * 0.08f, barW, barH);
        Raylib.DrawRectangleRounded(track, 1f, 8, Track);
        float p = Math.Clamp(progress, 0f, 1f);
        if (p > 0f)
        {
            var fill = track with { Width = MathF.Max(barH, barW * p) };
            Raylib.DrawRectangleRounded(fill, 1f, 8, Gold);
            Raylib.DrawRectangleRounded(fill with { Height = barH * 0.4f, Y = fill.Y + barH * 0.12f, X = fill.X + barH * 0.3f, Width = MathF.Max(0f, fill.Width - barH * 0.6f) }, 1f, 8, Fade(new RColor(Shine.R, Shine.G, Shine.B, (byte)90), panel));
        }
    }

    private static RColor Fade(RColor c, float a) => new(c.R, c.G, c.B, (byte)Math.Round(c.A * a));

    public void Dispose()
    {
        if (ownFont) Raylib.UnloadFont(font);
    }
}
