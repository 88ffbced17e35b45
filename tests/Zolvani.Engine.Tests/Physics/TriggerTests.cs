/*
 * Checks how trigger volumes report the bodies that overlap them, and how an ordinary landing is
 * reported by contrast. A test builds the table scene, attaches a ContactLog to the objects of
 * interest, advances the world with Steps or Seconds, and then reads the colliders gathered in the
 * log's triggers and collisions lists. The log has to be attached before the steps it should
 * witness, because the asserts have no other record of an entry. Positions are picked so that the
 * coin's start and end relative to the volume can be worked out from the volume's centre and size.
 */
using System.Numerics;
using Zolvani.Engine;
using static Zolvani.Engine.Tests.Physics.PhysicsScene;

namespace Zolvani.Engine.Tests.Physics;

public class TriggerTests : WorldTest
{
    /// <summary>A static trigger like the front edge: below the table's front rim, where falling coins pass.</summary>
    private static (BoxCollider volume, ContactLog log) EdgeTrigger(Vector3 center, Vector3 size)
    {
        // The log sits on the same game object as the trigger box, so it hears that collider's
        // entries; the box is returned too, for tests that compare colliders by identity.
        var box = StaticBox("Edge", center, size, trigger: true);
        return (box, box.gameObject.AddComponent<ContactLog>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the filter then records from worker threads
    public void A_coin_falling_through_a_trigger_is_reported_once_to_both_objects_and_is_not_stopped(bool multithreaded)
    {
        NewTable();
        Runtime.Current.Physics.Multithreaded = multithreaded;
        Runtime.Current.Physics.ThreadCount = 4;
        // Centre -2 and height 1 make the volume span Y -2.5 to -1.5, and Z runs from -2 to 0, so
        // the coin at Z -1 drops through its middle.
        var (volume, edgeLog) = EdgeTrigger(new Vector3(0f, -2f, -1f), new Vector3(8f, 1f, 2f));
        var coin = Coin(new Vector3(0f, 1f, -1f)); // over the floor in front of the table
        var coinLog = coin.gameObject.AddComponent<ContactLog>();
        int framesInside = 0;

        for (int f = 0; f < 120; f++)
        {
            Steps(1);
            // True while the coin's centre is between Y -2.5 and -1.5. Counting these frames
            // proves the overlap lasted over several steps, without which a single report would
            // say nothing about repeats.
            if (MathF.Abs(coin.transform.position.Y + 2f) < 0.5f) framesInside++;
        }

        Assert.True(framesInside >= 2, "the coin should spend several steps inside the volume");
        var entered = Assert.Single(edgeLog.triggers);
        Assert.Same(coin.GetComponent<CylinderCollider>(), entered);
        Assert.Equal("coin", entered.tag);
        Assert.Same(volume, Assert.Single(coinLog.triggers));
        Assert.True(coin.transform.position.Y < -4f, "a trigger must not hold the coin");
        Assert.Empty(coinLog.collisions);
    }

    [Fact]
    public void A_swept_coin_enters_when_it_overlaps_the_volume_not_when_its_sweep_first_reaches_it()
    {
        // Continuous collision predicts the coin reaching the volume during the first step; that prediction
        // follows the order Jitter meets pairs in, so only the overlap at a step's start counts.
        NewTable();
        var (_, log) = EdgeTrigger(new Vector3(0f, -2f, -1f), new Vector3(8f, 1f, 2f)); // top at -1.5
        // The coin's underside starts 0.2 above the volume's top. One step at 20 units a second
        // covers about 0.33, so it ends roughly 0.13 inside.
        var coin = Coin(new Vector3(0f, -1.5f + CoinHeight / 2f + 0.2f, -1f));
        coin.collisionDetection = CollisionDetectionMode.Continuous;
        coin.velocity = new Vector3(0f, -20f, 0f); // a third of a unit a step

        Steps(1);
        Assert.Empty(log.triggers);
        Assert.True(coin.transform.position.Y - CoinHeight / 2f < -1.5f, "the coin should be inside after the first step");
        // This step is the first to begin with the coin overlapping, so the entry is due now.
        Steps(1);
        Assert.Single(log.triggers);
    }

    [Fact]
    public void Leaving_and_entering_again_is_a_new_entry_and_staying_inside_is_not()
    {
        NewTable();
        // The volume covers Z 2 to 4, so the coin resting at Z 8 starts well outside.
        var (_, log) = EdgeTrigger(new Vector3(0f, 0.5f, 3f), new Vector3(2f, 1f, 2f));
        var coin = RestingCoin(0f, 8f);
        Steps(5);
        Assert.Empty(log.triggers);

        coin.transform.position = new Vector3(0f, 0.061f, 3f); // game code moves it in
        Steps(5);
        Assert.Single(log.triggers);

        Seconds(3f); // lying inside, falls asleep: still the same entry
        Assert.True(coin.IsSleeping);
        // Waking a sleeping body brings it back into the simulation while it still overlaps; that
        // must not be taken for a new entry.
        coin.WakeUp();
        Steps(5);
        Assert.Single(log.triggers);

        coin.transform.position = new Vector3(0f, 0.061f, 8f);
        Steps(5);
        // X 0.5 is still within the volume's -1 to 1, so coming back at another spot counts as the
        // second entry.
        coin.transform.position = new Vector3(0.5f, 0.061f, 3f);
        Steps(5);
        Assert.Equal(2, log.triggers.Count);
    }

    [Fact]
    public void A_coin_pushed_over_the_front_edge_enters_the_edge_volume_once()
    {
        NewTable();
        var (_, log) = EdgeTrigger(new Vector3(0f, -1.5f, -1f), new Vector3(8f, 1f, 2f));
        var coin = RestingCoin(0f, 0.8f);
        // Slides the coin towards negative Z, off the table and down through the volume, which
        // spans Y -2 to -1. The final height below -3 shows that it passed right through.
        coin.velocity = new Vector3(0f, 0f, -3f);
        Seconds(2f);
        Assert.Single(log.triggers);
        Assert.True(coin.transform.position.Y < -3f);
    }

    [Fact]
    public void A_kinematic_trigger_reports_the_coins_it_sweeps_over()
    {
        NewTable();
        var go = new GameObject("Bucket");
        go.transform.position = new Vector3(-2f, 0.3f, 5f);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 0.6f, 1f);
        box.isTrigger = true;
        var log = go.AddComponent<ContactLog>();
        var coins = new[] { RestingCoin(0f, 5f), RestingCoin(2f, 5f) };
        // Sleeping coins make this the harder case: the moving trigger has to find bodies that are
        // not moving themselves.
        Seconds(2f); // the coins fall asleep

        for (int f = 0; f < 120; f++)
        {
            // Over 120 steps the bucket travels 5 units, from X -2 to X 3, passing the coin at X 0
            // and then the one at X 2.
            go.transform.position += new Vector3(5f / 120f, 0f, 0f);
            Steps(1);
        }
        // The sequences are compared in order, so the coin at X 0 must be logged first and neither
        // coin twice.
        Assert.Equal(coins.Select(c => c.GetComponent<CylinderCollider>()), log.triggers);
        Assert.All(coins, c => Assert.Equal(5f, c.transform.position.Z, 3)); // no push from a trigger
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_removed_by_an_earlier_handler_is_not_reported_again(bool destroy)
    {
        NewTable();
        var (_, first) = EdgeTrigger(new Vector3(0f, 0.5f, 3f), new Vector3(2f, 1f, 2f));
        var (_, second) = EdgeTrigger(new Vector3(0f, 0.5f, 3.5f), new Vector3(2f, 1f, 2f));
        // The same handler serves both volumes, so whichever hears of the coin first removes it,
        // and the test need not know which one that is.
        Action<Collider> remove = other =>
        {
            if (destroy) EngineObject.Destroy(other.gameObject);
            else other.gameObject.SetActive(false);
        };
        first.onTrigger = remove;
        second.onTrigger = remove;
        var coin = RestingCoin(0f, 3.2f); // inside both volumes
        var coinLog = coin.gameObject.AddComponent<ContactLog>();

        Steps(3);
        Assert.Equal(1, first.triggers.Count + second.triggers.Count);
        // The coin's own log stays empty as well: once a handler has removed the coin, its side of
        // the entry is dropped too.
        Assert.Empty(coinLog.triggers);
        Assert.False(coin.IsInWorld);
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_reports_to_the_child_and_to_the_body_object()
    {
        NewTable();
        var (_, edge) = EdgeTrigger(new Vector3(0f, 0.5f, 3f), new Vector3(2f, 1f, 2f));
        var cat = new GameObject("Cat");
        cat.transform.position = new Vector3(0f, 0.3f, 8f);
        cat.AddComponent<Rigidbody>();
        cat.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        var catLog = cat.AddComponent<ContactLog>();
        var part = new GameObject("Tail", cat.transform) { tag = "collectible" };
        part.transform.localPosition = new Vector3(0f, 0f, 0.5f);
        var tail = part.AddComponent<SphereCollider>();
        tail.radius = 0.2f;
        var partLog = part.AddComponent<ContactLog>();
        Steps(30);

        // With the cat at Z 1.5 its body box ends at 1.8, while the tail, centred at 2.0 with
        // radius 0.2, reaches 2.2. The volume begins at Z 2, so the tail alone overlaps it.
        cat.transform.position = new Vector3(0f, 0.3f, 1.5f); // only the tail reaches into the volume
        Steps(3);

        Assert.Same(tail, Assert.Single(edge.triggers));
        Assert.Equal("collectible", edge.triggers[0].tag);
        // The volume gets one entry, naming the child's collider; the body is reached through
        // attachedRigidbody. On the other side the same entry is delivered to both the tail and
        // the cat.
        Assert.Same(cat.GetComponent<Rigidbody>(), edge.triggers[0].attachedRigidbody);
        Assert.Single(partLog.triggers);
        Assert.Single(catLog.triggers);
    }

    [Fact]
    public void A_landing_reports_one_collision_to_each_side()
    {
        var table = NewTable();
        var tableLog = table.AddComponent<ContactLog>();
        var coin = Coin(new Vector3(0f, 2f, 8f));
        var coinLog = coin.gameObject.AddComponent<ContactLog>();
        // Two seconds cover the fall and the time at rest, so contact that goes on after the
        // landing must not add further collisions.
        Seconds(2f);
        Assert.Same(table.GetComponent<BoxCollider>(), Assert.Single(coinLog.collisions));
        Assert.Same(coin.GetComponent<CylinderCollider>(), Assert.Single(tableLog.collisions));
    }
}
