/*
 * Turns changes in the state of objects and components into Awake, OnEnable, OnDisable and
 * OnDestroy. Activation walks a tree from parent to children, while destruction first disables the
 * whole tree and then calls OnDestroy from the children up. The flags awakened, enabledCalled and
 * destroyed on each component record how far it has come, so repeated or nested requests do not
 * repeat a callback. Enable also registers the component with its runtime, which uses HooksOf to
 * pick the frame lists it joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zolvani.Engine;

/// <summary>Drives component callbacks as objects become active, inactive or destroyed.</summary>
internal static class Lifecycle
{
    [Flags]
    internal enum Hooks { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    private static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();

    /// <summary>
    /// Reflection runs once per type and the result is cached; a type overriding Update and
    /// LateUpdate gives 1 | 2 = 3.
    /// </summary>
    internal static Hooks HooksOf(Type t) => hookCache.GetOrAdd(t, static type =>
    {
        var h = Hooks.None;
        if (Overrides(type, nameof(Component.Update))) h |= Hooks.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) h |= Hooks.LateUpdate;
        if (Overrides(type, nameof(Component.FixedUpdate))) h |= Hooks.FixedUpdate;
        return h;
    });

    private static bool Overrides(Type type, string method)
    {
        // Only the parameterless form counts, and an override inherited from a class between
        // Component and the type counts too.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// A throwing callback is logged here, so the walk that called it goes on with the next
    /// component.
    /// </summary>
    internal static void Call(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception ex) { c.runtime.Log.Exception(ex, $"{what} of {c.GetType().Name} on '{c.gameObject?.name}'"); }
    }

    private static bool Building(GameObject go) => go.scene is { building: true };

    /// <summary>Awake (once) and OnEnable for a component whose object is active in the hierarchy.</summary>
    internal static void AwakeAndEnable(Component c)
    {
        if (c is Transform || c.destroyed || Building(c.gameObject)) return;
        if (!c.awakened)
        {
            // Set before the call, so an Awake that activates its own object again does not run
            // twice.
            c.awakened = true;
            Call(c, static x => x.Awake(), "Awake");
            // Awake may have destroyed or deactivated its own object; OnEnable then waits for a
            // later activation.
            if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabledInternal) Enable(c);
    }

    internal static void Enable(Component c)
    {
        if (c.enabledCalled || c.destroyed || !c.awakened) return;
        // Set before OnEnable runs, so a component that disables itself there still gets its
        // OnDisable.
        c.enabledCalled = true;
        c.runtime.Register(c);
        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    internal static void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        // The runtime's lists are left alone here: the frame loop skips components with this flag
        // off and prunes them later.
        c.enabledCalled = false;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal static void Activate(GameObject go)
    {
        if (Building(go) || !go.activeInHierarchy) return;
        ActivateTree(go);
    }

    private static void ActivateTree(GameObject go)
    {
        if (!go.activeSelf || go.destroyed) return;
        // Copy: Awake may add components or children.
        var comps = go.components.ToArray();
        foreach (var c in comps)
        {
            // A callback may deactivate the object midway; the remaining components wait for its
            // next activation.
            if (!go.activeInHierarchy) return;
            AwakeAndEnable(c);
        }
        var kids = go.transform.children.ToArray();
        // Children that a callback moved to another parent are skipped.
        foreach (var child in kids)
            if (child.gameObject.transform.parentInternal == go.transform) ActivateTree(child.gameObject);
    }

    internal static void Deactivate(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c.enabledCalled) Disable(c);
            c.StopAllCoroutines();
        }
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) Deactivate(child.gameObject);
    }

    /// <summary>Removes an object and its children at once: OnDisable, OnDestroy, detach.</summary>
    internal static void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        if (go.activeInHierarchy) Deactivate(go);
        DestroyTree(go);
        var t = go.transform;
        // Only the top object is unlinked; links inside the destroyed tree stay.
        if (t.parentInternal is not null) t.parentInternal.children.Remove(t);
        else go.scene?.RemoveRoot(go);
        t.parentInternal = null;
    }

    private static void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform.children.ToArray()) DestroyTree(child.gameObject);
        foreach (var c in go.components.ToArray())
        {
            c.StopAllCoroutines();
            // A component that never had Awake gets no OnDestroy.
            if (c.awakened && c is not Transform) Call(c, static x => x.OnDestroy(), "OnDestroy");
            c.destroyed = true;
        }
        go.destroyed = true;
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        // An object cannot lose its Transform alone, so the whole object goes.
        if (c is Transform) { DestroyObject(c.gameObject); return; }
        if (c.enabledCalled) Disable(c);
        c.StopAllCoroutines();
        if (c.awakened) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.destroyed = true;
        c.gameObject.components.Remove(c);
    }

    internal static void MoveToScene(GameObject go, Scene? scene)
    {
        go.scene = scene;
        // No scene marks the object as a template.
        go.isTemplate = scene is null;
        if (scene is not null && go.home != scene.runtime)
        {
            go.home = scene.runtime;
            foreach (var c in go.components) c.home = scene.runtime;
        }
        foreach (var child in go.transform.children) MoveToScene(child.gameObject, scene);
    }
}
