/*
 * Checks that lines written through the static PlatformLog arrive in the current world's log, at
 * the matching level and with the details of a failure, by writing one and searching the logs list
 * of the base class.
 */
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Platform;

namespace Zolvani.Game.Tests.Setup;

public sealed class PlatformLogConnectionTests : CoreTestBase
{
    [Theory]
    [InlineData(PlatformLogLevel.Info, LogLevel.Info)]
    [InlineData(PlatformLogLevel.Warning, LogLevel.Warning)]
    [InlineData(PlatformLogLevel.Error, LogLevel.Error)]
    public void A_platform_line_reaches_the_log_of_the_world_it_happens_in_at_its_level(PlatformLogLevel level, LogLevel expected)
    {
        // A new Guid makes the line unique, so no other log entry can satisfy the search.
        string line = $"platform line {Guid.NewGuid():N}";
        Action<string> write = level switch
        {
            PlatformLogLevel.Info => PlatformLog.Info,
            PlatformLogLevel.Warning => PlatformLog.Warning,
            _ => PlatformLog.Error,
        };

        write(line);

        lock (logs) Assert.Contains((expected, line), logs);
    }

    [Fact]
    public void A_platform_failure_is_logged_as_an_error_with_where_it_happened_and_why()
    {
        PlatformLog.Exception(new IOException("disk full"), "writing the analytics file");

        lock (logs) Assert.Single(logs, l => l.level == LogLevel.Error && l.message.Contains("writing the analytics file") && l.message.Contains("disk full"));
    }
}
