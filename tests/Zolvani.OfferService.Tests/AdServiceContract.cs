/*
 * Follows an ad over HTTP from the request through impression and click to the reward, with the
 * refusals along the way. The abstract class holds the tests, and the two sealed classes at the
 * end run them on their own storage through MakeStorage. A test calls Start for a service, then
 * brings an ad to the state it needs with Filled or Shown, which build on Ask and Post. A reward
 * needs an impression first, so Shown is the usual starting point for Confirm. Where the answer
 * alone does not prove what was booked, the tests read the service's Store.
 */
using System.Net;
using Zolvani.OfferContracts;
using static Zolvani.OfferService.Tests.Caller;

namespace Zolvani.OfferService.Tests;

/// <summary>The ad server's endpoints against the real service on a loopback port; run once per storage.</summary>
public abstract class AdServiceContract : IAsyncLifetime
{
    private Storage storage = null!;
    /// <summary>
    /// Every service that Start creates is kept here so DisposeAsync can stop it; the tests do not
    /// dispose them.
    /// </summary>
    private readonly List<ServiceFactory> services = new();

    protected abstract Storage MakeStorage();

    public Task InitializeAsync()
    {
        storage = MakeStorage();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Services stop before the storage they work on is removed. The storage is null until
        // InitializeAsync has assigned it, hence the check.
        foreach (var s in services) await s.DisposeAsync();
        if (storage is not null) await storage.DisposeAsync();
    }

    /// <summary>A service on the test's storage with its ad settings changed by <paramref name="ads"/>.</summary>
    private (Caller call, ServiceFactory service) Start(Action<AdSettings>? ads = null)
    {
        var settings = storage.Settings();
        settings.Ads.RewardedMinViewShare = 0; // the tests below confirm at once unless they test the view time
        // Runs after the view share is set to 0, so a test that needs a view time can set its own
        // share and have it stand.
        ads?.Invoke(settings.Ads);
        var service = ServiceFactory.Start(settings);
        services.Add(service);
        return (new Caller(service.CreateClient(), settings), service);
    }

    private static Task<HttpResponseMessage> Ask(Caller call, string userId, string kind, string placement = "rewarded")
        => call.Send(HttpMethod.Post, $"/v1/players/{userId}/ads", new { kind, placement }, call.WallKey);

    private static async Task<OfferAd> Filled(Caller call, string userId, string kind)
    {
        var answer = await Read<OfferAdAnswer>(await Ask(call, userId, kind));
        // The server's reason is the failure message, so an unexpected "capped" or "no fill" is
        // visible in the test result.
        Assert.True(answer.filled, answer.reason);
        return answer.ad!;
    }

    /// <summary>An ad of <paramref name="kind"/> handed out and put on screen.</summary>
    private static async Task<OfferAd> Shown(Caller call, string userId, string kind)
    {
        var ad = await Filled(call, userId, kind);
        // Read checks the impression's answer before the ad is returned, so a test never goes on
        // with an ad that was not recorded as shown.
        await Read<OfferOk>(await Post(call, userId, ad.adId, "impression"));
        return ad;
    }

    private static Task<HttpResponseMessage> Post(Caller call, string userId, string adId, string what, object? body = null)
        => call.Send(HttpMethod.Post, $"/v1/players/{userId}/ads/{adId}/{what}", body, call.WallKey);

    private static Task<HttpResponseMessage> Confirm(Caller call, string userId, string adId, string transactionId)
        => Post(call, userId, adId, "reward", new { transactionId });

