/*
 * Tests the way from minutes played in a partner game to coins in the player's account. PlayClock
 * cuts play into whole minutes, PlayTimeOutbox keeps them on disk and sends them to the service,
 * and OfferServiceClient reads the resulting reward. PartnerGameLauncher starts the partner game,
 * which one class runs as a real process, and the last class hosts the service inside the test
 * process. The reward figures share one ladder: 60 seconds earn 20 coins, 120 more earn 40, and
 * 300 more earn 80.
 */
using Zolvani.OfferContracts;
using System.Net;
using System.Net.Sockets;
using Zolvani.OfferService.Http;
using Zolvani.PartnerGame;
using Zolvani.Platform.Offers;
using static Zolvani.OfferService.Tests.Caller;

namespace Zolvani.OfferService.Tests;

public class PlayClockTests
{
    /// <summary>
    /// Add returns the seconds that have become due in whole minutes, and TakeRest gives what is
    /// left, rounded down. One frame of 125 seconds makes 120 due and leaves 5. Two frames of 30
    /// fill a minute together. Negative and NaN frames add nothing, so 10, -5, NaN and 10 leave 20.
    /// </summary>
    [Theory]
    [InlineData(new[] { 59.9 }, 0, 59)]
    [InlineData(new[] { 30.0, 30.0 }, 60, 0)]
    [InlineData(new[] { 61.5 }, 60, 1)]
    [InlineData(new[] { 125.0 }, 120, 5)]
    [InlineData(new[] { 10.0, -5.0, double.NaN, 10.0 }, 0, 20)]
    public void Whole_minutes_are_due_as_they_fill_and_the_rest_at_the_end(double[] frames, long due, long rest)
    {
        var clock = new PlayClock();
        Assert.Equal(due, frames.Sum(clock.Add));
        Assert.Equal(rest, clock.TakeRest());
        // Taking the rest empties the clock, so the end of a game cannot report the same seconds
        // twice.
        Assert.Equal(0, clock.TakeRest());
    }
}

/// <summary>The partner game's outbox and the game's client against the real service on a loopback port.</summary>
public sealed class PartnerAndClientTests : IAsyncLifetime
{
    private readonly SqliteStorage storage = new();
    /// <summary>
    /// Shared by the outboxes of one test, so a second outbox finds what the first one left there.
    /// </summary>
    private readonly string partnerDir = Directory.CreateTempSubdirectory("zolvani-partner-").FullName;
    private ServiceFactory service = null!;
    private Caller call = null!;
    private OfferServiceClient client = null!;
    private readonly HttpClient partnerHttp = new() { Timeout = TimeSpan.FromSeconds(5) };

    public Task InitializeAsync()
    {
        service = ServiceFactory.Start(storage.Settings());
        var http = service.CreateClient();
        call = new Caller(http, service.Settings);
        // The client takes two keys because the offer wall and attribution endpoints are opened by
        // different ones.
        client = new OfferServiceClient(http.BaseAddress!, service.Settings.OfferWallApiKeys[0], service.Settings.AttributionApiKeys[0]);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The clients go first, then the service, then its storage. The folder is deleted last,
        // once nothing is sending from it.
        client.Dispose();
        partnerHttp.Dispose();
        await service.DisposeAsync();
        await storage.DisposeAsync();
        Directory.Delete(partnerDir, true);
    }

    /// <summary>
    /// Each call makes a new outbox on the same folder, which stands for the partner game being
    /// started again.
    /// </summary>
    private PlayTimeOutbox Outbox(Uri address) => new(partnerDir, address, PartnerSettings.Secret(StarCatch)!, partnerHttp);

