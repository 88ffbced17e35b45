using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zolvani.OfferService.Storage;

public sealed class PlayerRow
{
    public string UserId { get; set; } = "";
    public string Network { get; set; } = "";
    public string Channel { get; set; } = "";
    public long TermsAccepted { get; set; }
    public long UsagePermission { get; set; }
}

public sealed class InstallRow
{
    public string PackageName { get; set; } = "";
    public long ClickedAt { get; set; }
    public long? InstalledAt { get; set; }
}

public sealed class LedgerRow
{
    public string TransactionId { get; set; } = "";
    public string UserId { get; set; } = "";
    public string PackageName { get; set; } = "";
    public long Seconds { get; set; }
    public string? Reverses { get; set; }
    public string BodyHash { get; set; } = "";
}

public sealed class EventCount
{
    public long Code { get; set; }
    public long Count { get; set; }
}

public sealed class PlaySum
{
    public string PackageName { get; set; } = "";
    public long Seconds { get; set; }
}

/// <summary>What became of a postback in the ledger.</summary>
public enum PostbackOutcome { Credited, Repeat, TransactionIdReused, NoInstallClick, UnknownOriginal, OriginalIsOtherPlayers, AlreadyReversed, ReversalOfReversal }

/// <summary>
/// The service's storage: the same SQL on SQLite (a file in the data folder) and on PostgreSQL, parameters only.
/// Idempotency rests on unique keys and <c>ON CONFLICT DO NOTHING</c>: a transaction id is the ledger's primary
/// key, so however many instances receive the same postback, one insert wins and the others credit nothing.
/// </summary>
public sealed partial class OfferStore
{
    private readonly Func<DbConnection> connect;
    public bool IsPostgres { get; }

    private OfferStore(Func<DbConnection> connect, bool isPostgres)
    {
        this.connect = connect;
        IsPostgres = isPostgres;
        if (!isPostgres) sqliteWriter = new SemaphoreSlim(1, 1);
    }

