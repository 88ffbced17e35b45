/*
 * Pins down how ProbabilityCalculator picks a prize from a weighted table: a random fraction times
 * the total weight is walked along the entries, and the first whose running total exceeds it wins.
 * Most tests replace the shared Rng.Source with CyclingRandom, so the draw falls exactly on or
 * beside a boundary; one uses the seeded generator and checks the shares over many draws. The
 * source must be set before the draw, as the calculator takes its fractions from there.
 */
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Tests.Slots;

public sealed class ProbabilityCalculatorTests : CoreTestBase
{
    /// <summary>A random source that answers a fixed list of fractions over and over, so a test can place the draw.</summary>
    private sealed class CyclingRandom(params double[] fractions) : IRandomSource
    {
        /// <summary>
        /// Grows with each draw and is never wrapped, so it serves both as position in the list and
        /// as the count of draws.
        /// </summary>
        private int next;
        public int draws => next;
        public double NextDouble() => fractions[next++ % fractions.Length];
        /// <summary>
        /// Scales a fraction to the range from min up to max: 0.5 between 2 and 6 gives 4. A
        /// fraction of 1.0 would give max itself.
        /// </summary>
        public int Next(int min, int max) => min + (int)(NextDouble() * (max - min));
    }

    /// <summary>
    /// Prizes are numbered by position, 10, 20, 30 and so on, so the result tells which entry was
    /// chosen.
    /// </summary>
    private static FloatPrizeChanceTable[] FloatTable(params float[] weights)
        => [.. weights.Select((w, i) => new FloatPrizeChanceTable(10f * (i + 1), w))];

    private static float Draw(double fraction, params float[] weights)
    {
        Rng.Source = new CyclingRandom(fraction);
        return ProbabilityCalculator.GetWeightedProbablityPrize(FloatTable(weights));
    }

    [Theory]
    // weights 1, 1, 2 (total 4): the draw is fraction x 4
    [InlineData(0.0, 10f)]
    [InlineData(0.24, 10f)]
    [InlineData(0.25, 20f)] // exactly on the first boundary: the later entry
    [InlineData(0.49, 20f)]
    [InlineData(0.5, 30f)] // exactly on the second boundary
    [InlineData(0.999, 30f)]
    [InlineData(1.0, 1.2f)] // exactly the total: nothing chosen
    public void The_walk_is_strictly_less_than_so_boundaries_pick_the_later_entry(double fraction, float prize)
        => Assert.Equal(prize, Draw(fraction, 1, 1, 2));

