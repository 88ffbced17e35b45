using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Tests.Core;

/// <summary>A world of its own per test (fresh class-level state, a temporary data folder), with the engine log captured.</summary>
public abstract class CoreTestBase : IDisposable
{
    protected readonly List<(LogLevel level, string message)> logs = new();
    private readonly TestWorld world;

    protected CoreTestBase()
    {
        world = TestWorld.Begin();
        Rng.InitState(0);
        // Background work (the save writer, network answers) logs here too.
        EngineLog.Sink = (level, message) => { lock (logs) logs.Add((level, message)); };
    }

    /// <summary>Subclasses that look at the world when the test ends call <c>base.Dispose()</c> last.</summary>
    public virtual void Dispose()
    {
        world.End();
        GC.SuppressFinalize(this);
    }

    protected IEnumerable<string> Errors
    {
        get { lock (logs) return logs.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList(); }
    }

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
