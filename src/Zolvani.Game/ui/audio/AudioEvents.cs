using Zolvani.Game.Core;

namespace Zolvani.Game.Ui.Audio;

/// <summary>Bus events owned here: sound requests; the int payloads are sound names.</summary>
public static class AudioEvents
{
    public static readonly GameEvent<int> PlaySound = new("Play Sound");
    public static readonly GameEvent<int> PlayMusic = new("Play Music");
    public static readonly GameEvent StopMusic = new("Stop Music");
    public static readonly GameEvent<int> PlayLoopSound = new("Play Loop Sound");
    public static readonly GameEvent StopLoopSound = new("Stop Loop Sound");
    /// <summary>The pitch factor of the loop sound.</summary>
    public static readonly GameEvent<float> ChangeSpeedLoopSound = new("Change Speed Loop Sound");
}
