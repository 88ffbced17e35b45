using System.Globalization;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Tests.Slots;

/// <summary>A random source that plays back chosen values, then a fixed one.</summary>
internal sealed class ScriptedRandom(params double[] values) : IRandomSource
{
    private readonly Queue<double> queue = new(values);
    public double fallback = 0.5;

    public void Enqueue(params double[] more) { foreach (var v in more) queue.Enqueue(v); }

    public double NextDouble() => queue.Count > 0 ? queue.Dequeue() : fallback;

    public int Next(int min, int max) => Math.Min(max - 1, min + (int)Math.Floor(NextDouble() * (max - min)));
}

/// <summary>Writes the events it is told to watch, with their payloads, in the order they are published.</summary>
internal sealed class BusLog
{
    public readonly List<string> entries = new();

    /// <summary>Called with each entry as it is written, to look at the world at that moment.</summary>
    public Action<string>? onEntry;

    private void Add(string entry)
    {
        entries.Add(entry);
        onEntry?.Invoke(entry);
    }

    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);

    public BusLog Plain(params GameEvent[] events)
    {
        foreach (var e in events) e.Listen(() => Add(e.name));
        return this;
    }

    public BusLog Bool(params GameEvent<bool>[] events)
    {
        foreach (var e in events) e.Listen((bool v) => Add($"{e.name} {v}"));
        return this;
    }

    public BusLog Int(params GameEvent<int>[] events)
    {
        foreach (var e in events) e.Listen((int v) => Add($"{e.name} {v}"));
        return this;
    }

    public BusLog Float(params GameEvent<float>[] events)
    {
        foreach (var e in events) e.Listen((float v) => Add($"{e.name} {F(v)}"));
        return this;
    }

    public BusLog IntSource(params GameEvent<int, ResourceSources>[] events)
    {
        foreach (var e in events) e.Listen((int a, ResourceSources s) => Add($"{e.name} {a} {s}"));
        return this;
    }

    public BusLog IntFloatSource(params GameEvent<int, float, ResourceSources>[] events)
    {
        foreach (var e in events) e.Listen((int a, float b, ResourceSources s) => Add($"{e.name} {a} {F(b)} {s}"));
        return this;
    }

    public BusLog IntVector(params GameEvent<int, Vector3>[] events)
    {
        foreach (var e in events) e.Listen((int a, Vector3 p) => Add($"{e.name} {a} ({F(p.X)}, {F(p.Y)}, {F(p.Z)})"));
        return this;
    }

    public int Count(string entry) => entries.Count(e => e == entry);

    public bool Saw(string entry) => entries.Contains(entry);

    public void Clear() => entries.Clear();
}

/// <summary>The money and cats the slot machine reads at load.</summary>
public sealed class FakeLedger : Component, ISlotsLedger
{
    // Registered as the scene registers the real one.
    protected override void Awake() => runtime.Services.Register<ISlotsLedger>(this);

    public float money;
    public int cats;
    public float getMoney() => money;
    public int GetTotalCats() => cats;
}

/// <summary>Elapsed trusted time, set by the test.</summary>
public sealed class FakeTrustedTime : Component, ITrustedElapsedTime
{
    // Registered as the scene registers the real one.
    protected override void Awake() => runtime.Services.Register<ITrustedElapsedTime>(this);

    public double secondsAway;
    public int asked;
    public double TimePassedSinceLastOpenInSeconds() { asked++; return secondsAway; }
}

/// <summary>Fresh runtime and statics, a bus in a scene, and frame helpers.</summary>
public abstract class SlotsTestBase : CoreTestBase
{
    protected const float Dt = 1f / 60f;

    /// <summary>Loads a scene with the bus and whatever <paramref name="build"/> adds, and runs the first frame.</summary>
    protected static void LoadGame(Action build, bool firstFrame = true)
    {
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            build();
        });
        if (firstFrame) Runtime.Current.Frame(Dt);
    }

    /// <summary>The machine with its three reels as children.</summary>
    protected static SlotsManager BuildMachine()
    {
        var machine = new GameObject("Slot Machine");
        var slots = machine.AddComponent<SlotsManager>();
        for (int i = 0; i < 3; i++) new GameObject("Reel " + i, machine.transform).AddComponent<SlotMachinePart>();
        return slots;
    }

    protected static void Frames(int n) => Runtime.Current.Frames(n, Dt);

    protected static void RunFor(float seconds) => Runtime.Current.RunFor(seconds, Dt);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    protected static void RunUntil(Func<bool> done, float maxSeconds = 30f)
    {
        int frames = (int)(maxSeconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return;
            Runtime.Current.Frame(Dt);
        }
        Assert.True(done(), $"condition not met within {maxSeconds} s");
    }
}
