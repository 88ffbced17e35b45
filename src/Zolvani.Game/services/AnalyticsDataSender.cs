using Zolvani.Engine;
using Zolvani.Platform.Analytics;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;

namespace Zolvani.Game.Services;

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
    // The caches are class-level state of the runtime: a fresh one starts them empty.
    private static readonly RuntimeLocal<List<ItemCache>> resources = new(static () => new());
    private static readonly RuntimeLocal<List<RewardedVideoSource>> rewardedAds = new(static () => new());

    public static List<ItemCache> cachedResourcesToSend
    {
        get => resources.Value;
        set => resources.Value = value;
    }

    public static List<RewardedVideoSource> cachedRewardedAdsSources
    {
        get => rewardedAds.Value;
        set => rewardedAds.Value = value;
    }

    /// <summary>Most resource records held before they are sent (aggregated as at a flush) without waiting for one.</summary>
    public const int MaxCachedResources = 10_000;

    public static void CacheResourceEvent(ResourceFlowType flowType, string currency, float amount, string spawnedOrCollected, string itemSourceOrSink)
    {
        // Every coin dropped and won adds a record, and the flushes come only with the background and the quit: a game
        // left playing for a day would hold millions. Sent early at the cap, the records cost a few hundred kilobytes.
        if (cachedResourcesToSend.Count >= MaxCachedResources) SendCachedResourceEvents();
        cachedResourcesToSend.Add(new ItemCache(flowType, currency, amount, spawnedOrCollected, itemSourceOrSink));
    }

    public static void CacheRewardedAdEvent(RewardedVideoSource source) => cachedRewardedAdsSources.Add(source);

    /// <summary>
    /// Sends a progression event now: three levels when <paramref name="p3"/> is not empty (even with
    /// an empty <paramref name="p2"/>), else two when <paramref name="p2"/> is not empty, else one.
    /// </summary>
    public static void SendProgressionEvent(ProgressionStatus status, string p1, string? p2 = "", string? p3 = "")
    {
        p1 ??= "";
        AnalyticsEvent e = !string.IsNullOrEmpty(p3) ? new AnalyticsProgressionEvent(status, p1, p2 ?? "", p3)
            : !string.IsNullOrEmpty(p2) ? new AnalyticsProgressionEvent(status, p1, p2)
            : new AnalyticsProgressionEvent(status, p1);
        AnalyticsServices.SendAnalytics(e);
    }

    /// <summary>
    /// Sends the cached resource records grouped, then the cached rewarded-ad records, then the wallet
    /// balances, and has buffering services write out. Called when the app goes to the background and on quit.
    /// </summary>
    public static void ConcactAndSendEvents()
    {
        SendCachedResourceEvents();
        SendCachedRewardedAdEvents();
        SendBudgetEvents();
        AnalyticsServices.Flush();
    }

    /// <summary>
    /// Has the game manager flush this sender when the app goes to the background or quits. Called by
    /// the components that live in the game scene when they are enabled; registering twice is harmless.
    /// </summary>
    public static void RegisterWithGameManager() => GameManager.AddCachedDataSender(ConcactAndSendEvents);

    /// <summary>
    /// One event per (currency, item type, item id, flow) with the summed amount. Groups nest in that
    /// order and each level keeps the order of first appearance, so the sending order is stable.
    /// </summary>
    internal static void SendCachedResourceEvents()
    {
        if (cachedResourcesToSend.Count == 0) return;
        // Taken out first: a sender that caches while being flushed lands in the next flush.
        var records = cachedResourcesToSend.ToArray();
        cachedResourcesToSend.Clear();

        foreach (var byCurrency in records.GroupBy(r => r.currency ?? "", StringComparer.Ordinal))
            foreach (var byType in byCurrency.GroupBy(r => r.itemType ?? "", StringComparer.Ordinal))
                foreach (var byId in byType.GroupBy(r => r.itemId ?? "", StringComparer.Ordinal))
                    foreach (var byFlow in byId.GroupBy(r => r.flowType))
                    {
                        float amount = 0f;
                        foreach (var r in byFlow) amount += r.amount;
                        AnalyticsServices.SendAnalytics(new AnalyticsResourceEvent((ResourceFlow)byFlow.Key, byCurrency.Key, amount, byType.Key, byId.Key));
                    }
    }

    internal static void SendCachedRewardedAdEvents()
    {
        if (cachedRewardedAdsSources.Count == 0) return;
        var sources = cachedRewardedAdsSources.ToArray();
        cachedRewardedAdsSources.Clear();
        foreach (var source in sources)
        {
            AnalyticsServices.SendAnalytics(new AnalyticsDesignEvent("RewardedAd:" + source));
            AnalyticsServices.SendAnalytics(new AnalyticsDesignEvent("RewardedAd:TotalWatched"));
        }
    }

    /// <summary>The wallet balances; without a ledger in the scene there is nothing to report.</summary>
    internal static void SendBudgetEvents()
    {
        var economy = EconomyManager.Existing;
        if (economy is null) return;
        AnalyticsServices.SendAnalytics(new AnalyticsDesignEvent("Tokens In Wallet", economy.tokens));
        AnalyticsServices.SendAnalytics(new AnalyticsDesignEvent("Money In Wallet", economy.money));
    }
}
