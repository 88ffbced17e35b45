/*
 * Checks Shuffle in two ways. A scripted random source pins down exactly which ranges are drawn
 * and the order that results, and seeded runs over many trials check that the outcomes are evenly
 * spread. Both work by replacing or seeding the shared Rng before the shuffle is called.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Tests.Core;

public sealed class ShuffleTests : CoreTestBase
{
    /// <summary>Records each draw and answers with the top of the asked range.</summary>
    private sealed class HighestDraw : IRandomSource
    {
        public List<(int min, int max)> draws = new();
        public double NextDouble() => 0.999;
        public int Next(int min, int max) { draws.Add((min, max)); return max - 1; }
    }

    [Fact]
    public void Each_position_draws_its_partner_from_itself_to_the_end()
    {
        var source = new HighestDraw();
        Rng.Source = source;
        string[] items = ["a", "b", "c", "d"];

        items.Shuffle();

        // Taking the top of each range swaps with the last element: a b c d becomes d b c a, then
        // d a c b, then d a b c. The last position has no partner left, so four items need three
        // draws.
        Assert.Equal([(0, 4), (1, 4), (2, 4)], source.draws);
        Assert.Equal(["d", "a", "b", "c"], items);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Lists_of_fewer_than_two_elements_are_unchanged_and_draw_nothing(int count)
    {
        var source = new HighestDraw();
        Rng.Source = source;
        var list = Enumerable.Range(7, count).ToList();

        list.Shuffle();

        Assert.Equal(Enumerable.Range(7, count), list);
        Assert.Empty(source.draws);
    }

    [Fact]
    public void A_pair_is_swapped_or_kept_with_equal_chance()
    {
        // A fixed seed makes the counts repeatable, so this cannot fail by chance on some runs.
        Rng.InitState(20240611);
        const int trials = 20000;
        int swapped = 0;
        for (int i = 0; i < trials; i++)
        {
            var pair = new List<int> { 0, 1 };
            pair.Shuffle();
            if (pair[0] == 1) swapped++;
        }
        // sd of the fraction is 0.0035; 0.02 is more than five of them.
        Assert.InRange(swapped / (double)trials, 0.48, 0.52);
    }

    [Fact]
    public void All_orders_of_three_are_equally_likely()
    {
        Rng.InitState(7);
        const int trials = 60000;
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < trials; i++)
        {
            char[] abc = ['a', 'b', 'c'];
            abc.Shuffle();
            var key = new string(abc);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // A draw over the whole list each time (a classic slip) gives 8,889 or 11,111 per order instead of 10,000.
        Assert.Equal(6, counts.Count);
        // The standard deviation of each count is about 91, so 500 either way is more than five of
        // them, yet narrow enough to exclude 8,889 and 11,111.
        Assert.All(counts.Values, c => Assert.InRange(c, 9500, 10500));
    }
}
