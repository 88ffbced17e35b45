/*
 * Fetches icons from a local server that each test scripts to answer well, too much, too slowly or
 * not at all. A failed fetch does not throw: it returns an icon with ok false and an error text,
 * so the tests read the result instead of catching exceptions. Servers and fetchers are disposed
 * with each test.
 */
using System.Net.Sockets;
using System.Text;
using Quillo.Rembry;
using Zolvani.Tests.Shared;
using static Zolvani.Tests.Shared.Faults;

namespace Zolvani.Game.Tests.Kit;

/// <summary>Partner pictures are fetched only from web addresses, only up to their size limit and only within their time limit.</summary>
public sealed class PartnerIconFetcherTests
{
    /// <summary>
    /// Short, so that the tests which have to run into the limit finish quickly.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Builds a server script that reads the request, then sends headers and a body of zero bytes.
    /// Without a Content-Length the client learns the size only by reading until the connection
    /// closes.
    /// </summary>
    private static Func<NetworkStream, Socket, Task> Picture(int bytes, bool announceLength = true) => async (stream, _) =>
    {
        await ReadRequest(stream);
        await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\n" + (announceLength ? $"Content-Length: {bytes}\r\n" : "") + "Connection: close\r\n\r\n");
        await stream.WriteAsync(new byte[bytes], FaultServer.Stopping);
    };

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/icon.png")]
    [InlineData("/v1/images/icon.png")]
    [InlineData("")]
    public async Task Only_http_addresses_are_fetched(string url)
    {
        // No server is started: the exact error text shows that the address check turned the URL
        // down, not a failed connection.
        using var fetcher = new PartnerIconFetcher(timeLimit: Limit);
        var icon = await fetcher.FetchAsync("com.zolvani.partner.starcatch", url);
        Assert.False(icon.ok);
        Assert.Equal("not an http(s) address", icon.error);
    }

    /// <summary>
    /// The limit is inclusive: MaxBytes passes and one byte more fails, whether the length is
    /// announced or only found out while reading.
    /// </summary>
    [Theory]
    [InlineData(1024, true, true)]
    [InlineData(PartnerIconFetcher.MaxBytes, true, true)]
    [InlineData(PartnerIconFetcher.MaxBytes + 1, true, false)]
    [InlineData(PartnerIconFetcher.MaxBytes + 1, false, false)]   // no length given: cut off while reading
    public async Task A_picture_larger_than_the_limit_is_refused(int bytes, bool announceLength, bool ok)
    {
        using var server = new FaultServer(Picture(bytes, announceLength));
        // Far longer than a local transfer needs, so a refusal here comes from the size and not
        // from the clock.
        using var fetcher = new PartnerIconFetcher(timeLimit: TimeSpan.FromSeconds(10));
        var icon = await fetcher.FetchAsync("com.zolvani.partner.starcatch", server.Url + "icon.png");
        Assert.Equal(ok, icon.ok);
        if (ok) Assert.Equal(bytes, icon.bytes!.Length);
        // Whatever came back names what it was started for.
        Assert.Equal(("com.zolvani.partner.starcatch", server.Url + "icon.png"), (icon.packageName, icon.url));
    }

    [Theory]
    [InlineData("reads and never answers")]
    [InlineData("trickles its headers")]
    [InlineData("resets at once")]
    [InlineData("answers with garbage")]
    public async Task A_faulty_server_ends_in_a_failure_within_the_limit(string fault)
    {
        // The fault's name selects a script from the shared Faults helpers, so the inline texts
        // must match the names known there.
        using var server = new FaultServer(Behaviour(fault));
        using var fetcher = new PartnerIconFetcher(timeLimit: Limit);
        var started = DateTime.UtcNow;
        var icon = await fetcher.FetchAsync("com.zolvani.partner.starcatch", server.Url + "icon.png");
        Assert.False(icon.ok, fault);
        // Much wider than the 500 ms limit, so a busy machine does not fail the test while a real
        // hang still does.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(15), $"{fault}: hung");
    }

    [Fact]
    public async Task A_body_that_trickles_past_the_limit_is_cut_off()
    {
        using var server = new FaultServer(async (stream, _) =>
        {
            await ReadRequest(stream);
            await Send(stream, "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n");
            // At 50 ms a byte the full body would take 5000 s. Headers arrive at once and data
            // keeps coming, so only a limit on the whole fetch, body included, can end it.
            for (int i = 0; i < 100000; i++)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("x"), FaultServer.Stopping);
                await Task.Delay(50, FaultServer.Stopping);
            }
        });
        using var fetcher = new PartnerIconFetcher(timeLimit: Limit);
        var icon = await fetcher.FetchAsync("com.zolvani.partner.starcatch", server.Url + "icon.png");
        Assert.False(icon.ok);
        // The text tells running out of time apart from other failures, such as a broken
        // connection.
        Assert.StartsWith("no answer within", icon.error);
    }
}