    /// <summary>
    /// Lets the system pick a free port, notes its number and releases it. A connection to it is
    /// then refused, provided nothing else takes the port in between.
    /// </summary>
    private static Uri ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    [Fact]
    public async Task The_game_client_walks_attribution_to_reward_and_the_partner_game_earns_by_the_ladder()
    {
        // The user, network and channel from attribution identify the player in the later calls,
        // so this call has to come first.
        var attribution = (await client.AttributeAsync("install-a")).Value!;
        string user = attribution.userId, network = attribution.network.name, channel = attribution.channel.name;
        Assert.Equal(new OfferInitialisation(true, false, false), (await client.InitialiseAsync(user, network, channel)).Value);
        // The answers show the two consents building up: first only the terms are accepted, then
        // the usage permission as well.
        Assert.Equal(new OfferConsent(true, false), (await client.SetTermsAsync(user, true)).Value);
        Assert.Equal(new OfferConsent(true, true), (await client.SetUsagePermissionAsync(user, true)).Value);
        Assert.True((await client.SendUserEventAsync(user, 13, network, channel)).Ok);
        var offered = (await client.OfferedAppsAsync(user, network, channel)).Value!;
        Assert.Contains(offered.apps, a => a.packageName == StarCatch && a.nextLevelReward == new OfferRewardLevel(1, 60, 20));
        Assert.True((await client.ViewAsync(user, StarCatch, network, channel)).Ok);
        // The click has to come before play is sent, because play without an install click is
        // refused.
        Assert.True((await client.ClickAsync(user, StarCatch, network, channel)).Ok);

        // Three minutes of play in the partner game: levels 1 and 2 (60 + 120 s).
        var outbox = Outbox(client.BaseAddress);
        for (int minute = 0; minute < 3; minute++) outbox.Record(StarCatch, user, 60);
        // The three numbers are the minutes sent, refused and still waiting.
        Assert.Equal(new FlushResult(3, 0, 0), await outbox.FlushAsync());

        Assert.Equal(60, (await client.RewardsAsync(user)).Value!.reward);
        var installed = Assert.Single((await client.InstalledAppsAsync(user, network, channel)).Value!.apps);
        // 180 seconds complete level 1 (60 s, 20 coins) and level 2 (120 s, 40 coins), which makes
        // 60 coins and leaves level 3 as the next.
        Assert.Equal((StarCatch, 180L, 60L, 3), (installed.packageName, installed.secondsPlayed, installed.collectedCoins, installed.nextLevelReward!.level));
    }

    [Fact]
    public async Task Play_time_waits_on_disk_while_the_service_is_down_and_is_credited_once_when_it_answers()
    {
        string user = await call.NewPlayer();
        await call.Click(user);
        var offline = Outbox(ClosedPort());
        offline.Record(StarCatch, user, 60);
        offline.Record(StarCatch, user, 60);
        // Being unreachable is no refusal: both minutes stay in the folder for a later flush.
        Assert.Equal(new FlushResult(0, 0, 2), await offline.FlushAsync());

        // The game was closed meanwhile: a new run, a new address, the same folder.
        var online = Outbox(client.BaseAddress);
        online.Record(StarCatch, user, 60);
        // Two flushes run at once over the same three minutes. Which of them sends a minute is
        // open, so only their sum is checked: 3 means none was lost and none was sent by both.
        var flushes = await Task.WhenAll(online.FlushAsync(), online.FlushAsync());
        Assert.Equal(3, flushes.Sum(f => f.Sent));
        Assert.Equal(0, online.PendingCount);
        Assert.Equal(60, await call.Reward(user));
        // One ledger entry for each minute shows that nothing was booked twice, which the reward
        // alone might hide, as coins come only with a full level.
        Assert.Equal(3, await service.Store.LedgerCountAsync());
    }

    [Fact]
    public async Task A_postback_the_service_refuses_is_set_aside_not_retried()
    {
        string clicked = await call.NewPlayer(), stranger = await call.NewPlayer();
        await call.Click(clicked);
        var outbox = Outbox(client.BaseAddress);
        // The refused minute is recorded first, so the test also shows that it does not hold up
        // the one behind it.
        outbox.Record(StarCatch, stranger, 60);  // no install click: refused
        outbox.Record(StarCatch, clicked, 60);
        Assert.Equal(new FlushResult(1, 1, 0), await outbox.FlushAsync());
        Assert.Single(Directory.GetFiles(Path.Combine(partnerDir, "rejected")));
        // The refused minute now lies in the rejected folder, so a second flush finds nothing to
        // do.
        Assert.Equal(new FlushResult(0, 0, 0), await outbox.FlushAsync());
        Assert.Equal(20, await call.Reward(clicked));
    }

