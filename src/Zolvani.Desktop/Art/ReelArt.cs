using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Text;
using Zolvani.Desktop.Ui;
using RColor = Raylib_cs.Color;

namespace Zolvani.Desktop.Art;

/// <summary>
/// The slot reels' pictures, painted once into one atlas: a column of sharp cells on the left and the same
/// cells smeared vertically on the right, for a strip moving too fast to read. Cells are opaque (the
/// reel's paper is painted in) and as wide as a reel window, one row of the drum tall.
/// </summary>
public sealed class ReelAtlas : IDisposable
{
    public const int CellWidth = 200, CellHeight = 152, Pad = 6;
    private const int Pitch = CellHeight + 2 * Pad;

    private static readonly RColor Paper = new(252, 248, 236, 255);

    public Texture2D Texture { get; }
    private readonly Dictionary<string, int> index = new(StringComparer.OrdinalIgnoreCase);
    public int Count { get; }

    /// <summary>The names this atlas has a cell for.</summary>
    public IEnumerable<string> Names => index.Keys;

    /// <summary>Paints a cell for each name (outside drawing: it uses a render texture).</summary>
    public ReelAtlas(IReadOnlyList<string> names, Fonts fonts, IconLibrary icons)
    {
        var distinct = names.Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        Count = distinct.Count;
        for (int i = 0; i < distinct.Count; i++) index[distinct[i]] = i;
        // Pictures borrowed from the icon set are painted before the atlas's own texture mode begins.
        var cat = icons.Get("cat");
        var card = icons.Get("card");

        // Each cell is painted alone into a cell-sized render texture, so a picture can never spill into its neighbours.
        var image = Raylib.GenImageColor(CellWidth, Math.Max(1, Count) * Pitch, Paper);
        var rt = Raylib.LoadRenderTexture(CellWidth, CellHeight);
        var painter = new Painter(fonts, cat, card);
        for (int i = 0; i < distinct.Count; i++)
        {
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(Paper);
            painter.Paint(distinct[i]);
            Raylib.EndTextureMode();
            var cell = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFlipVertical(ref cell); // render textures are stored bottom-up
            Raylib.ImageDraw(ref image, cell, new Rectangle(0, 0, CellWidth, CellHeight), new Rectangle(0, i * Pitch + Pad, CellWidth, CellHeight), RColor.White);
            Raylib.UnloadImage(cell);
        }
        Raylib.UnloadRenderTexture(rt);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Texture = Compose(image, Count);
        Raylib.UnloadImage(image);
    }

    /// <summary>Texture rectangle (u0, v0, u1, v1) of a name's cell; <paramref name="blurred"/> picks the smeared copy.</summary>
    public bool TryGetCell(string name, bool blurred, out Vector4 uv)
    {
        if (!index.TryGetValue(name, out int i)) { uv = default; return false; }
        float th = Texture.Height;
        float v0 = (i * Pitch + Pad) / th, v1 = (i * Pitch + Pad + CellHeight) / th;
        uv = blurred ? new Vector4(0.5f, v0, 1f, v1) : new Vector4(0f, v0, 0.5f, v1);
        return true;
    }

    public bool Has(string name) => index.ContainsKey(name);

