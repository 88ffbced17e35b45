/*
 * Pins the exact results of the kit's pure calculations: currency per minute, coins collected on a
 * ladder, the payout still owed, the sort order of apps and the dictionary's text form. Most cases
 * are tables of input and expected value fed to a single call, so a changed rounding, limit or
 * order shows up as one failing row. No scene or service is started. The one piece of outside
 * state touched is the current culture, which its test puts back.
 */
using System.Globalization;
using Quillo.Rembry;

namespace Zolvani.Game.Tests.Kit;

/// <summary>The kit's arithmetic over reward ladders and payouts, and its small text helpers.</summary>
public sealed class RewardArithmeticTests
{
    private static RewardLevel[] Ladder(params (int level, long seconds, long value)[] levels) => levels.Select(l => new RewardLevel(l.level, l.seconds, l.value)).ToArray();

    /// <summary>
    /// Values are hundredths of the currency: 100 gives 1.00. A first level longer than a minute is
    /// scaled by 60 / seconds before rounding to two places, so 300 over 120 s is 150, or 1.50. The
    /// row with 0 seconds pays its level whole, so the scaling must not divide by it.
    /// </summary>
    public static TheoryData<RewardLevel[], decimal> PerMinute => new()
    {
        { Ladder(), 0m },
        // Only the first level counts: whole when it fits in a minute, the second never.
        { Ladder((1, 30, 100), (2, 30, 200)), 1.00m },
        { Ladder((1, 60, 20)), 0.20m },
        // Pro-rated to 60 s.
        { Ladder((1, 120, 300)), 1.50m },
        { Ladder((1, 90, 1)), 0.01m },   // 0.00666… rounds up
        { Ladder((1, 180, 1)), 0.00m },  // 0.00333… rounds down
        { Ladder((1, 0, 50), (2, 60, 999)), 0.50m },
    };

    [Theory]
    [MemberData(nameof(PerMinute))]
    public void The_first_minute_pays_the_first_level_whole_or_pro_rated(RewardLevel[] ladder, decimal expected)
        => Assert.Equal(expected, PlexaSdkHelper.ConvertPlexaRewardToCurrencyPerMinute(ladder));

    /// <summary>
    /// The sum runs over the levels up to the one before the next. In the out-of-order row the next
    /// level is 3, so the limit is 2: level 1 adds 10, level 3 is beyond the limit and ends the
    /// walk, and the 20 of level 2 behind it is never reached.
    /// </summary>
    public static TheoryData<RewardLevel[], RewardLevel?, int> Collected => new()
    {
        { Ladder((1, 60, 10), (2, 60, 20), (3, 60, 30)), new RewardLevel(3, 60, 30), 30 },
        { Ladder((1, 60, 10), (2, 60, 20), (3, 60, 30)), new RewardLevel(1, 60, 10), 0 },
        { Ladder((1, 60, 10), (2, 60, 20), (3, 60, 30)), new RewardLevel(2, 60, 20), 10 },
        // Out of order: the walk stops at the first level beyond the one before the next.
        { Ladder((1, 60, 10), (3, 60, 30), (2, 60, 20)), new RewardLevel(3, 60, 30), 10 },
        // A finished ladder has no next level: all of it was collected.
        { Ladder((1, 60, 10), (2, 60, 20)), null, 30 },
        { Ladder(), new RewardLevel(4, 60, 5), 0 },
    };

    [Theory]
    [MemberData(nameof(Collected))]
    public void Collected_coins_are_the_levels_below_the_next_one(RewardLevel[] ladder, RewardLevel? next, int expected)
        => Assert.Equal(expected, PlexaSdkHelper.PartnerAppCollectedCoins(ladder, next));

    /// <summary>
    /// Owed is total - rounded paid - on the way, held between 0 and int.MaxValue: 120 - 100 - 5 =
    /// 15. The row with 100.5 fixes the rounding, as rounding halves up would make it 101 and owe
    /// 19. The paid amount is text because an attribute cannot hold a decimal.
    /// </summary>
    [Theory]
    [InlineData(120L, "100", 0, 20)]
    [InlineData(120L, "120", 0, 0)]
    [InlineData(120L, "130", 0, 0)]      // paid more than credited (a reversal): nothing, never negative
    [InlineData(120L, "100", 20, 0)]     // the 20 are already on their way
    [InlineData(120L, "100", 5, 15)]
    [InlineData(120L, "99.5", 0, 20)]    // paid rounds half to even: 100
    [InlineData(120L, "100.5", 0, 20)]   // 100
    [InlineData(0L, "0", 0, 0)]
    [InlineData(5_000_000_000L, "0", 0, int.MaxValue)]
    public void A_payout_is_the_total_less_what_was_paid_and_what_is_on_its_way(long total, string paid, int onTheirWay, int owed)
        => Assert.Equal(owed, PartnerPayout.Owed(total, decimal.Parse(paid, CultureInfo.InvariantCulture), onTheirWay));

