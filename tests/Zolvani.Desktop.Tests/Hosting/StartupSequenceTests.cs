/*
 * Drives StartupSequence with a clock that moves only when a stage adds to it, so timings and
 * budgets come out exact. The field behind that clock starts at zero for each case, because xUnit
 * creates a new instance of the class every time.
 */
using Zolvani.Desktop.Hosting;

namespace Zolvani.Desktop.Tests.Hosting;

public class StartupSequenceTests
{
    private double now;

    private StartupSequence Sequence() => new(() => now);

    [Fact]
    public void Progress_moves_by_each_finished_stage_weight_and_reaches_one_only_at_the_end()
    {
        var seq = Sequence();
        // The weights 1 and 3 make the first stage worth 1 / 4 = 0.25 of the progress.
        seq.Add("fonts", 1, () => { now += 10; });
        seq.Add("the save", 3, () => { now += 30; });
        Assert.Equal(0f, seq.Progress);
        Assert.False(seq.Run(0));
        Assert.Equal(0.25f, seq.Progress, 3);
        Assert.Equal("the save", seq.Current);
        Assert.True(seq.Run(0));
        Assert.Equal(1f, seq.Progress);
        Assert.Null(seq.Current);
        // Each timing is name, start and duration: the second stage starts at 10 and lasts 30.
        Assert.Equal(new[] { ("fonts", 0.0, 10.0), ("the save", 10.0, 30.0) }, seq.Timings());
    }

    [Fact]
    public void A_stepped_stage_shows_its_own_share_and_never_goes_back()
    {
        var seq = Sequence();
        // With weight 2 of 4, a report of 0.5 gives 0.25. The lower 0.2 and the NaN leave it
        // there, and 1 ends the stage at 0.5.
        var reports = new Queue<float>(new[] { 0.5f, 0.2f, float.NaN, 1f });
        seq.Add("textures", 2, () => reports.Dequeue());
        seq.Add("meshes", 2, () => { });
        var seen = new List<float>();
        while (!seq.Run(0)) seen.Add(seq.Progress);
        Assert.Equal(new[] { 0.25f, 0.25f, 0.25f, 0.5f }, seen);
    }

    [Theory]
    [InlineData(0, 1)]     // a budget of nothing still moves one step
    [InlineData(25, 3)]    // steps of 10 ms: three fit before 25 ms have passed
    [InlineData(1000, 5)]  // everything, then stop
    public void A_run_takes_steps_until_its_budget_is_spent(double budgetMs, int steps)
    {
        var seq = Sequence();
        int taken = 0;
        for (int i = 0; i < 5; i++) seq.Add($"stage {i}", 1, () => { now += 10; taken++; });
        seq.Run(budgetMs);
        Assert.Equal(steps, taken);
    }

    [Fact]
    public void Nothing_to_do_is_done()
    {
        var seq = Sequence();
        // With no stages the total weight is zero, yet progress must read 1.
        Assert.True(seq.Run(10));
        Assert.Equal(1f, seq.Progress);
    }
}
