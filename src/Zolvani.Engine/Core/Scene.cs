/*
 * Keeps the scenes of one runtime: builders are registered by name, and Load runs one to fill a
 * new scene. While the builder runs, the scene's building flag holds back Awake and OnEnable; Load
 * then clears it and activates the roots through Lifecycle. Unload destroys the roots and chooses
 * another active scene. Two special scenes are made on demand: a fallback for objects created when
 * no scene is active, and a persistent one that survives single loads. The searches walk the
 * loaded scenes in load order, depth first from each root.
 */
namespace Zolvani.Engine;

public enum LoadSceneMode { Single, Additive }

public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal bool isLoaded;
    /// <summary>
    /// True only while the builder runs; Lifecycle ignores activation of the scene's objects until
    /// it is cleared.
    /// </summary>
    internal bool building;

    public string name { get; }

    /// <summary>The runtime whose scenes this one is among.</summary>
    public Runtime runtime { get; }

    public bool IsLoaded => isLoaded;
    /// <summary>
    /// A snapshot, so callers can destroy or move roots while going through it.
    /// </summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();
    public int rootCount => roots.Count;

    internal Scene(string name, Runtime runtime)
    {
        this.name = name;
        this.runtime = runtime;
    }

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => name;
}

/// <summary>The loaded scenes of a runtime: code-built scenes registered by name, loaded singly or additively.</summary>
public sealed class SceneCollection
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new();
    private readonly List<Scene> loaded = new();
    private Scene? active;
    /// <summary>
    /// Set only while a builder runs, so objects it creates land in its scene even if another one
    /// is active.
    /// </summary>
    private Scene? buildingScene;
    private Scene? persistent;
    private Scene? fallback;

    internal SceneCollection(Runtime runtime) => this.runtime = runtime;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Objects created with no scene given land here: the scene being built, else the active scene.</summary>
    public Scene ActiveScene => buildingScene ?? active ?? Fallback;

    private Scene Fallback
    {
        get
        {
            // Merely reading ActiveScene with nothing loaded or being built therefore adds a scene
            // to the loaded list.
            if (fallback is null)
            {
                fallback = new Scene("Untitled", runtime) { isLoaded = true };
                loaded.Add(fallback);
                active ??= fallback;
            }
            return fallback;
        }
    }

    /// <summary>
    /// Registering a name again replaces its builder; scenes already loaded are not touched.
    /// </summary>
    public void Register(string sceneName, Action<Scene> build) => builders[sceneName] = build;

    public bool IsRegistered(string sceneName) => builders.ContainsKey(sceneName);

    /// <summary>
    /// Additive loads can put the same name in the list twice; the one loaded first is returned.
    /// </summary>
    public Scene? GetSceneByName(string sceneName) => loaded.FirstOrDefault(s => s.name == sceneName);

    public void SetActiveScene(Scene scene) { if (scene.isLoaded) active = scene; }

    /// <summary>Builds a registered scene. Awake and OnEnable run after the whole scene is built, Start before its first frame.</summary>
    public Scene Load(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Checked before anything is unloaded, so an unknown name leaves the current scenes as
        // they were.
        if (!builders.TryGetValue(sceneName, out var build)) throw new ArgumentException($"No scene named '{sceneName}' is registered.");
        if (mode == LoadSceneMode.Single)
            foreach (var s in loaded.ToArray()) if (s != persistent) Unload(s);

        var scene = new Scene(sceneName, runtime) { isLoaded = true, building = true };
        loaded.Add(scene);
        // An additive load takes over only when no real scene is active: with just the fallback
        // loaded, the first additive scene becomes active and a second one does not.
        if (mode == LoadSceneMode.Single || active is null || active == fallback) active = scene;
        // A builder may itself load a scene; the outer one is put back when the inner is done.
        var previousBuilding = buildingScene;
        buildingScene = scene;
        // A builder that throws is logged, and what it had built so far stays loaded and is
        // activated below.
        try { build(scene); }
        catch (Exception ex) { runtime.Log.Exception(ex, $"building scene '{sceneName}'"); }
        finally
        {
            buildingScene = previousBuilding;
            scene.building = false;
        }
        // Must come after building is cleared, or Activate would return at once. The copy is
        // needed because Awake may add or remove roots.
        foreach (var root in scene.roots.ToArray()) Lifecycle.Activate(root);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    public void Unload(Scene scene)
    {
        if (!scene.isLoaded) return;
        // The scene is still listed as loaded here, so OnDestroy callbacks can still search it.
        // Each call removes its root from the list, hence the copy.
        foreach (var root in scene.roots.ToArray()) Lifecycle.DestroyObject(root);
        scene.isLoaded = false;
        loaded.Remove(scene);
        // The earliest loaded remaining scene takes over, but not the persistent one; with none
        // left, the next read of ActiveScene makes a fallback.
        if (active == scene) active = loaded.FirstOrDefault(s => s != persistent);
        if (fallback == scene) fallback = null;
        SceneUnloaded?.Invoke(scene);
    }

    public void Unload(string sceneName)
    {
        var s = GetSceneByName(sceneName);
        if (s is not null) Unload(s);
    }

    /// <summary>Unloads a scene and builds it afresh in the same place.</summary>
    public Scene Reload(Scene scene)
    {
        var name = scene.name;
        // Read before Unload, which hands the active role to another scene.
        bool wasActive = active == scene;
        Unload(scene);
        // Additive, so the other loaded scenes stay.
        var fresh = Load(name, LoadSceneMode.Additive);
        if (wasActive) active = fresh;
        return fresh;
    }

    internal void MoveToPersistent(GameObject go)
    {
        // A scene lists only objects without a parent as roots, so the object is detached first.
        if (go.transform.parentInternal is not null) go.transform.SetParent(null, true);
        persistent ??= NewPersistent();
        // Must precede MoveToScene, which overwrites go.scene and so loses the list to remove it
        // from.
        go.scene?.RemoveRoot(go);
        Lifecycle.MoveToScene(go, persistent);
        persistent.AddRoot(go);
    }

    private Scene NewPersistent()
    {
        var s = new Scene("DontDestroyOnLoad", runtime) { isLoaded = true };
        // Being in the loaded list lets searches, visits and UnloadAll reach it.
        loaded.Add(s);
        return s;
    }

    internal void UnloadAll()
    {
        // Unlike a single load, this takes the persistent scene too; forgetting it below keeps
        // later objects out of an unloaded scene.
        foreach (var s in loaded.ToArray()) Unload(s);
        persistent = null;
        active = null;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in loaded)
            foreach (var root in s.roots)
            {
                var found = FindIn<T>(root, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    private static T? FindIn<T>(GameObject go, bool includeInactive) where T : class
    {
        // An inactive object hides its whole subtree, even children that are active themselves.
        if (!includeInactive && !go.activeSelf) return null;
        // Without includeInactive, a disabled component on an active object is passed over as
        // well.
        foreach (var c in go.components)
            if (c is T t && !c.destroyed && (includeInactive || c.enabledInternal)) return t;
        foreach (var child in go.transform.children)
        {
            var f = FindIn<T>(child.gameObject, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in loaded)
            foreach (var root in s.roots) root.CollectInChildren(list, includeInactive);
        return list;
    }

    internal GameObject? FindByName(string n)
    {
        foreach (var s in loaded)
            foreach (var root in s.roots)
            {
                var f = FindGo(root, g => g.name == n);
                if (f is not null) return f;
            }
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (var s in loaded)
            foreach (var root in s.roots)
            {
                var f = FindGo(root, g => g.tag == tag);
                if (f is not null) return f;
            }
        return null;
    }

    private static GameObject? FindGo(GameObject go, Func<GameObject, bool> match)
    {
        // With an inactive root A and an active child B, a search for B finds nothing.
        if (!go.activeSelf) return null;
        if (match(go)) return go;
        foreach (var child in go.transform.children)
        {
            var f = FindGo(child.gameObject, match);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Calls <paramref name="visit"/> on every component of the active objects of the loaded scenes.</summary>
    internal void ForEachActiveComponent(Action<Component> visit)
    {
        // Copies, because the visited callbacks may load scenes or destroy objects.
        foreach (var s in loaded.ToArray())
            foreach (var root in s.roots.ToArray()) Visit(root, visit);
    }

    private static void Visit(GameObject go, Action<Component> visit)
    {
        // An earlier visit may have destroyed an object that is still in the copied list.
        if (!go.activeSelf || go.destroyed) return;
        // Only components that have been enabled are visited; disabled ones on an active object
        // are skipped.
        foreach (var c in go.components.ToArray())
            if (c.enabledCalled) visit(c);
        foreach (var child in go.transform.children.ToArray()) Visit(child.gameObject, visit);
    }
}
