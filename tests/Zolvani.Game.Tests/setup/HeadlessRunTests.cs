using Zolvani.Engine;
using Zolvani.Game.Setup;

namespace Zolvani.Game.Tests.Setup;

/// <summary>The headless game as the balancing runs use it: autoplay on a seed.</summary>
public sealed class HeadlessRunTests
{
    private static TableState Run(int seed, float seconds, int? coins = null, bool autoplay = true)
    {
        var world = TestWorld.Begin();
        TableState? end = null;
        try
        {
            var options = GameSceneTest.Options(seed);
            options.coins = coins;
            int code = GameApp.RunHeadless(options, seconds, autoplay, TextWriter.Null, atEnd: s => end = s);
            Assert.Equal(ExitCodes.Ok, code);
        }
        finally
        {
            world.End();
        }
        return end!;
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_to_the_last_coin()
    {
        // Long enough for drops, spins, rains and coins over both edges, frozen and thawed heap coins (the bucket hangs
        // where the bot's random taps seldom find it: its first spin comes in the second minute). The end must not fall in
        // one of the heap's brief thaw spells, when no coin is frozen: since the piggy bank and the missions wait for their
        // locks, seed 4's 75th second is one.
        var first = Run(seed: 4, seconds: 80f);
        var second = Run(seed: 4, seconds: 80f);

        Assert.True(first.tokens > 0, "nothing was collected: the run did not play");
        Assert.True(first.frozen > 0, "the rest rule held no coin: the run did not reach a heap at rest");
        Assert.Equal(first.tokens, second.tokens);
        Assert.Equal(first.money, second.money);
        Assert.Equal(first.supply, second.supply);
        Assert.Equal(first.frozen, second.frozen);
        Assert.Equal(first.coins.Count, second.coins.Count);
        for (int i = 0; i < first.coins.Count; i++)
            Assert.True(first.coins[i] == second.coins[i], $"coin {i}: {first.coins[i]} the first time, {second.coins[i]} the second");
        Assert.Equal(first.others, second.others);
        Assert.Equal(first.Digest(), second.Digest());

        // And the seed matters: another one plays another game.
        Assert.NotEqual(first.Digest(), Run(seed: 5, seconds: 75f).Digest());
    }

    [Theory]
    [InlineData(700, 700)]   // a heap of that size to measure
    [InlineData(2000, 2000)] // the most a table holds
    [InlineData(10, 0)]      // fewer than the table holds already: nothing poured
    public void A_heap_size_asked_for_is_poured_for_a_headless_run(int asked, int expectedAtLeast)
    {
        var opening = Run(seed: 3, seconds: 0.1f, autoplay: false).coins.Count;
        var end = Run(seed: 3, seconds: 0.1f, coins: asked, autoplay: false);

        Assert.Equal(Math.Max(opening, expectedAtLeast), end.coins.Count);
    }
}
