namespace Zolvani.Platform.Analytics;

/// <summary>
/// Keeps the events it is sent, in order, for tests and for runs with no outside service. With a
/// capacity, the oldest events are dropped once it is reached, so a long run stays bounded.
/// </summary>
public sealed class RecordingLog<T>(int capacity = int.MaxValue)
{
    private readonly Queue<T> items = new();

    public int capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    /// <summary>Events dropped because the capacity was reached.</summary>
    public long dropped { get; private set; }

    public int Count => items.Count;

    public void Add(T item)
    {
        if (items.Count == capacity)
        {
            items.Dequeue();
            dropped++;
        }
        items.Enqueue(item);
    }

    public IReadOnlyList<T> ToList() => items.ToArray();

    public void Clear() => items.Clear();
}

public sealed class InMemoryAnalyticsService(int capacity = int.MaxValue) : IAnalyticsService
{
    private readonly RecordingLog<AnalyticsEvent> log = new(capacity);

    public bool isInitialized { get; private set; }

    public IReadOnlyList<AnalyticsEvent> events => log.ToList();

    public long dropped => log.dropped;

    public void Initialize() => isInitialized = true;

    public void Send(AnalyticsEvent analyticsEvent) => log.Add(analyticsEvent);

    public void Clear() => log.Clear();
}

public sealed class InMemoryAttributionService(int capacity = int.MaxValue) : IAttributionService
{
    private readonly RecordingLog<AttributionEvent> log = new(capacity);

    public IReadOnlyList<AttributionEvent> events => log.ToList();

    public long dropped => log.dropped;

    public void Send(AttributionEvent attributionEvent) => log.Add(attributionEvent);

    public void Clear() => log.Clear();
}