    [Fact]
    public async Task Client_failures_are_values_that_say_whether_to_retry()
    {
        var wrongKey = new OfferServiceClient(client.BaseAddress, "not-the-key-at-all", "not-the-key-at-all");
        var refused = await wrongKey.InitialiseAsync("u1", "desktop", "organic");
        // A refusal by the service keeps its status and reason and is not worth repeating, because
        // the same request would be refused again.
        Assert.Equal((false, 401, "unknown API key", false), (refused.Ok, refused.Status, refused.Error, refused.Retryable));

        var badRequest = await client.InitialiseAsync("", "desktop", "organic");
        Assert.Equal((400, "player uuid is null or empty", false), (badRequest.Status, badRequest.Error, badRequest.Retryable));

        using var down = new OfferServiceClient(ClosedPort(), "k", "k");
        var unreachable = await down.RewardsAsync("u1");
        // Status 0 stands for no answer at all. Unlike a refusal this may pass, so it is marked as
        // retryable.
        Assert.Equal((false, 0, true), (unreachable.Ok, unreachable.Status, unreachable.Retryable));
        Assert.False(await down.IsHealthyAsync());
        Assert.True(await client.IsHealthyAsync());

        // A service that takes the connection and never answers: the time limit ends the call.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            using var slow = new OfferServiceClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), "k", "k", TimeSpan.FromMilliseconds(300));
            var late = await slow.ConsentAsync("u1");
            Assert.Equal((0, true), (late.Status, late.Retryable));
            Assert.StartsWith("no answer within", late.Error);
        }
        finally { silent.Stop(); }
    }
}

public class PartnerGameLauncherTests
{
    private static readonly string[] catalogue = [StarCatch, "com.zolvani.partner.bubblepop"];

