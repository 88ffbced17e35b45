using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Tests.Core;

/// <summary>A world of its own per test (fresh class-level state, a temporary data folder), with the engine log captured.</summary>
public abstract class CoreTestBase : IDisposable
{
    protected readonly List<(LogLevel level, string message)> logs = new();

    protected CoreTestBase()
    {
        TestWorld.Begin();
        Rng.InitState(0);
        // Background work (the save writer, network answers) logs here too.
        EngineLog.Sink = (level, message) => { lock (logs) logs.Add((level, message)); };
    }

    public virtual void Dispose()
    {
        TestWorld.End();
        GC.SuppressFinalize(this);
    }

    protected IEnumerable<string> Errors => logs.Where(l => l.level == LogLevel.Error).Select(l => l.message);

    protected static Scene Load(string name, Action<Scene> build)
    {
        Runtime.Current.Scenes.Register(name, build);
        return Runtime.Current.Scenes.Load(name);
    }

    /// <summary>A scene holding only the bus.</summary>
    protected static EventManager LoadBusScene(string name = "Game")
    {
        Load(name, _ => new GameObject("Events").AddComponent<EventManager>());
        return Assert.IsType<EventManager>(EventManager.instance);
    }
}

/// <summary>A component whose handlers write what they saw into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> journal = new();
    public string label = "r";

    public void OnInt(int v) => journal.Add($"{label}:{v}");
    public void OnPlain() => journal.Add(label);
}
