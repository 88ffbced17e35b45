using Zolvani.Engine;

namespace Zolvani.Game.Slots;

/// <summary>Where a spin's outcome came from.</summary>
public enum SlotPickSource
{
    /// <summary>The debug tools' force: beats everything, once.</summary>
    Debug,

    /// <summary>A new player's fixed sequence, by the number of spins started so far.</summary>
    Sequence,

    /// <summary>The last of the outcomes other components forced.</summary>
    Forced,

    /// <summary>The weighted draw from the prize table.</summary>
    Drawn,
}

/// <summary>A spin's outcome and the rule that gave it; the caller takes a used force off its queue.</summary>
public readonly record struct SlotPick(SlotWinType outcome, SlotPickSource source);

/// <summary>
/// The slot machine's rules for what a spin pays, apart from the machine: which outcome comes first
/// (debug force, a new player's sequence, forced outcomes last-in first-out, then the weighted draw),
/// the weights that follow the player's cats and money, and the star level of a cat prize. Pure: it
/// reads what it is given, changes none of it, and draws only from the random source passed in.
/// </summary>
public static class SlotOutcomePicker
{
    /// <summary>
    /// The outcome of the next spin. Only the weighted draw uses <paramref name="random"/>, once;
    /// a forced outcome draws nothing, so seeded runs replay the same.
    /// </summary>
    /// <param name="debugForced">The debug tools' force, if any.</param>
    /// <param name="slotSequence">A new player's fixed outcomes, in order.</param>
    /// <param name="slotsActivated">Spins started in the player's lifetime, before this one.</param>
    /// <param name="forcedOutcomes">Outcomes forced by other components, in the order they were forced.</param>
    public static SlotPick Pick(
        SlotWinType? debugForced,
        IReadOnlyList<SlotWinType> slotSequence,
        int slotsActivated,
        IReadOnlyList<SlotWinType> forcedOutcomes,
        IReadOnlyList<SlotTypePrizeChanceTable> prizeTable,
        IRandomSource random)
    {
        if (debugForced is { } debug) return new(debug, SlotPickSource.Debug);
        if (slotsActivated >= 0 && slotsActivated < slotSequence.Count) return new(slotSequence[slotsActivated], SlotPickSource.Sequence);
        if (forcedOutcomes.Count > 0) return new(forcedOutcomes[^1], SlotPickSource.Forced);
        return new(Draw(prizeTable, random), SlotPickSource.Drawn);
    }

    /// <summary>
    /// The weighted draw. The weighted choice answers three sevens when it chooses nothing (a draw on
    /// the very end of the table, or a table of zero weights); while three sevens has no weight that
    /// answer is a miss, not a jackpot, so a rich player is never paid one by rounding.
    /// </summary>
    public static SlotWinType Draw(IReadOnlyList<SlotTypePrizeChanceTable> prizeTable, IRandomSource random)
    {
        var result = ProbabilityCalculator.GetWeightedProbablityPrize(prizeTable, random);
        if (result != SlotWinType.ThreeSevens) return result;
        for (int i = 0; i < prizeTable.Count; i++)
            if (prizeTable[i] is { prize: SlotWinType.ThreeSevens, chance: > 0f }) return result;
        return SlotWinType.None;
    }

    /// <summary>The star level of a cat prize: the drawn prize with its fraction dropped.</summary>
    public static int CatStarLevel(IReadOnlyList<FloatPrizeChanceTable> catsPrizeChanceTable, IRandomSource random)
        => (int)ProbabilityCalculator.GetWeightedProbablityPrize(catsPrizeChanceTable, random);

    /// <summary>The cat and miss weights for the number of cats owned: the more cats, the rarer a cat and the likelier nothing.</summary>
    public static (float cats, float none) CatWeights(int catsOwned) => catsOwned switch
    {
        <= 14 => (25f, 5f),
        <= 19 => (20f, 10f),
        <= 22 => (5f, 25f),
        _ => (0f, 30f),
    };

    /// <summary>The money-coin and jackpot weights for the money balance: the more money, the rarer both.</summary>
    public static (float tenDollar, float twentyDollar, float threeSevens) MoneyWeights(float money) => money switch
    {
        <= 50f => (10f, 5f, 5f),
        <= 60f => (2f, 1f, 3f),
        <= 80f => (1f, 0.5f, 1.5f),
        <= 90f => (0.5f, 0f, 0f),
        _ => (0f, 0f, 0f),
    };
}
