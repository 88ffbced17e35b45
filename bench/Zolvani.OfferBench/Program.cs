/*
 * Runs one closed-loop player load against up to three targets in turn and prints a Markdown table
 * row for each. The top-level statements start a target, pass its address to Load.RunAsync, print
 * the returned Outcome through Row, and dispose the target before the next one starts, so no two
 * compete for the processor. Bare gives the HTTP cost without any service work; the service runs
 * then use a temporary SQLite directory and a throwaway PostgreSQL database, both removed in
 * finally blocks. Within Load, players are registered first, the timed loops follow, and Check
 * compares the books with the clients' own counts while the target is still up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Zolvani.OfferContracts;
using Zolvani.OfferService;
using Zolvani.OfferService.Catalogue;
using Zolvani.OfferService.Security;

// The offer service under load: simulated players over loopback against the service on SQLite and on PostgreSQL,
// beside a bare minimal-API endpoint in the same process, with a check that every acknowledged credit is booked once.
//   dotnet run -c Release --project bench/Zolvani.OfferBench -- [--players 1000] [--seconds 30] [--postgres CONNECTION]
int players = 1000, seconds = 30;
// The environment gives the default and --postgres overrides it; when both are absent or empty,
// the PostgreSQL run becomes a "skipped" row.
string? postgres = Environment.GetEnvironmentVariable("ZOLVANI_TEST_POSTGRES");
// An option takes its value with ++i, so the loop's own i++ lands on the next option name. An
// unknown name ends the program with code 2 before anything has been started.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--players": players = int.Parse(args[++i]); break;
        case "--seconds": seconds = int.Parse(args[++i]); break;
        case "--postgres": postgres = args[++i]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
// Clients and servers share this thread pool. Above its minimum the pool adds threads only
// gradually, and that ramp-up would show in the latencies as waiting.
ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
// The first field of /proc/loadavg is the one-minute load average, which shows whether the machine
// was already busy; the path ties the program to Linux.
Console.WriteLine($"{players} players, {seconds} s each run, {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
Console.WriteLine();
Console.WriteLine("| target | requests/s | p50 ms | p99 ms | errors | credited | repeats answered | ledger check |");
Console.WriteLine("|---|---|---|---|---|---|---|---|");

await using (var bare = await Bare.StartAsync())
    Console.WriteLine((await Load.RunAsync(bare.address, players, seconds, null)).Row("bare minimal endpoint"));

var sqliteDir = Directory.CreateTempSubdirectory("zolvani-offerbench-").FullName;
try
{
    var settings = OfferSettings.Parse(OfferSettings.Defaults(), _ => null);
    // Declared inside the try, so the service is disposed before the finally block deletes its
    // directory.
    await using var service = await InProcessOfferService.StartAsync(sqliteDir, settings);
    Console.WriteLine((await Load.RunAsync(service.BaseAddress, players, seconds, settings)).Row("offer service, SQLite"));
}
finally
{
    // Pooled SQLite connections keep the database file open after use, so they are closed before
    // the directory goes.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(sqliteDir, true);
}

if (string.IsNullOrEmpty(postgres)) Console.WriteLine("| offer service, PostgreSQL | skipped: give --postgres or ZOLVANI_TEST_POSTGRES | | | | | | |");
else
{
    // Eight hex digits of a new GUID keep runs on one server apart. A database name cannot be an
    // SQL parameter and goes into the statement text; lower-case letters, digits and underscores
    // need no quoting there.
    string database = "zolvani_bench_" + Guid.NewGuid().ToString("N")[..8];
    await using (var admin = new NpgsqlConnection(postgres))
    {
        await admin.OpenAsync();
        await new NpgsqlCommand($"CREATE DATABASE {database}", admin).ExecuteNonQueryAsync();
    }
    try
    {
        var settings = OfferSettings.Parse(OfferSettings.Defaults(), _ => null);
        // Host, credentials and other options stay as given; only the database is replaced, so the
        // load never touches the one named in the connection string.
        settings.Postgres = new NpgsqlConnectionStringBuilder(postgres) { Database = database }.ToString();
        await using var service = await InProcessOfferService.StartAsync(Path.GetTempPath(), settings);
        Console.WriteLine((await Load.RunAsync(service.BaseAddress, players, seconds, settings)).Row("offer service, PostgreSQL"));
    }
    finally
    {
        // PostgreSQL refuses to drop a database that has sessions. The service is already disposed
        // here, clearing the pools closes idle connections, and FORCE ends any that remain. The
        // drop runs from the original database because a session cannot drop the one it is
        // connected to.
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(postgres);
        await admin.OpenAsync();
        await new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", admin).ExecuteNonQueryAsync();
    }
}
return 0;

/// <summary>The yardstick: one minimal-API endpoint that answers a small JSON object, nothing else.</summary>
sealed class Bare : IAsyncDisposable
{
    private readonly WebApplication app;
    public readonly Uri address;

    private Bare(WebApplication app, Uri address)
    {
        this.app = app;
        this.address = address;
    }

    public static async Task<Bare> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync and is read back from the server's address feature.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapPost("/bare", () => Results.Json(new { ok = true }));
        app.MapGet("/bare", () => Results.Json(new { ok = true }));
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The trailing slash makes relative paths such as "bare" resolve beneath this address.
        return new Bare(app, new Uri(url + "/"));
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}

sealed record Outcome(long Requests, double Seconds, double P50, double P99, long Errors, long Credited, long Repeats, string Check)
{
    /// <summary>
    /// The cells must keep the order of the header printed at the start. The rate divides by
    /// measured time, not by the seconds asked for.
    /// </summary>
    public string Row(string target)
        => $"| {target} | {Requests / Seconds:N0} | {P50:0.0} | {P99:0.0} | {Errors} | {Credited:N0} | {Repeats:N0} | {Check} |";
}

static class Load
{
    private const string Package = "com.zolvani.partner.starcatch";

    /// <summary>
    /// Each player in a loop without pause: a signed 60-second postback, a reward check, an offer list, in turn;
    /// every fifth postback is sent twice (the provider's retry), which must be answered as a repeat. With no
    /// settings the target is the bare endpoint and every request is the same small POST.
    /// </summary>
    public static async Task<Outcome> RunAsync(Uri address, int players, int seconds, OfferSettings? settings)
    {
        // One connection allowed per player; with a lower limit, requests would queue inside the
        // client and that wait would count as the target's latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        // Registration finishes before the stopwatch starts, so it is in neither the rate nor the
        // latencies.
        string[] users = settings is null ? [] : await SetUpPlayers(http, settings, players);
        string secret = settings?.Partner(Package)!.Secret ?? "";
        // Each player writes only its own slot, so these arrays need no locking; they are merged
        // once all loops have ended. The totals below are shared and go through Interlocked.
        var latencies = new List<double>[players];
        var credited = new long[players];
        long errors = 0, repeats = 0, requests = 0;
        var stop = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);

        await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            var mine = latencies[p] = new List<double>(4096);
            int step = 0, postbacks = 0;
            // Time is checked only between steps, so a request under way at the end still
            // completes and is counted.
            while (stop.Elapsed < end)
            {
                var t0 = Stopwatch.GetTimestamp();
                bool ok;
                if (settings is null)
                {
                    using var r = await http.PostAsync("bare", new StringContent("{}", Encoding.UTF8, "application/json"));
                    ok = r.IsSuccessStatusCode;
                }
                else
                {
                    switch (step++ % 3)
                    {
                        case 0:
                            // The id is unique per player and postback, and the increment happens
                            // here, so the test for a repeat below sees the count including this
                            // one: ids ending in -4, -9 and -14 are sent twice.
                            string tx = $"{users[p]}-{postbacks++}";
                            string body = JsonSerializer.Serialize(new { transactionId = tx, packageName = Package, userId = users[p], seconds = 60 });
                            var answer = await Post(http, body, secret);
                            ok = answer is not null;
                            if (answer is { credited: true }) credited[p]++;
                            if (ok && postbacks % 5 == 0)
                            {
                                // The first send is recorded here and the clock restarted, so the
                                // repeat counts as a request of its own in the shared lines after
                                // the switch.
                                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                                Interlocked.Increment(ref requests);
                                t0 = Stopwatch.GetTimestamp();
                                var again = await Post(http, body, secret);
                                // A repeat that is credited again counts as an error and is left
                                // out of credited[p], so the ledger check would expose it too.
                                ok = again is { credited: false, status: "repeat" };
                                if (ok) Interlocked.Increment(ref repeats);
                            }
                            break;
                        case 1:
                            using (var r = await Get(http, $"v1/players/{users[p]}/rewards", settings)) ok = r.IsSuccessStatusCode;
                            break;
                        default:
                            using (var r = await Get(http, $"v1/players/{users[p]}/apps/installed?network=desktop&channel=organic", settings)) ok = r.IsSuccessStatusCode;
                            break;
                    }
                }
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Interlocked.Increment(ref requests);
                if (!ok) Interlocked.Increment(ref errors);
            }
        })));
        // Read after the last player ends and before the ledger check, whose requests must not
        // dilute the rate.
        double elapsed = stop.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        string check = settings is null ? "-" : await Check(http, settings, users, credited);
        return new Outcome(requests, elapsed, Percentile(all, 0.50), Percentile(all, 0.99), errors, credited.Sum(), repeats, check);
    }

    /// <summary>
    /// Needs ascending input. The index is q times the length, cut to a whole number: of 10
    /// samples, 0.50 takes index 5 and 0.99 takes index 9. Math.Min keeps q = 1 inside the array,
    /// and no samples give 0.
    /// </summary>
    private static double Percentile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    private static async Task<OfferPostbackAnswer?> Post(HttpClient http, string body, string secret)
    {
        // The signature covers these exact bytes, so the same array is signed and sent;
        // serialising the body again could change it and break the match.
        var bytes = Encoding.UTF8.GetBytes(body);
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/postbacks") { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new("application/json");
        request.Headers.Add(Signatures.Header, Signatures.Sign(secret, bytes));
        try
        {
            using var response = await http.SendAsync(request);
            return response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<OfferPostbackAnswer>() : null;
        }
        catch (HttpRequestException) { return null; }
    }

    /// <summary>
    /// The caller owns the response and must dispose it; the status is left for the caller to
    /// judge.
    /// </summary>
    private static Task<HttpResponseMessage> Get(HttpClient http, string path, OfferSettings settings)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add(ApiKeySet.Header, settings.OfferWallApiKeys[0]);
        return http.SendAsync(request);
    }

    private static async Task<string[]> SetUpPlayers(HttpClient http, OfferSettings settings, int players)
    {
        var users = new string[players];
        // At most 64 players register at once, so setup does not hit the target with all of them
        // together.
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
        {
            await gate.WaitAsync();
            try
            {
                // The three calls depend on their order: attribution returns the user id that the
                // other two send. The GUID makes every install id new, also across runs on one
                // database.
                users[p] = (await Send<JsonElement>(http, HttpMethod.Post, "v1/attribution", new { installId = $"bench-{p}-{Guid.NewGuid():N}" }, settings.AttributionApiKeys[0])).GetProperty("userId").GetString()!;
                await Send<JsonElement>(http, HttpMethod.Post, "v1/sdk/init", new { userId = users[p], network = "desktop", channel = "organic" }, settings.OfferWallApiKeys[0]);
                await Send<JsonElement>(http, HttpMethod.Post, $"v1/players/{users[p]}/apps/{Package}/click", new { network = "desktop", channel = "organic" }, settings.OfferWallApiKeys[0]);
            }
            finally { gate.Release(); }
        }));
        return users;
    }

    private static async Task<T> Send<T>(HttpClient http, HttpMethod method, string path, object body, string key)
    {
        using var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
        request.Headers.Add(ApiKeySet.Header, key);
        using var response = await http.SendAsync(request);
        // Unlike Post, a refusal throws here: a run with half-registered players would measure
        // nothing useful.
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<T>())!;
    }

    /// <summary>Every player's total must be its acknowledged minutes walked up the ladder: no credit lost, none paid twice.</summary>
    private static async Task<string> Check(HttpClient http, OfferSettings settings, string[] users, long[] credited)
    {
        var ladder = settings.Partner(Package)!.Ladder;
        int wrong = 0;
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(users.Select(async (user, p) =>
        {
            await gate.WaitAsync();
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/players/{user}/apps/installed?network=desktop&channel=organic");
                request.Headers.Add(ApiKeySet.Header, settings.OfferWallApiKeys[0]);
                using var response = await http.SendAsync(request);
                var apps = await response.Content.ReadFromJsonAsync<JsonElement>();
                long played = apps.GetProperty("apps")[0].GetProperty("secondsPlayed").GetInt64();
                long coins = apps.GetProperty("apps")[0].GetProperty("collectedCoins").GetInt64();
                // The 60 must match the seconds sent in each postback. With 7 acknowledged
                // credits, 420 seconds are expected: 360 would mean one lost, 480 one booked
                // twice. Coins are recomputed from the same ladder, so a wrong payout shows even
                // when the time is right.
                if (played != credited[p] * 60 || coins != LadderProgress.Of(ladder, credited[p] * 60).CoinsEarned) Interlocked.Increment(ref wrong);
            }
            catch (Exception) { Interlocked.Increment(ref wrong); }
            finally { gate.Release(); }
        }));
        // The number counts players, not credits, and includes those whose totals could not be
        // read, since any exception above marks the player as wrong.
        return wrong == 0 ? "0 lost, 0 doubled" : $"{wrong} players' totals WRONG";
    }
}

