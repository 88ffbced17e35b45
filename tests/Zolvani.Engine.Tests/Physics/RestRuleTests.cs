using System.Numerics;
using Zolvani.Engine;
using static Zolvani.Engine.Tests.Physics.PhysicsScene;

namespace Zolvani.Engine.Tests.Physics;

/// <summary>The rest rule: coins the pusher does not reach freeze, and thaw whenever something could move them.</summary>
public class RestRuleTests
{
    private static PhysicsWorld Physics => Runtime.Current.Physics;

    /// <summary>Three brick-laid layers between the front of the table and the pusher's reach.</summary>
    private static List<Rigidbody> Heap(float zBack)
    {
        var coins = new List<Rigidbody>();
        for (int layer = 0; layer < 3; layer++)
            for (float z = 1f + layer * 0.45f; z < zBack - layer * 0.45f; z += 0.92f)
                for (float x = -3f + layer * 0.3f; x <= 3f; x += 0.93f)
                    coins.Add(RestingCoin(x + (MathF.Round(z) % 2) * 0.2f, z, layer));
        return coins;
    }

    [Theory]
    [InlineData(Drive.Transform, true)]
    [InlineData(Drive.Velocity, true)]
    [InlineData(Drive.Transform, false)] // every pair through Jitter's general test
    public void A_pushed_heap_freezes_away_from_the_pusher_without_coins_in_the_pusher_sunk_or_hanging(Drive drive, bool fastContacts)
    {
        NewTable();
        Physics.FreezeResting = true;
        Physics.FastContacts = fastContacts;
        // Front face between z = 8 and z = 11, a stroke every 3 s.
        var pusher = Pusher(frontZ: 9.5f, depth: 4f);
        var osc = pusher.gameObject.AddComponent<Oscillator>();
        osc.origin = new Vector3(0f, 0.5f, 11.5f);
        osc.amplitude = 1.5f;
        osc.period = 3f;
        osc.drive = drive;
        var coins = Heap(zBack: 8f);

        int mostFrozen = 0;
        for (int f = 0; f < 600; f++)
        {
            Steps(1);
            float front = pusher.transform.position.Z - 2f;
            foreach (var c in coins)
            {
                var p = c.transform.position;
                if (p.Y < 1f) Assert.True(p.Z + CoinRadius < front + 0.05f, $"coin at {p} is inside the pusher (face at {front:F3})");
                if (MathF.Abs(p.X) < 3.1f && p.Z > 0.5f) Assert.True(p.Y > CoinHeight / 2f - 0.015f, $"coin sank to {p}");
            }
            mostFrozen = Math.Max(mostFrozen, Physics.FrozenBodyCount);
        }
        // The front half of the heap is out of the stroke's reach and rests.
        Assert.True(mostFrozen > coins.Count / 3, $"only {mostFrozen} of {coins.Count} coins froze");

        // Stop the pusher, let what moves settle, then release every frozen coin: none was held up.
        osc.enabled = false;
        pusher.velocity = Vector3.Zero;
        Seconds(1f);
        var held = coins.Where(c => c.IsSleeping).ToDictionary(c => c, c => c.transform.position);
        Physics.FreezeResting = false;
        Seconds(1f);
        Assert.Equal(0, Physics.FrozenBodyCount);
        foreach (var (c, before) in held)
            Assert.True(Vector3.Distance(before, c.transform.position) < 0.05f, $"a released coin moved from {before} to {c.transform.position}");
    }

    [Theory]
    [InlineData(Drive.Transform, 4f)]
    [InlineData(Drive.MovePosition, 4f)]
    [InlineData(Drive.Velocity, 4f)]
    [InlineData(Drive.Transform, 0.8f)] // peak 12 units a second, as a fast long push
    public void A_lone_frozen_coin_in_the_stroke_is_pushed_not_passed_through(Drive drive, float period)
    {
        NewTable();
        Physics.FreezeResting = true;
        // Starts retracted (face at z = 11); the stroke reaches z = 9.
        var pusher = Pusher(frontZ: 11f, depth: 4f);
        var osc = pusher.gameObject.AddComponent<Oscillator>();
        osc.origin = new Vector3(0f, 0.5f, 13f);
        osc.axis = -Vector3.UnitZ;
        osc.amplitude = 2f;
        osc.period = period;
        osc.drive = drive;
        osc.enabled = false;
        var coin = RestingCoin(0f, 9.2f);
        Seconds(1f);
        Assert.True(coin.IsSleeping, "the coin 1.35 in front of the standing pusher rests");
        osc.enabled = true;
        for (int f = 0; f < (int)(period * 30f); f++)
        {
            Steps(1);
            float front = pusher.transform.position.Z - 2f;
            // Contacts are found at the start of a step, so a fast face may overlap a coin by one step's travel.
            float slack = 0.05f + pusher.velocity.Length() * Dt;
            Assert.True(coin.transform.position.Z + CoinRadius < front + slack, $"coin at z {coin.transform.position.Z:F3} is inside the pusher (face at {front:F3})");
        }
        Assert.True(coin.transform.position.Z < 8.9f, $"the stroke did not push the coin (at z {coin.transform.position.Z:F3})");
    }

