using Zolvani.Engine;

namespace Quillo.Rembry;

/// <summary>
/// Hands work from other threads to the main thread. <see cref="RunOnMainThread(Action)"/> may be called from
/// any thread; the queued actions run, in the order queued, when the dispatcher's component drains the
/// queue once per frame. Its lock guards only the backlog and is the only lock in the game besides the
/// singleton lookup's. Results of HTTP requests and SDK callbacks come in through here, so game state
/// is never touched from a worker's continuation. Each runtime has its own queue; work handed over from
/// another thread names the runtime it belongs to (captured when the work was started).
/// </summary>
public sealed class Dispatcher : Component
{
    // One runtime's queue. The lists trade places at each drain, so the lock is a separate object that never moves.
    private sealed class Queue
    {
        public Dispatcher? _instance;
        public bool _queued;
        public readonly object _gate = new();
        public List<Action> _backlog = new();
        public List<Action> _actions = new();
        public bool draining;
    }

    private static readonly RuntimeLocal<Queue> queues = new(static () => new Queue());

    /// <summary>Queues an action for the next drain of the current runtime; any thread of its flow.</summary>
    public static void RunOnMainThread(Action action) => RunOnMainThread(Runtime.Current, action);

    /// <summary>Queues an action for the next drain of <paramref name="runtime"/>; any thread.</summary>
    public static void RunOnMainThread(Runtime runtime, Action action)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(action);
        var q = queues[runtime];
        lock (q._gate)
        {
            q._backlog.Add(action);
            q._queued = true;
        }
    }

    /// <summary>Runs the action on a pool thread; a failure is logged to the current runtime's log.</summary>
    public static Task RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var log = Runtime.Current.Log;
        return Task.Run(() => Guarded(action, log));
    }

    public static Task RunAsync(Action<object?> action, object? state)
    {
        ArgumentNullException.ThrowIfNull(action);
        var log = Runtime.Current.Log;
        return Task.Run(() => Guarded(() => action(state), log));
    }

    /// <summary>Creates, once per runtime, the persistent "Dispatcher" object whose component drains the queue. Main thread.</summary>
    public static void Initialize()
    {
        var q = queues.Value;
        if (q._instance is { IsDestroyed: false }) return;
        var go = new GameObject("Dispatcher");
        DontDestroyOnLoad(go);
        q._instance = go.AddComponent<Dispatcher>();
    }

    /// <summary>Actions waiting for the next drain of the current runtime.</summary>
    public static int queuedCount
    {
        get
        {
            var q = queues.Value;
            lock (q._gate) return q._backlog.Count;
        }
    }

    protected override void Update() => Drain(queues[runtime]);

    private static void Drain(Queue q)
    {
        // An action that somehow drains again would swap the list being walked.
        if (q.draining || !Volatile.Read(ref q._queued)) return;
        lock (q._gate)
        {
            (q._backlog, q._actions) = (q._actions, q._backlog);
            q._queued = false;
        }
        q.draining = true;
        try
        {
            // Actions queued while these run land in the other list and wait for the next frame.
            foreach (var action in q._actions)
            {
                try { action(); }
                catch (Exception ex) { EngineLog.Exception(ex, "an action queued for the main thread"); }
            }
        }
        finally
        {
            q._actions.Clear();
            q.draining = false;
        }
    }

    private static void Guarded(Action action, EngineLogger log)
    {
        try { action(); }
        catch (Exception ex) { log.Exception(ex, "a background action"); }
    }
}
