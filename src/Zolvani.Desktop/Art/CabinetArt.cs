using System.Numerics;
using Raylib_cs;

namespace Zolvani.Desktop.Art;

/// <summary>
/// Procedural textures for the slot machine and the bucket: the lacquered cabinet, the back panel, the
/// marquee sign over the machine, the bucket's gold and its target, and the sprites of the effects.
/// </summary>
public static class CabinetArt
{
    private static readonly Vector3 GoldHi = new(1f, 0.93f, 0.6f), GoldMid = new(0.98f, 0.7f, 0.22f), GoldLo = new(0.62f, 0.36f, 0.08f);

    /// <summary>The machine's front: deep lacquer with metal flake and a gold pinstripe just inside the edge.</summary>
    public static PixelCanvas CabinetFront(int width = 512, int height = 200)
    {
        var c = new PixelCanvas(width, height);
        var top = new Vector3(0.66f, 0.1f, 0.4f);
        var bottom = new Vector3(0.3f, 0.04f, 0.22f);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
                var col = Vector3.Lerp(top, bottom, v);
                float flake = Fields.ValueNoise(x * 0.9f, y * 0.9f, 0, 0, 21);
                col *= 0.93f + 0.14f * flake * flake;
                // A soft sheen across the upper third.
                col += new Vector3(0.1f, 0.05f, 0.08f) * MathF.Exp(-MathF.Pow((v - 0.22f) / 0.12f, 2f));
                float ex = MathF.Min(u, 1f - u) * width, ey = MathF.Min(v, 1f - v) * height;
                float edge = MathF.Min(ex, ey);
                if (edge < 3f) col *= 0.55f;
                else if (edge > 7f && edge < 10f) col = Vector3.Lerp(GoldMid, GoldHi, 0.3f);
                c[x, y] = new Vector4(col, 1f);
            }
        return c;
    }

    /// <summary>
    /// The cabinet's back panel: a deep gradient with sunburst rays from behind the machine and a frame of
    /// marquee bulbs. The top of the texture is the top of the wall.
    /// </summary>
    public static PixelCanvas BackPanel(Vector3 tint, int width = 640, int height = 400)
    {
        var c = new PixelCanvas(width, height);
        var top = tint * 1.6f + new Vector3(0.05f, 0.02f, 0.08f);
        var bottom = tint * 0.6f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float v = (float)y / height, u = (float)x / width;
                var col = Vector3.Lerp(top, bottom, v);
                float ang = MathF.Atan2(v - 0.4f, (u - 0.5f) * 1.6f);
                float ray = 0.5f + 0.5f * MathF.Sin(ang * 16f);
                col *= 0.86f + 0.2f * Fields.Smooth(0.35f, 0.65f, ray);
                c[x, y] = new Vector4(col, 1f);
            }
        float br = height * 0.022f, margin = height * 0.055f;
        for (int i = 0; i <= 16; i++) { float x = margin + (width - 2 * margin) * i / 16f; Bulb(c, x, margin, br); Bulb(c, x, height - margin, br); }
        for (int i = 1; i < 10; i++) { float y = margin + (height - 2 * margin) * i / 10f; Bulb(c, margin, y, br); Bulb(c, width - margin, y, br); }
        return c;
    }

    private static void Bulb(PixelCanvas c, float cx, float cy, float r)
    {
        int x0 = (int)(cx - r * 2.2f), x1 = (int)(cx + r * 2.2f), y0 = (int)(cy - r * 2.2f), y1 = (int)(cy + r * 2.2f);
        for (int y = Math.Max(0, y0); y <= Math.Min(c.Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(c.Width - 1, x1); x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                var p = c[x, y];
                var col = new Vector3(p.X, p.Y, p.Z);
                col += new Vector3(1f, 0.75f, 0.35f) * MathF.Exp(-d * d * 0.6f) * 0.6f;
                if (d < 1f) col = Vector3.Lerp(new Vector3(1f, 0.97f, 0.85f), new Vector3(1f, 0.8f, 0.4f), d);
                c[x, y] = new Vector4(col, 1f);
            }
    }

    /// <summary>Top edge of the marquee sign in texture space (v, 0 at the top) at u: an arch, highest in the middle.</summary>
    public static float SignTop(float u)
    {
        float s = 2f * u - 1f;
        return 0.3f - 0.27f * (1f - s * s);
    }

    /// <summary>Thickness of the sign's gold frame as a fraction of the texture's height.</summary>
    public const float SignFrame = 0.075f;

    /// <summary>
    /// The marquee sign over the machine: an arched panel with a gold frame and a title. The jackpot
    /// version is red with gold sevens. Outside the arch the texture is transparent.
    /// </summary>
    public static PixelCanvas Sign(Font font, string title, bool jackpot, int width = 768, int height = 192)
    {
        var c = new PixelCanvas(width, height);
        var fieldTop = jackpot ? new Vector3(0.85f, 0.12f, 0.1f) : new Vector3(0.42f, 0.14f, 0.6f);
        var fieldBottom = jackpot ? new Vector3(0.45f, 0.02f, 0.04f) : new Vector3(0.16f, 0.04f, 0.3f);
        float aaV = 1.5f / height;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
                float topV = SignTop(u);
                // Signed distances (in v units) to the outline: inside when all are positive.
                float dTop = v - topV, dBottom = 1f - v, dSide = MathF.Min(u, 1f - u) * width / height;
                float d = MathF.Min(dTop * 0.9f, MathF.Min(dBottom, dSide));
                float alpha = Fields.Smooth(-aaV, aaV, d);
                if (alpha <= 0f) { c[x, y] = Vector4.Zero; continue; }
                Vector3 col;
                if (d < SignFrame)
                {
                    // Rounded gold moulding: bright in the middle of the band, dark at its edges.
                    float t = d / SignFrame;
                    float bevel = MathF.Sin(t * MathF.PI);
                    col = Vector3.Lerp(GoldLo, Vector3.Lerp(GoldMid, GoldHi, bevel * bevel), bevel);
                    if (t > 0.82f) col *= 0.6f;
                }
                else
                {
                    float fv = Math.Clamp((v - topV) / (1f - topV), 0f, 1f);
                    col = Vector3.Lerp(fieldTop, fieldBottom, fv);
                    float ang = MathF.Atan2(v - 1.1f, (u - 0.5f) * 3f);
                    col *= 0.9f + 0.12f * MathF.Sign(MathF.Sin(ang * 22f));
                }
                c[x, y] = new Vector4(col, alpha);
            }

        // Short titles (the jackpot's 777) may stand taller; long ones are held by the width.
        float size = Fields.FitFontSize(font, title, width * 0.74f, height * (title.Length <= 3 ? 0.68f : 0.5f));
        float cy = height * 0.6f;
        var mask = Fields.TextMask(font, title, width, height, size, width / 2f, cy, size * 0.04f);
        var outline = Fields.Blur(mask, width, height, 5);
        var shade = Fields.Blur(mask, width, height, 1);
        var ink = jackpot ? new Vector3(0.35f, 0.02f, 0.02f) : new Vector3(0.08f, 0.02f, 0.06f);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                var p = c[x, y];
                if (p.W <= 0f) continue;
                var col = new Vector3(p.X, p.Y, p.Z);
                col = Vector3.Lerp(col, ink, Math.Clamp(outline[i] * 2.5f, 0f, 1f));
                float gy = (float)y / height;
                var letter = jackpot
                    ? Vector3.Lerp(new Vector3(1f, 0.98f, 0.75f), new Vector3(1f, 0.75f, 0.2f), Math.Clamp((gy - 0.35f) / 0.45f, 0f, 1f))
                    : Vector3.Lerp(new Vector3(1f, 0.96f, 0.62f), new Vector3(0.96f, 0.56f, 0.12f), Math.Clamp((gy - 0.38f) / 0.42f, 0f, 1f));
                float hx = shade[Math.Min(i + 1, shade.Length - 1)] - shade[Math.Max(i - 1, 0)];
                letter *= 1f + hx * 1.5f;
                col = Vector3.Lerp(col, letter, mask[i]);
                c[x, y] = new Vector4(col, p.W);
            }
        return c;
    }

    /// <summary>The bucket's gold: a polished lip along the top, fluted sides, a darker foot. Top of the texture is the top of a wall.</summary>
    public static PixelCanvas BucketGold(int width = 256, int height = 128)
    {
        var c = new PixelCanvas(width, height);
        var body = new Vector3(1f, 0.7f, 0.16f);
        var shine = new Vector3(1f, 0.86f, 0.42f);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
                Vector3 col;
                if (v < 0.2f)
                {
                    // The lip: a rolled edge, brightest a third of the way down, with a dark groove under it.
                    float t = v / 0.2f;
                    col = Vector3.Lerp(shine, body, MathF.Abs(t - 0.35f) * 1.6f);
                    if (t > 0.85f) col = body * 0.5f;
                }
                else if (v > 0.86f)
                {
                    col = body * (v > 0.9f ? 0.62f : 0.45f);
                }
                else
                {
                    // Polished body: a broad highlight band below the lip and soft flutes.
                    float flute = 0.5f + 0.5f * MathF.Cos(u * MathF.Tau * 8f);
                    float band = MathF.Exp(-MathF.Pow((v - 0.4f) / 0.14f, 2f));
                    col = Vector3.Lerp(body * 0.86f, shine, 0.55f * band) * (0.93f + 0.07f * flute);
                }
                c[x, y] = new Vector4(col, 1f);
            }
        return c;
    }

    /// <summary>The bucket's floor as a target: velvet with gold rings round a bright middle.</summary>
    public static PixelCanvas Target(int size = 256)
    {
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float nx = (x + 0.5f) / size * 2f - 1f, ny = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(nx * nx + ny * ny);
                float felt = 0.85f + 0.3f * Fields.Fbm(x / 6f, y / 6f, size / 6, size / 6, 13, 3);
                var col = new Vector3(0.5f, 0.05f, 0.1f) * felt * (1.05f - 0.35f * Math.Min(1f, r));
                float ring = MathF.Abs(((r / 0.28f) % 1f) - 0.5f);
                float band = 1f - Fields.Smooth(0.06f, 0.12f, MathF.Abs(ring - 0.5f));
                if (r < 0.95f) col = Vector3.Lerp(col, GoldHi * (1.15f - 0.3f * r), band);
                float bull = 1f - Fields.Smooth(0.12f, 0.16f, r);
                col = Vector3.Lerp(col, GoldHi, bull);
                c[x, y] = new Vector4(col, 1f);
            }
        return c;
    }

    /// <summary>A downward arrow in gold with a dark outline, on transparency.</summary>
    public static PixelCanvas Arrow(int size = 128)
    {
        var c = new PixelCanvas(size, size);
        // Distance to a chevron-headed arrow in a unit box (y down).
        static float Shape(float x, float y)
        {
            float shaft = MathF.Max(MathF.Abs(x) - 0.17f, MathF.Max(-0.05f - y, y - 0.45f));
            // Head: a triangle pointing down, tip at y = 0.92.
            float head = MathF.Max(y - 0.92f + MathF.Abs(x) * 1.05f, 0.38f - y);
            head = MathF.Max(head, MathF.Abs(x) - 0.46f);
            return MathF.Min(shaft, head);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) / size - 0.5f, fy = (y + 0.5f) / size;
                float d = Shape(fx * 1.05f, fy);
                float px = 1f / size;
                float fill = 1f - Fields.Smooth(-px, px, d);
                float edge = 1f - Fields.Smooth(0.035f - px, 0.035f + px, d);
                var col = Vector3.Lerp(GoldMid, GoldHi, Math.Clamp(0.8f - fy * 0.7f - fx * 0.6f, 0f, 1f));
                if (d > -0.03f) col = Vector3.Lerp(col, new Vector3(0.35f, 0.15f, 0.02f), Fields.Smooth(-0.03f, 0f, d));
                c[x, y] = new Vector4(col, Math.Max(fill, edge));
            }
        return c;
    }

    /// <summary>A soft white disc fading to transparent.</summary>
    public static PixelCanvas SoftDot(int size = 64)
    {
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                c[x, y] = new Vector4(1, 1, 1, MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 1.6f));
            }
        return c;
    }

    /// <summary>A four-pointed twinkle for added light: a hot core and two thin crossed streaks.</summary>
    public static PixelCanvas Flare(int size = 64)
    {
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float nx = (x + 0.5f) / size * 2f - 1f, ny = (y + 0.5f) / size * 2f - 1f;
                float r2 = nx * nx + ny * ny;
                float core = MathF.Exp(-r2 * 40f);
                float halo = MathF.Exp(-r2 * 6f) * 0.25f;
                float streaks = MathF.Exp(-MathF.Abs(nx) * 28f) * MathF.Exp(-MathF.Abs(ny) * 2.6f)
                              + MathF.Exp(-MathF.Abs(ny) * 28f) * MathF.Exp(-MathF.Abs(nx) * 2.6f);
                float fade = Math.Clamp(1f - MathF.Sqrt(r2), 0f, 1f);
                float a = Math.Clamp((core + halo + streaks * 0.8f) * fade, 0f, 1f);
                c[x, y] = new Vector4(1f, 1f, 1f, a);
            }
        return c;
    }

    /// <summary>A round drop of molten gold, light from the top-left; near white so the particle's colour tints it.</summary>
    public static PixelCanvas Droplet(int size = 64)
    {
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float nx = (x + 0.5f) / size * 2f - 1f, ny = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(nx * nx + ny * ny);
                float a = 1f - Fields.Smooth(0.78f, 0.92f, r);
                float nz = MathF.Sqrt(MathF.Max(0f, 1f - r * r));
                var n = new Vector3(nx, ny, nz);
                float diff = Math.Max(0f, Vector3.Dot(n, Vector3.Normalize(new Vector3(-0.5f, -0.6f, 0.7f))));
                float spec = MathF.Pow(Math.Max(0f, Vector3.Dot(n, Vector3.Normalize(new Vector3(-0.35f, -0.45f, 1f)))), 30f);
                // Molten gold glows: never darker than three quarters, with a hot highlight.
                float b = 0.75f + 0.4f * diff;
                var col = new Vector3(b) + new Vector3(spec * 0.9f);
                c[x, y] = new Vector4(col, a);
            }
        return c;
    }

    /// <summary>A soft, lumpy puff of dust; white so the particle's colour tints it.</summary>
    public static PixelCanvas Puff(int size = 64)
    {
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float nx = (x + 0.5f) / size * 2f - 1f, ny = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(nx * nx + ny * ny);
                float n = Fields.Fbm((nx + 1f) * 2.5f, (ny + 1f) * 2.5f, 5, 5, 31, 4);
                float a = Math.Clamp((1f - r) * 1.8f - 0.15f, 0f, 1f) * (0.55f + 0.85f * n);
                float shade = 0.8f + 0.25f * (1f - (ny + 1f) * 0.5f);
                c[x, y] = new Vector4(shade, shade, shade, Math.Clamp(a, 0f, 1f));
            }
        return c;
    }

    /// <summary>A thin soft ring (the bucket's target pulse).</summary>
    public static PixelCanvas Ring(int size = 128)
    {
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float nx = (x + 0.5f) / size * 2f - 1f, ny = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(nx * nx + ny * ny);
                float a = MathF.Exp(-MathF.Pow((r - 0.85f) / 0.06f, 2f));
                c[x, y] = new Vector4(1f, 1f, 1f, a);
            }
        return c;
    }

    /// <summary>Soft light rays from the middle, for the jackpot's sunburst (added light).</summary>
    public static PixelCanvas Rays(int size = 256, int rays = 14)
    {
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float nx = (x + 0.5f) / size * 2f - 1f, ny = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(nx * nx + ny * ny);
                float ang = MathF.Atan2(ny, nx);
                float ray = MathF.Pow(0.5f + 0.5f * MathF.Cos(ang * rays), 3f);
                float fall = Math.Clamp(1f - r, 0f, 1f);
                float a = ray * fall * fall * Fields.Smooth(0.05f, 0.25f, r) + 0.35f * MathF.Exp(-r * r * 12f);
                c[x, y] = new Vector4(1f, 1f, 1f, Math.Clamp(a, 0f, 1f));
            }
        return c;
    }
}
