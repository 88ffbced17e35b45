/*
 * Runs the client against a FaultServer whose behaviour is picked by name. Fault adds two broken
 * bodies of its own and passes other names on to the shared Behaviour. One test makes three calls
 * against each fault and checks the results and the total time. The other changes the behaviour
 * from connection to connection and checks that the client reports success in exactly the rounds
 * where the server answered properly.
 */
using System.Diagnostics;
using Zolvani.Platform.Offers;
using Zolvani.Tests.Shared;
using static Zolvani.Tests.Shared.Faults;

namespace Zolvani.OfferService.Tests;

/// <summary>
/// The game's client of the offer service against loopback servers that misbehave: whatever the server does, every
/// call ends within its time limit in a failure the caller may retry, never an exception, and never reads more than
/// an answer can be.
/// </summary>
public sealed class ClientFaultTests
{
    /// <summary>
    /// Passed to the client as its time limit for a call. It is short because several faults end
    /// only when this limit runs out.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(800);
    /// <summary>How long past its limit a call may take before the test calls it hung: generous, for a loaded machine.</summary>
    private static readonly TimeSpan Hung = TimeSpan.FromSeconds(15);

    private static OfferServiceClient Client(FaultServer server) => new(new Uri(server.Url), "wall-key", "attribution-key", Limit);

    public static TheoryData<string> FaultNames => new(Names.Append("sends an endless body").Append("resets halfway through the body"));

    private static Func<System.Net.Sockets.NetworkStream, System.Net.Sockets.Socket, Task> Fault(string name) => name switch
    {
        "sends an endless body" => async (stream, _) =>
        {
            await ReadRequest(stream);
            // The status, headers and start of the JSON are valid, and the spaces that follow are
            // legal inside an array. Nothing in the content tells the client to stop, so only its
            // own limits can.
            await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 10000000000\r\n\r\n{\"apps\":[");
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)' ');
            // 200,000 chunks of 65,536 bytes are about 13.1 billion, more than the 10 billion
            // announced, so the body does not run dry first. The loop normally ends early, when
            // the client hangs up or the server is stopping.
            for (int i = 0; i < 200_000; i++) await stream.WriteAsync(chunk, FaultServer.Stopping);
        },
        "resets halfway through the body" => async (stream, socket) =>
        {
            await ReadRequest(stream);
            await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 400\r\n\r\n{\"apps\":[");
            // Only the first few of the 400 announced bytes have been sent, so the client holds a
            // good status and a cut-off body. It must not take that for an answer.
            Reset(socket);
        },
        _ => Behaviour(name),
    };

    [Theory]
    [MemberData(nameof(FaultNames))]
    public async Task A_faulty_service_gives_a_retryable_failure_in_time_and_never_an_exception(string fault)
    {
        using var server = new FaultServer(_ => Fault(fault));
        using var client = Client(server);

        var clock = Stopwatch.StartNew();
        var offered = await client.OfferedAppsAsync("player", "net", "chan");
        var rewards = await client.RewardsAsync("player");
        bool healthy = await client.IsHealthyAsync();
        clock.Stop();

        foreach (var (ok, retryable, error) in new[] { (offered.Ok, offered.Retryable, offered.Error), (rewards.Ok, rewards.Retryable, rewards.Error) })
        {
            Assert.False(ok, fault);
            Assert.True(retryable, $"{fault}: {error}");
            Assert.False(string.IsNullOrWhiteSpace(error));
        }
        Assert.False(healthy);
        // The clock covers three calls in a row, so the bound is 3 * 0.8 + 15 = 17.4 seconds.
        Assert.True(clock.Elapsed < 3 * Limit + Hung, $"{fault}: the calls took {clock.Elapsed}");
    }

    [Fact]
    public async Task A_flapping_service_is_believed_exactly_when_it_answers()
    {
        // A missing, unreadable or non-positive value gives 12 rounds, which is twice through the
        // six behaviours.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("ZOLVANI_FLAP_ROUNDS"), out int r) && r > 0 ? r : 12;
        string[] cycle = ["answers", "resets at once", "answers", "reads and never answers", "answers with a 503", "trickles its headers"];
        // Starts at -1 so the first connection increments it to 0 and gets the first behaviour.
        int connection = -1;
        using var server = new FaultServer(_ =>
        {
            // Interlocked keeps the count right if connections are handled at the same time.
            string mode = cycle[Interlocked.Increment(ref connection) % cycle.Length];
            return mode switch
            {
                "answers" => async (stream, _) =>
                {
                    await ReadRequest(stream);
                    const string body = "{\"reward\":120}";
                    // Closing the connection makes the next call open a new one. The test relies
                    // on one connection per call: reusing one, or retrying inside the client,
                    // would shift the server's cycle against the test's rounds. The character
                    // count serves as Content-Length because the body is plain ASCII.
                    await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
                },
                "answers with a 503" => async (stream, _) => { await ReadRequest(stream); await Send(stream, "HTTP/1.1 503 Busy\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"); },
                _ => Behaviour(mode),
            };
        });
        using var client = Client(server);

        for (int round = 0; round < rounds; round++)
        {
            bool up = cycle[round % cycle.Length] == "answers";
            var rewards = await client.RewardsAsync("player");
            // Compares both ways, so a false success fails the test just as a false failure does.
            Assert.True(up == rewards.Ok, $"round {round} ({cycle[round % cycle.Length]}): {rewards.Error}");
            if (!up) Assert.True(rewards.Retryable, $"round {round}: {rewards.Error}");
        }
    }
}
