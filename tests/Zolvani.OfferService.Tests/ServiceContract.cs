/*
 * Drives the offer service over HTTP and checks its answers, often against what the store holds
 * afterwards. The abstract class carries the tests; the two sealed subclasses at the end only
 * choose the storage, so the same tests run on SQLite and on PostgreSQL. xUnit builds a new
 * instance for each test, so InitializeAsync gives it a store, a running service and a caller of
 * its own, and DisposeAsync takes them down. That is why tests can assert exact ledger counts. A
 * typical test makes a player, records a click, sends signed postbacks, then reads the reward or
 * the store.
 */
using Zolvani.OfferContracts;
using System.Net;
using Zolvani.OfferService.Http;
using static Zolvani.OfferService.Tests.Caller;

namespace Zolvani.OfferService.Tests;

/// <summary>The service's endpoints against the real service on a loopback port; run once per storage.</summary>
public abstract class ServiceContract : IAsyncLifetime
{
    /// <summary>
    /// These three are set by InitializeAsync, not by a constructor, so a test body may rely on
    /// them but a constructor or field initialiser may not.
    /// </summary>
    private Storage storage = null!;
    private ServiceFactory service = null!;
    private Caller call = null!;

    /// <summary>
    /// Called once per test by InitializeAsync, and the result is disposed by DisposeAsync. It may
    /// throw to skip the test, as the PostgreSQL storage does, and then the service is not started.
    /// </summary>
    protected abstract Storage MakeStorage();

    public Task InitializeAsync()
    {
        // The order is fixed: the storage yields the settings, the service starts with them, and
        // the caller takes its keys and partner secrets from the service's settings.
        storage = MakeStorage();
        service = ServiceFactory.Start(storage.Settings());
        call = new Caller(service.CreateClient(), service.Settings);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The service stops before its storage goes, because it may still be using the folder or
        // database that the storage then deletes. The null checks cover a start that stopped
        // halfway, for example on a skip.
        if (service is not null) await service.DisposeAsync();
        if (storage is not null) await storage.DisposeAsync();
    }

    /// <summary>
    /// SkippableFact, not Fact, because the storage may call Skip.If during start-up; a plain Fact
    /// would report that exception as a failure.
    /// </summary>
    [SkippableFact]
    public async Task Attribution_is_stable_per_install_and_needs_the_attribution_key()
    {
        var first = await Read<OfferAttribution>(await call.Send(HttpMethod.Post, "/v1/attribution", new { installId = "install-1" }, call.AttributionKey));
        var again = await Read<OfferAttribution>(await call.Send(HttpMethod.Post, "/v1/attribution", new { installId = "install-1" }, call.AttributionKey));
        var other = await Read<OfferAttribution>(await call.Send(HttpMethod.Post, "/v1/attribution", new { installId = "install-2" }, call.AttributionKey));
        // The two answers are separate objects read from separate responses, so this compares them
        // by value: the same install must get the same user, network and channel.
        Assert.Equal(first, again);
        Assert.NotEqual(first.userId, other.userId);
        Assert.Equal(("desktop", "organic"), (first.network.name, first.channel.name));

        // The wall key is valid for the player endpoints, so this shows that the attribution
        // endpoint has a key set of its own. The next call has the right key, so only its install
        // id, with a space and an exclamation mark, can be at fault.
        await Refused(await call.Send(HttpMethod.Post, "/v1/attribution", new { installId = "install-3" }, call.WallKey), 401, "unknown API key");
        await Refused(await call.Send(HttpMethod.Post, "/v1/attribution", new { installId = "bad id!" }, call.AttributionKey), 400, "installId");
    }

    /// <summary>
    /// Columns: which key to send, the raw body, the expected status and a part of the refusal's
    /// reason. The keys are only labels, since this data is static and the real keys are known once
    /// a service runs. Bodies are text, not objects, so that a row can leave a field out, add an
    /// unknown one or break off in the middle. The reason is unused in the 200 row.
    /// </summary>
    public static TheoryData<string?, string, int, string> Initialisations => new()
    {
        { "right", """{"userId":"u1","network":"desktop","channel":"organic"}""", 200, "" },
        { "wrong", """{"userId":"u1","network":"desktop","channel":"organic"}""", 401, "unknown API key" },
        { null, """{"userId":"u1","network":"desktop","channel":"organic"}""", 401, "missing X-Api-Key" },
        { "right", """{"userId":"","network":"desktop","channel":"organic"}""", 400, "player uuid is null or empty" },
        { "right", """{"network":"desktop","channel":"organic"}""", 400, "player uuid is null or empty" },
        { "right", """{"userId":"u1","network":"desk{top}","channel":"organic"}""", 400, "network" },
        { "right", """{"userId":"u1","network":"desktop"}""", 400, "channel" },
        { "right", """{"userId":"u1","network":"desktop","channel":"organic","extra":1}""", 400, "not the expected JSON" },
        { "right", """{"userId":"u1",""", 400, "not the expected JSON" },
    };

