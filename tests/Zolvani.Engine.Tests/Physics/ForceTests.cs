/*
 * Checks how forces, torques, direct moves and surface values set on a Rigidbody reach the
 * simulated body. The exact velocity tests start from FloatingCoin, which has no gravity or
 * damping and already has its body, so a velocity change comes from the force under test. The
 * remaining tests use a coin resting on the table, where sleeping, teleporting and contact values
 * matter. Steps run at 60 per second, which the expected values for continuous forces rely on.
 */
using System.Numerics;
using Zolvani.Engine;
using static Zolvani.Engine.Tests.Physics.PhysicsScene;

namespace Zolvani.Engine.Tests.Physics;

public class ForceTests : WorldTest
{
    /// <summary>A coin floating free (no gravity, no damping) so velocities are exact.</summary>
    private static Rigidbody FloatingCoin(float mass = 2f)
    {
        NewTable();
        var coin = Coin(new Vector3(0f, 5f, 8f));
        coin.mass = mass;
        coin.useGravity = false;
        coin.linearDamping = 0f;
        coin.angularDamping = 0f;
        // Makes the body with the settings above, so the forces that follow act on a live body.
        Steps(1);
        return coin;
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 1.5f)]         // 3 / mass 2
    [InlineData(ForceMode.VelocityChange, 3f)]
    public void Instantaneous_modes_change_the_velocity_at_once(ForceMode mode, float expected)
    {
        var coin = FloatingCoin();
        coin.AddForce(new Vector3(3f, 0f, 0f), mode);
        Assert.Equal(expected, coin.velocity.X, 4);
        // A further step must leave the velocity alone: the push is not applied a second time.
        Steps(1);
        Assert.Equal(expected, coin.velocity.X, 4);
    }

    [Theory]
    [InlineData(ForceMode.Force, 1.5f / 60f)]     // F / m × one step
    [InlineData(ForceMode.Acceleration, 3f / 60f)]
    public void Continuous_modes_act_over_the_next_step_only(ForceMode mode, float expected)
    {
        var coin = FloatingCoin();
        coin.AddForce(new Vector3(3f, 0f, 0f), mode);
        // Nothing changes until the step. Then Force adds 3 / 2 / 60 = 0.025 and Acceleration,
        // which ignores mass, 3 / 60 = 0.05.
        Assert.Equal(0f, coin.velocity.X, 5);
        Steps(1);
        Assert.Equal(expected, coin.velocity.X, 4);
        // The force was used up by the previous step, so the velocity stays as it was.
        Steps(1);
        Assert.Equal(expected, coin.velocity.X, 4);
    }

    [Fact]
    public void An_impulse_off_centre_also_spins_the_body()
    {
        var coin = FloatingCoin();
        var p = coin.position + new Vector3(0.4f, 0f, 0f);
        coin.AddForceAtPosition(new Vector3(0f, 0f, 1f), p, ForceMode.Impulse);
        // The linear part is the same as for a central push: 1 / mass 2.
        Assert.Equal(0.5f, coin.velocity.Z, 4);
        Assert.True(coin.angularVelocity.Y < -0.5f, $"spin {coin.angularVelocity}"); // (0.4,0,0) × (0,0,1) = (0,-0.4,0)
        Assert.Equal(0f, coin.angularVelocity.X, 4);
    }

    [Fact]
    public void A_torque_impulse_in_own_axes_turns_with_the_body()
    {
        var coin = FloatingCoin();
        coin.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // own Y now points along -X
        // Carries the new rotation into the body before the torque is given in its own axes.
        Steps(1);
        coin.AddRelativeTorque(new Vector3(0f, 0.1f, 0f), ForceMode.Impulse);
        var w = coin.angularVelocity;
        Assert.True(w.X < -0.01f && MathF.Abs(w.Y) < 1e-4f && MathF.Abs(w.Z) < 1e-4f, $"spin {w}");
    }

    [Fact]
    public void A_resting_body_sleeps_and_a_push_wakes_it()
    {
        NewTable();
        var coin = RestingCoin(0f, 8f);
        // Long enough at rest for the body to fall asleep, without which the wake-up below would
        // prove nothing.
        Seconds(3f);
        Assert.True(coin.IsSleeping);
        coin.AddForce(new Vector3(0f, 0f, 3f), ForceMode.Impulse);
        Steps(1);
        Assert.False(coin.IsSleeping);
        Assert.True(coin.transform.position.Z > 8f);
    }

    [Fact]
    public void Game_code_moving_a_dynamic_body_teleports_it()
    {
        NewTable();
        var coin = RestingCoin(0f, 8f);
        Seconds(2f);
        coin.transform.position = new Vector3(1f, 3f, 4f);
        Steps(1);
        Assert.Equal(1f, coin.position.X, 3);
        Assert.Equal(4f, coin.position.Z, 3);
        // Just under 3: gravity has acted for one step, and the jump itself has not thrown the
        // coin.
        Assert.True(coin.position.Y < 3f && coin.position.Y > 2.9f);
    }

    [Fact]
    public void The_coin_surface_values_reach_the_simulation()
    {
        NewTable();
        var coin = RestingCoin(0f, 8f);
        coin.friction = 0.3f;
        coin.restitution = 0.2f;
        Steps(1);
        Assert.Equal(0.3f, coin.body!.jb.Friction, 5);
        Assert.Equal(0.2f, coin.body.jb.Restitution, 5);
        // The collider's material takes over from the friction of 0.3 set on the Rigidbody, once
        // RefreshShape and a step have carried it to the body.
        coin.GetComponent<CylinderCollider>()!.material = new PhysicsMaterial(0.7f, 0.1f);
        coin.GetComponent<CylinderCollider>()!.RefreshShape();
        Steps(1);
        Assert.Equal(0.7f, coin.body!.jb.Friction, 5);
    }
}
