namespace Zolvani.Game.Core;

/// <summary>An image handle carried by the bus: a named icon that the front end knows how to draw.</summary>
public sealed record Sprite(string name)
{
    public override string ToString() => name;
}
