/*
 * Checks which attribution event comes out for a given game event. Most tests call
 * VeyraEventSender.SendVeyraEvent directly with a kind and loose arguments. The economy test
 * instead loads a scene with EventManager and StandardVeyraEvents and publishes on the event bus,
 * and the last test drives the debug sender component. Every route ends in the inherited
 * `attribution` recorder, whose list is compared in order with freshly built events, so the tests
 * rely on those events comparing by value.
 */
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Tests.Economy;
using Zolvani.Platform.Analytics;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Services;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Tests.Services;

public sealed class AttributionTests : EconomyTestBase
{
    private static AttributionEvent Ad(AttributionAdEventKind kind, string placement = "") => new AttributionAdEvent(kind, "", "", placement);
    private static AttributionEvent Click(string name) => new AttributionUserEvent(AttributionUserEventKind.ButtonClick, name, "");

    /// <summary>
    /// Kinds that need no argument, with the event each must produce. A null marks a kind that is
    /// handled silently: closing the missions or the payouts sends nothing, while opening them
    /// reports a screen.
    /// </summary>
    public static TheoryData<StandardVeyraEventTypes, AttributionEvent?> PlainKinds => new()
    {
        { StandardVeyraEventTypes.OfferwallOpened, Ad(AttributionAdEventKind.OfferwallOpen) },
        { StandardVeyraEventTypes.OfferwallClosed, Ad(AttributionAdEventKind.OfferwallClose) },
        { StandardVeyraEventTypes.ClickedUninstalledGame, Ad(AttributionAdEventKind.OfferwallClick) },
        { StandardVeyraEventTypes.InstallGamePopupAccepted, Click("button_playstore_positive") },
        { StandardVeyraEventTypes.InstallGamePopupRejected, Click("button_playstore_negative") },
        { StandardVeyraEventTypes.InstallGamePopupShown, new AttributionUserEvent(AttributionUserEventKind.DialogShow, "dialog_forward_to_playstore", "") },
        { StandardVeyraEventTypes.AppStoreLaunched, new AttributionCustomEvent("ad_appstore_launched") },
        { StandardVeyraEventTypes.NewAppInstalled, new AttributionCustomEvent("ad_app_installed") },
        { StandardVeyraEventTypes.DailyMissionsOpened, new AttributionUserEvent(AttributionUserEventKind.ScreenShow, "screen_dailyMission", "") },
        { StandardVeyraEventTypes.DailyMissionsClosed, null },
        { StandardVeyraEventTypes.PayoutsOpened, new AttributionUserEvent(AttributionUserEventKind.ScreenShow, "screen_shop", "") },
        { StandardVeyraEventTypes.PayoutsClosed, null },
        { StandardVeyraEventTypes.RVForFortuneWheelRewarded, Ad(AttributionAdEventKind.RewardedClick, "rewarded_spinwheel") },
        { StandardVeyraEventTypes.GDPRWindowClosed, new AttributionCustomEvent("gdbr_accepted") },
        { StandardVeyraEventTypes.GDPRWindowOpened, new AttributionCustomEvent("gdbr_window_opened") },
    };

    [Theory]
    [MemberData(nameof(PlainKinds))]
    public void Each_standard_kind_publishes_its_attribution_event(StandardVeyraEventTypes type, AttributionEvent? expected)
    {
        VeyraEventSender.SendVeyraEvent(type);
        // A null expectation becomes an empty list, so a silent kind must add no entry at all.
        Assert.Equal(expected is null ? [] : [expected], attribution.events);
    }

