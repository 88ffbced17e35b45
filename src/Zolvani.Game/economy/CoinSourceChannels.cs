/*
 * Adds three typed channels to the event bus: an int with a source, an int and a float with a
 * source, and a currency with a value and a position. Callers hold a GameEvent, whose type
 * arguments select the extension methods that accept it. Those pass the event's name to the
 * EventManager overload with the same payload types, and that overload picks the dictionary to
 * search. Subscribing and triggering must therefore agree on both name and payload types to meet.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zolvani.Game.Economy;

// The bus's channels that carry a coin source or a currency, kept beside the type: parts of the bus (same class,
// same namespace), so the core names no feature and the channels' operations are where they always were.
namespace Zolvani.Game.Core;

/// <summary>
/// The three event classes add no members to BusEvent; they only fix its type arguments, whose
/// order is the order in which listeners receive the values.
/// </summary>
public sealed class IntCoinSourceEvent : BusEvent<int, ResourceSources> { }
public sealed class IntFloatCoinSourceEvent : BusEvent<int, float, ResourceSources> { }
public sealed class CoinValueVector3Event : BusEvent<CoinType, int, Vector3> { }

public sealed partial class EventManager
{
    /// <summary>
    /// Keyed by event name, separately for each payload: a listener held under a name in one
    /// dictionary is not reached by a trigger that looks up the same name in another.
    /// </summary>
    public Dictionary<string, IntCoinSourceEvent> eventDictionaryIntCoinSource = new();
    public Dictionary<string, IntFloatCoinSourceEvent> eventDictionaryIntFloatCoinSource = new();
    public Dictionary<string, CoinValueVector3Event> eventDictionaryCoinValueVector3 = new();

    public static void StartListening(string eventName, Action<CoinType, int, Vector3> listener) => Listen(instance?.eventDictionaryCoinValueVector3, eventName, listener);
    /// <summary>
    /// Unsubscribing reaches the bus through Live, while subscribing and triggering use instance;
    /// keep that split when adding a channel.
    /// </summary>
    public static void StopListening(string eventName, Action<CoinType, int, Vector3> listener) => Unlisten(Live?.eventDictionaryCoinValueVector3, eventName, listener);
    public static void TriggerEvent(string eventName, CoinType currency, int value, Vector3 position) => Find(instance?.eventDictionaryCoinValueVector3, eventName)?.Invoke(currency, value, position);

    public static void StartListening(string eventName, Action<int, ResourceSources> listener) => Listen(instance?.eventDictionaryIntCoinSource, eventName, listener);
    public static void StartListening(string eventName, Action<int, float, ResourceSources> listener) => Listen(instance?.eventDictionaryIntFloatCoinSource, eventName, listener);
    public static void StopListening(string eventName, Action<int, ResourceSources> listener) => Unlisten(Live?.eventDictionaryIntCoinSource, eventName, listener);
    public static void StopListening(string eventName, Action<int, float, ResourceSources> listener) => Unlisten(Live?.eventDictionaryIntFloatCoinSource, eventName, listener);
    /// <summary>
    /// When Find gives no event, the null-conditional call does nothing, and the value is not kept
    /// for listeners that subscribe later.
    /// </summary>
    public static void TriggerEvent(string eventName, int value, ResourceSources source) => Find(instance?.eventDictionaryIntCoinSource, eventName)?.Invoke(value, source);
    public static void TriggerEvent(string eventName, int value, float amount, ResourceSources source) => Find(instance?.eventDictionaryIntFloatCoinSource, eventName)?.Invoke(value, amount, source);
}

public static partial class GameEventChannels
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<CoinType, int, Vector3> e, CoinType currency, int value, Vector3 position) => EventManager.TriggerEvent(e.name, currency, value, position);
    public static void Listen(this GameEvent<CoinType, int, Vector3> e, Action<CoinType, int, Vector3> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<CoinType, int, Vector3> e, Action<CoinType, int, Vector3> listener) => EventManager.StopListening(e.name, listener);

    /// <summary>
    /// For example, EconomyEvents.DropACat.Publish(1, ResourceSources.WelcomeBonus) binds here and
    /// looks its name up in eventDictionaryIntCoinSource, so its listeners get 1 and WelcomeBonus.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<int, ResourceSources> e, int value, ResourceSources source) => EventManager.TriggerEvent(e.name, value, source);
    public static void Listen(this GameEvent<int, ResourceSources> e, Action<int, ResourceSources> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<int, ResourceSources> e, Action<int, ResourceSources> listener) => EventManager.StopListening(e.name, listener);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<int, float, ResourceSources> e, int value, float amount, ResourceSources source) => EventManager.TriggerEvent(e.name, value, amount, source);
    public static void Listen(this GameEvent<int, float, ResourceSources> e, Action<int, float, ResourceSources> listener) => EventManager.StartListening(e.name, listener);
    /// <summary>
    /// The listener's type must match the event's type arguments, so a mismatched handler fails to
    /// compile instead of searching the wrong dictionary.
    /// </summary>
    public static void Unlisten(this GameEvent<int, float, ResourceSources> e, Action<int, float, ResourceSources> listener) => EventManager.StopListening(e.name, listener);
}
