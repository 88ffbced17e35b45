using System.Runtime.CompilerServices;
using Zolvani.Game.Playfield;

// The bus's channel for collectibles, kept beside the type it carries: a part of the bus (same class,
// same namespace), so the core names no feature and the channel's operations are where they always were.
namespace Zolvani.Game.Core;

public sealed class CollectibleEvent : BusEvent<Collectible> { }

public sealed partial class EventManager
{
    // Cats travel on the Collectible channel; this map has no operations and stays empty.
    public Dictionary<string, CollectibleEvent> eventDictionaryCat = new();
    public Dictionary<string, CollectibleEvent> eventDictionaryCollectible = new();

    public static void StartListening(string eventName, Action<Collectible> listener) => Listen(instance?.eventDictionaryCollectible, eventName, listener);
    public static void StopListening(string eventName, Action<Collectible> listener) => Unlisten(Live?.eventDictionaryCollectible, eventName, listener);
    public static void TriggerEvent(string eventName, Collectible value) => Find(instance?.eventDictionaryCollectible, eventName)?.Invoke(value);
}

public static partial class GameEventChannels
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Publish(this GameEvent<Collectible> e, Collectible value) => EventManager.TriggerEvent(e.name, value);
    public static void Listen(this GameEvent<Collectible> e, Action<Collectible> listener) => EventManager.StartListening(e.name, listener);
    public static void Unlisten(this GameEvent<Collectible> e, Action<Collectible> listener) => EventManager.StopListening(e.name, listener);
}
