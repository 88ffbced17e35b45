using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zolvani.Engine;
using Quillo.Rembry;

namespace Zolvani.Game.Tests.Services;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 answering each request with the raw text its responder gives,
/// so a test controls every header (HttpListener always adds its own Date). A responder that returns
/// null keeps the connection open without answering.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string method, string path);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Func<Request, Task<string?>> respond;
    private readonly ConcurrentBag<TcpClient> clients = new();

    public ConcurrentQueue<Request> requests { get; } = new();
    public int port { get; }
    public string url => $"http://127.0.0.1:{port}/";

    public LoopbackHttpServer(Func<Request, Task<string?>> respond)
    {
        this.respond = respond;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public LoopbackHttpServer(Func<Request, string?> respond) : this(r => Task.FromResult(respond(r))) { }

    public static LoopbackHttpServer Answering(int status, params string[] headers)
        => new(_ => Response(status, headers));

    /// <summary>A complete response without body; only the given headers besides the framing ones.</summary>
    public static string Response(int status, params string[] headers)
    {
        var reason = status switch
        {
            200 => "OK", 204 => "No Content", 301 => "Moved Permanently", 302 => "Found",
            404 => "Not Found", 500 => "Internal Server Error", _ => "Status",
        };
        var sb = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
        foreach (var h in headers) sb.Append(h).Append("\r\n");
        sb.Append("Content-Length: 0\r\nConnection: close\r\n\r\n");
        return sb.ToString();
    }

    /// <summary>An address on which nothing listens (the port was just free).</summary>
    public static string UnusedUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{p}/";
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1024];
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var firstLine = head.ToString().Split("\r\n")[0].Split(' ');
            var request = new Request(firstLine[0], firstLine.Length > 1 ? firstLine[1] : "/");
            requests.Enqueue(request);
            var answer = await respond(request);
            if (answer is null)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception)
        {
            // the client went away or the server stopped
        }
        finally
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients) c.Dispose();
    }
}

/// <summary>A device clock the test sets by hand; its timestamps move with it.</summary>
public sealed class ManualClock(DateTime utcNow) : TimeProvider
{
    public DateTime utcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public TimeZoneInfo localZone = TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => new(utcNow, TimeSpan.Zero);
    public override TimeZoneInfo LocalTimeZone => localZone;
    public override long GetTimestamp() => utcNow.Ticks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by) => utcNow += by;
}

public static class Pump
{
    /// <summary>Generous bound on waits for loopback traffic; reaching it fails the test rather than hanging it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Waits, without running frames, until something is queued for the main thread.</summary>
    public static void UntilQueued(int count = 1)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (Dispatcher.queuedCount < count)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("nothing reached the main-thread queue");
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames until the condition holds.</summary>
    public static void FramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not reached");
            Runtime.Current.Frame(1 / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Settings with a valid save key and IV and the given environment variables.</summary>
    public static GameConfig Config(params (string name, string value)[] environment)
    {
        const string json = """{ "saveKey": "Zolvani-TestKey!", "saveIV": "iv:for/the-test." }""";
        return GameConfig.Parse(json, name => environment.FirstOrDefault(e => e.name == name).value);
    }
}
