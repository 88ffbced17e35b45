using System.Numerics;
using System.Runtime.CompilerServices;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Core;

/// <summary>
/// The game's string-keyed publish/subscribe bus. One map per payload type (channel) goes from event
/// name to the event object holding that name's handlers; the same name on two channels is two
/// unrelated events. Delivery is synchronous, in subscription order, inside the publish call.
/// All operations are static and run on the main thread; the bus takes no locks. Each runtime has its own
/// manager in use.
/// </summary>
public sealed class EventManager : Component
{
    private static readonly RuntimeLocal<EventManager?> inUse = new();

    /// <summary>The manager in use in the current runtime, or null (or a destroyed one after its scene was unloaded).</summary>
    public static EventManager? eventManager
    {
        get => inUse.Value;
        set => inUse.Value = value;
    }

    public Dictionary<string, BoolEvent> eventDictionaryBool = new();
    public Dictionary<string, IntEvent> eventDictionaryInt = new();
    public Dictionary<string, IntFloatEvent> eventDictionaryIntFloat = new();
    public Dictionary<string, FloatEvent> eventDictionaryFloat = new();
    public Dictionary<string, StringEvent> eventDictionaryString = new();
    public Dictionary<string, ColorEvent> eventDictionaryColor = new();
    public Dictionary<string, ActionEvent> eventDictionaryAction = new();
    public Dictionary<string, SpriteEvent> eventDictionarySprite = new();
    public Dictionary<string, ObjectEvent> eventDictionaryObject = new();
    public Dictionary<string, Vector3Event> eventDictionaryVector3 = new();
    public Dictionary<string, IntVector3Event> eventDictionaryIntVector3 = new();
    public Dictionary<string, CoinValueVector3Event> eventDictionaryCoinValueVector3 = new();
    // Cats travel on the Collectible channel; this map has no operations and stays empty.
    public Dictionary<string, CollectibleEvent> eventDictionaryCat = new();
    public Dictionary<string, CollectibleEvent> eventDictionaryCollectible = new();
    public Dictionary<string, PlainEvent> eventDictionaryNull = new();
    public Dictionary<string, IntCoinSourceEvent> eventDictionaryIntCoinSource = new();
    public Dictionary<string, IntFloatCoinSourceEvent> eventDictionaryIntFloatCoinSource = new();

    /// <summary>
    /// The manager in use. When the stored one is missing or destroyed, the loaded scenes are searched
    /// for an active one; finding none is logged and the caller's operation is ignored.
    /// </summary>
    public static EventManager? instance
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => inUse.Value is { IsDestroyed: false } current ? current : FindManager();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static EventManager? FindManager()
    {
        var found = inUse.Value = FindObjectOfType<EventManager>();
        if (found is null)
            EngineLog.Error("There needs to be one active EventManager in the scene.");
        else
            found.Init();
        return found;
    }

    /// <summary>Creates any missing channel map; maps that already exist keep their subscriptions.</summary>
    internal void Init()
    {
        eventDictionaryBool ??= new();
        eventDictionaryInt ??= new();
        eventDictionaryIntFloat ??= new();
        eventDictionaryFloat ??= new();
        eventDictionaryString ??= new();
        eventDictionaryColor ??= new();
        eventDictionaryAction ??= new();
        eventDictionarySprite ??= new();
        eventDictionaryObject ??= new();
        eventDictionaryVector3 ??= new();
        eventDictionaryIntVector3 ??= new();
        eventDictionaryCoinValueVector3 ??= new();
        eventDictionaryCat ??= new();
        eventDictionaryCollectible ??= new();
        eventDictionaryNull ??= new();
        eventDictionaryIntCoinSource ??= new();
        eventDictionaryIntFloatCoinSource ??= new();
    }

    // ---- subscribe ----
    // A method group taking bool also fits the Collectible overload (scene objects convert to bool), and one
    // taking float also fits the int overload (int converts to float): the priorities pick the channel meant.

