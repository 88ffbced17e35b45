using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Art;
using Zolvani.Desktop.Ui;
using Zolvani.Engine;
using RColor = Raylib_cs.Color;
using Zolvani.Game.Playfield;

namespace Zolvani.Desktop.Rendering;

/// <summary>
/// Draws the live particles of every <see cref="ParticleSystem"/> by its <c>material</c>:
/// <list type="bullet">
/// <item>coin looks ("coin:Token5", and the collection particles "particle:Token25", "particle:Money10" …) as
/// small lit coins of that face value, flipping as they fly (instanced with the scene's coins);</item>
/// <item>"vfx:fountain" as plain gold coins thrown up, with a glint on some;</item>
/// <item>"vfx:sparkle" (and other spark looks) as four-pointed twinkles of added light;</item>
/// <item>"vfx:goldSplash" as drops of molten gold stretched along their flight;</item>
/// <item>"vfx:dust" as soft lumpy puffs;</item>
/// <item>confetti as paper that flutters, light on one side and darker on the other;</item>
/// <item>icon names (cat, card, star …) as billboards of that picture; anything else as soft dots
/// (added light for glow, shine and light looks).</item>
/// </list>
/// Rotation turns a billboard about the view axis; the colour's alpha fades it.
/// </summary>
public sealed class ParticleDrawer : IDisposable
{
    private enum Kind { Coin, Flying, Fountain, Icon, Confetti, Flare, Droplet, Puff, Dot, Glow }

    private readonly LookLibrary looks;
    private readonly IconLibrary icons;
    private readonly SpriteSheet sheet;
    private readonly Texture2D dot;

    /// <summary>A soft white disc fading to transparent, shared with the backdrop.</summary>
    public Texture2D SoftDotTexture => dot;
    private readonly Dictionary<string, (Kind kind, Look? look)> kinds = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<ParticleSystem> systems = new();

    public ParticleDrawer(LookLibrary looks, IconLibrary icons, SpriteSheet sheet)
    {
        this.looks = looks;
        this.icons = icons;
        this.sheet = sheet;
        dot = CabinetArt.SoftDot().ToTexture();
    }

    private static bool Has(string s, string part) => s.Contains(part, StringComparison.OrdinalIgnoreCase);

    private (Kind kind, Look? look) KindOf(string? material)
    {
        string key = material ?? "";
        if (kinds.TryGetValue(key, out var k)) return k;
        k = (Kind.Dot, null);
        if (material is null) { }
        else if (material.StartsWith("coin:", StringComparison.OrdinalIgnoreCase) && looks.Get(material) is { IsCoin: true } coinLook)
            k = (Kind.Coin, coinLook);
        else if (material.StartsWith("particle:", StringComparison.OrdinalIgnoreCase) && looks.Get("coin:" + material["particle:".Length..]) is { IsCoin: true } valueLook)
            k = (Kind.Flying, valueLook); // a collected coin flying to its counter
        else if (Has(material, "fountain")) k = (Kind.Fountain, looks.Get("coin:Gold"));
        else if (Has(material, "confetti")) k = (Kind.Confetti, null);
        else if (Has(material, "spark") || Has(material, "twinkle")) k = (Kind.Flare, null);
        else if (Has(material, "splash") || Has(material, "drop")) k = (Kind.Droplet, null);
        else if (Has(material, "dust") || Has(material, "smoke") || Has(material, "puff")) k = (Kind.Puff, null);
        else if (IconLibrary.IsKnown(material)) k = (Kind.Icon, null);
        else if (Has(material, "glow") || Has(material, "shine") || Has(material, "light")) k = (Kind.Glow, null);
        kinds[key] = k;
        return k;
    }

