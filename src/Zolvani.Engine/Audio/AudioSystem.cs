namespace Zolvani.Engine;

// Skeleton: filled in by the audio work.
public sealed class AudioSystem
{
    /// <summary>Pauses every playing source (the game's pause holds sound too).</summary>
    public bool Paused { get; set; }

    internal void Shutdown() { }
}
