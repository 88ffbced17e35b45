/*
 * Checks what Options.Parse makes of the measuring options and the window size, including the
 * exact message for each bad command line. Both theories compare the error first and look at the
 * parsed options only when none is expected. The other values in a row with an error are therefore
 * never compared.
 */
using Zolvani.Desktop.Hosting;

namespace Zolvani.Desktop.Tests.Hosting;

public sealed class MeasureOptionsTests
{
    /// <summary>
    /// Zero is an accepted count, while a negative and a missing one share a message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--coins", "300" }, 300, false, null)]
    [InlineData(new[] { "--coins", "0", "--profile", "--frames", "10" }, 0, true, null)]
    [InlineData(new[] { "--coins", "-1" }, null, false, "--coins needs a number of coins")]
    [InlineData(new[] { "--coins" }, null, false, "--coins needs a number of coins")]
    [InlineData(new[] { "--profile", "--headless" }, null, true, "--profile needs a window (drop --headless)")]
    public void Heap_and_profile_options(string[] args, int? coins, bool profile, string? error)
    {
        var options = Options.Parse(args, out var problem);
        Assert.Equal(error, problem);
        if (error is not null) return;
        Assert.Equal(coins, options!.Coins);
        Assert.Equal(profile, options.Profile);
    }

    /// <summary>
    /// The separator may be x or X. 100x800 fails on its width alone, since 100 is below 200.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "1400x800" }, 1400, 800, null)]
    [InlineData(new[] { "--size", "720X1280" }, 720, 1280, null)]
    [InlineData(new[] { "--size", "100x800" }, 0, 0, "--size needs WIDTHxHEIGHT, each 200 to 8000")]
    [InlineData(new[] { "--size", "1400" }, 0, 0, "--size needs WIDTHxHEIGHT, each 200 to 8000")]
    [InlineData(new[] { "--size" }, 0, 0, "--size needs WIDTHxHEIGHT, each 200 to 8000")]
    public void Window_size(string[] args, int width, int height, string? error)
    {
        var options = Options.Parse(args, out var problem);
        Assert.Equal(error, problem);
        if (error is null) Assert.Equal((width, height), options!.WindowSize);
    }
}
