using System.Numerics;
using Raylib_cs;

namespace Zolvani.Desktop.Art;

/// <summary>Procedural textures for the cabinet: the wooden playfield, metal rails, the pusher's face.</summary>
public static class SurfaceArt
{
    public static Texture2D White()
    {
        var c = new PixelCanvas(4, 4, Vector4.One);
        return c.ToTexture(mipmaps: false);
    }

    /// <summary>Polished planks running along v, with a dark inlaid border and a gold pinstripe.</summary>
    public static Texture2D WoodTable(int size = 512)
    {
        var c = new PixelCanvas(size, size);
        var light = new Vector3(0.72f, 0.42f, 0.2f);
        var dark = new Vector3(0.42f, 0.2f, 0.08f);
        const int planks = 6;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                int plank = (int)(u * planks);
                float pu = u * planks - plank;
                // Grain: stretched noise along the plank with rings that wander.
                float n = Fields.Fbm(pu * 3f + plank * 7.3f, v * 24f, 0, 24, 11 + plank, 4);
                float rings = 0.5f + 0.5f * MathF.Sin((pu * 9f + n * 6f + plank * 1.7f) * MathF.PI);
                float t = Math.Clamp(0.35f + 0.45f * rings * n + 0.2f * n, 0f, 1f);
                var col = Vector3.Lerp(dark, light, t);
                col *= 0.9f + 0.1f * (plank % 2);
                // Seams between planks.
                float seam = Fields.Smooth(0f, 0.018f, MathF.Min(pu, 1f - pu));
                col *= 0.55f + 0.45f * seam;
                // Border inlay and pinstripe.
                float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
                if (edge < 0.045f) col = Vector3.Lerp(new Vector3(0.16f, 0.07f, 0.03f), col, 0.25f);
                else if (edge < 0.055f) col = new Vector3(0.95f, 0.72f, 0.28f);
                c[x, y] = new Vector4(col, 1f);
            }
        return c.ToTexture(wrap: TextureWrap.Clamp);
    }

    /// <summary>Brushed metal: fine streaks along u, tinted (chrome or brass).</summary>
    public static Texture2D BrushedMetal(Vector3 tint, int size = 256, int seed = 3, bool trim = false)
    {
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float streak = Fields.Fbm(u * 2f, v * 96f, 2, 96, seed, 3);
                var col = tint * (0.82f + 0.22f * streak);
                if (trim)
                {
                    // Gold trim bands near the top and bottom with a row of rivets.
                    float band = MathF.Min(v, 1f - v);
                    if (band < 0.11f) col = new Vector3(0.95f, 0.7f, 0.25f) * (0.85f + 0.2f * streak);
                    if (band < 0.012f) col *= 0.5f;
                    float rx = (u * 12f) % 1f - 0.5f, ry = (band - 0.055f) * 12f;
                    float rd = MathF.Sqrt(rx * rx + ry * ry);
                    if (rd < 0.16f) col = Vector3.Lerp(new Vector3(1f, 0.92f, 0.6f), col * 0.6f, rd / 0.16f);
                }
                c[x, y] = new Vector4(col, 1f);
            }
        return c.ToTexture(wrap: TextureWrap.Repeat);
    }

    /// <summary>Red felt or velvet for the cabinet's back and bucket surrounds.</summary>
    public static Texture2D Felt(Vector3 tint, int size = 128, int seed = 5)
    {
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Fields.Fbm(x / 8f, y / 8f, size / 8, size / 8, seed, 3);
                c[x, y] = new Vector4(tint * (0.85f + 0.3f * n), 1f);
            }
        return c.ToTexture(wrap: TextureWrap.Repeat);
    }
}
