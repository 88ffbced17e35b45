using Zolvani.Engine;
using Zolvani.Game.Slots;
using static Zolvani.Game.Slots.SlotWinType;

namespace Zolvani.Game.Tests.Slots;

/// <summary>The outcome rules on their own: no scene, no bus, the draws placed by hand.</summary>
public sealed class SlotOutcomePickerTests
{
    /// <summary>Answers the given fractions in turn and counts how many were taken.</summary>
    private sealed class Draws(params double[] fractions) : IRandomSource
    {
        public int taken;
        public double NextDouble() => fractions[taken++ % fractions.Length];
        public int Next(int min, int max) => min + (int)(NextDouble() * (max - min));
    }

    private static SlotTypePrizeChanceTable[] Table(params (SlotWinType prize, float chance)[] weights)
        => [.. weights.Select(w => new SlotTypePrizeChanceTable(w.prize, w.chance))];

    /// <summary>The machine's default table with the weights the player's cats and money call for.</summary>
    private static SlotTypePrizeChanceTable[] Adjusted(int cats, float money)
    {
        var table = SlotsManager.DefaultPrizeChanceTable();
        var (cat, none) = SlotOutcomePicker.CatWeights(cats);
        var (ten, twenty, sevens) = SlotOutcomePicker.MoneyWeights(money);
        foreach (var e in table)
            e.chance = e.prize switch { SlotWinType.Cats => cat, None => none, TenDollarCoins => ten, TwentyDollarCoins => twenty, ThreeSevens => sevens, _ => e.chance };
        return table;
    }

    // ---- which rule decides ----

    public static TheoryData<SlotWinType?, SlotWinType[], int, SlotWinType[], SlotWinType, SlotPickSource> Precedence => new()
    {
        // debug force, new player's sequence, spins started, forced (in the order forced) → outcome, rule
        { SlotWinType.Cats, [GameCards], 0, [ThreeTripleSeven], SlotWinType.Cats, SlotPickSource.Debug },
        { null, [GameCards, TwentyfiveToken], 0, [ThreeTripleSeven], GameCards, SlotPickSource.Sequence },
        { null, [GameCards, TwentyfiveToken], 1, [ThreeTripleSeven], TwentyfiveToken, SlotPickSource.Sequence },
        { null, [GameCards, TwentyfiveToken], 2, [SlotWinType.Cats, ThreeTripleSeven], ThreeTripleSeven, SlotPickSource.Forced }, // last forced first
        { null, [], 0, [SlotWinType.Cats], SlotWinType.Cats, SlotPickSource.Forced },
        { null, [GameCards], -1, [], None, SlotPickSource.Drawn }, // a count below zero does not read the sequence
        { null, [GameCards], 1, [], None, SlotPickSource.Drawn },
    };

    [Theory]
    [MemberData(nameof(Precedence))]
    public void The_debug_force_then_the_sequence_then_the_last_forced_outcome_then_the_draw(
        SlotWinType? debug, SlotWinType[] sequence, int started, SlotWinType[] forced, SlotWinType outcome, SlotPickSource rule)
    {
        var random = new Draws(0.5);
        var queue = forced.ToList();

        var pick = SlotOutcomePicker.Pick(debug, sequence, started, queue, Table((ThreeSevens, 0f), (None, 1f)), random);

        Assert.Equal(new SlotPick(outcome, rule), pick);
        Assert.Equal(rule == SlotPickSource.Drawn ? 1 : 0, random.taken); // a forced outcome draws nothing: seeded runs replay
        Assert.Equal(forced, queue);                                        // the caller takes the force off, not the picker
    }

    // ---- the draw ----

    [Theory]
    // 21 cats: Cats 5 against None 25 (the draw is the fraction of 30)
    [InlineData(21, 0.0, SlotWinType.Cats)]
    [InlineData(21, 0.16, SlotWinType.Cats)]
    [InlineData(21, 0.17, None)]
    [InlineData(21, 0.99, None)]
    // 14 or fewer: Cats 25 against None 5
    [InlineData(14, 0.8, SlotWinType.Cats)]
    [InlineData(14, 0.84, None)]
    // more than 22: never a cat
    [InlineData(23, 0.0, None)]
    public void The_cats_owned_set_the_odds_of_a_cat_against_a_miss(int cats, double draw, SlotWinType expected)
    {
        var (cat, none) = SlotOutcomePicker.CatWeights(cats);
        var table = Table((ThreeSevens, 0f), (SlotWinType.Cats, cat), (TwentyfiveToken, 0f), (None, none));

        Assert.Equal(expected, SlotOutcomePicker.Draw(table, new Draws(draw)));
    }

