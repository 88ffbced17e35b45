using Zolvani.Engine;
using Zolvani.Game.Economy;

namespace Zolvani.Game.Slots;

/// <summary>
/// The one weighted choice behind every random prize. r is drawn from [0, total] with the engine's
/// random generator (or the source passed in) and the entries are walked in order: the first whose weight is greater than what is
/// left of r wins. So a draw on the boundary between two entries picks the later one, a zero weight is
/// never picked, and a draw of exactly the total (or a table with no weight) picks nothing, which each
/// table type answers with its own value.
/// </summary>
public static class ProbabilityCalculator
{
    /// <summary>Returned by a float table when nothing is chosen.</summary>
    public const float NothingChosenFloat = 1.2f;

    public static float GetWeightedProbablityPrize(IReadOnlyList<FloatPrizeChanceTable>? table)
        => GetWeightedProbablityPrize(table, Rng.Source);

    /// <summary>The same choice with the draw taken from <paramref name="random"/>.</summary>
    public static float GetWeightedProbablityPrize(IReadOnlyList<FloatPrizeChanceTable>? table, IRandomSource random)
        => Choose(table, NothingChosenFloat, random);

    public static SlotWinType GetWeightedProbablityPrize(IReadOnlyList<SlotTypePrizeChanceTable>? table)
        => GetWeightedProbablityPrize(table, Rng.Source);

    /// <summary>The same choice with the draw taken from <paramref name="random"/>.</summary>
    public static SlotWinType GetWeightedProbablityPrize(IReadOnlyList<SlotTypePrizeChanceTable>? table, IRandomSource random)
        => Choose(table, SlotWinType.ThreeSevens, random);

    public static FortuneWheelPrize GetWeightedProbablityPrize(IReadOnlyList<FortuneWheelPrizeChanceTable>? table)
        => Choose(table, FortuneWheelPrize.Token50, Rng.Source);

    public static MissionTypes GetWeightedProbablityPrize(IReadOnlyList<DailyMissionsTypeChanceTable>? table)
        => Choose(table, MissionTypes.WatchAds, Rng.Source);

    /// <summary>A mission, or null when none is chosen.</summary>
    public static MissionSO? GetWeightedProbablityPrize(IReadOnlyList<DailyMissionDataChanceTable>? table)
        => TryChoose(table, Rng.Source, out var mission) ? mission : null;

    /// <summary>The same choices with the draw taken from <paramref name="random"/>.</summary>
    public static MissionTypes GetWeightedProbablityPrize(IReadOnlyList<DailyMissionsTypeChanceTable>? table, IRandomSource random)
        => Choose(table, MissionTypes.WatchAds, random);

    public static MissionSO? GetWeightedProbablityPrize(IReadOnlyList<DailyMissionDataChanceTable>? table, IRandomSource random)
        => TryChoose(table, random, out var mission) ? mission : null;

    private static T Choose<T>(IReadOnlyList<PrizeChanceTable<T>>? table, T nothingChosen, IRandomSource random)
        => TryChoose(table, random, out var prize) ? prize : nothingChosen;

    private static bool TryChoose<T>(IReadOnlyList<PrizeChanceTable<T>>? table, IRandomSource random, out T prize)
    {
        prize = default!;
        if (table is null) return false;
        // Single precision, in array order: the owners' weights were tuned with exactly this sum.
        float total = 0f;
        for (int i = 0; i < table.Count; i++) total += table[i]?.chance ?? 0f;

        float r = total * (float)random.NextDouble();
        for (int i = 0; i < table.Count; i++)
        {
            var entry = table[i];
            if (entry is null) continue;
            if (r < entry.chance)
            {
                prize = entry.prize;
                return true;
            }
            r -= entry.chance;
        }
        return false;
    }
}
