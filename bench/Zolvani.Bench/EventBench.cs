using System.Diagnostics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;

namespace Zolvani.Bench;

/// <summary>
/// Cost of one publish on the bus, on the int channel and the no-payload channel, with 0, 1 and 10
/// handlers, by name and through the event's descriptor (the way the game publishes). "ns/handler" is
/// the time above the same name's publish with an empty handler list (the map lookup and the call
/// itself), divided by the number of handlers.
/// </summary>
public static class EventBench
{
    private sealed class Listener : Component
    {
        public long sum;
        public void OnInt(int v) => sum += v;
        public void OnPlain() => sum++;
    }

    private const int Batch = 100;
    // Published every frame while a token regenerates, and at every rain.
    private static readonly GameEvent<int> IntEvent = PlayfieldEvents.NextCoinSlotBoxTextUpdated;
    private static readonly GameEvent PlainEvent = PlayfieldEvents.CoinRainStarted;
    private static readonly string IntName = IntEvent.name;
    private static readonly string PlainName = PlainEvent.name;

    public static void Run(BenchTable table)
    {
        table.Columns("case", "handlers", "ns/publish", "ns/handler", "bytes/publish");

        Runtime.Reset();
        Runtime.Current.Scenes.Register("Bench", _ => new GameObject("Events").AddComponent<EventManager>());
        Runtime.Current.Scenes.Load("Bench");

        // Handlers owned by components, as in the game: each delivery also checks that its owner is alive.
        var listeners = Enumerable.Range(0, 10).Select(i => new GameObject($"listener {i}").AddComponent<Listener>()).ToArray();

        Action publishInt = () => { for (int i = 0; i < Batch; i++) EventManager.TriggerEvent(IntName, i); };
        Action publishPlain = () => { for (int i = 0; i < Batch; i++) EventManager.TriggerEvent(PlainName); };
        Action publishIntEvent = () => { for (int i = 0; i < Batch; i++) IntEvent.Publish(i); };
        Action publishPlainEvent = () => { for (int i = 0; i < Batch; i++) PlainEvent.Publish(); };

        var (unknown, unknownBytes) = PerPublish(() => { for (int i = 0; i < Batch; i++) EventManager.TriggerEvent("Nobody Listens", i); });
        table.Row("int, name never subscribed", 0, unknown, "-", unknownBytes);

        // Event objects that exist with an empty list: the baseline of each name.
        EventManager.StartListening(IntName, listeners[0].OnInt);
        EventManager.StopListening(IntName, listeners[0].OnInt);
        EventManager.StartListening(PlainName, listeners[0].OnPlain);
        EventManager.StopListening(PlainName, listeners[0].OnPlain);
        var (intBase, intBaseBytes) = PerPublish(publishInt);
        var (plainBase, plainBaseBytes) = PerPublish(publishPlain);
        table.Row("int", 0, intBase, "-", intBaseBytes);
        table.Row("none", 0, plainBase, "-", plainBaseBytes);

        foreach (int n in new[] { 1, 10 })
        {
            for (int i = 0; i < n; i++)
            {
                EventManager.StartListening(IntName, listeners[i].OnInt);
                EventManager.StartListening(PlainName, listeners[i].OnPlain);
            }
            var (intNs, intBytes) = PerPublish(publishInt);
            var (plainNs, plainBytes) = PerPublish(publishPlain);
            var (intEventNs, intEventBytes) = PerPublish(publishIntEvent);
            var (plainEventNs, plainEventBytes) = PerPublish(publishPlainEvent);
            table.Row("int", n, intNs, (intNs - intBase) / n, intBytes);
            table.Row("none", n, plainNs, (plainNs - plainBase) / n, plainBytes);
            table.Row("int, descriptor", n, intEventNs, (intEventNs - intBase) / n, intEventBytes);
            table.Row("none, descriptor", n, plainEventNs, (plainEventNs - plainBase) / n, plainEventBytes);
            for (int i = 0; i < n; i++)
            {
                EventManager.StopListening(IntName, listeners[i].OnInt);
                EventManager.StopListening(PlainName, listeners[i].OnPlain);
            }
        }

        if (listeners.Sum(l => l.sum) == 0) throw new InvalidOperationException("no handler ran");
        Runtime.Reset();
    }

    /// <summary>Mean ns and bytes per publish, from the quickest of several rounds (the others carry noise from the machine).</summary>
    private static (double ns, double bytes) PerPublish(Action batch)
    {
        // Run long enough for the tiered JIT to finish optimising the publish path before measuring.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) batch();
        double bestNs = double.MaxValue, worstBytes = 0;
        for (int round = 0; round < 9; round++)
        {
            var (ns, bytes) = BenchTable.Measure(batch, iterations: 10_000, warmup: 100);
            bestNs = Math.Min(bestNs, ns);
            worstBytes = Math.Max(worstBytes, bytes);
        }
        return (bestNs / Batch, worstBytes / Batch);
    }
}
