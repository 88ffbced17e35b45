using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Quillo.Rembry;

/// <summary>
/// Hands work from other threads to the main thread. <see cref="RunOnMainThread"/> may be called from
/// any thread; the queued actions run, in the order queued, when the dispatcher's component drains the
/// queue once per frame. Its lock guards only the backlog and is the only lock in the game besides the
/// singleton lookup's. Results of HTTP requests and SDK callbacks come in through here, so game state
/// is never touched from a worker's continuation.
/// </summary>
public sealed class Dispatcher : Component
{
    private static Dispatcher? _instance;
    private static bool _queued;
    // The lists trade places at each drain, so the lock is a separate object that never moves.
    private static readonly object _gate = new();
    private static List<Action> _backlog = new();
    private static List<Action> _actions = new();
    private static bool draining;

    static Dispatcher() => CoreStatics.RegisterSingleton(static () =>
    {
        _instance = null;
        lock (_gate)
        {
            _backlog.Clear();
            _queued = false;
        }
        _actions.Clear();
        draining = false;
    });

    /// <summary>Queues an action for the next drain; any thread.</summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _backlog.Add(action);
            _queued = true;
        }
    }

    /// <summary>Runs the action on a pool thread; a failure is logged there.</summary>
    public static Task RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Task.Run(() => Guarded(action));
    }

    public static Task RunAsync(Action<object?> action, object? state)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Task.Run(() => Guarded(() => action(state)));
    }

    /// <summary>Creates, once, the persistent "Dispatcher" object whose component drains the queue. Main thread.</summary>
    public static void Initialize()
    {
        if (_instance is { IsDestroyed: false }) return;
        var go = new GameObject("Dispatcher");
        DontDestroyOnLoad(go);
        _instance = go.AddComponent<Dispatcher>();
    }

    /// <summary>Actions waiting for the next drain.</summary>
    public static int queuedCount
    {
        get { lock (_gate) return _backlog.Count; }
    }

    protected override void Update() => Drain();

    private static void Drain()
    {
        // An action that somehow drains again would swap the list being walked.
        if (draining || !Volatile.Read(ref _queued)) return;
        lock (_gate)
        {
            (_backlog, _actions) = (_actions, _backlog);
            _queued = false;
        }
        draining = true;
        try
        {
            // Actions queued while these run land in the other list and wait for the next frame.
            foreach (var action in _actions)
            {
                try { action(); }
                catch (Exception ex) { EngineLog.Exception(ex, "an action queued for the main thread"); }
            }
        }
        finally
        {
            _actions.Clear();
            draining = false;
        }
    }

    private static void Guarded(Action action)
    {
        try { action(); }
        catch (Exception ex) { EngineLog.Exception(ex, "a background action"); }
    }
}
