using Zolvani.Game.Core;

namespace Zolvani.Game.Tutorial;

/// <summary>
/// Bus events of the tutorial. Both are its own step triggers: "First Run" starts a new player's first screen,
/// "Second Tutorial Overlay" follows when that screen closes (or when a restart finds only the first step done).
/// The feature popups wait for the locks' unlock events (<c>LocksEvents.CarsButtonUnlocked</c> and the others).
/// </summary>
public static class TutorialEvents
{
    public static readonly GameEvent FirstRun = new("First Run");
    public static readonly GameEvent SecondTutorialOverlay = new("Second Tutorial Overlay");
}
