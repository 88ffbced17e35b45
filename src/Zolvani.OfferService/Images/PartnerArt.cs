/*
 * Turns a partner game's two colours and motif name into PNG bytes for an icon or a banner. The
 * cached entry points call Draw, which works out each pixel from its centre: a darkening
 * background, then the motif's coverage, then a frame, each mixed over the one before. Nothing
 * random or time-dependent goes in, so the same game and size give the same bytes. The cache is
 * the only shared state, and callers get its arrays themselves, so they must not write to them.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Zolvani.OfferService.Catalogue;

namespace Zolvani.OfferService.Art;

public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb? TryParse(string? text)
    {
        if (text is not { Length: 7 } || text[0] != '#') return null;
        // Each cast keeps the low byte of its shift: #ff8000 parses to 0xFF8000, so R is 255, G is
        // 0x80 = 128 and B is 0.
        return int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)
            ? new Rgb((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : null;
    }

    /// <summary>
    /// Needs t from 0 (this colour) to 1 (the other), or a channel may leave the byte range.
    /// Fractions are cut: 40 mixed halfway to 240 gives 140.
    /// </summary>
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

    /// <summary>
    /// The key holds neither colours nor motif, so changing them does not redraw a picture already
    /// kept. Two requests racing on a missing key may both draw, but both receive the one array
    /// that is stored.
    /// </summary>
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
        // The multiplication must wrap at 32 bits, as in FNV-1a; string.GetHashCode would not do,
        // since it differs from process to process.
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
                // Pixel centres 0.5 to 3.5 from a side fall below 4, so the frame is four pixels
                // wide; it is mixed last and so tints the motif too.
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

    /// <summary>
    /// Steps a wrapping generator three times per dot, for x, y and radius in that order;
    /// reordering the steps moves the dots. The shift drops the low bits, which repeat soonest in
    /// such a generator. Both sides must be at least 10, or the radius divisor is 0; at 128 it is
    /// 12, giving radii 3 to 14.
    /// </summary>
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
                // Four samples against the ten-cornered outline, for a soft edge.
                int inside = 0;
                foreach (var (ox, oy) in new[] { (-0.25f, -0.25f), (0.25f, -0.25f), (-0.25f, 0.25f), (0.25f, 0.25f) })
                    if (InStar(dx + ox, dy + oy, r)) inside++;
                return inside / 4f;
            }
            case "bubbles":
            {
                float best = Soft(r * 0.7f - MathF.Sqrt(dx * dx + dy * dy));
                // Dots lie in picture coordinates, hence px and py instead of the offsets from the
                // centre. Taking the maximum keeps overlapping bubbles from adding up.
                foreach (var d in dots) best = Math.Max(best, 0.8f * Soft(d.r * 1.6f - Dist(px, py, d.x, d.y)));
                return best;
            }
            case "rocket":
            {
                // A body with a round window, two fins and a flame.
                float bx = dx / (r * 0.28f), by = (dy + r * 0.1f) / (r * 0.75f);
                bool body = bx * bx + by * by <= 1;
                bool window = (dx * dx + (dy + r * 0.3f) * (dy + r * 0.3f)) <= r * r * 0.015f;
                float ax = Math.Abs(dx);
                // Testing the absolute x against one triangle yields both fins by mirroring.
                bool fin = InTriangle(ax, dy, (r * 0.2f, r * 0.2f), (r * 0.6f, r * 0.8f), (r * 0.15f, r * 0.6f));
                bool flame = InTriangle(dx, dy, (-r * 0.15f, r * 0.62f), (r * 0.15f, r * 0.62f), (0, r * 1.15f));
                // Tested before the body, which surrounds the window, so that the background shows
                // through.
                if (window) return 0;
                return body || fin ? 1 : flame ? 0.6f : 0;
            }
            case "tiles":
            {
                float s = r * 0.55f;
                // Distance from the centre of the cell of side s. C# keeps the dividend's sign in
                // %, so s is added and the remainder taken again to stay non-negative. With r =
                // 46.08, s is about 25.3 and a tile about 20.3 wide.
                float gx = Math.Abs(((dx + 2 * s) % s + s) % s - s / 2), gy = Math.Abs(((dy + 2 * s) % s + s) % s - s / 2);
                return Math.Abs(dx) < r && Math.Abs(dy) < r && gx < s * 0.4f && gy < s * 0.4f ? 1 : 0;
            }
            case "waves":
            {
                float wave = MathF.Sin(px * 0.12f) * r * 0.15f;
                // Distance from the middle line of the nearest band; bands repeat every half r,
                // shifted up and down by the sine.
                float band = MathF.Abs(((dy + wave) % (r * 0.5f) + r * 0.5f) % (r * 0.5f) - r * 0.25f);
                return Soft(r * 0.08f - band + 1);
            }
            default:
                // An unknown motif name is no error: it draws a plain disc.
                return Soft(r - MathF.Sqrt(dx * dx + dy * dy));
        }
    }

    /// <summary>Whether a point (from the centre, y down) lies in a five-pointed star of outer radius r, one point up.</summary>
    private static bool InStar(float x, float y, float r)
    {
        bool inside = false;
        // Counts edges crossed by a ray to the right; an odd count means inside. j trails i and
        // starts at 9 to close the outline. The first test passes only when yi and yj differ, so
        // the division never meets zero.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var (xi, yi) = Corner(i, r);
            var (xj, yj) = Corner(j, r);
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    private static (float x, float y) Corner(int i, float r)
    {
        float radius = i % 2 == 0 ? r : r * 0.42f;
        // Corner 0 points up because y grows downwards; each step turns 36 degrees.
        float a = -MathF.PI / 2 + i * MathF.PI / 5;
        return (MathF.Cos(a) * radius, MathF.Sin(a) * radius);
    }

    private static bool InTriangle(float x, float y, (float x, float y) a, (float x, float y) b, (float x, float y) c)
    {
        float Side((float x, float y) p, (float x, float y) q) => (q.x - p.x) * (y - p.y) - (q.y - p.y) * (x - p.x);
        float s1 = Side(a, b), s2 = Side(b, c), s3 = Side(c, a);
        // Accepting all signs alike, either way, makes the order of the corners irrelevant.
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    private static float Dist(float ax, float ay, float bx, float by) => MathF.Sqrt((ax - bx) * (ax - bx) + (ay - by) * (ay - by));

    /// <summary>
    /// Positive means inside: a point on the outline gives 0.5, and half a pixel in or out gives 1
    /// or 0.
    /// </summary>
    private static float Soft(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0, 1);
}