    /// <summary>
    /// The name must look like a package name and also be in the catalogue, and each failure has
    /// its own reason. A name with shell characters, one that reads as an option and an empty one
    /// fail the first check; a well-formed but unknown name fails the second.
    /// </summary>
    [Theory]
    [InlineData(StarCatch, null)]
    [InlineData("com.zolvani.partner.bubblepop", null)]
    [InlineData("com.zolvani.partner.unknown", "not a partner game of the catalogue")]
    [InlineData("com.zolvani.partner.starcatch; rm -rf ~", "not a package name")]
    [InlineData("--data-dir", "not a package name")]
    [InlineData("", "not a package name")]
    public void Only_a_catalogue_package_starts_and_it_goes_as_one_argument(string package, string? refusal)
    {
        var folder = Directory.CreateTempSubdirectory("zolvani-launch-").FullName;
        try
        {
            // An empty file is enough for the program to count as installed, as StartInfo only
            // prepares the start and runs nothing.
            File.WriteAllText(Path.Combine(folder, PartnerGameLauncher.ProgramName + ".dll"), "");
            var launcher = new PartnerGameLauncher(new Uri("http://127.0.0.1:5000/"), "user-1", () => catalogue, folder);
            var info = launcher.StartInfo(package, out var why);
            Assert.Equal(refusal, why);
            if (refusal is not null) { Assert.Null(info); return; }
            // Without the shell the arguments are handed over as a list, so each stays one
            // argument whatever characters it holds.
            Assert.False(info!.UseShellExecute);
            Assert.Equal([Path.Combine(folder, "Zolvani.PartnerGame.dll"), "--service", "http://127.0.0.1:5000/", "--user", "user-1", "--package", package], info.ArgumentList);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The package is in the catalogue, so only the missing program can stop the start. TryLaunch
    /// reports that as false instead of throwing.
    /// </summary>
    [Fact]
    public void Without_the_program_nothing_starts()
    {
        var launcher = new PartnerGameLauncher(new Uri("http://127.0.0.1:5000/"), "user-1", () => catalogue, Path.GetTempPath());
        Assert.Null(launcher.StartInfo(StarCatch, out var why));
        Assert.Contains("not installed", why);
        Assert.False(launcher.TryLaunch(StarCatch));
    }
}

/// <summary>The real partner game as a process, started by the game's launcher, against the real service.</summary>
public sealed class PartnerGameProcessTests : IAsyncLifetime
{
    private readonly SqliteStorage storage = new();
    /// <summary>
    /// Kept across the runs within a test, so play that one process could not deliver is there for
    /// the next.
    /// </summary>
    private readonly string partnerDir = Directory.CreateTempSubdirectory("zolvani-partner-").FullName;
    private ServiceFactory service = null!;
    private Caller call = null!;

    public Task InitializeAsync()
    {
        service = ServiceFactory.Start(storage.Settings());
        call = new Caller(service.CreateClient(), service.Settings);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        await storage.DisposeAsync();
        Directory.Delete(partnerDir, true);
    }

    /// <summary>
    /// Runs the partner game without a window for the given seconds of play and returns its exit
    /// code. The outage test shows the meaning: 0 when the play was delivered and 1 when it has to
    /// wait. Any other code fails the test with the program's output as the message.
    /// </summary>
    private async Task<int> Play(string user, int seconds, Uri address)
    {
        var launcher = new PartnerGameLauncher(address, user, () => [StarCatch]);
        var info = launcher.StartInfo(StarCatch, out var refusal);
        Assert.Null(refusal);
        foreach (var arg in new[] { "--data-dir", partnerDir, "--headless", "--seconds", seconds.ToString() }) info!.ArgumentList.Add(arg);
        info!.RedirectStandardOutput = info.RedirectStandardError = true;
        using var process = System.Diagnostics.Process.Start(info)!;
        // Both streams are read before waiting for the exit. A process that fills an unread pipe
        // blocks, and the wait would then run into its two-minute limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(process.ExitCode is 0 or 1, await output + await errors);
        return process.ExitCode;
    }

    [Fact]
    public async Task Minutes_played_in_the_partner_game_raise_the_players_total_by_the_ladder_and_survive_an_outage()
    {
        string user = await call.NewPlayer();
        await call.Click(user);
        Assert.Equal(0, await Play(user, 200, call.Http.BaseAddress!));
        Assert.Equal(60, await call.Reward(user));   // 60 s → 20, 120 s more → 40; 20 s towards the next

        // The service is elsewhere for a while: the play waits in the partner's folder, then goes with the next run.
        var nowhere = new Uri("http://127.0.0.1:9/");
        // The total is now 500 seconds, which is past level 3 at 480, but the service knows
        // nothing of the last 300. The reward therefore stays at 60.
        Assert.Equal(1, await Play(user, 300, nowhere));
        Assert.Equal(60, await call.Reward(user));
        // One second of play is enough, since what matters is that the new run also sends what was
        // left in the folder.
        Assert.Equal(0, await Play(user, 1, call.Http.BaseAddress!));
        Assert.Equal(140, await call.Reward(user));  // 501 s: level 3 (300 s more, at 480 s) → 80 more
    }
}

public class InProcessServiceTests
{
    /// <summary>
    /// Starts the service in this process and checks its address, its database file in the given
    /// folder, and that it stops answering once disposed.
    /// </summary>
    [Fact]
    public async Task The_service_inside_a_process_listens_on_loopback_at_a_port_of_the_systems_choosing_until_disposed()
    {
        var dir = Directory.CreateTempSubdirectory("zolvani-inproc-").FullName;
        try
        {
            // The lookup returns null for every name, so the settings come from the defaults alone
            // and not from the machine's environment.
            var settings = OfferSettings.Parse(OfferSettings.Defaults(), _ => null);
            settings.BindAddress = "0.0.0.0";  // whatever the settings say, inside a game it stays on loopback
            var service = await InProcessOfferService.StartAsync(dir, settings);
            Assert.Equal("127.0.0.1", service.BaseAddress.Host);
            Assert.NotEqual(0, service.BaseAddress.Port);
            Assert.NotEqual(5380, service.BaseAddress.Port);  // not the standalone default: the system chose
            using var client = new OfferServiceClient(service.BaseAddress, "k", "k");
            Assert.True(await client.IsHealthyAsync());
            Assert.True(File.Exists(Path.Combine(dir, "offers.db")));
            await service.DisposeAsync();
            Assert.False(await client.IsHealthyAsync());
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the service has
            // stopped, and on Windows an open file would make deleting the folder fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