    [SkippableTheory]
    [MemberData(nameof(Initialisations))]
    public async Task Initialisation_checks_the_key_and_the_player(string? key, string body, int status, string reason)
    {
        // The wrong key is the right one plus a character, so a check that compared only the
        // beginning would let it through. Null sends no key header at all, which has its own
        // reason.
        string? sent = key switch { "right" => call.WallKey, "wrong" => call.WallKey + "x", _ => null };
        var response = await call.Send(HttpMethod.Post, "/v1/sdk/init", body, sent);
        if (status == 200)
        {
            var answer = await Read<OfferInitialisation>(response);
            // The last two flags are false because a new player has given neither consent.
            Assert.Equal(new OfferInitialisation(true, false, false), answer);
        }
        else
        {
            await Refused(response, status, reason);
            // A refused initialisation must not leave a player behind. The store belongs to this
            // test alone, so a "u1" found here could only come from this call.
            Assert.Null(await service.Store.PlayerAsync("u1"));
        }
    }

    [SkippableFact]
    public async Task Terms_and_usage_permission_are_kept_per_player()
    {
        // Player b gives no consent, to show that a's answers do not reach another player.
        string a = await call.NewPlayer(), b = await call.NewPlayer();
        await Read<OfferConsent>(await call.Send(HttpMethod.Put, $"/v1/players/{a}/terms", new { accepted = true }, call.WallKey));
        var both = await Read<OfferConsent>(await call.Send(HttpMethod.Put, $"/v1/players/{a}/usage-permission", new { accepted = true }, call.WallKey));
        // The answer carries both consents, terms first, so it also shows that the second call
        // kept what the first one stored.
        Assert.Equal(new OfferConsent(true, true), both);
        Assert.Equal(new OfferConsent(false, false), await Read<OfferConsent>(await call.Send(HttpMethod.Get, $"/v1/players/{b}/consent", null, call.WallKey)));
        // Withdrawing the terms must leave the usage permission as it was, hence false and true in
        // the next check.
        await Read<OfferConsent>(await call.Send(HttpMethod.Put, $"/v1/players/{a}/terms", new { accepted = false }, call.WallKey));
        Assert.Equal(new OfferConsent(false, true), await Read<OfferConsent>(await call.Send(HttpMethod.Get, $"/v1/players/{a}/consent", null, call.WallKey)));
        // The init answer reports the stored consent.
        var init = await Read<OfferInitialisation>(await call.Send(HttpMethod.Post, "/v1/sdk/init", new { userId = a, network = Network, channel = Channel }, call.WallKey));
        // The second flag is the terms and the third the usage permission, matching the stored
        // false and true. So initialising a known player again does not reset the consent.
        Assert.Equal(new OfferInitialisation(true, false, true), init);

        await Refused(await call.Send(HttpMethod.Put, "/v1/players/nobody/terms", new { accepted = true }, call.WallKey), 404, "unknown player");
        // A body without the flag is refused; reading it as false would turn a malformed call into
        // a withdrawal.
        await Refused(await call.Send(HttpMethod.Put, $"/v1/players/{a}/terms", "{}", call.WallKey), 400, "accepted");
    }

