using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Core;

/// <summary>
/// One subscription: the callable and the object that owns it. The owner is the delegate's target
/// when that is a scene object, or the component a closure captured as <c>this</c>; handlers with
/// no owner (static methods, closures over plain data) are never skipped.
/// </summary>
public readonly struct EventListener<TDelegate> where TDelegate : Delegate
{
    public readonly TDelegate callback;
    public readonly EngineObject? owner;

    internal EventListener(TDelegate callback)
    {
        this.callback = callback;
        owner = ListenerOwners.Of(callback);
    }

    /// <summary>True when the owning component or object has been destroyed.</summary>
    public bool ownerGone
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => owner is not null && owner.IsDestroyed;
    }

    public override string ToString()
    {
        var m = callback.Method;
        var where = owner is null ? "" : $" on '{owner.name}'";
        return $"{m.DeclaringType?.Name}.{m.Name}{where}";
    }
}

/// <summary>
/// The handlers of one event name on one channel, in subscription order. The array is replaced, never
/// changed in place, so a delivery iterates the list as it was when the publish began: subscribing or
/// unsubscribing during a delivery takes effect from the next publish, and publishing allocates nothing.
/// </summary>
public abstract class EventListeners<TDelegate> where TDelegate : Delegate
{
    private protected EventListener<TDelegate>[] listeners = [];

    public string eventName { get; internal set; } = "";

    public int listenerCount => listeners.Length;

    /// <summary>Appends a handler; a handler added twice runs twice per publish.</summary>
    public void AddListener(TDelegate listener)
    {
        var old = listeners;
        // Dropping handlers of destroyed owners here keeps lists of long-lived names from growing.
        int live = 0;
        foreach (var l in old) if (!l.ownerGone) live++;
        var next = new EventListener<TDelegate>[live + 1];
        int i = 0;
        foreach (var l in old) if (!l.ownerGone) next[i++] = l;
        next[i] = new EventListener<TDelegate>(listener);
        listeners = next;
    }

    /// <summary>Removes every registration of the handler (same owner and same method).</summary>
    public void RemoveListener(TDelegate listener)
    {
        var old = listeners;
        int keep = 0;
        foreach (var l in old) if (!l.callback.Equals(listener)) keep++;
        if (keep == old.Length) return;
        var next = keep == 0 ? [] : new EventListener<TDelegate>[keep];
        int i = 0;
        foreach (var l in old) if (!l.callback.Equals(listener)) next[i++] = l;
        listeners = next;
    }

    /// <summary>A handler that throws is logged and the delivery goes on: one fault must not stop the frame.</summary>
    private protected void Report(in EventListener<TDelegate> listener, Exception ex)
        => EngineLog.Exception(ex, $"handler {listener} of event '{eventName}'");
}

/// <summary>An event without payload.</summary>
public abstract class BusEvent : EventListeners<Action>
{
    public void Invoke()
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            ref readonly var l = ref snapshot[i];
            if (l.ownerGone) continue;
            try { l.callback(); }
            catch (Exception ex) { Report(l, ex); }
        }
    }
}

public abstract class BusEvent<T> : EventListeners<Action<T>>
{
    public void Invoke(T value)
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            ref readonly var l = ref snapshot[i];
            if (l.ownerGone) continue;
            try { l.callback(value); }
            catch (Exception ex) { Report(l, ex); }
        }
    }
}

public abstract class BusEvent<T1, T2> : EventListeners<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            ref readonly var l = ref snapshot[i];
            if (l.ownerGone) continue;
            try { l.callback(a, b); }
            catch (Exception ex) { Report(l, ex); }
        }
    }
}

public abstract class BusEvent<T1, T2, T3> : EventListeners<Action<T1, T2, T3>>
{
    public void Invoke(T1 a, T2 b, T3 c)
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            ref readonly var l = ref snapshot[i];
            if (l.ownerGone) continue;
            try { l.callback(a, b, c); }
            catch (Exception ex) { Report(l, ex); }
        }
    }
}

public sealed class BoolEvent : BusEvent<bool> { }
public sealed class IntEvent : BusEvent<int> { }
public sealed class IntFloatEvent : BusEvent<int, float> { }
public sealed class FloatEvent : BusEvent<float> { }
public sealed class StringEvent : BusEvent<string> { }
public sealed class ColorEvent : BusEvent<Color> { }
public sealed class ActionEvent : BusEvent<Action> { }
public sealed class SpriteEvent : BusEvent<Sprite> { }
public sealed class ObjectEvent : BusEvent<object> { }
public sealed class Vector3Event : BusEvent<Vector3> { }
public sealed class IntVector3Event : BusEvent<int, Vector3> { }
public sealed class CoinValueVector3Event : BusEvent<CoinType, int, Vector3> { }
public sealed class CollectibleEvent : BusEvent<Collectible> { }
public sealed class PlainEvent : BusEvent { }
public sealed class IntCoinSourceEvent : BusEvent<int, ResourceSources> { }
public sealed class IntFloatCoinSourceEvent : BusEvent<int, float, ResourceSources> { }

/// <summary>Finds the scene object a handler belongs to, so handlers of destroyed components can be skipped.</summary>
internal static class ListenerOwners
{
    // Per closure type: the field holding the captured `this`, or the chain of enclosing closures leading to it.
    // Shared by the runtimes of the process, which may subscribe on their threads at the same time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]?> ownerPaths = new();

    internal static EngineObject? Of(Delegate d)
    {
        var target = d.Target;
        if (target is null) return null;
        if (target is EngineObject eo) return eo;
        var path = PathOf(target.GetType());
        if (path is null) return null;
        object? o = target;
        foreach (var f in path)
        {
            o = f.GetValue(o);
            if (o is null) return null;
        }
        return o as EngineObject;
    }

    private static FieldInfo[]? PathOf(Type closure)
    {
        if (!ownerPaths.TryGetValue(closure, out var path))
            ownerPaths[closure] = path = Search(closure, 0);
        return path;
    }

    private static FieldInfo[]? Search(Type t, int depth)
    {
        if (depth > 4 || !t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return null;
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        foreach (var f in fields)
            if (typeof(EngineObject).IsAssignableFrom(f.FieldType) && f.Name.EndsWith("__this", StringComparison.Ordinal))
                return [f];
        foreach (var f in fields)
        {
            if (!f.Name.Contains("__locals", StringComparison.Ordinal)) continue;
            var rest = Search(f.FieldType, depth + 1);
            if (rest is not null) return [f, .. rest];
        }
        return null;
    }
}
