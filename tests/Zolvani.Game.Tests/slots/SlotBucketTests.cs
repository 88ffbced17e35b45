/*
 * Drives a slot bucket by hand and checks what it does with coins, heat waves, widening and
 * pausing. LoadBucket builds the bucket, its sway animator and an opening with a rim below it,
 * then attaches a bus log; it has to run first in a test, because it fills the fields the tests
 * share. Coin makes an object that a test passes to ObjectEntered in place of a real collision.
 * Results are read from the log, the cached analytics records, the destroy state of the objects
 * and the bucket's transform.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui.Effects;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Tests.Slots;

/// <summary>A coin as the playfield makes them: the "coin" tag and a value.</summary>
public sealed class TestCoin : Component, ICoinValue
{
    public int coinValue;
    public CoinType coinType;
    public CoinSubType coinSubType;
    public ResourceSources source;

    /// <summary>
    /// Explicit implementations keep the read-only contract apart from the fields: a test writes
    /// coinValue through TestCoin, and code that holds only an ICoinValue reads it back as value.
    /// </summary>
    int ICoinValue.value => coinValue;
    CoinType ICoinValue.type => coinType;
    CoinSubType ICoinValue.subType => coinSubType;
    ResourceSources ICoinValue.coinSource => source;
}

public sealed class SlotBucketTests : SlotsTestBase
{
    private SlotBucket bucket = null!;
    private SlotBucketAnimator sway = null!;
    private GameObject opening = null!, rim = null!;
    private BusLog log = null!;

    private void LoadBucket(float swaySpeed = 1f)
    {
        LoadGame(() =>
        {
            var go = new GameObject("Slot Bucket");
            // Scaled before the bucket component is added, so 2 is the width it finds at start.
            // The widening tests count on it: 2 × 1.5 = 3.
            go.transform.localScale = new Vector3(2f, 1f, 1f);
            sway = go.AddComponent<SlotBucketAnimator>();
            sway.speed = swaySpeed;
            bucket = go.AddComponent<SlotBucket>();
            opening = new GameObject("Opening", go.transform);
            rim = new GameObject("Rim", opening.transform);
        });
        // Attached only after loading, so events published during the load are not in the log and
        // tests can compare whole entry lists.
        log = new BusLog()
            .Int(SlotsEvents.IncrementSlotsQueue, EconomyEvents.AddAmountToTokens, EconomyEvents.AddAmountToMoney)
            .IntVector(EffectsEvents.ShowVfxParticle);
    }

    /// <summary>
    /// The default tag makes a coin the bucket accepts; a test overrides it to get an object that
    /// has a value but is no coin. The default position returns in the expected particle entry, and
    /// SlotReward in the expected analytics record.
    /// </summary>
    private static GameObject Coin(CoinType type, CoinSubType sub, int value, string tag = "coin", Vector3? at = null)
    {
        var go = new GameObject("coin " + sub) { tag = tag };
        go.transform.position = at ?? new Vector3(0.5f, 0.2f, 4f);
        var c = go.AddComponent<TestCoin>();
        c.coinType = type;
        c.coinSubType = sub;
        c.coinValue = value;
        c.source = ResourceSources.SlotReward;
        return go;
    }

    /// <summary>
    /// A BigCoin is credited to the tokens, like a Token coin. Comparing the whole list also fixes
    /// the order, spin first, then credit, then particle, and rules out further logged events.
    /// </summary>
    [Theory]
    [InlineData(CoinType.Token, CoinSubType.Token100, 100, "Add Amount To Tokens 100")]
    [InlineData(CoinType.Token, CoinSubType.Token1, 1, "Add Amount To Tokens 1")]
    [InlineData(CoinType.Money, CoinSubType.Money5, 5, "Add Amount To Money 5")]
    [InlineData(CoinType.BigCoin, CoinSubType.BigCoin, 25, "Add Amount To Tokens 25")]
    public void A_coin_in_the_bucket_is_credited_at_its_face_value_and_queues_one_spin(CoinType type, CoinSubType sub, int value, string credit)
    {
        LoadBucket();
        var coin = Coin(type, sub, value);

        bucket.ObjectEntered(coin);
        Frames(1);

        Assert.Equal(["Increment Slots Queue 1", credit, "Show VFX Particle 1 (0.5, 0.2, 4)"], log.entries);
        Assert.True(coin.IsDestroyed);
        var record = Assert.Single(AnalyticsDataSender.cachedResourcesToSend);
        Assert.Equal(new ItemCache(ResourceFlowType.Source, type.ToString(), value, "Collected", "SlotReward"), record);
    }

    /// <summary>
    /// The first repeat comes while the coin is only pending destruction, the second after the
    /// frame has removed it, so both states must stop a further credit, spin and analytics record.
    /// </summary>
    [Fact]
    public void A_coin_is_credited_once_however_often_it_touches_the_trigger()
    {
        LoadBucket();
        var coin = Coin(CoinType.Token, CoinSubType.Token25, 25);

        bucket.ObjectEntered(coin);
        bucket.ObjectEntered(coin); // a second collider of the same coin, the same step
        Frames(1);
        bucket.ObjectEntered(coin); // a late report after it is gone

        Assert.Equal(1, log.Count("Increment Slots Queue 1"));
        Assert.Equal(1, log.Count("Add Amount To Tokens 25"));
        Assert.Single(AnalyticsDataSender.cachedResourcesToSend);
    }

    [Fact]
    public void A_coin_taken_by_the_bucket_is_marked_so_an_edge_reached_afterwards_can_skip_it()
    {
        LoadBucket();
        var coin = Coin(CoinType.Money, CoinSubType.Money10, 10);

        bucket.ObjectEntered(coin);

        // Still in the scene until the end of the frame, but already claimed.
        Assert.False(coin.IsDestroyed);
        Assert.True(coin.IsDestroyPending);
    }

    [Fact]
    public void A_coin_already_claimed_elsewhere_is_not_credited()
    {
        LoadBucket();
        var coin = Coin(CoinType.Token, CoinSubType.Token5, 5);
        EngineObject.Destroy(coin); // the front edge took it this step

        bucket.ObjectEntered(coin);

        Assert.Empty(log.entries);
    }

    /// <summary>
    /// Tag and value are both required: the first two rows carry a value under another tag, the
    /// last has the coin tag but no ICoinValue component. The frame run before the check matters,
    /// since a destroy request shows in IsDestroyed only after it.
    /// </summary>
    [Theory]
    [InlineData("collectible", true)]
    [InlineData("Untagged", true)]
    [InlineData("coin", false)]
    public void Objects_that_are_not_coins_are_left_alone(string tag, bool withValue)
    {
        LoadBucket();
        var other = withValue ? Coin(CoinType.Token, CoinSubType.Token1, 1, tag) : new GameObject("cat") { tag = tag };

        bucket.ObjectEntered(other);
        Frames(1);

        Assert.Empty(log.entries);
        Assert.False(other.IsDestroyed);
    }

    // H+ = "Heat Wave Started", H- = "Heat Wave Ended".
    [Theory]
    [InlineData("H+", true)]
    [InlineData("H+ H+ H-", true)]
    [InlineData("H+ H+ H- H-", false)]
    [InlineData("H+ H-", false)]
    [InlineData("H- H+", true)] // a stray end does not bank an opening
    [InlineData("H- H- H+ H-", false)]
    public void The_bucket_closes_for_every_heat_wave_and_opens_when_all_have_ended(string steps, bool closed)
    {
        LoadBucket();
        // Starts and ends are counted with zero as the floor: H+ H+ H- leaves 1 and the bucket
        // closed, while H- H- H+ H- goes 0, 0, 1, 0 and leaves it open.
        foreach (var step in steps.Split(' ')) (step == "H+" ? HeatWaveEvents.HeatWaveStarted : HeatWaveEvents.HeatWaveEnded).Publish();

        Assert.Equal(closed, bucket.isClosed);
        Assert.Equal(!closed, opening.activeInHierarchy);
        // The rim is checked by its own flag, not through its parent, so closing has to switch off
        // the child as well as the opening. The bucket object itself stays active.
        Assert.Equal(!closed, rim.ActiveSelf);
        Assert.True(bucket.gameObject.ActiveSelf);

        bucket.ObjectEntered(Coin(CoinType.Token, CoinSubType.Token1, 1));
        Assert.Equal(closed ? 0 : 1, log.Count("Increment Slots Queue 1"));
    }

    /// <summary>
    /// A second call during the animation must neither raise the target nor delay the end: after 1
    /// + 2.1 seconds the width is 3, where compounding would aim at 4.5 or at 1.5 times the midway
    /// width. The further 2 seconds would reveal a second animation still at work.
    /// </summary>
    [Fact]
    public void Widening_twice_widens_once_and_returning_goes_back_to_the_width_found_at_start()
    {
        LoadBucket();

        bucket.WidenSlotBox(1.5f);
        RunFor(1f);
        bucket.WidenSlotBox(1.5f);
        float midway = bucket.transform.localScale.X;
        Assert.InRange(midway, 2f, 3f);
        RunFor(2.1f);
        Assert.Equal(3f, bucket.transform.localScale.X, 4);
        RunFor(2f);
        Assert.Equal(3f, bucket.transform.localScale.X, 4);

        bucket.ReturnSlotBoxToOriginal();
        RunFor(3.1f);
        Assert.Equal(2f, bucket.transform.localScale.X, 4);
        Assert.False(bucket.isSlotBucketWider);
    }

    [Fact]
    public void Returning_while_not_widened_still_animates_back_to_the_start_width()
    {
        LoadBucket();
        // The width is changed without WidenSlotBox, so the return cannot depend on a widening
        // having been recorded. The range after 1.5 seconds shows a gradual move from 2.6, not a
        // jump to 2.
        bucket.transform.localScale = new Vector3(2.6f, 1f, 1f);

        bucket.ReturnSlotBoxToOriginal();
        RunFor(1.5f);
        Assert.InRange(bucket.transform.localScale.X, 2.05f, 2.55f);
        RunFor(1.6f);

        Assert.Equal(2f, bucket.transform.localScale.X, 4);
        Assert.Equal(new Vector3(2f, 1f, 1f), bucket.transform.localScale);
    }

    [Fact]
    public void The_sway_freezes_while_paused_and_resumes_at_the_speed_found_at_start()
    {
        // A speed other than the helper's default of 1 shows that Resume restores the speed found
        // at start and not a fixed value. The half second before the pause moves the bucket off
        // the stroke centre, so a frozen position differs from a reset one.
        LoadBucket(swaySpeed: 1.5f);
        RunFor(0.5f);
        var before = bucket.transform.localPosition;
        Assert.NotEqual(sway.strokeCentre, before);

        bucket.Pause();
        RunFor(1f);
        Assert.Equal(before, bucket.transform.localPosition);

        bucket.Resume();
        Assert.Equal(1.5f, sway.speed);
        RunFor(0.5f);
        Assert.NotEqual(before, bucket.transform.localPosition);
    }
}
