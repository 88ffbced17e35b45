using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Art;
using Zolvani.Desktop.Ui;
using Zolvani.Engine;
using RColor = Raylib_cs.Color;

namespace Zolvani.Desktop.Rendering;

/// <summary>
/// Draws the live particles of every <see cref="ParticleSystem"/> by its <c>material</c>: coin looks as small
/// lit coins turned to the camera (instanced with the scene's coins), icon names (cat, card, star …) as
/// billboards of that picture, "confetti" as fluttering coloured paper, anything else as soft dots
/// (added light for glow, spark and shine looks).
/// </summary>
public sealed class ParticleDrawer : IDisposable
{
    private enum Kind { Coin, Icon, Confetti, Dot, Glow }

    private readonly LookLibrary looks;
    private readonly IconLibrary icons;
    private readonly Texture2D dot;

    /// <summary>A soft white disc fading to transparent, shared with the backdrop.</summary>
    public Texture2D SoftDotTexture => dot;
    private readonly Dictionary<string, (Kind kind, Look? look)> kinds = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<ParticleSystem> systems = new();

    public ParticleDrawer(LookLibrary looks, IconLibrary icons)
    {
        this.looks = looks;
        this.icons = icons;
        dot = SoftDot();
    }

    private static Texture2D SoftDot()
    {
        const int n = 64;
        var c = new PixelCanvas(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 1.6f);
                c[x, y] = new Vector4(1, 1, 1, a);
            }
        return c.ToTexture();
    }

    private (Kind kind, Look? look) KindOf(string? material)
    {
        string key = material ?? "";
        if (kinds.TryGetValue(key, out var k)) return k;
        if (material is not null && material.StartsWith("coin:", StringComparison.OrdinalIgnoreCase) && looks.Get(material) is { IsCoin: true } coinLook)
            k = (Kind.Coin, coinLook);
        else if (material is not null && material.Contains("confetti", StringComparison.OrdinalIgnoreCase)) k = (Kind.Confetti, null);
        else if (material is not null && IconLibrary.IsKnown(material)) k = (Kind.Icon, null);
        else if (material is not null && (material.Contains("glow", StringComparison.OrdinalIgnoreCase) || material.Contains("spark", StringComparison.OrdinalIgnoreCase)
                 || material.Contains("shine", StringComparison.OrdinalIgnoreCase) || material.Contains("light", StringComparison.OrdinalIgnoreCase)))
            k = (Kind.Glow, null);
        else k = (Kind.Dot, null);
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

    /// <summary>Adds coin particles to the renderer's instanced groups; returns how many.</summary>
    public int CollectCoins(Vector3 eye, Vector3 right, Action<Look, Matrix4x4> add)
    {
        int n = 0;
        foreach (var ps in systems)
        {
            var (kind, look) = KindOf(ps.material);
            if (kind != Kind.Coin || look is null) continue;
            foreach (ref readonly var p in ps.particles)
            {
                var pos = ps.ToWorld(p.position);
                var y = eye - pos;
                if (y.LengthSquared() < 1e-8f) continue;
                y = Vector3.Normalize(y);
                var x = right - Vector3.Dot(right, y) * y;
                x = x.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(x);
                var z = Vector3.Cross(x, y);
                var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, pos.X, pos.Y, pos.Z, 1);
                float w = p.size.X;
                var m = Matrix4x4.CreateScale(w, w * 0.13f, w) * Matrix4x4.CreateRotationY(-p.rotation * MathUtil.Deg2Rad) * basis;
                add(look, m);
                n++;
            }
        }
        return n;
    }

    /// <summary>Draws the non-coin particles as camera-facing quads (inside 3D mode, after opaque geometry).</summary>
    public int DrawBillboards(Vector3 right, Vector3 up)
    {
        int drawn = 0;
        bool any = false;
        foreach (var ps in systems)
        {
            var (kind, _) = KindOf(ps.material);
            if (kind == Kind.Coin) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                any = true;
            }
            bool additive = kind == Kind.Glow;
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            var tex = kind switch
            {
                Kind.Icon => icons.Get(ps.material!),
                Kind.Confetti => default,
                _ => dot,
            };
            bool flipped = kind == Kind.Icon; // render textures are stored bottom-up
            Rlgl.SetTexture(tex.Id == 0 ? Rlgl.GetTextureIdDefault() : tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.particles)
            {
                var pos = ps.ToWorld(p.position);
                float a = p.rotation * MathUtil.Deg2Rad;
                float cs = MathF.Cos(a), sn = MathF.Sin(a);
                var r = right * cs + up * sn;
                var u = up * cs - right * sn;
                float hw = p.size.X * 0.5f, hh = p.size.Y * 0.5f;
                if (kind == Kind.Confetti) hw *= 0.25f + 0.75f * MathF.Abs(MathF.Cos(p.age * 7f + p.userFloat + p.lifetime * 13f));
                var c = p.color.ToRaylib();
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                float vTop = flipped ? 1f : 0f, vBottom = flipped ? 0f : 1f;
                Quad(pos - r * hw + u * hh, pos - r * hw - u * hh, pos + r * hw - u * hh, pos + r * hw + u * hh, vTop, vBottom);
                drawn++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (additive)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndBlendMode();
            }
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        return drawn;
    }

    private static void Quad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float vTop, float vBottom)
    {
        Rlgl.TexCoord2f(0, vTop); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0, vBottom); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, vBottom); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, vTop); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(dot);
}
