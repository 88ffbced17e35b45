using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Text;

namespace Zolvani.Desktop.Art;

/// <summary>
/// Many small pictures in one texture, so the quads of the machine, the bucket and the effects go out in a
/// few draw calls (under llvmpipe each extra textured draw costs a measurable part of a millisecond).
/// Pictures are packed on shelves with their edge pixels repeated into the gaps, so filtering and the
/// smaller mipmaps do not bleed one picture into the next.
/// </summary>
public sealed class SpriteSheet : IDisposable
{
    private const int Pad = 8, Width = 1024;

    private readonly Dictionary<string, Vector4> rects = new(StringComparer.Ordinal);

    public Texture2D Texture { get; }

    /// <summary>Texture rectangle (u0, v0, u1, v1) of a picture.</summary>
    public Vector4 this[string name] => rects[name];

    /// <summary>The middle of a plain white patch: untextured quads drawn with this sheet bound.</summary>
    public Vector4 White { get; }

    public SpriteSheet(IEnumerable<(string name, PixelCanvas picture)> pictures) : this(Pack(pictures)) { }

    /// <summary>Uploads a sheet that <see cref="Pack"/> laid out (on the main thread).</summary>
    public SpriteSheet(Packed packed)
    {
        foreach (var (name, rect) in packed.Rects) rects[name] = rect;
        var w = rects["white"];
        White = new Vector4(w.X + (w.Z - w.X) * 0.25f, w.Y + (w.W - w.Y) * 0.25f, w.X + (w.Z - w.X) * 0.75f, w.Y + (w.W - w.Y) * 0.75f);
        Texture = packed.Picture.Upload();
    }

    /// <summary>A laid-out sheet waiting for its upload.</summary>
    public sealed record Packed(PaintedTexture Picture, IReadOnlyDictionary<string, Vector4> Rects);

    /// <summary>Lays the pictures out on one sheet: pixel work only, so it can run off the main thread.</summary>
    public static Packed Pack(IEnumerable<(string name, PixelCanvas picture)> pictures)
    {
        var list = pictures.ToList();
        list.Add(("white", new PixelCanvas(16, 16, Vector4.One)));
        // Tallest first, left to right along shelves.
        var order = list.OrderByDescending(p => p.picture.Height).ToList();
        var places = new Dictionary<string, (int x, int y)>();
        int x = Pad, y = Pad, shelf = 0;
        foreach (var (name, p) in order)
        {
            if (p.Width + 2 * Pad > Width) throw new ArgumentException($"Picture '{name}' is wider than the sheet.");
            if (x + p.Width + Pad > Width) { x = Pad; y += shelf + 2 * Pad; shelf = 0; }
            places[name] = (x, y);
            x += p.Width + 2 * Pad;
            shelf = Math.Max(shelf, p.Height);
        }
        int height = (y + shelf + Pad + 3) / 4 * 4;
        var sheet = new PixelCanvas(Width, height);
        var rects = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        foreach (var (name, p) in list)
        {
            var (px, py) = places[name];
            for (int j = -Pad; j < p.Height + Pad; j++)
                for (int i = -Pad; i < p.Width + Pad; i++)
                    sheet[px + i, py + j] = p[Math.Clamp(i, 0, p.Width - 1), Math.Clamp(j, 0, p.Height - 1)];
            rects[name] = new Vector4((float)px / Width, (float)py / height, (float)(px + p.Width) / Width, (float)(py + p.Height) / height);
        }
        return new Packed(sheet.Pack(), rects);
    }

    /// <summary>The pictures of the machine, the bucket and the effects.</summary>
    public static SpriteSheet Decor(Fonts fonts) => new(PackDecor(fonts.BoldLarge));

    /// <summary>Paints the decor pictures in parallel and lays them out: off the main thread.</summary>
    public static Packed PackDecor(Font boldLarge)
    {
        var jobs = new (string name, Func<PixelCanvas> paint)[]
        {
            ("sign", () => CabinetArt.Sign(boldLarge, "ZOLVANI", jackpot: false)),
            ("sign777", () => CabinetArt.Sign(boldLarge, "777", jackpot: true)),
            ("rays", () => CabinetArt.Rays()),
            ("target", () => CabinetArt.Target()),
            ("ring", () => CabinetArt.Ring()),
            ("arrow", () => CabinetArt.Arrow()),
            ("dot", () => CabinetArt.SoftDot()),
            ("bulb", () => CabinetArt.Droplet(32)),
            ("flare", () => CabinetArt.Flare()),
            ("droplet", () => CabinetArt.Droplet()),
            ("puff", () => CabinetArt.Puff()),
        };
        var pictures = new PixelCanvas[jobs.Length];
        Parallel.For(0, jobs.Length, Painting.Options, i => pictures[i] = jobs[i].paint());
        return Pack(jobs.Select((j, i) => (j.name, pictures[i])));
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
