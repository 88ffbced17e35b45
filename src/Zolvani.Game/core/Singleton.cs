using Zolvani.Engine;

namespace Zolvani.Game.Core;

/// <summary>
/// A scene component of which one instance is wanted, reached through <see cref="Instance"/>: the one
/// in the loaded scenes, or a new one on an object that survives scene loads. A singleton that is
/// disabled (or torn down at exit) is not re-created by a late lookup.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    public static T? _instance;
    public static readonly object _lock = new();
    public static bool _shuttingDown;

    static Singleton() => CoreStatics.RegisterSingleton(static () =>
    {
        _instance = null;
        _shuttingDown = false;
    });

    public static T? Instance
    {
        get
        {
            if (_shuttingDown)
            {
                EngineLog.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance is not { IsDestroyed: false })
                    _instance = FindObjectOfType<T>();
                if (_instance is null)
                {
                    // Persistent before the component is added, so it wakes at once even when the
                    // lookup happens while a scene is being built.
                    var go = new GameObject(typeof(T).Name + " (Singleton)");
                    DontDestroyOnLoad(go);
                    _instance = go.AddComponent<T>();
                }
                return _instance;
            }
        }
    }

    /// <summary>Subclasses that override this call it first.</summary>
    protected override void OnEnable() => _shuttingDown = false;

    /// <summary>Subclasses that override this call it first.</summary>
    protected override void OnDisable() => _shuttingDown = true;
}
