namespace Zolvani.Game.Playfield;

/// <summary>The table's top: its width and length, which the scene builds and the saved places are checked against.</summary>
public static class TableSize
{
    public const float HalfWidth = 3.8f;
    public const float Length = 20f;
}
