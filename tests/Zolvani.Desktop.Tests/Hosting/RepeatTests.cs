using static Zolvani.Desktop.Tests.Hosting.GameProcess;

namespace Zolvani.Desktop.Tests.Hosting;

public sealed class RepeatTests
{
    [Fact]
    public void Headless_runs_of_one_seed_end_alike_even_side_by_side()
    {
        // Separate processes, as balancing runs are: nothing carries over in memory, and the two run at once.
        using var one = new TempFolder();
        using var two = new TempFolder();
        string[] Run(string folder) => ["--headless", "--autoplay", "--seconds", "30", "--seed", "4", "--data-dir", folder];
        using var first = Start(Run(one.Path));
        using var second = Start(Run(two.Path));

        var a = first.WaitForLine("end state:");
        var b = second.WaitForLine("end state:");
        Assert.Equal(0, first.WaitForExit());
        Assert.Equal(0, second.WaitForExit());
        Assert.Equal(a, b);
        Assert.Contains(" coins on the table, table digest ", a);
    }
}
