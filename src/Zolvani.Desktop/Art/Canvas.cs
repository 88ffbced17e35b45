using System.Numerics;
using Raylib_cs;

namespace Zolvani.Desktop.Art;

/// <summary>A floating-point RGBA pixel buffer for procedural textures, turned into a GPU texture at the end.</summary>
public sealed class PixelCanvas
{
    public readonly int Width, Height;
    public readonly Vector4[] Pixels;

    public PixelCanvas(int width, int height, Vector4 fill = default)
    {
        Width = width;
        Height = height;
        Pixels = new Vector4[width * height];
        if (fill != default) Array.Fill(Pixels, fill);
    }

    public Vector4 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Uploads with mipmaps and trilinear filtering (coins are seen small and at grazing angles).</summary>
    public Texture2D ToTexture(bool mipmaps = true, TextureWrap wrap = TextureWrap.Clamp) => Pack(mipmaps, wrap).Upload();

    /// <summary>
    /// The picture as 8-bit RGBA, ready to upload, with its mipmap chain when asked for: pure pixel work, so it can
    /// be done off the main thread (a software GL builds mipmaps on the main thread, about 17 ms a texture).
    /// </summary>
    public PaintedTexture Pack(bool mipmaps = true, TextureWrap wrap = TextureWrap.Clamp)
    {
        var levels = mipmaps ? MipSizes(Width, Height) : [(Width, Height)];
        int total = 0;
        foreach (var (w, h) in levels) total += w * h * 4;
        var rgba = new byte[total];
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Vector4.Clamp(Pixels[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            rgba[i * 4 + 0] = (byte)p.X;
            rgba[i * 4 + 1] = (byte)p.Y;
            rgba[i * 4 + 2] = (byte)p.Z;
            rgba[i * 4 + 3] = (byte)p.W;
        }
        int offset = 0;
        for (int l = 1; l < levels.Count; l++)
        {
            var (pw, ph) = levels[l - 1];
            int next = offset + pw * ph * 4;
            HalveInto(rgba, offset, pw, ph, next, levels[l].w, levels[l].h);
            offset = next;
        }
        return new PaintedTexture(rgba, Width, Height, levels.Count, wrap);
    }

    /// <summary>Each level's size as GL counts them: halved (rounded down, at least 1) until 1 × 1.</summary>
    public static List<(int w, int h)> MipSizes(int width, int height)
    {
        var sizes = new List<(int, int)> { (width, height) };
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            sizes.Add((width, height));
        }
        return sizes;
    }

    /// <summary>A 2 × 2 box filter from the level at <paramref name="src"/> into the next one at <paramref name="dst"/>.</summary>
    private static void HalveInto(byte[] data, int src, int sw, int sh, int dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4, c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                int o = dst + (y * dw + x) * 4;
                for (int k = 0; k < 4; k++) data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
            }
        }
    }
}

/// <summary>How the procedural art is painted in parallel.</summary>
public static class Painting
{
    /// <summary>
    /// A few pictures at a time: each holds a float canvas of up to 11 MB while it is painted, and the start-up
    /// has a third of a second of other work to hide the painting behind, so more threads only raise the peak.
    /// </summary>
    public static readonly ParallelOptions Options = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 3) };
}

/// <summary>A painted picture (with its mipmaps, if any) waiting for its upload, which needs the window's GL context.</summary>
public sealed record PaintedTexture(byte[] Rgba, int Width, int Height, int Levels, TextureWrap Wrap)
{
    public unsafe Texture2D Upload()
    {
        Texture2D tex;
        fixed (byte* data = Rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, Wrap);
        return tex;
    }
}

/// <summary>Scalar fields and noise used by the procedural art.</summary>
public static class Fields
{
    /// <summary>Renders <paramref name="text"/> centred at (cx, cy) into a coverage mask of w × h.</summary>
    public static unsafe float[] TextMask(Font font, string text, int w, int h, float fontSize, float cx, float cy, float spacing = 0f)
    {
        var image = Raylib.GenImageColor(w, h, Raylib_cs.Color.Black);
        var size = Raylib.MeasureTextEx(font, text, fontSize, spacing);
        Raylib.ImageDrawTextEx(ref image, font, text, new Vector2(cx - size.X / 2f, cy - size.Y / 2f), (int)fontSize, spacing, Raylib_cs.Color.White);
        var mask = new float[w * h];
        // GenImageColor makes RGBA8; ImageDrawTextEx keeps the format.
        var src = (byte*)image.Data;
        for (int i = 0; i < mask.Length; i++) mask[i] = src[i * 4] / 255f;
        Raylib.UnloadImage(image);
        return mask;
    }

