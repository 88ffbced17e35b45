using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Rendering;

namespace Zolvani.Desktop.Art;

/// <summary>A drawable look: texture, surface response and whether the renderer's colour tints it.</summary>
public sealed class Look
{
    public required string Name { get; init; }
    public required Texture2D Texture { get; init; }
    public required Surface Surface { get; init; }
    /// <summary>True when the object's own colour multiplies the texture (plain and fallback looks).</summary>
    public bool UsesRendererColor { get; init; }
    /// <summary>Coins use the bevelled coin mesh whatever shape the renderer names.</summary>
    public bool IsCoin { get; init; }
    /// <summary>Glow added to the surface's own this frame (the slot machine lights up during events).</summary>
    public float ExtraEmission { get; set; }
}

/// <summary>
/// Every procedural look by <c>material</c> name, generated once at start and kept for the run.
/// Unknown names get a plain look chosen by keyword (wood, metal, gold, glass…), tinted by the
/// renderer's colour; a null name is plain matte colour.
/// </summary>
public sealed class LookLibrary : IDisposable
{
    private readonly Dictionary<string, Look> looks = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Look> resolved = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Texture2D> owned = new();
    private readonly Texture2D white;

    public Look Plain { get; }

    /// <summary>Token face values and their designs; shared with the particle drawing.</summary>
    public static readonly IReadOnlyDictionary<string, CoinDesign> CoinDesigns = new Dictionary<string, CoinDesign>
    {
        ["coin:Token1"] = new("1", new Vector3(1.0f, 0.78f, 0.3f)),
        ["coin:Token5"] = new("5", new Vector3(1.0f, 0.68f, 0.2f)),
        ["coin:Token25"] = new("25", new Vector3(0.98f, 0.6f, 0.36f), LabelColor: new Vector3(1.05f, 0.75f, 0.5f)),
        ["coin:Token100"] = new("100", new Vector3(1.0f, 0.8f, 0.32f), Enamel: new Vector3(0.62f, 0.08f, 0.1f), LabelColor: new Vector3(1.05f, 0.85f, 0.4f)),
        ["coin:Token500"] = new("500", new Vector3(1.0f, 0.82f, 0.38f), Enamel: new Vector3(0.3f, 0.1f, 0.55f), LabelColor: new Vector3(1.05f, 0.88f, 0.45f)),
        // Money coins are worth hundredths of the money unit the counter shows ("0.10"), and say so.
        ["coin:Money1"] = MoneyDesign(MoneyText.Coin(1)),
        ["coin:Money2"] = MoneyDesign(MoneyText.Coin(2)),
        ["coin:Money5"] = MoneyDesign(MoneyText.Coin(5)),
        ["coin:Money10"] = MoneyDesign(MoneyText.Coin(10)),
        // The sign beside the machine's marquee: money, no amount.
        ["coin:Dollar"] = MoneyDesign("$"),
        ["coin:Gold"] = new("", new Vector3(1.0f, 0.8f, 0.3f), Star: true),
        ["coin:BigCoin"] = new("BIG", new Vector3(1.0f, 0.76f, 0.24f), Enamel: new Vector3(0.85f, 0.55f, 0.12f), LabelColor: new Vector3(1.1f, 0.86f, 0.36f), Star: true),
    };

    private static CoinDesign MoneyDesign(string label) => new(label,
        Metal: new Vector3(0.16f, 0.55f, 0.27f),
        Enamel: new Vector3(0.12f, 0.44f, 0.21f),
        LabelColor: new Vector3(0.92f, 1.0f, 0.82f),
        EdgeStripe: new Vector3(0.9f, 0.95f, 0.85f));

    /// <summary>
    /// Every look's picture, painted in parallel. Pure pixel work (the coin labels are drawn from the font's glyph
    /// images), so the window's start-up runs it on the thread pool while the main thread does other work.
    /// </summary>
    public static IReadOnlyDictionary<string, PaintedTexture> Paint(Font artFont, Action? onePainted = null)
    {
        var jobs = Jobs(artFont);
        var painted = new PaintedTexture[jobs.Count];
        Parallel.For(0, jobs.Count, Painting.Options, i =>
        {
            painted[i] = jobs[i].paint();
            onePainted?.Invoke();
        });
        var result = new Dictionary<string, PaintedTexture>(StringComparer.Ordinal);
        for (int i = 0; i < jobs.Count; i++) result[jobs[i].key] = painted[i];
        return result;
    }

    /// <summary>How many pictures <see cref="Paint"/> makes.</summary>
    public static int PictureCount => Jobs(default).Count;

    private static List<(string key, Func<PaintedTexture> paint)> Jobs(Font artFont)
    {
        var jobs = new List<(string key, Func<PaintedTexture> paint)>
        {
            ("white", SurfaceArt.White),
            ("wood", () => SurfaceArt.WoodTable()),
            ("chrome", () => SurfaceArt.BrushedMetal(new Vector3(0.78f, 0.8f, 0.84f))),
            ("brass", () => SurfaceArt.BrushedMetal(new Vector3(0.92f, 0.7f, 0.32f), seed: 9)),
            ("pusher", () => SurfaceArt.BrushedMetal(new Vector3(0.5f, 0.52f, 0.56f), seed: 17, trim: true)),
            ("felt", () => SurfaceArt.Felt(new Vector3(0.55f, 0.08f, 0.1f))),
            ("backwall", () => CabinetArt.BackPanel(new Vector3(0.22f, 0.1f, 0.3f)).Pack()),
            ("slotmachine", () => CabinetArt.CabinetFront().Pack()),
            ("bucket", () => CabinetArt.BucketGold().Pack()),
            ("glass", () => SurfaceArt.Glass()),
        };
        foreach (var (name, design) in CoinDesigns) jobs.Add((name, () => CoinArt.Paint(design, artFont)));
        return jobs;
    }

