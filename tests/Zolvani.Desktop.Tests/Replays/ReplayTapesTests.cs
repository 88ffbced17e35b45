/*
 * Plays a small made-up recording through the replay tapes and checks both what the game gets back
 * and where the replay is said to part from the session. Clock, network time and automatic-clock
 * readings are pulled by the game and come off their tapes in order. Probe and ad answers are
 * pushed instead: the game asks first and holds an open task, and a later Deliver with that
 * request's number completes it. A surplus read, or an answer to something not yet asked for, puts
 * a message with the current frame in Parted.
 */
using Zolvani.Desktop.Replays;
using Zolvani.Game.Services;
using Zolvani.Platform.Net;

namespace Zolvani.Desktop.Tests.Replays;

/// <summary>The answers a session had from outside come back in its order; asking for more is where the replay parts from it.</summary>
public sealed class ReplayTapesTests
{
    private static readonly DateTimeOffset Noon = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    private int frame = 7;

    /// <summary>
    /// The frame is handed over as a function, so a test that changes the field after building the
    /// tapes changes what a later parting would report.
    /// </summary>
    private ReplayTapes Tapes() => new(new Recording
    {
        clock = [Noon.UtcTicks, Noon.AddSeconds(1).UtcTicks],
        networkTimes = [NetworkTimeReading.Failed("no answer within 1 s")],
        automaticClock = [false],
    }, () => frame);

    [Fact]
    public void Readings_come_back_in_order_and_one_too_many_gives_the_last_and_says_where()
    {
        var tapes = Tapes();
        var clock = tapes.Clock;
        Assert.Equal(Noon, clock.GetUtcNow());
        Assert.Equal(Noon.AddSeconds(1), clock.GetUtcNow());
        Assert.Null(tapes.Parted);
        Assert.Equal(NetworkTimeReading.Failed("no answer within 1 s"), tapes.NetworkTime.Read("http://x/", TimeSpan.FromSeconds(1)));
        Assert.False(tapes.AutomaticClock.IsAutomatic());
        Assert.Null(tapes.Parted);

        // The tape holds two readings, so this third read repeats the last one and marks the
        // parting at frame 7.
        Assert.Equal(Noon.AddSeconds(1), clock.GetUtcNow());
        frame = 9;
        // This tape has run out too, now at frame 9, yet Parted still tells of the clock at frame
        // 7: the first parting is the one kept.
        Assert.False(tapes.AutomaticClock.IsAutomatic());
        Assert.Equal("at frame 7 the game read the clock more often than the session (2 readings)", tapes.Parted);
    }

    [Fact]
    public async Task A_probe_answers_where_the_session_had_its_answer_and_not_before()
    {
        var tapes = Tapes();
        var first = tapes.Probe.ProbeAsync("http://x/", TimeSpan.FromSeconds(10));
        var second = tapes.Probe.ProbeAsync("http://x/", TimeSpan.FromSeconds(10));
        Assert.False(first.IsCompleted);

        // Requests are numbered from 1 in the order they were made, so answering 2 first completes
        // the second task and leaves the first waiting.
        tapes.Deliver(2, new ProbeResult(true, 200, null));
        Assert.True(second.IsCompleted);
        Assert.Equal(new ProbeResult(true, 200, null), await second);
        Assert.False(first.IsCompleted);
        Assert.Null(tapes.Parted);

        tapes.Deliver(3, new ProbeResult(false, null, "refused"));
        Assert.Equal("at frame 7 the game had not sent connectivity probe 3, whose answer came here in the session", tapes.Parted);
    }

    [Fact]
    public async Task An_ad_answer_reaches_the_game_where_the_session_had_it_and_an_unasked_one_says_where_it_parted()
    {
        var tapes = Tapes();
        var ads = new PlayedAdNetwork(tapes.Part);
        var load = ads.LoadAsync("p", AdKind.Rewarded, "rewarded");
        var ad = new AdCreative("ad-1", AdKind.Rewarded, "com.zolvani.partner.starcatch", "Star Catch", "", [], "star", 2f, null);
        var confirmation = ads.ConfirmRewardAsync("p", ad, "tx");
        await ads.ReportShownAsync("p", ad); // nothing of the game waits on these
        Assert.False(load.IsCompleted || confirmation.IsCompleted);

        // Confirmations and loads are counted apart: both requests here are number 1 of their
        // kind, and each step completes only its own.
        ads.Deliver(new AdConfirmationStep(1, AdConfirmation.Confirmed));
        Assert.Equal(AdConfirmation.Confirmed, await confirmation);
        Assert.False(load.IsCompleted);
        ads.Deliver(new AdLoadStep(1, AdLoad.Filled(ad)));
        Assert.Same(ad, (await load).ad);
        Assert.Null(tapes.Parted);

        ads.Deliver(new AdLoadStep(2, new AdLoad(AdLoadStatus.NoFill, null, "no fill")));
        Assert.Equal("at frame 7 the game had not asked for ad 2, whose answer came here in the session", tapes.Parted);
    }
}