    /// <summary>Finds this frame's particle systems and paints any icon they need. Call outside BeginDrawing.</summary>
    public void Prepare()
    {
        systems.Clear();
        foreach (var ps in EngineObject.FindObjectsOfType<ParticleSystem>())
        {
            if (!ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            systems.Add(ps);
            if (KindOf(ps.material).kind == Kind.Icon) icons.Get(ps.material!);
        }
    }

    /// <summary>Adds coin and fountain particles to the renderer's instanced groups; returns how many.</summary>
    public int CollectCoins(Vector3 eye, Vector3 right, Action<Look, Matrix4x4> add)
    {
        int n = 0;
        foreach (var ps in systems)
        {
            var (kind, look) = KindOf(ps.material);
            if (kind is not (Kind.Coin or Kind.Fountain) || look is null) continue;
            foreach (ref readonly var p in ps.particles)
                if (CoinMatrix(ps, p, kind, eye, right) is { } m) { add(look, m); n++; }
        }
        return n;
    }

    private readonly List<(float distance, Look look, Matrix4x4 world)> flying = new();

    /// <summary>
    /// The collected coins flying to their counters, over everything else and one after the other from the
    /// farthest to the nearest, so two that cross are drawn one over the other instead of cutting into each
    /// other. A coin is convex, so with back faces culled it needs no depth test to draw itself right.
    /// Call inside 3D mode, last; returns how many.
    /// </summary>
    public int DrawFlyingCoins(SceneRenderer renderer, Vector3 eye, Vector3 right)
    {
        flying.Clear();
        foreach (var ps in systems)
        {
            var (kind, look) = KindOf(ps.material);
            if (kind != Kind.Flying || look is null) continue;
            foreach (ref readonly var p in ps.particles)
                if (CoinMatrix(ps, p, kind, eye, right) is { } m) flying.Add((Vector3.DistanceSquared(m.Translation, eye), look, m));
        }
        if (flying.Count == 0) return 0;
        flying.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var white = new RColor((byte)255, (byte)255, (byte)255, (byte)255);
        foreach (var (_, look, m) in flying) renderer.DrawSingle(renderer.CoinMesh, look, white, m);
        Rlgl.EnableDepthTest();
        return flying.Count;
    }

    private static Matrix4x4? CoinMatrix(ParticleSystem ps, in Particle p, Kind kind, Vector3 eye, Vector3 right)
    {
        var pos = ps.ToWorld(p.position);
        // Fountain coins shrink away as they fade (a lit coin cannot be see-through).
        float w = p.size.X * (kind == Kind.Fountain ? 0.35f + 0.65f * p.color.a : 1f);
        if (w <= 0.01f) return null;
        var y = eye - pos;
        if (y.LengthSquared() < 1e-8f) return null;
        y = Vector3.Normalize(y);
        var x = right - Vector3.Dot(right, y) * y;
        x = x.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(x);
        var z = Vector3.Cross(x, y);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, pos.X, pos.Y, pos.Z, 1);
        // Face to the eye, turned a little in the view plane by the particle's rotation, and flipping
        // about the screen's vertical, each coin at its own pace: slow while the face is towards the
        // eye (so its value reads), quick through edge-on.
        float spin = p.rotation * MathUtil.Deg2Rad;
        float turn = p.age * (kind == Kind.Fountain ? 9f : 4.5f) + spin * 2f;
        float flip = turn - 0.45f * MathF.Sin(2f * turn);
        return Matrix4x4.CreateScale(w, w * 0.13f, w) * Matrix4x4.CreateRotationY(-spin * 0.3f) * Matrix4x4.CreateRotationZ(flip) * basis;
    }

