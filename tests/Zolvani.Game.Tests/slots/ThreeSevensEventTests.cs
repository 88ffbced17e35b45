/*
 * Runs ThreeSevensEvent in a small scene and checks its two halves: the jackpot, which holds the
 * slot machine, waits eight seconds and raises a coin tower, and the cool-down, which ends in a
 * forced free spin. Each test first calls LoadEvent, which fills the shared fields and opens the
 * log, then publishes a jackpot or sets the saved state and steps frames of 1/60 s.
 * FakeTowerCreator and FakeTrustedTime take the place of services the event uses, so a test
 * chooses the tower's size, its failure and the time spent away. Times are compared in game time,
 * taken from the frames run.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Game.Tests.Slots;

/// <summary>Builds a small tower of kinematic coins below the table, as the coin tower creator does.</summary>
public sealed class FakeTowerCreator : Component, ICoinTowerCreator
{
    // Registered as the scene registers the real one.
    protected override void Awake() => runtime.Services.Register<ICoinTowerCreator>(this);

    public int calls;
    /// <summary>
    /// Game time of the latest CreateTower call, failed ones included; -1 until the first call.
    /// </summary>
    public float builtAt = -1f;
    public int coins = 4;
    /// <summary>
    /// Null until a build succeeds. The reference outlives the tower, so a test can still ask
    /// whether its root was destroyed.
    /// </summary>
    public GameObject? lastTower;

    /// <summary>Builds nothing, as a creator without a coin template does.</summary>
    public bool fails;

    /// <summary>
    /// Five per coin: the default 4 coins give 20, the amount the failed-tower test expects as
    /// rain.
    /// </summary>
    public int towerValue => coins * 5;

    /// <summary>
    /// Counts the call and notes its time before the failure check, so tests see failed builds too.
    /// The coins' bodies go back through the caller's list, the root through the return value.
    /// </summary>
    public GameObject? CreateTower(List<Rigidbody> listOfRigidBodies)
    {
        calls++;
        builtAt = Time.time;
        if (fails) return null;
        var root = new GameObject("Tower of " + coins);
        for (int i = 0; i < coins; i++)
        {
            var coin = new GameObject("coin", root.transform) { tag = "coin" };
            // Local to the root: four coins sit at 0, 0.3, 0.6 and 0.9, which is why the top one
            // is expected 0.9 above the lowest after the release.
            coin.transform.localPosition = new Vector3(0f, 0.3f * i, 0f);
            var rb = coin.AddComponent<Rigidbody>();
            // Gravity does not move a kinematic body, so the coins follow the root until the event
            // releases them.
            rb.isKinematic = true;
            listOfRigidBodies.Add(rb);
        }
        // Moving the root last carries the coins along. The tests' expected heights start from
        // this y of -10.
        root.transform.position = new Vector3(2f, -10f, 5f);
        lastTower = root;
        return root;
    }
}

public sealed class ThreeSevensEventTests : SlotsTestBase, IBigVibration
{
    private ThreeSevensEvent sevens = null!;
    private FakeTowerCreator tower = null!;
    private FakeTrustedTime clock = null!;
    private SlotsManager slots = null!;
    private TripleSevenSlotsAnimation machineAnimation = null!;
    private Transform coinsWorld = null!;
    private BusLog log = null!;
    /// <summary>
    /// Adds the game time to each log entry, since BusLog itself keeps only the order.
    /// </summary>
    private readonly List<(string entry, float at)> timeline = new();
    private int vibrations;

    /// <summary>
    /// Builds the scene and runs its first frame. The configure callback comes after the default
    /// values, so it can replace them before that frame. With withTower false no ICoinTowerCreator
    /// is registered and the tower field stays null.
    /// </summary>
    private void LoadEvent(bool withTower = true, Action<ThreeSevensEvent>? configure = null)
    {
        LoadGame(() =>
        {
            coinsWorld = new GameObject("Coins").transform;
            slots = BuildMachine();
            machineAnimation = slots.gameObject.AddComponent<TripleSevenSlotsAnimation>();
            var go = new GameObject("Three Sevens");
            sevens = go.AddComponent<ThreeSevensEvent>();
            sevens.coinsWorld = coinsWorld;
            sevens.slotManager = slots;
            // An hour is far longer than any jackpot test runs, so no free roll falls due in the
            // middle of one.
            sevens.remainingFreeRollCoolDownTime = 3600f;
            configure?.Invoke(sevens);
            clock = go.AddComponent<FakeTrustedTime>();
            if (withTower) tower = new GameObject("Tower Creator").AddComponent<FakeTowerCreator>();
        });
        // The test object is itself the vibration service and counts the calls it gets.
        Runtime.Current.Services.Register<IBigVibration>(this);
        // Opened after the first frame, so nothing published during loading is in the log and the
        // counts start from zero.
        log = new BusLog()
            .Int(AudioEvents.PlayMusic)
            .Bool(SlotsEvents.ActivateVfx777, SlotsEvents.FreeThreeSevensRollAvailableActive)
            .Plain(SlotsEvents.ThreeSevensStarted, SlotsEvents.ThreeSevensEnded, AudioEvents.StopMusic, SlotsEvents.SlotsStarted)
            .IntVector(EffectsEvents.ShowVfxParticle);
        log.onEntry = e => timeline.Add((e, Time.time));
    }

    void IBigVibration.BigVibrate() => vibrations++;

    /// <summary>
    /// Gives the first occurrence and throws if there is none, so wait for the entry before asking.
    /// </summary>
    private float TimeOf(string entry) => timeline.First(t => t.entry == entry).at;

    /// <summary>
    /// Publishes the win directly, without a spin, so the moment the event starts is known exactly.
    /// </summary>
    private static void Jackpot() => SlotsEvents.RolledAThreeSevensEvent.Publish();

    // ---- the event ----

    [Fact]
    public void The_jackpot_raises_the_tower_after_eight_seconds_and_releases_it_onto_the_playfield()
    {
        LoadEvent();
        float t0 = Time.time;

        Jackpot();
        Assert.True(sevens.threeSevenEventActive);
        Assert.True(machineAnimation.triple7);
        RunUntil(() => tower.calls > 0);
        // The wait ends on a whole frame, so the tower may come slightly after eight seconds but
        // not before.
        Assert.InRange(tower.builtAt - t0, 8f, 8f + 2 * Dt);
        var root = tower.lastTower!;
        Assert.Same(root, sevens.risingTower);

        // Half of the rise, which takes 1.5 s from y = -10 to -1: -10 + 9 / 2 = -5.5.
        RunFor(0.75f);
        Assert.Equal(-5.5f, root.transform.position.Y, 0.2f);
        Assert.Equal((2f, 5f), (root.transform.position.X, root.transform.position.Z));

        RunUntil(() => log.Saw("Three Sevens Ended"), 2f);
        // 8 s of waiting plus 1.5 s of rising, with one more frame of slack than above because a
        // second timed step has been added.
        Assert.InRange(TimeOf("Three Sevens Ended") - t0, 9.5f, 9.5f + 3 * Dt);
        // The whole list is compared, so an extra, missing or swapped event fails the test as
        // well.
        Assert.Equal(
            ["Play Music 13", "Activate VFX 777 True", "Three Sevens Started", "Show VFX Particle 3 (0, -1, 3)",
             "Three Sevens Ended", "Activate VFX 777 False", "Stop Music"],
            log.entries);

        // One more frame, after which the root is gone. The coins outlive it because they now hang
        // under coinsWorld.
        Frames(1);
        Assert.True(root.IsDestroyed);
        Assert.Null(sevens.risingTower);
        var released = coinsWorld.Children.Select(c => c.gameObject.GetComponent<Rigidbody>()!).ToArray();
        Assert.Equal(4, released.Length);
        Assert.All(released, rb => Assert.False(rb.isKinematic));
        Assert.Equal(-1f, released[0].transform.position.Y, 1); // released: gravity already acts
        Assert.Equal(-1f + 0.9f, released[3].transform.position.Y, 1);
        Assert.False(sevens.threeSevenEventActive);
        Assert.False(machineAnimation.triple7);
        Assert.Equal(1, vibrations);
    }

    [Fact]
    public void A_jackpot_during_the_event_starts_no_second_tower()
    {
        LoadEvent();
        Jackpot();
        RunFor(4f);
        Jackpot(); // during the wait
        // 4 + 4.5 = 8.5 s after the first jackpot: past the wait, but short of the end at 9.5 s,
        // so the tower is still rising.
        RunFor(4.5f);
        Assert.NotNull(sevens.risingTower);
        Jackpot(); // while the tower rises
        RunFor(3f);

        Assert.Equal(1, tower.calls);
        // This count catches a second event even if its tower is not up yet: one begun at 4 s
        // would build at 12 s, after this run stops at 11.5 s.
        Assert.Equal(1, log.Count("Three Sevens Started"));
        Assert.Equal(1, log.Count("Three Sevens Ended"));

        Jackpot(); // once it is over, a jackpot starts the event again
        // No frame is run in between, so the start must be published within the jackpot's own
        // call.
        Assert.Equal(2, log.Count("Three Sevens Started"));
    }

    [Fact]
    public void Pausing_during_the_wait_delays_the_tower_until_play_resumes()
    {
        LoadEvent();
        Jackpot();
        RunFor(4f);

        sevens.Pause();
        // 14 s after the jackpot the eight seconds are long over, and still nothing may be built
        // while paused.
        RunFor(10f);
        Assert.Equal(0, tower.calls);

        sevens.Resume();
        // One frame is enough: the four seconds left at the pause are not waited out again. The
        // rise behaves differently and continues from where it stopped.
        Frames(1);
        Assert.Equal(1, tower.calls);
    }

    [Fact]
    public void Pausing_while_the_tower_rises_holds_it_where_it_is()
    {
        LoadEvent();
        Jackpot();
        RunUntil(() => tower.calls > 0);
        RunFor(0.5f);
        sevens.Pause();
        float heldAt = tower.lastTower!.transform.position.Y;

        RunFor(3f);
        Assert.Equal(heldAt, tower.lastTower.transform.position.Y);
        Assert.False(log.Saw("Three Sevens Ended"));

        sevens.Resume();
        // 0.5 + 0.9 = 1.4 s of rising, just under the 1.5 s needed; the next 0.2 s passes it. The
        // three paused seconds do not count.
        RunFor(0.9f);
        Assert.False(log.Saw("Three Sevens Ended"));
        RunFor(0.2f);
        Assert.True(log.Saw("Three Sevens Ended"));
    }

    [Fact]
    public void The_slot_machine_waits_for_the_event_and_spins_its_queue_after_it()
    {
        LoadEvent();
        // Goes through the machine here, since the test is about how the event holds back later
        // spins.
        slots.ForceNextResultForDebug(SlotWinType.ThreeSevens);
        slots.IncrementSlotQueue(1);

        RunUntil(() => log.Saw("Three Sevens Started"), 8f);
        Assert.Equal(1, log.Count("Slots Started"));
        RunUntil(() => log.Saw("Three Sevens Ended"), 11f);
        Assert.Equal(1, log.Count("Slots Started"));
        // One spin was asked for and one has started, yet one is still queued; it is the one that
        // starts in the next frame.
        Assert.Equal(1, slots.queuedSlots);

        Frames(1);
        Assert.Equal(2, log.Count("Slots Started"));
    }

    [Fact]
    public void Without_a_tower_builder_the_event_still_ends_and_lets_the_machine_go()
    {
        LoadEvent(withTower: false);
        Jackpot();

        // Shorter than the usual 9.5 s: with no tower there is no rise, so the event ends as soon
        // as the wait is over.
        RunFor(8.2f);

        Assert.True(log.Saw("Three Sevens Ended"));
        Assert.False(slots.slotsPaused);
        Assert.Contains(Errors, e => e.Contains("coin tower"));
    }

    [Fact]
    public void A_tower_that_cannot_be_built_is_paid_as_a_rain_of_its_value()
    {
        LoadEvent();
        tower.fails = true;
        var rains = new List<(int value, ResourceSources source)>();
        PlayfieldEvents.MakeTokensRain.Listen((n, _, source) => rains.Add((n, source)));
        Jackpot();
        // Set within the jackpot's call, eight seconds before anything is paid: 4 coins at 5 each
        // make 20.
        Assert.Equal(20, sevens.towerStillToCome);

        RunFor(8.2f);

        Assert.Equal([(20, ResourceSources.ThreeSevensEvent)], rains);
        // The amount owed drops to zero once the rain has paid it.
        Assert.Equal(0, sevens.towerStillToCome);
        Assert.True(log.Saw("Three Sevens Ended"));
    }

    [Fact]
    public void A_jackpot_carried_over_a_restart_plays_again_and_then_raises_its_tower()
    {
        LoadEvent();

        sevens.ResumeJackpot(300);
        sevens.ResumeJackpot(300); // a second call while it runs starts nothing

        // The carried amount is kept as given, not replaced by the 20 the fake tower is worth.
        Assert.Equal(300, sevens.towerStillToCome);
        Assert.Equal(1, log.Count("Three Sevens Started"));
        Assert.True(slots.slotsPaused);
        // Just past the 9.5 s that a whole event takes, so a carried jackpot plays the wait and
        // the rise in full.
        RunFor(9.7f);
        Assert.Equal(1, tower.calls);
        Assert.Equal(4, coinsWorld.childCount);
        Assert.Equal(0, sevens.towerStillToCome);
        Assert.False(slots.slotsPaused);
    }

    // ---- the free roll ----

    [Fact]
    public void When_the_cool_down_runs_out_the_next_spin_is_forced_to_three_sevens_and_the_clock_waits_for_it()
    {
        LoadEvent(configure: e => e.remainingFreeRollCoolDownTime = 1f);
        var remaining = new List<float>();
        SlotsEvents.FreeThreeSevensRollTimeRemainingTextUpdated.Listen((float v) => remaining.Add(v));

        RunFor(1.1f);

        Assert.True(sevens.freeRollIsDue);
        Assert.Equal(1, log.Count("Free Three Sevens Roll Available Active True"));
        Assert.Equal([SlotWinType.ThreeSevens], slots.predefinedSlotsQueue);
        // The clock is refilled as the roll falls due, then stands still until that roll is spun,
        // as the five further seconds below confirm.
        Assert.Equal(3600f, sevens.remainingFreeRollCoolDownTime);
        // One second at 60 frames gives about 60 updates; 50 leaves some slack.
        Assert.True(remaining.Count > 50);
        // Pairs each value with the next. A repeated value or the jump back up to 3600 would break
        // the strict fall.
        Assert.True(remaining.Zip(remaining.Skip(1)).All(p => p.Second < p.First));

        RunFor(5f);
        Assert.Equal(3600f, sevens.remainingFreeRollCoolDownTime);
        Assert.Equal(1, log.Count("Free Three Sevens Roll Available Active True"));
    }

    [Fact]
    public void Spinning_the_free_roll_pays_the_jackpot_and_starts_the_next_cool_down()
    {
        LoadEvent(configure: e => e.remainingFreeRollCoolDownTime = 0.5f);
        RunFor(0.6f);
        Assert.True(sevens.freeRollIsDue);

        slots.IncrementSlotQueue(1);
        RunUntil(() => log.Saw("Three Sevens Started"), 8f);

        Assert.False(sevens.freeRollIsDue);
        Assert.Equal(1, log.Count("Free Three Sevens Roll Available Active False"));
        RunFor(1f);
        // 3600 s less the one second just run, give or take 0.1 s. The new cool-down therefore
        // counts while the jackpot event is still playing.
        Assert.InRange(sevens.remainingFreeRollCoolDownTime, 3598.9f, 3599.1f);
    }

    [Fact]
    public void The_cool_down_counts_neither_paused_time_nor_time_in_the_background()
    {
        LoadEvent(configure: e => e.remainingFreeRollCoolDownTime = 1000f);
        float start = sevens.remainingFreeRollCoolDownTime;

        sevens.Pause();
        RunFor(5f);
        Assert.Equal(start, sevens.remainingFreeRollCoolDownTime);
        sevens.Resume();

        Runtime.Current.SetApplicationPaused(true);
        RunFor(5f);
        Assert.Equal(start, sevens.remainingFreeRollCoolDownTime);
        // Set before the return, because the time away is read at that moment.
        clock.secondsAway = 600;
        Runtime.Current.SetApplicationPaused(false);

        // Frames run in the background took nothing off, but the trusted time away comes off in
        // one step on return, before another frame runs.
        Assert.Equal(start - 600f, sevens.remainingFreeRollCoolDownTime, 0.01f);
        RunFor(1f);
        Assert.Equal(start - 601f, sevens.remainingFreeRollCoolDownTime, 0.05f);
    }

    [Theory]
    [InlineData(1800f, 7200.0, 0f)]    // away two hours
    [InlineData(1800f, 600.0, 1200f)]
    [InlineData(5000f, 0.0, 3600f)]     // never more than one cool-down
    [InlineData(1800f, -300.0, 1800f)]  // the clock went back: nothing is added
    [InlineData(1800f, double.NaN, 1800f)]
    public void At_load_the_time_away_comes_off_the_cool_down(float saved, double away, float expected)
    {
        // The result is the saved time less the time away, held between 0 and 3600: 1800 - 600 =
        // 1200, while 1800 - 7200 stops at 0. The first frame has already taken 1/60 s, which the
        // 0.1 tolerance absorbs.
        LoadEvent(configure: e => e.remainingFreeRollCoolDownTime = saved);
        clock.secondsAway = away;

        PersistenceEvents.EverythingLoaded.Publish();

        Assert.Equal(expected, sevens.remainingFreeRollCoolDownTime, 0.1f);
    }

    [Fact]
    public void A_player_away_two_hours_finds_the_free_roll_due_at_the_next_frame()
    {
        LoadEvent(configure: e => e.remainingFreeRollCoolDownTime = 1800f);
        clock.secondsAway = 7200;

        PersistenceEvents.EverythingLoaded.Publish();
        // Loading only brings the clock to zero; this frame turns that into a due roll and queues
        // the forced result.
        Frames(1);

        Assert.True(sevens.freeRollIsDue);
        Assert.Equal([SlotWinType.ThreeSevens], slots.predefinedSlotsQueue);
    }

    [Fact]
    public void A_free_roll_saved_as_due_is_forced_again_on_load()
    {
        LoadEvent(configure: e => e.freeRollIsDue = true);

        PersistenceEvents.EverythingLoaded.Publish();

        // The log opened after the first frame, so this entry comes from the load event and not
        // from the flag set earlier.
        Assert.Equal(1, log.Count("Free Three Sevens Roll Available Active True"));
        Assert.Equal([SlotWinType.ThreeSevens], slots.predefinedSlotsQueue);
        Assert.Equal(1, clock.asked);
    }

    /// <summary>
    /// Rounding up comes before the split into minutes: 59.2 becomes 60 and reads 01:00. Minutes
    /// are not carried into hours, and negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3600f, "60:00")]
    [InlineData(3599.5f, "60:00")]
    [InlineData(125f, "02:05")]
    [InlineData(59.2f, "01:00")]
    [InlineData(0.4f, "00:01")]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    public void The_cool_down_reads_as_minutes_and_seconds_rounded_up(float seconds, string text)
        => Assert.Equal(text, ThreeSevensEvent.FormatCoolDown(seconds));
}