    /// <summary>
    /// The whole text must be the word once outer white space is trimmed and case ignored; a text
    /// that merely starts with it, such as "nullable", is a real value.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("null", true)]
    [InlineData(" NULL ", true)]
    [InlineData("\tNuLl\n", true)]
    [InlineData("nul", false)]
    [InlineData("nullable", false)]
    [InlineData("player-1", false)]
    public void Null_strings_are_empty_or_the_word_null(string? text, bool isNull) => Assert.Equal(isNull, PlexaSdkHelper.IsPlexaNullString(text));

    [Fact]
    public void Apps_sort_by_next_reward_highest_first_keeping_the_service_order_and_finished_ladders_last()
    {
        // A null next reward stands for a finished ladder.
        MockRewardedApp App(string name, long? next) => new() { name = name, nextLevelReward = next is { } v ? new RewardLevel(1, 60, v) : null };
        var apps = new List<IRewardedApp> { App("done", null), App("a20", 20), App("b50", 50), App("c20", 20), App("also done", null), App("d80", 80) };
        // Sorts the list in place. a20 and c20 tie at 20 and must keep their order, as must the
        // two finished apps, so the sort has to be stable, which List.Sort does not promise.
        QuilloSDKManager.SortByNextReward(apps);
        Assert.Equal(["d80", "b50", "a20", "c20", "done", "also done"], apps.Select(a => a.name));
    }
}

/// <summary>The profile's dictionary text form.</summary>
public sealed class SimpleDictTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData(" { } ")]
    public void Empty_texts_read_as_an_empty_dictionary(string? text) => Assert.Empty(SimpleDict.FromJson(text).dict);

    // Regional formats whose separators differ from the invariant culture's (the tests run without culture data).
    private static CultureInfo Culture(string decimalSeparator, string groupSeparator)
    {
        // The invariant culture itself is read-only; its clone can be changed.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = decimalSeparator;
        c.NumberFormat.NumberGroupSeparator = groupSeparator;
        return c;
    }

    [Fact]
    public void A_dictionary_reads_back_its_keys_and_values_as_text_and_its_numbers_in_any_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // With a decimal comma, a culture-bound write would give 1234,5, and that comma would
            // also read as the end of the pair.
            CultureInfo.CurrentCulture = Culture(",", ".");
            var d = new SimpleDict();
            d["coins"] = 1234.5m;
            d["ratio"] = 0.25f;
            d["name"] = "star";
            d["count"] = 7;
            string text = d.ToJson();
            Assert.Equal("{coins: 1234.5,ratio: 0.25,name: star,count: 7}", text);

            // The dot is no separator at all in this culture, so a culture-bound parse of 1234.5
            // would throw.
            CultureInfo.CurrentCulture = Culture(",", " ");
            var back = SimpleDict.FromJson(text);
            Assert.Equal(["coins", "ratio", "name", "count"], back.dict.Keys);
            // The text form carries no types: everything comes back as a string, and the typed
            // getters convert it when asked.
            Assert.All(back.dict.Values, v => Assert.IsType<string>(v));
            Assert.Equal(1234.5m, back.GetDecimal("coins"));
            Assert.Equal(0.25, back.GetDouble("ratio"));
            Assert.Equal(7, back.GetInt("count"));
            Assert.Equal("star", back.GetString("name"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Pieces_without_a_colon_are_skipped_extra_colons_dropped_and_a_repeated_key_fails()
    {
        // Commas split the text first, then colons split each piece: "junk" has no colon and adds
        // no key, and "b: x: y" keeps x and drops y.
        var d = SimpleDict.FromJson("{a: 1, junk ,b: x: y}");
        Assert.Equal(["a", "b"], d.dict.Keys);
        Assert.Equal("x", d.GetString("b"));
        Assert.Throws<ArgumentException>(() => SimpleDict.FromJson("{a: 1,a: 2}"));
        // A missing key throws instead of reading as 0, so callers must know the key is there.
        Assert.Throws<KeyNotFoundException>(() => d.GetInt("missing"));
    }
}