    [SkippableFact]
    public async Task Offered_and_installed_lists_follow_the_network_the_click_and_the_first_postback()
    {
        string player = await call.NewPlayer();
        var offered = await call.Apps(player, installed: false);
        Assert.DoesNotContain(offered.apps, a => a.packageName == "com.zolvani.partner.deepdive");
        Assert.Equal(4, offered.apps.Count);
        // The same player gets five games instead of four once the query names another network and
        // channel, so the list depends on the query.
        Assert.Equal(5, (await call.Apps(player, installed: false, network: "test", channel: "any")).apps.Count);
        Assert.Empty((await call.Apps(player, installed: true)).apps);

        var star = offered.apps.Single(a => a.packageName == StarCatch);
        Assert.False(star.installed);
        // Level 1 takes 60 seconds and pays 20 coins. Nothing has been played yet, so the whole 60
        // seconds remain in the next check.
        Assert.Equal(new OfferRewardLevel(1, 60, 20), star.nextLevelReward);
        Assert.Equal((60L, 590L), (star.remainingUntilNextReward, star.totalCoins));
        Assert.EndsWith($"/v1/images/{StarCatch}/icon.png", star.iconUrl);

        // A click alone is not an install: the partner's first postback confirms it.
        await call.Click(player);
        Assert.Empty((await call.Apps(player, installed: true)).apps);
        await Read<OfferPostbackAnswer>(await call.Postback(PostbackJson("tx-1", player, 90)));
        var installed = Assert.Single((await call.Apps(player, installed: true)).apps);
        Assert.Equal(StarCatch, installed.packageName);
        Assert.True(installed.installed);
        Assert.NotNull(installed.installDate);
        // 90 seconds pass level 1 (60 s, 20 coins) and go 30 seconds into level 2, which takes
        // 120, so 90 remain.
        Assert.Equal((90L, 20L, 90L), (installed.secondsPlayed, installed.collectedCoins, installed.remainingUntilNextReward));
        Assert.Equal(2, installed.nextLevelReward!.level);
        // Once installed, the game leaves the offered list, so the two lists do not both show it.
        Assert.DoesNotContain((await call.Apps(player, installed: false)).apps, a => a.packageName == StarCatch);

        await Refused(await call.Send(HttpMethod.Get, $"/v1/players/{player}/apps?network=desktop", null, call.WallKey), 400, "channel");
        await Refused(await call.Send(HttpMethod.Get, "/v1/players/nobody/apps?network=desktop&channel=organic", null, call.WallKey), 404, "unknown player");
    }

    [SkippableFact]
    public async Task Clicks_and_views_are_recorded_only_for_offered_partner_games()
    {
        string player = await call.NewPlayer();
        // Two views of the same game must count as two; they are not merged per player.
        for (int i = 0; i < 2; i++)
            await Read<OfferOk>(await call.Send(HttpMethod.Post, $"/v1/players/{player}/apps/{StarCatch}/view", new { network = Network, channel = Channel }, call.WallKey));
        Assert.Equal(2, await service.Store.ViewCountAsync(player, StarCatch));

        // A known game that is not offered on this network gives 403, while a package the service
        // does not know gives 404.
        await Refused(await call.Send(HttpMethod.Post, $"/v1/players/{player}/apps/com.zolvani.partner.deepdive/click", new { network = Network, channel = Channel }, call.WallKey), 403, "not offered");
        await Refused(await call.Send(HttpMethod.Post, $"/v1/players/{player}/apps/com.nobody.game/click", new { network = Network, channel = Channel }, call.WallKey), 404, "unknown partner game");
        await Refused(await call.Send(HttpMethod.Post, $"/v1/players/nobody/apps/{StarCatch}/view", new { network = Network, channel = Channel }, call.WallKey), 404, "unknown player");
        // The refused clicks must leave no install and the refused view no count.
        Assert.Empty(await service.Store.InstallsAsync(player));
        Assert.Equal(0, await service.Store.ViewCountAsync("nobody", StarCatch));
    }

    [SkippableFact]
    public async Task User_events_take_the_known_codes_only()
    {
        string player = await call.NewPlayer();
        // Code 13 is sent twice so that the counts below can show a repeat being added up.
        foreach (int code in new[] { 1, 2, 3, 4, 5, 10, 13, 13 })
            await Read<OfferOk>(await call.Send(HttpMethod.Post, $"/v1/players/{player}/events", new { code, network = Network, channel = Channel }, call.WallKey));
        // These are the neighbours of the known codes and the gaps between them, with zero and a
        // negative number.
        foreach (int code in new[] { 0, 6, 9, 11, 12, 14, -1 })
            await Refused(await call.Send(HttpMethod.Post, $"/v1/players/{player}/events", new { code, network = Network, channel = Channel }, call.WallKey), 400, "code must be one of 1, 2, 3, 4, 5, 10, 13");
        var counts = await service.Store.UserEventCountsAsync(player);
        // The whole list is compared, so it proves three things: one entry per code, ascending
        // order, and no trace of the refused codes.
        Assert.Equal([1, 2, 3, 4, 5, 10, 13], counts.Select(c => (int)c.Code));
        Assert.Equal(2, counts.Single(c => c.Code == 13).Count);
    }

