namespace Zolvani.Engine;

// Skeleton: filled in by the audio work.
public sealed class AudioSystem
{
    internal void Shutdown() { }
}