    [Fact]
    public void A_slow_push_through_a_row_of_frozen_coins_moves_the_whole_row()
    {
        NewTable();
        Physics.FreezeResting = true;
        // A row along z in front of a standing pusher: everything freezes.
        var pusher = Pusher(frontZ: 7.3f, depth: 4f);
        var row = new[] { 6.8f, 5.9f, 5.0f, 4.1f }.Select(z => RestingCoin(0f, z)).ToList();
        Seconds(2f);
        Assert.Equal(row.Count, Physics.FrozenBodyCount);

        // Then it creeps forward at 0.1 units a second: too slow for a moving coin to wake the next, it presses it.
        for (int f = 1; f <= 240; f++)
        {
            pusher.transform.position = new Vector3(0f, 0.5f, 9.3f - f * (0.1f / 60f));
            Steps(1);
        }
        Assert.True(row[^1].transform.position.Z < 4.1f - 0.25f, $"the last coin of the row stayed at z {row[^1].transform.position.Z:F3}");
        Assert.All(row, c => Assert.True(c.transform.position.Y < CoinHeight / 2f + 0.03f, $"a squeezed coin rode up to {c.transform.position}"));
    }

    public enum Support { Destroyed, Deactivated, Teleported, KnockedAway, Pushed, SlidOut }

    [Theory]
    [InlineData(Support.Destroyed)]
    [InlineData(Support.Deactivated)]
    [InlineData(Support.Teleported)]
    [InlineData(Support.KnockedAway)] // its velocity set by game code
    [InlineData(Support.Pushed)]      // an impulse
    [InlineData(Support.SlidOut)]     // drawn out slowly, too slowly to wake anything by its speed
    public void A_frozen_coin_falls_when_the_coin_under_it_goes(Support how)
    {
        NewTable();
        Physics.FreezeResting = true;
        var under = RestingCoin(0f, 5f);
        var top = RestingCoin(0.1f, 5f, layer: 1);
        Seconds(1.5f);
        Assert.True(under.IsSleeping && top.IsSleeping);
        Assert.Equal(2, Physics.FrozenBodyCount);

        switch (how)
        {
            case Support.Destroyed: EngineObject.Destroy(under.gameObject); break;
            case Support.Deactivated: under.gameObject.SetActive(false); break;
            case Support.Teleported: under.transform.position = new Vector3(2.5f, CoinHeight / 2f + 0.001f, 12f); break;
            case Support.KnockedAway: under.velocity = new Vector3(4f, 0f, 0f); break;
            case Support.Pushed: under.AddForce(new Vector3(0f, 0f, 4f), ForceMode.Impulse); break;
            case Support.SlidOut:
                for (int f = 0; f < 720; f++)
                {
                    under.velocity = new Vector3(-0.18f, 0f, 0f);
                    Steps(1);
                }
                break;
        }
        Seconds(1.5f);
        var p = top.transform.position;
        // Where the coin under it vanished, the top coin dropped onto the table.
        if (how is Support.Destroyed or Support.Deactivated or Support.Teleported)
            Assert.InRange(p.Y, CoinHeight / 2f - 0.01f, CoinHeight / 2f + 0.02f);
        // A shove may carry it along or tip it against the coin under it; either way nothing holds it up: released, it stays.
        Physics.FreezeResting = false;
        Seconds(1f);
        Assert.True(Vector3.Distance(p, top.transform.position) < 0.05f, $"the top coin hung at {p} and fell to {top.transform.position}");
    }

    public enum Touch { Impulse, Force, Velocity, AngularVelocity, Moved, WakeUp, Kinematic }

