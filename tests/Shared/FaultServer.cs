using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zolvani.Tests.Shared;

/// <summary>
/// Loopback servers that misbehave the way real networks do, for the tests of every client the game has: a server
/// that never answers, trickles, resets, answers garbage or a megabyte of headers, or closes without a word.
/// </summary>
public static class Faults
{
    public const string GoodDate = "Date: Sun, 03 Mar 2024 14:05:09 GMT";

    public static readonly string[] Names =
    [
        "accepts and never reads", "reads and never answers", "trickles its headers", "resets at once",
        "resets halfway through the headers", "answers with garbage", "sends a megabyte of headers", "closes without a word",
    ];

    /// <summary>What a faulty server does with one connection.</summary>
    public static Func<NetworkStream, Socket, Task> Behaviour(string fault) => fault switch
    {
        "accepts and never reads" => (_, _) => Task.Delay(Timeout.Infinite, FaultServer.Stopping),
        "reads and never answers" => async (stream, _) => { await ReadRequest(stream); await Task.Delay(Timeout.Infinite, FaultServer.Stopping); },
        "trickles its headers" => async (stream, _) =>
        {
            await ReadRequest(stream);
            foreach (byte b in Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n" + GoodDate + "\r\nContent-Length: 0\r\n\r\n"))
            {
                await stream.WriteAsync(new[] { b });
                await Task.Delay(100, FaultServer.Stopping);
            }
        },
        "resets at once" => (_, socket) => { Reset(socket); return Task.CompletedTask; },
        "resets halfway through the headers" => async (stream, socket) =>
        {
            await ReadRequest(stream);
            await Send(stream, "HTTP/1.1 200 OK\r\nDa");
            Reset(socket);
        },
        "answers with garbage" => async (stream, _) =>
        {
            await ReadRequest(stream);
            var junk = new byte[4096];
            new Random(27).NextBytes(junk);
            await stream.WriteAsync(junk);
        },
        "sends a megabyte of headers" => async (stream, _) =>
        {
            await ReadRequest(stream);
            await Send(stream, "HTTP/1.1 200 OK\r\n" + GoodDate + "\r\nX-Padding: " + new string('a', 1 << 20) + "\r\nContent-Length: 0\r\n\r\n");
        },
        "closes without a word" => async (stream, _) => { await ReadRequest(stream); },
        _ => throw new ArgumentException(fault),
    };

    public static void Reset(Socket socket)
    {
        socket.LingerState = new LingerOption(true, 0); // a close with linger 0 sends RST
        socket.Close();
    }

    public static async Task ReadRequest(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var seen = new StringBuilder();
        while (!seen.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buffer, FaultServer.Stopping);
            if (n == 0) return;
            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
    }

    public static Task Send(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), FaultServer.Stopping).AsTask();
}

/// <summary>A TCP server on 127.0.0.1 handing each connection to a behaviour; errors of a connection end only that connection.</summary>
public sealed class FaultServer : IDisposable
{
    private static readonly CancellationTokenSource stopping = new();
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<int, Func<NetworkStream, Socket, Task>> pick;

    /// <summary>Never cancelled while a test runs; the behaviours' waits end when the connection does.</summary>
    public static CancellationToken Stopping => stopping.Token;

    public string Url { get; }

    public FaultServer(Func<NetworkStream, Socket, Task> behaviour) : this(_ => behaviour) { }

    public FaultServer(Func<int, Func<NetworkStream, Socket, Task>> pick)
    {
        this.pick = pick;
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(Accept);
    }

    private async Task Accept()
    {
        for (int n = 0; ; n++)
        {
            Socket socket;
            try { socket = await listener.AcceptSocketAsync(stop.Token); }
            catch (Exception) { return; }
            var behaviour = pick(n);
            _ = Task.Run(async () =>
            {
                using var stream = new NetworkStream(socket, ownsSocket: true);
                using var ended = stop.Token.Register(() => socket.Dispose());
                try { await behaviour(stream, socket); }
                catch (Exception) { /* the client hung up, or the test ended */ }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
