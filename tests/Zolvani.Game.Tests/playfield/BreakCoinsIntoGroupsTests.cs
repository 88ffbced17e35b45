/*
 * Checks how CoinsRainer splits an amount into streams of equal coins, each with a kind, a count
 * and a spacing in time. A fixed table pins exact results, and a second set of generated amounts
 * checks rules that hold whatever the split: value kept, coin count near the limit, one stream per
 * kind, largest face value first. FewestCoins supplies the upper bound where even the largest
 * coins exceed the limit. The remaining tests cover amounts of zero or less and the limit of -1.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Tests.Playfield;

public sealed class BreakCoinsIntoGroupsTests : IDisposable
{
    private readonly CoinsRainer rainer;
    private readonly TestWorld world;

    public BreakCoinsIntoGroupsTests()
    {
        world = TestWorld.Begin();
        rainer = new GameObject("Coins Rainer").AddComponent<CoinsRainer>();
    }

    public void Dispose() => world.End();

    /// <summary>
    /// Each row gives amount, type, seconds, limit and the expected streams. Spacing is time
    /// divided by gaps, not coins: 300 coins over 48 s have 299 gaps. Nine coins are squeezed into
    /// one second (1/8 s apart), while ten use the whole time (9 s / 9 = 1 s). For 1000 tokens with
    /// limit 300, 177 × 5 + 115 × 1 = 1000 in 292 coins.
    /// </summary>
    public static TheoryData<int, CoinType, float, int, (int count, CoinSubType kind, float spacing)[]> Cases => new()
    {
        // Up to the limit: value-one coins spread over T, or over about a second when there are few.
        { 300, CoinType.Token, 48f, 300, [(300, CoinSubType.Token1, 48f / 299f)] },
        { 5, CoinType.Token, 30f, -1, [(5, CoinSubType.Token1, 0.25f)] },
        { 9, CoinType.Money, 30f, -1, [(9, CoinSubType.Money1, 1f / 8f)] },
        { 10, CoinType.Token, 9f, -1, [(10, CoinSubType.Token1, 1f)] },
        { 1, CoinType.Token, 30f, -1, [(1, CoinSubType.Token1, 1f)] },
        { 2, CoinType.Money, 30f, -1, [(2, CoinSubType.Money1, 1f)] },
        // Above it: the fewest coins, broken down again until within ten of the limit.
        { 1000, CoinType.Token, 10f, 300, [(177, CoinSubType.Token5, 10f / 176f), (115, CoinSubType.Token1, 10f / 114f)] },
        { 51, CoinType.Token, 20f, 50, [(2, CoinSubType.Token5, 20f), (41, CoinSubType.Token1, 0.5f)] },
        { 1000, CoinType.Money, 10f, -1, [(154, CoinSubType.Money5, 10f / 153f), (92, CoinSubType.Money2, 10f / 91f), (46, CoinSubType.Money1, 10f / 45f)] },
        // A limit under ten leaves the greedy change as it is; a single coin takes the whole time.
        { 6, CoinType.Token, 4f, 5, [(1, CoinSubType.Token5, 4f), (1, CoinSubType.Token1, 4f)] },
        { 1510, CoinType.Token, 3f, 2, [(3, CoinSubType.Token500, 1.5f), (2, CoinSubType.Token5, 3f)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_rain_breaks_into_these_streams(int n, CoinType type, float seconds, int limit, (int count, CoinSubType kind, float spacing)[] expected)
    {
        var groups = rainer.BreakCoinsIntoGroups(n, type, seconds, limit);

        // Comparing the whole sequences also fixes the number of streams, so the loop below cannot
        // index past the end of groups.
        Assert.Equal(expected.Select(e => (e.count, e.kind)), groups.Select(g => (g.numberOfCoins, g.typeOfCoins)));
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i].spacing, groups[i].rateBetweenCoins, 5);
    }

    /// <summary>
    /// Pairs with the amount at or below the limit are left out, as those are not broken down: 51
    /// is tried with limit 50 but not with 300.
    /// </summary>
    public static TheoryData<int, CoinType, int> Amounts()
    {
        var data = new TheoryData<int, CoinType, int>();
        foreach (var type in new[] { CoinType.Token, CoinType.Money })
            foreach (int n in new[] { 51, 301, 999, 1234, 5003, 123457 })
                foreach (int limit in new[] { 50, 300 })
                    if (n > limit) data.Add(n, type, limit);
        return data;
    }

    [Theory]
    [MemberData(nameof(Amounts))]
    public void A_broken_rain_keeps_its_value_comes_close_to_the_limit_and_every_stream_lasts_the_rain(int n, CoinType type, int limit)
    {
        const float seconds = 12f;
        var groups = rainer.BreakCoinsIntoGroups(n, type, seconds, limit);

        Assert.Equal(n, groups.Sum(g => g.totalValue));
        // Within ten of the limit, unless even the fewest coins are more than that.
        Assert.InRange(groups.Sum(g => g.numberOfCoins), limit - 9, Math.Max(limit, FewestCoins(n, type)));
        Assert.Equal(groups.Length, groups.Select(g => g.typeOfCoins).Distinct().Count());
        // Relies on the order of the enum: money kinds start at Money1 and token kinds come before
        // it.
        Assert.All(groups, g => Assert.Equal(type == CoinType.Money, g.typeOfCoins >= CoinSubType.Money1));
        Assert.Equal(groups.Select(g => CoinKinds.FaceValue(g.typeOfCoins)).OrderDescending(), groups.Select(g => CoinKinds.FaceValue(g.typeOfCoins)));
        // The last coin of every stream falls at the rain's end.
        Assert.All(groups, g => Assert.Equal(seconds, g.numberOfCoins == 1 ? g.rateBetweenCoins : g.rateBetweenCoins * (g.numberOfCoins - 1), 3));
    }

    /// <summary>
    /// Takes the largest coin as often as it fits, which is the minimum for these face values. For
    /// 123457 tokens that is 246 + 4 + 2 + 1 + 2 = 255 coins, more than a limit of 50 but under one
    /// of 300.
    /// </summary>
    private static int FewestCoins(int n, CoinType type)
    {
        int coins = 0;
        foreach (int d in type == CoinType.Money ? new[] { 10, 5, 2, 1 } : [500, 100, 25, 5, 1])
        {
            coins += n / d;
            n %= d;
        }
        return coins;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Nothing_to_rain_gives_no_streams(int n)
    {
        // The result is an empty array, not null, for both types and with either kind of limit.
        // int.MinValue is included because negating it would overflow.
        Assert.Empty(rainer.BreakCoinsIntoGroups(n, CoinType.Token, 10f, -1));
        Assert.Empty(rainer.BreakCoinsIntoGroups(n, CoinType.Money, 10f, 50));
    }

    [Fact]
    public void Minus_one_means_the_rainers_own_limit()
    {
        // 41 is one above this limit, so -1 must break the rain up, while an explicit limit of 41
        // is just met and leaves a single stream.
        rainer.maxNumberOfRainingCoins = 40;

        var groups = rainer.BreakCoinsIntoGroups(41, CoinType.Token, 5f, -1);

        Assert.True(groups.Length > 1);
        Assert.Single(rainer.BreakCoinsIntoGroups(41, CoinType.Token, 5f, 41));
    }
}
