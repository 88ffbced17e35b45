/*
 * Checks how records of resources and rewarded ads are cached, grouped and sent on as analytics
 * events. A test fills the static caches, calls ConcactAndSendEvents to flush them, and compares
 * what the installed service received, order included. A flush sends the grouped resources, then
 * the rewarded ads, then the wallet balances if the scene has a ledger. Two small services replace
 * the recording one, to cover a send that caches a new record and a send that throws.
 */
using Zolvani.Engine;
using Zolvani.Game.Tests.Economy;
using Zolvani.Platform.Analytics;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Services;

namespace Zolvani.Game.Tests.Services;

public sealed class AnalyticsDataSenderTests : EconomyTestBase
{
    /// <summary>
    /// Puts the currency first so the tests read like the groups they expect. ResourceFlowType is
    /// the flow of a cached record, ResourceFlow that of a sent event.
    /// </summary>
    private static void Cache(string currency, string itemType, string itemId, ResourceFlowType flow, float amount)
        => AnalyticsDataSender.CacheResourceEvent(flow, currency, amount, itemType, itemId);

    private static AnalyticsResourceEvent Resource(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
        => new(flow, currency, amount, itemType, itemId);

    /// <summary>
    /// The two Source records add up to 1 + 2 = 3. The Sink record matches them in everything but
    /// its flow and stays an event of its own.
    /// </summary>
    [Fact]
    public void Records_differing_only_in_amount_flush_as_one_summed_event_and_another_flow_separately()
    {
        Cache("Token", "Collected", "UserClick", ResourceFlowType.Source, 1);
        Cache("Token", "Collected", "UserClick", ResourceFlowType.Source, 2);
        Cache("Token", "Collected", "UserClick", ResourceFlowType.Sink, 4);

        AnalyticsDataSender.ConcactAndSendEvents();

        Assert.Equal(
            [
                Resource(ResourceFlow.Source, "Token", 3, "Collected", "UserClick"),
                Resource(ResourceFlow.Sink, "Token", 4, "Collected", "UserClick"),
            ],
            ResourceEvents);
        Assert.Empty(AnalyticsDataSender.cachedResourcesToSend);
    }

    [Fact]
    public void A_cache_at_its_cap_is_sent_aggregated_at_once_instead_of_growing_until_a_flush()
    {
        for (int i = 0; i < AnalyticsDataSender.MaxCachedResources; i++) Cache("Token", "Collected", "UserClick", ResourceFlowType.Source, 1);
        Assert.Empty(ResourceEvents); // up to the cap, records wait for a flush

        // This record finds the cache full: the older ones are sent first, and it is then stored
        // alone to wait for the next flush.
        Cache("Money", "Collected", "HeatWave", ResourceFlowType.Source, 0.05f);

        // The cached records of 1 each merge into a single event whose amount equals the cap.
        Assert.Equal([Resource(ResourceFlow.Source, "Token", AnalyticsDataSender.MaxCachedResources, "Collected", "UserClick")], ResourceEvents);
        Assert.Equal([new ItemCache(ResourceFlowType.Source, "Money", 0.05f, "Collected", "HeatWave")], AnalyticsDataSender.cachedResourcesToSend);
    }

    [Fact]
    public void Groups_nest_by_currency_then_item_type_then_item_id_each_in_order_of_first_appearance()
    {
        // Money appears first, so all its groups precede Token. Within Money, Collected comes
        // before Spent, which puts SlotReward, cached fifth, ahead of Booster, cached third.
        Cache("Money", "Collected", "HeatWave", ResourceFlowType.Source, 0.05f);
        Cache("Token", "Spawned", "UserClick", ResourceFlowType.Source, 1);
        Cache("Money", "Spent", "Booster", ResourceFlowType.Sink, 2.5f);
        Cache("Token", "Collected", "UserClick", ResourceFlowType.Source, 5);
        Cache("Money", "Collected", "SlotReward", ResourceFlowType.Source, 0.1f);
        Cache("Money", "Collected", "HeatWave", ResourceFlowType.Source, 0.02f);
        Cache("Token", "Spawned", "UserClick", ResourceFlowType.Source, 25);

        AnalyticsDataSender.ConcactAndSendEvents();

        // The Money sum is written as an addition because the amounts are floats compared exactly,
        // and a literal 0.07f could differ in the last bit. The Token sum is 1 + 25 = 26.
        Assert.Equal(
            [
                Resource(ResourceFlow.Source, "Money", 0.05f + 0.02f, "Collected", "HeatWave"),
                Resource(ResourceFlow.Source, "Money", 0.1f, "Collected", "SlotReward"),
                Resource(ResourceFlow.Sink, "Money", 2.5f, "Spent", "Booster"),
                Resource(ResourceFlow.Source, "Token", 26, "Spawned", "UserClick"),
                Resource(ResourceFlow.Source, "Token", 5, "Collected", "UserClick"),
            ],
            ResourceEvents);
    }

    [Fact]
    public void Resources_then_rewarded_ads_then_the_wallet_and_a_second_flush_sends_only_the_wallet()
    {
        // The wallet events need a ledger in the scene. The list below also shows that setting the
        // balances sends nothing by itself.
        var economy = LoadLedgerScene();
        economy.setTokens(250);
        economy.setMoney(12.5f);
        Cache("Cat", "Spawned", "SlotReward", ResourceFlowType.Source, 1);
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.FortuneWheel);

        AnalyticsDataSender.ConcactAndSendEvents();
        // The caches are empty by now, but the balances are read at each flush, so they are sent
        // again.
        AnalyticsDataSender.ConcactAndSendEvents();

        // Compares the whole stream and not one kind of event, which is what fixes the order
        // between the three groups.
        Assert.Equal<AnalyticsEvent>(
            [
                Resource(ResourceFlow.Source, "Cat", 1, "Spawned", "SlotReward"),
                new AnalyticsDesignEvent("RewardedAd:FortuneWheel"),
                new AnalyticsDesignEvent("RewardedAd:TotalWatched"),
                new AnalyticsDesignEvent("Tokens In Wallet", 250),
                new AnalyticsDesignEvent("Money In Wallet", 12.5f),
                new AnalyticsDesignEvent("Tokens In Wallet", 250),
                new AnalyticsDesignEvent("Money In Wallet", 12.5f),
            ],
            analytics.events);
    }

