using System.Numerics;
using Raylib_cs;

namespace Zolvani.Desktop.Art;

/// <summary>How one coin face is drawn.</summary>
public sealed record CoinDesign(
    string Label,
    Vector3 Metal,          // rim, bevel and raised relief
    Vector3? Enamel = null, // coloured field inside the rim; null = metal field
    Vector3? LabelColor = null,
    bool Star = false,
    Vector3? EdgeStripe = null);

/// <summary>
/// Paints coin textures: a height field (raised rim, bead ring, embossed label or star) shaded with a
/// fixed light, so the relief reads even under flat lighting. Face on the left half, edge on the right.
/// </summary>
public static class CoinArt
{
    // Radii as fractions of the coin's radius; the bevel geometry starts at 0.86.
    private const float BevelStart = 0.86f;
    private const float RimInner = 0.72f;
    private const float BeadRing = 0.665f;
    private const float FieldRadius = 0.63f;

    /// <summary>
    /// A coin's texture. The face is 128 pixels across: the nearest coins are drawn about 70 pixels across in the
    /// default window, so mipmapping never reaches past this size (256 took four times the painting and memory).
    /// </summary>
    public static PaintedTexture Paint(CoinDesign design, Font font, int faceSize = 128)
    {
        var canvas = new PixelCanvas(faceSize * 2, faceSize);
        PaintFace(canvas, design, font, faceSize);
        PaintEdge(canvas, design, faceSize);
        return canvas.Pack();
    }

    private static void PaintFace(PixelCanvas canvas, CoinDesign d, Font font, int s)
    {
        float half = s / 2f;
        var height = new float[s * s];
        var labelMask = new float[s * s];
        if (d.Star)
        {
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    float nx = ((x + 0.5f) - half) / (half * 0.56f), ny = ((y + 0.5f) - half) / (half * 0.56f) + 0.06f;
                    labelMask[y * s + x] = 1f - Fields.Smooth(-0.04f, 0.04f, Fields.StarDistance(nx, ny, 0.46f));
                }
        }
        if (d.Label.Length > 0)
        {
            float box = s * FieldRadius * (d.Star ? 0.62f : 1.2f);
            float size = Fields.FitFontSize(font, d.Label, box, s * (d.Star ? 0.2f : 0.46f), 0f);
            float cy = d.Star ? half + s * 0.025f : half + s * 0.01f;
            var text = Fields.TextMask(font, d.Label, s, s, size, half, cy);
            if (d.Star)
            {
                // The label sits on the star as a recessed stamp.
                for (int i = 0; i < text.Length; i++) labelMask[i] = Math.Max(0, labelMask[i] - text[i] * 0.8f);
            }
            else labelMask = text;
        }
        var labelSoft = Fields.Blur(labelMask, s, s, Math.Max(1, s / 128));
        var shadow = Fields.Blur(Fields.Shift(labelMask, s, s, s / 64, s / 48), s, s, Math.Max(1, s / 64));

        // Height field.
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float nx = ((x + 0.5f) - half) / half, ny = ((y + 0.5f) - half) / half;
                float r = MathF.Sqrt(nx * nx + ny * ny);
                float h;
                if (r >= BevelStart) h = 1f;
                else if (r >= RimInner) h = 0.55f + 0.45f * MathF.Sin(MathF.PI * Math.Clamp((r - RimInner) / (BevelStart - RimInner), 0f, 1f) * 0.5f + 0.25f);
                else
                {
                    h = 0.12f + 0.06f * (1f - r / RimInner);
                    float ang = MathF.Atan2(ny, nx);
                    const int beads = 40;
                    float cell = MathF.Round(ang / MathF.Tau * beads) / beads * MathF.Tau;
                    float bx = MathF.Cos(cell) * BeadRing - nx, by = MathF.Sin(cell) * BeadRing - ny;
                    float bd = MathF.Sqrt(bx * bx + by * by);
                    h += 0.28f * (1f - Fields.Smooth(0.012f, 0.026f, bd));
                }
                h += 0.5f * labelSoft[y * s + x] * (r < FieldRadius + 0.05f ? 1f : 0f);
                height[y * s + x] = h;
            }

        var light = Vector3.Normalize(new Vector3(-0.55f, -0.65f, 0.9f));
        var metal = d.Metal;
        var field = d.Enamel ?? d.Metal * 0.8f;
        var labelColor = d.LabelColor ?? d.Metal * 1.18f + new Vector3(0.06f);
        float reliefScale = s / 18f;

        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                int i = y * s + x;
                float nx = ((x + 0.5f) - half) / half, ny = ((y + 0.5f) - half) / half;
                float r = MathF.Sqrt(nx * nx + ny * ny);
                if (r > 1.02f) { canvas[x, y] = new Vector4(metal * 0.7f, 1f); continue; }

                float hx = height[y * s + Math.Min(x + 1, s - 1)] - height[y * s + Math.Max(x - 1, 0)];
                float hy = height[Math.Min(y + 1, s - 1) * s + x] - height[Math.Max(y - 1, 0) * s + x];
                var n = Vector3.Normalize(new Vector3(-hx * reliefScale, -hy * reliefScale, 1f));
                float diff = Math.Max(0f, Vector3.Dot(n, light));
                var half3 = Vector3.Normalize(light + Vector3.UnitZ);
                float spec = MathF.Pow(Math.Max(0f, Vector3.Dot(n, half3)), 24f);
                float shade = 0.62f + 0.42f * diff / light.Z;

                Vector3 baseColor;
                if (r >= BevelStart)
                {
                    // Polished bevel: a light band sweeping round, the geometry adds the real slope.
                    float sweep = 0.5f + 0.5f * MathF.Cos(MathF.Atan2(ny, nx) * 2f + 0.8f);
                    baseColor = metal * (1.0f + 0.18f * sweep);
                    shade = 1f;
                    spec *= 0.3f;
                }
                else if (r >= RimInner) baseColor = metal;
                else
                {
                    float grain = 0.96f + 0.04f * Fields.Fbm(nx * 6f + 10f, ny * 6f + 10f, 0, 0, 7, 3);
                    baseColor = field * grain;
                    baseColor *= 1f - 0.5f * shadow[i] * (1f - labelSoft[i]);
                    float lm = labelSoft[i] * (r < FieldRadius + 0.05f ? 1f : 0f);
                    baseColor = Vector3.Lerp(baseColor, labelColor, Math.Clamp(lm * 1.4f, 0f, 1f));
                }
                var c = baseColor * shade + new Vector3(spec * 0.35f);
                // A dark groove where the rim meets the bevel keeps the outline crisp from afar.
                float groove = 1f - 0.35f * (1f - Fields.Smooth(0f, 0.02f, MathF.Abs(r - BevelStart)));
                canvas[x, y] = new Vector4(c * groove, 1f);
            }
    }

    private static void PaintEdge(PixelCanvas canvas, CoinDesign d, int s)
    {
        // u (x) runs across the thickness, v (y) around the circumference: reeded grooves.
        const int grooves = 72;
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float v = (y + 0.5f) / s, u = (x + 0.5f) / s;
                float groove = 0.78f + 0.22f * MathF.Cos(v * MathF.Tau * grooves);
                float band = 0.85f + 0.15f * MathF.Sin(u * MathF.PI);
                var c = d.Metal * groove * band;
                if (d.EdgeStripe is { } stripe)
                {
                    // Chip-style stripes: six light blocks around the edge.
                    float blocks = (v * 6f) % 1f;
                    if (blocks < 0.35f) c = stripe * band;
                }
                canvas[s + x, y] = new Vector4(c, 1f);
            }
    }
}
