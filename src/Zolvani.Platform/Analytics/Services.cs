/*
 * Defines what the game calls to report analytics and attribution events, and the extension
 * methods that make those calls convenient. Each extension method builds one event record and
 * hands it to the service's Send, so an implementation handles records only and gets the named
 * calls for free. Flushing is a separate interface, which lets a service that holds nothing back
 * leave it out.
 */
namespace Zolvani.Platform.Analytics;

/// <summary>The analytics service: progression, resource-flow and design events.</summary>
public interface IAnalyticsService
{
    bool isInitialized { get; }

    /// <summary>
    /// Implementations here accept repeated calls: the file-backed one records only the first, and
    /// the in-memory one just sets its flag.
    /// </summary>
    void Initialize();

    /// <summary>Accepts one event; never throws.</summary>
    void Send(AnalyticsEvent analyticsEvent);
}

/// <summary>The attribution service: custom events and the predefined user, ad and resource events.</summary>
public interface IAttributionService
{
    /// <summary>Accepts one event; never throws.</summary>
    void Send(AttributionEvent attributionEvent);
}

/// <summary>A service that holds events back and writes them out in batches.</summary>
public interface IFlushableService
{
    /// <summary>Writes out what is held; never throws.</summary>
    void Flush();
}

/// <summary>The calls of the services' own interfaces, written as the events they send.</summary>
public static class AnalyticsServiceExtensions
{
    /// <summary>
    /// The number of arguments decides the depth: levels not given stay null in the record, so this
    /// overload yields an event whose levels is 1.
    /// </summary>
    public static void ProgressionEvent(this IAnalyticsService s, ProgressionStatus status, string progression01)
        => s.Send(new AnalyticsProgressionEvent(status, progression01));

    public static void ProgressionEvent(this IAnalyticsService s, ProgressionStatus status, string progression01, string progression02)
        => s.Send(new AnalyticsProgressionEvent(status, progression01, progression02));

    public static void ProgressionEvent(this IAnalyticsService s, ProgressionStatus status, string progression01, string progression02, string progression03)
        => s.Send(new AnalyticsProgressionEvent(status, progression01, progression02, progression03));

    /// <summary>
    /// The direction is an argument here, whereas the attribution service has one method for each
    /// direction.
    /// </summary>
    public static void ResourceEvent(this IAnalyticsService s, ResourceFlow flow, string currency, float amount, string itemType, string itemId)
        => s.Send(new AnalyticsResourceEvent(flow, currency, amount, itemType, itemId));

    /// <summary>
    /// Leaves the value null, which is distinct from passing 0 to the overload below.
    /// </summary>
    public static void DesignEvent(this IAnalyticsService s, string eventName) => s.Send(new AnalyticsDesignEvent(eventName));

    public static void DesignEvent(this IAnalyticsService s, string eventName, float value) => s.Send(new AnalyticsDesignEvent(eventName, value));

    public static void CustomEvent(this IAttributionService s, string eventName) => s.Send(new AttributionCustomEvent(eventName));

    /// <summary>
    /// The three user methods differ only in the kind they set; leaving out elementId sends the
    /// default text, not null.
    /// </summary>
    public static void UserScreenShow(this IAttributionService s, string elementName, string elementId = "")
        => s.Send(new AttributionUserEvent(AttributionUserEventKind.ScreenShow, elementName, elementId));

    public static void UserDialogShow(this IAttributionService s, string elementName, string elementId = "")
        => s.Send(new AttributionUserEvent(AttributionUserEventKind.DialogShow, elementName, elementId));

    public static void UserButtonClick(this IAttributionService s, string elementName, string elementId = "")
        => s.Send(new AttributionUserEvent(AttributionUserEventKind.ButtonClick, elementName, elementId));

    /// <summary>
    /// Takes the kind from the caller, so a new ad event kind needs no new method here.
    /// </summary>
    public static void AdEvent(this IAttributionService s, AttributionAdEventKind kind, string adSdkName, string adNetwork, string adPlacement)
        => s.Send(new AttributionAdEvent(kind, adSdkName, adNetwork, adPlacement));

    /// <summary>
    /// The direction is carried by the flow, not by the sign of count: spending 5 is sent as Sink
    /// with count 5. The count is passed on unchecked.
    /// </summary>
    public static void ResourceSink(this IAttributionService s, string itemType, string itemName, string itemId, long count)
        => s.Send(new AttributionResourceEvent(ResourceFlow.Sink, itemType, itemName, itemId, count));

    public static void ResourceSource(this IAttributionService s, string itemType, string itemName, string itemId, long count)
        => s.Send(new AttributionResourceEvent(ResourceFlow.Source, itemType, itemName, itemId, count));
}
