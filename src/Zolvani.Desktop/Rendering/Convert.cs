using System.Numerics;
using EColor = Zolvani.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Zolvani.Desktop.Rendering;

/// <summary>Conversions between engine and raylib values.</summary>
public static class Convert
{
    public static RColor ToRaylib(this EColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.a * 255f + 0.5f, 0f, 255f));

    public static Vector3 Rgb(this EColor c) => new(c.r, c.g, c.b);

    /// <summary>
    /// The engine is left-handed (forward +Z, right +X, as its LookRotation builds them); raylib's view
    /// is right-handed. Drawing mirrors Z in the view so the picture keeps the engine's left and right.
    /// </summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
}
