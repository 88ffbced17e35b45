/*
 * Maps game happenings to attribution events and hands them to AnalyticsServices. Callers pass a
 * standard kind with loose arguments to VeyraEventSender, which maps it to an ad, user or custom
 * event, or to null when nothing is to be published; named custom events skip that mapping. The
 * StandardVeyraEvents component works separately: while enabled it listens on the event bus and
 * reports resource gains and spending directly. SendVeyraEvent feeds a field's value or typed text
 * into the custom path.
 */
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Platform.Analytics;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Services;

/// <summary>The game's standard attribution event kinds.</summary>
public enum StandardVeyraEventTypes
{
    OfferwallOpened = 0,
    OfferwallClosed = 1,
    ClickedUninstalledGame = 2,
    InstallGamePopupAccepted = 3,
    InstallGamePopupRejected = 4,
    InstallGamePopupShown = 5,
    AppStoreLaunched = 6,
    NewAppInstalled = 7,
    DailyMissionsOpened = 8,
    /// <summary>
    /// Mapped to null on purpose, as is PayoutsClosed: closing these screens publishes nothing and
    /// logs nothing.
    /// </summary>
    DailyMissionsClosed = 9,
    /// <summary>
    /// Needs the mission kind as first argument, and for a special mission its sub-kind as second;
    /// without them nothing is published.
    /// </summary>
    DailyMissionClaimed = 10,
    PayoutsOpened = 11,
    PayoutsClosed = 12,
    /// <summary>
    /// Needs the star level as first argument: 3 gives "button_mergeCar_tier3", while 0, 6 or no
    /// argument publishes nothing.
    /// </summary>
    MergedCars = 13,
    RVForFortuneWheelRewarded = 14,
    /// <summary>
    /// Reported as "gdbr_accepted" on every close, since the mapping reads no argument that could
    /// tell one choice from another.
    /// </summary>
    GDPRWindowClosed = 15,
    GDPRWindowOpened = 16,
}

/// <summary>Custom attribution event kinds; nothing sends them yet.</summary>
public enum CustomVeyraEventTypes
{
    GameInstalled = 0,
}

/// <summary>Turns the game's standard event kinds into attribution events.</summary>
public static class VeyraEventSender
{
    /// <summary>
    /// Publishes the attribution event of <paramref name="type"/>. Kinds with no event, and arguments
    /// that name no event (a mission kind without a claim button, a star level outside 1 to 5), publish nothing.
    /// </summary>
    public static void SendVeyraEvent(StandardVeyraEventTypes type, params object?[] extraParam)
    {
        // The argument array is passed on as it is, not wrapped in a second one, so index 0 still
        // means the caller's first extra argument. A null result covers both silent kinds and
        // unknown ones; the unknown ones have already logged a warning by then.
        var e = MapStandardEvent(type, extraParam);
        if (e is not null) AnalyticsServices.SendAttribution(e);
    }

