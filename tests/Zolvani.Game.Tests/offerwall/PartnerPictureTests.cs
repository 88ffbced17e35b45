/*
 * Checks a slot's picture download against an in-memory HTTP handler, so no network is used.
 * Slot() registers a fetcher built on that handler before the scene loads and hands back the first
 * slot with the handler. Each test fills the slot with an app, starts the download and runs frames
 * until the result can be judged. The handler holds back the slow address until the test releases
 * it, which fixes the order in which the answers arrive.
 */
using System.Net;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.OfferWall;
using Zolvani.OfferService.Art;

namespace Zolvani.Game.Tests.OfferWall;

/// <summary>A slot's picture download: it lands only on the app it was started for, and what cannot be fetched leaves the picture as it was.</summary>
public sealed class PartnerPictureTests : GameSceneTest
{
    private const string SlowUrl = "http://pictures.test/slow.png", FastUrl = "http://pictures.test/fast.png";

    /// <summary>Answers each address with a picture; the slow one only once it is let go.</summary>
    private sealed class Pictures : HttpMessageHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that SetResult does not carry on the waiting request
        /// inside the test's own call.
        /// </summary>
        public readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<string> asked = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            string url = request.RequestUri!.AbsoluteUri;
            // Requests may arrive on different threads, hence the lock around the list.
            lock (asked) asked.Add(url);
            if (url == SlowUrl) await release.Task.WaitAsync(cancel);
            if (url.EndsWith("missing.png", StringComparison.Ordinal)) return new HttpResponseMessage(HttpStatusCode.NotFound);
            // A picture of 2 by 2 pixels at four bytes each takes 16 bytes.
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Png.Encode(2, 2, new byte[16])) };
        }
    }

    private static MockRewardedApp App(string package, string iconUrl) => new() { packageName = package, name = package, iconUrl = iconUrl };

    /// <summary>
    /// Frames move the game on while the short sleep gives the download real time. The limit is 20
    /// seconds by the clock, not by game time.
    /// </summary>
    private static void RunUntil(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "still waiting for " + what);
            Runtime.Current.Frame(Frame);
            Thread.Sleep(1);
        }
    }

    private (GameCardSlot slot, Pictures server) Slot()
    {
        var server = new Pictures();
        StartGame(seed: 1, beforeLoad: _ => Runtime.Current.Services.Register(new PartnerIconFetcher(server)));
        return (scene.offerWall.gameCardSlots[0], server);
    }

    [Fact]
    public void A_picture_download_overtaken_by_another_game_in_its_slot_never_shows_there()
    {
        var (slot, server) = Slot();
        slot.FillInAppInfo(App("com.zolvani.partner.slow", SlowUrl));
        slot.StartIconDownload();
        slot.FillInAppInfo(App("com.zolvani.partner.fast", FastUrl));
        slot.StartIconDownload();
        RunUntil(() => slot.iconShown == PartnerPictures.NameOf(FastUrl), "the second game's picture");

        // Released only once the second picture is showing, so the first answer can only come
        // late.
        server.release.SetResult();
        var pictures = Runtime.Current.Services.Get<PartnerPictures>()!;
        Runtime.Current.Frames(30, Frame);
        Assert.Equal(PartnerPictures.NameOf(FastUrl), slot.iconShown);
        // Dropped when its slot moved on: it never reached the slot nor the store.
        Assert.Null(pictures.Known(SlowUrl));
    }

    [Theory]
    [InlineData("ftp://pictures.test/icon.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("null")]
    [InlineData("http://pictures.test/missing.png")]
    public void An_address_that_is_not_http_or_gives_no_picture_leaves_the_slot_as_it_was(string url)
    {
        var (slot, server) = Slot();
        slot.FillInAppInfo(App("com.zolvani.partner.odd", url));
        slot.StartIconDownload();
        Runtime.Current.Frames(30, Frame);
        // Nothing should change, so there is no condition to wait for: a real pause between two
        // runs of frames lets a download end and be handled.
        Thread.Sleep(50);
        Runtime.Current.Frames(30, Frame);
        Assert.Equal(GameCardSlot.DefaultIcon, slot.iconShown);
        // The missing picture may be asked for, but the ftp, file and "null" addresses must not
        // reach the handler.
        Assert.DoesNotContain(server.asked, u => !u.StartsWith("http", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }
}
