/// <summary>Outcome of one slot spin; the value is also the reel picture shown three times.</summary>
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
/// One entry of a weighted prize table. Weights are relative: a table need not add up to 1 or 100.
/// Entries are reference objects so an owner can keep one and change its weight at run time.
/// </summary>
public class PrizeChanceTable<T>
{
    public T prize = default!;
    public float chance;
}

/// <summary>An entry of the slot machine's outcome table.</summary>
public class SlotTypePrizeChanceTable : PrizeChanceTable<SlotWinType> { }

/// <summary>An entry whose prize is an amount or a count (cat star levels, piggy-bank and heat-wave rewards).</summary>
public class FloatPrizeChanceTable : PrizeChanceTable<float> { }
