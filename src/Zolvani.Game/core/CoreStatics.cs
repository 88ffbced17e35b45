using System.Collections.Concurrent;

namespace Zolvani.Game.Core;

/// <summary>
/// Clears the class-level state of the core framework (bus reference, singleton instances, service
/// hooks) so that a fresh runtime starts from nothing; tests call it after <c>Runtime.Reset()</c>.
/// </summary>
internal static class CoreStatics
{
    // Filled by the static constructors of the closed singleton types, which may run on any thread.
    private static readonly ConcurrentQueue<Action> singletonResets = new();

    internal static void RegisterSingleton(Action reset) => singletonResets.Enqueue(reset);

    internal static void Reset()
    {
        EventManager.eventManager = null;
        foreach (var r in singletonResets) r();
        GameManager.ResetHooks();
        Tools.appLauncher = Tools.DefaultLauncher;
    }
}