    [Fact]
    public void Without_a_ledger_in_the_scene_a_flush_sends_no_wallet_and_creates_none()
    {
        LoadBusScene();
        AnalyticsDataSender.ConcactAndSendEvents();
        Assert.Empty(analytics.events);
        // Looks at inactive objects too, so a ledger created by the flush would be found even if
        // it were disabled.
        Assert.Null(EngineObject.FindObjectOfType<EconomyManager>(includeInactive: true));
    }

    /// <summary>
    /// Each source gives its own event followed by a total, so 3 x 2 = 6. Unlike resources, the
    /// repeated Booster is not merged.
    /// </summary>
    [Fact]
    public void Three_rewarded_ad_sources_give_six_design_events_in_order()
    {
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.Booster);
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.PiggyBank);
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.Booster);

        AnalyticsDataSender.ConcactAndSendEvents();

        Assert.Equal(
            ["RewardedAd:Booster", "RewardedAd:TotalWatched", "RewardedAd:PiggyBank", "RewardedAd:TotalWatched", "RewardedAd:Booster", "RewardedAd:TotalWatched"],
            DesignEvents.Select(e => e.eventName));
        Assert.All(DesignEvents, e => Assert.Null(e.value));
        Assert.Empty(AnalyticsDataSender.cachedRewardedAdsSources);
    }

    /// <summary>
    /// Empty and null count alike at the end of the levels and are sent as null:
    /// "First3SevensEnded" with "" sends no third level.
    /// </summary>
    [Theory]
    [InlineData("", "", null, null)]
    [InlineData(null, null, null, null)]
    [InlineData("First3SevensEnded", "", "First3SevensEnded", null)]
    [InlineData("", "Step", "", "Step")] // an empty second level still makes three levels
    [InlineData("A", "B", "A", "B")]
    public void Progression_levels_follow_the_last_non_empty_level(string? p2, string? p3, string? sent2, string? sent3)
    {
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Tutorial", p2, p3);
        Assert.Equal([new AnalyticsProgressionEvent(ProgressionStatus.Complete, "Tutorial", sent2, sent3)], analytics.events);
    }

    /// <summary>
    /// The service caches a record from inside Send. A flush that walked the live cache would break
    /// on that change or go on sending, so one record must be sent and one left waiting.
    /// </summary>
    [Fact]
    public void A_record_cached_while_flushing_waits_for_the_next_flush()
    {
        var reentrant = new ReentrantAnalytics();
        AnalyticsServices.Install(reentrant);
        Cache("Token", "Collected", "UserClick", ResourceFlowType.Source, 1);

        AnalyticsDataSender.ConcactAndSendEvents();

        Assert.Single(reentrant.resources);
        Assert.Single(AnalyticsDataSender.cachedResourcesToSend);
    }

    private sealed class ReentrantAnalytics : IAnalyticsService
    {
        public readonly List<AnalyticsResourceEvent> resources = new();
        public bool isInitialized => true;
        public void Initialize() { }

        public void Send(AnalyticsEvent analyticsEvent)
        {
            // Wallet and design events are ignored, so only a sent resource puts a new record in
            // the cache.
            if (analyticsEvent is not AnalyticsResourceEvent r) return;
            resources.Add(r);
            AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Token", 1, "Collected", "Test");
        }
    }

    /// <summary>
    /// An exception from one send must neither stop the later ones nor keep the records cached.
    /// </summary>
    [Fact]
    public void A_failing_service_is_logged_and_the_flush_goes_on()
    {
        LoadLedgerScene();
        var failing = new FailingAnalytics();
        AnalyticsServices.Install(failing);
        Cache("Token", "Collected", "UserClick", ResourceFlowType.Source, 1);
        Cache("Money", "Collected", "UserClick", ResourceFlowType.Source, 1);

        AnalyticsDataSender.ConcactAndSendEvents();

        Assert.Equal(4, failing.calls); // two resources and the two wallet events
        // One logged error for each call that threw.
        Assert.Equal(4, Errors.Count());
        Assert.Empty(AnalyticsDataSender.cachedResourcesToSend);
    }

    private sealed class FailingAnalytics : IAnalyticsService
    {
        public int calls;
        public bool isInitialized => true;
        public void Initialize() { }
        /// <summary>
        /// Counts before it throws, so failed calls are included.
        /// </summary>
        public void Send(AnalyticsEvent analyticsEvent) { calls++; throw new IOException("offline"); }
    }

    [Fact]
    public void A_reset_empties_the_caches_and_restores_recording_services()
    {
        Cache("Token", "Collected", "UserClick", ResourceFlowType.Source, 1);
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.Booster);

        Runtime.Reset();

        Assert.Empty(AnalyticsDataSender.cachedResourcesToSend);
        Assert.Empty(AnalyticsDataSender.cachedRewardedAdsSources);
        Assert.IsType<InMemoryAnalyticsService>(AnalyticsServices.analytics);
        // The reset installs new services instead of emptying the old ones, so a reference taken
        // before it no longer sees new events.
        Assert.NotSame(analytics, AnalyticsServices.analytics);
        Assert.NotSame(attribution, AnalyticsServices.attribution);
    }
}