    /// <summary>
    /// Draws the other particles as camera-facing quads (inside 3D mode, after opaque geometry): the blended
    /// looks first, then the added-light ones, so the sheet's quads go out in as few draws as possible.
    /// </summary>
    public int DrawBillboards(Vector3 right, Vector3 up)
    {
        if (systems.Count == 0) return 0;
        int drawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            if (additive) Immediate.Additive(true);
            foreach (var ps in systems)
            {
                var (kind, _) = KindOf(ps.material);
                if (kind is Kind.Coin or Kind.Flying || (kind is Kind.Glow or Kind.Flare or Kind.Fountain) != additive) continue;
                Immediate.Begin(kind == Kind.Icon ? icons.Get(ps.material!) : sheet.Texture);
                drawn += kind switch
                {
                    Kind.Confetti => Confetti(ps, right, up, sheet.White),
                    Kind.Droplet => Droplets(ps, right, up, sheet["droplet"]),
                    Kind.Fountain => Glints(ps, right, up, sheet["flare"]),
                    Kind.Icon => Plain(ps, right, up, Immediate.FullFlipped, false),
                    Kind.Flare => Plain(ps, right, up, sheet["flare"], true),
                    Kind.Puff => Plain(ps, right, up, sheet["puff"], false),
                    _ => Plain(ps, right, up, sheet["dot"], false),
                };
                Immediate.End();
            }
            if (additive) Immediate.Additive(false);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    /// <summary>Quads turned by the particle's rotation; twinkles also pulse in size.</summary>
    private static int Plain(ParticleSystem ps, Vector3 right, Vector3 up, Vector4 uv, bool twinkle)
    {
        int n = 0;
        foreach (ref readonly var p in ps.particles)
        {
            var pos = ps.ToWorld(p.position);
            Turned(p.rotation, right, up, out var r, out var u);
            // A twinkle's streaks reach well past its core: its quad is wider than the particle.
            float scale = twinkle ? 2.6f * (0.7f + 0.5f * MathF.Abs(MathF.Sin(p.age * 14f + p.lifetime * 31f))) : 1f;
            Quad(pos, r, u, p.size.X * 0.5f * scale, p.size.Y * 0.5f * scale, p.color.ToRaylib(), uv);
            n++;
        }
        return n;
    }

    /// <summary>Drops stretched along the way they fly on screen, longer the faster they go.</summary>
    private static int Droplets(ParticleSystem ps, Vector3 right, Vector3 up, Vector4 uv)
    {
        int n = 0;
        foreach (ref readonly var p in ps.particles)
        {
            var pos = ps.ToWorld(p.position);
            var v = ps.worldSpace ? p.velocity : ps.transform.TransformDirection(p.velocity);
            float sx = Vector3.Dot(v, right), sy = Vector3.Dot(v, up);
            float speed = MathF.Sqrt(sx * sx + sy * sy);
            Vector3 along = up, across = right;
            if (speed > 1e-3f)
            {
                along = (right * sx + up * sy) / speed;
                across = Vector3.Normalize(Vector3.Cross(along, Vector3.Cross(right, up)));
            }
            float w = p.size.X * 0.5f;
            float h = w * (1f + Math.Min(speed * 0.12f, 1.6f));
            Quad(pos, across, along, w, h, p.color.ToRaylib(), uv);
            n++;
        }
        return n;
    }

    /// <summary>A glint on one fountain coin in three, flashing as the coin turns.</summary>
    private static int Glints(ParticleSystem ps, Vector3 right, Vector3 up, Vector4 uv)
    {
        int n = 0;
        var eyeDir = Vector3.Cross(right, up);
        int i = 0;
        foreach (ref readonly var p in ps.particles)
        {
            if (i++ % 3 != 0) continue;
            float flash = MathF.Pow(MathF.Abs(MathF.Cos(p.age * 9f + p.rotation * MathUtil.Deg2Rad * 2f)), 8f);
            if (flash < 0.05f) continue;
            var pos = ps.ToWorld(p.position) - eyeDir * (p.size.X * 0.2f);
            var c = Immediate.Scale(new RColor(255, 236, 170, 255), flash * p.color.a);
            float s = p.size.X * 1.4f;
            Quad(pos, right, up, s, s, c, uv);
            n++;
        }
        return n;
    }

    // Festive colours mixed into the game's confetti, picked per piece.
    private static readonly RColor[] Party =
    {
        new(255, 204, 60, 255), new(80, 210, 110, 255), new(255, 130, 40, 255), new(250, 250, 245, 255), new(170, 90, 255, 255),
    };

    /// <summary>Paper pieces: the width folds with the flutter, and the back face is darker than the front.</summary>
    private static int Confetti(ParticleSystem ps, Vector3 right, Vector3 up, Vector4 uv)
    {
        int n = 0;
        foreach (ref readonly var p in ps.particles)
        {
            var pos = ps.ToWorld(p.position);
            Turned(p.rotation, right, up, out var r, out var u);
            // Lifetime and spin are drawn per piece at birth and stay: together they tell the pieces apart.
            uint h = Hash(p.lifetime) ^ Hash(p.angularVelocity + 1000f);
            float phase = (h & 0xFF) / 255f * MathF.Tau;
            float fold = MathF.Cos(p.age * 7f + phase);
            var c = p.color.ToRaylib();
            // Two pieces in five take a party colour; the game's colour keeps the rest and the fade.
            if (h % 5 < 2) c = Party[(h >> 8) % (uint)Party.Length] with { A = c.A };
            c = Immediate.Scale(c, fold >= 0f ? 1f : 0.62f);
            float hw = p.size.X * 0.5f * (0.2f + 0.8f * MathF.Abs(fold));
            float hh = p.size.Y * 0.5f * ((h >> 16) % 4 == 0 ? 1.8f : 1f);
            Quad(pos, r, u, hw, hh, c, uv);
            n++;
        }
        return n;
    }

    private static uint Hash(float f)
    {
        uint x = BitConverter.SingleToUInt32Bits(f);
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x;
    }

    private static void Turned(float degrees, Vector3 right, Vector3 up, out Vector3 r, out Vector3 u)
    {
        float a = degrees * MathUtil.Deg2Rad;
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        r = right * cs + up * sn;
        u = up * cs - right * sn;
    }

    private static void Quad(Vector3 pos, Vector3 r, Vector3 u, float hw, float hh, RColor c, Vector4 uv)
        => Immediate.Quad(pos - r * hw + u * hh, pos - r * hw - u * hh, pos + r * hw - u * hh, pos + r * hw + u * hh, uv, c);

    public void Dispose() => Raylib.UnloadTexture(dot);
}
