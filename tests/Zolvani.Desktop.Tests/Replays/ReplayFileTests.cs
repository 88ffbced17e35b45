/*
 * Covers the life of a replay file: written by ReplayWriter, read and checked by ReplayFile.Read,
 * its offer answers handed out by PlayedOffers, and the folder of recordings looked after by
 * SessionRecorder. Most tests build a file with Header and Write, read it with the same Build and
 * Config, and compare the result entry by entry. The refusal tests change one thing about the file
 * and expect a ReplayRefused with a one-line message. Gzip makes the contents that ReplayWriter
 * would not produce. All files lie in one temporary folder per test.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Zolvani.Desktop.Replays;
using Zolvani.Desktop.Tests.Hosting;
using Zolvani.Engine;
using Zolvani.Platform.Net;

namespace Zolvani.Desktop.Tests.Replays;

public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// Read is given these two as the running game's own; a file whose header differs in either is
    /// refused.
    /// </summary>
    private const string Build = "1.0.0 abcdef012345", Config = "0123456789abcdef";
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The defaults match Build and Config, so a test names only what it wants to differ. The seed
    /// is negative and the two flags differ, so a lost sign or swapped flags would show on reading
    /// back.
    /// </summary>
    private static ReplayHeader Header(string build = Build, string config = Config) => new()
    {
        build = build, configuration = config, recordedAt = new DateTime(2027, 1, 4, 20, 0, 0, DateTimeKind.Utc),
        seed = -7, debugKeys = true, offline = false, coins = 500, physicsThreads = 14, screenWidth = 720, screenHeight = 1280,
        saves = [("coinsData.json", [1, 2, 3]), ("prefs.json", Encoding.UTF8.GetBytes("{}"))],
    };

    /// <summary>
    /// The callback decides whether the session has an end: without a call to End, the file reads
    /// like one from a game that never finished.
    /// </summary>
    private string Write(ReplayHeader header, Action<ReplayWriter> entries, string name = "s.zreplay")
    {
        string path = folder.File(name);
        var w = new ReplayWriter(File.Create(path), header);
        entries(w);
        // Disposed before the path is returned, so that all buffered data is in the file when the
        // test opens it.
        w.Dispose();
        return path;
    }

    /// <summary>A session's worth of everything the file holds, in the order a window would write it.</summary>
    private static void Session(ReplayWriter w)
    {
        // Clock, automatic clock and network time entries are read back into lists of their own;
        // the others become steps.
        w.Clock(new DateTimeOffset(2027, 1, 4, 20, 0, 1, TimeSpan.Zero));
        w.AutomaticClock(true);
        w.NetworkTime(NetworkTimeReading.Failed("no answer within 1 s"));
        w.Frame(1f / 60f);
        w.Input(new InputEvent(InputKind.Down, 0, new Vector2(360.5f, 400f), Key.None));
        w.Input(new InputEvent(InputKind.KeyDown, 0, default, Key.F9));
        w.Wheel(new Vector2(10, 20), -1.5f);
        w.Screen(540, 960);
        w.Background(true);
        w.NetworkTime(new NetworkTimeReading(new DateTime(2027, 1, 4, 20, 0, 2, DateTimeKind.Utc), null));
        // The number ties an answer to its probe. The two answers fall in different frames, so
        // their place among the steps counts too.
        w.Probe(1, new ProbeResult(false, null, "Name or service not known"));
        w.Frame(0.0213f);
        w.Probe(2, new ProbeResult(true, 200, null));
        w.Frame(0.1f);
    }

    [Fact]
    public void A_session_reads_back_entry_for_entry_with_its_header_saves_and_end()
    {
        var path = Write(Header(), w =>
        {
            Session(w);
            w.End("end state: 1 tokens");
        });

        var r = ReplayFile.Read(path, Build, Config);

        Assert.False(r.truncated);
        Assert.Equal("end state: 1 tokens", r.end);
        Assert.Equal((-7, true, false, 500, 720, 1280), (r.header.seed, r.header.debugKeys, r.header.offline, r.header.coins, r.header.screenWidth, r.header.screenHeight));
        Assert.Equal(["coinsData.json", "prefs.json"], r.header.saves.Select(s => s.name));
        Assert.Equal(new byte[] { 1, 2, 3 }, r.header.saves[0].bytes);
        // The steps compare by value and in file order. The clock and network time entries written
        // between them are absent here and are checked in their own lists below.
        Assert.Equal<ReplayStep>(
        [
            new FrameStep(1f / 60f),
            new InputStep(new InputEvent(InputKind.Down, 0, new Vector2(360.5f, 400f), Key.None)),
            new InputStep(new InputEvent(InputKind.KeyDown, 0, default, Key.F9)),
            new WheelStep(new Vector2(10, 20), -1.5f),
            new ScreenStep(540, 960),
            new BackgroundStep(true),
            new ProbeStep(1, new ProbeResult(false, null, "Name or service not known")),
            new FrameStep(0.0213f),
            new ProbeStep(2, new ProbeResult(true, 200, null)),
            new FrameStep(0.1f),
        ], r.steps);
        // The clock is kept as UTC ticks, so the comparison is exact.
        Assert.Equal([new DateTimeOffset(2027, 1, 4, 20, 0, 1, TimeSpan.Zero).UtcTicks], r.clock);
        Assert.Equal([true], r.automaticClock);
        Assert.Equal([NetworkTimeReading.Failed("no answer within 1 s"), new NetworkTimeReading(new DateTime(2027, 1, 4, 20, 0, 2, DateTimeKind.Utc), null)], r.networkTimes);
    }

    [Fact]
    public void The_offer_services_answers_read_back_and_reach_the_game_by_call_number_with_the_consent_they_brought()
    {
        var attribution = new Zolvani.OfferContracts.OfferAttribution("player-1", new("desktop"), new("organic"));
        var path = Write(Header(), w =>
        {
            w.Frame(1f / 60f);
            // A successful answer carries its result as JSON, written with the same settings,
            // OfferAnswer.Json, that the reading side needs.
            w.Offer(1, new OfferAnswer(true, System.Text.Json.JsonSerializer.Serialize(attribution, OfferAnswer.Json), null, 0, false, false, false, false));
            // Call 3 is answered before call 2, so handing the answers out in the order of the
            // calls would give them to the wrong ones.
            w.Offer(3, new OfferAnswer(false, null, "the offer service cannot be reached", 0, true, true, false, false));
            w.Frame(1f / 60f);
            w.Offer(2, new OfferAnswer(true, null, null, 0, false, true, true, true));
            w.Frame(1f / 60f);
        });
        var r = ReplayFile.Read(path, Build, Config);
        var offers = r.steps.OfType<OfferStep>().ToList();
        // Reading keeps the order of arrival and does not sort by call number.
        Assert.Equal([1, 3, 2], offers.Select(o => o.serial));

        var parted = new List<string>();
        // The callback collects the complaints of PlayedOffers about answers that do not fit the
        // calls made.
        var played = new PlayedOffers(parted.Add);
        var journal = new List<string>();
        // Calls are numbered from 1 in the order they are made: this is 1, Initialize is 2 and
        // GetRewards is 3.
        played.RequestAttribution("install", a => journal.Add("attributed " + a.userId), e => journal.Add("attribution failed"));
        // The consent is read inside the callback, so it must be set from the answer before the
        // callback runs.
        played.Initialize("key", "player-1", "desktop", "organic", () => journal.Add($"initialised, consent {played.hasAcceptedTerms}/{played.hasAcceptedUsagePermission}"), e => journal.Add("init failed"));
        played.GetRewards(v => journal.Add("reward " + v), e => journal.Add($"rewards failed: {e.Message} (retry {e.retryable})"));
        foreach (var o in offers) played.Deliver(o.serial, o.answer);
        // No call 9 was made: this answer must reach none of the callbacks and give one complaint.
        played.Deliver(9, offers[0].answer);

        Assert.Equal(["attributed player-1", "rewards failed: the offer service cannot be reached (retry True)", "initialised, consent True/True"], journal);
        Assert.Single(parted);
    }

    [Fact]
    public void A_session_cut_off_plays_up_to_its_last_flushed_second()
    {
        // A crash leaves no end and a file cut anywhere: what was flushed before still reads.
        var path = Write(Header(), w =>
        {
            // The frame's number serves as its length, so a lost, repeated or misplaced frame
            // shows in the comparison below.
            for (int i = 0; i < 120; i++) w.Frame(i);
        });
        var bytes = File.ReadAllBytes(path);
        // A gzip stream ends with 8 bytes of checksum and length. The first cut damages only
        // those, the second also takes the last byte of the compressed data, and the third loses a
        // quarter of the file.
        foreach (int keep in new[] { bytes.Length - 1, bytes.Length - 9, bytes.Length * 3 / 4 })
        {
            // Each cut is made from the bytes read at the start, not from the file left by the cut
            // before.
            File.WriteAllBytes(path, bytes[..keep]);
            var r = ReplayFile.Read(path, Build, Config);
            Assert.Null(r.end);
            Assert.InRange(r.FrameCount, 60, 120);
            // What is left must be an unbroken run from frame 0, with no half-read frame at its
            // end.
            Assert.Equal(Enumerable.Range(0, r.FrameCount).Select(i => (ReplayStep)new FrameStep(i)), r.steps);
        }
    }

    /// <summary>
    /// The first text picks the way the file is made in the test's switch; the second is the
    /// message after the file's name.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "another build", "was recorded by another build of the game (9.9.9 000000000000; this is 1.0.0 abcdef012345): replay it with that build" },
        { "another configuration", "was recorded with other configuration files (scene.json, boosters.json, settings.json or the save key differ): replay it with those" },
        { "another format", "was recorded by another build of the game (replay format 99; this is 1.0.0 abcdef012345): replay it with that build" },
        { "not gzip", "is not a replay file" },
        { "empty", "is not a replay file" },
        { "other gzip", "is not a replay file" },
        { "a saved file outside the folder", "is damaged (a saved file's name '../prefs.json' is not a plain name)" },
        { "a huge saved file", "is damaged (the saved file 'coinsData.json' is too large)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_of_another_build_or_configuration_or_no_replay_is_refused_in_one_plain_line(string what, string message)
    {
        string path = folder.File("s.zreplay");
        switch (what)
        {
            case "another build": Write(Header(build: "9.9.9 000000000000"), Session); break;
            case "another configuration": Write(Header(config: "fedcba9876543210"), Session); break;
            // Nothing follows the build, so the format must be judged before the rest of the
            // header is read, or the refusal would be for damage instead.
            case "another format": Gzip(path, w => { w.Write(ReplayFile.Magic); w.Write(99); w.Write(Build); }); break;
            case "not gzip": File.WriteAllText(path, "end state: 1 tokens"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // Valid gzip with other content, so unpacking succeeds and only the check of the
            // content can refuse it.
            case "other gzip": Gzip(path, w => w.Write("hello")); break;
            case "a saved file outside the folder":
                var h = Header();
                // The writer takes this name as it is; it is Read that must refuse it, since the
                // path would lead out of the folder the saves belong in.
                h.saves = [("../prefs.json", [1])];
                Write(h, Session);
                break;
            case "a huge saved file":
                // The length claims more than any save; nothing that large is read.
                var head = new MemoryStream();
                var hw = new BinaryWriter(head, Encoding.UTF8);
                var empty = Header();
                // With no saves the header ends in their count, a 4-byte zero, which can be cut
                // off and written anew.
                empty.saves = [];
                ReplayFile.WriteHeader(hw, empty);
                head.SetLength(head.Length - 4); // the count of saved files, written last
                head.Position = head.Length;
                hw.Write(1);
                hw.Write("coinsData.json");
                // Claims 2,147,483,647 bytes with none behind them. The message must speak of the
                // size, so the length is checked before the content is read.
                hw.Write(int.MaxValue);
                Gzip(path, w => w.Write(head.ToArray()));
                break;
        }
        var refused = Assert.Throws<ReplayRefused>(() => ReplayFile.Read(path, Build, Config));
        // The message gives the bare file name, not the temporary path.
        Assert.Equal($"--replay: 's.zreplay' {message}", refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void A_folder_or_a_missing_file_is_refused_in_one_line_too()
    {
        Assert.Equal($"--replay: '{folder.Path}' is a folder, not a replay file", Assert.Throws<ReplayRefused>(() => ReplayFile.Read(folder.Path, Build, Config)).Message);
        var missing = Assert.Throws<ReplayRefused>(() => ReplayFile.Read(folder.File("none.zreplay"), Build, Config)).Message;
        // Only the start is compared, as the reason in the brackets is left open.
        Assert.StartsWith($"--replay: '{folder.File("none.zreplay")}' cannot be read (", missing);
        Assert.DoesNotContain('\n', missing);
    }

    /// <summary>
    /// Writes raw content past ReplayWriter. Disposing the BinaryWriter also closes the gzip stream
    /// and the file, without which the end of the data would be missing.
    /// </summary>
    private static void Gzip(string path, Action<BinaryWriter> write)
    {
        using var w = new BinaryWriter(new GZipStream(File.Create(path), CompressionLevel.Fastest), Encoding.UTF8);
        write(w);
    }

    [Fact]
    public void The_newest_sessions_are_kept_and_only_replays_are_pruned()
    {
        // The date in the name makes these sort by age, from day 1, the oldest, to day 7.
        for (int day = 1; day <= 7; day++) File.WriteAllText(folder.File($"session-2027010{day}T120000Z.zreplay"), "");
        File.WriteAllText(folder.File("notes.txt"), "");
        // Named like a session and older than all of them, but not a .zreplay, so it must stay.
        File.WriteAllText(folder.File("session-20270101T110000Z.txt"), "");

        // The second argument is how many may remain: four of the seven do, days 4 to 7, so Kept
        // is 5.
        SessionRecorder.Prune(folder.Path, SessionRecorder.Kept - 1);

        // Directory.GetFiles promises no order, so the names are sorted before comparing.
        Assert.Equal(
            ["notes.txt", "session-20270101T110000Z.txt", "session-20270104T120000Z.zreplay", "session-20270105T120000Z.zreplay", "session-20270106T120000Z.zreplay", "session-20270107T120000Z.zreplay"],
            Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_recording_starts_from_the_saves_and_settings_only()
    {
        // Each file holds its own name, so the last check can tell whether the bytes were paired
        // with the right file.
        foreach (var name in new[] { "coinsData.json", "coinsData.json.bak", "saveSet.json", "prefs.json", "analytics.jsonl", "zolvani.lock", "coinsData.json.corrupt-20270101T000000000Z" })
            File.WriteAllText(folder.File(name), name);
        Directory.CreateDirectory(folder.File("replays"));
        File.WriteAllText(folder.File("replays/inner.json"), "");
        // A link is left out even with a .json name, so the content of a file elsewhere does not
        // get into a recording.
        File.CreateSymbolicLink(folder.File("userScore.json"), "/etc/hostname");

        var files = SessionRecorder.SavedFiles(folder.Path);

        // Backups and the save set record go along, while the analytics, the lock, the corrupt
        // copy and the subfolder do not. The names must also come back in this order.
        Assert.Equal(["coinsData.json", "coinsData.json.bak", "prefs.json", "saveSet.json"], files.Select(f => f.Item1));
        Assert.All(files, f => Assert.Equal(f.Item1, Encoding.UTF8.GetString(f.Item2)));
    }
}