    /// <summary>
    /// Special is the kind whose subtype decides the button: with ThreeSevens it clicks the
    /// threesevens button, with HeatWave the heatwave one. The last two rows cast numbers (subtype
    /// 2, type 9) that have no button, and expect nothing to be sent.
    /// </summary>
    [Theory]
    [InlineData(MissionTypes.WatchAds, MissionSubtype.HeatWave, "button_mission_ads_claimed")]
    [InlineData(MissionTypes.InstallGames, MissionSubtype.HeatWave, "button_mission_games_claimed")]
    [InlineData(MissionTypes.CollectCars, MissionSubtype.ThreeSevens, "button_mission_cars_claimed")]
    [InlineData(MissionTypes.CollectDollars, MissionSubtype.HeatWave, "button_mission_coins_claimed")]
    [InlineData(MissionTypes.Special, MissionSubtype.ThreeSevens, "button_mission_threesevens_claimed")]
    [InlineData(MissionTypes.Special, MissionSubtype.HeatWave, "button_mission_heatwave_claimed")]
    [InlineData(MissionTypes.CompletionReward, MissionSubtype.HeatWave, "button_mission_all_claimed")]
    [InlineData(MissionTypes.Special, (MissionSubtype)2, null)]
    [InlineData((MissionTypes)9, MissionSubtype.HeatWave, null)]
    public void A_claimed_mission_clicks_the_button_of_its_kind(MissionTypes kind, MissionSubtype sub, string? button)
    {
        VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.DailyMissionClaimed, kind, sub);
        Assert.Equal(button is null ? [] : [Click(button)], attribution.events);
    }

    [Fact]
    public void Mission_arguments_may_come_as_numbers_and_missing_ones_send_nothing()
    {
        // The raw numbers 4 and 1 must act like MissionTypes.Special and
        // MissionSubtype.ThreeSevens, which gives the one click expected below.
        VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.DailyMissionClaimed, 4, 1);
        // The next three calls lack usable arguments: none at all, a type without its subtype, and
        // a type given as text with a null subtype. They must neither throw nor publish.
        VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.DailyMissionClaimed);
        VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.DailyMissionClaimed, MissionTypes.Special);
        VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.DailyMissionClaimed, "WatchAds", null);
        // One list covers all four calls, so a click from any of the three incomplete ones would
        // show up as an extra entry.
        Assert.Equal([Click("button_mission_threesevens_claimed")], attribution.events);
    }

    /// <summary>
    /// Star levels 1 to 5 map to the tier of the same number. 0 and 6 lie just outside either end
    /// and must send nothing, rather than a click for a tier that does not exist.
    /// </summary>
    [Theory]
    [InlineData(1, "button_mergeCar_tier1")]
    [InlineData(5, "button_mergeCar_tier5")]
    [InlineData(0, null)]
    [InlineData(6, null)]
    public void Merged_cats_click_the_tier_of_their_star_level(int star, string? button)
    {
        VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.MergedCars, star);
        Assert.Equal(button is null ? [] : [Click(button)], attribution.events);
    }

    [Fact]
    public void Unknown_kinds_are_logged_and_send_nothing()
    {
        VeyraEventSender.SendVeyraEvent((StandardVeyraEventTypes)99);
        Assert.Empty(attribution.events);
        // The warning has to carry the numeric value, because a kind without a name can be traced
        // only by its number.
        Assert.Contains(logs, l => l.level == LogLevel.Warning && l.message.Contains("99"));
    }

    /// <summary>
    /// Expected event for something the player spends. The one gain in the economy test is a Source
    /// and is built in place there.
    /// </summary>
    private static AttributionEvent Sink(string type, string name, long count) => new AttributionResourceEvent(ResourceFlow.Sink, type, name, "0", count);

    [Fact]
    public void Economy_events_of_the_bus_become_attribution_resource_events_while_enabled()
    {
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            new GameObject("Attribution").AddComponent<StandardVeyraEvents>();
        });

        // The published value is often not the reported count. Merging reports 500000 tokens for a
        // payload of 3, and the booster payment of 250 and the double reward of 40 each count as
        // 1. Only the piggy bank win passes its amount on, 175 in and 175 out.
        EconomyEvents.MergedCatSlots.Publish(3);
        BoostersEvents.PayForBoosterVeyra.Publish(250);
        BoostersEvents.PayForExtraTokensVeyra.Publish();
        BoostersEvents.PayForPiggyBankVeyra.Publish();
        // The change is negative because a ticket is used up; it is reported as 1000 tokens spent.
        EconomyEvents.AddAmountToFortuneTickets.Publish(-1);
        HeatWaveEvents.DoubleRewardForHeatWaveVeyra.Publish(40);
        BoostersEvents.WonMoneyInPiggyBankVeyra.Publish(175);
        EventManager.TriggerEvent(BoostersEvents.PayForBoosterVeyra.name, 250f); // float channel: not this event

        Assert.Equal(
            [
                Sink("tokens", "Merge_Vehicles", 500000),
                Sink("money", "Pay_For_Booster", 1),
                Sink("tokens", "Pay_For_Tokens", 1000),
                Sink("money", "Pay_For_Piggy_Bank", 1),
                Sink("tokens", "Pay_For_Fortune_Tickets", 1000),
                Sink("money", "Pay_For_Double_Reward", 1),
                new AttributionResourceEvent(ResourceFlow.Source, "tokens", "Piggy_Bank", "0", 175),
            ],
            attribution.events);

        // Disabling the component must end its listening. The two events published next are ones
        // that were reported above, so the count staying at those seven shows that the bus no
        // longer reaches it.
        EngineObject.FindObjectOfType<StandardVeyraEvents>()!.enabled = false;
        EconomyEvents.MergedCatSlots.Publish(3);
        BoostersEvents.PayForExtraTokensVeyra.Publish();
        Assert.Equal(7, attribution.events.Count);
    }

    [Fact]
    public void The_debug_sender_publishes_its_configured_name_or_the_typed_text()
    {
        Load("Game", _ => new GameObject("Debug").AddComponent<SendVeyraEvent>());
        var sender = EngineObject.FindObjectOfType<SendVeyraEvent>()!;
        sender.eventToSend = "Zolvani_Funnel_FirstBoosterUsed";
        sender.input = new Label("Input", "user_screentime_15");

        // The configured name goes out first, then the typed text. The third send happens with the
        // text box emptied and must publish nothing, which is why two events are expected from
        // three calls.
        sender.sendEventString();
        sender.sendEventInput();
        sender.input.text = "";
        sender.sendEventInput();

        Assert.Equal(
            [new AttributionCustomEvent("Zolvani_Funnel_FirstBoosterUsed"), new AttributionCustomEvent("user_screentime_15")],
            attribution.events);
    }
}
