namespace Zolvani.Game.Economy;

/// <summary>
/// What each coin kind is and pays: its currency and its face value (tokens, or hundredths of the money
/// unit). The one table behind the coin templates, the rains, the collection edge and the flying
/// particles, so a coin is always credited what it shows.
/// </summary>
public static class CoinKinds
{
    // By CoinSubType number.
    private static readonly (CoinType type, int value)[] table =
    [
        (CoinType.Token, 1),
        (CoinType.Token, 5),
        (CoinType.Token, 25),
        (CoinType.Token, 100),
        (CoinType.Token, 500),
        (CoinType.Money, 1),
        (CoinType.Money, 2),
        (CoinType.Money, 5),
        (CoinType.Money, 10),
        (CoinType.BigCoin, 25), // pays like a Token25 coin
    ];

    /// <summary>The nine kinds that fly to a counter as a particle (every kind but the big coin), by number.</summary>
    public static IReadOnlyList<CoinSubType> ParticleKinds { get; } =
        [.. Enum.GetValues<CoinSubType>().Where(k => TypeOf(k) != CoinType.BigCoin)];

    /// <summary>Face value: tokens for tokens and the big coin, hundredths of the money unit for money; 0 for an unknown kind.</summary>
    public static int FaceValue(CoinSubType kind) => Known(kind) ? table[(int)kind].value : 0;

    public static CoinType TypeOf(CoinSubType kind) => Known(kind) ? table[(int)kind].type : CoinType.Token;

    public static bool IsMoney(CoinSubType kind) => TypeOf(kind) == CoinType.Money;

    /// <summary>The counter a coin of this type is credited to: money for money, tokens for tokens and big coins.</summary>
    public static CoinType CurrencyOf(CoinType type) => type == CoinType.Money ? CoinType.Money : CoinType.Token;

    /// <summary>
    /// The particle kind a collected coin of this type and value flies as, which is only its look: the kind of
    /// that currency and value, or the currency's smallest kind for a value no kind has. What the coin pays
    /// travels with its particle, so an odd value is still credited in full and in its own currency.
    /// </summary>
    public static CoinSubType ParticleKindOf(CoinType type, int value)
    {
        var currency = CurrencyOf(type);
        for (int i = 0; i < table.Length; i++)
            if (table[i] == (currency, value)) return (CoinSubType)i;
        return currency == CoinType.Money ? CoinSubType.Money1 : CoinSubType.Token1;
    }

    private static bool Known(CoinSubType kind) => (uint)kind < (uint)table.Length;
}
