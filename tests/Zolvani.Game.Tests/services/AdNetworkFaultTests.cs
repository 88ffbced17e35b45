using System.Diagnostics;
using Zolvani.Game.Services;
using Zolvani.Tests.Shared;
using static Zolvani.Tests.Shared.Faults;

namespace Zolvani.Game.Tests.Services;

/// <summary>
/// The game's ad server client against loopback servers that misbehave, and against none at all: every call ends in
/// time in a failure (a load failed, a view not confirmed), never an exception, so no rewarded request waits for ever
/// and none is granted without a confirmation.
/// </summary>
public sealed class AdNetworkFaultTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(800);
    /// <summary>How long past its limits the calls may take before the test calls them hung: generous, for a loaded machine.</summary>
    private static readonly TimeSpan Hung = TimeSpan.FromSeconds(15);

    private static readonly AdCreative ad = new("ad-1", AdKind.Rewarded, "com.zolvani.partner.starcatch", "Star Catch", "", [], "star", 15f, 5f);

    public static TheoryData<string> FaultNames => new(Names.Append("no service started"));

    [Theory]
    [MemberData(nameof(FaultNames))]
    public async Task A_faulty_ad_server_fails_every_call_in_time_and_confirms_nothing(string fault)
    {
        using var server = fault == "no service started" ? null : new FaultServer(_ => Behaviour(fault));
        var address = Task.FromResult<Uri?>(server is null ? null : new Uri(server.Url));
        using var ads = new OfferServiceAds(address, "wall-key", addressWait: Limit, callTimeout: Limit);

        var clock = Stopwatch.StartNew();
        var load = await ads.LoadAsync("player", AdKind.Rewarded, "rewarded");
        await ads.ReportShownAsync("player", ad);
        await ads.ReportClickAsync("player", ad);
        var confirmation = await ads.ConfirmRewardAsync("player", ad, "tx-1");
        clock.Stop();

        Assert.Equal(AdLoadStatus.Failed, load.status);
        Assert.False(string.IsNullOrWhiteSpace(load.reason));
        Assert.NotEqual(AdConfirmation.Confirmed, confirmation);
        // A load, an impression, a click and a confirmation tried three times, each within its limit.
        Assert.True(clock.Elapsed < 6 * Limit + Hung, $"{fault}: the calls took {clock.Elapsed}");
    }

    [Fact]
    public async Task An_address_that_never_comes_fails_the_calls_after_the_wait()
    {
        using var ads = new OfferServiceAds(new TaskCompletionSource<Uri?>().Task, "wall-key", addressWait: Limit, callTimeout: Limit);
        Assert.Equal(AdLoadStatus.Failed, (await ads.LoadAsync("player", AdKind.Banner, "banner")).status);
        Assert.Equal(AdConfirmation.NoAnswer, await ads.ConfirmRewardAsync("player", ad, "tx-1"));
    }
}