    [Theory]
    [InlineData(Touch.Impulse)]
    [InlineData(Touch.Force)]
    [InlineData(Touch.Velocity)]
    [InlineData(Touch.AngularVelocity)]
    [InlineData(Touch.Moved)]
    [InlineData(Touch.WakeUp)]
    [InlineData(Touch.Kinematic)] // the pause freezes coins by making them kinematic, and lets them go again
    public void Game_code_that_moves_or_wakes_a_frozen_coin_finds_it_simulated(Touch touch)
    {
        NewTable();
        Physics.FreezeResting = true;
        var coin = RestingCoin(0f, 5f);
        Seconds(1f);
        Assert.True(coin.IsSleeping);
        var start = coin.transform.position;

        switch (touch)
        {
            case Touch.Impulse: coin.AddForce(new Vector3(2f, 0f, 0f), ForceMode.Impulse); break;
            case Touch.Force: coin.AddForce(new Vector3(300f, 0f, 0f)); break;
            case Touch.Velocity: coin.velocity = new Vector3(2f, 0f, 0f); break;
            case Touch.AngularVelocity: coin.angularVelocity = new Vector3(0f, 20f, 0f); break;
            case Touch.Moved: coin.transform.position = start + new Vector3(0f, 1f, 0f); break;
            case Touch.WakeUp: coin.WakeUp(); break;
            case Touch.Kinematic: coin.isKinematic = true; break;
        }
        Steps(1);
        Assert.False(coin.IsSleeping, "touched, the coin is simulated");
        Assert.Equal(0, Physics.FrozenBodyCount);
        if (touch == Touch.Kinematic) coin.isKinematic = false;
        Steps(5);
        switch (touch)
        {
            case Touch.Impulse or Touch.Force or Touch.Velocity: Assert.True(coin.transform.position.X > start.X + 0.05f); break;
            case Touch.AngularVelocity: Assert.True(coin.angularVelocity.Y > 5f); break;
            case Touch.Moved: Assert.True(coin.transform.position.Y < start.Y + 1f - 0.01f, "a lifted coin falls"); break;
        }
        // Left alone it rests and freezes again.
        Seconds(3f);
        Assert.True(coin.IsSleeping);
        Assert.Equal(1, Physics.FrozenBodyCount);
    }

    public enum Thawed { Untouched, Slid, SlidLater }

    [Theory]
    [InlineData(Thawed.Untouched)] // woken and never moved: it was not in anything's way
    [InlineData(Thawed.Slid)]
    [InlineData(Thawed.SlidLater)] // still at first, then struck: a move at any time since the thaw counts
    public void A_thawed_coin_that_never_moved_freezes_again_sooner_than_one_that_moved(Thawed how)
    {
        NewTable();
        Physics.FreezeResting = true;
        var coin = RestingCoin(0f, 5f);
        Seconds(1f);
        Assert.True(coin.IsSleeping);
        coin.WakeUp();
        int steps = 0;
        void Step() { Steps(1); steps++; }
        Step();
        if (how == Thawed.SlidLater)
        {
            Step();
            Step();
            Assert.False(coin.IsSleeping, "refrozen within three steps");
        }
        if (how != Thawed.Untouched) coin.velocity = new Vector3(0.5f, 0f, 0f);
        int movedAt = steps;
        while (!coin.IsSleeping && steps < 600) Step();
        Assert.True(coin.IsSleeping, "the coin never froze again");
        if (how == Thawed.Untouched)
        {
            Assert.InRange(steps * Dt, Physics.RefreezeDelay, Physics.RefreezeDelay + 2 * Dt);
            Assert.True(steps * Dt < Physics.FreezeDelay);
        }
        else Assert.True((steps - movedAt) * Dt > Physics.FreezeDelay, $"it froze {steps - movedAt} steps after it was sent sliding");
    }

    [Fact]
    public void A_coin_landing_on_frozen_coins_wakes_the_ones_it_strikes()
    {
        NewTable();
        Physics.FreezeResting = true;
        var row = Enumerable.Range(0, 5).Select(i => RestingCoin(-2f + i * 0.92f, 5f)).ToList();
        Seconds(1f);
        Assert.Equal(5, Physics.FrozenBodyCount);
        // Thrown in low and fast along the row: it hits the first coin's rim and shoves the row.
        var thrown = Coin(new Vector3(-3.2f, CoinHeight / 2f + 0.01f, 5f));
        thrown.velocity = new Vector3(6f, 0f, 0f);
        Seconds(0.5f);
        Assert.True(row[0].transform.position.X > -2f + 0.05f, "the struck coin was not moved");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the wall appears next to the coin first, as the side walls do
    public void A_static_wall_moved_by_game_code_pushes_frozen_coins_instead_of_passing_through(bool appears)
    {
        NewTable();
        Physics.FreezeResting = true;
        var coin = RestingCoin(0f, 5f);
        var wall = appears ? null : StaticBox("Wall", new Vector3(-1f, 0.5f, 5f), new Vector3(0.3f, 1f, 3f));
        Seconds(1f);
        Assert.True(coin.IsSleeping);
        wall ??= StaticBox("Wall", new Vector3(-1f, 0.5f, 5f), new Vector3(0.3f, 1f, 3f));
        for (int f = 1; f <= 60; f++)
        {
            wall.transform.position = new Vector3(-1f + f * 0.02f, 0.5f, 5f);
            Steps(1);
        }
        Seconds(0.5f);
        // The wall's face is at x = 0.35 now: the coin lies beyond it.
        Assert.True(coin.transform.position.X - CoinRadius > 0.35f - 0.03f, $"the coin is inside the wall at {coin.transform.position}");
    }
}
