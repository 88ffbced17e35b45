using Zolvani.Engine;

/// <summary>The one weighted-choice rule every random prize of the game is drawn with.</summary>
public static class ProbabilityCalculator
{
    /// <summary>A float prize; 1.2 when nothing is chosen (all weights 0, or an empty table).</summary>
    public static float GetWeightedProbablityPrize(FloatPrizeChanceTable[] table) => Choose(table, 1.2f);

    /// <summary>A slot outcome; <see cref="SlotWinType.ThreeSevens"/> when nothing is chosen.</summary>
    public static SlotWinType GetWeightedProbablityPrize(SlotTypePrizeChanceTable[] table) => Choose(table, SlotWinType.ThreeSevens);

    /// <summary>
    /// Draws r in [0, total] and walks the entries in order, taking the first whose weight exceeds
    /// what is left of r. The test is strict, so a zero weight is never chosen and a draw landing
    /// exactly on the total chooses nothing.
    /// </summary>
    private static T Choose<T>(PrizeChanceTable<T>[]? table, T nothingChosen)
    {
        if (table is null || table.Length == 0) return nothingChosen;
        float total = 0f;
        foreach (var entry in table) if (entry is not null) total += entry.chance;
        float r = Rng.Range(0f, total);
        foreach (var entry in table)
        {
            if (entry is null) continue;
            if (r < entry.chance) return entry.prize;
            r -= entry.chance;
        }
        return nothingChosen;
    }
}
