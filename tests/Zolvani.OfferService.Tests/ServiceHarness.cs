/*
 * Starts the real service for a test on storage of its own and makes the calls that a game and a
 * partner would make. A Storage creates the place for the data and describes it as settings,
 * ServiceFactory runs the service with those settings, and Caller takes its keys and secrets from
 * them too. Caller's Read and Refused turn a response into a value or a failed assertion. Storage
 * must exist before the service starts and be disposed after it stops.
 */
using Zolvani.OfferContracts;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Zolvani.OfferService.Http;
using Zolvani.OfferService.Security;
using Zolvani.OfferService.Storage;

namespace Zolvani.OfferService.Tests;

/// <summary>Where a test's service keeps its data: a temporary SQLite folder or a throwaway PostgreSQL database.</summary>
public abstract class Storage : IAsyncDisposable
{
    /// <summary>
    /// Both storages build a new settings object on each call, pointing at the same data.
    /// </summary>
    public abstract OfferSettings Settings();
    public abstract ValueTask DisposeAsync();
}

public sealed class SqliteStorage : Storage
{
    /// <summary>
    /// The system adds a unique ending to the prefix, so tests running side by side do not share a
    /// folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("zolvani-offers-").FullName;
    public override OfferSettings Settings()
    {
        // The lookup passed in answers null to whatever it is asked, so it overrides none of the
        // defaults.
        var s = OfferSettings.Parse(OfferSettings.Defaults(), _ => null);
        s.DataDir = dir;
        // Port 0 asks the system for a free port, so several services can run at once.
        s.Port = 0;
        return s;
    }
    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the database file open after use, which can stop the folder from
        // being deleted. The call clears the SQLite pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that is still in use is left behind without failing the test; exceptions other
        // than IOException still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// A database of its own on the server that <see cref="Variable"/> names, dropped at the end. Without the
/// variable the test is skipped with a message, unless <see cref="RequiredVariable"/> says the run must have it (CI).
/// </summary>
public sealed class PostgresStorage : Storage
{
    public const string Variable = "ZOLVANI_TEST_POSTGRES";
    public const string RequiredVariable = "ZOLVANI_REQUIRE_POSTGRES";
    private readonly string admin;
    /// <summary>
    /// The name has only lower-case letters, digits and underscores, so it can stand unquoted in
    /// the SQL below, where a database name cannot be a parameter.
    /// </summary>
    private readonly string database = "zolvani_test_" + Guid.NewGuid().ToString("N")[..12];
    private readonly string connectionString;

    public PostgresStorage()
    {
        admin = Environment.GetEnvironmentVariable(Variable) ?? "";
        // The check for a required server comes first, because Skip.If throws and ends the
        // constructor. So the code below runs only with a connection string.
        if (admin.Length == 0)
        {
            if (Environment.GetEnvironmentVariable(RequiredVariable) == "1") throw new InvalidOperationException($"{Variable} is not set but {RequiredVariable}=1: the PostgreSQL tests must run here");
            Skip.If(true, $"PostgreSQL tests skipped: set {Variable} to a connection string of a server where databases may be created");
        }
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {database}", connection);
            create.ExecuteNonQuery();
        }
        // Server and login stay the same; only the database is replaced by the new one.
        connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString();
    }

    public override OfferSettings Settings()
    {
        var s = OfferSettings.Parse(OfferSettings.Defaults(), _ => null);
        s.Postgres = connectionString;
        s.Port = 0;
        return s;
    }

    public override async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        // Connects with the admin string, since PostgreSQL does not drop the database that a
        // session is connected to. FORCE ends sessions still open on it, which would otherwise
        // block the drop.
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>The real service on a loopback port (Kestrel, not an in-memory server), with the test's settings.</summary>
public sealed class ServiceFactory(OfferSettings settings) : WebApplicationFactory<Program>
{
    /// <summary>
    /// The instance registered with the service is the one tests read, so keys and secrets match on
    /// both sides.
    /// </summary>
    public OfferSettings Settings { get; } = settings;

    /// <summary>
    /// Test services are registered after the application's own, and the last registration wins
    /// when a single OfferSettings is resolved.
    /// </summary>
    protected override void ConfigureWebHost(IWebHostBuilder builder)
        => builder.ConfigureTestServices(s => s.AddSingleton(Settings));

    public static ServiceFactory Start(OfferSettings settings)
    {
        var factory = new ServiceFactory(settings);
        // Must come before StartServer; the kind of server cannot be changed once it runs.
        factory.UseKestrel();
        factory.StartServer();
        return factory;
    }

