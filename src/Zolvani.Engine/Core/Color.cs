/*
 * Immutable RGBA value with named constants, byte conversion and blending; components are stored
 * as passed, with no range check, and changes produce a new value.
 */
namespace Zolvani.Engine;

/// <summary>RGBA colour, components in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gold = new(1f, 0.78f, 0.2f);

    /// <summary>
    /// Dividing by 255f maps 255 to exactly 1 and 51 to 0.2.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Blends all four channels linearly, alpha included: 0.2 towards 0.6 at t = 0.25 gives 0.3.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };
}
