namespace Zolvani.Engine;

/// <summary>One slice of a <see cref="SectorDisc"/>: its colours, a picture and a short text near the rim.</summary>
public sealed record DiscSector(Color inside, Color border, string? sprite, string text);

/// <summary>
/// A disc of equal slices turned by <see cref="rotation"/> (degrees, counter-clockwise on screen), with a pointer at
/// the top. Slice i is centred <see cref="angles"/>[i] degrees counter-clockwise from the top at rotation 0, so the
/// slice under the pointer is the one whose angle plus the rotation is a whole number of turns.
/// </summary>
public sealed class SectorDisc : Widget
{
    public SectorDisc(string name = "Sector Disc") : base(name) => raycastTarget = false;

    public List<DiscSector> sectors { get; } = new();

    /// <summary>The centre angle of each slice at rotation 0; evenly spaced when empty.</summary>
    public float[] angles { get; set; } = [];

    public float rotation { get; set; }

    public Color pointerColor { get; set; } = Color.White;

    public float AngleOf(int i) => i < angles.Length ? angles[i] : sectors.Count == 0 ? 0f : 360f / sectors.Count * i;
}