    [Theory]
    [InlineData(90.01f)]
    [InlineData(95f)]
    [InlineData(100000f)]
    public void A_rich_player_never_draws_money_coins_or_the_jackpot(float money)
    {
        var table = Adjusted(cats: 0, money);
        var drawn = Enumerable.Range(0, 1001).Select(i => SlotOutcomePicker.Draw(table, new Draws(i / 1000.0))).ToHashSet();

        Assert.DoesNotContain(TenDollarCoins, drawn);
        Assert.DoesNotContain(TwentyDollarCoins, drawn);
        Assert.DoesNotContain(ThreeSevens, drawn);
        Assert.Contains(None, drawn); // the draw on the very end
    }

    [Theory]
    [InlineData(0f, 1.0, None)]        // nothing chosen while the jackpot has no weight: a miss
    [InlineData(0f, 0.5, None)]
    [InlineData(5f, 1.0, ThreeSevens)] // with weight, the weighted choice's answer stands
    [InlineData(5f, 0.05, ThreeSevens)]
    public void Nothing_chosen_is_a_jackpot_only_while_the_jackpot_has_weight(float jackpot, double draw, SlotWinType expected)
        => Assert.Equal(expected, SlotOutcomePicker.Draw(Table((ThreeSevens, jackpot), (None, 40f)), new Draws(draw)));

    [Fact]
    public void A_table_without_weight_draws_a_miss()
    {
        Assert.Equal(None, SlotOutcomePicker.Draw(Table((ThreeSevens, 0f), (SlotWinType.Cats, 0f)), new Draws(0.3)));
        Assert.Equal(None, SlotOutcomePicker.Draw([], new Draws(0.3)));
    }

    // ---- the weights ----

    [Theory]
    [InlineData(0, 25f, 5f)]
    [InlineData(14, 25f, 5f)]
    [InlineData(15, 20f, 10f)]
    [InlineData(19, 20f, 10f)]
    [InlineData(20, 5f, 25f)]
    [InlineData(22, 5f, 25f)]
    [InlineData(23, 0f, 30f)]
    [InlineData(500, 0f, 30f)]
    public void The_more_cats_owned_the_rarer_a_cat_and_the_likelier_a_miss(int cats, float cat, float none)
        => Assert.Equal((cat, none), SlotOutcomePicker.CatWeights(cats));

    [Theory]
    [InlineData(-3f, 10f, 5f, 5f)]
    [InlineData(50f, 10f, 5f, 5f)]
    [InlineData(50.01f, 2f, 1f, 3f)]
    [InlineData(60f, 2f, 1f, 3f)]
    [InlineData(60.01f, 1f, 0.5f, 1.5f)]
    [InlineData(80f, 1f, 0.5f, 1.5f)]
    [InlineData(80.01f, 0.5f, 0f, 0f)]
    [InlineData(90f, 0.5f, 0f, 0f)]
    [InlineData(90.01f, 0f, 0f, 0f)]
    public void The_more_money_held_the_rarer_the_money_coins_and_the_jackpot(float money, float ten, float twenty, float sevens)
        => Assert.Equal((ten, twenty, sevens), SlotOutcomePicker.MoneyWeights(money));

    // ---- the cat's star level ----

    [Theory]
    [InlineData(new[] { 1f, 2f, 3f, 4f, 5f }, new[] { 60f, 25f, 10f, 4f, 1f }, 0.0, 1)]
    [InlineData(new[] { 1f, 2f, 3f, 4f, 5f }, new[] { 60f, 25f, 10f, 4f, 1f }, 0.6, 2)]   // on a boundary: the later level
    [InlineData(new[] { 1f, 2f, 3f, 4f, 5f }, new[] { 60f, 25f, 10f, 4f, 1f }, 0.995, 5)]
    [InlineData(new[] { 2.7f }, new[] { 1f }, 0.5, 2)]                                   // the fraction is dropped
    [InlineData(new[] { 1f, 2f }, new[] { 0f, 0f }, 0.5, 1)]                             // nothing chosen: 1.2, one star
    public void A_cat_prize_draws_its_star_level(float[] levels, float[] weights, double draw, int stars)
    {
        FloatPrizeChanceTable[] table = [.. levels.Zip(weights, (l, w) => new FloatPrizeChanceTable(l, w))];
        Assert.Equal(stars, SlotOutcomePicker.CatStarLevel(table, new Draws(draw)));
    }
}
