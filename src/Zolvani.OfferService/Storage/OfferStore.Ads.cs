using Dapper;

namespace Zolvani.OfferService.Storage;

public sealed class AdRow
{
    public string AdId { get; set; } = "";
    public string UserId { get; set; } = "";
    public string Kind { get; set; } = "";
    public string PackageName { get; set; } = "";
    public double DurationSeconds { get; set; }
    public long RequestedAt { get; set; }
    public long? ShownAt { get; set; }
    public long Clicks { get; set; }
}

/// <summary>What became of a rewarded view's confirmation.</summary>
public enum AdRewardOutcome { Confirmed, Repeat, UnknownAd, NotRewarded, NeverShown, TooEarly, AlreadyRewarded }

// The ad server's tables: every ad handed out (with its first impression and its clicks) and the rewarded views,
// each booked once under its transaction id and at most once per ad.
public sealed partial class OfferStore
{
    private const string AdSchema = """
        CREATE TABLE IF NOT EXISTS ads (
            ad_id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            placement TEXT NOT NULL,
            package_name TEXT NOT NULL,
            duration_seconds DOUBLE PRECISION NOT NULL,
            requested_at BIGINT NOT NULL,
            shown_at BIGINT,
            clicks INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS ads_shown_by_player ON ads (user_id, kind, shown_at);
        CREATE TABLE IF NOT EXISTS ad_rewards (
            transaction_id TEXT PRIMARY KEY,
            ad_id TEXT NOT NULL UNIQUE,
            user_id TEXT NOT NULL,
            rewarded_at BIGINT NOT NULL);
        """;

    /// <summary>Impressions of one kind the player had since <paramref name="sinceMs"/> (the frequency cap).</summary>
    public async Task<long> AdImpressionsSinceAsync(string userId, string kind, long sinceMs)
    {
        await using var connection = await OpenAsync();
        return await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM ads WHERE user_id = @userId AND kind = @kind AND shown_at >= @sinceMs", new { userId, kind, sinceMs });
    }

    public async Task RecordAdAsync(string adId, string userId, string kind, string placement, string packageName, double durationSeconds)
    {
        await using var lease = await OpenForWriteAsync();
        await lease.Connection.ExecuteAsync(
            "INSERT INTO ads (ad_id, user_id, kind, placement, package_name, duration_seconds, requested_at) VALUES (@adId, @userId, @kind, @placement, @packageName, @durationSeconds, @now)",
            new { adId, userId, kind, placement, packageName, durationSeconds, now = Now() });
    }

    public async Task<AdRow?> AdAsync(string adId)
    {
        await using var connection = await OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<AdRow>(
            "SELECT ad_id AS AdId, user_id AS UserId, kind AS Kind, package_name AS PackageName, duration_seconds AS DurationSeconds, requested_at AS RequestedAt, shown_at AS ShownAt, clicks AS Clicks FROM ads WHERE ad_id = @adId",
            new { adId });
    }

    /// <summary>The first impression of the player's ad counts; false when the player has no such ad.</summary>
    public async Task<bool> RecordAdImpressionAsync(string userId, string adId)
    {
        await using var lease = await OpenForWriteAsync();
        var connection = lease.Connection;
        int found = await connection.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM ads WHERE ad_id = @adId AND user_id = @userId", new { adId, userId });
        if (found == 0) return false;
        await connection.ExecuteAsync("UPDATE ads SET shown_at = @now WHERE ad_id = @adId AND shown_at IS NULL", new { adId, now = Now() });
        return true;
    }

    /// <summary>Counts a click on the player's ad; false when the player has no such ad.</summary>
    public async Task<bool> RecordAdClickAsync(string userId, string adId)
    {
        await using var lease = await OpenForWriteAsync();
        return await lease.Connection.ExecuteAsync("UPDATE ads SET clicks = clicks + 1 WHERE ad_id = @adId AND user_id = @userId", new { adId, userId }) > 0;
    }

    /// <summary>
    /// Books a rewarded view in one transaction: only a rewarded ad of this player, shown at least
    /// <paramref name="minViewShare"/> of its length ago, and only once: the ad id and the transaction id are both unique,
    /// so the same transaction asking again is a repeat and another transaction for a rewarded ad is refused.
    /// </summary>
    public async Task<AdRewardOutcome> BookAdRewardAsync(string userId, string adId, string transactionId, double minViewShare)
    {
        await using var lease = await OpenForWriteAsync();
        var connection = lease.Connection;
        await using var tx = Begin(connection);
        var earlier = await connection.QuerySingleOrDefaultAsync<AdRow>(
            "SELECT ad_id AS AdId, user_id AS UserId FROM ad_rewards WHERE transaction_id = @transactionId", new { transactionId }, tx);
        if (earlier is not null) return earlier.AdId == adId && earlier.UserId == userId ? AdRewardOutcome.Repeat : AdRewardOutcome.AlreadyRewarded;

        var ad = await connection.QuerySingleOrDefaultAsync<AdRow>(
            "SELECT ad_id AS AdId, user_id AS UserId, kind AS Kind, duration_seconds AS DurationSeconds, shown_at AS ShownAt FROM ads WHERE ad_id = @adId AND user_id = @userId",
            new { adId, userId }, tx);
        if (ad is null) return AdRewardOutcome.UnknownAd;
        if (ad.Kind != "rewarded") return AdRewardOutcome.NotRewarded;
        if (ad.ShownAt is not { } shownAt) return AdRewardOutcome.NeverShown;
        long now = Now();
        if (now - shownAt < (long)(ad.DurationSeconds * minViewShare * 1000)) return AdRewardOutcome.TooEarly;

        int inserted = await connection.ExecuteAsync(
            "INSERT INTO ad_rewards (transaction_id, ad_id, user_id, rewarded_at) VALUES (@transactionId, @adId, @userId, @now) ON CONFLICT DO NOTHING",
            new { transactionId, adId, userId, now }, tx);
        if (inserted == 0)
        {
            // Booked meanwhile by another instance: under this transaction (a repeat) or under another one.
            var winner = await connection.QuerySingleOrDefaultAsync<string>("SELECT ad_id FROM ad_rewards WHERE transaction_id = @transactionId", new { transactionId }, tx);
            await tx.RollbackAsync();
            return winner == adId ? AdRewardOutcome.Repeat : AdRewardOutcome.AlreadyRewarded;
        }
        await tx.CommitAsync();
        return AdRewardOutcome.Confirmed;
    }

    public async Task<long> AdRewardCountAsync(string userId)
    {
        await using var connection = await OpenAsync();
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ad_rewards WHERE user_id = @userId", new { userId });
    }
}
