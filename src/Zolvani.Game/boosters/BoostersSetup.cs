/*
 * Builds the boosters feature from its configuration and connects it to saving, widgets, autoplay,
 * reports and hotkeys. AddTo gives the configured boosters their own objects, registers them by
 * type in the dictionary of BoosterLevels, and adds a manager over each of the two groups. That
 * dictionary is the shared state: the save sections, the report and the hotkeys all find boosters
 * through it. The sections are worked out from it when they are asked for, so boosters must be
 * registered by then. Hooks come last, and their callbacks look things up only when they run.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Boosters;

/// <summary>
/// Every booster's level and attempts and the piggy bank's coins, saved in the booster record. The token refill's
/// capacity is applied as soon as its level is restored, before the token supply takes in its saved count, so a
/// supply above the usual 40 is not cut back at start.
/// </summary>
public sealed class BoosterLevels : Component, ISaveSectionOwner
{
    /// <summary>
    /// Filled by AddTo while it builds the scene. A type that was not configured has no entry, so
    /// lookups must allow for a missing key.
    /// </summary>
    public Dictionary<BoosterTypes, Booster> boosters = new();

    /// <summary>The boosters whose levels are saved, in the booster record's order.</summary>
    private static readonly BoosterTypes[] saved =
    [
        BoosterTypes.PiggyBank, BoosterTypes.ExtraSlot, BoosterTypes.BigShake, BoosterTypes.WidenSlotBox,
        BoosterTypes.LongerPusher, BoosterTypes.TokenRefill, BoosterTypes.BlastToken, BoosterTypes.BuildWalls,
    ];

    IEnumerable<SaveSection> ISaveSectionOwner.saveSections
    {
        get
        {
            // A booster that is absent becomes null instead of being dropped, because BoostersSave
            // pairs boosters with record fields by position. Without ExtraSlot, index 1 is null
            // and BigShake still sits at index 2, on the bigShake fields; dropping it would shift
            // every later booster onto its neighbour's values. TokenRefill at index 5 uses the
            // fields named tokenGenerator. The callback runs for restored and for new games, and
            // does nothing without a refill booster.
            var levels = BoostersSave.Levels(this, [.. saved.Select(t => boosters.TryGetValue(t, out var b) ? b.data : null)],
                () => (boosters.GetValueOrDefault(BoosterTypes.TokenRefill) as CoinRefillBooster)?.ApplyCapacity());
            // With no piggy bank there is nothing to hold the coins, so only the levels are
            // offered for saving.
            if (boosters.GetValueOrDefault(BoosterTypes.PiggyBank) is not PiggyBankBooster piggy) return [levels];
            // The coins in the piggy bank; it is emptied whenever the boosters start over.
            var coins = new SavedValues<SerializableBoosterData>(piggy, "the piggy bank") { newGameWithoutRecord = true }
                .Count(nameof(SerializableBoosterData.currentCoinsInPiggyBank), () => piggy.currentCoins, v => piggy.currentCoins = v, newGame: 0);
            return [levels, coins];
        }
    }
}

/// <summary>
/// Adds the boosters to the scene from their configuration: the two managers with their boosters, the big shaker and
/// the piggy bank's reward window; with a UI hub, the booster button, countdown, piggy button and windows.
/// </summary>
public static class BoostersSetup
{
    public sealed class Parts
    {
        public GameObject root = null!;
        public ButtonBoostersManager buttons = null!;
        public NonButtonBoostersManager nonButtons = null!;
        public BigShaker shaker = null!;
        public BoosterLevels levels = null!;
        public PiggyBankUI piggyUI = null!;
        /// <summary>
        /// The same dictionary instance as in the levels component, not a copy, so it is usable
        /// only once levels is set.
        /// </summary>
        public Dictionary<BoosterTypes, Booster> all => levels.boosters;
        /// <summary>
        /// Finds a booster by its component class instead of its type key. First throws when none
        /// is registered, so call it only for a booster that is configured.
        /// </summary>
        public T Get<T>() where T : Booster => all.Values.OfType<T>().First();
    }

    public static Parts AddTo(BoostersConfig cfg, Transform coinsWorld, CoinSpawner spawner, GameObject bigCoinTemplate, UIManager? ui = null, FeatureHooks? hooks = null)
    {
        var p = new Parts { root = new GameObject("Boosters") };
        // Made before any booster, since each one is registered in its dictionary as it is
        // created.
        p.levels = p.root.AddComponent<BoosterLevels>();

        // The big coin carries its landing behaviour from its template, so restored big coins have it too.
        if (bigCoinTemplate.GetComponent<BigShakeCoin>() is null) bigCoinTemplate.AddComponent<BigShakeCoin>();
        var shakerObject = new GameObject("Big Shaker", p.root.transform);
        p.shaker = shakerObject.AddComponent<BigShaker>();
        p.shaker.coinsWorld = coinsWorld;
        p.shaker.spawner = spawner;
        p.shaker.shakeFactor = cfg.shakeFactor;

        var buttonsObject = new GameObject("Button Boosters", p.root.transform);
        // The boosters go under the manager before it wakes: it collects its children when the game is loaded.
        foreach (var data in cfg.boosters.Where(d => d.subType == BoosterSubType.Button))
        {
            var go = new GameObject(data.type.ToString(), buttonsObject.transform);
            // The type picks the component class. A new button booster needs a case here, and a
            // place in the saved list and the record fields if its level is to be kept.
            Booster? b = data.type switch
            {
                BoosterTypes.LongerPusher => go.AddComponent<LongDozerBooster>(),
                BoosterTypes.BuildWalls => go.AddComponent<BuildWallsBooster>(),
                BoosterTypes.WidenSlotBox => go.AddComponent<WidenSlotBoxBooster>(),
                BoosterTypes.BigShake => go.AddComponent<BigShakeBooster>(),
                BoosterTypes.BlastToken => go.AddComponent<BlastTokensBooster>(),
                BoosterTypes.ExtraSlot => go.AddComponent<FreeSlotsRollBooster>(),
                _ => null,
            };
            // Skipped data is never registered, so its saved level and attempts are left as they
            // are.
            if (b is null) { EngineLog.Warning($"No button booster of type {data.type}."); continue; }
            b.data = data;
            if (b is WidenSlotBoxBooster widen) widen.widenMultiplier = cfg.widenMultiplier;
            if (b is BigShakeBooster bigShake) bigShake.shaker = p.shaker;
            p.levels.boosters[data.type] = b;
        }
        p.buttons = buttonsObject.AddComponent<ButtonBoostersManager>();
        p.buttons.boostersWaitBeforeAppearTime = cfg.boostersWaitBeforeAppearTime;
        p.buttons.boostersButtonShowingTime = cfg.boostersButtonShowingTime;

        var nonButtonsObject = new GameObject("Non Button Boosters", p.root.transform);
        // The refill and the piggy bank are fetched by type, not by subType as in the loop above,
        // and each is optional.
        if (cfg.Of(BoosterTypes.TokenRefill) is { } refillData)
        {
            var refill = new GameObject("TokenRefill", nonButtonsObject.transform).AddComponent<CoinRefillBooster>();
            refill.data = refillData;
            p.levels.boosters[BoosterTypes.TokenRefill] = refill;
        }
        if (cfg.Of(BoosterTypes.PiggyBank) is { } piggyData)
        {
            var piggy = new GameObject("PiggyBank", nonButtonsObject.transform).AddComponent<PiggyBankBooster>();
            piggy.data = piggyData;
            var pv = cfg.piggyBank;
            piggy.moneyBalanceThreshold = pv.moneyBalanceThreshold;
            // One entry per prize in the configured order, each with 0 as its second value; the
            // chances travel separately, one list for each entry of chancesPerLevel.
            piggy.prizeChancePiggyBank = pv.prizes.Select(prize => new FloatPrizeChanceTable(prize, 0f)).ToArray();
            piggy.arrayOfPrizeChancesPerLevel = pv.chancesPerLevel.Select(c => new ListOfChances { chances = c }).ToArray();
            piggy.watchedAdWhenAboveThreshold = new ListOfChances { chances = pv.watchedAdWhenAboveThreshold };
            piggy.PaidWhenAboveThreshold = new ListOfChances { chances = pv.paidWhenAboveThreshold };
            p.levels.boosters[BoosterTypes.PiggyBank] = piggy;
        }
        // Added after its boosters, in the same order as the button group.
        p.nonButtons = nonButtonsObject.AddComponent<NonButtonBoostersManager>();
        p.piggyUI = new GameObject("Piggy Bank UI", p.root.transform).AddComponent<PiggyBankUI>();
        // Without a hub no widgets are made; the boosters and managers above exist either way.
        if (ui is not null)
        {
            var boostersUi = new GameObject("Boosters UI");
            boostersUi.AddComponent<BoostersHudUI>().Build(ui);
            boostersUi.AddComponent<BoostersWindowsUI>().Build(ui);
        }
        if (hooks is not null) Hook(p, hooks);
        return p;
    }

    private static void Hook(Parts p, FeatureHooks hooks)
    {
        hooks.Autoplay(bot =>
        {
            var part = bot.AddComponent<BoostersAutoplay>();
            (part.buttonBoosters, part.nonButtonBoosters) = (p.buttons, p.nonButtons);
        });
        // A factory, so each report made starts its own count from zero.
        hooks.Report(() => new BoostersReport(p));
        hooks.Key(Key.Q, "offer the next booster now", () => p.buttons.ShowBooster());
        // The booster keys call ExecuteBooster directly, without the offer, its window or a
        // payment click. The lookup happens at the press, so a booster left out of the
        // configuration fails then and not during setup.
        hooks.Key(Key.W, "side walls (for their seconds)", () => p.Get<BuildWallsBooster>().ExecuteBooster());
        hooks.Key(Key.E, "longer pusher (for its seconds)", () => p.Get<LongDozerBooster>().ExecuteBooster());
        hooks.Key(Key.U, "wider bucket (for its seconds)", () => p.Get<WidenSlotBoxBooster>().ExecuteBooster());
        // Goes over the bus instead of through ExecuteBooster, with the force worked out from the
        // benefit at the moment of the press.
        hooks.Key(Key.S, "big shake", () => BoostersEvents.GenerateBigShaker.Publish(BigShakeBooster.ForceOf(p.Get<BigShakeBooster>().data.benefit)));
        hooks.Key(Key.T, "token blast", () => p.Get<BlastTokensBooster>().ExecuteBooster());
        hooks.Key(Key.G, "free spin", () => p.Get<FreeSlotsRollBooster>().ExecuteBooster());
        hooks.Key(Key.Z, "fill the piggy bank", () =>
        {
            // Publishes fill steps until the bank can be broken, and none if it already can. The
            // loop ends only because handling the event raises the fill, so that must happen
            // within Publish.
            if (p.nonButtons.piggyBank is { } piggy)
                while (!piggy.canBreakOpen) PlayfieldEvents.IncreasePiggyBankFill.Publish();
        });
        // Publishes what a press on the HUD's booster button does, so both take the same path.
        hooks.Key(Key.J, "open the offered booster's window", () => BoostersEvents.ButtonBoostersModalWindowActive.Publish(true));
        hooks.Key(Key.H, "press the piggy button", () => BoostersEvents.UserClickedPiggyBankButton.Publish());
        hooks.Key(Key.N, "open the token refill", () => PlayfieldEvents.UserNeedsMoreCoins.Publish());
    }
}