    public static OfferStore ForSettings(OfferSettings settings)
    {
        if (settings.UsesPostgres)
        {
            // A pool of 20 per instance unless the connection string says otherwise: several instances share the
            // server's 100 connections (the default), and a burst beyond that waits for a connection instead of failing.
            var builder = new NpgsqlConnectionStringBuilder(settings.Postgres);
            if (!settings.Postgres.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase) && !settings.Postgres.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
                builder.MaxPoolSize = 20;
            var source = NpgsqlDataSource.Create(builder.ConnectionString);
            return new OfferStore(source.CreateConnection, true);
        }
        Directory.CreateDirectory(settings.ResolvedDataDir);
        var cs = new SqliteConnectionStringBuilder { DataSource = settings.SqlitePath, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new OfferStore(() => new SqliteConnection(cs), false);
    }

    private async Task<DbConnection> OpenAsync()
    {
        var connection = connect();
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// SQLite lets one writer in at a time and makes the others poll with sleeps; queueing this process's writers
    /// on a lock of its own instead keeps a busy service's answers in milliseconds. (Another process on the same
    /// file still waits through SQLite's own busy timeout.) PostgreSQL takes writers side by side.
    /// </summary>
    private readonly SemaphoreSlim? sqliteWriter;

    private async Task<Lease> OpenForWriteAsync()
    {
        if (sqliteWriter is not null) await sqliteWriter.WaitAsync();
        try
        {
            return new Lease(await OpenAsync(), sqliteWriter);
        }
        catch
        {
            sqliteWriter?.Release();
            throw;
        }
    }

    private sealed class Lease(DbConnection connection, SemaphoreSlim? gate) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;

        public async ValueTask DisposeAsync()
        {
            await Connection.DisposeAsync();
            gate?.Release();
        }
    }

    private static DbTransaction Begin(DbConnection connection)
        // SQLite: take the write lock at the start, so two writers queue instead of failing on the upgrade.
        => connection is SqliteConnection sqlite ? sqlite.BeginTransaction(deferred: false) : connection.BeginTransaction(IsolationLevel.ReadCommitted);

    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Creates the tables when missing; safe to run from several instances at once.</summary>
    public async Task CreateSchemaAsync()
    {
        await using var connection = await OpenAsync();
        if (connection is SqliteConnection) await connection.ExecuteAsync("PRAGMA journal_mode = WAL;");
        if (IsPostgres)
        {
            // Two instances creating the same tables at once collide in the catalogue; one lock orders them.
            await using var tx = await connection.BeginTransactionAsync();
            await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(72310423)", transaction: tx);
            await connection.ExecuteAsync(Schema + AdSchema, transaction: tx);
            await tx.CommitAsync();
        }
        else await connection.ExecuteAsync(Schema + AdSchema);
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS attributions (
            install_id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL UNIQUE,
            network TEXT NOT NULL,
            channel TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS players (
            user_id TEXT PRIMARY KEY,
            network TEXT NOT NULL,
            channel TEXT NOT NULL,
            terms_accepted INTEGER NOT NULL DEFAULT 0,
            usage_permission INTEGER NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS installs (
            user_id TEXT NOT NULL,
            package_name TEXT NOT NULL,
            network TEXT NOT NULL,
            channel TEXT NOT NULL,
            clicked_at BIGINT NOT NULL,
            installed_at BIGINT,
            PRIMARY KEY (user_id, package_name));
        CREATE TABLE IF NOT EXISTS app_views (
            user_id TEXT NOT NULL,
            package_name TEXT NOT NULL,
            network TEXT NOT NULL,
            channel TEXT NOT NULL,
            viewed_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS user_events (
            user_id TEXT NOT NULL,
            code INTEGER NOT NULL,
            network TEXT NOT NULL,
            channel TEXT NOT NULL,
            sent_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS attribution_events (
            user_id TEXT NOT NULL,
            name TEXT NOT NULL,
            sent_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS ledger (
            transaction_id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            package_name TEXT NOT NULL,
            seconds BIGINT NOT NULL,
            reverses TEXT UNIQUE,
            body_hash TEXT NOT NULL,
            received_at BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS ledger_by_player ON ledger (user_id, package_name);
        """;

    /// <summary>The attribution of an install of the game: made on the first ask, the same on every later one.</summary>
    public async Task<(string userId, string network, string channel)> AttributeAsync(string installId, string network, string channel)
    {
        await using var lease = await OpenForWriteAsync();
        var connection = lease.Connection;
        await connection.ExecuteAsync(
            "INSERT INTO attributions (install_id, user_id, network, channel, created_at) VALUES (@installId, @userId, @network, @channel, @now) ON CONFLICT DO NOTHING",
            new { installId, userId = Guid.NewGuid().ToString("N"), network, channel, now = Now() });
        var row = await connection.QuerySingleAsync<PlayerRow>(
            "SELECT user_id AS UserId, network AS Network, channel AS Channel FROM attributions WHERE install_id = @installId", new { installId });
        return (row.UserId, row.Network, row.Channel);
    }

    public async Task RecordAttributionEventAsync(string userId, string name)
    {
        await using var lease = await OpenForWriteAsync();
        var connection = lease.Connection;
        await connection.ExecuteAsync("INSERT INTO attribution_events (user_id, name, sent_at) VALUES (@userId, @name, @now)", new { userId, name, now = Now() });
    }

    /// <summary>Registers the player at the offer wall's initialisation (the first network and channel stay) and returns the stored row.</summary>
    public async Task<PlayerRow> InitialisePlayerAsync(string userId, string network, string channel)
    {
        await using var lease = await OpenForWriteAsync();
        var connection = lease.Connection;
        await connection.ExecuteAsync(
            "INSERT INTO players (user_id, network, channel, terms_accepted, usage_permission, created_at) VALUES (@userId, @network, @channel, 0, 0, @now) ON CONFLICT DO NOTHING",
            new { userId, network, channel, now = Now() });
        return (await PlayerAsync(connection, userId))!;
    }

    public async Task<PlayerRow?> PlayerAsync(string userId)
    {
        await using var connection = await OpenAsync();
        return await PlayerAsync(connection, userId);
    }

    private static Task<PlayerRow?> PlayerAsync(DbConnection connection, string userId)
        => connection.QuerySingleOrDefaultAsync<PlayerRow>(
            "SELECT user_id AS UserId, network AS Network, channel AS Channel, terms_accepted AS TermsAccepted, usage_permission AS UsagePermission FROM players WHERE user_id = @userId",
            new { userId });

    /// <summary>Sets the terms or the usage-permission answer; false when there is no such player.</summary>
    public async Task<bool> SetConsentAsync(string userId, bool terms, bool value)
    {
        await using var lease = await OpenForWriteAsync();
        var connection = lease.Connection;
        string sql = terms
            ? "UPDATE players SET terms_accepted = @value WHERE user_id = @userId"
            : "UPDATE players SET usage_permission = @value WHERE user_id = @userId";
        return await connection.ExecuteAsync(sql, new { userId, value = value ? 1 : 0 }) > 0;
    }

    public async Task<IReadOnlyList<InstallRow>> InstallsAsync(string userId)
    {
        await using var connection = await OpenAsync();
        return (await connection.QueryAsync<InstallRow>(
            "SELECT package_name AS PackageName, clicked_at AS ClickedAt, installed_at AS InstalledAt FROM installs WHERE user_id = @userId", new { userId })).AsList();
    }

    /// <summary>Records the click that starts an install (the first click counts; later ones change nothing).</summary>
    public async Task RecordClickAsync(string userId, string packageName, string network, string channel)
    {
        await using var lease = await OpenForWriteAsync();
        var connection = lease.Connection;
        await connection.ExecuteAsync(
            "INSERT INTO installs (user_id, package_name, network, channel, clicked_at) VALUES (@userId, @packageName, @network, @channel, @now) ON CONFLICT DO NOTHING",
            new { userId, packageName, network, channel, now = Now() });
    }

    public async Task RecordViewAsync(string userId, string packageName, string network, string channel)
    {
        await using var lease = await OpenForWriteAsync();
        var connection = lease.Connection;
        await connection.ExecuteAsync(
            "INSERT INTO app_views (user_id, package_name, network, channel, viewed_at) VALUES (@userId, @packageName, @network, @channel, @now)",
            new { userId, packageName, network, channel, now = Now() });
    }

    public async Task<long> ViewCountAsync(string userId, string packageName)
    {
        await using var connection = await OpenAsync();
        return await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM app_views WHERE user_id = @userId AND package_name = @packageName", new { userId, packageName });
    }

    public async Task RecordUserEventAsync(string userId, int code, string network, string channel)
    {
        await using var lease = await OpenForWriteAsync();
        var connection = lease.Connection;
        await connection.ExecuteAsync(
            "INSERT INTO user_events (user_id, code, network, channel, sent_at) VALUES (@userId, @code, @network, @channel, @now)",
            new { userId, code, network, channel, now = Now() });
    }

    public async Task<IReadOnlyList<EventCount>> UserEventCountsAsync(string userId)
    {
        await using var connection = await OpenAsync();
        return (await connection.QueryAsync<EventCount>(
            "SELECT code AS Code, COUNT(*) AS Count FROM user_events WHERE user_id = @userId GROUP BY code ORDER BY code", new { userId })).AsList();
    }

    /// <summary>Seconds played per partner game (reversals included), from the ledger.</summary>
    public async Task<IReadOnlyList<PlaySum>> PlayTimeAsync(string userId)
    {
        await using var connection = await OpenAsync();
        return (await connection.QueryAsync<PlaySum>(
            "SELECT package_name AS PackageName, CAST(SUM(seconds) AS BIGINT) AS Seconds FROM ledger WHERE user_id = @userId GROUP BY package_name",
            new { userId })).AsList();
    }

    /// <summary>
    /// Books one postback in one transaction: the ledger entry, and on the first one the install it confirms. A
    /// repeat of a transaction id (same body) is answered as a repeat and books nothing; the answer is given only
    /// after the commit.
    /// </summary>
    public async Task<PostbackOutcome> BookPostbackAsync(string transactionId, string userId, string packageName, long seconds, string? reverses, string bodyHash)
    {
        await using var lease = await OpenForWriteAsync();
        var connection = lease.Connection;
        await using var tx = Begin(connection);

        var earlier = await LedgerEntryAsync(connection, tx, transactionId);
        if (earlier is not null) return earlier.BodyHash == bodyHash ? PostbackOutcome.Repeat : PostbackOutcome.TransactionIdReused;

        var install = await connection.QuerySingleOrDefaultAsync<InstallRow>(
            "SELECT package_name AS PackageName, clicked_at AS ClickedAt, installed_at AS InstalledAt FROM installs WHERE user_id = @userId AND package_name = @packageName",
            new { userId, packageName }, tx);
        if (install is null) return PostbackOutcome.NoInstallClick;

        if (reverses is not null)
        {
            var original = await LedgerEntryAsync(connection, tx, reverses);
            if (original is null) return PostbackOutcome.UnknownOriginal;
            if (original.UserId != userId || original.PackageName != packageName) return PostbackOutcome.OriginalIsOtherPlayers;
            if (original.Reverses is not null) return PostbackOutcome.ReversalOfReversal;
            seconds = -original.Seconds;
        }

        int inserted = await connection.ExecuteAsync(
            "INSERT INTO ledger (transaction_id, user_id, package_name, seconds, reverses, body_hash, received_at) VALUES (@transactionId, @userId, @packageName, @seconds, @reverses, @bodyHash, @now) ON CONFLICT DO NOTHING",
            new { transactionId, userId, packageName, seconds, reverses, bodyHash, now = Now() }, tx);
        if (inserted == 0)
        {
            // Another instance booked it between the look-up and the insert (PostgreSQL waits for its commit).
            var winner = await LedgerEntryAsync(connection, tx, transactionId);
            await tx.RollbackAsync();
            if (winner is not null) return winner.BodyHash == bodyHash ? PostbackOutcome.Repeat : PostbackOutcome.TransactionIdReused;
            return PostbackOutcome.AlreadyReversed;
        }
        if (install.InstalledAt is null)
            await connection.ExecuteAsync(
                "UPDATE installs SET installed_at = @now WHERE user_id = @userId AND package_name = @packageName AND installed_at IS NULL",
                new { userId, packageName, now = Now() }, tx);
        await tx.CommitAsync();
        return PostbackOutcome.Credited;
    }

    private static Task<LedgerRow?> LedgerEntryAsync(DbConnection connection, DbTransaction tx, string transactionId)
        => connection.QuerySingleOrDefaultAsync<LedgerRow>(
            "SELECT transaction_id AS TransactionId, user_id AS UserId, package_name AS PackageName, seconds AS Seconds, reverses AS Reverses, body_hash AS BodyHash FROM ledger WHERE transaction_id = @transactionId",
            new { transactionId }, tx);

    /// <summary>Number of ledger entries (the load benchmark's check against lost or doubled credits).</summary>
    public async Task<long> LedgerCountAsync()
    {
        await using var connection = await OpenAsync();
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger");
    }
}