    [OverloadResolutionPriority(1)]
    public static void StartListening(string eventName, Action<bool> listener) => Listen(instance?.eventDictionaryBool, eventName, listener);
    public static void StartListening(string eventName, Action<int> listener) => Listen(instance?.eventDictionaryInt, eventName, listener);
    public static void StartListening(string eventName, Action<int, float> listener) => Listen(instance?.eventDictionaryIntFloat, eventName, listener);
    [OverloadResolutionPriority(1)]
    public static void StartListening(string eventName, Action<float> listener) => Listen(instance?.eventDictionaryFloat, eventName, listener);
    public static void StartListening(string eventName, Action<string> listener) => Listen(instance?.eventDictionaryString, eventName, listener);
    public static void StartListening(string eventName, Action<Color> listener) => Listen(instance?.eventDictionaryColor, eventName, listener);
    public static void StartListening(string eventName, Action<Action> listener) => Listen(instance?.eventDictionaryAction, eventName, listener);
    public static void StartListening(string eventName, Action<Sprite> listener) => Listen(instance?.eventDictionarySprite, eventName, listener);
    /// <summary>A method group taking object fits every channel: pass it as <c>(Action&lt;object&gt;)Handler</c>.</summary>
    public static void StartListening(string eventName, Action<object> listener) => Listen(instance?.eventDictionaryObject, eventName, listener);
    public static void StartListening(string eventName, Action<Vector3> listener) => Listen(instance?.eventDictionaryVector3, eventName, listener);
    public static void StartListening(string eventName, Action<int, Vector3> listener) => Listen(instance?.eventDictionaryIntVector3, eventName, listener);
    public static void StartListening(string eventName, Action<CoinType, int, Vector3> listener) => Listen(instance?.eventDictionaryCoinValueVector3, eventName, listener);
    public static void StartListening(string eventName, Action<Collectible> listener) => Listen(instance?.eventDictionaryCollectible, eventName, listener);
    public static void StartListening(string eventName, Action listener) => Listen(instance?.eventDictionaryNull, eventName, listener);
    public static void StartListening(string eventName, Action<int, ResourceSources> listener) => Listen(instance?.eventDictionaryIntCoinSource, eventName, listener);
    public static void StartListening(string eventName, Action<int, float, ResourceSources> listener) => Listen(instance?.eventDictionaryIntFloatCoinSource, eventName, listener);

    // ---- unsubscribe: never searches, so a scene being torn down does not look for a new manager ----

    [OverloadResolutionPriority(1)]
    public static void StopListening(string eventName, Action<bool> listener) => Unlisten(Live?.eventDictionaryBool, eventName, listener);
    public static void StopListening(string eventName, Action<int> listener) => Unlisten(Live?.eventDictionaryInt, eventName, listener);
    public static void StopListening(string eventName, Action<int, float> listener) => Unlisten(Live?.eventDictionaryIntFloat, eventName, listener);
    [OverloadResolutionPriority(1)]
    public static void StopListening(string eventName, Action<float> listener) => Unlisten(Live?.eventDictionaryFloat, eventName, listener);
    public static void StopListening(string eventName, Action<string> listener) => Unlisten(Live?.eventDictionaryString, eventName, listener);
    public static void StopListening(string eventName, Action<Color> listener) => Unlisten(Live?.eventDictionaryColor, eventName, listener);
    public static void StopListening(string eventName, Action<Action> listener) => Unlisten(Live?.eventDictionaryAction, eventName, listener);
    public static void StopListening(string eventName, Action<Sprite> listener) => Unlisten(Live?.eventDictionarySprite, eventName, listener);
    /// <summary>A method group taking object fits every channel: pass it as <c>(Action&lt;object&gt;)Handler</c>.</summary>
    public static void StopListening(string eventName, Action<object> listener) => Unlisten(Live?.eventDictionaryObject, eventName, listener);
    public static void StopListening(string eventName, Action<Vector3> listener) => Unlisten(Live?.eventDictionaryVector3, eventName, listener);
    public static void StopListening(string eventName, Action<int, Vector3> listener) => Unlisten(Live?.eventDictionaryIntVector3, eventName, listener);
    public static void StopListening(string eventName, Action<CoinType, int, Vector3> listener) => Unlisten(Live?.eventDictionaryCoinValueVector3, eventName, listener);
    public static void StopListening(string eventName, Action<Collectible> listener) => Unlisten(Live?.eventDictionaryCollectible, eventName, listener);
    public static void StopListening(string eventName, Action listener) => Unlisten(Live?.eventDictionaryNull, eventName, listener);
    public static void StopListening(string eventName, Action<int, ResourceSources> listener) => Unlisten(Live?.eventDictionaryIntCoinSource, eventName, listener);
    public static void StopListening(string eventName, Action<int, float, ResourceSources> listener) => Unlisten(Live?.eventDictionaryIntFloatCoinSource, eventName, listener);

