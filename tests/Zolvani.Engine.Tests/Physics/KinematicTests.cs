/*
 * Checks kinematic bodies: how they push, carry or pass coins, and how a coin behaves when
 * switched to kinematic and back. Game code moves a transform, and the next step turns that move
 * into a velocity, so contacts feel real motion; a jump of more than a unit is a teleport with no
 * velocity. The tests therefore alternate one move with one step, and compare the velocity, the
 * pose and what happened to the coins. VectorTolerance, at the end, lets them compare vectors
 * approximately.
 */
using System.Numerics;
using Zolvani.Engine;
using static Zolvani.Engine.Tests.Physics.PhysicsScene;

namespace Zolvani.Engine.Tests.Physics;

public class KinematicTests : WorldTest
{
    /// <summary>
    /// The same outcome is required whichever way the pusher is driven.
    /// </summary>
    [Theory]
    [InlineData(Drive.Transform)]    // the animation moves the transform
    [InlineData(Drive.MovePosition)]
    [InlineData(Drive.Velocity)]     // game code sets the kinematic body's velocity
    public void The_moving_pusher_pushes_coins_forward_and_never_passes_through_them(Drive drive)
    {
        NewTable();
        // Front face swings between z = 10 and z = 12 every 2 s (3.1 units per second at most).
        var pusher = Pusher(frontZ: 11f, depth: 4f);
        // The pusher is 4 deep, so its face is 2 in front of its centre: origin 13 and amplitude 1
        // give the swing from 10 to 12. The top speed is 2π × 1 / 2 = 3.14.
        var osc = pusher.gameObject.AddComponent<Oscillator>();
        osc.origin = new Vector3(0f, 0.5f, 13f);
        osc.amplitude = 1f;
        osc.period = 2f;
        osc.drive = drive;
        var coins = new[] { RestingCoin(-1.5f, 10.4f), RestingCoin(1.5f, 10.5f), RestingCoin(0f, 10.2f) };
        var start = coins.Select(c => c.transform.position.Z).ToArray();

        // 240 steps are 4 seconds, two full swings, checked on each frame so that a brief pass
        // through the face is caught too.
        for (int f = 0; f < 240; f++)
        {
            Steps(1);
            float front = pusher.transform.position.Z - 2f;
            foreach (var c in coins)
            {
                // The coin's far rim stays in front of the pusher's face, and the coin stays on the table.
                Assert.True(c.transform.position.Z + CoinRadius < front + 0.05f, $"coin at z {c.transform.position.Z:F3} got behind the face at {front:F3}");
                // Neither pressed through the table nor thrown up onto the pusher.
                Assert.InRange(c.transform.position.Y, 0f, 0.5f);
            }
        }
        for (int i = 0; i < coins.Length; i++)
            Assert.True(coins[i].transform.position.Z < start[i] - 0.3f, $"coin {i} moved from z {start[i]} to {coins[i].transform.position.Z:F3}");
    }

    [Fact]
    public void A_pusher_driven_by_velocity_reaches_its_targets_and_rests_when_they_stop()
    {
        NewTable();
        var pusher = Pusher(frontZ: 12f);
        Steps(1);
        for (int i = 1; i <= 30; i++)
        {
            // The pusher starts at z 14, and 0.05 per step at 60 steps per second is the expected
            // 3 units per second towards -Z.
            pusher.transform.position = new Vector3(0f, 0.5f, 14f - i * 0.05f);
            Steps(1);
            Assert.Equal(new Vector3(0f, 0f, -3f), pusher.velocity, new VectorTolerance(1e-3f));
            Assert.Equal(14f - i * 0.05f, pusher.position.Z, 3);
        }
        // A step with no new target must bring the velocity to zero; a leftover -3 would carry the
        // pusher past 12.5.
        Steps(1);
        Assert.Equal(Vector3.Zero, pusher.velocity);
        Assert.Equal(12.5f, pusher.position.Z, 3);
        Seconds(2f);
        Assert.True(pusher.IsSleeping, "a pusher standing still should rest");
    }

