using Zolvani.Engine;
using Zolvani.Platform.Analytics;

namespace Zolvani.Game.Services;

/// <summary>
/// Where the game's analytics and attribution events go: the runtime's registered <see cref="IAnalyticsService"/>
/// and <see cref="IAttributionService"/>. The host installs the real services at start (the desktop host: the
/// JSON-lines files in the data folder). Until then, in a fresh runtime, both are in-memory recorders that keep
/// the latest <see cref="DefaultCapacity"/> events, so a run without a host (tests, headless play) loses nothing
/// it could be asked about and stays bounded.
/// </summary>
public static class AnalyticsServices
{
    public const int DefaultCapacity = 10_000;

    public static IAnalyticsService analytics
        => Runtime.Current.Services.GetOrAdd<IAnalyticsService>(static () => new InMemoryAnalyticsService(DefaultCapacity));

    public static IAttributionService attribution
        => Runtime.Current.Services.GetOrAdd<IAttributionService>(static () => new InMemoryAttributionService(DefaultCapacity));

    /// <summary>Installs the services in the current runtime; a null argument leaves that service as it is.</summary>
    public static void Install(IAnalyticsService? analyticsService = null, IAttributionService? attributionService = null)
    {
        var services = Runtime.Current.Services;
        if (analyticsService is not null) services.Register(analyticsService);
        if (attributionService is not null) services.Register(attributionService);
    }

    /// <summary>Sends to the analytics service; a failing service is logged and play goes on.</summary>
    public static void SendAnalytics(AnalyticsEvent analyticsEvent)
    {
        try { analytics.Send(analyticsEvent); }
        catch (Exception ex) { EngineLog.Exception(ex, $"sending {analyticsEvent}"); }
    }

    /// <summary>Sends to the attribution service; a failing service is logged and play goes on.</summary>
    public static void SendAttribution(AttributionEvent attributionEvent)
    {
        try { attribution.Send(attributionEvent); }
        catch (Exception ex) { EngineLog.Exception(ex, $"sending {attributionEvent}"); }
    }

    /// <summary>Writes out what buffering services hold (called after each analytics flush of the game).</summary>
    public static void Flush()
    {
        FlushOne(analytics);
        if (!ReferenceEquals(attribution, analytics)) FlushOne(attribution);
    }

    private static void FlushOne(object service)
    {
        if (service is not IFlushableService f) return;
        try { f.Flush(); }
        catch (Exception ex) { EngineLog.Exception(ex, $"flushing {service.GetType().Name}"); }
    }
}