    /// <summary>Publishes a custom attribution event by name ("Zolvani_Funnel_…", "user_screentime_15", …).</summary>
    public static void SendCustomVeyraEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            EngineLog.Warning("Custom attribution event without a name not sent.");
            return;
        }
        AnalyticsServices.SendAttribution(new AttributionCustomEvent(eventName));
    }

    /// <summary>The attribution event a standard kind stands for, or null when it publishes nothing.</summary>
    public static AttributionEvent? MapStandardEvent(StandardVeyraEventTypes type, params object?[]? extraParam)
    {
        // A caller that passes a bare null to a params parameter hands over a null array, and
        // TryArg reads its Length. An empty array makes that case the same as no arguments.
        extraParam ??= [];
        // A kind that should stay silent needs its own null arm. Left out, it would fall to the
        // last arm and log a warning each time it is sent.
        return type switch
        {
            StandardVeyraEventTypes.OfferwallOpened => Ad(AttributionAdEventKind.OfferwallOpen, ""),
            StandardVeyraEventTypes.OfferwallClosed => Ad(AttributionAdEventKind.OfferwallClose, ""),
            StandardVeyraEventTypes.ClickedUninstalledGame => Ad(AttributionAdEventKind.OfferwallClick, ""),
            StandardVeyraEventTypes.InstallGamePopupAccepted => User(AttributionUserEventKind.ButtonClick, "button_playstore_positive"),
            StandardVeyraEventTypes.InstallGamePopupRejected => User(AttributionUserEventKind.ButtonClick, "button_playstore_negative"),
            StandardVeyraEventTypes.InstallGamePopupShown => User(AttributionUserEventKind.DialogShow, "dialog_forward_to_playstore"),
            StandardVeyraEventTypes.AppStoreLaunched => new AttributionCustomEvent("ad_appstore_launched"),
            StandardVeyraEventTypes.NewAppInstalled => new AttributionCustomEvent("ad_app_installed"),
            StandardVeyraEventTypes.DailyMissionsOpened => User(AttributionUserEventKind.ScreenShow, "screen_dailyMission"),
            StandardVeyraEventTypes.DailyMissionsClosed => null,
            StandardVeyraEventTypes.DailyMissionClaimed => MissionClaimButton(extraParam) is string button ? User(AttributionUserEventKind.ButtonClick, button) : null,
            StandardVeyraEventTypes.PayoutsOpened => User(AttributionUserEventKind.ScreenShow, "screen_shop"),
            StandardVeyraEventTypes.PayoutsClosed => null,
            StandardVeyraEventTypes.MergedCars => TryArg(extraParam, 0, out int star) && star is >= 1 and <= 5
                ? User(AttributionUserEventKind.ButtonClick, "button_mergeCar_tier" + star)
                : null,
            StandardVeyraEventTypes.RVForFortuneWheelRewarded => Ad(AttributionAdEventKind.RewardedClick, "rewarded_spinwheel"),
            StandardVeyraEventTypes.GDPRWindowClosed => new AttributionCustomEvent("gdbr_accepted"),
            StandardVeyraEventTypes.GDPRWindowOpened => new AttributionCustomEvent("gdbr_window_opened"),
            _ => Unknown(type),
        };
    }

    /// <summary>The claim button of a mission kind (and, for special missions, its sub-kind).</summary>
    private static string? MissionClaimButton(object?[] extraParam)
    {
        // Accepts the enum or its int. An int that names no mission kind still gets through here
        // and ends in the default case below.
        if (!TryArg(extraParam, 0, out MissionTypes kind)) return null;
        switch (kind)
        {
            case MissionTypes.WatchAds: return "button_mission_ads_claimed";
            case MissionTypes.InstallGames: return "button_mission_games_claimed";
            case MissionTypes.CollectCars: return "button_mission_cars_claimed";
            case MissionTypes.CollectDollars: return "button_mission_coins_claimed";
            case MissionTypes.CompletionReward: return "button_mission_all_claimed";
            case MissionTypes.Special:
                // Special alone names no button: Special with HeatWave gives
                // "button_mission_heatwave_claimed", while Special with a missing or unlisted
                // sub-kind gives null.
                if (!TryArg(extraParam, 1, out MissionSubtype sub)) return null;
                return sub switch
                {
                    MissionSubtype.ThreeSevens => "button_mission_threesevens_claimed",
                    MissionSubtype.HeatWave => "button_mission_heatwave_claimed",
                    _ => null,
                };
            default: return null;
        }
    }

    private static AttributionEvent Ad(AttributionAdEventKind kind, string placement) => new AttributionAdEvent(kind, "", "", placement);

    private static AttributionEvent User(AttributionUserEventKind kind, string elementName) => new AttributionUserEvent(kind, elementName, "");

    /// <summary>
    /// Returns null so that it can stand as a switch arm. It logs the number because an undefined
    /// enum value has no name to print.
    /// </summary>
    private static AttributionEvent? Unknown(StandardVeyraEventTypes type)
    {
        EngineLog.Warning($"Unknown attribution event kind {(int)type} not sent.");
        return null;
    }

    // Arguments come boxed from many callers: take the enum itself or its number.
    private static bool TryArg<TEnum>(object?[] args, int index, out TEnum value) where TEnum : struct, Enum
    {
        // On failure the value is the enum's zero, which may be a real member, so callers must
        // check the returned bool before using it.
        value = default;
        if (index >= args.Length) return false;
        switch (args[index])
        {
            case TEnum e: value = e; return true;
            // Enum.ToObject does not check that the number is a defined member, so callers need a
            // default case for the rest.
            case int i: value = (TEnum)Enum.ToObject(typeof(TEnum), i); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Chosen when the out variable is an int, as for star levels. It checks the type only; the
    /// range is left to the caller.
    /// </summary>
    private static bool TryArg(object?[] args, int index, out int value)
    {
        value = 0;
        if (index >= args.Length) return false;
        switch (args[index])
        {
            case int i: value = i; return true;
            // Whole floats count as ints: 3f gives 3, while 2.5f is refused. NaN is refused too,
            // because it never equals itself.
            case float f when f == MathF.Floor(f): value = (int)f; return true;
            default: return false;
        }
    }
}

/// <summary>Turns a few economy events of the bus into attribution resource events.</summary>
public sealed class StandardVeyraEvents : Component
{
    /// <summary>
    /// Each Listen here needs its Unlisten in OnDisable with the same handler. A missing one would
    /// leave a disabled component reporting, and enabling it again could count an event twice.
    /// </summary>
    protected override void OnEnable()
    {
        EconomyEvents.MergedCatSlots.Listen(OnMergedCatSlots);
        BoostersEvents.PayForBoosterVeyra.Listen(OnPayForBooster);
        BoostersEvents.PayForExtraTokensVeyra.Listen(OnPayForExtraTokens);
        BoostersEvents.PayForPiggyBankVeyra.Listen(OnPayForPiggyBank);
        EconomyEvents.AddAmountToFortuneTickets.Listen(OnFortuneTickets);
        HeatWaveEvents.DoubleRewardForHeatWaveVeyra.Listen(OnDoubleHeatWaveReward);
        BoostersEvents.WonMoneyInPiggyBankVeyra.Listen(OnWonMoneyInPiggyBank);
        AnalyticsDataSender.RegisterWithGameManager();
    }

    protected override void OnDisable()
    {
        EconomyEvents.MergedCatSlots.Unlisten(OnMergedCatSlots);
        BoostersEvents.PayForBoosterVeyra.Unlisten(OnPayForBooster);
        BoostersEvents.PayForExtraTokensVeyra.Unlisten(OnPayForExtraTokens);
        BoostersEvents.PayForPiggyBankVeyra.Unlisten(OnPayForPiggyBank);
        EconomyEvents.AddAmountToFortuneTickets.Unlisten(OnFortuneTickets);
        HeatWaveEvents.DoubleRewardForHeatWaveVeyra.Unlisten(OnDoubleHeatWaveReward);
        BoostersEvents.WonMoneyInPiggyBankVeyra.Unlisten(OnWonMoneyInPiggyBank);
    }

    // The int payloads of these events are not used: each stands for one fixed sink.
    private void OnMergedCatSlots(int starLevel) => Sink("tokens", "Merge_Vehicles", 500000);
    private void OnPayForBooster(int price) => Sink("money", "Pay_For_Booster", 1);
    private void OnPayForExtraTokens() => Sink("tokens", "Pay_For_Tokens", 1000);
    private void OnPayForPiggyBank() => Sink("money", "Pay_For_Piggy_Bank", 1);
    private void OnFortuneTickets(int amount) => Sink("tokens", "Pay_For_Fortune_Tickets", 1000);
    private void OnDoubleHeatWaveReward(int amount) => Sink("money", "Pay_For_Double_Reward", 1);

    /// <summary>
    /// Unlike the sinks, this gain reports its payload: an amount of 250 goes out as a source of
    /// 250 "tokens", though the bus event's name speaks of money.
    /// </summary>
    private void OnWonMoneyInPiggyBank(int amount)
        => AnalyticsServices.SendAttribution(new AttributionResourceEvent(ResourceFlow.Source, "tokens", "Piggy_Bank", "0", amount));

    /// <summary>
    /// The flow value marks spending, so counts are passed as positive numbers: a booster payment
    /// goes out as 1 "money" for "Pay_For_Booster".
    /// </summary>
    private static void Sink(string itemType, string itemName, long count)
        => AnalyticsServices.SendAttribution(new AttributionResourceEvent(ResourceFlow.Sink, itemType, itemName, "0", count));
}

/// <summary>Publishes a configured or typed-in name as a custom attribution event (debug tools).</summary>
public sealed class SendVeyraEvent : Component
{
    /// <summary>
    /// Left empty, sendEventString only logs the sender's warning and publishes nothing.
    /// </summary>
    public string eventToSend = "";

    /// <summary>The text-entry field whose current text <see cref="sendEventInput"/> sends.</summary>
    public Label? input;

    public void sendEventString() => VeyraEventSender.SendCustomVeyraEvent(eventToSend);

    /// <summary>
    /// A missing field or null text becomes an empty name, which the sender refuses with a warning.
    /// Other text goes out as typed, without trimming, so a single space counts as a name.
    /// </summary>
    public void sendEventInput() => VeyraEventSender.SendCustomVeyraEvent(input?.text ?? "");
}