    // ---- publish: one map lookup, then the handlers; no allocation ----

    public static void TriggerEvent(string eventName, bool value) => Find(instance?.eventDictionaryBool, eventName)?.Invoke(value);
    public static void TriggerEvent(string eventName, int value) => Find(instance?.eventDictionaryInt, eventName)?.Invoke(value);
    public static void TriggerEvent(string eventName, int value, float amount) => Find(instance?.eventDictionaryIntFloat, eventName)?.Invoke(value, amount);
    public static void TriggerEvent(string eventName, float value) => Find(instance?.eventDictionaryFloat, eventName)?.Invoke(value);
    public static void TriggerEvent(string eventName, string value) => Find(instance?.eventDictionaryString, eventName)?.Invoke(value);
    public static void TriggerEvent(string eventName, Color value) => Find(instance?.eventDictionaryColor, eventName)?.Invoke(value);
    public static void TriggerEvent(string eventName, Action value) => Find(instance?.eventDictionaryAction, eventName)?.Invoke(value);
    public static void TriggerEvent(string eventName, Sprite value) => Find(instance?.eventDictionarySprite, eventName)?.Invoke(value);
    public static void TriggerEvent(string eventName, object value) => Find(instance?.eventDictionaryObject, eventName)?.Invoke(value);
    /// <summary>Scene objects other than collectibles go on the object channel (without this they would convert to bool).</summary>
    public static void TriggerEvent(string eventName, EngineObject value) => Find(instance?.eventDictionaryObject, eventName)?.Invoke(value);
    public static void TriggerEvent(string eventName, Vector3 value) => Find(instance?.eventDictionaryVector3, eventName)?.Invoke(value);
    public static void TriggerEvent(string eventName, int value, Vector3 position) => Find(instance?.eventDictionaryIntVector3, eventName)?.Invoke(value, position);
    public static void TriggerEvent(string eventName, CoinType currency, int value, Vector3 position) => Find(instance?.eventDictionaryCoinValueVector3, eventName)?.Invoke(currency, value, position);
    public static void TriggerEvent(string eventName, Collectible value) => Find(instance?.eventDictionaryCollectible, eventName)?.Invoke(value);
    public static void TriggerEvent(string eventName) => Find(instance?.eventDictionaryNull, eventName)?.Invoke();
    public static void TriggerEvent(string eventName, int value, ResourceSources source) => Find(instance?.eventDictionaryIntCoinSource, eventName)?.Invoke(value, source);
    public static void TriggerEvent(string eventName, int value, float amount, ResourceSources source) => Find(instance?.eventDictionaryIntFloatCoinSource, eventName)?.Invoke(value, amount, source);

    // ---- helpers ----

    private static EventManager? Live => inUse.Value is { IsDestroyed: false } m ? m : null;

    private static TEvent? Find<TEvent>(Dictionary<string, TEvent>? map, string? eventName) where TEvent : class
        => map is not null && eventName is not null && map.TryGetValue(eventName, out var e) ? e : null;

    private static void Listen<TEvent, TDelegate>(Dictionary<string, TEvent>? map, string? eventName, TDelegate? listener)
        where TEvent : EventListeners<TDelegate>, new()
        where TDelegate : Delegate
    {
        if (map is null || eventName is null || listener is null) return;
        if (!map.TryGetValue(eventName, out var e))
        {
            e = new TEvent { eventName = eventName };
            map.Add(eventName, e);
        }
        e.AddListener(listener);
    }

    private static void Unlisten<TEvent, TDelegate>(Dictionary<string, TEvent>? map, string? eventName, TDelegate? listener)
        where TEvent : EventListeners<TDelegate>
        where TDelegate : Delegate
    {
        if (map is null || eventName is null || listener is null) return;
        if (map.TryGetValue(eventName, out var e)) e.RemoveListener(listener);
    }
}
