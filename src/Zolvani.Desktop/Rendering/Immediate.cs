using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Zolvani.Game.Core;

namespace Zolvani.Desktop.Rendering;

/// <summary>
/// Textured quads through raylib's batch, in engine world space (inside the scene's 3D mode, whose view
/// carries the Z mirror). Corners go top-left, bottom-left, bottom-right, top-right; culling is off
/// while they draw, so the winding does not matter.
/// </summary>
public static class Immediate
{
    /// <summary>Texture rectangle (u0, v0, u1, v1) of a whole texture.</summary>
    public static readonly Vector4 Full = new(0f, 0f, 1f, 1f);

    /// <summary>A whole render texture, which is stored bottom-up.</summary>
    public static readonly Vector4 FullFlipped = new(0f, 1f, 1f, 0f);

    /// <summary>The part (u0, v0)–(u1, v1), in 0..1 of <paramref name="rect"/>, of a texture rectangle.</summary>
    public static Vector4 Sub(Vector4 rect, float u0, float v0, float u1, float v1)
    {
        float w = rect.Z - rect.X, h = rect.W - rect.Y;
        return new Vector4(rect.X + w * u0, rect.Y + h * v0, rect.X + w * u1, rect.Y + h * v1);
    }

    public static void Quad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Vector4 uv, RColor color)
        => Quad(tl, bl, br, tr, uv, color, color);

    /// <summary>A quad shaded from <paramref name="top"/> along its top edge to <paramref name="bottom"/> along its bottom edge.</summary>
    public static void Quad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Vector4 uv, RColor top, RColor bottom)
    {
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    /// <summary>A <paramref name="width"/> × <paramref name="height"/> rectangle centred on <paramref name="centre"/> in the plane of the unit vectors <paramref name="right"/> and <paramref name="up"/>.</summary>
    public static void Sprite(Vector3 centre, Vector3 right, Vector3 up, float width, float height, RColor color, Vector4? uv = null)
    {
        var r = right * (width * 0.5f);
        var u = up * (height * 0.5f);
        Quad(centre - r + u, centre - r - u, centre + r - u, centre + r + u, uv ?? Full, color);
    }

    /// <summary>Starts a run of quads with one texture (0 = plain colour).</summary>
    public static void Begin(Texture2D texture)
    {
        Rlgl.SetTexture(texture.Id == 0 ? Rlgl.GetTextureIdDefault() : texture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Flushes what is batched so far, then switches to added light (true) or ordinary blending.</summary>
    public static void Additive(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        if (on) Raylib.BeginBlendMode(BlendMode.Additive);
        else Raylib.EndBlendMode();
    }

    public static RColor Scale(RColor c, float f, float alpha = 1f) => new(
        (byte)Math.Clamp(c.R * f, 0f, 255f), (byte)Math.Clamp(c.G * f, 0f, 255f),
        (byte)Math.Clamp(c.B * f, 0f, 255f), (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    public static RColor Lerp(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
}
