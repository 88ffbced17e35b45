/// <summary>Resource flow direction, as the analytics service numbers it.</summary>
public enum ResourceFlowType
{
    Source = 1,
    Sink = 2,
}

/// <summary>One cached resource record, sent aggregated at the next flush.</summary>
public readonly record struct ItemCache(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId);

/// <summary>
/// Sends progression events at once; caches resource and rewarded-ad records and sends them
/// aggregated when the app goes to the background or quits.
/// </summary>
public static partial class AnalyticsDataSender
{
    public static List<ItemCache> cachedResourcesToSend = new();

    public static void CacheResourceEvent(ResourceFlowType flowType, string currency, float amount, string spawnedOrCollected, string itemSourceOrSink)
        => cachedResourcesToSend.Add(new ItemCache(flowType, currency, amount, spawnedOrCollected, itemSourceOrSink));
}