    [Theory]
    [InlineData(0.0, 20f)] // a draw of 0 skips leading zero weights
    [InlineData(0.5, 20f)]
    [InlineData(0.9999, 20f)]
    [InlineData(1.0, 1.2f)]
    public void Zero_weights_are_never_chosen(double fraction, float prize)
        => Assert.Equal(prize, Draw(fraction, 0, 3, 0));

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.7)]
    public void A_table_without_weight_returns_the_nothing_chosen_value(double fraction)
    {
        // Three ways to have no weight, all with the same answer: only zero weights, no entries,
        // and no table at all.
        Assert.Equal(1.2f, Draw(fraction, 0, 0, 0));
        Assert.Equal(1.2f, Draw(fraction));
        Assert.Equal(1.2f, ProbabilityCalculator.GetWeightedProbablityPrize((FloatPrizeChanceTable[]?)null));
    }

    [Fact]
    public void Each_table_type_has_its_own_nothing_chosen_value()
    {
        // Each table below has a single entry of weight 0, whose prize differs from the expected
        // fallback, so the entry itself cannot have been returned.
        Rng.Source = new CyclingRandom(0.5);
        Assert.Equal(SlotWinType.ThreeSevens, ProbabilityCalculator.GetWeightedProbablityPrize(new[] { new SlotTypePrizeChanceTable(SlotWinType.None, 0) }));
        Assert.Equal(FortuneWheelPrize.Token50, ProbabilityCalculator.GetWeightedProbablityPrize(new[] { new FortuneWheelPrizeChanceTable(FortuneWheelPrize.Zonk, 0) }));
        Assert.Equal(MissionTypes.WatchAds, ProbabilityCalculator.GetWeightedProbablityPrize(new[] { new DailyMissionsTypeChanceTable(MissionTypes.Special, 0) }));
        Assert.Null(ProbabilityCalculator.GetWeightedProbablityPrize(new[] { new DailyMissionDataChanceTable(new MissionSO { description = "m" }, 0) }));
        Assert.Null(ProbabilityCalculator.GetWeightedProbablityPrize(Array.Empty<DailyMissionDataChanceTable>()));
    }

    [Theory]
    [InlineData(0.0, SlotWinType.None)]
    [InlineData(0.5, SlotWinType.None)]
    [InlineData(1.0, SlotWinType.ThreeSevens)]
    public void A_slot_table_weighted_only_on_None_gives_None_except_on_the_total(double fraction, SlotWinType expected)
    {
        SlotTypePrizeChanceTable[] table =
        [
            new(SlotWinType.ThreeSevens, 0), new(SlotWinType.Cats, 0), new(SlotWinType.None, 40), new(SlotWinType.GameCards, 0),
        ];
        // The total is 40. A draw of 0 is not less than the running total 0 of the first two
        // entries, so None is reached; 0.5 gives 20, also None; 1.0 gives 40, which is not less
        // than 40, so nothing is chosen.
        Rng.Source = new CyclingRandom(fraction);
        Assert.Equal(expected, ProbabilityCalculator.GetWeightedProbablityPrize(table));
    }

    [Fact]
    public void Other_table_types_walk_the_same_way()
    {
        var a = new MissionSO { description = "a" };
        var b = new MissionSO { description = "b" };
        // With a total of 2 the draws are 1.0 and 0.98: the first lies on the boundary and goes to
        // b, the second stays in a.
        Rng.Source = new CyclingRandom(0.5, 0.49);
        DailyMissionDataChanceTable[] missions = [new(a, 1), new(b, 1)];
        Assert.Same(b, ProbabilityCalculator.GetWeightedProbablityPrize(missions));
        Assert.Same(a, ProbabilityCalculator.GetWeightedProbablityPrize(missions));

        // 0.75 x 4 is 3, exactly the weight of the first entry, so the walk passes on to Cat.
        Rng.Source = new CyclingRandom(0.75);
        FortuneWheelPrizeChanceTable[] wheel = [new(FortuneWheelPrize.Token100, 3), new(FortuneWheelPrize.Cat, 1)];
        Assert.Equal(FortuneWheelPrize.Cat, ProbabilityCalculator.GetWeightedProbablityPrize(wheel));

        // Run-time tables may be lists: a draw of 1.0 stays in the first entry, 2.5 passes it.
        Rng.Source = new CyclingRandom(0.1, 0.25);
        var types = new List<DailyMissionsTypeChanceTable> { new(MissionTypes.CollectCars, 2), new(MissionTypes.InstallGames, 8) };
        Assert.Equal(MissionTypes.CollectCars, ProbabilityCalculator.GetWeightedProbablityPrize(types));
        Assert.Equal(MissionTypes.InstallGames, ProbabilityCalculator.GetWeightedProbablityPrize(types));
    }

    [Fact]
    public void A_weight_changed_through_a_kept_entry_steers_the_next_draw()
    {
        var none = new SlotTypePrizeChanceTable(SlotWinType.None, 1);
        var cats = new SlotTypePrizeChanceTable(SlotWinType.Cats, 1);
        SlotTypePrizeChanceTable[] table = [cats, none];
        // The single fraction repeats. At first 0.25 x 2 = 0.5 falls within the weight of cats;
        // once that is 0, the draw of 0.25 passes it and lands on none. A total kept from the
        // first draw would go unnoticed here, but an old weight would not.
        Rng.Source = new CyclingRandom(0.25);
        Assert.Equal(SlotWinType.Cats, ProbabilityCalculator.GetWeightedProbablityPrize(table));
        cats.chance = 0;
        Assert.Equal(SlotWinType.None, ProbabilityCalculator.GetWeightedProbablityPrize(table));
    }

    [Fact]
    public void Weights_one_one_two_share_the_draws_a_quarter_a_quarter_and_a_half()
    {
        Rng.InitState(1234);
        var table = FloatTable(1, 1, 2);
        // With 40,000 draws the standard deviation of a share is at most 0.0025, so the margin of
        // 0.01 is four times that or more.
        const int n = 40_000;
        var counts = new Dictionary<float, int>();
        for (int i = 0; i < n; i++)
        {
            var p = ProbabilityCalculator.GetWeightedProbablityPrize(table);
            counts[p] = counts.GetValueOrDefault(p) + 1;
        }
        Assert.InRange(counts[10f] / (double)n, 0.24, 0.26);
        Assert.InRange(counts[20f] / (double)n, 0.24, 0.26);
        Assert.InRange(counts[30f] / (double)n, 0.49, 0.51);
        // The three counts must add up to n, so no draw ended with the nothing-chosen value.
        Assert.Equal(n, counts[10f] + counts[20f] + counts[30f]);
    }

    [Fact]
    public void Every_choice_takes_one_draw_from_the_engine_generator()
    {
        var source = new CyclingRandom(0.3);
        Rng.Source = source;
        ProbabilityCalculator.GetWeightedProbablityPrize(FloatTable(1, 2));
        // Even an empty table uses up a draw, so the sequence of later random numbers does not
        // depend on whether a table had entries.
        ProbabilityCalculator.GetWeightedProbablityPrize(FloatTable());
        Assert.Equal(2, source.draws);
    }
}