    [Fact]
    public void A_turning_kinematic_body_is_driven_by_angular_velocity_and_carries_a_coin_round()
    {
        NewTable();
        var go = new GameObject("Turntable");
        go.transform.position = new Vector3(0f, 0.1f, 8f);
        var table = go.AddComponent<Rigidbody>();
        table.isKinematic = true;
        var disc = go.AddComponent<CylinderCollider>();
        disc.radius = 2f;
        disc.height = 0.2f;
        // The disc's top is at 0.2, so the coin starts a hair above it, 1.5 from the axis.
        var coin = Coin(new Vector3(1.5f, 0.261f, 8f));
        coin.friction = 0.8f;
        Steps(30);

        for (int f = 1; f <= 45; f++) // 90° in 0.75 s, 2.09 rad/s
        {
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 2f * MathF.PI / 180f);
            Steps(1);
            Assert.Equal(2f * MathF.PI / 180f * 60f, table.angularVelocity.Y, 2);
        }
        // The dot product of two unit quaternions is 1 for equal rotations, so this shows the body
        // did not lag or drift over the 45 steps.
        Assert.True(Quaternion.Dot(go.transform.rotation, table.rotation) > 0.99999f);
        // Turning +90° about Y takes (1.5, _, 8) towards (0, _, 6.5); friction carries the coin most of the way
        // (a turntable teleported from pose to pose would leave it behind).
        var offset = coin.transform.position - go.transform.position;
        // A positive turn about Y takes +X towards -Z; negating Z makes the angle grow from 0° at
        // the start to 90° for a coin that never slips.
        float carried = MathF.Atan2(-offset.Z, offset.X) * 180f / MathF.PI;
        Assert.InRange(carried, 45f, 95f);
        Assert.InRange(new Vector2(offset.X, offset.Z).Length(), 1.3f, 1.8f);
    }

    [Fact]
    public void A_jump_of_more_than_a_unit_teleports_the_kinematic_body()
    {
        NewTable();
        var box = Pusher(frontZ: 5f, depth: 1f); // spans z 5..6
        var coin = RestingCoin(0f, 3.5f);
        Steps(30);
        // The centre goes from 5.5 to 1.5 with the coin at 3.5 between. Taken as motion, 4 units
        // in one step would be 240 units per second and would fling the coin away.
        box.transform.position = new Vector3(0f, 0.5f, 1.5f); // over the coin to z 1..2 in one go
        Steps(1);
        Assert.Equal(1.5f, box.position.Z, 3);
        Assert.Equal(Vector3.Zero, box.velocity);
        Steps(30);
        Assert.InRange(coin.transform.position.Z, 3.4f, 3.6f); // swept through, not pushed along
    }

    [Fact]
    public void Kinematic_coins_under_a_rising_parent_follow_it_and_lift_what_lies_on_them()
    {
        NewTable();
        var tower = new GameObject("Tower");
        tower.transform.position = new Vector3(0f, 0f, 8f);
        var carried = Coin(new Vector3(0f, 0.061f, 8f), tower.transform, "Tower coin");
        carried.isKinematic = true;
        var rider = RestingCoin(0f, 8f, layer: 1);
        Steps(10);

        for (int f = 0; f < 60; f++)
        {
            // Only the parent is moved; the coin's world position changes through it, and the body
            // must follow that.
            tower.transform.position += new Vector3(0f, 1f / 60f, 0f);
            Steps(1);
        }
        Assert.Equal(1.061f, carried.position.Y, 2);
        Assert.Equal(1.061f, carried.transform.position.Y, 3);
        // The carried coin's top is near 1.12, so a rider lying on it has its centre near 1.18.
        Assert.InRange(rider.transform.position.Y, 1.12f, 1.25f);

        // Released into a plain container, it falls like any coin.
        var coinsWorld = new GameObject("Coins").transform;
        // Passing true keeps the world position, so the coin falls from where the tower had lifted
        // it.
        carried.transform.SetParent(coinsWorld, true);
        carried.isKinematic = false;
        Seconds(1.5f);
        Assert.InRange(carried.transform.position.Y, 0.03f, 0.2f);
    }

    [Fact]
    public void Kinematic_freezes_a_falling_coin_in_place_and_releasing_it_resumes_with_the_same_body()
    {
        NewTable();
        var coin = Coin(new Vector3(0f, 5f, 8f));
        Seconds(0.5f);
        var body = coin.body;
        var frozenAt = coin.transform.position;
        Assert.True(coin.velocity.Y < -3f);

        coin.isKinematic = true;
        // The fall is stopped at once, before any step.
        Assert.Equal(Vector3.Zero, coin.velocity);
        Seconds(2f);
        // Compared exactly, so even a slight sinking over the two seconds would fail.
        Assert.Equal(frozenAt, coin.transform.position);
        Assert.Same(body, coin.body);
        Assert.True(coin.IsInWorld);

        coin.isKinematic = false;
        Assert.Same(body, coin.body);
        Seconds(0.3f);
        Assert.True(coin.transform.position.Y < frozenAt.Y - 0.2f, "did not fall again");
        // Release has to wake the body as well, or it would hang in the air after its long
        // standstill.
        Assert.False(coin.IsSleeping);
    }

    [Fact]
    public void Freezing_a_pushed_pile_holds_every_coin_until_released()
    {
        NewTable();
        var pusher = Pusher(frontZ: 12f);
        var osc = pusher.gameObject.AddComponent<Oscillator>();
        osc.origin = new Vector3(0f, 0.5f, 13f);
        osc.period = 2f;
        // Two rows of six, at z 10.5 and 9.5. ToList matters: a lazy query would create new coins
        // each time it was enumerated.
        var coins = Enumerable.Range(0, 12).Select(i => RestingCoin(-2.5f + (i % 6), 10.5f - (i / 6))).ToList();
        Seconds(1f);

        foreach (var c in coins) c.isKinematic = true;
        var held = coins.Select(c => c.transform.position).ToArray();
        Seconds(2f); // the pusher keeps moving but cannot shift frozen coins
        Assert.Equal(held, coins.Select(c => c.transform.position).ToArray());

        foreach (var c in coins) c.isKinematic = false;
        Seconds(2f);
        // One moved coin is enough, since the pusher need not reach them all. IndexOf pairs a coin
        // with its held position.
        Assert.Contains(coins, c => Vector3.Distance(c.transform.position, held[coins.IndexOf(c)]) > 0.1f);
    }
}

/// <summary>
/// Treats vectors as equal when the straight-line distance between them is at most the tolerance,
/// not component by component.
/// </summary>
internal sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equal items must share a hash code, and nearby vectors count as equal here; a hash of the
    /// components could differ for them, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
