/*
 * Checks the arithmetic of booster levels, prices, shake force and piggy bank amounts, plus the
 * booster configuration file. Most tests build a BoosterData in memory, count uses or write a
 * level, and compare the resulting state, with no scene or runtime started. The configuration test
 * instead loads boosters.json and applies the same kind of rule check that the broken-array cases
 * provoke.
 */
using Zolvani.Game.Boosters;
using Zolvani.Game.Setup;
using Zolvani.Game.Core;

namespace Zolvani.Game.Tests.Boosters;

/// <summary>The level and attempt rules of a booster record, the pay rule, and the shipped configuration.</summary>
public sealed class BoosterModelTests
{
    /// <summary>
    /// Four levels need four benefits and four prices but only three counts, one for each step
    /// between levels.
    /// </summary>
    private static BoosterData Four() => new() { levelBenefits = [10, 20, 30, 40], attempsForNextLevel = [3, 5, 8], cost = [1, 2, 3, 4] };

    /// <summary>
    /// The counts 3, 5 and 8 add up to level-ups at 3, 8 and 16 uses, and attempts restart from 0
    /// at each. So 15 uses give level 2 with 15 - 8 = 7 attempts, and from 16 on both numbers stand
    /// still at level 3 and 0.
    /// </summary>
    [Theory]
    // uses, then the level, attempts and last-level flag after them
    [InlineData(2, 0, 2, false)]
    [InlineData(3, 1, 0, false)]
    [InlineData(7, 1, 4, false)]
    [InlineData(8, 2, 0, false)]
    [InlineData(15, 2, 7, false)]
    [InlineData(16, 3, 0, true)]
    [InlineData(40, 3, 0, true)]
    public void Uses_count_towards_the_next_level_and_stop_at_the_last(int uses, int level, int attempts, bool max)
    {
        var d = Four();
        for (int i = 0; i < uses; i++) d.IncreaseAttempts();
        Assert.Equal((level, attempts, max), (d.Level, d.attempts, d.maxLevelReached));
        Assert.Equal(d.levelBenefits[level], d.benefit);
    }

    [Fact]
    public void A_single_level_booster_is_at_its_last_level_after_one_use()
    {
        // With one level there is no next step, so the counts are empty. The use must set the flag
        // without reading a count or adding an attempt.
        var d = new BoosterData { levelBenefits = [5], attempsForNextLevel = [], cost = [1] };
        d.IncreaseAttempts();
        Assert.True(d.maxLevelReached);
        Assert.Equal((0, 0), (d.Level, d.attempts));
        Assert.Equal("Max Level Reached", d.AttemptsText());
        Assert.Equal(1f, d.AttemptsFill());
    }

    /// <summary>
    /// Levels are indexes 0 to 3 here, so -3 becomes 0 and 99 becomes 3. The last-level flag
    /// follows from the write itself, with no use counted.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, false)]
    [InlineData(0, 0, false)]
    [InlineData(2, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(99, 3, true)]
    public void Writing_the_level_clamps_it_to_the_configured_levels(int written, int level, bool max)
    {
        var d = Four();
        d.Level = written;
        Assert.Equal((level, max), (d.Level, d.maxLevelReached));
    }

    [Fact]
    public void The_attempts_text_and_bar_show_progress_towards_the_next_level()
    {
        var d = Four();
        d.IncreaseAttempts();
        d.IncreaseAttempts();
        Assert.Equal("2/3", d.AttemptsText());
        Assert.Equal(2f / 3f, d.AttemptsFill(), 5);
    }

    /// <summary>
    /// The balance is in hundredths and the price in whole units, so a price of 5 needs 500. An
    /// equal balance pays, which lets 0 pay a price of 0, while a negative balance does not.
    /// </summary>
    [Theory]
    [InlineData(499, 5, false)]
    [InlineData(500, 5, true)]   // fifty coins of 0.10 pay a price of 5.00
    [InlineData(501, 5, true)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(-100, 0, false)]
    public void The_pay_state_compares_whole_hundredths(long balance, int price, bool pays)
        => Assert.Equal(pays, Booster.CanPay(balance, price));

    [Fact]
    public void The_shipped_configuration_keeps_every_rule_and_has_every_booster()
    {
        var cfg = BoostersConfig.Load(AssetPaths.Config("boosters.json"));
        Assert.Empty(cfg.Problems());
        var types = cfg.boosters.Select(b => b.type).ToHashSet();
        // DoubleCoins is left out of the expected set, so configuring it fails this test just as a
        // missing type does. Comparing sets hides duplicates.
        Assert.Equal(Enum.GetValues<BoosterTypes>().Where(t => t != BoosterTypes.DoubleCoins).ToHashSet(), types);
        // A new player's supply is the usual 40 until the refill is used.
        Assert.Equal(40, cfg.Of(BoosterTypes.TokenRefill)!.levelBenefits[0]);
        Assert.All(cfg.boosters, b => Assert.False(string.IsNullOrEmpty(b._titleKey)));
    }

    /// <summary>
    /// Each row breaks one rule: three levels need two counts but have one, a count of 0 is below
    /// the minimum, and two levels need two prices. The text is only a fragment of the reported
    /// problem.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], new[] { 1 }, "no level benefits")]
    [InlineData(new[] { 1, 2, 3 }, new[] { 2 }, new[] { 1, 1, 1 }, "fewer level-up counts")]
    [InlineData(new[] { 1, 2 }, new[] { 0 }, new[] { 1, 1 }, "level-up count below 1")]
    [InlineData(new[] { 1, 2 }, new[] { 2 }, new[] { 1 }, "fewer prices")]
    public void Broken_arrays_are_named(int[] benefits, int[] attempts, int[] cost, string problem)
    {
        var d = new BoosterData { levelBenefits = benefits, attempsForNextLevel = attempts, cost = cost };
        Assert.Contains(problem, d.Problem());
    }

    /// <summary>
    /// The force is 1 plus the strength divided by 100, rounded down: 299 gives 2 + 1 = 3, and 50
    /// still gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(50, 1f)]
    [InlineData(100, 2f)]
    [InlineData(150, 2f)]
    [InlineData(299, 3f)]
    public void The_shake_force_counts_whole_hundreds_of_strength(int strength, float force)
        => Assert.Equal(force, BigShakeBooster.ForceOf(strength));

    /// <summary>
    /// Two decimals are kept and the zero before the separator is dropped below one unit, so 5
    /// hundredths read as ".05". The language changes the separator.
    /// </summary>
    [Theory]
    [InlineData(250, Zolvani.Game.Ui.Localization.English, "2.50")]
    [InlineData(5, Zolvani.Game.Ui.Localization.English, ".05")]
    [InlineData(100, Zolvani.Game.Ui.Localization.English, "1.00")]
    [InlineData(12345, Zolvani.Game.Ui.Localization.English, "123.45")]
    [InlineData(250, Zolvani.Game.Ui.Localization.German, "2,50")]
    [InlineData(5, Zolvani.Game.Ui.Localization.German, ",05")]
    public void The_piggy_reward_reads_as_money(int hundredths, string language, string text)
        => Assert.Equal(text, PiggyBankUI.FormatAmount(hundredths, Zolvani.Game.Ui.Localization.NumbersOf(language)));
}