    /// <summary>
    /// Comes from the running service's own container, so a test can look at stored data without
    /// going through an endpoint.
    /// </summary>
    public OfferStore Store => Services.GetRequiredService<OfferStore>();
}

/// <summary>A game's and a partner's calls, as the tests make them.</summary>
public sealed class Caller(HttpClient http, OfferSettings settings)
{
    public HttpClient Http { get; } = http;
    public string WallKey => settings.OfferWallApiKeys[0];
    public string AttributionKey => settings.AttributionApiKeys[0];
    public const string StarCatch = "com.zolvani.partner.starcatch";
    public const string Network = "desktop", Channel = "organic";

    public Task<HttpResponseMessage> Send(HttpMethod method, string path, object? body, string? key)
    {
        var request = new HttpRequestMessage(method, path);
        // A string goes out unchanged, which lets tests send broken JSON; other objects are
        // serialised, and null sends no body.
        if (body is not null) request.Content = body is string text ? new StringContent(text, Encoding.UTF8, "application/json") : JsonContent.Create(body);
        if (key is not null) request.Headers.Add(ApiKeySet.Header, key);
        return Http.SendAsync(request);
    }

    /// <summary>
    /// Runs attribution and then initialisation, feeding the first answer's user, network and
    /// channel into the second. Without an install id a random one is used, so two calls give two
    /// players.
    /// </summary>
    public async Task<string> NewPlayer(string? installId = null)
    {
        var attribution = await Read<OfferAttribution>(await Send(HttpMethod.Post, "/v1/attribution", new { installId = installId ?? Guid.NewGuid().ToString("N") }, AttributionKey));
        await Read<OfferInitialisation>(await Send(HttpMethod.Post, "/v1/sdk/init", new { attribution.userId, network = attribution.network.name, channel = attribution.channel.name }, WallKey));
        return attribution.userId;
    }

    public async Task Click(string userId, string package = StarCatch)
        => await Read<OfferOk>(await Send(HttpMethod.Post, $"/v1/players/{userId}/apps/{package}/click", new { network = Network, channel = Channel }, WallKey));

    public async Task<long> Reward(string userId)
        => (await Read<OfferReward>(await Send(HttpMethod.Get, $"/v1/players/{userId}/rewards", null, WallKey))).reward;

    /// <summary>
    /// The network and channel go into the query unescaped, so pass plain names only.
    /// </summary>
    public async Task<OfferAppList> Apps(string userId, bool installed, string network = Network, string channel = Channel)
        => await Read<OfferAppList>(await Send(HttpMethod.Get, $"/v1/players/{userId}/apps{(installed ? "/installed" : "")}?network={network}&channel={channel}", null, WallKey));

    /// <summary>
    /// Null seconds or reverses are written as JSON null, not left out.
    /// </summary>
    public static string PostbackJson(string transactionId, string userId, long? seconds, string? reverses = null, string package = StarCatch)
        => JsonSerializer.Serialize(new { transactionId, packageName = package, userId, seconds, reverses });

    /// <summary>Posts a body signed with <paramref name="secret"/> (the partner's own when null; "" sends no signature).</summary>
    public Task<HttpResponseMessage> Postback(string json, string? secret = null, string package = StarCatch)
    {
        // The package only picks the secret here; the one in the JSON is set separately and should
        // normally match.
        secret ??= settings.Partner(package)!.Secret;
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/postbacks") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        // The signature covers the UTF-8 bytes of the body, so it must be made from the very
        // string that is sent.
        if (secret.Length > 0) request.Headers.Add(Signatures.Header, Signatures.Sign(secret, Encoding.UTF8.GetBytes(json)));
        return Http.SendAsync(request);
    }

    public static async Task<T> Read<T>(HttpResponseMessage response)
    {
        string text = await response.Content.ReadAsStringAsync();
        // The body is read first so that a failure shows the service's own reason beside the
        // status.
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode} {text}");
        return JsonSerializer.Deserialize<T>(text, Requests.Json)!;
    }

    /// <summary>Asserts a refusal: its status and that its reason names what was wrong.</summary>
    public static async Task Refused(HttpResponseMessage response, int status, string reasonPart)
    {
        string text = await response.Content.ReadAsStringAsync();
        Assert.Equal(status, (int)response.StatusCode);
        var error = JsonSerializer.Deserialize<OfferError>(text)!;
        // Looks for a part of the reason, case-sensitively, so callers pass just the telling
        // words.
        Assert.Contains(reasonPart, error.error);
    }
}
