/*
 * Checks the summary figures against runs built by hand, so no game is played and every expected
 * number can be worked out from the fixture. The fixture has two half-hour sessions with an hour
 * and a half away between them. The tests cut it with windows that end during the time away,
 * inside the second session or after the run, then check the formatted table over several seeds.
 */
namespace Zolvani.Simulator.Tests;

public sealed class SummaryTests
{
    private static readonly SimProfile Casual = SimProfile.Parse("""{ "name": "casual" }""", "casual.json");

    /// <summary>Two sessions: 0–0.5 h and 2–2.5 h; a row at the end of each half hour of play.</summary>
    private static RunResult TwoSessions(int seed = 1)
    {
        // The start balances are not zero, so a summary that forgot to subtract them would give
        // wrong gains.
        var run = new RunResult(new RunPlan(Casual, SimConfig.Shipped, seed, 3)) { startTokens = 100, startMoney = 2f };
        run.sessions.Add(new SessionRecord(0, 1800, endedEmpty: true));
        run.sessions.Add(new SessionRecord(7200, 9000, endedEmpty: false));
        run.minutes.Add(new MinuteRow { clockSeconds = 1800, tokens = 1100, money = 4f });
        run.minutes.Add(new MinuteRow { clockSeconds = 9000, tokens = 2100, money = 5f });
        // Two of these times fall in the first session and one in the second, so the window
        // decides how many count.
        run.supplyEmptyAt.AddRange([600, 1700, 8000]);
        run.reachedAt["wheel"] = 900;
        run.reachedAt["boosters"] = 8100;
        return run;
    }

    [Fact]
    public void The_first_hour_counts_its_play_only_and_gains_from_the_new_games_balances()
    {
        // The window ends at 3,600 s, during the time away, so the row at 1,800 s is the last one
        // in it: (1,100 - 100) tokens over 0.5 h played gives 2,000 an hour.
        var w = Summary.Of(TwoSessions(), 1);
        Assert.Equal((1.0, 0.5), (w.coveredHours, w.playedHours));
        // 1,000 tokens and 2 money in half an hour of play.
        Assert.Equal((2000.0, 4.0), (w.tokensPerHour, w.moneyPerHour), new ToleranceComparer());
        Assert.Equal(((double?)(600.0 / 3600), 2), (w.firstEmptyHours, w.empties));
        Assert.Equal((1, 1, 1.0), (w.sessions, w.sessionsEndedEmpty, w.emptySessionShare));
        Assert.Equal(["wheel"], w.reachedHours.Keys);
    }

    [Fact]
    public void A_window_longer_than_the_run_says_how_much_it_covers()
    {
        // 168 hours are a week, but the last session ends at 9,000 s, which gives the 2.5 h
        // covered. Money gains 5 - 2 = 3 over one hour played.
        var w = Summary.Of(TwoSessions(), 168);
        Assert.Equal((2.5, 1.0), (w.coveredHours, w.playedHours));
        Assert.Equal((2000.0, 3.0), (w.tokensPerHour, w.moneyPerHour), new ToleranceComparer());
        Assert.Equal((3, 2, 1), (w.empties, w.sessions, w.sessionsEndedEmpty));
        Assert.Equal(0.5, w.emptySessionShare);
        var line = Summary.Table([TwoSessions()]).Single(l => l[2].StartsWith("first week"));
        Assert.Equal("first week (run covers 2.5 h)", line[2]);
    }

    [Fact]
    public void A_session_cut_by_the_window_counts_its_part_and_not_its_end()
    {
        // 2.25 h is 8,100 s: 1,800 s of the first session and 900 s of the second make 2,700 s, or
        // 0.75 h. The second ends later, so only the first is counted as a session.
        var w = Summary.Of(TwoSessions(), 2.25);
        Assert.Equal(0.75, w.playedHours, 9);
        Assert.Equal((1, 1), (w.sessions, w.sessionsEndedEmpty));
    }

    [Fact]
    public void A_run_without_play_in_the_window_gains_nothing_and_never_ran_dry()
    {
        // With no rows and no sessions the hours played are zero, so the rates and the share must
        // come out as 0 rather than as a division by zero.
        var run = new RunResult(new RunPlan(Casual, SimConfig.Shipped, 1, 1));
        var w = Summary.Of(run, 1);
        Assert.Equal((0.0, 0.0, 0.0, (double?)null, 0), (w.playedHours, w.tokensPerHour, w.moneyPerHour, w.firstEmptyHours, w.sessions));
        Assert.Equal(0, w.emptySessionShare);
    }

    [Theory]
    [InlineData(new double[] { 3 }, 3)]
    [InlineData(new double[] { 5, 1, 3 }, 3)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5)]
    public void The_median_is_the_middle_value_or_the_mean_of_the_middle_two(double[] values, double median)
        => Assert.Equal(median, Summary.Median(values));

    [Fact]
    public void Over_seeds_the_table_gives_medians_and_says_how_many_seeds_reached_a_thing()
    {
        var a = TwoSessions(1);
        var b = TwoSessions(2);
        b.reachedAt.Remove("boosters");
        b.reachedAt["wheel"] = 2700;
        var c = TwoSessions(3);
        c.reachedAt["wheel"] = 1800;
        var week = Summary.Table([a, b, c]).Single(l => l[2].StartsWith("first week"));
        Assert.Equal("3", week[3]);
        Assert.Equal("50 %", week[9]);
        // Boosters were reached in two of three runs, both at 8,100 s, hence 2.25 h (2/3). The
        // wheel's times are 900, 2,700 and 1,800 s, whose median is 0.50 h; all three reached it,
        // so no count is shown.
        Assert.Equal("boosters 2.25 h (2/3); wheel 0.50 h", week[10]);
        Assert.Equal("0.17 h", week[7]);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(double, double)>
    {
        public bool Equals((double, double) x, (double, double) y) => Math.Abs(x.Item1 - y.Item1) < 1e-6 && Math.Abs(x.Item2 - y.Item2) < 1e-6;
        /// <summary>
        /// Pairs that count as equal must share a hash code, and a constant is a simple way to keep
        /// that under a tolerance.
        /// </summary>
        public int GetHashCode((double, double) obj) => 0;
    }
}
