/*
 * Maps the HTTP routes to handlers that check a request, call the store and shape its answer as
 * JSON. A key filter guards the two route groups before their handlers run, while a postback is
 * proved by its signature inside the handler. Handlers stop by throwing a Refusal, mostly through
 * the small Require helpers at the end, which also let later lines treat checked fields as
 * present. Coins are worked out from the store's play seconds and the ladders in the settings
 * whenever they are asked for.
 */
using Zolvani.OfferContracts;
using Zolvani.OfferService.Art;
using Zolvani.OfferService.Catalogue;
using Zolvani.OfferService.Http;
using Zolvani.OfferService.Security;
using Zolvani.OfferService.Storage;

namespace Zolvani.OfferService;

/// <summary>
/// The routes. The offer wall's (initialise, consent, partner games, clicks, views, user events, rewards) need the
/// game's offer-wall key; the attribution's need the attribution key; postbacks are signed by the partner; health,
/// version and pictures are open. A refused request stores nothing: every check runs before the first write.
/// </summary>
public static class OfferEndpoints
{
    /// <summary>The user-event codes a game sends: terms shown, accepted, declined; usage permission accepted, denied; campaigns shown; first impression.</summary>
    public static readonly IReadOnlySet<int> UserEventCodes = new HashSet<int> { 1, 2, 3, 4, 5, 10, 13 };

    /// <summary>
    /// Inclusive upper bound for one postback. Longer play has to arrive in several, each under its
    /// own transaction id: 7200 seconds need at least two.
    /// </summary>
    public const long MaxPostbackSeconds = 3600;

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
        app.MapGet("/version", () => Results.Json(new { service = "Zolvani.OfferService", version = OfferServiceApp.Version }));

        // The filter belongs to the group, so a route added through this variable needs the
        // attribution key without further code.
        var attribution = app.MapGroup("/v1/attribution").AddEndpointFilter(RequireKey(s => s.AttributionKeys));
        attribution.MapPost("", Attribute);
        attribution.MapPost("/events", AttributionEvent);

        // The prefix is shared with routes that need no key, but the filter applies only to what
        // is mapped through this group, not to every path under /v1.
        var wall = app.MapGroup("/v1").AddEndpointFilter(RequireKey(s => s.OfferWallKeys));
        wall.MapPost("/sdk/init", Initialise);
        wall.MapGet("/players/{userId}/consent", Consent);
        wall.MapPut("/players/{userId}/terms", (HttpContext c, string userId, OfferServiceState s) => SetConsent(c, userId, s, terms: true));
        wall.MapPut("/players/{userId}/usage-permission", (HttpContext c, string userId, OfferServiceState s) => SetConsent(c, userId, s, terms: false));
        wall.MapGet("/players/{userId}/apps", (HttpContext c, string userId, OfferServiceState s) => Apps(c, userId, s, installed: false));
        wall.MapGet("/players/{userId}/apps/installed", (HttpContext c, string userId, OfferServiceState s) => Apps(c, userId, s, installed: true));
        wall.MapPost("/players/{userId}/apps/{packageName}/click", (HttpContext c, string userId, string packageName, OfferServiceState s) => AppAction(c, userId, packageName, s, click: true));
        wall.MapPost("/players/{userId}/apps/{packageName}/view", (HttpContext c, string userId, string packageName, OfferServiceState s) => AppAction(c, userId, packageName, s, click: false));
        wall.MapPost("/players/{userId}/events", UserEvent);
        wall.MapGet("/players/{userId}/rewards", Rewards);
        // The ad routes are mapped on the group, so they inherit its key check.
        AdEndpoints.Map(wall);

        // Mapped on the app and not on the group: partners hold no offer-wall key, and Postback
        // checks their signature itself.
        app.MapPost("/v1/postbacks", Postback);

