using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zolvani.Platform.Analytics;

/// <summary>
/// Appends one JSON object per line to a file, held in memory until <see cref="Flush"/> (the game
/// flushes when it goes to the background and when it quits) or until many lines are waiting.
/// A failed write is logged and its lines are kept for the next flush; nothing here throws.
/// </summary>
public sealed class JsonLinesFile : IDisposable
{
    /// <summary>Lines waiting that make a write happen without waiting for the next flush.</summary>
    public const int AutoFlushLines = 512;

    /// <summary>Lines kept while writes keep failing; the oldest go first beyond this.</summary>
    public const int MaxPendingLines = 20_000;

    /// <summary>
    /// Guards pending, lastWriteFailed and droppedLines; read or change them only while holding it.
    /// </summary>
    private readonly object gate = new();
    private readonly List<string> pending = new();
    private readonly Func<DateTimeOffset> clock;
    /// <summary>
    /// Set and cleared only by Flush. While true, Append stops starting writes by itself, so the
    /// next attempt comes from an explicit Flush or Dispose.
    /// </summary>
    private bool lastWriteFailed;
    /// <summary>
    /// Counts lines pushed out of the full queue since the last report; Flush logs and resets it
    /// after a write succeeds.
    /// </summary>
    private long droppedLines;

    public string path { get; }

    /// <summary>
    /// The clock is asked once per appended line, so a test can pass its own to get fixed time
    /// stamps; without one the system's UTC time is used.
    /// </summary>
    public JsonLinesFile(string path, Func<DateTimeOffset>? clock = null)
    {
        this.path = path;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public int pendingLines
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Writes one object; <paramref name="fill"/> writes its properties after the time stamp.</summary>
    public void Append(Action<Utf8JsonWriter> fill)
    {
        string line;
        try
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("time", clock().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                fill(w);
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (Exception ex)
        {
            PlatformLog.Exception(ex, $"formatting an event for '{path}'");
            return;
        }

        bool flushNow;
        lock (gate)
        {
            if (pending.Count >= MaxPendingLines)
            {
                pending.RemoveAt(0);
                droppedLines++;
            }
            pending.Add(line);
            // After a failure, wait for an explicit flush rather than retrying (and logging) every batch.
            flushNow = pending.Count >= AutoFlushLines && !lastWriteFailed;
        }
        if (flushNow) Flush();
    }

    public void Flush()
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            var text = new StringBuilder();
            foreach (var line in pending) text.Append(line).Append('\n');
            try
            {
                var folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.AppendAllText(path, text.ToString(), new UTF8Encoding(false));
                pending.Clear();
                lastWriteFailed = false;
                if (droppedLines > 0)
                {
                    PlatformLog.Warning($"{droppedLines} events for '{path}' were dropped while it could not be written.");
                    droppedLines = 0;
                }
            }
            catch (Exception ex)
            {
                lastWriteFailed = true;
                PlatformLog.Warning($"Could not write {pending.Count} events to '{path}': {ex.Message}");
            }
        }
    }

    /// <summary>
    /// No file handle stays open between writes, so disposing only has to write out what is
    /// waiting.
    /// </summary>
    public void Dispose() => Flush();