    /// <summary>Sharp cells on the left, a vertical smear of each on the right (kept inside its own cell).</summary>
    private static unsafe Texture2D Compose(Image sharp, int count)
    {
        int w = CellWidth, h = sharp.Height;
        var src = (byte*)sharp.Data;
        var canvas = new PixelCanvas(w * 2, h);
        var cell = new float[w * Pitch];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int s = (y * w + x) * 4;
                canvas[x, y] = new Vector4(src[s], src[s + 1], src[s + 2], 255f) / 255f;
            }
        // Smear each channel of each cell; a reel spinning at full speed moves about a fifth of a picture a frame.
        for (int c = 0; c < count; c++)
        {
            int top = c * Pitch;
            for (int ch = 0; ch < 3; ch++)
            {
                for (int y = 0; y < Pitch; y++)
                    for (int x = 0; x < w; x++)
                    {
                        var p = canvas[x, top + y];
                        cell[y * w + x] = ch == 0 ? p.X : ch == 1 ? p.Y : p.Z;
                    }
                var blurred = VerticalBlur(cell, w, Pitch, CellHeight / 5);
                for (int y = 0; y < Pitch; y++)
                    for (int x = 0; x < w; x++)
                    {
                        var p = canvas[w + x, top + y];
                        float v = blurred[y * w + x];
                        canvas[w + x, top + y] = ch == 0 ? new Vector4(v, p.Y, p.Z, 1f) : ch == 1 ? new Vector4(p.X, v, p.Z, 1f) : new Vector4(p.X, p.Y, v, 1f);
                    }
            }
        }
        return canvas.ToTexture();
    }

    /// <summary>A long vertical box blur run twice, with a touch of horizontal so fine detail smears instead of combing.</summary>
    private static float[] VerticalBlur(float[] src, int w, int h, int r)
    {
        var a = new float[src.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int row = y * w;
                a[row + x] = (src[row + Math.Max(x - 2, 0)] + src[row + Math.Max(x - 1, 0)] + src[row + x]
                            + src[row + Math.Min(x + 1, w - 1)] + src[row + Math.Min(x + 2, w - 1)]) * 0.2f;
            }
        var b = new float[src.Length];
        float norm = 1f / (2 * r + 1);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int x = 0; x < w; x++)
            {
                float sum = 0;
                for (int y = -r; y <= r; y++) sum += a[Math.Clamp(y, 0, h - 1) * w + x];
                for (int y = 0; y < h; y++)
                {
                    b[y * w + x] = sum * norm;
                    sum += a[Math.Min(y + r + 1, h - 1) * w + x] - a[Math.Max(y - r, 0) * w + x];
                }
            }
            (a, b) = (b, a);
        }
        return a;
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);

    /// <summary>What a reel picture's name shows: "slot_tokens_25" is a pile of tokens marked 25, and so on.</summary>
    public enum Picture { Tokens, Money, Cat, Card, Seven, TripleSeven, Unknown }

    public static (Picture picture, string? amount) Classify(string name)
    {
        string n = name.ToLowerInvariant();
        string? amount = null;
        int start = -1, end = -1;
        for (int i = 0; i < n.Length; i++)
        {
            if (char.IsAsciiDigit(n[i])) { if (start < 0) start = i; end = i + 1; }
            else if (start >= 0) break;
        }
        if (start >= 0) amount = n[start..end].TrimStart('0') is { Length: > 0 } a ? a : "0";
        if (n.Contains("triple") || n.Contains("777")) return (Picture.TripleSeven, null);
        if (n.Contains("seven") || n.Contains("jackpot")) return (Picture.Seven, null);
        if (n.Contains("cat") || n.Contains("kitty")) return (Picture.Cat, null);
        if (n.Contains("card")) return (Picture.Card, null);
        if (n.Contains("money") || n.Contains("dollar") || n.Contains("cash")) return (Picture.Money, amount);
        if (n.Contains("token") || n.Contains("coin")) return (Picture.Tokens, amount);
        return (Picture.Unknown, null);
    }

    /// <summary>Draws one cell at the origin (0..CellWidth × 0..CellHeight) with raylib's 2D shapes.</summary>
    private sealed class Painter(Fonts fonts, Texture2D cat, Texture2D card)
    {
        private const float Cx = CellWidth / 2f, Cy = CellHeight / 2f;

        private static readonly RColor Gold = new(255, 204, 64, 255), GoldDark = new(176, 106, 18, 255),
            GoldEdge = new(214, 146, 30, 255), GoldLight = new(255, 240, 170, 255), Red = new(224, 28, 44, 255),
            RedDark = new(120, 8, 20, 255), Ink = new(60, 24, 10, 255);

        public void Paint(string name)
        {
            var (picture, amount) = Classify(name);
            Raylib.DrawRectangle(0, 0, CellWidth, CellHeight, Paper);
            switch (picture)
            {
                case Picture.Tokens: Tokens(amount ?? ""); break;
                case Picture.Money: Money(amount ?? ""); break;
                case Picture.Cat: Icon(cat, 132); break;
                case Picture.Card: Icon(card, 128); break;
                case Picture.Seven: Seven(); break;
                case Picture.TripleSeven: TripleSeven(); break;
                default: Label(name.Length > 0 ? char.ToUpperInvariant(name[^1]).ToString() : "?", Cx, Cy, 90, new RColor(120, 125, 140, 255), RColor.White, 4); break;
            }
        }

        /// <summary>A pile of gold tokens, bigger for bigger amounts, with the amount stamped in front.</summary>
        private void Tokens(string amount)
        {
            int value = int.TryParse(amount, out int v) ? v : 0;
            // Stacks (x offset, y offset, coins) from the back to the front.
            (float x, float y, int coins)[] stacks = value switch
            {
                >= 300 => new[] { (-52f, -6f, 5), (0f, -8f, 6), (52f, -6f, 5), (-28f, 10f, 3), (28f, 10f, 4) },
                >= 75 => new[] { (-40f, -4f, 4), (40f, -4f, 5), (0f, 8f, 3) },
                _ => new[] { (-26f, 0f, 3), (26f, 4f, 2) },
            };
            float r = value >= 300 ? 30f : 34f;
            foreach (var (x, y, coins) in stacks)
                for (int c = 0; c < coins; c++) FlatCoin(Cx + x, 88f + y - c * 10f, r);
            if (value >= 75) StandingCoin(Cx + (value >= 300 ? 68 : 66), 62, 26);
            Label(amount, Cx, 120, amount.Length >= 3 ? 56 : 62, Red, RColor.White, 5, RedDark);
        }

        private static void FlatCoin(float x, float y, float r)
        {
            float ry = r * 0.36f;
            Raylib.DrawEllipse((int)x, (int)(y + 5), r, ry, GoldDark);
            Raylib.DrawRectangle((int)(x - r), (int)y, (int)(2 * r), 5, GoldEdge);
            Raylib.DrawEllipse((int)x, (int)y, r, ry, Gold);
            Raylib.DrawEllipse((int)x, (int)y, r * 0.72f, ry * 0.72f, GoldEdge);
            Raylib.DrawEllipse((int)x, (int)y, r * 0.62f, ry * 0.62f, Gold);
            Raylib.DrawEllipse((int)(x - r * 0.3f), (int)(y - ry * 0.25f), r * 0.25f, ry * 0.3f, GoldLight);
        }

        private static void StandingCoin(float x, float y, float r)
        {
            Raylib.DrawCircleV(new Vector2(x + 3, y + 3), r, GoldDark);
            Raylib.DrawCircleV(new Vector2(x, y), r, GoldEdge);
            Raylib.DrawCircleV(new Vector2(x, y), r * 0.8f, Gold);
            StarShape(x, y + 1, r * 0.55f, r * 0.24f, GoldEdge);
            Raylib.DrawCircleSector(new Vector2(x, y), r * 0.78f, 200, 250, 10, new RColor(255, 255, 255, 110));
        }

        /// <summary>Green banknotes (two fanned for 20 and more) marked with the amount.</summary>
        private void Money(string amount)
        {
            int value = int.TryParse(amount, out int v) ? v : 0;
            if (value >= 20) Note(Cx - 10, Cy - 8, -14f, dim: true);
            Note(Cx + (value >= 20 ? 8 : 0), Cy + 2, value >= 20 ? 6f : -4f, dim: false);
            // The amount is in hundredths of the money unit, as the prize pays it: 10 reads $0.10.
            string text = MoneyText.Amount(value);
            Label(text, Cx + (value >= 20 ? 8 : 0), Cy + 4, text.Length >= 6 ? 44 : 52, new RColor(240, 255, 230, 255), new RColor(18, 80, 36, 255), 5);
        }

        private static void Note(float cx, float cy, float angle, bool dim)
        {
            var border = dim ? new RColor(30, 100, 50, 255) : new RColor(26, 118, 56, 255);
            var field = dim ? new RColor(80, 160, 96, 255) : new RColor(112, 200, 120, 255);
            var inner = dim ? new RColor(60, 140, 80, 255) : new RColor(86, 178, 102, 255);
            Raylib.DrawRectanglePro(new Rectangle(cx + 4, cy + 5, 168, 92), new Vector2(84, 46), angle, new RColor(0, 0, 0, 50));
            Raylib.DrawRectanglePro(new Rectangle(cx, cy, 168, 92), new Vector2(84, 46), angle, border);
            Raylib.DrawRectanglePro(new Rectangle(cx, cy, 154, 78), new Vector2(77, 39), angle, field);
            Raylib.DrawRectanglePro(new Rectangle(cx, cy, 132, 58), new Vector2(66, 29), angle, inner);
            float a = angle * MathF.PI / 180f;
            var c = new Vector2(cx, cy);
            foreach (var (dx, dy) in new[] { (-62f, -27f), (62f, 27f), (62f, -27f), (-62f, 27f) })
            {
                var p = c + new Vector2(dx * MathF.Cos(a) - dy * MathF.Sin(a), dx * MathF.Sin(a) + dy * MathF.Cos(a));
                Raylib.DrawCircleV(p, 7, border);
            }
            Raylib.DrawEllipse((int)cx, (int)cy, 34, 26, field);
        }

        private static void Icon(Texture2D tex, float size)
        {
            // Icons are render textures (bottom-up): flip the source.
            var src = new Rectangle(0, 0, tex.Width, -tex.Height);
            Raylib.DrawTexturePro(tex, src, new Rectangle(Cx - size / 2 + 4, Cy - size / 2 + 6, size, size), Vector2.Zero, 0, new RColor(0, 0, 0, 60));
            Raylib.DrawTexturePro(tex, src, new Rectangle(Cx - size / 2, Cy - size / 2 + 2, size, size), Vector2.Zero, 0, RColor.White);
        }

        private void Seven()
        {
            // Sunburst behind the seven.
            for (int i = 0; i < 12; i++)
                Raylib.DrawCircleSector(new Vector2(Cx, Cy), 120, i * 30, i * 30 + 15, 4, new RColor(255, 214, 120, 70));
            Label("7", Cx + 2, Cy + 6, 168, Red, Gold, 7, RedDark);
        }

        private void TripleSeven()
        {
            Raylib.DrawRectangleRounded(new Rectangle(8, 22, CellWidth - 16, CellHeight - 44), 0.25f, 8, GoldDark);
            Raylib.DrawRectangleRounded(new Rectangle(13, 27, CellWidth - 26, CellHeight - 54), 0.22f, 8, new RColor(34, 40, 120, 255));
            Raylib.DrawRectangle(13, (int)Cy - 6, CellWidth - 26, 12, new RColor(60, 70, 170, 255));
            for (int i = 0; i < 3; i++) Label("7", Cx + (i - 1) * 58, Cy + 4, 104, Red, GoldLight, 4, RedDark);
        }

        private static void StarShape(float cx, float cy, float outer, float inner, RColor c)
        {
            var pts = new Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                float a = -MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? outer : inner;
                pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            }
            var centre = new Vector2(cx, cy);
            for (int i = 0; i < 10; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % 10];
                float cross = (a.X - centre.X) * (b.Y - centre.Y) - (a.Y - centre.Y) * (b.X - centre.X);
                if (cross > 0) Raylib.DrawTriangle(centre, b, a, c); else Raylib.DrawTriangle(centre, a, b, c);
            }
        }

        /// <summary>Bold text centred on (cx, cy) with an outline of <paramref name="outline"/> pixels and an optional drop shadow.</summary>
        private void Label(string text, float cx, float cy, float size, RColor fill, RColor edge, int outline, RColor? shadow = null)
        {
            var font = text.All(ch => char.IsAsciiDigit(ch) || ch == '$') ? fonts.Art : fonts.BoldLarge;
            var m = Raylib.MeasureTextEx(font, text, size, 0);
            // Fonts carry space above the digits; centre on the glyphs' visual middle.
            var at = new Vector2(cx - m.X / 2, cy - m.Y / 2);
            if (shadow is { } s)
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    Raylib.DrawTextEx(font, text, at + new Vector2(5 + MathF.Cos(a) * outline, 6 + MathF.Sin(a) * outline), size, 0, s);
                }
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8;
                Raylib.DrawTextEx(font, text, at + new Vector2(MathF.Cos(a) * outline, MathF.Sin(a) * outline), size, 0, edge);
            }
            Raylib.DrawTextEx(font, text, at, size, 0, fill);
        }
    }
}