        app.MapGet("/v1/images/{packageName}/{picture}", Picture);
    }

    /// <summary>
    /// Builds the filter for one key set. The selector runs per request, on the state taken from
    /// that request's services, so Map needs no state when it registers the routes. A missing or
    /// unknown key returns the 401 directly and never calls next, so the handler does not read the
    /// body.
    /// </summary>
    private static Func<EndpointFilterInvocationContext, EndpointFilterDelegate, ValueTask<object?>> RequireKey(Func<OfferServiceState, ApiKeySet> keys)
        => async (context, next) =>
        {
            var http = context.HttpContext;
            var state = http.RequestServices.GetRequiredService<OfferServiceState>();
            string? key = http.Request.Headers[ApiKeySet.Header];
            if (string.IsNullOrEmpty(key)) return new Refusal(401, $"missing {ApiKeySet.Header} header").ToResult();
            if (!keys(state).Contains(key)) return new Refusal(401, "unknown API key").ToResult();
            return await next(context);
        };

    private static async Task<IResult> Attribute(HttpContext http, OfferServiceState s)
    {
        var body = await Requests.ReadJsonAsync<AttributionRequest>(http.Request, s.Settings.MaxBodyBytes);
        Require(Names.IsId(body.installId), "installId must be 1-64 letters, digits, '-' or '_'");
        // The configured network and channel go in, but the answer is built from what the store
        // returns.
        var (userId, network, channel) = await s.Store.AttributeAsync(body.installId!, s.Settings.Attribution.Network, s.Settings.Attribution.Channel);
        return Results.Json(new OfferAttribution(userId, new OfferNamed(network), new OfferNamed(channel)));
    }

    /// <summary>
    /// Checks only the shape of the user id; unlike the offer wall's handlers it does not look the
    /// player up first.
    /// </summary>
    private static async Task<IResult> AttributionEvent(HttpContext http, OfferServiceState s)
    {
        var body = await Requests.ReadJsonAsync<AttributionEventRequest>(http.Request, s.Settings.MaxBodyBytes);
        Require(Names.IsId(body.userId), "userId must be 1-64 letters, digits, '-' or '_'");
        Require(Names.IsName(body.name), "name must be 1-100 letters, digits, '-', '_', '.' or spaces");
        await s.Store.RecordAttributionEventAsync(body.userId!, body.name!);
        return Results.Json(new OfferOk(true));
    }

    private static async Task<IResult> Initialise(HttpContext http, OfferServiceState s)
    {
        var body = await Requests.ReadJsonAsync<InitRequest>(http.Request, s.Settings.MaxBodyBytes);
        // Tested before the general shape check, so that a missing or empty id gets its own
        // message.
        if (string.IsNullOrEmpty(body.userId)) throw new Refusal(400, "player uuid is null or empty");
        Require(Names.IsId(body.userId), "userId must be 1-64 letters, digits, '-' or '_'");
        RequireNetwork(body.network, body.channel);
        var player = await s.Store.InitialisePlayerAsync(body.userId, body.network!, body.channel!);
        return Results.Json(new OfferInitialisation(true, player.TermsAccepted != 0, player.UsagePermission != 0));
    }

    private static async Task<IResult> Consent(string userId, OfferServiceState s)
    {
        var player = await KnownPlayer(userId, s);
        return Results.Json(new OfferConsent(player.TermsAccepted != 0, player.UsagePermission != 0));
    }

    /// <summary>
    /// Serves both consent routes; terms selects which of the two flags is written.
    /// </summary>
    private static async Task<IResult> SetConsent(HttpContext http, string userId, OfferServiceState s, bool terms)
    {
        RequireUserId(userId);
        var body = await Requests.ReadJsonAsync<ConsentRequest>(http.Request, s.Settings.MaxBodyBytes);
        // The field is nullable so that a missing value is refused and not taken for a refusal of
        // consent.
        Require(body.accepted is not null, "accepted (true or false) is missing");
        if (!await s.Store.SetConsentAsync(userId, terms, body.accepted!.Value)) throw UnknownPlayer();
        // Read again after the write because the answer carries both flags and the request only
        // one.
        var player = await KnownPlayer(userId, s);
        return Results.Json(new OfferConsent(player.TermsAccepted != 0, player.UsagePermission != 0));
    }

    /// <summary>
    /// Serves two lists. The installed one holds every catalogue game the player has installed,
    /// wherever it is offered; the other holds games not installed yet and offered on the given
    /// network and channel. Both keep the order of the partners in the settings, and both require
    /// the two query values.
    /// </summary>
    private static async Task<IResult> Apps(HttpContext http, string userId, OfferServiceState s, bool installed)
    {
        string? network = http.Request.Query["network"], channel = http.Request.Query["channel"];
        RequireNetwork(network, channel);
        // Only the check matters here: an unknown player gets a 404, not an empty list.
        await KnownPlayer(userId, s);
        // ToDictionary throws on a repeated key, so the store must return at most one row per
        // game, here and for the play time.
        var installs = (await s.Store.InstallsAsync(userId)).ToDictionary(i => i.PackageName);
        var played = (await s.Store.PlayTimeAsync(userId)).ToDictionary(p => p.PackageName, p => p.Seconds);
        var list = new List<OfferApp>();
        foreach (var partner in s.Settings.Partners)
        {
            installs.TryGetValue(partner.PackageName, out var install);
            // A row alone does not count as installed; its install time must be set.
            bool isInstalled = install?.InstalledAt is not null;
            if (installed != isInstalled) continue;
            if (!installed && !partner.OfferedOn(network!, channel!)) continue;
            list.Add(Describe(http, partner, install, played.GetValueOrDefault(partner.PackageName)));
        }
        return Results.Json(new OfferAppList(list));
    }

    /// <summary>
    /// Joins the catalogue entry with the player's own state. Picture addresses use the scheme and
    /// host of the current request, so they lead back to the address the client called.
    /// </summary>
    private static OfferApp Describe(HttpContext http, PartnerApp partner, InstallRow? install, long secondsPlayed)
    {
        // For steps of 60 s paying 10 and 120 s paying 20, 100 s played earns 10 coins, makes
        // level 2 the next one with 80 s to go (60 + 120 - 100), and reports a total value of 30.
        var progress = LadderProgress.Of(partner.Ladder, secondsPlayed);
        string images = $"{http.Request.Scheme}://{http.Request.Host}/v1/images/{partner.PackageName}";
        DateTimeOffset? installDate = install?.InstalledAt is { } at ? DateTimeOffset.FromUnixTimeMilliseconds(at) : null;
        return new OfferApp(
            partner.PackageName, partner.Name, partner.Description, images + "/icon.png", images + "/banner.png", "",
            installDate, installDate is not null,
            partner.Ladder.Select(Level).ToList(), progress.NextLevel is { } next ? Level(next) : null,
            progress.RemainingUntilNextReward, progress.SecondsPlayed, progress.CoinsEarned, progress.TotalValue);
    }

    private static OfferRewardLevel Level(RewardLevel l) => new(l.Level, l.Seconds, l.Value);

    /// <summary>
    /// Serves clicks and views with the same checks in the same order: id shape, game, body,
    /// player. Only a click must also match the game's offer targets.
    /// </summary>
    private static async Task<IResult> AppAction(HttpContext http, string userId, string packageName, OfferServiceState s, bool click)
    {
        RequireUserId(userId);
        var partner = s.Settings.Partner(packageName) ?? throw new Refusal(404, "unknown partner game");
        var body = await Requests.ReadJsonAsync<AppActionRequest>(http.Request, s.Settings.MaxBodyBytes);
        RequireNetwork(body.network, body.channel);
        await KnownPlayer(userId, s);
        // Comes after the player check, so an unknown player gets the 404 even where the game is
        // not offered.
        if (click && !partner.OfferedOn(body.network!, body.channel!)) throw new Refusal(403, "the partner game is not offered on this network and channel");
        if (click) await s.Store.RecordClickAsync(userId, packageName, body.network!, body.channel!);
        else await s.Store.RecordViewAsync(userId, packageName, body.network!, body.channel!);
        return Results.Json(new OfferOk(true));
    }

    private static async Task<IResult> UserEvent(HttpContext http, string userId, OfferServiceState s)
    {
        RequireUserId(userId);
        var body = await Requests.ReadJsonAsync<UserEventRequest>(http.Request, s.Settings.MaxBodyBytes);
        // The pattern also rejects a missing code. The message lists the set in ascending order,
        // so a code added to the set appears there by itself.
        Require(body.code is { } code && UserEventCodes.Contains(code), $"code must be one of {string.Join(", ", UserEventCodes.Order())}");
        RequireNetwork(body.network, body.channel);
        await KnownPlayer(userId, s);
        await s.Store.RecordUserEventAsync(userId, body.code!.Value, body.network!, body.channel!);
        return Results.Json(new OfferOk(true));
    }

    private static async Task<IResult> Rewards(string userId, OfferServiceState s)
    {
        await KnownPlayer(userId, s);
        return Results.Json(new OfferReward(await TotalReward(userId, s)));
    }

    /// <summary>The partner coins a player earned: each game's ladder walked with the seconds its ledger adds up to.</summary>
    public static async Task<long> TotalReward(string userId, OfferServiceState s)
    {
        // Each game walks its own ladder; seconds are never pooled. With steps of 60 s for 10 and
        // 120 s for 20, 100 s in each of two games gives 10 + 10 = 20, whereas 200 s in one would
        // give 30. Play in a game that is no longer in the settings adds nothing.
        long total = 0;
        foreach (var sum in await s.Store.PlayTimeAsync(userId))
            if (s.Settings.Partner(sum.PackageName) is { } partner) total += LadderProgress.Of(partner.Ladder, sum.Seconds).CoinsEarned;
        return total;
    }

    /// <summary>
    /// Books a partner's report of play, or the reversal of an earlier one. Nothing is booked until
    /// the signature and every field have passed.
    /// </summary>
    private static async Task<IResult> Postback(HttpContext http, OfferServiceState s, ILoggerFactory logs)
    {
        string? signature = http.Request.Headers[Signatures.Header];
        if (string.IsNullOrEmpty(signature)) throw new Refusal(401, $"missing {Signatures.Header} header");
        // The exact bytes are kept because the signature and the body hash are both taken over
        // them; JSON written out again from the parsed object could differ in spacing or field
        // order.
        var raw = await Requests.ReadBodyAsync(http.Request, s.Settings.MaxBodyBytes);
        // Parsing has to come before the signature check, since the package name in the body
        // decides whose secret verifies it. Until then the body serves only to find the partner.
        var body = Requests.Parse<PostbackRequest>(raw);
        Require(Names.IsPackageName(body.packageName), "packageName is missing or not a package name");
        var partner = s.Settings.Partner(body.packageName!) ?? throw new Refusal(404, "unknown partner game");
        if (!Signatures.Verify(partner.Secret, raw, signature)) throw new Refusal(401, "bad signature");
        Require(Names.IsId(body.transactionId), "transactionId must be 1-64 letters, digits, '-' or '_'");
        Require(Names.IsId(body.userId), "userId must be 1-64 letters, digits, '-' or '_'");
        // A postback takes one of two forms: seconds to credit, or the id of a transaction to
        // cancel. The null test on seconds keeps a body from being both.
        if (body.reverses is null)
            Require(body.seconds is >= 1 and <= MaxPostbackSeconds, $"seconds must be 1-{MaxPostbackSeconds}");
        else
        {
            Require(Names.IsId(body.reverses), "reverses must be a transaction id");
            Require(body.seconds is null, "a reversal carries no seconds: it cancels the transaction it names");
            Require(body.reverses != body.transactionId, "a transaction cannot reverse itself");
        }

        // A reversal is passed with 0 seconds and the id it cancels.
        var outcome = await s.Store.BookPostbackAsync(body.transactionId!, body.userId!, partner.PackageName, body.seconds ?? 0, body.reverses, Signatures.BodyHash(raw));
        // Logged before the switch, so that outcomes answered with a refusal leave a trace too.
        logs.CreateLogger("Zolvani.OfferService.Postbacks").LogInformation(
            "Postback {TransactionId} for {UserId} in {PackageName}: {Outcome}", body.transactionId, body.userId, partner.PackageName, outcome);
        // A repeat is answered as a success with false and the current total, so a partner that
        // sends again after a lost answer gets no error. The total is computed after the booking
        // and includes it. An outcome without a case fails loudly and is not reported as credited.
        return outcome switch
        {
            PostbackOutcome.Credited => Results.Json(new OfferPostbackAnswer(true, body.reverses is null ? "credited" : "reversed", await TotalReward(body.userId!, s))),
            PostbackOutcome.Repeat => Results.Json(new OfferPostbackAnswer(false, "repeat", await TotalReward(body.userId!, s))),
            PostbackOutcome.TransactionIdReused => throw new Refusal(409, "the transaction id was already used for another postback"),
            PostbackOutcome.NoInstallClick => throw new Refusal(409, "no install click is recorded for this player and game"),
            PostbackOutcome.UnknownOriginal => throw new Refusal(404, "the transaction to reverse is unknown"),
            PostbackOutcome.OriginalIsOtherPlayers => throw new Refusal(409, "the transaction to reverse belongs to another player or game"),
            PostbackOutcome.AlreadyReversed => throw new Refusal(409, "the transaction was already reversed"),
            PostbackOutcome.ReversalOfReversal => throw new Refusal(409, "a reversal cannot be reversed"),
            _ => throw new InvalidOperationException(outcome.ToString()),
        };
    }

    private static IResult Picture(string packageName, string picture, OfferServiceState s, HttpContext http)
    {
        var partner = s.Settings.Partner(packageName) ?? throw new Refusal(404, "unknown partner game");
        byte[] png = picture switch
        {
            "icon.png" => PartnerArt.Icon(partner),
            "banner.png" => PartnerArt.Banner(partner),
            _ => throw new Refusal(404, "no such picture: icon.png or banner.png"),
        };
        // Lets clients and proxies keep the picture for 86400 s, one day. Both lookups throw
        // before this line, so a 404 does not get the header here.
        http.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(png, "image/png");
    }

    /// <summary>
    /// Checks the id's shape before the lookup, so a malformed id gives 400 and never reaches the
    /// store, while a well-formed unknown one gives 404.
    /// </summary>
    private static async Task<PlayerRow> KnownPlayer(string userId, OfferServiceState s)
    {
        RequireUserId(userId);
        return await s.Store.PlayerAsync(userId) ?? throw UnknownPlayer();
    }

    /// <summary>
    /// Returns the refusal and leaves the throw to the caller, so it fits after ?? and the compiler
    /// sees that the path ends.
    /// </summary>
    private static Refusal UnknownPlayer() => new(404, "unknown player: initialise the offer wall first");

    private static void RequireUserId(string userId) => Require(Names.IsId(userId), "userId must be 1-64 letters, digits, '-' or '_'");

    /// <summary>
    /// Once this returns, both values are non-null, which the callers rely on when they write
    /// network! and channel!.
    /// </summary>
    private static void RequireNetwork(string? network, string? channel)
    {
        Require(Names.IsName(network), "network must be 1-100 letters, digits, '-', '_', '.' or spaces");
        Require(Names.IsName(channel), "channel must be 1-100 letters, digits, '-', '_', '.' or spaces");
    }

    /// <summary>
    /// The compiler learns nothing about null from this call, hence the ! on fields already
    /// checked. The reason is built even when the condition holds, so it must not itself depend on
    /// a valid value.
    /// </summary>
    private static void Require(bool condition, string reason)
    {
        if (!condition) throw new Refusal(400, reason);
    }
}
