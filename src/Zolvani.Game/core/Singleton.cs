using Zolvani.Engine;

namespace Zolvani.Game.Core;

/// <summary>
/// A scene component of which one instance is wanted, reached through <see cref="Instance"/>: the one
/// in the loaded scenes, or a new one on an object that survives scene loads. A singleton that is
/// disabled (or torn down at exit) is not re-created by a late lookup. The first one enabled registers
/// itself, so <see cref="Existing"/> knows it without searching the scene. The instance and the
/// shutting-down flag are kept per runtime, so each world (each test) has its own.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private sealed class State
    {
        public T? instance;
        public bool shuttingDown;
        // The enabled instances, oldest first: a reload enables the new scene's before it disables the old one's.
        public readonly List<T> enabled = new();
    }

    private static readonly RuntimeLocal<State> state = new(static () => new State());

    /// <summary>The instance in use in the current runtime (or null).</summary>
    public static T? _instance
    {
        get => state.Value.instance;
        set => state.Value.instance = value;
    }

    public static readonly object _lock = new();

    /// <summary>True in the current runtime while the singleton is disabled or torn down.</summary>
    public static bool _shuttingDown
    {
        get => state.Value.shuttingDown;
        set => state.Value.shuttingDown = value;
    }

    /// <summary>The instance in use when there is one, never searched for or created: for callers that only act on a live one.</summary>
    public static T? Existing => state.Value.instance is { IsDestroyed: false } live ? live : null;

    public static T? Instance
    {
        get
        {
            var s = state.Value;
            if (s.shuttingDown)
            {
                EngineLog.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }
            lock (_lock)
            {
                if (s.instance is not { IsDestroyed: false })
                    s.instance = FindObjectOfType<T>();
                if (s.instance is null)
                {
                    // Persistent before the component is added, so it wakes at once even when the
                    // lookup happens while a scene is being built.
                    var go = new GameObject(typeof(T).Name + " (Singleton)");
                    DontDestroyOnLoad(go);
                    s.instance = go.AddComponent<T>();
                }
                return s.instance;
            }
        }
    }

    /// <summary>Subclasses that override this call it first.</summary>
    protected override void OnEnable()
    {
        var s = state[runtime];
        s.shuttingDown = false;
        if (!s.enabled.Contains((T)this)) s.enabled.Add((T)this);
        // The first one enabled is the one in use; a second is never returned while the first lives (a reload's
        // new one takes over when the old one goes, in OnDisable).
        if (s.instance is not { IsDestroyed: false } || !s.enabled.Contains(s.instance)) s.instance = (T)this;
    }

    /// <summary>
    /// Subclasses that override this call it first. Only the last enabled instance going marks the singleton as shut
    /// down: the old scene's one going after the new scene's woke (a game reset) hands the role on instead.
    /// </summary>
    protected override void OnDisable()
    {
        var s = state[runtime];
        s.enabled.Remove((T)this);
        if (s.enabled.Count > 0)
        {
            if (ReferenceEquals(s.instance, this)) s.instance = s.enabled[^1];
            return;
        }
        s.shuttingDown = true;
    }
}
