using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zolvani.PartnerGame;

/// <summary>What a flush did: sent and answered, refused for good, still waiting.</summary>
public readonly record struct FlushResult(int Sent, int Rejected, int Pending);

/// <summary>
/// The partner's play-time postbacks, kept on disk until the service has answered them. Each is written before it
/// is sent (a new transaction id, the body fixed at that moment), so a crash, a closed game or a service that is
/// down loses nothing; a retry sends the same bytes with the same id, which the service credits once. A body the
/// service refuses (4xx) goes to rejected/ rather than being retried for ever; 5xx and no answer wait for the next flush.
/// </summary>
public sealed class PlayTimeOutbox
{
    private readonly string pending, rejected;
    private readonly string secret;
    private readonly HttpClient http;
    private readonly Uri service;
    private readonly SemaphoreSlim flushing = new(1, 1);

    /// <param name="service">Where every waiting postback goes: the address this run was given, since a service started inside the game listens on a new port each time.</param>
    public PlayTimeOutbox(string dataDir, Uri service, string secret, HttpClient http)
    {
        this.service = service;
        pending = Path.Combine(dataDir, "pending");
        rejected = Path.Combine(dataDir, "rejected");
        Directory.CreateDirectory(pending);
        this.secret = secret;
        this.http = http;
    }

    public int PendingCount => Directory.GetFiles(pending, "*.json").Length;

    /// <summary>Keeps a postback of <paramref name="seconds"/> played.</summary>
    public string Record(string packageName, string userId, long seconds)
    {
        string transactionId = Guid.NewGuid().ToString("N");
        string body = JsonSerializer.Serialize(new { transactionId, packageName, userId, seconds });
        string entry = JsonSerializer.Serialize(new Entry(body));
        // Name by time so a flush sends them in the order they were played.
        string name = $"{DateTime.UtcNow.Ticks:D20}-{transactionId}.json";
        string temp = Path.Combine(pending, name + ".tmp");
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            file.Write(Encoding.UTF8.GetBytes(entry));
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, Path.Combine(pending, name));
        return transactionId;
    }

    /// <summary>Sends what is waiting, oldest first, and stops at the first that gets no answer.</summary>
    public async Task<FlushResult> FlushAsync(CancellationToken cancel = default)
    {
        await flushing.WaitAsync(cancel);
        try
        {
            int sent = 0, refused = 0;
            var files = Directory.GetFiles(pending, "*.json").Order(StringComparer.Ordinal).ToList();
            foreach (var path in files)
            {
                Entry? entry;
                try { entry = JsonSerializer.Deserialize<Entry>(File.ReadAllText(path)); }
                catch (JsonException) { entry = null; }
                // Another run of the game on the same folder sent it meanwhile.
                catch (FileNotFoundException) { continue; }
                if (entry is null || string.IsNullOrEmpty(entry.body))
                {
                    MoveAside(path);
                    refused++;
                    continue;
                }
                var status = await SendAsync(entry.body, cancel);
                if (status is >= 200 and < 300)
                {
                    File.Delete(path);
                    sent++;
                }
                else if (status is >= 400 and < 500 and not 408 and not 429)
                {
                    Console.Error.WriteLine($"Postback {Path.GetFileName(path)} refused with {status}; kept in {rejected}.");
                    MoveAside(path);
                    refused++;
                }
                else break;
            }
            return new FlushResult(sent, refused, PendingCount);
        }
        finally
        {
            flushing.Release();
        }
    }

    private async Task<int> SendAsync(string body, CancellationToken cancel)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(service, "v1/postbacks"))
        {
            Content = new ByteArrayContent(bytes),
        };
        request.Content.Headers.ContentType = new("application/json");
        request.Headers.Add("X-Signature", Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), bytes)));
        try
        {
            using var response = await http.SendAsync(request, cancel);
            return (int)response.StatusCode;
        }
        // A reset connection can also surface as an IOException or a bare SocketException: kept for the next try all the same.
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or System.Net.Sockets.SocketException)
        {
            return 0;
        }
    }

    private void MoveAside(string path)
    {
        Directory.CreateDirectory(rejected);
        try { File.Move(path, Path.Combine(rejected, Path.GetFileName(path)), overwrite: true); }
        catch (FileNotFoundException) { }
    }

    private sealed record Entry(string body);
}

/// <summary>Counts played seconds and hands out whole minutes to post; the rest is posted at the end.</summary>
public sealed class PlayClock
{
    public const double Minute = 60;
    private double unposted;

    /// <summary>Adds played time; returns the whole minutes now due, as seconds (0 when none).</summary>
    public long Add(double seconds)
    {
        if (!(seconds > 0)) return 0;
        unposted += seconds;
        long due = (long)(Math.Floor(unposted / Minute) * Minute);
        unposted -= due;
        return due;
    }

    /// <summary>The whole seconds not yet posted (for the postback on exit); the fraction is dropped.</summary>
    public long TakeRest()
    {
        long rest = (long)Math.Floor(unposted);
        unposted = 0;
        return rest;
    }
}
