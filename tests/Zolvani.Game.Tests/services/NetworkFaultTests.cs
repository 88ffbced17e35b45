using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zolvani.Platform.Net;
using Zolvani.Tests.Shared;
using static Zolvani.Tests.Shared.Faults;

namespace Zolvani.Game.Tests.Services;

/// <summary>
/// The time read and the connectivity probe against loopback servers that misbehave the way real networks do:
/// a server that never answers, one that trickles its answer a byte at a time, one that resets the connection,
/// answers of a size no header or body should have, Date headers that are no dates, and a server that flaps
/// between working and failing. Whatever the server does, each call returns within its bound (never hangs the
/// caller, never throws) and reports a time or a connection only when the answer really gave one.
/// ZOLVANI_FLAP_ROUNDS sets how many requests the flapping server sees (default 12).
/// </summary>
public sealed class NetworkFaultTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromMilliseconds(600);
    /// <summary>How long past its bound a call may take before the test calls it hung: generous, for a loaded machine.</summary>
    private static readonly TimeSpan Hung = TimeSpan.FromSeconds(15);

    public static TheoryData<string> FaultNames => new(Names);

    [Theory]
    [MemberData(nameof(FaultNames))]
    public async Task A_faulty_server_gives_no_time_and_no_connection_and_never_holds_the_caller(string fault)
    {
        using var server = new FaultServer(_ => Behaviour(fault));

        var (reading, readTook) = Timed(() => new HttpNetworkTime().Read(server.Url, Bound));
        var (probe, probeTook) = await TimedAsync(() => new HttpConnectivityProbe().ProbeAsync(server.Url, Bound));

        Assert.Null(reading.utc);
        Assert.False(string.IsNullOrWhiteSpace(reading.failure));
        Assert.False(probe.ok);
        Assert.False(string.IsNullOrWhiteSpace(probe.failure));
        Assert.True(readTook < Bound + Hung && probeTook < Bound + Hung, $"time read {readTook}, probe {probeTook}");
    }

    [Fact]
    public async Task An_endless_body_is_never_read_the_time_comes_from_the_headers_and_the_probe_sees_a_success()
    {
        using var server = new FaultServer(async (stream, _) =>
        {
            await ReadRequest(stream);
            await Send(stream, "HTTP/1.1 200 OK\r\n" + GoodDate + "\r\nContent-Length: 10000000000\r\n\r\n");
            var chunk = new byte[64 * 1024];
            // Until the client hangs up; it must do so without reading on.
            for (int i = 0; i < 200_000; i++) await stream.WriteAsync(chunk);
        });

        var reading = new HttpNetworkTime().Read(server.Url, TimeSpan.FromSeconds(5));
        var probe = await new HttpConnectivityProbe().ProbeAsync(server.Url, TimeSpan.FromSeconds(5));

        Assert.Equal(new DateTime(2024, 3, 3, 14, 5, 9, DateTimeKind.Utc), reading.utc);
        Assert.True(probe.ok, probe.failure);
    }

    [Theory]
    [InlineData("Date: Sun, 03 Mar 2024 14:05:09 GMT\r\nDate: Mon, 04 Mar 2024 14:05:09 GMT", null)] // two answers is no answer
    [InlineData("Date: Sun, 32 Mar 2024 14:05:09 GMT", null)]
    [InlineData("Date: Sun, 03 Foo 2024 14:05:09 GMT", null)]
    [InlineData("Date: Sun, 03 Mar 2024 25:61:61 GMT", null)]
    [InlineData("Date: 1709474709", null)] // a Unix time is not an HTTP date
    [InlineData("Date: ", null)]
    [InlineData("Date: Mon, 01 Jan 0001 00:00:00 GMT", "0001-01-01T00:00:00")] // well formed: the trusted-time rules judge it, not the reader
    [InlineData("Date: Fri, 31 Dec 9999 23:59:59 GMT", "9999-12-31T23:59:59")]
    public void A_date_header_that_is_no_date_gives_no_time_and_an_odd_one_is_read_as_written(string headers, string? expected)
    {
        using var server = new FaultServer(async (stream, _) =>
        {
            await ReadRequest(stream);
            await Send(stream, "HTTP/1.1 200 OK\r\n" + headers + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        });

        var reading = new HttpNetworkTime().Read(server.Url, TimeSpan.FromSeconds(5));

        var want = expected is null ? (DateTime?)null : DateTime.SpecifyKind(DateTime.Parse(expected, CultureInfo.InvariantCulture), DateTimeKind.Utc);
        Assert.Equal(want, reading.utc);
        Assert.Equal(expected is null, reading.failure is not null);
    }

    [Fact]
    public async Task A_flapping_server_is_believed_exactly_when_it_answers()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("ZOLVANI_FLAP_ROUNDS"), out int r) && r > 0 ? r : 12;
        string[] cycle = ["answers", "resets at once", "answers", "reads and never answers", "answers with a 503", "trickles its headers"];
        int connection = -1;
        using var server = new FaultServer(_ =>
        {
            int n = Interlocked.Increment(ref connection);
            string mode = cycle[n / 2 % cycle.Length]; // the time read and the probe of one round meet the same mode
            return mode switch
            {
                "answers" => async (stream, _) => { await ReadRequest(stream); await Send(stream, "HTTP/1.1 200 OK\r\n" + GoodDate + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"); },
                "answers with a 503" => async (stream, _) => { await ReadRequest(stream); await Send(stream, "HTTP/1.1 503 Busy\r\n" + GoodDate + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"); },
                _ => Behaviour(mode),
            };
        });

        for (int round = 0; round < rounds; round++)
        {
            bool up = cycle[round % cycle.Length] == "answers";
            var reading = new HttpNetworkTime().Read(server.Url, Bound);
            var probe = await new HttpConnectivityProbe().ProbeAsync(server.Url, Bound);

            Assert.True(up == (reading.utc is not null), $"round {round} ({cycle[round % cycle.Length]}): time {reading.utc} ({reading.failure})");
            Assert.True(up == probe.ok, $"round {round} ({cycle[round % cycle.Length]}): probe {probe.ok} ({probe.failure})");
        }
    }

    private static (T, TimeSpan) Timed<T>(Func<T> call)
    {
        var clock = Stopwatch.StartNew();
        var result = call();
        return (result, clock.Elapsed);
    }

    private static async Task<(T, TimeSpan)> TimedAsync<T>(Func<Task<T>> call)
    {
        var clock = Stopwatch.StartNew();
        var result = await call();
        return (result, clock.Elapsed);
    }
}
