using System.Numerics;
using System.Runtime.CompilerServices;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Core;

// Typed handles on the bus. Each event is declared once, as a static field in the …Events.cs file of the
// feature that owns it, with its wire name and its payload types. Publishing and listening go through
// EventManager's string operations, on the channel the payload types pick at compile time: a name that
// is not declared, or a payload of the wrong type, does not build, and a publish allocates nothing.

/// <summary>What every event descriptor carries: its wire name and its payload types.</summary>
public abstract class EventDescriptor
{
    /// <summary>The name the event travels under on the bus.</summary>
    public readonly string name;

    private protected EventDescriptor(string name) => this.name = name;

    /// <summary>The payload types in order, empty for an event without payload; for tools and tests, not the bus.</summary>
    public abstract IReadOnlyList<Type> payload { get; }

    public override string ToString() => payload.Count == 0 ? name : $"{name} [{string.Join(", ", payload.Select(t => t.Name))}]";
}

/// <summary>An event without payload.</summary>
public sealed class GameEvent(string name) : EventDescriptor(name)
{
    public override IReadOnlyList<Type> payload => [];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Publish() => EventManager.TriggerEvent(name);
    public void Listen(Action listener) => EventManager.StartListening(name, listener);
    public void Unlisten(Action listener) => EventManager.StopListening(name, listener);
}

/// <summary>An event with one payload value; its operations exist only for the bus's channels (<see cref="GameEventChannels"/>).</summary>
public sealed class GameEvent<T>(string name) : EventDescriptor(name)
{
    private static readonly Type[] types = [typeof(T)];
    public override IReadOnlyList<Type> payload => types;
}

/// <summary>An event with two payload values.</summary>
public sealed class GameEvent<T1, T2>(string name) : EventDescriptor(name)
{
    private static readonly Type[] types = [typeof(T1), typeof(T2)];
    public override IReadOnlyList<Type> payload => types;
}

/// <summary>An event with three payload values.</summary>
public sealed class GameEvent<T1, T2, T3>(string name) : EventDescriptor(name)
{
    private static readonly Type[] types = [typeof(T1), typeof(T2), typeof(T3)];
    public override IReadOnlyList<Type> payload => types;
}

/// <summary>
/// Publish, listen and unlisten for each channel of the bus. They are extensions on the closed event
/// types, so the channel is chosen by the compiler from the declared payload and never by a test at
/// run time; an event declared with a payload the bus has no channel for has no operations.
/// </summary>
public static class GameEventChannels
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<bool> e, bool value) => EventManager.TriggerEvent(e.name, value);
    public static void Listen(this GameEvent<bool> e, Action<bool> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<bool> e, Action<bool> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<int> e, int value) => EventManager.TriggerEvent(e.name, value);
    public static void Listen(this GameEvent<int> e, Action<int> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<int> e, Action<int> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<int, float> e, int value, float amount) => EventManager.TriggerEvent(e.name, value, amount);
    public static void Listen(this GameEvent<int, float> e, Action<int, float> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<int, float> e, Action<int, float> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<float> e, float value) => EventManager.TriggerEvent(e.name, value);
    public static void Listen(this GameEvent<float> e, Action<float> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<float> e, Action<float> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<string> e, string value) => EventManager.TriggerEvent(e.name, value);
    public static void Listen(this GameEvent<string> e, Action<string> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<string> e, Action<string> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<Color> e, Color value) => EventManager.TriggerEvent(e.name, value);
    public static void Listen(this GameEvent<Color> e, Action<Color> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<Color> e, Action<Color> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<Action> e, Action value) => EventManager.TriggerEvent(e.name, value);
    public static void Listen(this GameEvent<Action> e, Action<Action> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<Action> e, Action<Action> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<Sprite> e, Sprite value) => EventManager.TriggerEvent(e.name, value);
    public static void Listen(this GameEvent<Sprite> e, Action<Sprite> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<Sprite> e, Action<Sprite> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<object> e, object value) => EventManager.TriggerEvent(e.name, value);
    public static void Listen(this GameEvent<object> e, Action<object> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<object> e, Action<object> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<Vector3> e, Vector3 value) => EventManager.TriggerEvent(e.name, value);
    public static void Listen(this GameEvent<Vector3> e, Action<Vector3> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<Vector3> e, Action<Vector3> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<int, Vector3> e, int value, Vector3 position) => EventManager.TriggerEvent(e.name, value, position);
    public static void Listen(this GameEvent<int, Vector3> e, Action<int, Vector3> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<int, Vector3> e, Action<int, Vector3> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<CoinType, int, Vector3> e, CoinType currency, int value, Vector3 position) => EventManager.TriggerEvent(e.name, currency, value, position);
    public static void Listen(this GameEvent<CoinType, int, Vector3> e, Action<CoinType, int, Vector3> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<CoinType, int, Vector3> e, Action<CoinType, int, Vector3> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<Collectible> e, Collectible value) => EventManager.TriggerEvent(e.name, value);
    public static void Listen(this GameEvent<Collectible> e, Action<Collectible> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<Collectible> e, Action<Collectible> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<int, ResourceSources> e, int value, ResourceSources source) => EventManager.TriggerEvent(e.name, value, source);
    public static void Listen(this GameEvent<int, ResourceSources> e, Action<int, ResourceSources> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<int, ResourceSources> e, Action<int, ResourceSources> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<int, float, ResourceSources> e, int value, float amount, ResourceSources source) => EventManager.TriggerEvent(e.name, value, amount, source);
    public static void Listen(this GameEvent<int, float, ResourceSources> e, Action<int, float, ResourceSources> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<int, float, ResourceSources> e, Action<int, float, ResourceSources> listener) => EventManager.StopListening(e.name, listener);
}