    /// <summary>
    /// A reader must accept both forms for such a property: 1.5 becomes a number, NaN the string
    /// "NaN". WriteNumber throws for non-finite values, and Append would then discard the whole
    /// line.
    /// </summary>
    internal static void WriteFloat(Utf8JsonWriter w, string name, float value)
    {
        // JSON has no NaN or infinities; write them as text rather than losing the record.
        if (float.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The desktop analytics service: events appended to "analytics.jsonl" in the data folder.</summary>
public sealed class JsonLinesAnalyticsService : IAnalyticsService, IFlushableService, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly JsonLinesFile file;

    public JsonLinesAnalyticsService(string dataFolder, Func<DateTimeOffset>? clock = null)
    {
        file = new JsonLinesFile(Path.Combine(dataFolder, FileName), clock);
    }

    public string path => file.path;

    /// <summary>
    /// Send does not check this, so events sent before Initialize are recorded as well.
    /// </summary>
    public bool isInitialized { get; private set; }

    public void Initialize()
    {
        // Keeps repeated calls from adding further "initialize" records.
        if (isInitialized) return;
        isInitialized = true;
        file.Append(w => w.WriteString("event", "initialize"));
    }

    public void Send(AnalyticsEvent analyticsEvent)
    {
        switch (analyticsEvent)
        {
            case AnalyticsProgressionEvent p:
                file.Append(w =>
                {
                    w.WriteString("event", "progression");
                    w.WriteString("status", p.status.ToString());
                    w.WriteString("progression01", p.progression01);
                    if (p.progression02 is not null) w.WriteString("progression02", p.progression02);
                    if (p.progression03 is not null) w.WriteString("progression03", p.progression03);
                });
                break;
            case AnalyticsResourceEvent r:
                file.Append(w =>
                {
                    w.WriteString("event", "resource");
                    w.WriteString("flow", r.flow.ToString());
                    w.WriteString("currency", r.currency);
                    JsonLinesFile.WriteFloat(w, "amount", r.amount);
                    w.WriteString("itemType", r.itemType);
                    w.WriteString("itemId", r.itemId);
                });
                break;
            case AnalyticsDesignEvent d:
                file.Append(w =>
                {
                    w.WriteString("event", "design");
                    w.WriteString("eventName", d.eventName);
                    if (d.value is float v) JsonLinesFile.WriteFloat(w, "value", v);
                });
                break;
            default:
                PlatformLog.Warning($"Analytics event of unknown kind {analyticsEvent?.GetType().Name ?? "null"} ignored.");
                break;
        }
    }

    public void Flush() => file.Flush();

    public void Dispose() => file.Dispose();
}

/// <summary>The desktop attribution service: events appended to "attribution.jsonl" in the data folder.</summary>
public sealed class JsonLinesAttributionService : IAttributionService, IFlushableService, IDisposable
{
    public const string FileName = "attribution.jsonl";

    private readonly JsonLinesFile file;

    public JsonLinesAttributionService(string dataFolder, Func<DateTimeOffset>? clock = null)
    {
        file = new JsonLinesFile(Path.Combine(dataFolder, FileName), clock);
    }

    public string path => file.path;

    public void Send(AttributionEvent attributionEvent)
    {
        switch (attributionEvent)
        {
            case AttributionCustomEvent c:
                file.Append(w =>
                {
                    w.WriteString("event", "custom");
                    w.WriteString("eventName", c.eventName);
                });
                break;
            case AttributionUserEvent u:
                file.Append(w =>
                {
                    w.WriteString("event", "user");
                    w.WriteString("kind", u.kind.ToString());
                    w.WriteString("elementName", u.elementName);
                    w.WriteString("elementId", u.elementId);
                });
                break;
            case AttributionAdEvent a:
                file.Append(w =>
                {
                    w.WriteString("event", "ad");
                    w.WriteString("kind", a.kind.ToString());
                    w.WriteString("adSdkName", a.adSdkName);
                    w.WriteString("adNetwork", a.adNetwork);
                    w.WriteString("adPlacement", a.adPlacement);
                });
                break;
            case AttributionResourceEvent r:
                file.Append(w =>
                {
                    w.WriteString("event", "resource");
                    w.WriteString("flow", r.flow.ToString());
                    w.WriteString("itemType", r.itemType);
                    w.WriteString("itemName", r.itemName);
                    w.WriteString("itemId", r.itemId);
                    w.WriteNumber("count", r.count);
                });
                break;
            default:
                PlatformLog.Warning($"Attribution event of unknown kind {attributionEvent?.GetType().Name ?? "null"} ignored.");
                break;
        }
    }

    public void Flush() => file.Flush();

    public void Dispose() => file.Dispose();
}
