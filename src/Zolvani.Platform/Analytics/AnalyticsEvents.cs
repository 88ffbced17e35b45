namespace Zolvani.Platform.Analytics;

/// <summary>Progression status, numbered as the analytics service numbers it.</summary>
public enum ProgressionStatus
{
    Start = 1,
    Complete = 2,
}

/// <summary>Direction of a resource flow, numbered as the analytics service numbers it.</summary>
public enum ResourceFlow
{
    Source = 1,
    Sink = 2,
}

/// <summary>One record for the analytics service.</summary>
public abstract record AnalyticsEvent;

/// <summary>
/// A progression of one to three levels: a one-level event has <see cref="progression02"/> and
/// <see cref="progression03"/> null, a two-level event only <see cref="progression03"/>.
/// </summary>
public sealed record AnalyticsProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null)
    : AnalyticsEvent
{
    public int levels => progression03 is not null ? 3 : progression02 is not null ? 2 : 1;
}

public sealed record AnalyticsResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) : AnalyticsEvent;

/// <summary>A named design event, with a numeric value or without.</summary>
public sealed record AnalyticsDesignEvent(string eventName, float? value = null) : AnalyticsEvent;

/// <summary>The predefined user events of the attribution service.</summary>
public enum AttributionUserEventKind
{
    ScreenShow,
    DialogShow,
    ButtonClick,
}

/// <summary>The predefined ad events of the attribution service.</summary>
public enum AttributionAdEventKind
{
    OfferwallOpen,
    OfferwallClose,
    OfferwallClick,
    RewardedStart,
    RewardedShow,
    RewardedClick,
    RewardedClose,
    InterstitialOpen,
    BannerClick,
}

/// <summary>One record for the attribution service.</summary>
public abstract record AttributionEvent;

public sealed record AttributionCustomEvent(string eventName) : AttributionEvent;

public sealed record AttributionUserEvent(AttributionUserEventKind kind, string elementName, string elementId) : AttributionEvent;

public sealed record AttributionAdEvent(AttributionAdEventKind kind, string adSdkName, string adNetwork, string adPlacement) : AttributionEvent;

/// <summary>The attribution service's progression resource sink or source.</summary>
public sealed record AttributionResourceEvent(ResourceFlow flow, string itemType, string itemName, string itemId, long count) : AttributionEvent;
