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
        using var traces = new TempFolder();
        string Trace(int n) => traces.File($"run{n}.txt");
        string[] Run(string folder, int n) => ["--headless", "--autoplay", "--seconds", "30", "--seed", "4", "--data-dir", folder, "--trace", Trace(n)];
        using var first = Start(Run(one.Path, 1));
        using var second = Start(Run(two.Path, 2));

        var a = first.WaitForLine("end state:");
        var b = second.WaitForLine("end state:");
        Assert.Equal(0, first.WaitForExit());
        Assert.Equal(0, second.WaitForExit());
        Assert.Equal(a, b);
        Assert.Contains(" coins on the table, table digest ", a);

        // Frame by frame, hidden state included: what differs from process to process (an order that follows the
        // hash seed, say) shows in the physics' speeds, states or broad-phase boxes long before it moves a coin.
        var x = File.ReadAllLines(Trace(1));
        var y = File.ReadAllLines(Trace(2));
        Assert.Equal(30 * 60, x.Length);
        for (int i = 0; i < x.Length; i++)
            Assert.True(x[i] == y[i], $"the runs part at frame {i + 1}:\n{x[i]}\n{y[i]}");
    }
}