    /// <summary>
    /// Shares of exactly 0 and 1 take the chance out of the answer. No fill is a normal answer with
    /// filled false and a reason, while a failing server answers 503, so a caller can tell the two
    /// apart.
    /// </summary>
    [SkippableTheory]
    [InlineData(1.0, 0.0, "rewarded", "filled")]
    [InlineData(0.0, 0.0, "rewarded", "no fill")]
    [InlineData(1.0, 1.0, "interstitial", "503")]
    [InlineData(0.0, 1.0, "banner", "503")] // a failing server fails before it looks for a fill
    [InlineData(1.0, 0.0, "banner", "filled")]
    public async Task The_fill_and_error_shares_decide_the_answer(double fill, double error, string kind, string expected)
    {
        // All three kinds get the same fill rate, so each case holds for whichever kind it asks
        // for.
        var (call, _) = Start(a => { a.RewardedFillRate = a.InterstitialFillRate = a.BannerFillRate = fill; a.ErrorRate = error; });
        var response = await Ask(call, "local-player-1", kind);
        if (expected == "503")
        {
            await Refused(response, 503, "ad server failed");
            return;
        }
        var answer = await Read<OfferAdAnswer>(response);
        Assert.Equal(expected == "filled", answer.filled);
        if (!answer.filled)
        {
            Assert.Equal(expected, answer.reason);
            return;
        }
        var ad = answer.ad!;
        Assert.Equal(kind, ad.kind);
        // The picture must be served by this same service: its address has to contain the host and
        // port the test is calling.
        Assert.Contains(call.Http.BaseAddress!.Authority, ad.imageUrl);
        var partner = Assert.Single(storage.Settings().Partners, p => p.PackageName == ad.packageName);
        // Only games offered where a new player is attributed: never the test network's own (drawn at random, so often).
        for (int i = 0; i < 30; i++)
        {
            var other = await Filled(call, "local-player-1", kind);
            Assert.True(storage.Settings().Partner(other.packageName)!.OfferedOn(Network, Channel), other.packageName);
        }
        Assert.Equal((partner.Name, partner.Motif), (ad.name, ad.motif));
        // A rewarded ad may be skipped only after its skip time; a banner never plays.
        if (kind == "rewarded") Assert.Equal((15d, 5d), (ad.durationSeconds, ad.skipAfterSeconds!.Value));
        if (kind == "banner") Assert.Null(ad.skipAfterSeconds);
    }