    /// <summary>Font size at which <paramref name="text"/> fits in <paramref name="maxWidth"/> × <paramref name="maxHeight"/>.</summary>
    public static float FitFontSize(Font font, string text, float maxWidth, float maxHeight, float spacing = 0f)
    {
        var m = Raylib.MeasureTextEx(font, text, 100f, spacing * 100f / Math.Max(1f, font.BaseSize));
        float byW = maxWidth / Math.Max(1f, m.X) * 100f;
        float byH = maxHeight / Math.Max(1f, m.Y) * 100f;
        return MathF.Min(byW, byH);
    }

    /// <summary>Separable box blur, run twice (close to a Gaussian).</summary>
    public static float[] Blur(float[] src, int w, int h, int radius)
    {
        if (radius <= 0) return (float[])src.Clone();
        var a = (float[])src.Clone();
        var b = new float[src.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            BoxH(a, b, w, h, radius);
            BoxV(b, a, w, h, radius);
        }
        return a;
    }

    private static void BoxH(float[] src, float[] dst, int w, int h, int r)
    {
        float norm = 1f / (2 * r + 1);
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            float sum = 0;
            for (int x = -r; x <= r; x++) sum += src[row + Math.Clamp(x, 0, w - 1)];
            for (int x = 0; x < w; x++)
            {
                dst[row + x] = sum * norm;
                sum += src[row + Math.Min(x + r + 1, w - 1)] - src[row + Math.Max(x - r, 0)];
            }
        }
    }

    private static void BoxV(float[] src, float[] dst, int w, int h, int r)
    {
        float norm = 1f / (2 * r + 1);
        for (int x = 0; x < w; x++)
        {
            float sum = 0;
            for (int y = -r; y <= r; y++) sum += src[Math.Clamp(y, 0, h - 1) * w + x];
            for (int y = 0; y < h; y++)
            {
                dst[y * w + x] = sum * norm;
                sum += src[Math.Min(y + r + 1, h - 1) * w + x] - src[Math.Max(y - r, 0) * w + x];
            }
        }
    }

    /// <summary>Shifts a mask by whole pixels (drop shadows), filling with zero.</summary>
    public static float[] Shift(float[] src, int w, int h, int dx, int dy)
    {
        var dst = new float[src.Length];
        for (int y = 0; y < h; y++)
        {
            int sy = y - dy;
            if (sy < 0 || sy >= h) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x - dx;
                if (sx >= 0 && sx < w) dst[y * w + x] = src[sy * w + sx];
            }
        }
        return dst;
    }

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise in [0, 1], tiling with period (px, py) cells.</summary>
    public static float ValueNoise(float x, float y, int px, int py, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        int Wrap(int v, int p) => p > 0 ? ((v % p) + p) % p : v;
        float a = Hash(Wrap(x0, px), Wrap(y0, py), seed), b = Hash(Wrap(x0 + 1, px), Wrap(y0, py), seed);
        float c = Hash(Wrap(x0, px), Wrap(y0 + 1, py), seed), d = Hash(Wrap(x0 + 1, px), Wrap(y0 + 1, py), seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Fractal value noise in [0, 1].</summary>
    public static float Fbm(float x, float y, int px, int py, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += ValueNoise(x, y, px, py, seed + o * 31) * amp;
            norm += amp;
            x *= 2; y *= 2; px *= 2; py *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>True inside a five-pointed star of outer radius 1 pointing up (y down in image space).</summary>
    public static float StarDistance(float x, float y, float innerRatio = 0.45f)
    {
        // Polar test against the star's outline.
        float a = MathF.Atan2(x, -y);
        float seg = MathF.Tau / 5f;
        float t = MathF.Abs(((a % seg) + seg) % seg - seg / 2f) / (seg / 2f); // 0 at a valley, 1 at a tip
        float inner = innerRatio;
        // Straight edges between tip (r=1) and valley (r=inner): radius along the edge in polar form.
        float ang = (1f - t) * seg / 2f;
        float tipAng = seg / 2f;
        var tip = new Vector2(0, 1);
        var valley = new Vector2(MathF.Sin(tipAng) * inner, MathF.Cos(tipAng) * inner);
        var dir = new Vector2(MathF.Sin(ang), MathF.Cos(ang));
        // Intersect ray dir with segment tip-valley.
        var e = valley - tip;
        float den = dir.X * e.Y - dir.Y * e.X;
        float edgeR = MathF.Abs(den) < 1e-6f ? 1f : (tip.X * e.Y - tip.Y * e.X) / den;
        float r = MathF.Sqrt(x * x + y * y);
        return r - edgeR;
    }
}
