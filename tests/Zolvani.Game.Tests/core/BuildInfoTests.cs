using Zolvani.Game.Core;

namespace Zolvani.Game.Tests.Core;

public sealed class BuildInfoTests
{
    [Fact]
    public void The_build_writes_its_day_into_the_game()
    {
        var assembly = typeof(BuildInfo).Assembly;
        var built = BuildInfo.Read(assembly);

        Assert.NotNull(built);
        Assert.Equal(built, BuildInfo.date);
        Assert.Equal(DateTimeKind.Utc, built.Value.Kind);
        // The day the assembly file was written, give or take a build that ran over midnight.
        var written = File.GetLastWriteTimeUtc(assembly.Location).Date;
        Assert.InRange(built.Value, written.AddDays(-1), written);
        Assert.True(built.Value >= BuildInfo.fallbackDate);
    }
}
