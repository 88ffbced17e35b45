/*
 * Copies an object tree in two passes. CopyTree first duplicates the objects and their components
 * and records each source and its copy in a map; once the map is complete, FixReferences goes over
 * the copied components and redirects their references through it. Instantiate runs both passes,
 * places the new root in a scene or under a parent, sets the pose, calls OnCloned and activates
 * the result last. That order matters: the callbacks must see finished references and the final
 * position.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Zolvani.Engine;

/// <summary>
/// Copies object trees (templates). Component fields are copied by value; references to objects and
/// components inside the copied tree are remapped to their copies, and lists and arrays are copied so
/// that clones never share a collection with their template.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Keyed by the component's concrete type and shared by the whole process, hence the concurrent
    /// dictionary. It holds just the fields FixReferences has to inspect.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        GameObject sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only objects and components can be instantiated."),
        };
        if (sourceGo.destroyed) throw new ArgumentException("Cannot instantiate a destroyed object.");

        // EngineObject equality treats any two destroyed objects as equal, so the map must compare
        // keys by identity.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var cloneRoot = CopyTree(sourceGo, map);

        // Waits until the whole tree is copied, because a component on the root may refer to one
        // on a deep child that is mapped late. Transforms are skipped, as their parent and child
        // links are set by hand.
        foreach (var (src, dst) in map)
            if (dst is Component comp && comp is not Transform) FixReferences(comp, map);

        var targetScene = parent?.gameObject.scene ?? (parent?.gameObject.runtime ?? Runtime.Current).Scenes.ActiveScene;
        bool intoTemplate = parent is not null && parent.gameObject.isTemplate;
        if (parent is not null)
        {
            Lifecycle.MoveToScene(cloneRoot, intoTemplate ? null : targetScene);
            parent.children.Add(cloneRoot.transform);
            cloneRoot.transform.parentInternal = parent;
        }
        else
        {
            Lifecycle.MoveToScene(cloneRoot, targetScene);
            targetScene.AddRoot(cloneRoot);
        }
        if (position.HasValue) cloneRoot.transform.position = position.Value;
        if (rotation.HasValue) cloneRoot.transform.rotation = rotation.Value;

        // Every copied component gets OnCloned before Activate starts any lifecycle, so none of
        // them sees a sibling that is already awake.
        foreach (var dst in map.Values)
            if (dst is Component comp && comp is not Transform) Lifecycle.Call(comp, static x => x.OnCloned(), "OnCloned");

        if (!intoTemplate) Lifecycle.Activate(cloneRoot);

        // When a component was passed in, its whole object was cloned and the map yields the
        // matching component on the clone.
        return original is GameObject ? (T)(EngineObject)cloneRoot : (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        // With a null scene the copy is in no root list and counts as inactive while it is half
        // built.
        var go = new GameObject(src.name, (Scene?)null)
        {
            tag = src.tag,
            layer = src.layer,
        };
        go.activeSelf = src.activeSelf;
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;

        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = c.ShallowCopy();
            copy.gameObject = go;
            copy.home = go.home;
            // The memberwise copy also took over the source's lifecycle state, so it is reset
            // here; otherwise a copy of an awakened component would look awakened already. The
            // enabled flag is kept, so a disabled component gives a disabled copy.
            copy.awakened = false;
            copy.started = false;
            copy.enabledCalled = false;
            copy.inUpdateLists = Lifecycle.Hooks.None;
            // A shared list would let StopAllCoroutines on the clone end the source's routines.
            copy.routines = null;
            copy.destroyed = false;
            copy.destroyRequested = false;
            go.components.Add(copy);
            map[c] = copy;
        }

        foreach (var child in src.transform.children)
        {
            if (child.gameObject.destroyed) continue;
            var childCopy = CopyTree(child.gameObject, map);
            childCopy.transform.parentInternal = go.transform;
            go.transform.children.Add(childCopy.transform);
        }
        return go;
    }

    /// <summary>
    /// Walks from the concrete type up to, but not including, Component. GetFields does not return
    /// private fields of base classes, so each level is asked for its own declared fields.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var ty = type; ty != null && ty != typeof(Component) && ty != typeof(EngineObject); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !typeof(EngineObject).IsAssignableFrom(f.FieldType) && !IsCopyableCollection(f.FieldType)) continue;
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                if (f.FieldType.IsSubclassOf(typeof(Delegate))) continue;
                list.Add(f);
            }
        return list.ToArray();
    });

    private static bool IsCopyableCollection(Type t)
        => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>
    /// References found in the map are swapped and all others stay. For example, a field pointing
    /// to a child of the template ends up at the clone's child, while one pointing outside the tree
    /// still names the same object.
    /// </summary>
    private static void FixReferences(Component comp, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(comp.GetType()))
        {
            var value = f.GetValue(comp);
            switch (value)
            {
                case null: break;
                case EngineObject eo:
                    if (map.TryGetValue(eo, out var mapped)) f.SetValue(comp, mapped);
                    break;
                case Array arr:
                    {
                        var copy = (Array)arr.Clone();
                        for (int i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                        f.SetValue(comp, copy);
                        break;
                    }
                // Tests the type of the value, not of the field, so a List held in a field
                // declared as an interface is copied too. Order and null entries are kept.
                case IList list when IsCopyableCollection(value.GetType()):
                    {
                        var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                        foreach (var item in list)
                            copy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                        f.SetValue(comp, copy);
                        break;
                    }
            }
        }
    }
}
