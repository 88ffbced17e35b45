/*
 * Turns picture names into textures, painting each picture the first time it is asked for. Get
 * looks the name up, offers it to Painter, and otherwise reduces it to a key (a kind, a kind with
 * an amount, or a first letter), so names with equal keys share one texture. Paint then sets up a
 * render texture, runs one shape method and builds the mipmaps. Two dictionaries carry the state:
 * byName is the quick lookup, byKind the owner that Dispose frees from. raylib needs its window
 * open throughout, so Dispose has to run before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Art;
using Zolvani.Desktop.Text;
using RColor = Raylib_cs.Color;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Desktop.Ui;

/// <summary>
/// UI pictures drawn from shapes, by name: coin, money, star, cat, lock, gear, video, gift, one for each booster
/// and a few more. Each is painted once into a 256-pixel render texture with mipmaps (so it stays smooth at any
/// size) and kept for the run. Names match loosely ("icon_coin", "Coins", "ui/lock" …); a name with no
/// picture gets a neutral rounded square with its first letter.
/// </summary>
public sealed class IconLibrary : IDisposable
{
    /// <summary>
    /// The shape methods below use fixed coordinates on a 256 by 256 canvas, with 128 as the
    /// middle. Changing this number alone would crop the pictures or leave empty space, not scale
    /// them.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Borrowed for drawing text; Dispose leaves the fonts loaded.
    /// </summary>
    private readonly Fonts fonts;
    /// <summary>
    /// Names as callers spell them, ignoring case. Several entries may point at the same texture,
    /// so nothing is freed through this table.
    /// </summary>
    private readonly Dictionary<string, RenderTexture2D> byName = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// One entry per painted texture, under a key such as "coin", "coin:25", "letter:B" or
    /// "painted:" plus the name. Any texture added to the cache needs its entry here, or Dispose
    /// will not free it.
    /// </summary>
    private readonly Dictionary<string, RenderTexture2D> byKind = new(StringComparer.Ordinal);

    public IconLibrary(Fonts fonts) { this.fonts = fonts; }

    /// <summary>The kinds of picture known, in the order names are matched against them.</summary>
    public static readonly (string kind, string[] keys)[] Kinds =
    {
        // The boosters first: each shows what it does, whatever other word its name holds ("boost", "spin", "slot").
        ("walls", new[] { "walls", "wall" }),
        ("pusher", new[] { "pusher" }),
        ("bucket", new[] { "bucket" }),
        ("shake", new[] { "shake" }),
        ("blast", new[] { "blast" }),
        ("freespin", new[] { "free", "freespin" }),
        ("refill", new[] { "refill" }),
        ("piggy", new[] { "piggy", "pig" }),
        ("money", new[] { "money", "cash", "dollar", "bill" }),
        ("coin", new[] { "coin", "token" }),
        ("star", new[] { "star" }),
        ("cat", new[] { "cat", "kitty" }),
        ("crack", new[] { "crack" }),
        ("lock", new[] { "lock" }),
        ("gear", new[] { "gear", "setting", "cog" }),
        ("video", new[] { "video", "movie", "film", "tv", "ad" }),
        ("gift", new[] { "gift", "present", "reward", "bonus" }),
        ("heart", new[] { "heart", "life", "love" }),
        ("close", new[] { "close", "cross", "exit" }),
        ("check", new[] { "check", "tick", "ok", "done" }),
        ("plus", new[] { "plus", "add", "more" }),
        ("sound", new[] { "sound", "audio", "speaker", "volume", "music" }),
        ("vibration", new[] { "vibrat", "haptic", "phone" }),
        ("wheel", new[] { "wheel", "fortune", "spin" }),
        ("card", new[] { "card" }),
        ("tripleseven", new[] { "tripleseven", "triple", "777" }),
        ("seven", new[] { "seven", "jackpot", "slot" }),
        ("bolt", new[] { "bolt", "boost", "energy", "power" }),
        ("arrow", new[] { "arrow", "next", "play", "go" }),
        ("back", new[] { "back", "prev", "return" }),
        ("fire", new[] { "fire", "heat", "flame" }),
    };

    /// <summary>The picture kind a sprite name stands for, or null when none matches.</summary>
    public static string? KindOf(string name)
    {
        string n = name.ToLowerInvariant();
        int cut = Math.Max(n.LastIndexOf('/'), n.LastIndexOf(':'));
        // Drops a folder or scheme, so "ui/lock" becomes "lock". A separator at the very end is
        // left alone, as cutting there would leave nothing to match.
        if (cut >= 0 && cut < n.Length - 1) n = n[(cut + 1)..];
        // Whole-word matches win over substrings so "ad" does not match "heading".
        var words = n.Split(new[] { '_', '-', ' ', '.' }, StringSplitOptions.RemoveEmptyEntries);
        // The order of Kinds decides between several hits: "free_spin" holds both "free" and
        // "spin", and gives "freespin" because that entry stands before "wheel". The added "s"
        // accepts plain plurals, so "icon_coins" gives "coin".
        foreach (var (kind, keys) in Kinds)
            foreach (var k in keys)
                if (words.Contains(k) || words.Contains(k + "s")) return kind;
        // Second try, for words run together: "dollar10tex" is a single word but contains
        // "dollar", so it gives "money". Keys of two letters, such as "ad", "tv", "ok" and "go",
        // are left out because they turn up inside unrelated words.
        foreach (var (kind, keys) in Kinds)
            foreach (var k in keys)
                if (k.Length >= 3 && n.Contains(k, StringComparison.Ordinal)) return kind;
        // Null is an ordinary result and leads Get to the lettered tile.
        return null;
    }

    /// <summary>Whether a name has a picture of its own (not the lettered fallback).</summary>
    public static bool IsKnown(string name) => KindOf(name) is not null;

    /// <summary>Pictures painted elsewhere by name (the cats' portraits); null leaves the name to the shapes here.</summary>
    public Func<string, RenderTexture2D?>? Painter { get; set; }

    /// <summary>The texture for <paramref name="name"/>; must be called outside 3D mode and scissoring.</summary>
    public Texture2D Get(string name)
    {
        // A name keeps its first picture until Dispose, so setting Painter later does not change
        // names already asked for.
        if (byName.TryGetValue(name, out var hit)) return hit.Texture;
        if (Painter?.Invoke(name) is { } painted)
        {
            // The painted texture now belongs to this class and is unloaded by Dispose, so Painter
            // must hand over a texture that nobody else frees. The "painted:" prefix keeps a
            // painted name such as "coin" from taking the key of the built-in coin.
            byKind["painted:" + name] = painted;
            byName[name] = painted;
            return painted.Texture;
        }
        // From here on the name has to be served by the shapes, which always give some picture.
        string? kind = KindOf(name);
        // Coins and money with an amount in their name ("tokens25", "dollar10Tex") show that amount: reel pictures.
        string? amount = kind is "coin" or "money" ? AmountOf(name) : null;
        // Everything that changes the drawing must be part of the key, or two different pictures
        // would share a texture. "tokens25" gives "coin:25", "Coins" gives "coin", and an
        // unmatched "banner" gives "letter:B".
        string key = kind is null ? "letter:" + FirstLetter(name) : amount is null ? kind : kind + ":" + amount;
        if (!byKind.TryGetValue(key, out var rt))
        {
            rt = Paint(kind, FirstLetter(name), amount);
            byKind[key] = rt;
        }
        // Remembering the name here also means that Painter, having declined it once, is not asked
        // about it again.
        byName[name] = rt;
        return rt.Texture;
    }

    /// <summary>
    /// Cuts the name as KindOf does, then takes the first letter or digit in upper case: "ui/_box"
    /// gives "B". A name without any gives "?", so the tile is never blank.
    /// </summary>
    private static string FirstLetter(string name)
    {
        string n = name;
        int cut = Math.Max(n.LastIndexOf('/'), n.LastIndexOf(':'));
        if (cut >= 0 && cut < n.Length - 1) n = n[(cut + 1)..];
        foreach (var ch in n)
            if (char.IsLetterOrDigit(ch)) return char.ToUpperInvariant(ch).ToString();
        return "?";
    }

    /// <summary>
    /// Takes the first unbroken run of digits and ignores later ones: in "dollar10Tex" the run
    /// spans positions 6 to 8, end excluded, and gives "10". Null means no digits, and the coin is
    /// then drawn without an amount.
    /// </summary>
    private static string? AmountOf(string name)
    {
        int start = -1, end = -1;
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsAsciiDigit(name[i])) { if (start < 0) start = i; end = i + 1; }
            else if (start >= 0) break;
        }
        // Leading zeros go, so "coin007" and "coin7" share one picture; a run of zeros alone would
        // become empty and is turned back into "0".
        return start < 0 ? null : name[start..end].TrimStart('0') is { Length: > 0 } n ? n : "0";
    }

    /// <summary>
    /// Draws one picture and returns it finished, mipmaps included. It switches raylib's render
    /// target and ends by going back to the screen, which is why it cannot run in the middle of
    /// another drawing mode.
    /// </summary>
    private RenderTexture2D Paint(string? kind, string letter, string? amount = null)
    {
        var rt = Raylib.LoadRenderTexture(Size, Size);
        Raylib.BeginTextureMode(rt);
        // A new render texture has to be cleared to transparent first, as the shapes cover only
        // part of it.
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blends as usual; alpha accumulates so translucent highlights never punch holes in the picture.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        // This call puts the factors set just above into effect, so the two must stay in this
        // order.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // A kind added to Kinds needs a case here too. Without one it falls to the lettered tile,
        // and since that tile is cached under the kind, the first name's letter would show for all
        // names of the kind.
        switch (kind)
        {
            // Without an amount both mark and colour are null, which makes Coin draw a star
            // instead of text.
            case "coin": Coin(new RColor(255, 200, 60, 255), new RColor(200, 130, 20, 255), amount, amount is null ? null : new RColor(150, 80, 10, 255)); break;
            case "money": Coin(new RColor(70, 190, 100, 255), new RColor(25, 110, 55, 255), amount is null ? "$" : MoneyText.Coin(int.Parse(amount, System.Globalization.CultureInfo.InvariantCulture)), null); break;
            case "star": Star(128, 134, 112, 50, new RColor(255, 214, 60, 255), new RColor(220, 120, 20, 255)); break;
            case "cat": Cat(); break;
            case "lock": Lock(); break;
            case "crack": Cracks(); break;
            case "gear": Gear(); break;
            case "video": Video(); break;
            case "gift": Gift(); break;
            case "heart": Heart(); break;
            case "close": Close(); break;
            case "check": Check(); break;
            case "plus": Plus(); break;
            case "sound": Sound(); break;
            case "vibration": Vibration(); break;
            case "wheel": Wheel(); break;
            case "card": Card(); break;
            case "seven": Seven(); break;
            case "tripleseven": TripleSeven(); break;
            case "bolt": Bolt(); break;
            case "arrow": Arrow(false); break;
            case "back": Arrow(true); break;
            case "fire": Fire(); break;
            case "piggy": Piggy(); break;
            case "walls": Walls(); break;
            case "pusher": Pusher(); break;
            case "bucket": WideBucket(); break;
            case "shake": Shake(); break;
            case "blast": Blast(); break;
            case "freespin": FreeSpin(); break;
            case "refill": Refill(); break;
            default: Letter(letter); break;
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var tex = rt.Texture;
        // Mipmaps are built from the finished picture, so this follows EndTextureMode. The call
        // records the level count in the local copy of the struct; the trilinear filter relies on
        // that count, and the copy must be stored back for callers to see it.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        rt.Texture = tex;
        return rt;
    }

    // ----- shapes -----

    private static RColor Dark(RColor c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static void Disc(float x, float y, float r, RColor c) => Raylib.DrawCircleV(new Vector2(x, y), r, c);

    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // raylib wants counter-clockwise order on screen; accept either.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y pointing down, a positive cross product means the corners run clockwise, a
        // winding raylib would cull. The play triangle in Video gives 0 * 44 - 88 * 72 = -6336 and
        // is drawn as given; the first horn triangle in Sound gives 12320 and has two corners
        // swapped.
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col); else Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>
    /// Fills the outline as a fan of triangles around the centre, the remainder closing the ring
    /// from the last point to the first. This holds only for outlines whose whole edge can be seen
    /// from the centre, as with stars and bursts.
    /// </summary>
    private static void Polygon(IReadOnlyList<Vector2> pts, Vector2 centre, RColor col)
    {
        for (int i = 0; i < pts.Count; i++) Tri(centre, pts[i], pts[(i + 1) % pts.Count], col);
    }

    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at minus 90 degrees, straight up on screen, and goes on in steps of 36
            // degrees. Even points are tips and odd ones notches, so ten points make a
            // five-pointed star.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    private static void Star(float cx, float cy, float outer, float inner, RColor fill, RColor edge)
    {
        Polygon(StarPoints(cx, cy, outer, inner), new Vector2(cx, cy), edge);
        // The border is what this smaller star leaves uncovered: radii 112 and 50 become 96 and
        // 42. The insets are fixed, so outer has to stay above 16 and inner above 8.
        Polygon(StarPoints(cx, cy - 2, outer - 16, inner - 8), new Vector2(cx, cy - 2), fill);
        Polygon(StarPoints(cx - 8, cy - 10, outer * 0.35f, inner * 0.35f), new Vector2(cx - 8, cy - 10), new RColor(255, 250, 210, 200));
    }

    /// <summary>
    /// raylib takes roundness as a fraction of half the shorter side, so the radius in pixels is
    /// converted: radius 26 on a 184 by 124 box gives 52 / 124, about 0.42. The cap at 1 turns a
    /// radius that is too large into fully round ends.
    /// </summary>
    private static void RoundBox(float x, float y, float w, float h, float radius, RColor c)
        => Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), Math.Min(1f, radius * 2 / Math.Min(w, h)), 12, c);

    /// <summary>
    /// Centres the text on the given point. Measuring and drawing must use the same font, size and
    /// zero spacing, or the text would sit off centre.
    /// </summary>
    private void Text(string s, float cx, float cy, float size, RColor c)
    {
        var f = fonts.Pick(size, bold: true);
        var m = Raylib.MeasureTextEx(f, s, size, 0);
        Raylib.DrawTextEx(f, s, new Vector2(cx - m.X / 2, cy - m.Y / 2), size, 0, c);
    }

    // ----- pictures -----

    private void Coin(RColor face, RColor rim, string? mark, RColor? markColor)
    {
        // Shapes are painted back to front here and in the other pictures, so order matters. This
        // darker disc lies 8 pixels lower and shows only as a shadow under the rim, reaching y 248
        // of 256.
        Disc(128, 136, 112, Dark(rim, 0.7f));
        Disc(128, 128, 112, rim);
        Disc(128, 128, 94, face);
        Raylib.DrawRing(new Vector2(128, 128), 72, 80, 0, 360, 48, Dark(face, 0.85f));
        Raylib.DrawCircleSector(new Vector2(128, 128), 90, 200, 250, 24, new RColor(255, 255, 255, 80));
        if (mark is null) { Star(128, 132, 56, 24, Dark(face, 1f), Dark(face, 0.7f)); return; }
        // Long amounts shrink to stay inside the inner ring.
        var f = fonts.Pick(120, bold: true);
        // Text width grows in step with size, so a mark 200 wide at 120 is drawn at 120 * 132 /
        // 200 = 79.2. The limit of 132 leaves 6 pixels on each side within the ring's inner
        // diameter of 144, and the floor of 1 avoids dividing by zero.
        float size = MathF.Min(120f, 120f * 132f / MathF.Max(1f, Raylib.MeasureTextEx(f, mark, 120, 0).X));
        Text(mark, 128, 132, size, markColor ?? new RColor(245, 255, 235, 255));
    }

    private void TripleSeven()
    {
        RoundBox(8, 40, 240, 176, 30, new RColor(190, 120, 20, 255));
        RoundBox(16, 48, 224, 160, 24, new RColor(250, 240, 215, 255));
        // The sevens are centred at x 56, 128 and 200, evenly about the middle.
        for (int i = 0; i < 3; i++) Text("7", 56 + i * 72, 132, 130, new RColor(220, 30, 40, 255));
    }

    private static void Cat()
    {
        var fur = new RColor(245, 160, 60, 255);
        var dark = new RColor(170, 90, 30, 255);
        // Ears come before the head so that the face covers their lower ends. Left and right
        // points mirror about x 128, so each pair of x values adds up to 256.
        Tri(new Vector2(40, 40), new Vector2(50, 130), new Vector2(115, 80), dark);
        Tri(new Vector2(216, 40), new Vector2(206, 130), new Vector2(141, 80), dark);
        Tri(new Vector2(55, 62), new Vector2(62, 118), new Vector2(102, 90), new RColor(255, 180, 190, 255));
        Tri(new Vector2(201, 62), new Vector2(194, 118), new Vector2(154, 90), new RColor(255, 180, 190, 255));
        Raylib.DrawEllipse(128, 146, 100, 86, dark);
        Raylib.DrawEllipse(128, 142, 96, 82, fur);
        Raylib.DrawEllipse(128, 178, 54, 36, new RColor(255, 235, 205, 255));
        foreach (int ex in new[] { 90, 166 })
        {
            Raylib.DrawEllipse(ex, 130, 16, 22, new RColor(40, 30, 25, 255));
            // Both highlights shift the same way instead of mirroring, as if lit from one side.
            Disc(ex + 5, 122, 6, RColor.White);
        }
        Tri(new Vector2(116, 160), new Vector2(140, 160), new Vector2(128, 174), new RColor(230, 90, 110, 255));
        var whisker = new RColor(80, 50, 30, 255);
        foreach (int side in new[] { -1, 1 })
            for (int i = 0; i < 3; i++)
                Raylib.DrawLineEx(new Vector2(128 + side * 40, 172 + i * 8), new Vector2(128 + side * 110, 158 + i * 16), 4, whisker);
    }

    private static void Lock()
    {
        // Angles grow clockwise from the right, so 180 to 360 is the upper half. The ring spans
        // radii 48 to 70, which puts its ends at x 58 to 80 and 176 to 198, just where the two
        // straight legs continue it.
        Raylib.DrawRing(new Vector2(128, 106), 48, 70, 180, 360, 32, new RColor(150, 155, 165, 255));
        Raylib.DrawRectangle(58, 104, 22, 20, new RColor(150, 155, 165, 255));
        Raylib.DrawRectangle(176, 104, 22, 20, new RColor(150, 155, 165, 255));
        // The body starts at y 118 while the legs reach 124, so it hides their ends.
        RoundBox(36, 118, 184, 124, 26, new RColor(190, 120, 20, 255));
        RoundBox(44, 118, 168, 112, 22, new RColor(250, 190, 50, 255));
        Disc(128, 166, 20, new RColor(90, 50, 10, 255));
        Tri(new Vector2(116, 170), new Vector2(140, 170), new Vector2(128, 210), new RColor(90, 50, 10, 255));
    }

    // Cracks running out from a point of impact above the middle, branching, pale on a clear ground (laid over a cover).
    private static void Cracks()
    {
        var light = new RColor(235, 230, 245, 235);
        var dark = new RColor(20, 12, 30, 200);
        var centre = new Vector2(124, 112);
        (float angle, float length, float branch)[] rays =
            [(-100, 96, 0.55f), (-35, 118, 0.6f), (20, 104, 0.5f), (75, 120, 0.65f), (140, 110, 0.45f), (200, 92, 0.6f), (250, 84, 0.5f)];
        foreach (var (angle, length, branch) in rays)
        {
            float a = angle * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The direction turned by a quarter; adding or subtracting it moves a point off the
            // ray's straight line.
            var side = new Vector2(-dir.Y, dir.X);
            // Each ray zigzags: three legs, a kink to alternate sides.
            var p0 = centre;
            var p1 = centre + dir * (length * 0.35f) + side * 9f;
            var p2 = centre + dir * (length * 0.7f) - side * 7f;
            var p3 = centre + dir * length + side * 4f;
            foreach (var (from, to) in new[] { (p0, p1), (p1, p2), (p2, p3) })
            {
                // The dark line is 7 wide under a light one of 3, leaving a 2-pixel outline on
                // each side that keeps the crack visible on light and dark covers.
                Raylib.DrawLineEx(from, to, 7, dark);
                Raylib.DrawLineEx(from, to, 3, light);
            }
            // The branch leaves the first kink about 42 degrees off the ray. For length 104 and
            // branch 0.5 the factor is 23.4, and the slanted vector makes that about 31 pixels.
            var fork = p1 + (dir + side * 0.9f) * (length * branch * 0.45f);
            Raylib.DrawLineEx(p1, fork, 5, dark);
            Raylib.DrawLineEx(p1, fork, 2, light);
        }
        // Drawn last, to cover the spot where the seven rays meet.
        Disc(centre.X, centre.Y, 9, dark);
        Disc(centre.X, centre.Y, 5, light);
    }

    private static void Gear()
    {
        var c = new RColor(170, 178, 190, 255);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            // The origin is half the bar's size, so each bar turns about its own middle and forms
            // two opposite teeth. Bars reach 108 from the centre and the disc 86, so the teeth
            // stand out by 22.
            Raylib.DrawRectanglePro(new Rectangle(128, 128, 44, 216), new Vector2(22, 108), a, c);
        }
        Disc(128, 128, 86, c);
        Disc(128, 128, 70, new RColor(140, 148, 160, 255));
        Disc(128, 128, 34, new RColor(60, 64, 74, 255));
        Raylib.DrawRing(new Vector2(128, 128), 34, 44, 0, 360, 40, new RColor(110, 116, 128, 255));
    }

    private static void Video()
    {
        RoundBox(20, 52, 216, 152, 30, new RColor(170, 30, 40, 255));
        // The same box 6 pixels higher leaves a strip of the darker one showing as a lower edge.
        RoundBox(20, 46, 216, 152, 30, new RColor(230, 50, 60, 255));
        Tri(new Vector2(104, 78), new Vector2(104, 166), new Vector2(176, 122), RColor.White);
    }

    private static void Gift()
    {
        var red = new RColor(220, 50, 70, 255);
        var ribbon = new RColor(255, 205, 60, 255);
        RoundBox(40, 110, 176, 126, 14, Dark(red, 0.8f));
        RoundBox(28, 84, 200, 50, 12, red);
        Raylib.DrawRectangle(112, 84, 32, 152, ribbon);
        Raylib.DrawEllipse(96, 66, 34, 22, ribbon);
        Raylib.DrawEllipse(160, 66, 34, 22, ribbon);
        // Darker ellipses inside the loops make them look hollow; the knot then covers the place
        // where they join the box.
        Raylib.DrawEllipse(96, 66, 16, 10, Dark(ribbon, 0.75f));
        Raylib.DrawEllipse(160, 66, 16, 10, Dark(ribbon, 0.75f));
        Disc(128, 78, 18, Dark(ribbon, 0.9f));
    }

    private static void Heart()
    {
        var c = new RColor(235, 60, 90, 255);
        Disc(88, 100, 56, c);
        Disc(168, 100, 56, c);
        // The triangle's top corners at x 36 and 220 nearly meet the discs' outer edges, which lie
        // at about 37 and 219 at y 124, so the outline runs on without a visible step.
        Tri(new Vector2(36, 124), new Vector2(220, 124), new Vector2(128, 228), c);
        Disc(76, 88, 18, new RColor(255, 200, 210, 200));
    }

    private static void Close()
    {
        Disc(128, 128, 110, new RColor(200, 50, 50, 255));
        Raylib.DrawLineEx(new Vector2(78, 78), new Vector2(178, 178), 30, RColor.White);
        Raylib.DrawLineEx(new Vector2(178, 78), new Vector2(78, 178), 30, RColor.White);
    }

    private static void Check()
    {
        Disc(128, 128, 110, new RColor(60, 180, 90, 255));
        Raylib.DrawLineEx(new Vector2(70, 132), new Vector2(112, 174), 30, RColor.White);
        // The two strokes overlap around the lower corner, which closes the gap that square line
        // ends would leave.
        Raylib.DrawLineEx(new Vector2(104, 176), new Vector2(190, 88), 30, RColor.White);
    }

    private static void Plus()
    {
        Disc(128, 128, 110, new RColor(60, 170, 230, 255));
        Raylib.DrawRectangle(113, 60, 30, 136, RColor.White);
        Raylib.DrawRectangle(60, 113, 136, 30, RColor.White);
    }

    private static void Sound()
    {
        var c = new RColor(240, 240, 240, 255);
        Raylib.DrawRectangle(36, 96, 50, 64, c);
        // The horn has four corners and is split into two triangles along the line from (70, 96)
        // to (140, 216).
        Tri(new Vector2(70, 96), new Vector2(140, 40), new Vector2(140, 216), c);
        Tri(new Vector2(70, 96), new Vector2(140, 216), new Vector2(70, 160), c);
        // Zero degrees points right, so -50 to 50 opens the waves away from the horn.
        Raylib.DrawRing(new Vector2(140, 128), 40, 52, -50, 50, 24, c);
        Raylib.DrawRing(new Vector2(140, 128), 72, 84, -50, 50, 24, c);
    }

    private static void Vibration()
    {
        var c = new RColor(240, 240, 240, 255);
        RoundBox(88, 36, 80, 184, 16, c);
        Raylib.DrawRectangle(98, 56, 60, 132, new RColor(60, 70, 90, 255));
        for (int s = -1; s <= 1; s += 2)
        {
            // The sign s mirrors the zigzag: it swings between x 66 and 52 on the left, and 190
            // and 204 on the right.
            float x = 128 + s * 62;
            Raylib.DrawLineEx(new Vector2(x, 80), new Vector2(x + s * 14, 104), 8, c);
            Raylib.DrawLineEx(new Vector2(x + s * 14, 104), new Vector2(x, 128), 8, c);
            Raylib.DrawLineEx(new Vector2(x, 128), new Vector2(x + s * 14, 152), 8, c);
            Raylib.DrawLineEx(new Vector2(x + s * 14, 152), new Vector2(x, 176), 8, c);
        }
    }

    private static void Wheel()
    {
        RColor[] cols = { new(230, 60, 70, 255), new(255, 200, 50, 255), new(60, 170, 230, 255), new(90, 200, 100, 255) };
        Disc(128, 128, 112, new RColor(150, 90, 20, 255));
        for (int i = 0; i < 8; i++)
            Raylib.DrawCircleSector(new Vector2(128, 128), 100, i * 45, (i + 1) * 45, 12, cols[i % 4]);
        Disc(128, 128, 22, new RColor(255, 230, 150, 255));
        Tri(new Vector2(108, 8), new Vector2(148, 8), new Vector2(128, 46), RColor.White);
    }

    private void Card()
    {
        RoundBox(62, 30, 150, 200, 18, new RColor(40, 60, 120, 255));
        RoundBox(44, 24, 150, 200, 18, new RColor(255, 255, 255, 255));
        RoundBox(54, 34, 130, 180, 12, new RColor(80, 120, 220, 255));
        Star(119, 126, 52, 22, new RColor(255, 214, 60, 255), new RColor(200, 120, 20, 255));
    }

    private void Seven()
    {
        Disc(128, 128, 112, new RColor(255, 205, 60, 255));
        Disc(128, 128, 96, new RColor(250, 245, 230, 255));
        Text("7", 128, 132, 170, new RColor(220, 30, 40, 255));
    }

    private static void Bolt()
    {
        var c = new RColor(255, 215, 50, 255);
        var pts = new[] { new Vector2(150, 16), new Vector2(60, 144), new Vector2(122, 144), new Vector2(100, 240), new Vector2(196, 104), new Vector2(134, 104) };
        // Six corners need four triangles. They are picked by hand for this notched outline, so
        // moving a point means checking that the triangles still share their edges.
        Tri(pts[0], pts[1], pts[5], c);
        Tri(pts[1], pts[2], pts[5], c);
        Tri(pts[2], pts[4], pts[5], c);
        Tri(pts[2], pts[3], pts[4], c);
    }

    private static void Arrow(bool back)
    {
        float s = back ? -1 : 1;
        var c = new RColor(255, 255, 255, 255);
        // The shaft is mirrored by hand: 256 - 40 - 116 = 100. It runs 8 pixels into the head so
        // that no seam shows.
        Raylib.DrawRectangle(back ? 100 : 40, 100, 116, 56, c);
        Tri(new Vector2(128 + s * 20, 40), new Vector2(128 + s * 20, 216), new Vector2(128 + s * 100, 128), c);
    }

    private static void Fire()
    {
        Raylib.DrawEllipse(128, 164, 78, 72, new RColor(230, 70, 30, 255));
        // The tip's base lies just inside the ellipse's edge at that height, so both read as one
        // flame; the inner flame is built the same way.
        Tri(new Vector2(52, 150), new Vector2(204, 150), new Vector2(128, 14), new RColor(230, 70, 30, 255));
        Raylib.DrawEllipse(128, 180, 48, 48, new RColor(255, 180, 40, 255));
        Tri(new Vector2(82, 170), new Vector2(174, 170), new Vector2(128, 84), new RColor(255, 180, 40, 255));
        Raylib.DrawEllipse(128, 196, 22, 24, new RColor(255, 245, 170, 255));
    }

    private static void Piggy()
    {
        var pink = new RColor(250, 150, 170, 255);
        var dark = new RColor(210, 100, 125, 255);
        Raylib.DrawRectangle(70, 180, 28, 46, dark);
        Raylib.DrawRectangle(158, 180, 28, 46, dark);
        // Legs and ear are drawn before the body, which covers where they join it; the coin slot
        // comes last, to lie on top.
        Tri(new Vector2(80, 60), new Vector2(70, 110), new Vector2(120, 84), dark);
        Raylib.DrawEllipse(128, 138, 104, 80, pink);
        Raylib.DrawEllipse(214, 140, 24, 28, dark);
        Raylib.DrawEllipse(214, 140, 18, 22, pink);
        Disc(208, 136, 4, dark);
        Disc(220, 136, 4, dark);
        Disc(174, 114, 9, new RColor(50, 30, 40, 255));
        Raylib.DrawRectangle(104, 68, 48, 10, dark);
    }

    // ----- the boosters' pictures -----

    private static readonly RColor GoldFace = new(255, 200, 60, 255), GoldRim = new(200, 130, 20, 255);

    /// <summary>A small gold token with a star, for the boosters' pictures.</summary>
    private static void Token(float cx, float cy, float r)
    {
        Disc(cx, cy + r * 0.08f, r, Dark(GoldRim, 0.7f));
        Disc(cx, cy, r, GoldRim);
        Disc(cx, cy, r * 0.84f, GoldFace);
        // Drawn without Star, whose fixed insets are too large here: a token of radius 22 has a
        // star with an outer radius of 11, less than the 16 that Star takes off.
        Polygon(StarPoints(cx, cy + r * 0.04f, r * 0.5f, r * 0.21f), new Vector2(cx, cy + r * 0.04f), Dark(GoldFace, 0.72f));
    }

    private static void ArrowHead(Vector2 tip, Vector2 dir, float size, RColor c)
    {
        // The direction must have length 1, since size scales it. With tip (128, 214), direction
        // (0, 1) and size 44, the base corners land at (101.6, 170) and (154.4, 170).
        var side = new Vector2(-dir.Y, dir.X) * size * 0.6f;
        var back = tip - dir * size;
        Tri(tip, back + side, back - side, c);
    }

    /// <summary>Side walls: a brick wall on either side keeps the coin on the table.</summary>
    private static void Walls()
    {
        var brick = new RColor(205, 100, 60, 255);
        var mortar = new RColor(115, 50, 30, 255);
        foreach (float x0 in new[] { 14f, 186f })
        {
            RoundBox(x0, 34, 56, 198, 8, mortar);
            for (int row = 0; row < 6; row++)
            {
                // Rows are 32 apart and bricks 26 high, so 6 pixels of mortar show between them.
                float y = 40 + row * 32;
                Raylib.DrawRectangle((int)x0 + 5, (int)y, 46, 26, brick);
                // Alternating the joint between 26 and 14 staggers the rows like laid bricks.
                int joint = row % 2 == 0 ? 26 : 14;
                Raylib.DrawRectangle((int)x0 + 5 + joint, (int)y, 4, 26, mortar);
            }
        }
        Token(128, 160, 46);
        var white = new RColor(255, 255, 255, 230);
        // The tips at x 78 and 178 stop 8 pixels short of the walls, and the bar drawn below runs
        // into both heads.
        ArrowHead(new Vector2(78, 88), new Vector2(-1, 0), 26, white);
        ArrowHead(new Vector2(178, 88), new Vector2(1, 0), 26, white);
        Raylib.DrawRectangle(88, 82, 80, 12, white);
    }

    /// <summary>Longer pusher: the pusher's block reaches further (a lighter extension and an arrow) into the coins.</summary>
    private static void Pusher()
    {
        RoundBox(24, 20, 208, 62, 12, new RColor(150, 90, 30, 255));
        RoundBox(24, 14, 208, 62, 12, new RColor(240, 150, 40, 255));
        // Begins at y 76, exactly where the block above ends, so the two read as one longer piece.
        RoundBox(44, 76, 168, 58, 8, new RColor(255, 215, 110, 255));
        for (int i = 0; i < 3; i++) Raylib.DrawRectangle(60 + i * 56, 92, 24, 8, new RColor(230, 170, 70, 255));
        var white = new RColor(255, 255, 255, 240);
        Raylib.DrawRectangle(114, 134, 28, 42, white);
        ArrowHead(new Vector2(128, 214), new Vector2(0, 1), 44, white);
        Token(48, 206, 32);
        Token(208, 206, 32);
    }

    /// <summary>Wider bucket: the slot bucket with arrows pulling it wider, a coin dropping in.</summary>
    private static void WideBucket()
    {
        var gold = new RColor(235, 170, 40, 255);
        var dark = new RColor(160, 95, 20, 255);
        // The bucket's side view narrows downwards, and each layer is two triangles sharing a
        // diagonal; the smaller gold layer leaves the dark one as an outline.
        Tri(new Vector2(30, 118), new Vector2(226, 118), new Vector2(196, 226), dark);
        Tri(new Vector2(30, 118), new Vector2(196, 226), new Vector2(60, 226), dark);
        Tri(new Vector2(40, 124), new Vector2(216, 124), new Vector2(188, 218), gold);
        Tri(new Vector2(40, 124), new Vector2(188, 218), new Vector2(68, 218), gold);
        RoundBox(20, 106, 216, 26, 8, new RColor(255, 220, 110, 255));
        Raylib.DrawRectangle(70, 150, 116, 10, new RColor(180, 30, 50, 255));
        Token(128, 70, 34);
        var white = new RColor(255, 255, 255, 240);
        // The bar ends at x 40 and 216, inside the arrowheads, whose bases lie at 48 and 208.
        Raylib.DrawRectangle(40, 176, 176, 14, white);
        ArrowHead(new Vector2(14, 183), new Vector2(-1, 0), 34, white);
        ArrowHead(new Vector2(242, 183), new Vector2(1, 0), 34, white);
    }

    /// <summary>Big shake: a giant coin lands, shaking lines on both sides, small coins jumping.</summary>
    private static void Shake()
    {
        Token(128, 106, 80);
        var line = new RColor(255, 255, 255, 230);
        foreach (int side in new[] { -1, 1 })
        {
            // raylib swaps the angles when the end is below the start, so 200 to 160 is the same
            // arc as 160 to 200, centred on the left; -20 to 20 is its mirror on the right.
            Raylib.DrawRing(new Vector2(128, 106), 92, 102, side < 0 ? 200 : -20, side < 0 ? 160 : 20, 16, line);
            Raylib.DrawRing(new Vector2(128, 106), 112, 122, side < 0 ? 195 : -15, side < 0 ? 165 : 15, 16, line);
        }
        Token(48, 214, 28);
        Token(208, 208, 28);
        Token(128, 226, 22);
        Raylib.DrawLineEx(new Vector2(36, 176), new Vector2(44, 160), 6, line);
        Raylib.DrawLineEx(new Vector2(220, 170), new Vector2(212, 154), 6, line);
    }

    /// <summary>Token blast: a burst with tokens flying out of it.</summary>
    private static void Blast()
    {
        // Works as StarPoints does, for any number of spikes: 12 give 24 corners at steps of 15
        // degrees, again starting at the top.
        static Vector2[] Burst(float cx, float cy, float outer, float inner, int points)
        {
            var pts = new Vector2[points * 2];
            for (int i = 0; i < pts.Length; i++)
            {
                float a = -MathF.PI / 2 + i * MathF.PI / points;
                float r = i % 2 == 0 ? outer : inner;
                pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            }
            return pts;
        }
        var c = new Vector2(128, 132);
        Polygon(Burst(c.X, c.Y, 118, 70, 12), c, new RColor(225, 50, 40, 255));
        Polygon(Burst(c.X, c.Y, 92, 56, 12), c, new RColor(255, 140, 30, 255));
        Disc(c.X, c.Y, 50, new RColor(255, 230, 120, 255));
        // The middle token covers the burst's core, and the four others sit near the corners as if
        // thrown out.
        Token(128, 132, 34);
        Token(40, 40, 26);
        Token(218, 44, 24);
        Token(36, 220, 22);
        Token(220, 218, 26);
    }

    /// <summary>Free spin: the slot machine itself, its reels on sevens, with a "+1".</summary>
    private void FreeSpin()
    {
        RoundBox(16, 40, 190, 184, 26, new RColor(150, 25, 60, 255));
        RoundBox(16, 34, 190, 184, 26, new RColor(215, 45, 85, 255));
        RoundBox(30, 74, 162, 92, 12, new RColor(120, 60, 10, 255));
        for (int i = 0; i < 3; i++)
        {
            RoundBox(36 + i * 52, 80, 46, 80, 8, new RColor(252, 246, 230, 255));
            // Each reel is 46 wide and starts at 36 + i * 52, so its middle, where the seven goes,
            // is at 59 + i * 52.
            Text("7", 59 + i * 52, 122, 64, new RColor(220, 30, 40, 255));
        }
        Raylib.DrawLineEx(new Vector2(206, 150), new Vector2(230, 150), 12, new RColor(170, 175, 185, 255));
        Raylib.DrawLineEx(new Vector2(228, 154), new Vector2(236, 62), 10, new RColor(170, 175, 185, 255));
        Disc(236, 56, 16, new RColor(255, 205, 60, 255));
        // The badge comes after the cabinet because it overlaps the lower right corner.
        Disc(186, 206, 44, new RColor(40, 150, 70, 255));
        Disc(186, 202, 44, new RColor(70, 195, 100, 255));
        Text("+1", 186, 204, 52, RColor.White);
    }

    /// <summary>Token refill: a stack of tokens with a plus.</summary>
    private static void Refill()
    {
        for (int i = 0; i < 4; i++)
        {
            // The stack grows upwards from y 206 to 104, and each later token covers part of the
            // one below, so the loop must run from bottom to top.
            float y = 206 - i * 34;
            Raylib.DrawEllipse(104, (int)y + 8, 84, 30, Dark(GoldRim, 0.7f));
            Raylib.DrawEllipse(104, (int)y, 84, 30, GoldRim);
            Raylib.DrawEllipse(104, (int)y - 3, 72, 24, GoldFace);
        }
        Disc(196, 78, 50, new RColor(40, 140, 200, 255));
        Disc(196, 74, 50, new RColor(60, 170, 230, 255));
        // Both bars are centred on the upper badge disc at (196, 74), not on its shadow.
        Raylib.DrawRectangle(184, 44, 24, 60, RColor.White);
        Raylib.DrawRectangle(166, 62, 60, 24, RColor.White);
    }

    /// <summary>
    /// Fallback for names without a kind. It draws only the letter it is given, so all such names
    /// with the same first letter can share the tile.
    /// </summary>
    private void Letter(string letter)
    {
        RoundBox(16, 16, 224, 224, 44, new RColor(110, 118, 135, 255));
        RoundBox(24, 20, 208, 208, 38, new RColor(150, 158, 175, 255));
        Text(letter, 128, 128, 150, new RColor(245, 247, 252, 255));
    }

    public void Dispose()
    {
        // Frees through byKind, where each texture was stored under its own key; going through
        // byName would unload shared ones repeatedly. Textures handed out earlier by Get are
        // invalid afterwards, and with both tables empty a second call does nothing.
        foreach (var rt in byKind.Values) Raylib.UnloadRenderTexture(rt);
        byKind.Clear();
        byName.Clear();
    }
}
