using System.Net;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Tests.Shared;
using static Zolvani.Tests.Shared.Faults;

namespace Zolvani.Game.Tests.Kit;

/// <summary>
/// The kit when the offer service is down, slow or answering errors: nothing hangs, the loading overlay goes, failures
/// that may pass are retried with a back-off and refusals are not, and no partner coin is paid twice or lost.
/// </summary>
public sealed class PartnerOfferFaultTests : KitSceneTest
{
    /// <summary>An attribution SDK that notes the game time of each request it passes on and of each failure it hands back.</summary>
    private sealed class TimedAttribution(IVeyraSdk inner) : IVeyraSdk
    {
        public readonly List<float> at = new(), failedAt = new();
        public int count { get { lock (at) return at.Count; } }

        public void RequestAttribution(string installId, Action<Zolvani.OfferContracts.OfferAttribution> onResult, Action<PlexaException> onError)
        {
            var rt = Runtime.Current;
            lock (at) at.Add(rt.Time.time);
            inner.RequestAttribution(installId, onResult, e =>
            {
                lock (at) failedAt.Add(rt.Time.time);
                onError(e);
            });
        }

        /// <summary>From each failure to the next request.</summary>
        public float[] waits
        {
            get { lock (at) return failedAt.Zip(at.Skip(1), (failed, next) => next - failed).ToArray(); }
        }
    }

    private static Func<System.Net.Sockets.NetworkStream, System.Net.Sockets.Socket, Task> Answers(int status) => async (stream, _) =>
    {
        await ReadRequest(stream);
        const string body = "{\"error\":\"busy\"}";
        await Send(stream, $"HTTP/1.1 {status} Failure\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
    };

    public static TheoryData<string> Unreachable => new() { "stopped", "answers 503", "reads and never answers" };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Attribution_that_fails_is_retried_after_2_s_then_twice_as_long_each_time_up_to_60_s(string fault)
    {
        using var server = fault == "stopped" ? null : new FaultServer(fault == "answers 503" ? Answers(503) : Behaviour(fault));
        TimedAttribution? timed = null;
        StartOnline(address: server is null ? ClosedPort() : new Uri(server.Url), requestTimeout: TimeSpan.FromMilliseconds(300),
            wrapAttribution: inner => timed = new TimedAttribution(inner));

        RunUntil(() => timed!.count >= 7, "seven attribution requests", seconds: 90);
        float[] waits = timed!.waits;
        float[] backOff = [2, 4, 8, 16, 32, 60];
        // A frame or two more: the failure is applied at the next drain.
        for (int i = 0; i < backOff.Length; i++)
            Assert.InRange(waits[i], backOff[i] - 0.05f, backOff[i] + 0.1f);
        Assert.Null(QuilloSDKManager.veyra);
        Assert.Equal(0m, Rembry.Player.Currency);
    }

    [Fact]
    public void A_refused_attribution_is_not_retried()
    {
        // The service knows every path but refuses this request (an unknown key would be 401 the same way).
        using var server = new FaultServer(Answers(401));
        TimedAttribution? timed = null;
        StartOnline(address: new Uri(server.Url), wrapAttribution: inner => timed = new TimedAttribution(inner));
        RunFor(20f);
        Assert.Equal(1, timed!.count);
        Assert.False(Offers.retryPending);
    }

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Onboarding_with_no_service_takes_the_overlay_down_and_says_so_within_its_limit(string fault)
    {
        using var server = fault == "stopped" ? null : new FaultServer(fault == "answers 503" ? Answers(503) : Behaviour(fault));
        StartOnline(address: server is null ? ClosedPort() : new Uri(server.Url), requestTimeout: TimeSpan.FromMilliseconds(300));
        var overlay = new List<bool>();
        int errorsShown = 0;
        KitEvents.KitLoadingOverlayActive.Listen(overlay.Add);
        KitEvents.KitGenericErrorDialogActive.Listen(on => { if (on) errorsShown++; });

        KitEvents.OnboardPlayer.Publish();
        Assert.Equal([true], overlay);
        RunFor(Offers.attributionTimeLimit + 1f);
        Assert.False(Rembry.Instance!.loadingOverlayShown);
        Assert.False(overlay[^1]);
        Assert.Equal(1, errorsShown);
        Assert.False(Offers.onboardingRunning);

        // The player may ask again: a new pass, not a second one running beside it.
        KitEvents.OnboardPlayer.Publish();
        Assert.True(Offers.onboardingRunning);
    }

    [Fact]
    public async Task Stopping_the_service_mid_session_pays_nothing_twice_and_loses_nothing()
    {
        FirstMinutePaidOut();
        Assert.Equal(HttpStatusCode.OK, Play(120));   // earned, not yet seen by the game

        await service.DisposeAsync();
        int announced = 0;
        var unavailable = new List<bool>();
        KitEvents.UserEarnedPartnerBonusCoins.Listen(_ => announced++);
        KitEvents.PartnerOffersUnavailableActive.Listen(unavailable.Add);
        AwayAndBack();
        RunUntil(() => Offers.retryPending, "a retry of the failed fetch");
        RunFor(10f);
        Assert.Equal(0, announced);
        Assert.Equal(20m, Rembry.Player.Currency);
        Assert.Equal(1, scene.economy.numberOfInstalledGames);
        Assert.False(Rembry.Instance!.loadingOverlayShown);
        Assert.Equal([true], unavailable);   // said once, however many retries fail
        Assert.True(Offers.offerApps.Count > 0);   // the wall keeps the last list
        Runtime.Current.Quit();

        // The service is back (on another port, with its data): the next game pays the 40 once.
        await InitializeAsync();
        StartOnline();
        RunUntil(() => Rembry.Player.Currency == 60m, "the payout after the service came back");
        RunFor(3f);
        Assert.Equal(60m, Rembry.Player.Currency);
    }
}
