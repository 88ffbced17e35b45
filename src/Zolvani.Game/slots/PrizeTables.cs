using Zolvani.Game.Economy;

namespace Zolvani.Game.Slots;

/// <summary>The outcome of a slot spin.</summary>
public enum SlotWinType
{
    ThreeSevens = 0,
    ThreeTripleSeven = 1,
    TwentyfiveToken = 2,
    SeventyfiveToken = 3,
    ThreehundredToken = 4,
    Cats = 5,
    TenDollarCoins = 6,
    TwentyDollarCoins = 7,
    GameCards = 8,
    None = 9,
}

/// <summary>
/// One entry of a weighted prize table (the table is an array of entries). Weights are relative and
/// need not add up to anything. Entries are objects so that owners can keep one and change its weight.
/// </summary>
public class PrizeChanceTable<T>
{
    public T prize;
    public float chance;

    public PrizeChanceTable(T prize, float chance)
    {
        this.prize = prize;
        this.chance = chance;
    }

    public override string ToString() => $"{prize} ({chance})";
}

/// <summary>Slot machine outcome weights.</summary>
public sealed class SlotTypePrizeChanceTable(SlotWinType prize = default, float chance = 0f) : PrizeChanceTable<SlotWinType>(prize, chance);

/// <summary>An amount or count with its weight (cat star levels, piggy-bank reward, heat-wave double reward).</summary>
public sealed class FloatPrizeChanceTable(float prize = 0f, float chance = 0f) : PrizeChanceTable<float>(prize, chance);

/// <summary>Daily fortune-wheel prize weights; the order is also the wheel's segment order.</summary>
public sealed class FortuneWheelPrizeChanceTable(FortuneWheelPrize prize = default, float chance = 0f) : PrizeChanceTable<FortuneWheelPrize>(prize, chance);

/// <summary>Which kinds of mission are drawn each day.</summary>
public sealed class DailyMissionsTypeChanceTable(MissionTypes prize = default, float chance = 0f) : PrizeChanceTable<MissionTypes>(prize, chance);

/// <summary>Which mission of a kind is drawn; built at run time from the missions and their weights.</summary>
public sealed class DailyMissionDataChanceTable(MissionSO prize, float chance) : PrizeChanceTable<MissionSO>(prize, chance);

/// <summary>A list of chance values per level or situation (piggy bank).</summary>
public sealed class ListOfChances
{
    public float[] chances = [];
}

/// <summary>One row of the heat wave's meter requirement: from this money balance on, this many coins fill it.</summary>
public sealed class HeatWaveTable
{
    public float moneyTreshold;
    public float coinsRequired;
}
