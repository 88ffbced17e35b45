using Zolvani.OfferContracts;
using Zolvani.OfferService.Catalogue;
using Zolvani.OfferService.Http;
using Zolvani.OfferService.Storage;

namespace Zolvani.OfferService;

/// <summary>
/// The ad server, under the offer wall's key: ad requests answered with a partner game's creative or a no-fill (the
/// fill and error shares are settings, and a player past the hour's cap of a kind gets no fill), impressions and
/// clicks recorded, and rewarded views confirmed once. The ad module may start before any attribution, with a local
/// id, so a player need not be known to the offer wall here.
/// </summary>
public static class AdEndpoints
{
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string> { "rewarded", "interstitial", "banner" };

    public static void Map(RouteGroupBuilder wall)
    {
        wall.MapPost("/players/{userId}/ads", RequestAd);
        wall.MapPost("/players/{userId}/ads/{adId}/impression", (string userId, string adId, OfferServiceState s) => Record(userId, adId, s, click: false));
        wall.MapPost("/players/{userId}/ads/{adId}/click", (string userId, string adId, OfferServiceState s) => Record(userId, adId, s, click: true));
        wall.MapPost("/players/{userId}/ads/{adId}/reward", Reward);
    }

    private static async Task<IResult> RequestAd(HttpContext http, string userId, OfferServiceState s)
    {
        RequireId(userId, "userId");
        var body = await Requests.ReadJsonAsync<AdRequest>(http.Request, s.Settings.MaxBodyBytes);
        Require(body.kind is not null && Kinds.Contains(body.kind), "kind must be rewarded, interstitial or banner");
        Require(Names.IsName(body.placement), "placement must be 1-100 letters, digits, '-', '_', '.' or spaces");
        var ads = s.Settings.Ads;
        // The error share first: a failing ad server answers nothing else.
        if (Random.Shared.NextDouble() < ads.ErrorRate) throw new Refusal(503, "the ad server failed; try again later");
        string kind = body.kind!;
        long hourAgo = OfferStore.Now() - 3_600_000;
        if (await s.Store.AdImpressionsSinceAsync(userId, kind, hourAgo) >= ads.PerHour(kind)) return Results.Json(new OfferAdAnswer(false, "capped", null));
        // The ad module knows no network before the attribution: the games offered where a new player is attributed.
        var offered = s.Settings.Partners.Where(p => p.OfferedOn(s.Settings.Attribution.Network, s.Settings.Attribution.Channel)).ToList();
        if (offered.Count == 0 || Random.Shared.NextDouble() >= ads.FillRate(kind)) return Results.Json(new OfferAdAnswer(false, "no fill", null));

        var partner = offered[Random.Shared.Next(offered.Count)];
        var (seconds, skip) = kind switch
        {
            "rewarded" => (ads.RewardedSeconds, ads.RewardedSkipAfterSeconds),
            "interstitial" => (ads.InterstitialSeconds, ads.InterstitialSkipAfterSeconds),
            _ => (0d, -1d),
        };
        string adId = Guid.NewGuid().ToString("N");
        await s.Store.RecordAdAsync(adId, userId, kind, body.placement!, partner.PackageName, seconds);
        string image = $"{http.Request.Scheme}://{http.Request.Host}/v1/images/{partner.PackageName}/banner.png";
        var ad = new OfferAd(adId, kind, body.placement!, partner.PackageName, partner.Name, partner.Description, partner.Colors, partner.Motif, image,
            seconds, skip >= 0 ? skip : null);
        return Results.Json(new OfferAdAnswer(true, null, ad));
    }

    private static async Task<IResult> Record(string userId, string adId, OfferServiceState s, bool click)
    {
        RequireId(userId, "userId");
        RequireId(adId, "adId");
        bool known = click ? await s.Store.RecordAdClickAsync(userId, adId) : await s.Store.RecordAdImpressionAsync(userId, adId);
        if (!known) throw new Refusal(404, "unknown ad for this player");
        return Results.Json(new OfferOk(true));
    }

    private static async Task<IResult> Reward(HttpContext http, string userId, string adId, OfferServiceState s)
    {
        RequireId(userId, "userId");
        RequireId(adId, "adId");
        var body = await Requests.ReadJsonAsync<AdRewardRequest>(http.Request, s.Settings.MaxBodyBytes);
        RequireId(body.transactionId, "transactionId");
        var outcome = await s.Store.BookAdRewardAsync(userId, adId, body.transactionId!, s.Settings.Ads.RewardedMinViewShare);
        return outcome switch
        {
            AdRewardOutcome.Confirmed => Results.Json(new OfferAdReward(true, "confirmed")),
            AdRewardOutcome.Repeat => Results.Json(new OfferAdReward(true, "repeat")),
            AdRewardOutcome.UnknownAd => throw new Refusal(404, "unknown ad for this player"),
            AdRewardOutcome.NotRewarded => throw new Refusal(409, "the ad is not a rewarded ad"),
            AdRewardOutcome.NeverShown => throw new Refusal(409, "the ad was never shown"),
            AdRewardOutcome.TooEarly => throw new Refusal(409, "the ad was not watched to its end"),
            AdRewardOutcome.AlreadyRewarded => throw new Refusal(409, "the ad was already rewarded under another transaction"),
            _ => throw new InvalidOperationException(outcome.ToString()),
        };
    }

    private static void RequireId(string? id, string what) => Require(Names.IsId(id), $"{what} must be 1-64 letters, digits, '-' or '_'");

    private static void Require(bool condition, string reason)
    {
        if (!condition) throw new Refusal(400, reason);
    }
}
