using System.Numerics;
using Zolvani.Engine;
using static Zolvani.Engine.Tests.Physics.PhysicsScene;

namespace Zolvani.Engine.Tests.Physics;

public class RestingAndDropTests : WorldTest
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)] // awake the whole time, as coins touching the pusher are
    [InlineData(false, false)] // every pair through Jitter's general test
    public void Coins_rest_on_the_table_without_drifting_or_sinking(bool sleeping, bool fastContacts)
    {
        NewTable();
        Runtime.Current.Physics.AllowSleeping = sleeping;
        Runtime.Current.Physics.FastContacts = fastContacts;
        var coins = new List<Rigidbody>();
        for (int i = 0; i < 30; i++) coins.Add(RestingCoin(-2.5f + (i % 6) * 1f, 2f + (i / 6) * 1f));
        // A second layer laid across the first, and a stack of five.
        for (int i = 0; i < 10; i++) coins.Add(RestingCoin(-2f + (i % 5) * 1f, 2.5f + (i / 5) * 1f, layer: 1));
        for (int k = 0; k < 5; k++) coins.Add(RestingCoin(2f, 12f, layer: k));

        Seconds(1f);
        var start = coins.Select(c => c.transform.position).ToArray();
        float lowest = float.MaxValue;
        for (int f = 0; f < 300; f++)
        {
            Steps(1);
            foreach (var c in coins) lowest = MathF.Min(lowest, c.transform.position.Y);
        }

        float drift = coins.Select((c, i) => Vector3.Distance(start[i], c.transform.position)).Max();
        Assert.True(drift < 0.01f, $"coins drifted {drift:F4} in 5 s");
        // The lowest point of a flat coin stays at the surface (a few mm of contact slop allowed).
        Assert.True(lowest - CoinHeight / 2f > -0.015f, $"a coin sank to centre height {lowest:F4}");
        Assert.All(coins, c => Assert.True(c.transform.up.Y > 0.999f, "a coin tipped"));
    }

    [Fact]
    public void A_tall_stack_of_coins_stands_awake_without_walking()
    {
        NewTable();
        Runtime.Current.Physics.AllowSleeping = false;
        // Twelve coins held up only by each other. A coin given a single contact point when slightly tilted rocks,
        // and the stack walks off (Jitter's own manifold lets this one creep about 2 cm in the 5 s).
        var stack = Enumerable.Range(0, 12).Select(k => RestingCoin(0f, 6f, layer: k)).ToList();
        Seconds(1f);
        var start = stack.Select(c => c.transform.position).ToArray();
        Seconds(5f);
        float drift = stack.Select((c, i) => Vector3.Distance(start[i], c.transform.position)).Max();
        Assert.True(drift < 0.01f, $"the stack moved {drift:F4} in 5 s");
        // Contacts are allowed a centimetre of overlap before they push back, so a tall stack may lean a little.
        Assert.All(stack, c => Assert.True(c.transform.up.Y > 0.995f, "a coin tipped"));
    }

    [Theory]
    [InlineData(5.5f, 1f)]
    [InlineData(15f, 1f)]
    [InlineData(5.5f, 0.5f)]
    [InlineData(15f, 0.5f)]
    public void Coins_dropped_on_the_table_never_tunnel_through(float height, float thickness)
    {
        NewTable(thickness);
        var rng = new Random(7);
        var coins = new List<Rigidbody>();
        var tunnelled = new HashSet<Rigidbody>();
        for (int f = 0; f < 420; f++)
        {
            if (f % 4 == 0 && coins.Count < 60)
            {
                var c = Coin(new Vector3(rng.NextSingle() * 5f - 2.5f, height, 9f + rng.NextSingle() * 4f));
                c.transform.rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6f, rng.NextSingle() * 6f, rng.NextSingle() * 6f);
                coins.Add(c);
            }
            Steps(1);
            foreach (var c in coins)
                if (c.transform.position.Y < -thickness && InsideOutline(c)) tunnelled.Add(c); // under the table, not off its edge
        }
        Assert.Empty(tunnelled);
        // Whatever landed on the table lies on its top (a hard hit may push a coin in for a frame or two; it comes back up).
        var landed = coins.Where(InsideOutline).ToList();
        Assert.True(landed.Count > 40, $"only {landed.Count} coins stayed on the table");
        Assert.All(landed, c => Assert.InRange(c.transform.position.Y, 0.03f, 1f));
    }

    [Theory]
    [InlineData(5.5f, false)]
    [InlineData(8f, false)]  // 12.5 units a second at the bottom, as the game's drops land
    [InlineData(8f, true)]   // onto a coin lying there
    public void A_falling_coin_lands_on_top_instead_of_sinking_in(float height, bool ontoACoin)
    {
        NewTable();
        float floor = CoinHeight / 2f;
        if (ontoACoin)
        {
            RestingCoin(0f, 8f);
            floor += CoinHeight;
        }
        Seconds(0.5f);
        var coin = Coin(new Vector3(0.05f, height, 8f));
        float lowest = float.MaxValue;
        for (int f = 0; f < 150; f++)
        {
            Steps(1);
            lowest = MathF.Min(lowest, coin.transform.position.Y);
        }
        // Contacts allow a little overlap; a fall found only once it is deep in would be a tenth of a unit or more.
        Assert.True(lowest > floor - 0.03f, $"the coin went down to {lowest:F3} (resting height {floor:F3})");
    }

    private static bool InsideOutline(Rigidbody c)
    {
        var p = c.transform.position;
        return MathF.Abs(p.X) < 3.1f && p.Z > 0.5f && p.Z < 16.5f;
    }

    [Fact]
    public void A_fast_coin_switches_continuous_collision_on_and_off_with_its_speed()
    {
        NewTable();
        var coin = Coin(new Vector3(0f, 15f, 8f));
        Seconds(0.8f); // about 7.8 units per second by now
        Assert.True(coin.ccdOn);
        Seconds(3f);
        Assert.False(coin.ccdOn);
        Assert.InRange(coin.transform.position.Y, 0.03f, 0.5f);
    }

    [Theory]
    [InlineData(0f, false)]  // straight up: no sweep until it comes down
    [InlineData(0f, true)]   // from under a coin lying on it
    [InlineData(7f, false)]  // up and sideways faster than the sweep's speed: swept all along
    public void A_coin_kicked_up_is_swept_only_while_it_comes_down_or_flies_sideways_fast(float sideways, bool underACoin)
    {
        NewTable();
        var coin = RestingCoin(0f, 8f);
        var above = underACoin ? RestingCoin(0f, 8f, layer: 1) : null;
        Seconds(0.5f);
        coin.AddForce(new Vector3(sideways, 12f, 0f), ForceMode.VelocityChange);
        bool sweptRising = false, sweptFalling = false;
        float lowest = float.MaxValue, aboveHighest = float.MinValue;
        for (int f = 0; f < 150; f++)
        {
            float vy = coin.velocity.Y;
            Steps(1);
            if (coin.ccdOn && coin.velocity.Y > 0f && vy > 0f) sweptRising = true;
            if (coin.ccdOn && coin.velocity.Y < 0f) sweptFalling = true;
            if (f > 60 && MathF.Abs(coin.transform.position.X) < 3f) lowest = MathF.Min(lowest, coin.transform.position.Y);
            if (above is not null) aboveHighest = MathF.Max(aboveHighest, above.transform.position.Y);
        }
        Assert.Equal(sideways > 0f, sweptRising);
        // Unswept on the way up, the kick still lands on the coin above instead of passing through it.
        if (above is not null) Assert.True(aboveHighest > 0.5f, $"the coin above rose only to {aboveHighest:F3}");
        else Assert.True(sweptFalling, "the coin came down at 12 units a second unswept");
        // Whatever it came down on (the table, or the coin it was kicked from under), it lies on top.
        if (lowest < float.MaxValue) Assert.True(lowest > CoinHeight / 2f - 0.03f, $"the coin went down to {lowest:F3}");
        if (above is not null) Assert.True(above.transform.position.Y > CoinHeight / 2f - 0.03f, $"the coin above went down to {above.transform.position.Y:F3}");
    }
}

public class DeterminismTests : WorldTest
{
    private static Vector3[] RunDrop()
    {
        NewTable();
        var rng = new Random(3);
        var coins = new List<Rigidbody>();
        for (int f = 0; f < 180; f++)
        {
            if (f % 3 == 0)
            {
                var c = Coin(new Vector3(rng.NextSingle() * 4f - 2f, 5.5f, 9f + rng.NextSingle() * 4f));
                c.transform.rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle(), rng.NextSingle(), 0f);
                coins.Add(c);
            }
            Steps(1);
        }
        return coins.Select(c => c.transform.position).ToArray();
    }

    [Fact]
    public void Single_threaded_steps_repeat_exactly_in_a_fresh_runtime()
    {
        var first = RunDrop();
        var second = RunDrop();
        Assert.Equal(first, second);
    }
}
