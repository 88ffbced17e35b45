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

    public LookLibrary(Font artFont)
    {
        white = Own(SurfaceArt.White());
        Plain = new Look { Name = "plain", Texture = white, Surface = Surface.Plastic, UsesRendererColor = true };

        foreach (var (name, design) in CoinDesigns)
        {
            var surface = name.StartsWith("coin:Money", StringComparison.Ordinal) || name == "coin:Dollar" ? new Surface(0.6f, 40f, 0.25f, 0.18f) : Surface.Gold;
            Add(new Look { Name = name, Texture = Own(CoinArt.Paint(design, artFont)), Surface = surface, IsCoin = true });
        }

        var wood = Own(SurfaceArt.WoodTable());
        Add(new Look { Name = "table", Texture = wood, Surface = Surface.Wood });
        Add(new Look { Name = "wood", Texture = wood, Surface = Surface.Wood });
        var chrome = Own(SurfaceArt.BrushedMetal(new Vector3(0.78f, 0.8f, 0.84f)));
        var brass = Own(SurfaceArt.BrushedMetal(new Vector3(0.92f, 0.7f, 0.32f), seed: 9));
        Add(new Look { Name = "metal", Texture = chrome, Surface = Surface.Metal });
        Add(new Look { Name = "rail", Texture = brass, Surface = Surface.Metal });
        Add(new Look { Name = "brass", Texture = brass, Surface = Surface.Metal });
        // The pusher's deck faces the key light and the machine glow: a darker steel keeps it from washing out.
        Add(new Look { Name = "pusher", Texture = Own(SurfaceArt.BrushedMetal(new Vector3(0.5f, 0.52f, 0.56f), seed: 17, trim: true)), Surface = Surface.Metal with { Specular = 0.45f, Reflection = 0.3f } });
        Add(new Look { Name = "felt", Texture = Own(SurfaceArt.Felt(new Vector3(0.55f, 0.08f, 0.1f))), Surface = Surface.Matte });
        Add(new Look { Name = "gold", Texture = white, Surface = Surface.Gold, UsesRendererColor = true });
        Add(new Look { Name = "guard", Texture = chrome, Surface = Surface.Metal with { Reflection = 0.3f }, UsesRendererColor = true });
        // The title hangs on the marquee sign over the slot machine, which hides the middle of the back wall.
        Add(new Look { Name = "backwall", Texture = Own(CabinetArt.BackPanel(new Vector3(0.22f, 0.1f, 0.3f)).ToTexture()), Surface = Surface.Matte with { Emission = 0.55f } });
        Add(new Look { Name = "slotmachine", Texture = Own(CabinetArt.CabinetFront().ToTexture()), Surface = new Surface(0.7f, 56f, 0f, 0.22f, 0.18f) });
        // The reel boxes: backlit paper (the drawer covers their fronts with the scrolling strips).
        Add(new Look { Name = "reel", Texture = white, Surface = Surface.Matte with { Emission = 0.6f } });
        Add(new Look { Name = "bucket", Texture = Own(CabinetArt.BucketGold().ToTexture()), Surface = Surface.Gold with { Reflection = 0.35f, Emission = 0.42f } });
        var glass = Own(SurfaceArt.Glass());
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
