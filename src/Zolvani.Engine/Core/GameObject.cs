/*
 * Holds a named object's components, its single transform and its place in a scene or template.
 * Whether it is active is not stored but worked out from its own flag, its ancestors' flags and
 * its scene. SetActive and AttachComponent use that result to decide when the lifecycle calls run.
 * Component lookups skip destroyed components and follow the transform links down to children or
 * up to parents.
 */
using System.Numerics;

namespace Zolvani.Engine;

public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Kept in the order of attachment, with the transform first. Lookups return the first match in
    /// this order.
    /// </summary>
    internal readonly List<Component> components = new(4);
    /// <summary>
    /// The object's own switch only; an inactive ancestor still makes the object inactive in the
    /// hierarchy.
    /// </summary>
    internal bool activeSelf = true;
    internal Scene? scene;
    internal bool isTemplate;

    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; }

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Runtime.Current.Scenes.ActiveScene) { }

    /// <summary>Creates an object at the root of <paramref name="scene"/>; a null scene makes a template.</summary>
    public GameObject(string name, Scene? scene)
    {
        this.name = name;
        home = scene?.runtime ?? Runtime.Current;
        transform = new Transform { gameObject = this, name = name, home = home };
        // Added directly rather than through AttachComponent, so the transform gets no Awake or
        // OnEnable here.
        components.Add(transform);
        if (scene is null) isTemplate = true;
        else
        {
            this.scene = scene;
            scene.AddRoot(this);
        }
    }

    /// <summary>A template lives in no scene: its components get no lifecycle until it is instantiated.</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene?)null);

    /// <summary>
    /// The object first becomes a root of the parent's scene and is then moved under the parent. A
    /// template parent has its mark passed on.
    /// </summary>
    public GameObject(string name, Transform parent) : this(name, parent.gameObject.scene)
    {
        if (parent.gameObject.isTemplate) isTemplate = true;
        transform.SetParent(parent, false);
    }

    public Scene? Scene => scene;
    public bool IsTemplate => isTemplate;
    public bool ActiveSelf => activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // Templates and objects in a scene that is not loaded count as inactive whatever their
            // flags say.
            if (destroyed || isTemplate || scene is null || !scene.isLoaded) return false;
            for (var t = transform; t != null; t = t.parentInternal)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        // The state is compared before and after the change, since the flag alone may alter
        // nothing. Under an inactive parent, SetActive(true) just stores the flag and no lifecycle
        // call runs.
        bool wasActive = activeInHierarchy;
        activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive == nowActive) return;
        if (nowActive) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("An object has exactly one transform.");
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// The type needs a public parameterless constructor and must derive from Component, otherwise
    /// the creation or the cast throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // Owner and runtime are set before the lifecycle starts, because Awake may already use
        // them. On an active object, Awake has run by the time AddComponent returns.
        c.gameObject = this;
        c.home = home;
        c.name = name;
        components.Add(c);
        if (activeInHierarchy) Lifecycle.AwakeAndEnable(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first: this object, then each child's whole subtree in order. A match deep
    /// under the first child therefore wins over one directly on the second.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are never active in the hierarchy, so they are let through here; their
        // children are still filtered by their own flags.
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Fills one list through the recursion, parents before children. An object switched off hides
    /// its whole subtree unless inactive ones are asked for.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and returns the nearest match upwards, whether or not the
    /// objects are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentInternal)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// A live view of the list, transform included, so adding a component while looping over it
    /// breaks the loop.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Finds a root or nested object by name in the loaded scenes ("a/b" paths are not supported).</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindByTag(tag);

}
