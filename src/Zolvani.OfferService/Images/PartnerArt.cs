using System.Collections.Concurrent;
using System.Globalization;
using Zolvani.OfferService.Catalogue;

namespace Zolvani.OfferService.Art;

public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb? TryParse(string? text)
    {
        if (text is not { Length: 7 } || text[0] != '#') return null;
        return int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)
            ? new Rgb((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : null;
    }

    public Rgb Mix(Rgb other, float t)
        => new((byte)(R + (other.R - R) * t), (byte)(G + (other.G - G) * t), (byte)(B + (other.B - B) * t));
}

/// <summary>
/// The partner games' pictures, drawn here: a square icon and a landscape banner in the game's two colours with
/// its motif. Each is drawn once per process and kept, so a wall of ten icons costs ten encodes at most.
/// </summary>
public static class PartnerArt
{
    public const int IconSize = 128;
    public const int BannerWidth = 320, BannerHeight = 160;

    private static readonly ConcurrentDictionary<(string package, bool banner), byte[]> cache = new();

    public static byte[] Icon(PartnerApp app) => cache.GetOrAdd((app.PackageName, false), _ => Draw(app, IconSize, IconSize));

    public static byte[] Banner(PartnerApp app) => cache.GetOrAdd((app.PackageName, true), _ => Draw(app, BannerWidth, BannerHeight));

    public static byte[] Draw(PartnerApp app, int width, int height)
    {
        var back = Rgb.TryParse(app.Colors.ElementAtOrDefault(0)) ?? new Rgb(40, 40, 60);
        var fore = Rgb.TryParse(app.Colors.ElementAtOrDefault(1)) ?? new Rgb(240, 200, 60);
        var pixels = new byte[width * height * 4];
        float cx = width / 2f, cy = height / 2f, r = Math.Min(width, height) * 0.36f;
        // A seed from the package name places the motif's scattered parts the same way in every process.
        uint seed = 2166136261;
        foreach (char c in app.PackageName) seed = (seed ^ c) * 16777619;
        var dots = Scatter(seed, 7, width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var colour = back.Mix(new Rgb(0, 0, 0), 0.45f * py / height);
                float cover = Coverage(app.Motif, px - cx, py - cy, r, dots, px, py);
                if (cover > 0) colour = colour.Mix(fore, Math.Clamp(cover, 0, 1));
                // A rounded frame so the icon reads as a card on any background.
                float edge = Math.Min(Math.Min(px, width - px), Math.Min(py, height - py));
                if (edge < 4) colour = colour.Mix(fore, 0.6f);
                int i = (y * width + x) * 4;
                pixels[i] = colour.R;
                pixels[i + 1] = colour.G;
                pixels[i + 2] = colour.B;
                pixels[i + 3] = 255;
            }
        }
        return Png.Encode(width, height, pixels);
    }

    private static (float x, float y, float r)[] Scatter(uint seed, int count, int width, int height)
    {
        var result = new (float, float, float)[count];
        for (int i = 0; i < count; i++)
        {
            seed = seed * 1664525 + 1013904223;
            float x = (seed >> 8) % width;
            seed = seed * 1664525 + 1013904223;
            float y = (seed >> 8) % height;
            seed = seed * 1664525 + 1013904223;
            result[i] = (x, y, 3 + (seed >> 8) % (Math.Min(width, height) / 10));
        }
        return result;
    }

    /// <summary>How much of the motif covers a point (0 none, 1 full), with a one-pixel soft edge.</summary>
    private static float Coverage(string motif, float dx, float dy, float r, (float x, float y, float r)[] dots, float px, float py)
    {
        switch (motif)
        {
            case "star":
            {
                // Five points, one straight up: the radius runs linearly between the points and the notches.
                float turn = (MathF.Atan2(dy, dx) + MathF.PI / 2) / (2 * MathF.PI) * 5;
                float tri = MathF.Abs(2 * (turn - MathF.Floor(turn)) - 1);
                float spike = 0.42f + 0.58f * tri;
                return Soft(r * spike - MathF.Sqrt(dx * dx + dy * dy));
            }
            case "bubbles":
            {
                float best = Soft(r * 0.7f - MathF.Sqrt(dx * dx + dy * dy));
                foreach (var d in dots) best = Math.Max(best, 0.8f * Soft(d.r * 1.6f - Dist(px, py, d.x, d.y)));
                return best;
            }
            case "rocket":
            {
                // A body (ellipse) and a flame below it.
                float body = Soft(1 - (dx * dx) / (r * r * 0.12f) - (dy * dy) / (r * r)) ;
                float flame = dy > r * 0.8f && Math.Abs(dx) < (r * 1.5f - dy) * 0.4f ? 0.7f : 0;
                return Math.Max(Math.Min(body * 8, 1), flame);
            }
            case "tiles":
            {
                float s = r * 0.55f;
                float gx = Math.Abs(((dx + 2 * s) % s + s) % s - s / 2), gy = Math.Abs(((dy + 2 * s) % s + s) % s - s / 2);
                return Math.Abs(dx) < r && Math.Abs(dy) < r && gx < s * 0.4f && gy < s * 0.4f ? 1 : 0;
            }
            case "waves":
            {
                float wave = MathF.Sin(px * 0.12f) * r * 0.15f;
                float band = MathF.Abs(((dy + wave) % (r * 0.5f) + r * 0.5f) % (r * 0.5f) - r * 0.25f);
                return Soft(r * 0.08f - band + 1);
            }
            default:
                return Soft(r - MathF.Sqrt(dx * dx + dy * dy));
        }
    }

    private static float Dist(float ax, float ay, float bx, float by) => MathF.Sqrt((ax - bx) * (ax - bx) + (ay - by) * (ay - by));

    private static float Soft(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0, 1);
}
