using System.Numerics;
using Raylib_cs;

namespace Zolvani.Desktop.Art;

/// <summary>Procedural textures for the cabinet: the wooden playfield, metal rails, the pusher's face.</summary>
public static class SurfaceArt
{
    public static PaintedTexture White()
    {
        var c = new PixelCanvas(4, 4, Vector4.One);
        return c.Pack(mipmaps: false);
    }

    /// <summary>Polished planks running along v, with a dark inlaid border and a gold pinstripe.</summary>
    public static PaintedTexture WoodTable(int size = 512)
    {
        var c = new PixelCanvas(size, size);
        var light = new Vector3(0.66f, 0.36f, 0.17f);
        var dark = new Vector3(0.33f, 0.14f, 0.06f);
        const int planks = 7;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                int plank = (int)(u * planks);
                float pu = u * planks - plank;
                // Staggered butt joints: each plank is cut at its own place along its length.
                float cut = ((plank * 0.37f) % 1f);
                int piece = v < cut ? 0 : 1;
                int seed = 11 + plank * 7 + piece * 3;
                // Grain: long wavy lines along v, warped by slow noise, with fine streaks.
                float warp = Fields.Fbm(pu * 1.5f + seed, v * 2.2f, 0, 0, seed, 3);
                float lines = 0.5f + 0.5f * MathF.Sin((pu * 9f + warp * 4.5f) * MathF.PI * 2f);
                float streak = Fields.Fbm(pu * 40f, v * 3f + seed, 0, 0, seed + 5, 3);
                float t = Math.Clamp(0.25f + 0.35f * lines * lines + 0.4f * streak, 0f, 1f);
                var col = Vector3.Lerp(dark, light, t);
                col *= 0.88f + 0.12f * ((plank * 5 + piece) % 3) / 2f;
                // Seams between planks and at the joints.
                float seam = Fields.Smooth(0f, 0.025f, MathF.Min(pu, 1f - pu));
                float joint = Fields.Smooth(0f, 0.004f, MathF.Abs(v - cut));
                col *= (0.5f + 0.5f * seam) * (0.6f + 0.4f * joint);
                // Border inlay and pinstripe.
                float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
                if (edge < 0.04f) col = Vector3.Lerp(new Vector3(0.14f, 0.06f, 0.03f), col, 0.2f);
                else if (edge < 0.048f) col = new Vector3(0.95f, 0.72f, 0.28f);
                c[x, y] = new Vector4(col, 1f);
            }
        return c.Pack(wrap: TextureWrap.Clamp);
    }

    /// <summary>Brushed metal: fine streaks along u, tinted (chrome or brass).</summary>
    public static PaintedTexture BrushedMetal(Vector3 tint, int size = 256, int seed = 3, bool trim = false)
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
        return c.Pack(wrap: TextureWrap.Repeat);
    }

    /// <summary>Glass: bright along the top edge and streaked with diagonal reflections (tinted by the object's colour).</summary>
    public static PaintedTexture Glass(int size = 128)
    {
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float streak = MathF.Pow(0.5f + 0.5f * MathF.Sin((u * 3f + v * 1.2f) * MathF.Tau), 12f);
                float edge = Fields.Smooth(0.12f, 0f, v) * 0.5f;
                float b = 0.72f + 0.2f * (1f - v) + 0.35f * streak + edge;
                c[x, y] = new Vector4(b, b, b, 1f);
            }
        return c.Pack(wrap: TextureWrap.Repeat);
    }

    /// <summary>Red felt or velvet for the cabinet's back and bucket surrounds.</summary>
    public static PaintedTexture Felt(Vector3 tint, int size = 128, int seed = 5)
    {
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Fields.Fbm(x / 8f, y / 8f, size / 8, size / 8, seed, 3);
                c[x, y] = new Vector4(tint * (0.85f + 0.3f * n), 1f);
            }
        return c.Pack(wrap: TextureWrap.Repeat);
    }
}
