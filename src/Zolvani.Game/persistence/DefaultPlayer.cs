namespace Zolvani.Game.Persistence;

/// <summary>The profile the game creates; the kit keeps one process-wide instance.</summary>
public class DefaultPlayer : PlayerBase { }
