using System.Collections;

namespace Zolvani.Engine;

/// <summary>
/// A behaviour attached to a game object. Lifecycle: Awake once when the object is first active,
/// OnEnable/OnDisable as it becomes active and enabled or not, Start before its first Update,
/// Update/LateUpdate once a frame, FixedUpdate once per physics step, OnDestroy at removal,
/// OnApplicationPause(true/false) on background/foreground and OnApplicationQuit on exit.
/// </summary>
public abstract class Component : EngineObject
{
    internal bool awakened;
    internal bool started;
    internal bool enabledInternal = true;
    internal bool enabledCalled;
    internal List<Coroutine>? routines;
    internal Lifecycle.Hooks inUpdateLists;

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public bool enabled
    {
        get => enabledInternal;
        set
        {
            if (enabledInternal == value || this is Transform) return;
            enabledInternal = value;
            if (gameObject is null || !gameObject.activeInHierarchy) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    public bool isActiveAndEnabled => enabledInternal && !destroyed && gameObject.activeInHierarchy;

    public bool CompareTag(string t) => gameObject.tag == t;
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called after a physics step when a body enters a trigger on this object, or this trigger-watching body enters one.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called after a physics step when a solid contact with another collider begins.</summary>
    protected internal virtual void OnCollisionEnter(Collider other) { }

    /// <summary>Called on each clone right after Instantiate copied it, before its Awake.</summary>
    protected internal virtual void OnCloned() { }

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; it runs until its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => StartCoroutine(routine, null);

    /// <summary>Starts a routine that holds, without advancing its waits, while <paramref name="holdWhile"/> is true.</summary>
    public Coroutine StartCoroutine(IEnumerator routine, Func<bool>? holdWhile)
    {
        var co = new Coroutine(this, routine, holdWhile);
        if (!gameObject.activeInHierarchy)
        {
            runtime.Log.Warning($"Routine not started: '{gameObject.name}' is inactive.");
            co.Finish();
            return co;
        }
        (routines ??= new List<Coroutine>()).Add(co);
        runtime.Routines.Add(co);
        co.Step(0f, true);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        co?.Finish();
    }

    public void StopAllCoroutines()
    {
        if (routines is null) return;
        foreach (var co in routines) co.Finish();
        routines.Clear();
    }

    public void Invoke(Action action, float delay) => StartCoroutine(InvokeAfter(action, delay));

    public Coroutine InvokeRepeating(Action action, float delay, float interval) => StartCoroutine(Repeat(action, delay, interval));

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    private static IEnumerator Repeat(Action action, float delay, float interval)
    {
        yield return new WaitForSeconds(delay);
        while (true)
        {
            action();
            yield return new WaitForSeconds(interval);
        }
    }
}