    /// <summary>
    /// Each row is the body, the name of the key to send, the status and a part of the reason. The
    /// last two rows have a valid body, so only the key can be the cause of the refusal.
    /// </summary>
    public static TheoryData<object?, string?, int, string> BadRequests => new()
    {
        { new { kind = "video", placement = "rewarded" }, "wall", 400, "kind" },
        { new { kind = "rewarded", placement = "" }, "wall", 400, "placement" },
        { new { kind = "rewarded" }, "wall", 400, "placement" },
        { new { kind = "rewarded", placement = "rewarded" }, null, 401, "missing" },
        { new { kind = "rewarded", placement = "rewarded" }, "attribution", 401, "unknown API key" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_ad_requests_are_refused_and_store_nothing(object? body, string? key, int status, string reason)
    {
        var (call, service) = Start();
        // The rows carry names because the real keys belong to the service settings, which exist
        // only after Start. The attribution key is a real one, but it does not open the ad
        // endpoints.
        string? apiKey = key switch { "wall" => call.WallKey, "attribution" => call.AttributionKey, _ => null };
        await Refused(await call.Send(HttpMethod.Post, "/v1/players/p1/ads", body, apiKey), status, reason);
        Assert.Equal(0, await service.Store.AdImpressionsSinceAsync("p1", "rewarded", 0));
    }

    /// <summary>
    /// The order of the steps matters. The early attempts with tx-1 are refused and must not use up
    /// that id, since the same id is confirmed further down.
    /// </summary>
    [SkippableFact]
    public async Task A_rewarded_view_is_confirmed_once_only_after_its_impression_and_only_for_its_player()
    {
        var (call, service) = Start();
        var ad = await Filled(call, "p1", "rewarded");

        await Refused(await Confirm(call, "p1", ad.adId, "tx-1"), 409, "never shown");
        // Another player's ad is answered like one that does not exist, both for the impression
        // and for the reward.
        await Refused(await Post(call, "p2", ad.adId, "impression"), 404, "unknown ad");
        Assert.True((await Read<OfferOk>(await Post(call, "p1", ad.adId, "impression"))).ok);
        Assert.True((await Read<OfferOk>(await Post(call, "p1", ad.adId, "click"))).ok);
        await Refused(await Confirm(call, "p2", ad.adId, "tx-1"), 404, "unknown ad");

        Assert.Equal(new OfferAdReward(true, "confirmed"), await Read<OfferAdReward>(await Confirm(call, "p1", ad.adId, "tx-1")));
        // The answer was lost and the game asks again under the same transaction: confirmed, and booked once.
        Assert.Equal(new OfferAdReward(true, "repeat"), await Read<OfferAdReward>(await Confirm(call, "p1", ad.adId, "tx-1")));
        // The same transaction may be repeated, but a new one for a view that is already paid is a
        // second claim and is refused.
        await Refused(await Confirm(call, "p1", ad.adId, "tx-2"), 409, "already rewarded");
        Assert.Equal(1, await service.Store.AdRewardCountAsync("p1"));
        var row = (await service.Store.AdAsync(ad.adId))!;
        Assert.Equal((1L, true), (row.Clicks, row.ShownAt is not null));

        // Another ad cannot borrow a used transaction id, and an interstitial earns nothing.
        var second = await Shown(call, "p1", "rewarded");
        await Refused(await Confirm(call, "p1", second.adId, "tx-1"), 409, "already rewarded");
        var interstitial = await Shown(call, "p1", "interstitial");
        // The id tx-3 is new and the ad was shown, so only its kind can be the reason for the
        // refusal.
        await Refused(await Confirm(call, "p1", interstitial.adId, "tx-3"), 409, "not a rewarded ad");
        Assert.Equal(1, await service.Store.AdRewardCountAsync("p1"));
    }

    [SkippableFact]
    public async Task A_reward_asked_for_before_the_ad_could_have_played_to_its_end_is_refused()
    {
        // A share of 0.9 of 60 seconds asks for 54 seconds between impression and reward, and the
        // test asks at once.
        var (call, service) = Start(a => { a.RewardedSeconds = 60; a.RewardedMinViewShare = 0.9; });
        var ad = await Shown(call, "p1", "rewarded");
        await Refused(await Confirm(call, "p1", ad.adId, "tx-early"), 409, "not watched to its end");
        Assert.Equal(0, await service.Store.AdRewardCountAsync("p1"));
    }

    /// <summary>
    /// Sends ten claims in parallel, each with its own id, so the repeat rule cannot help any of
    /// them. Checking for an earlier reward and booking the new one must act as one step; otherwise
    /// two requests could both find the view unpaid.
    /// </summary>
    [SkippableFact]
    public async Task Ten_confirmations_of_one_view_under_different_transactions_at_once_book_one()
    {
        var (call, service) = Start();
        var ad = await Shown(call, "p1", "rewarded");
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Confirm(call, "p1", ad.adId, $"tx-{i}")));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.Equal(9, answers.Count(a => a.StatusCode == HttpStatusCode.Conflict));
        Assert.Equal(1, await service.Store.AdRewardCountAsync("p1"));
    }

    /// <summary>
    /// With a cap of 2, the unshown ad and the first shown one would already fill the hour if
    /// handing out counted, and the second Shown would fail. As only impressions count, it is the
    /// fourth request that is capped.
    /// </summary>
    [SkippableFact]
    public async Task The_hourly_cap_counts_impressions_per_player_and_kind()
    {
        var (call, _) = Start(a => a.InterstitialPerHour = 2);
        await Filled(call, "p1", "interstitial"); // handed out but never shown: it does not count
        for (int i = 0; i < 2; i++) await Shown(call, "p1", "interstitial");
        Assert.Equal(new OfferAdAnswer(false, "capped", null), await Read<OfferAdAnswer>(await Ask(call, "p1", "interstitial")));
        // The cap is kept for one player and one kind, so p1 still gets a rewarded ad and p2 an
        // interstitial.
        Assert.True((await Read<OfferAdAnswer>(await Ask(call, "p1", "rewarded"))).filled);
        Assert.True((await Read<OfferAdAnswer>(await Ask(call, "p2", "interstitial"))).filled);
    }
}

public sealed class SqliteAdServiceTests : AdServiceContract
{
    protected override Storage MakeStorage() => new SqliteStorage();
}

public sealed class PostgresAdServiceTests : AdServiceContract
{
    protected override Storage MakeStorage() => new PostgresStorage();
}