    /// <summary>Paints and uploads every look at once (the main thread waits for the painting).</summary>
    public LookLibrary(Font artFont) : this(Paint(artFont)) { }

    /// <summary>Uploads the pictures <see cref="Paint"/> made (on the main thread: uploads need the GL context).</summary>
    public LookLibrary(IReadOnlyDictionary<string, PaintedTexture> art)
    {
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        Texture2D T(string key)
        {
            if (!textures.TryGetValue(key, out var t)) textures[key] = t = Own(art[key].Upload());
            return t;
        }
        white = T("white");
        Plain = new Look { Name = "plain", Texture = white, Surface = Surface.Plastic, UsesRendererColor = true };

        foreach (var (name, _) in CoinDesigns)
        {
            var surface = name.StartsWith("coin:Money", StringComparison.Ordinal) || name == "coin:Dollar" ? new Surface(0.6f, 40f, 0.25f, 0.18f) : Surface.Gold;
            Add(new Look { Name = name, Texture = T(name), Surface = surface, IsCoin = true });
        }

        var wood = T("wood");
        Add(new Look { Name = "table", Texture = wood, Surface = Surface.Wood });
        Add(new Look { Name = "wood", Texture = wood, Surface = Surface.Wood });
        var chrome = T("chrome");
        var brass = T("brass");
        Add(new Look { Name = "metal", Texture = chrome, Surface = Surface.Metal });
        Add(new Look { Name = "rail", Texture = brass, Surface = Surface.Metal });
        Add(new Look { Name = "brass", Texture = brass, Surface = Surface.Metal });
        // The pusher's deck faces the key light and the machine glow: a darker steel keeps it from washing out.
        Add(new Look { Name = "pusher", Texture = T("pusher"), Surface = Surface.Metal with { Specular = 0.45f, Reflection = 0.3f } });
        Add(new Look { Name = "felt", Texture = T("felt"), Surface = Surface.Matte });
        Add(new Look { Name = "gold", Texture = white, Surface = Surface.Gold, UsesRendererColor = true });
        Add(new Look { Name = "guard", Texture = chrome, Surface = Surface.Metal with { Reflection = 0.3f }, UsesRendererColor = true });
        // The title hangs on the marquee sign over the slot machine, which hides the middle of the back wall.
        Add(new Look { Name = "backwall", Texture = T("backwall"), Surface = Surface.Matte with { Emission = 0.55f } });
        Add(new Look { Name = "slotmachine", Texture = T("slotmachine"), Surface = new Surface(0.7f, 56f, 0f, 0.22f, 0.18f) });
        // The reel boxes: backlit paper (the drawer covers their fronts with the scrolling strips).
        Add(new Look { Name = "reel", Texture = white, Surface = Surface.Matte with { Emission = 0.6f } });
        Add(new Look { Name = "bucket", Texture = T("bucket"), Surface = Surface.Gold with { Reflection = 0.35f, Emission = 0.42f } });
        var glass = T("glass");
        Add(new Look { Name = "glass", Texture = glass, Surface = new Surface(1.2f, 96f, 0f, 0.35f), UsesRendererColor = true });
        Add(new Look { Name = "sidewall", Texture = glass, Surface = new Surface(1.2f, 96f, 0f, 0.35f, 0.15f), UsesRendererColor = true });
    }

    private Texture2D Own(Texture2D t) { owned.Add(t); return t; }
    private void Add(Look look) => looks[look.Name] = look;

    public IEnumerable<Look> All => looks.Values;

    /// <summary>The look for a renderer's material name (cached, so a lookup per object per frame is cheap).</summary>
    public Look Get(string? material)
    {
        if (string.IsNullOrEmpty(material)) return Plain;
        if (resolved.TryGetValue(material, out var hit)) return hit;
        var look = looks.GetValueOrDefault(material) ?? ByKeyword(material);
        resolved[material] = look;
        return look;
    }

    private static readonly (string key, string look)[] Keywords =
    {
        ("pusher", "pusher"), ("dozer", "pusher"), ("table", "table"), ("playfield", "table"), ("wood", "wood"),
        ("rail", "rail"), ("brass", "brass"), ("felt", "felt"), ("velvet", "felt"), ("glass", "glass"), ("guard", "guard"),
        ("metal", "metal"), ("steel", "metal"), ("chrome", "metal"),
    };

    private Look ByKeyword(string material)
    {
        foreach (var (key, name) in Keywords)
            if (material.Contains(key, StringComparison.OrdinalIgnoreCase)) return looks[name];
        Surface surface = Surface.Plastic;
        if (material.Contains("gold", StringComparison.OrdinalIgnoreCase)) surface = Surface.Gold;
        else if (material.Contains("glow", StringComparison.OrdinalIgnoreCase) || material.Contains("light", StringComparison.OrdinalIgnoreCase))
            surface = Surface.Plastic with { Emission = 0.8f };
        return new Look { Name = material, Texture = white, Surface = surface, UsesRendererColor = true };
    }

    public void Dispose()
    {
        foreach (var t in owned) Raylib.UnloadTexture(t);
        owned.Clear();
    }
}
