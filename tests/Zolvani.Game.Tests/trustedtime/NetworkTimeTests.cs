/*
 * Checks how HttpNetworkTime turns the Date header of an HTTP answer into a UTC reading, using
 * loopback servers in place of real ones. A reading holds either a time in utc or a reason in
 * failure, and the tests look at both sides. They cover offsets, status codes, redirects and the
 * ways a read can fail.
 */
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Tests.Services;
using Zolvani.Platform.Net;

namespace Zolvani.Game.Tests.TrustedTime;

public sealed class NetworkTimeTests : CoreTestBase
{
    private static readonly TimeSpan OneSecond = TimeSpan.FromSeconds(1);

    [Theory]
    [InlineData("Sun, 03 Mar 2024 14:05:09 GMT", "2024-03-03T14:05:09")]
    [InlineData("Sun, 03 Mar 2024 16:05:09 +0200", "2024-03-03T14:05:09")] // an offset is converted, not dropped
    [InlineData("Sun, 03 Mar 2024 23:30:00 -0100", "2024-03-04T00:30:00")]
    public void The_date_header_is_read_as_utc(string header, string expected)
    {
        using var server = LoopbackHttpServer.Answering(200, "Date: " + header);

        var reading = new HttpNetworkTime().Read(server.url, OneSecond);

        Assert.Null(reading.failure);
        Assert.Equal(DateTime.SpecifyKind(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc), reading.utc);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, reading.utc!.Value.Kind);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(301, false)]
    [InlineData(302, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void Only_a_success_carries_the_time_and_redirects_are_not_followed(int status, bool read)
    {
        // The root path gives the status under test and any other path a 200 dated 2029, so a
        // followed redirect would show up as a wrong time and a second request.
        using var server = new LoopbackHttpServer(r => r.path == "/"
            ? LoopbackHttpServer.Response(status, "Location: /elsewhere", "Date: Sun, 03 Mar 2024 14:05:09 GMT")
            : LoopbackHttpServer.Response(200, "Date: Mon, 01 Jan 2029 00:00:00 GMT"));

        var reading = new HttpNetworkTime().Read(server.url, OneSecond);

        Assert.Equal(read ? new DateTime(2024, 3, 3, 14, 5, 9, DateTimeKind.Utc) : null, reading.utc);
        if (!read) Assert.Contains(status.ToString(), reading.failure);
        Assert.Single(server.requests);
    }

    public static TheoryData<string> Failures => new() { "no Date header", "unreadable Date header", "never answers", "no server", "not an address" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_a_readable_date_there_is_no_time_and_a_reason(string failure)
    {
        // The last two cases need no server; a using declaration accepts null and then disposes
        // nothing.
        using var server = failure switch
        {
            "no Date header" => LoopbackHttpServer.Answering(200),
            "unreadable Date header" => LoopbackHttpServer.Answering(200, "Date: yesterday at noon"),
            "never answers" => new LoopbackHttpServer(_ => (string?)null),
            _ => null,
        };
        var url = failure switch
        {
            "no server" => LoopbackHttpServer.UnusedUrl(),
            "not an address" => "not an address",
            _ => server!.url,
        };

        // The one-second limit is what ends the case where the server stays silent.
        var reading = new HttpNetworkTime().Read(url, OneSecond);

        Assert.Null(reading.utc);
        Assert.False(string.IsNullOrEmpty(reading.failure));
    }
}
