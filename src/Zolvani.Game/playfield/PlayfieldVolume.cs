using System.Numerics;

namespace Zolvani.Game.Playfield;

/// <summary>
/// Where something saved on the playfield (a coin, a cat, a game card) can be: over the table or just past its
/// edges, from a little below the surface (tipping over an edge, where the edge volumes take it) to well above
/// the drop height (a bounce, the jackpot tower). Anything else read from a save is not a place the game put it.
/// </summary>
public readonly record struct PlayfieldVolume(Vector3 min, Vector3 max)
{
    /// <summary>Past the side rails by a coin's width: a coin hanging over an open side still counts.</summary>
    public const float SideMargin = 0.6f;

    /// <summary>The game scene's table: 7.6 by 20 units, its top at 0, the front edge at z = 0.</summary>
    public static PlayfieldVolume Table { get; } = new(
        new Vector3(-(TableSize.HalfWidth + SideMargin), -1.5f, -1.5f),
        new Vector3(TableSize.HalfWidth + SideMargin, 12f, TableSize.Length + 0.5f));

    /// <summary>True for a finite point inside (NaN is outside).</summary>
    public bool Contains(Vector3 p)
        => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}
