namespace Zolvani.Game.Core;

/// <summary>A component that stops its own timed behaviour while the game is paused.</summary>
public interface IPausable
{
    void Pause();

    /// <summary>Must accept being called when not paused.</summary>
    void Resume();
}
