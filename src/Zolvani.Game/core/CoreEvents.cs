namespace Zolvani.Game.Core;

/// <summary>Bus events owned here: the pause protocol of the pause coordinator.</summary>
public static class CoreEvents
{
    /// <summary>Counted pause (windows, tutorial, the clock check).</summary>
    public static readonly GameEvent PauseGame = new("Pause Game");
    /// <summary>Uncounted pause of the connectivity check (always true); the same name on the bool channel.</summary>
    public static readonly GameEvent<bool> PauseGameUncounted = new("Pause Game");
    /// <summary>Lifts one counted pause.</summary>
    public static readonly GameEvent ResumeGame = new("Resume Game");
    /// <summary>Lifts the connectivity pause unless a counted one is outstanding.</summary>
    public static readonly GameEvent<bool> ResumeGameUncounted = new("Resume Game");
}