    [SkippableFact]
    public async Task A_signed_postback_credits_once_and_a_repeat_credits_nothing()
    {
        string player = await call.NewPlayer();
        await call.Click(player);
        // The same string is sent twice, so the second postback matches the first in its content
        // and not just in its transaction id.
        string json = PostbackJson("tx-once", player, 60);
        // 60 seconds reach level 1 exactly, for 20 coins. The last value is the player's total,
        // not the amount just credited, which is why the repeat below also answers 20.
        Assert.Equal(new OfferPostbackAnswer(true, "credited", 20), await Read<OfferPostbackAnswer>(await call.Postback(json)));
        Assert.Equal(new OfferPostbackAnswer(false, "repeat", 20), await Read<OfferPostbackAnswer>(await call.Postback(json)));
        Assert.Equal(20, await call.Reward(player));
        Assert.Equal(1, await service.Store.LedgerCountAsync());
    }

    /// <summary>Each case is refused with its reason, and the ledger, the installs and the total stay as they were.</summary>
    public static TheoryData<string, int, string> BadPostbacks => new()
    {
        { "wrong secret", 401, "bad signature" },
        { "no signature", 401, "missing X-Signature" },
        { "signature of another body", 401, "bad signature" },
        { "zero seconds", 400, "seconds must be 1-3600" },
        { "negative seconds", 400, "seconds must be 1-3600" },
        { "over an hour", 400, "seconds must be 1-3600" },
        { "no seconds", 400, "seconds must be 1-3600" },
        { "unknown package", 404, "unknown partner game" },
        { "bad transaction id", 400, "transactionId" },
        { "bad user id", 400, "userId" },
        { "no install click", 409, "no install click" },
        { "transaction id reused", 409, "already used for another postback" },
        { "reversal with seconds", 400, "carries no seconds" },
        { "reversal of itself", 400, "cannot reverse itself" },
        { "reversal of unknown", 404, "transaction to reverse is unknown" },
        { "not json", 400, "not the expected JSON" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadPostbacks))]
    public async Task A_bad_postback_is_refused_with_its_reason_and_stores_nothing(string kind, int status, string reason)
    {
        // The stranger never clicks, which is what the "no install click" case needs.
        string player = await call.NewPlayer(), stranger = await call.NewPlayer();
        await call.Click(player);
        // One good postback sets the baseline of one ledger entry and 20 coins, and gives the
        // reuse and reversal cases a real transaction to refer to.
        await Read<OfferPostbackAnswer>(await call.Postback(PostbackJson("tx-good", player, 60)));
        // Most cases change one thing in a postback that would otherwise be credited, under the
        // unused id tx-new, so the refusal can be pinned on that change. The seconds 0 and 3601
        // lie just outside the range 1-3600. Reusing tx-good with 120 seconds instead of 60 is a
        // conflict, not a repeat. The last arm makes a row without a matching case fail.
        var response = kind switch
        {
            "wrong secret" => await call.Postback(PostbackJson("tx-new", player, 60), secret: "not-the-partners-secret"),
            "no signature" => await call.Postback(PostbackJson("tx-new", player, 60), secret: ""),
            "signature of another body" => await SignedFor(PostbackJson("tx-new", player, 60), PostbackJson("tx-new", player, 3600)),
            "zero seconds" => await call.Postback(PostbackJson("tx-new", player, 0)),
            "negative seconds" => await call.Postback(PostbackJson("tx-new", player, -60)),
            "over an hour" => await call.Postback(PostbackJson("tx-new", player, 3601)),
            "no seconds" => await call.Postback(PostbackJson("tx-new", player, null)),
            "unknown package" => await call.Postback(PostbackJson("tx-new", player, 60, package: "com.nobody.game"), secret: "whatever-secret-value"),
            "bad transaction id" => await call.Postback(PostbackJson("tx new'; --", player, 60)),
            "bad user id" => await call.Postback(PostbackJson("tx-new", "../etc", 60)),
            "no install click" => await call.Postback(PostbackJson("tx-new", stranger, 60)),
            "transaction id reused" => await call.Postback(PostbackJson("tx-good", player, 120)),
            "reversal with seconds" => await call.Postback(PostbackJson("tx-new", player, 60, reverses: "tx-good")),
            "reversal of itself" => await call.Postback(PostbackJson("tx-new", player, null, reverses: "tx-new")),
            "reversal of unknown" => await call.Postback(PostbackJson("tx-new", player, null, reverses: "tx-none")),
            "not json" => await call.Postback("seconds=60"),
            _ => throw new ArgumentException(kind),
        };
        await Refused(response, status, reason);
        // Only tx-good may be in the ledger, whichever case ran.
        Assert.Equal(1, await service.Store.LedgerCountAsync());
        Assert.Equal(20, await call.Reward(player));
        Assert.Empty(await service.Store.InstallsAsync(stranger));
    }

    /// <summary>
    /// Sends one body with a signature made over another. Caller.Postback cannot do this, because
    /// it signs what it sends. The secret is the partner's real one, so the mismatch between the
    /// bodies is the only reason for a refusal.
    /// </summary>
    private Task<HttpResponseMessage> SignedFor(string sent, string signed)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/postbacks") { Content = new StringContent(sent, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Add(Security.Signatures.Header, Security.Signatures.Sign(service.Settings.Partner(StarCatch)!.Secret, System.Text.Encoding.UTF8.GetBytes(signed)));
        return call.Http.SendAsync(request);
    }

    [SkippableFact]
    public async Task A_reversal_lowers_the_total_once()
    {
        string player = await call.NewPlayer();
        await call.Click(player);
        await Read<OfferPostbackAnswer>(await call.Postback(PostbackJson("play-1", player, 60)));
        // Seconds add up over postbacks: 60 + 120 = 180 reach levels 1 and 2, so the total is 20 +
        // 40 = 60.
        Assert.Equal(60, (await Read<OfferPostbackAnswer>(await call.Postback(PostbackJson("play-2", player, 120)))).reward);

        var reversed = await Read<OfferPostbackAnswer>(await call.Postback(PostbackJson("undo-2", player, null, reverses: "play-2")));
        // Taking back the 120 seconds of play-2 leaves 60, which is level 1 again and a total of
        // 20.
        Assert.Equal(new OfferPostbackAnswer(true, "reversed", 20), reversed);
        // A reversal has a transaction id of its own. The same id again is a harmless repeat, but
        // a new id for the same target, as in the next call, is a conflict.
        Assert.Equal(new OfferPostbackAnswer(false, "repeat", 20), await Read<OfferPostbackAnswer>(await call.Postback(PostbackJson("undo-2", player, null, reverses: "play-2"))));
        await Refused(await call.Postback(PostbackJson("undo-2b", player, null, reverses: "play-2")), 409, "already reversed");
        await Refused(await call.Postback(PostbackJson("undo-undo", player, null, reverses: "undo-2")), 409, "cannot be reversed");

        string other = await call.NewPlayer();
        // The click matters: without it the refusal could be for the missing install instead of
        // for the other player's transaction.
        await call.Click(other);
        await Refused(await call.Postback(PostbackJson("steal", other, null, reverses: "play-1")), 409, "another player");
        Assert.Equal(20, await call.Reward(player));
        // The three entries are play-1, play-2 and undo-2; the refused reversals added none.
        Assert.Equal(3, await service.Store.LedgerCountAsync());
    }

    [SkippableFact]
    public async Task Totals_add_up_over_partner_games_by_their_ladders()
    {
        string player = await call.NewPlayer();
        await call.Click(player);
        await call.Click(player, "com.zolvani.partner.bubblepop");
        // Star Catch: eight minutes reach levels 1-3 (60 + 120 + 300 s: 20 + 40 + 80 coins) and one more second changes
        // nothing; Bubble Pop's 119 s are one short of its first level (120 s: 30 coins).
        for (int n = 0; n < 8; n++) await Read<OfferPostbackAnswer>(await call.Postback(PostbackJson($"s{n}", player, 60)));
        await Read<OfferPostbackAnswer>(await call.Postback(PostbackJson("s8", player, 1)));
        // The package is given twice because the first goes into the JSON and the second picks the
        // secret to sign with.
        await Read<OfferPostbackAnswer>(await call.Postback(PostbackJson("b1", player, 119, package: "com.zolvani.partner.bubblepop"), package: "com.zolvani.partner.bubblepop"));
        Assert.Equal(140, await call.Reward(player));
        // The two Bubble Pop postbacks add up to 119 + 1 = 120 seconds, which brings its 30 coins
        // on top of the 140.
        await Read<OfferPostbackAnswer>(await call.Postback(PostbackJson("b2", player, 1, package: "com.zolvani.partner.bubblepop"), package: "com.zolvani.partner.bubblepop"));
        Assert.Equal(170, await call.Reward(player));
    }

    [SkippableFact]
    public async Task Oversized_bodies_are_refused_before_they_are_read()
    {
        string player = await call.NewPlayer();
        // The filler alone is as long as the limit, so the JSON around it pushes the body over.
        string huge = "{\"installId\":\"" + new string('a', service.Settings.MaxBodyBytes) + "\"}";
        await Refused(await call.Send(HttpMethod.Post, "/v1/attribution", huge, call.AttributionKey), 413, "larger than");
        // This body is no valid postback either; a 413 instead of a 400 shows that the size is
        // judged before the content.
        await Refused(await call.Postback(huge), 413, "larger than");
        Assert.Equal(0, await service.Store.LedgerCountAsync());
        Assert.NotNull(await service.Store.PlayerAsync(player));
    }

    [SkippableFact]
    public async Task Health_version_and_pictures_are_served_without_a_key()
    {
        // Calls Http directly, since these requests must carry no key header.
        Assert.Equal(HttpStatusCode.OK, (await call.Http.GetAsync("/health")).StatusCode);
        Assert.Contains("\"version\"", await call.Http.GetStringAsync("/version"));
        foreach (var (picture, width, height) in new[] { ("icon.png", 128, 128), ("banner.png", 320, 160) })
        {
            var response = await call.Http.GetAsync($"/v1/images/{StarCatch}/{picture}");
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            var png = await response.Content.ReadAsByteArrayAsync();
            // The size is taken from the image bytes, so a wrong picture under the right content
            // type would still fail.
            Assert.Equal((width, height), PngTests.Size(png));
        }
        // Both halves of the path are checked: an unknown picture of a known game, then a known
        // picture of an unknown game.
        Assert.Equal(HttpStatusCode.NotFound, (await call.Http.GetAsync($"/v1/images/{StarCatch}/other.png")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await call.Http.GetAsync("/v1/images/com.nobody.game/icon.png")).StatusCode);
    }

    /// <summary>Two instances on one store receiving the same transactions at once credit each of them once.</summary>
    [SkippableFact]
    public async Task Two_instances_on_one_store_pay_a_transaction_once()
    {
        // The same settings point both instances at the same data. This one is disposed when the
        // test method ends, before DisposeAsync removes the storage.
        await using var second = ServiceFactory.Start(service.Settings);
        var other = new Caller(second.CreateClient(), second.Settings);
        string player = await call.NewPlayer();
        // The click goes through the first instance only; the second has to find it in the shared
        // store.
        await call.Click(player);
        var sends = new List<Task<HttpResponseMessage>>();
        for (int tx = 0; tx < 20; tx++)
        {
            string json = PostbackJson($"both-{tx}", player, 60);
            // Three copies to each of two instances make six sends per transaction and 120 in all.
            // They are not awaited here, so they overlap and race for the same ids.
            for (int copy = 0; copy < 3; copy++)
            {
                sends.Add(call.Postback(json));
                sends.Add(other.Postback(json));
            }
        }
        var answers = await Task.WhenAll(sends);
        // A copy that loses the race must still get 200, as a repeat, and not a conflict or a
        // server error.
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        var bodies = await Task.WhenAll(answers.Select(Read<OfferPostbackAnswer>));
        // One credited answer for each of the 20 transactions; the other 100 must say false.
        Assert.Equal(20, bodies.Count(b => b.credited));
        Assert.Equal(20, await service.Store.LedgerCountAsync());
        // 20 minutes: levels 1-4 (60 + 120 + 300 + 600 s) = 290 coins; level 5 needs 2,280 s.
        Assert.Equal(290, await other.Reward(player));
    }
}

/// <summary>
/// Needs no set-up outside the test, since its storage is a temporary folder.
/// </summary>
public sealed class SqliteServiceTests : ServiceContract
{
    protected override Storage MakeStorage() => new SqliteStorage();
}

/// <summary>
/// Needs a PostgreSQL server named by an environment variable; without one, PostgresStorage skips
/// each test or fails it when the run requires the server.
/// </summary>
public sealed class PostgresServiceTests : ServiceContract
{
    protected override Storage MakeStorage() => new PostgresStorage();
}
