/*
 * Checks the facts about its own build that the game assembly carries: the day is read back from
 * the real assembly and compared with the file on disk, while the parsing of version text runs on
 * literal strings, so cases such as a missing commit need no special build.
 */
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

    [Theory]
    [InlineData("0.9.0+1465cbdf62b9768e77165cc1b856c4ed56070638", "0.9.0", "1465cbdf62b9")]
    [InlineData("0.9.0+abc123", "0.9.0", "abc123")]
    [InlineData("0.9.0+", "0.9.0", "unknown")]
    [InlineData("0.9.0", "0.9.0", "unknown")] // built outside a git checkout
    [InlineData(null, "0.0.0", "unknown")]
    public void The_version_and_commit_come_from_the_informational_version(string? text, string version, string commit)
        => Assert.Equal((version, commit), BuildInfo.Version(text));

    [Fact]
    public void The_build_writes_its_version_and_commit_into_the_game()
    {
        Assert.Matches(@"^[0-9]+\.[0-9]+\.[0-9]+", BuildInfo.version);
        // Read keeps at most 12 characters of the commit, as the 40-character case above shows,
        // and the word unknown has to pass too for builds made outside git.
        Assert.Matches("^([0-9a-f]{7,12}|unknown)$", BuildInfo.commit);
    }
}
