/*
 * Runs a whole slot machine in a simulated scene and checks it through its queue, its reels and
 * the events it publishes. LoadMachine comes first in a test that uses the machine: it builds it,
 * applies the test's settings inside the load and then attaches the log that RunSpins counts in.
 * Tests then force an outcome or queue spins, advance time with Frames, RunFor or RunUntil, and
 * compare log, reels and counters. Small helpers at the end fill a fake ledger and hand video
 * requests to the test.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Tests.Slots;

public sealed class SlotsManagerTests : SlotsTestBase
{
    private SlotsManager slots = null!;
    private BusLog log = null!;

    private SlotMachinePart[] Reels => slots.slots;

    /// <summary>
    /// configure runs right after the machine is built and more after that, both inside the load,
    /// so settings and extra objects are there before the test's first own step. The log is
    /// attached afterwards and misses whatever the load publishes.
    /// </summary>
    private void LoadMachine(Action<SlotsManager>? configure = null, Action? more = null)
    {
        LoadGame(() =>
        {
            slots = BuildMachine();
            configure?.Invoke(slots);
            more?.Invoke();
        });
        log = new BusLog()
            .Plain(SlotsEvents.SlotsStarted, SlotsEvents.SlotsEnded, SlotsEvents.RolledAThreeSevensEvent, SlotsEvents.TripleTripleSeven, SlotsEvents.DropAGameCard)
            .IntFloatSource(PlayfieldEvents.MakeTokensRain)
            .IntSource(PlayfieldEvents.MakeMoneyRainInOneGroup, EconomyEvents.DropACat)
            .Bool(SlotsEvents.ExtraSlotChancePopupActive);
    }

    /// <summary>Every outcome but a miss has no weight: spins drawn from the table lose.</summary>
    private static SlotTypePrizeChanceTable[] OnlyNone() =>
        [.. Enum.GetValues<SlotWinType>().Select(t => new SlotTypePrizeChanceTable { prize = t, chance = t == SlotWinType.None ? 1f : 0f })];

    /// <summary>
    /// Counts the spins ended since the log was attached, not since this call: a second RunSpins(1)
    /// after an ended spin would return at once. The time limit grows by 8 seconds for each spin.
    /// </summary>
    private void RunSpins(int spins) => RunUntil(() => log.Count("Slots Ended") >= spins, 8f * spins);

    /// <summary>
    /// Must be called before the spin starts, as it hears only later SlotsStarted events. The
    /// outcome has to be decided by the time that event is published; a start without a result
    /// would throw on Value.
    /// </summary>
    private List<SlotWinType> OutcomesAtEachStart()
    {
        var outcomes = new List<SlotWinType>();
        SlotsEvents.SlotsStarted.Listen(() => outcomes.Add(slots.currentResult!.Value));
        return outcomes;
    }

    // ---- pay table ----

    public static TheoryData<SlotWinType, string, string> PayTable => new()
    {
        { SlotWinType.ThreeSevens, "Rolled a Three Sevens Event", "slot_seven" },
        { SlotWinType.ThreeTripleSeven, "Triple Triple Seven", "slot_triple_seven" },
        { SlotWinType.TwentyfiveToken, "Make Tokens Rain 25 4 SlotReward", "slot_tokens_25" },
        { SlotWinType.SeventyfiveToken, "Make Tokens Rain 75 12 SlotReward", "slot_tokens_75" },
        { SlotWinType.ThreehundredToken, "Make Tokens Rain 300 48 SlotReward", "slot_tokens_300" },
        { SlotWinType.Cats, "Drop A Cat 3 SlotReward", "slot_cat" },
        { SlotWinType.TenDollarCoins, "Make Money Rain In One Group 10 SlotReward", "slot_money_10" },
        { SlotWinType.TwentyDollarCoins, "Make Money Rain In One Group 20 SlotReward", "slot_money_20" },
        { SlotWinType.GameCards, "Drop A Game Card", "slot_game_card" },
    };

    /// <summary>
    /// The outcome is forced, so the weights play no part. The exact three-entry log puts the
    /// payout between start and end, and shows that a win brings no extra-spin popup, which the log
    /// would also record.
    /// </summary>
    [Theory]
    [MemberData(nameof(PayTable))]
    public void Each_outcome_pays_its_prize_once_the_three_reels_have_stopped_on_its_picture(SlotWinType outcome, string payout, string picture)
    {
        // Level 1 has no weight and level 3 has all of it, so the cat row can expect a 3 without
        // fixing the random source.
        LoadMachine(s => s.catsPrizeChanceTable = [new() { prize = 1f, chance = 0f }, new() { prize = 3f, chance = 2f }]);
        bool reelsStoppedAtPayout = false;
        // Checked at the moment the payout is logged, because reels seen at rest after the spin
        // would prove nothing about the order. The flag stays false if the payout never comes.
        log.onEntry = e => { if (e == payout) reelsStoppedAtPayout = Reels.All(r => !r.isRolling); };

        slots.ForceNextResultForDebug(outcome);
        RunSpins(1);

        Assert.Equal(["Slots Started", payout, "Slots Ended"], log.entries);
        Assert.True(reelsStoppedAtPayout);
        foreach (var reel in Reels)
        {
            // Index 0 is the picture won and has to match stoppedSymbol; indexes 1 and 2 are its
            // neighbours.
            var shown = reel.finalSpriteRenderers;
            Assert.Equal(picture, reel.stoppedSymbol!.name);
            Assert.Equal(picture, shown[0]!.name);
            // The two pictures around the won one are two different ordinary pictures.
            Assert.NotEqual(shown[1], shown[2]);
            Assert.DoesNotContain(shown[0], shown[1..]);
            Assert.All(shown[1..], s => Assert.Contains(s!, slots.slotsTextures));
        }
    }

    [Fact]
    public void A_miss_offers_the_extra_spin_video_only_on_the_last_queued_spin()
    {
        LoadMachine(s => s.prizeChanceTable = OnlyNone());
        int popupAtSpin = -1;
        // Notes how many spins had started when the popup came: 3 means it belongs to the last
        // one. The count of a single popup then rules out offers after the first two misses.
        log.onEntry = e => { if (e == "Extra Slot Chance Popup Active True") popupAtSpin = log.Count("Slots Started"); };

        slots.IncrementSlotQueue(3);
        RunSpins(3);

        Assert.Equal(1, log.Count("Extra Slot Chance Popup Active True"));
        Assert.Equal(3, popupAtSpin);
    }

    /// <summary>
    /// The rows sit on both sides of the two limits: 0.5 still puts the triple seven on the left
    /// reel, 0.51 and 0.62 give the near miss, and from 0.63 the three pictures differ.
    /// </summary>
    [Theory]
    [InlineData(0.0, "triple left")]
    [InlineData(0.5, "triple left")]
    [InlineData(0.51, "near miss")]
    [InlineData(0.62, "near miss")]
    [InlineData(0.63, "three different")]
    [InlineData(0.99, "three different")]
    public void A_miss_shows_a_losing_combination_chosen_by_one_draw(double draw, string kind)
    {
        LoadMachine();
        // Only the first draw is scripted, as it picks the kind of combination; the draws after it
        // fall back to 0.3.
        Rng.Source = new ScriptedRandom(draw) { fallback = 0.3 };

        // Preparing the result already sets the reels' final pictures, so they can be read without
        // running a spin.
        Assert.NotNull(slots.IntializePrizeCallback(SlotWinType.None)); // nothing else queued: the extra-spin offer
        var won = Reels.Select(r => r.finalSpriteRenderers[0]!).ToArray();

        var triple = slots.tripleSevenTex;
        switch (kind)
        {
            case "triple left":
                Assert.Equal(triple, won[0]);
                Assert.Contains(won[1], slots.slotsTextures);
                Assert.Contains(won[2], slots.slotsTextures);
                break;
            case "near miss":
                Assert.Equal([triple, triple], new[] { won[0], won[2] });
                Assert.Contains(won[1], slots.slotsTextures);
                break;
            default:
                Assert.All(won, w => Assert.Contains(w, slots.slotsTextures));
                Assert.Equal(3, won.Distinct().Count());
                break;
        }
    }

    [Fact]
    public void A_losing_combination_is_never_three_of_a_kind()
    {
        LoadMachine();
        // A fixed seed repeats the same 500 draws in each run, so the draw number in a failure
        // message can be reproduced. Two equal pictures are allowed; only three equal ones fail.
        Rng.InitState(7);
        for (int i = 0; i < 500; i++)
        {
            slots.IntializePrizeCallback(SlotWinType.None);
            Assert.True(Reels.Select(r => r.finalSpriteRenderers[0]).Distinct().Count() > 1, $"draw {i} shows three of a kind");
        }
    }

    // ---- weights ----

    private float Weight(SlotWinType outcome) => slots.prizeChanceTable.First(e => e.prize == outcome).chance;

    /// <summary>
    /// The two weights of each row add up to 30, so passing from one cat band to the next shifts
    /// chance between cats and misses and leaves the odds of the other outcomes alone. The upper
    /// limit belongs to its band: 14 still gives 25 and 5, while 15 gives 20 and 10.
    /// </summary>
    [Theory]
    [InlineData(0, 25f, 5f)]
    [InlineData(14, 25f, 5f)]
    [InlineData(15, 20f, 10f)]
    [InlineData(19, 20f, 10f)]
    [InlineData(20, 5f, 25f)]
    [InlineData(21, 5f, 25f)]
    [InlineData(22, 5f, 25f)]
    [InlineData(23, 0f, 30f)]
    [InlineData(60, 0f, 30f)]
    public void The_number_of_cats_owned_sets_the_cat_and_miss_weights(int cats, float catWeight, float noneWeight)
    {
        LoadMachine();
        float tokens = Weight(SlotWinType.TwentyfiveToken);

        // Despite its name, this event carries the number of cats. No frame runs before the
        // checks, so the weights must be set by the time Publish returns.
        EconomyEvents.TotalAmountOfCarsChanged.Publish(cats);

        Assert.Equal(catWeight, Weight(SlotWinType.Cats));
        Assert.Equal(noneWeight, Weight(SlotWinType.None));
        Assert.Equal(tokens, Weight(SlotWinType.TwentyfiveToken));
    }

    /// <summary>
    /// Each upper limit belongs to its band: 50 keeps 10, 5 and 5, while 50.01 drops to 2, 1 and 3.
    /// Above 80 only the ten-dollar coins keep a weight, and above 90 all three are 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 5f)]
    [InlineData(50f, 10f, 5f, 5f)]
    [InlineData(50.01f, 2f, 1f, 3f)]
    [InlineData(60f, 2f, 1f, 3f)]
    [InlineData(60.5f, 1f, 0.5f, 1.5f)]
    [InlineData(80f, 1f, 0.5f, 1.5f)]
    [InlineData(85f, 0.5f, 0f, 0f)]
    [InlineData(90f, 0.5f, 0f, 0f)]
    [InlineData(90.01f, 0f, 0f, 0f)]
    [InlineData(95f, 0f, 0f, 0f)]
    public void The_money_balance_sets_the_money_and_jackpot_weights(float money, float ten, float twenty, float sevens)
    {
        LoadMachine();
        float cats = Weight(SlotWinType.Cats);

        EconomyEvents.MoneyBalanceUpdated.Publish(money);

        Assert.Equal(ten, Weight(SlotWinType.TenDollarCoins));
        Assert.Equal(twenty, Weight(SlotWinType.TwentyDollarCoins));
        Assert.Equal(sevens, Weight(SlotWinType.ThreeSevens));
        Assert.Equal(cats, Weight(SlotWinType.Cats));
    }

    /// <summary>
    /// The test publishes no balance or cat event, so the weights have to be taken from the ledger
    /// at EverythingLoaded. 21 cats give 5 and 25; a balance of 70 lies between 60 and 80 and gives
    /// 1, 0.5 and 1.5.
    /// </summary>
    [Fact]
    public void At_load_the_weights_follow_the_ledgers_money_and_cats()
    {
        LoadMachine(more: () => new GameObject("Economy").AddComponent<FakeLedger>().Set(money: 70f, cats: 21));

        PersistenceEvents.EverythingLoaded.Publish();

        Assert.Equal([5f, 25f, 1f, 0.5f, 1.5f],
            new[] { SlotWinType.Cats, SlotWinType.None, SlotWinType.TenDollarCoins, SlotWinType.TwentyDollarCoins, SlotWinType.ThreeSevens }.Select(Weight));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(0.999)]
    [InlineData(1.0)] // the draw lands on the very end of the table: nothing is chosen
    public void A_rich_player_never_wins_money_coins_or_the_jackpot_by_chance(double draw)
    {
        // With an empty sequence and nothing forced, the table draw alone decides the outcome.
        LoadMachine(s => s.slotSequence = []);
        slots.CheckUserMoneyAndAdjustPrizeChances(95f);
        var outcomes = OutcomesAtEachStart();
        Rng.Source = new ScriptedRandom(draw);

        slots.IncrementSlotQueue(1);
        Frames(1);

        // Single also fails if the one frame started no spin, so the test cannot pass on an empty
        // list.
        Assert.DoesNotContain(outcomes.Single(), new[] { SlotWinType.TenDollarCoins, SlotWinType.TwentyDollarCoins, SlotWinType.ThreeSevens });
    }

    /// <summary>
    /// At a balance of 95 the jackpot's weight is 0, so the outcome can come only from the forced
    /// queue, which is read before the table and ignores the weights.
    /// </summary>
    [Fact]
    public void A_rich_player_still_gets_a_forced_jackpot()
    {
        LoadMachine();
        slots.CheckUserMoneyAndAdjustPrizeChances(95f);
        var outcomes = OutcomesAtEachStart();

        slots.DefineNextSlotRoll(SlotWinType.ThreeSevens);
        slots.IncrementSlotQueue(1);
        RunSpins(1);

        Assert.Equal([SlotWinType.ThreeSevens], outcomes);
        Assert.Equal(1, log.Count("Rolled a Three Sevens Event"));
    }

    // ---- precedence ----

    [Fact]
    public void A_new_players_sequence_comes_first_then_forced_outcomes_last_forced_first_then_the_draw()
    {
        LoadMachine(s =>
        {
            s.prizeChanceTable = OnlyNone();
            s.slotSequence = [SlotWinType.GameCards, SlotWinType.TwentyfiveToken];
        });
        var outcomes = OutcomesAtEachStart();
        slots.DefineNextSlotRoll(SlotWinType.Cats);
        slots.DefineNextSlotRoll(SlotWinType.ThreeTripleSeven);
        Assert.True(slots.resultAlreadyDefined);

        // Spins 1 and 2 follow the sequence and leave the forced queue alone. Spins 3 and 4 take
        // from the end of that queue, so ThreeTripleSeven comes before Cats, and spin 5 finds
        // nothing left and draws None.
        slots.IncrementSlotQueue(5);
        RunSpins(5);

        Assert.Equal([SlotWinType.GameCards, SlotWinType.TwentyfiveToken, SlotWinType.ThreeTripleSeven, SlotWinType.Cats, SlotWinType.None], outcomes);
        Assert.False(slots.resultAlreadyDefined);
        Assert.Empty(slots.predefinedSlotsQueue);
        Assert.Equal(5, slots.slotsActivated);
    }

    [Fact]
    public void The_debug_force_beats_the_sequence_and_the_forced_outcomes_and_spins_at_once()
    {
        LoadMachine(s => s.slotSequence = [SlotWinType.GameCards]);
        var outcomes = OutcomesAtEachStart();
        slots.DefineNextSlotRoll(SlotWinType.Cats);

        // No spin is queued by the test, because the debug call brings its own. It also leaves the
        // forced Cats waiting for a later spin, as the last check shows.
        slots.ForceNextResultForDebug(SlotWinType.ThreeSevens);
        RunSpins(1);

        Assert.Equal([SlotWinType.ThreeSevens], outcomes);
        Assert.Equal([SlotWinType.Cats], slots.predefinedSlotsQueue);
    }

    [Fact]
    public void SetPrizeChance_sets_the_first_entry_of_an_outcome_only()
    {
        LoadMachine(s => s.prizeChanceTable =
        [
            new() { prize = SlotWinType.GameCards, chance = 1f },
            new() { prize = SlotWinType.GameCards, chance = 2f },
        ]);

        // The first GameCards entry becomes 40 and its duplicate keeps 2. Cats is not in this
        // table, and setting it neither adds an entry nor throws.
        slots.SetPrizeChance(SlotWinType.GameCards, 40f);
        slots.SetPrizeChance(SlotWinType.Cats, 40f);

        Assert.Equal([40f, 2f], slots.prizeChanceTable.Select(e => e.chance));
    }

    // ---- holds and pause ----

    // R = a coin-rain stream, H = the heat wave, T = the three-sevens event; + starts, - ends.
    [Theory]
    [InlineData("R+", false)]
    [InlineData("R+ R+ R-", false)]
    [InlineData("R+ R+ R- R-", true)]
    [InlineData("H+ T+ H-", false)]
    [InlineData("H+ T+ H- T-", true)]
    [InlineData("R+ H+ T+ T- R- H-", true)]
    [InlineData("R- R+", false)] // an end without a start banks nothing
    [InlineData("R- R- R+ R-", true)]
    public void Holds_are_counted_and_the_machine_spins_only_when_every_start_has_ended(string steps, bool spins)
    {
        LoadMachine();
        foreach (var step in steps.Split(' '))
        {
            // The first character selects the source and the second the start or end event; a
            // letter other than R or H falls through to the three-sevens pair.
            var hold = (step[0], step[1]) switch
            {
                ('R', '+') => PlayfieldEvents.CoinRainStarted,
                ('R', _) => PlayfieldEvents.CoinRainEnded,
                ('H', '+') => HeatWaveEvents.HeatWaveStarted,
                ('H', _) => HeatWaveEvents.HeatWaveEnded,
                (_, '+') => SlotsEvents.ThreeSevensStarted,
                _ => SlotsEvents.ThreeSevensEnded,
            };
            hold.Publish();
        }

        slots.IncrementSlotQueue(1);
        RunFor(1f);

        // A spin leaves queuedSlots when it starts, so 1 activated goes with 0 queued. A held
        // machine keeps the spin in the queue instead of dropping it.
        Assert.Equal(spins, slots.slotsActivated == 1);
        Assert.Equal(!spins, slots.slotsPaused);
        Assert.Equal(spins ? 0 : 1, slots.queuedSlots);
    }

    [Fact]
    public void A_rain_that_starts_during_a_spin_lets_it_pay_and_holds_the_next_spin_until_it_ends()
    {
        LoadMachine(s => s.prizeChanceTable = OnlyNone());
        slots.IncrementSlotQueue(2);
        RunUntil(() => slots.areSlotsRunning);

        // Published once the first spin is running, since a hold blocks new starts only and
        // RunSpins(1) must still see that spin end. The 5 seconds after it would reveal a second
        // start that slipped past the hold.
        PlayfieldEvents.CoinRainStarted.Publish();
        RunSpins(1);
        RunFor(5f);

        Assert.Equal(1, log.Count("Slots Started"));
        Assert.Equal(1, slots.queuedSlots);

        PlayfieldEvents.CoinRainEnded.Publish();
        Frames(1);
        Assert.Equal(2, log.Count("Slots Started"));
    }

    [Fact]
    public void Pausing_the_game_freezes_the_reels_and_holds_the_payout_until_play_resumes()
    {
        // PauseManager has to be in the scene, as it links the settings window's events to the
        // machine's pause and resume.
        LoadMachine(s => s.prizeChanceTable = OnlyNone(), () => new GameObject("Pause").AddComponent<PauseManager>());
        slots.IncrementSlotQueue(1);
        RunUntil(() => Reels.All(r => r.isRolling));

        UiEvents.SettingsWindowOpened.Publish();
        var frozenAt = Reels.Select(r => r.scrollPosition).ToArray();
        // Ten seconds is more than the 8 that RunSpins allows for a spin, so a spin that kept
        // running would have ended by now.
        RunFor(10f);

        Assert.True(slots.gamePaused);
        Assert.Equal(0, log.Count("Slots Ended"));
        Assert.All(Reels, r => Assert.Equal(0f, r.scrollSpeed));
        Assert.Equal(frozenAt, Reels.Select(r => r.scrollPosition));

        UiEvents.SettingsWindowClosed.Publish();
        RunSpins(1);
        Assert.Equal(1, log.Count("Extra Slot Chance Popup Active True"));
    }

    [Fact]
    public void Pausing_after_the_reels_stopped_still_holds_the_payout()
    {
        LoadMachine(s => s.prizeChanceTable = OnlyNone(), () => new GameObject("Pause").AddComponent<PauseManager>());
        slots.IncrementSlotQueue(1);
        // Waiting until the reels roll comes first, because they are also at rest before the spin
        // begins and the second wait would end at once. Together the two waits reach the gap
        // between the last reel's stop and the payout.
        RunUntil(() => Reels.All(r => r.isRolling));
        RunUntil(() => Reels.All(r => !r.isRolling));

        UiEvents.SettingsWindowOpened.Publish();
        RunFor(5f);
        Assert.Equal(0, log.Count("Extra Slot Chance Popup Active True"));
        Assert.True(slots.areSlotsRunning);

        UiEvents.SettingsWindowClosed.Publish();
        Frames(1);
        Assert.Equal(1, log.Count("Extra Slot Chance Popup Active True"));
        Assert.False(slots.areSlotsRunning);
    }

    [Fact]
    public void A_paused_game_starts_no_spin()
    {
        LoadMachine();
        // The pause is set on the machine directly, without a PauseManager. The queued spin is
        // kept meanwhile, and one frame after Resume is enough to start it.
        slots.Pause();
        slots.IncrementSlotQueue(1);
        RunFor(2f);
        Assert.Equal(0, slots.slotsActivated);

        slots.Resume();
        Frames(1);
        Assert.True(slots.areSlotsRunning);
    }

    // ---- reels as drawn ----

    [Fact]
    public void The_reels_start_and_stop_one_by_one_left_to_right_and_scroll_their_strips_meanwhile()
    {
        LoadMachine();
        var started = new int[3];
        var stopped = new int[3];
        var wasRolling = new bool[3];
        var scrolled = new bool[3];
        int frame = 0;

        slots.ForceNextResultForDebug(SlotWinType.GameCards);
        Assert.All(Reels, r => Assert.Equal(9, r.symbolStrip.Length));
        // The cap of 600 frames lets a spin that never ends fail in the checks below instead of
        // hanging the run. Frames are numbered from 1, so a 0 in started or stopped means the
        // change was never seen.
        while (log.Count("Slots Ended") == 0 && frame < 600)
        {
            // Taken before the frame is run, so movement within this one frame can be seen. The |=
            // below keeps a reel marked once it has moved, since a single moving frame is enough.
            var before = Reels.Select(r => r.scrollPosition).ToArray();
            Frames(1);
            frame++;
            for (int i = 0; i < 3; i++)
            {
                var reel = Reels[i];
                if (reel.isRolling && !wasRolling[i]) started[i] = frame;
                if (!reel.isRolling && wasRolling[i]) stopped[i] = frame;
                if (reel.isRolling)
                {
                    Assert.Null(reel.stoppedSymbol);
                    Assert.True(reel.scrollSpeed > 0f);
                    scrolled[i] |= reel.scrollPosition != before[i];
                }
                wasRolling[i] = reel.isRolling;
            }
        }

        Assert.True(started[0] < started[1] && started[1] < started[2], string.Join(",", started));
        Assert.True(stopped[0] < stopped[1] && stopped[1] < stopped[2], string.Join(",", stopped));
        // The last reel starts before the first one stops, so there is a time when all three roll.
        // The pause tests wait for exactly that state.
        Assert.True(started[2] < stopped[0]);
        Assert.All(scrolled, Assert.True);
        Assert.All(Reels, r =>
        {
            // Rounding leaves the position unchanged only if the reel came to rest on a whole
            // number.
            Assert.Equal(MathF.Round(r.scrollPosition), r.scrollPosition);
            Assert.Equal(0f, r.scrollSpeed);
            Assert.Equal("slot_game_card", r.stoppedSymbol!.name);
        });
    }

    // ---- queue badge ----

    [Fact]
    public void The_badge_counts_the_running_spin_and_hides_after_the_last()
    {
        SlotsUIManager ui = null!;
        var icon = new Widget("Queue Icon");
        var counter = new Label("Queue Counter");
        LoadMachine(s => s.prizeChanceTable = OnlyNone(), () =>
        {
            ui = new GameObject("Slots UI").AddComponent<SlotsUIManager>();
            ui.slotsQueueIcon = icon;
            ui.slotsQueueCounterText = counter;
        });
        var atEachEnd = new List<string>();
        // Read while SlotsEnded is being published, when the finishing spin still counts: at the
        // first end two spins wait and one is finishing, which gives x03, then x02 and x01. The
        // icon is hidden once the last spin is over.
        SlotsEvents.SlotsEnded.Listen(() => atEachEnd.Add(counter.text));

        slots.IncrementSlotQueue(3);
        Frames(1);
        Assert.Equal("x03", counter.text);
        Assert.True(icon.visible);

        RunSpins(3);
        Assert.Equal(["x03", "x02", "x01"], atEachEnd);
        Assert.False(icon.visible);
        Assert.False(ui.queueIconActive);
    }

    /// <summary>
    /// The UI gets no icon or label here, so the test reads the text and the flag the component
    /// keeps itself. No spin runs, so two increments give x02 with nothing added for a running one.
    /// </summary>
    [Fact]
    public void While_the_machine_is_held_the_badge_counts_exactly_the_spins_waiting()
    {
        SlotsUIManager ui = null!;
        LoadMachine(more: () => ui = new GameObject("Slots UI").AddComponent<SlotsUIManager>());
        slots.DisableSlots();

        SlotsEvents.IncrementSlotsQueue.Publish(1);
        SlotsEvents.IncrementSlotsQueue.Publish(1);

        Assert.Equal("x02", ui.queueCounterText);
        Assert.True(ui.queueIconActive);
    }

    [Fact]
    public void Spins_restored_from_a_save_while_a_rain_holds_the_machine_show_the_badge_at_load()
    {
        SlotsUIManager ui = null!;
        LoadMachine(more: () => ui = new GameObject("Slots UI").AddComponent<SlotsUIManager>());
        slots.DisableSlots();
        // Setting the count directly goes past the IncrementSlotsQueue event, and the held machine
        // starts no spin that could refresh the badge. It therefore has to be right after Init
        // alone.
        slots.queuedSlots = 4;   // as the save section restores them
        slots.Init();            // "Everything Loaded"
        Assert.True(ui.queueIconActive);
        Assert.Equal("x04", ui.queueCounterText);
    }

    /// <summary>
    /// Two digits are a minimum, not a limit: 3 is padded to x03, while 120 keeps its three digits.
    /// </summary>
    [Theory]
    [InlineData(0, "x00")]
    [InlineData(3, "x03")]
    [InlineData(12, "x12")]
    [InlineData(120, "x120")]
    public void The_badge_shows_at_least_two_digits(int number, string text)
        => Assert.Equal(text, SlotsUIManager.FormatQueueCount(number));

    // ---- extra spin by video ----

    [Theory]
    [InlineData(false, true, 1, 0)] // ads off: granted at once, no video
    [InlineData(true, false, 0, 1)] // ads on: the video is asked for, the spin waits for it
    [InlineData(true, true, 1, 1)]  // ... and comes when it was watched
    public void The_extra_spin_comes_from_a_watched_video_or_at_once_with_ads_off(bool adsOn, bool watch, int spinsQueued, int videosAsked)
    {
        LoadMachine();
        slots.DisableSlots(); // keep the queue where it can be read
        GameManager.Instance!.watchAdvertisements = adsOn;
        var asked = new List<Action>();
        // Each request lands in asked as its success callback. With ads off the list stays empty
        // and the spin is queued by the click itself; with ads on, the second row never calls the
        // callback, so one request leaves the queue at 0.
        Runtime.Current.Services.Register<IExtraSlotChanceVideo>(new VideoOnRequest(asked.Add));

        SlotsEvents.ClickedVideoForExtraSlotChance.Publish();
        if (watch) foreach (var success in asked) success();

        Assert.Equal(spinsQueued, slots.queuedSlots);
        Assert.Equal(videosAsked, asked.Count);
    }

    /// <summary>
    /// A missing service must not pass for a watched video: the click ends in a logged warning,
    /// without an exception and with the queue still at 0.
    /// </summary>
    [Fact]
    public void Without_a_video_service_the_extra_spin_is_not_given()
    {
        LoadMachine();
        slots.DisableSlots();

        SlotsEvents.ClickedVideoForExtraSlotChance.Publish();

        Assert.Equal(0, slots.queuedSlots);
        Assert.Contains(logs, l => l.level == LogLevel.Warning && l.message.Contains("rewarded-video"));
    }

    // ---- a running spin survives quitting ----

    private sealed class QuitSaveProbe : Component
    {
        public SlotsManager? machine;
        /// <summary>
        /// Both start at -1, a value no count takes, so a probe whose quit callback never ran is
        /// told apart from a saved 0.
        /// </summary>
        public int savedQueue = -1, savedActivated = -1;

        /// <summary>
        /// Reads the save values during the quit itself, as a save made at that moment would, so
        /// the test covers the state the machine is in right then.
        /// </summary>
        protected override void OnApplicationQuit()
        {
            savedQueue = machine!.queuedSlotsToSave;
            savedActivated = machine.slotsActivatedToSave;
        }
    }

    [Fact]
    public void A_spin_running_when_the_app_quits_is_saved_as_queued()
    {
        QuitSaveProbe probe = null!;
        LoadMachine(more: () => probe = new GameObject("Save").AddComponent<QuitSaveProbe>());
        probe.machine = slots;
        slots.IncrementSlotQueue(2);
        RunUntil(() => slots.areSlotsRunning);
        // Starting a spin moves it from the queue to the activated count, which gives 1 and 1. The
        // save values treat it as not yet played: 1 + 1 = 2 queued and 1 - 1 = 0 activated.
        Assert.Equal((1, 1), (slots.queuedSlots, slots.slotsActivated));
        Assert.Equal((2, 0), (slots.queuedSlotsToSave, slots.slotsActivatedToSave));

        Runtime.Current.Quit();

        Assert.Equal((2, 0), (probe.savedQueue, probe.savedActivated));
    }

    [Fact]
    public void Once_a_spin_has_paid_it_is_no_longer_counted_for_saving()
    {
        LoadMachine(s => s.prizeChanceTable = OnlyNone());
        slots.IncrementSlotQueue(2);
        RunUntil(() => slots.areSlotsRunning);
        // Keeps the second spin from starting, which the check depends on. With that spin running
        // the save values would also read 1 and 1, as 0 + 1 queued and 2 - 1 activated, and would
        // say nothing about the spin already paid.
        PlayfieldEvents.CoinRainStarted.Publish();

        RunSpins(1);

        Assert.Equal((1, 1), (slots.queuedSlotsToSave, slots.slotsActivatedToSave));
    }

    [Fact]
    public void A_spin_cut_off_by_disabling_the_machine_runs_again_and_pays_once()
    {
        LoadMachine();
        slots.ForceNextResultForDebug(SlotWinType.ThreeTripleSeven);
        RunUntil(() => slots.areSlotsRunning);

        // Disabling ends the spin before its payout and takes back its counts: it returns to the
        // queue as 1, and the activated count falls to 0.
        slots.enabled = false;
        Assert.False(slots.areSlotsRunning);
        Assert.All(Reels, r => Assert.False(r.isRolling));
        Assert.Equal((1, 0), (slots.queuedSlots, slots.slotsActivated));

        slots.enabled = true;
        RunSpins(1);

        // A single payout shows both that the cut-off run paid nothing and that its forced outcome
        // was kept for the second run.
        Assert.Equal(1, log.Count("Triple Triple Seven"));
        Assert.Equal(1, slots.slotsActivated);
    }
}

internal static class FakeLedgerExtensions
{
    /// <summary>
    /// Returns the ledger it was given, so a test can fill it in the same expression that adds the
    /// component.
    /// </summary>
    public static FakeLedger Set(this FakeLedger ledger, float money, int cats)
    {
        ledger.money = money;
        ledger.cats = cats;
        return ledger;
    }
}

/// <summary>The ads' extra-spin video as the scene registers it, handing each request to the test.</summary>
internal sealed class VideoOnRequest(Action<Action> show) : IExtraSlotChanceVideo
{
    /// <summary>
    /// Passes success on without calling it, so the test decides whether the video counts as
    /// watched.
    /// </summary>
    public void ShowExtraSlotChanceVideo(Action success) => show(success);
}
