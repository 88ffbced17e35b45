/*
 * Drives whole game starts over a save directory and checks what is loaded, what is written and
 * which files stay untouched. A test usually sets world.beforeLoad, calls world.Start, changes
 * state through world.refs or world.features, saves, and reads the result back through world.Json
 * or world.Plain. A second world.Start on the same world is the next launch: it loads what the
 * earlier run left, and refs and features then have to be read again from the world. Writing
 * happens behind the game's back, so code that looks at raw files after running frames calls
 * SaveWorld.WaitForWrites first. Game time, the writer and some counters are static and shared by
 * these starts.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Zolvani.Engine;
using Zolvani.Game.Cats;
using Zolvani.Game.Economy;
using Zolvani.Game.Tests.Services;
using Zolvani.Platform.Net;
using Quillo.Rembry;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.Locks;
using Zolvani.Game.Missions;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>When the save manager loads and saves, and what it does when saving cannot go as planned.</summary>
public sealed class SaveManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own world, and
    /// Dispose ends it. Within one test the world outlives the scenes it starts.
    /// </summary>
    private readonly SaveWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The manager's names begin with a slash, as in /userScore.json, while directory listings give
    /// bare names, so the slash is cut off before the two are compared.
    /// </summary>
    private static readonly string[] savedFiles = SaveManager.fileNames.Select(n => n.TrimStart('/')).ToArray();

    /// <summary>
    /// Waits for outstanding writes before listing, because a write landing later would make two
    /// snapshots differ for no reason of the test's. The bytes are kept as they are on disk, under
    /// the bare file name.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot()
    {
        SaveWorld.WaitForWrites();
        return Directory.GetFiles(world.dir).Where(IsSaveFile).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
    }

    /// <summary>
    /// Matching by prefix also takes in companions such as settingsData.json.bak, so an assertion
    /// that no save file exists covers backups and temporary files too.
    /// </summary>
    private static bool IsSaveFile(string path) => savedFiles.Any(s => Path.GetFileName(path).StartsWith(s, StringComparison.Ordinal));

    private static void AssertSameFiles(Dictionary<string, byte[]> before, Dictionary<string, byte[]> after)
    {
        // The name sets are compared first: a file that appeared or vanished fails here, and the
        // lookup in the loop below cannot miss.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
    }

    // ---- start-up ----

    [Fact]
    public void A_first_start_is_a_new_player_announced_before_everything_loaded_and_writes_nothing()
    {
        // Changes the scene before anything loads, so that the values checked afterwards, levels
        // of 0 and a maximum of 40 tokens, can only come from the start itself and not from an
        // untouched scene.
        world.beforeLoad = (r, f) =>
        {
            f!.boosters[4].Level = 3;
            f.boosters[4].attempts = 2;
            r.supply.maxAvailableTokens = 60;
        };
        world.Start();

        // The whole journal is compared, so the order counts and so does any extra announcement.
        Assert.Equal(["No Saved Data", "Everything Loaded"], world.journal);
        Assert.All(world.features!.boosters, b => Assert.Equal((0, 0, false), (b.Level, b.attempts, b.maxLevelReached)));
        Assert.Equal(40, world.refs.supply.maxAvailableTokens);
        Assert.Equal(world.features.simple.maxGameCards, world.features.simple.currentUnlockedGameSlots);
        Assert.True(world.refs.coinsWorld.childCount > 100, "the scene's opening heap stays for a new player");
        Assert.DoesNotContain(Directory.GetFiles(world.dir), IsSaveFile);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// SaveEverything has to refuse while beforeLoad runs, because the fresh scene does not hold
    /// the saved 500 tokens yet and would overwrite them. The assertions inside the callback run
    /// during the second world.Start.
    /// </summary>
    [Fact]
    public void No_save_runs_before_the_start_up_load_has_finished()
    {
        world.Start();
        world.refs.economy.tokens = 500;
        world.Save();
        var files = Snapshot();
        int credits = 0;
        world.beforeLoad = (r, _) =>
        {
            // The counter staying at 0 shows that the refusal comes before the step that makes
            // pending credits, so nothing is credited for a save that will not be written.
            r.managers.AddComponent<SaveStepProbe>().beforeSave = () => credits++;
            // Focus lost and regained while the scene is still loading: nothing may overwrite the real save.
            Runtime.Current.SetApplicationPaused(true);
            Runtime.Current.SetApplicationPaused(false);
            Assert.False(r.save.SaveEverything());
            AssertSameFiles(files, Snapshot());
        };

        world.Start();

        Assert.Equal(500, world.refs.economy.tokens);
        Assert.Equal(0, credits);
        Assert.Contains(world.logs, l => l.level == LogLevel.Warning && l.message.Contains("not finished loading"));
    }

    /// <summary>
    /// Traces one date through a launch: the save holds 3 March 2024 14:05:09 and the clock moves
    /// on three days. Handlers of EverythingLoaded still see 3 March and so a new day; straight
    /// after them the date becomes 6 March, and the same question is answered with no.
    /// </summary>
    [Fact]
    public void The_close_time_is_there_for_the_load_handlers_and_the_opening_time_replaces_it_right_after()
    {
        world.Start();
        world.Save();
        Assert.Equal("03/03/2024 14:05:09", world.Json(SaveManager.userScoreFileName)["lastDateTimeGameClosed"]!.GetValue<string>());
        world.clock.Advance(TimeSpan.FromDays(3));
        bool newDayAtLoad = false;
        DateTime seenByLaterStart = default;
        world.beforeLoad = (r, _) =>
        {
            // The listener is added inside beforeLoad because the event is raised within
            // world.Start; adding it after that call would be too late.
            PersistenceEvents.EverythingLoaded.Listen(() => newDayAtLoad = TimeFetcher.Instance!.IsItANewDay());
            // Its Start runs after the save manager's, in the same frame, before any late update.
            r.managers.AddComponent<StartProbe>().seen = () => seenByLaterStart = TimeFetcher.Instance!.lastOpenedDate;
        };

        world.Start();

        Assert.Equal(SaveWorld.Now, world.openedTimeSeenAtLoad);
        Assert.True(newDayAtLoad);
        Assert.Equal(SaveWorld.Now.AddDays(3), seenByLaterStart);
        Assert.False(TimeFetcher.Instance!.IsItANewDay());
    }

    /// <summary>
    /// Reports from its own Start, which gives the test a look at the state between the load and
    /// the end of the first frame.
    /// </summary>
    private sealed class StartProbe : Component
    {
        public Action? seen;
        protected override void Start() => seen?.Invoke();
    }

    // ---- what a save holds ----

    [Fact]
    public void A_spin_running_at_quit_is_saved_as_still_to_come()
    {
        // Ten spins made and two queued become eleven and one once a frame has started a spin. The
        // save has to undo that step and write 10 and 2, or the spin cut off by quitting would
        // count as played without ever paying.
        world.Start();
        var slots = world.features!.slots;
        slots.slotsActivated = 10;
        slots.queuedSlots = 2;
        Runtime.Current.Frame(1f / 60f);
        Assert.True(slots.areSlotsRunning);
        Assert.Equal((1, 11), (slots.queuedSlots, slots.slotsActivated));

        // No explicit save is made here, so the file read below is the one that quitting writes.
        Runtime.Current.Quit();

        var progress = world.Json(SaveManager.userScoreFileName);
        Assert.Equal(2, progress["slotsQueued"]!.GetValue<int>());
        Assert.Equal(10, progress["slotsActivated"]!.GetValue<int>());
        world.Start();
        Assert.Equal(2, world.features!.slots.spinsLeft);
    }

    /// <summary>
    /// The probe publishes 25 tokens at the start of each save. From 100, two saves must leave 150
    /// in the file; if the state were read before the credit, the second save would write only 125.
    /// </summary>
    [Fact]
    public void Credits_still_in_flight_are_made_before_the_state_is_read()
    {
        var order = new List<string>();
        world.beforeLoad = (r, _) => r.managers.AddComponent<SaveStepProbe>().beforeSave = () =>
        {
            order.Add("credit");
            EconomyEvents.AddAmountToTokens.Publish(25);
        };
        world.Start();
        world.refs.economy.tokens = 100;

        Assert.True(world.Save());
        Assert.True(world.Save());

        // One credit for each save, so the step neither runs twice in a save nor is skipped in the
        // second one.
        Assert.Equal(["credit", "credit"], order);
        Assert.Equal(150, world.Json(SaveManager.userScoreFileName)["tokens"]!.GetValue<int>());
    }

    /// <summary>
    /// Follows three flying coins through an autosave: 40 tokens plus 500 and 25 make 565, and 5
    /// hundredths make 0.05 in the money field. The save pays the coins, so landing later must not
    /// pay them again.
    /// </summary>
    [Fact]
    public void Coins_flying_to_the_counters_at_an_autosave_are_in_the_file_it_writes_and_are_paid_once()
    {
        world.Start();
        var r = world.refs;
        // An empty table: nothing but the flying coins may change the balances below.
        foreach (var child in r.coinsWorld.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
        r.economy.tokens = 40;
        // With an interval of one second, the 1.1 seconds run below contain one autosave.
        r.save.GetComponent<AutoSave>()!.timeToSave = 1;
        PlayfieldEvents.EmitCoinParticle.Publish(CoinType.Token, 500, Vector3.Zero);
        PlayfieldEvents.EmitCoinParticle.Publish(CoinType.Token, 25, Vector3.Zero);
        PlayfieldEvents.EmitCoinParticle.Publish(CoinType.Money, 5, Vector3.Zero);

        // The game clock stands still, so the coins are still on their way when the autosave comes.
        Runtime.Current.RunFor(1.1f);
        // No value is left in flight although three particles are still drawn: the save has taken
        // the value out of them and left only the picture.
        Assert.Equal((0, 0), r.effects.particles.ValueInFlight());
        Assert.Equal(3, r.effects.particles.particles.Sum(p => p?.particleCount ?? 0));
        var progress = world.Json(SaveManager.userScoreFileName);
        Assert.Equal(565, progress["tokens"]!.GetValue<int>());
        Assert.Equal(0.05f, progress["money"]!.GetValue<float>());

        // They land and pay nothing more; the next autosave writes the same balances.
        Time.timeScale = 1f;
        // Long enough for the coins to land and for further autosaves to pass, so a second payment
        // would show both in the balances and in the file.
        Runtime.Current.RunFor(8f);
        SaveWorld.WaitForWrites();
        Assert.Equal((565, 5), (r.economy.tokens, r.economy.moneyInHundredths));
        Assert.Equal(565, world.Json(SaveManager.userScoreFileName)["tokens"]!.GetValue<int>());

        // Killed now (no quit, no last save), the next start has them.
        world.Start();
        // The world is started again without Quit, so these balances rest on the autosaved files
        // alone.
        Assert.Equal((565, 5), (world.refs.economy.tokens, world.refs.economy.moneyInHundredths));
    }

    /// <summary>
    /// No frame runs between Destroy and the save, so the save itself has to leave out a coin that
    /// is already on its way out. Otherwise the player would be paid for it and also find it on the
    /// table next time.
    /// </summary>
    [Fact]
    public void A_coin_collected_this_frame_is_not_saved_on_the_table()
    {
        world.Start();
        int before = world.refs.coinsWorld.childCount;
        EngineObject.Destroy(world.refs.coinsWorld.GetChild(0).gameObject);

        world.Save();

        Assert.Equal(before - 1, world.Json(SaveManager.coinsFileName)["coins"]!.AsArray().Count);
    }

    [Fact]
    public void The_files_are_compact_json_in_the_documented_key_order()
    {
        world.Start();
        // The game keeps both settings as off switches and the file keeps them as on switches, so
        // audioOff false is written as soundOn true and vibrationOff true as vibrationOn false.
        world.features!.simple.audioOff = false;
        Vibration.vibrationOff = true;
        world.Save();

        Assert.Equal("""{"soundOn":true,"vibrationOn":false}""", world.Plain(SaveManager.settingsFileName));
        string[] progressKeys =
        [
            "heatWaveDoubleRewardUses", "addCoinTime", "tokens", "availableTokens", "money", "highestAmountMoney", "refillsUsed",
            "slotsActivated", "currentUnlockedGameCardSlots", "currentFullGameCardSlots", "currentFortuneTickets", "numberOfUsedFortuneTickets",
            "dailyFortuneAdsWatched", "rewardedVideosWatched", "interstitialVideosWatched", "numberOfInstalledGames", "lastDateTimeGameClosed",
            "catInventory", "todaysMissionsDesc", "alreadyPickedMissions", "completionMission", "completionMissionsProgress", "missionsProgress",
            "locksDestroyed", "unclaimedNotificationCount", "slotsQueued", "screentime", "screenTimeNotificationsSent", "locks",
            "remainingTimeForNextThreeSevensRoll", "freeThreeSevensRollIsDue", "gdbrAccepted", "currentDailyPlayTime",
            "numberOfDroppedGoldTokensInLifetime", "presetCoinsStillDue", "coinRainsStillToFall", "threeSevensTowerStillToCome", "slotBucketSwayPhase",
        ];
        var progress = world.Json(SaveManager.userScoreFileName).AsObject();
        // Compares sequences, so a key that is added, dropped or moved fails the test. A new
        // progress field has to be entered in the list above at the place where it is written.
        Assert.Equal(progressKeys, progress.Select(p => p.Key));
        Assert.Equal("""{"instanceID":0}""", progress["completionMission"]!.ToJsonString());
        Assert.Equal(
            ["currentOneStarCats", "currentTwoStarCats", "currentThreeStarCats", "currentFourStarCats", "currentFiveStarCats", "currentLuckyCats", "maxOneStarCats", "maxTwoStarCats", "maxThreeStarCats", "maxFourStarCats", "maxFiveStarCats"],
            progress["catInventory"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["type", "currentAmount", "lockBroken", "appearedBefore"], progress["locks"]![0]!.AsObject().Select(p => p.Key));
        Assert.Equal(7, progress["locks"]![0]!["type"]!.GetValue<int>());

        var boosters = world.Json(SaveManager.boosterFileName).AsObject().Select(p => p.Key).ToArray();
        // The slices below pin the start of the record, the seam at index 16 and 17 where the
        // attempt counts give way to the flags, and the last key. The spelling Attemps belongs to
        // the stored format, and existing saves are read by it.
        Assert.Equal(25, boosters.Length);
        Assert.Equal(["piggyBankLevel", "piggyBankAttemps", "currentCoinsInPiggyBank", "extraSlotLevel"], boosters[..4]);
        Assert.Equal(["buildWallsAttemps", "piggyBankMaxLevelReached"], boosters[16..18]);
        Assert.Equal("buildWallsMaxLevelReached", boosters[^1]);

        var coin = world.Json(SaveManager.coinsFileName)["coins"]![0]!.AsObject();
        Assert.Equal(["_position", "_rotation", "coinType", "coinSource"], coin.Select(p => p.Key));
        Assert.Equal(["x", "y", "z", "w"], coin["_rotation"]!.AsObject().Select(p => p.Key));
        Assert.Equal(0, coin["coinSource"]!.GetValue<int>());
        // Empty tables are written as empty arrays rather than left out.
        Assert.Equal("""{"arrayOfCats":[]}""", world.Plain(SaveManager.catsFileName));
        Assert.Equal("""{"arrayOfTransform":[]}""", world.Plain(SaveManager.gameCardsFileName));
        // The files do not hold the bare JSON text: each has a length in whole blocks of 16 bytes,
        // whatever the length of its text.
        Assert.All(SaveManager.fileNames, n => Assert.Equal(0, new FileInfo(world.PathOf(n)).Length % 16));
    }

    /// <summary>
    /// Sets up a culture that differs from the invariant one wherever a number or date could go
    /// wrong: 1234.56 would become 1234,56 and the date would take dots and dashes. Both the
    /// writing start and the reading start run under it.
    /// </summary>
    [Fact]
    public void Numbers_and_dates_are_written_and_read_in_the_invariant_culture_whatever_the_players_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, and setting a separator on it would throw, so a writable
        // copy is changed instead.
        var local = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        local.NumberFormat.NumberDecimalSeparator = ",";
        local.NumberFormat.NumberGroupSeparator = ".";
        local.DateTimeFormat.DateSeparator = ".";
        local.DateTimeFormat.TimeSeparator = "-";
        local.DateTimeFormat.ShortDatePattern = "dd.MM.yyyy";
        local.DateTimeFormat.LongTimePattern = "HH-mm-ss";
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = local;
            world.Start();
            world.refs.economy.money = 1234.56f;
            world.features!.screentime.screentime = 0.5f;
            world.Save();

            string plain = world.Plain(SaveManager.userScoreFileName);
            // The comma at the end pins the last digit, so a longer form of the same number would
            // not pass.
            Assert.Contains("\"money\":1234.56,", plain);
            Assert.Contains("\"screentime\":0.5,", plain);
            Assert.Contains("\"lastDateTimeGameClosed\":\"03/03/2024 14:05:09\"", plain);

            world.Start();
            // Hundredths are compared instead of the float, which makes 1234.56 an exact 123456.
            Assert.Equal(123456, world.refs.economy.moneyInHundredths);
            Assert.Equal(SaveWorld.Now, world.openedTimeSeenAtLoad);
        }
        finally
        {
            // The test runner may use this thread for other tests, so the culture is put back even
            // when an assertion fails.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = previous;
        }
    }

    /// <summary>
    /// The slash form is month first, as 12/31/1999 shows, and the ISO form with Z is accepted for
    /// reading too. The first day of year 1 is a valid time and must parse like the others.
    /// </summary>
    [Theory]
    [InlineData("03/03/2024 14:05:09", 2024, 3, 3, 14, 5, 9)]
    [InlineData("12/31/1999 23:59:59", 1999, 12, 31, 23, 59, 59)]
    [InlineData("01/01/0001 00:00:00", 1, 1, 1, 0, 0, 0)]
    [InlineData("2024-03-03T14:05:09Z", 2024, 3, 3, 14, 5, 9)]
    public void Close_times_read_back_to_the_same_utc_second(string text, int y, int mo, int d, int h, int mi, int s)
    {
        Assert.True(SaveManager.TryParseCloseTime(text, out var utc));
        var expected = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Utc);
        Assert.Equal(expected, utc);
        // DateTime equality compares only the ticks and ignores the kind, so the kind needs a
        // check of its own.
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        // Only the slash form is written, so the ISO row cannot come back as the same text and
        // skips this step.
        if (text.Contains('/')) Assert.Equal(text, SaveManager.FormatCloseTime(utc));
    }

    /// <summary>
    /// The clock check is switched on, the clock reports that it is not automatic, and no current
    /// time is known. The save must still go through, with NoDateText in the date field.
    /// </summary>
    [Fact]
    public void Without_a_trusted_time_the_close_time_keeps_its_initial_text()
    {
        world.Start();
        var time = TimeFetcher.Instance!;
        time.dontCheckAutoTime = false;
        time.automaticClock = new ClockOff();
        time.currentDateTime = null;

        world.Save();

        Assert.Equal(SerializableUserScore.NoDateText, world.Json(SaveManager.userScoreFileName)["lastDateTimeGameClosed"]!.GetValue<string>());
    }

    /// <summary>
    /// Stays off for good, since Refresh changes nothing; a refresh during the save therefore
    /// cannot make a time available.
    /// </summary>
    private sealed class ClockOff : IAutomaticClock
    {
        public bool IsAutomatic() => false;
        public void Refresh() { }
    }

    /// <summary>
    /// The count of 3 goes into the file as it is but is not taken over by the load, which sets 10.
    /// The field is therefore no place to store a lasting limit.
    /// </summary>
    [Fact]
    public void The_offer_walls_unlocked_slots_are_always_the_maximum_after_a_load()
    {
        world.Start();
        world.features!.simple.currentUnlockedGameSlots = 3;
        world.Save();
        Assert.Equal(3, world.Json(SaveManager.userScoreFileName)["currentUnlockedGameCardSlots"]!.GetValue<int>());

        world.Start();

        Assert.Equal(10, world.features!.simple.currentUnlockedGameSlots);
    }

    [Fact]
    public void Values_of_features_missing_from_the_scene_are_written_back_as_loaded()
    {
        world.Start();
        // Fills the saved state with recognisable values first, since comparing files full of
        // defaults would not show whether anything had been carried over.
        Markers.Put(world, 2);
        var f = world.features!;
        f.simple.numberOfDoubleRewardUses = 9;
        f.missions.today.Add(f.missions.all[1]);
        f.slots.queuedSlots = 4;
        world.Save();
        // Texts are compared rather than bytes on disk, so the check covers the content and key
        // order of each record.
        var saved = SaveManager.fileNames.ToDictionary(n => n, n => world.Plain(n));

        // A build without those features: it neither shows nor loses their saved state.
        world.Start(withFeatures: false);
        world.Save();

        // The scene's own boosters take the booster record in that build (their levels checked against their tables).
        foreach (var name in SaveManager.fileNames.Where(n => n != SaveManager.boosterFileName)) Assert.Equal(saved[name], world.Plain(name));
        // Makes sure that the comparison above had something to lose: the cats file really holds
        // two entries, in a scene without the features.
        Assert.Equal(2, world.Json(SaveManager.catsFileName)["arrayOfCats"]!.AsArray().Count);
    }

    /// <summary>Damage to values no feature in the scene owns, and what is written back for them.</summary>
    private static readonly Dictionary<string, (string file, Action<JsonNode> damage, Func<JsonNode, string> seen, string expected)> carriedDamage = new()
    {
        ["20,000 lock records"] = (SaveManager.userScoreFileName,
            r => r["locks"] = new JsonArray(Enumerable.Range(0, 20_000).Select(i => (JsonNode)new JsonObject { ["type"] = i % 14, ["currentAmount"] = 1 }).ToArray()),
            r => string.Join(",", r["locks"]!.AsArray().Select(l => l!["type"]!.GetValue<int>())), "7,8,9,10,11"),
        ["20,000 mission descriptions"] = (SaveManager.userScoreFileName,
            r => r["todaysMissionsDesc"] = new JsonArray(Enumerable.Range(0, 20_000).Select(i => (JsonNode)JsonValue.Create($"m{i}")).ToArray()),
            r => r["todaysMissionsDesc"]!.AsArray().Count.ToString(), CarriedValues.MaxMissions.ToString()),
        ["a mission description of 100,000 characters"] = (SaveManager.userScoreFileName,
            r => r["alreadyPickedMissions"] = new JsonArray(JsonValue.Create(new string('x', 100_000)), JsonValue.Create("Earn $20")),
            r => string.Join(",", r["alreadyPickedMissions"]!.AsArray().Select(d => d!.GetValue<string>())), "Earn $20"),
        ["a negative count"] = (SaveManager.userScoreFileName, r => r["heatWaveDoubleRewardUses"] = -5, r => r["heatWaveDoubleRewardUses"]!.ToJsonString(), "0"),
        ["a count at the end of the range"] = (SaveManager.userScoreFileName, r => r["dailyFortuneAdsWatched"] = int.MaxValue, r => r["dailyFortuneAdsWatched"]!.ToJsonString(), LoadCheck.MaxCount.ToString()),
        ["progress that is not a number"] = (SaveManager.userScoreFileName,
            r => r["missionsProgress"] = new JsonArray(new JsonObject { ["currentCount"] = "NaN", ["alreadyClaimed"] = true }, null),
            r => r["missionsProgress"]!.ToJsonString(), """[{"currentCount":0,"alreadyClaimed":true,"completed":false}]"""),
        ["20,000 game cards"] = (SaveManager.gameCardsFileName,
            r => r["arrayOfTransform"] = new JsonArray(Enumerable.Range(0, 20_000).Select(_ => JsonNode.Parse("""{"_position":[1,0.3,5],"_rotation":[0,0,0,1]}""")).ToArray()),
            r => r["arrayOfTransform"]!.AsArray().Count.ToString(), "100"),
        ["a game card a world away"] = (SaveManager.gameCardsFileName,
            r => r["arrayOfTransform"] = JsonNode.Parse("""[{"_position":[1e30,0.3,5],"_rotation":[0,0,0,1]}]"""),
            r => r["arrayOfTransform"]![0]!["_position"]!.ToJsonString(), "[0,0,0]"),
    };

    /// <summary>
    /// Hands only the names to the theory; each test looks up its file, damage and expected text by
    /// name, which keeps the delegates out of the test data and gives every case a readable title.
    /// </summary>
    public static TheoryData<string> CarriedDamage() => new(carriedDamage.Keys);

    /// <summary>
    /// A build without a feature carries its saved values back, but only within the limits the feature itself
    /// applies: a damaged save cannot grow or keep nonsense through a scene that cannot check it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarriedDamage))]
    public void Values_of_features_missing_from_the_scene_are_carried_back_only_within_their_limits(string name)
    {
        // Examples of the limits: 20,000 lock records cycle through types 0 to 13, and only 7 to
        // 11 come back, once each. A count of -5 becomes 0, 20,000 cards become 100, and a
        // position of 1e30 goes back to the origin. In the progress list NaN becomes 0 while the
        // claimed flag beside it is kept, and the null entry is dropped.
        var (file, damage, seen, expected) = carriedDamage[name];
        world.Start();
        Markers.Put(world, 2);
        Assert.True(world.Save());
        var record = world.Json(file);
        // Edits the parsed record in place, so everything but the damaged field goes back as the
        // game wrote it.
        damage(record);
        world.WritePlain(file, record.ToJsonString());
        // Written from outside the game: without the record, the file under its name is the one loaded.
        SaveFiles.Delete(world.PathOf(SaveSet.FileName), out _);

        world.Start(withFeatures: false);
        Assert.True(world.Save());

        Assert.Equal(expected, seen(world.Json(file)));
        // One warning for the load, however many entries were cut; 20,000 bad records must not
        // fill the log.
        Assert.Single(world.logs, l => l.level == LogLevel.Warning && l.message.Contains("values kept for what this scene does not have"));
        Assert.DoesNotContain(world.logs, l => l.message.StartsWith("Exception in"));
        // Within their limits, they stay as they are from then on.
        var written = world.Plain(file);
        // A second pass has to leave the corrected record alone. If a limit changed values that
        // already lie within it, the state would drift with each launch.
        world.Start(withFeatures: false);
        Assert.True(world.Save());
        Assert.Equal(written, world.Plain(file));
    }

    /// <summary>The limits carried values are held to are those their features apply.</summary>
    [Fact]
    public void The_limits_of_carried_values_are_those_of_their_features()
    {
        // The carried limits and the features' own limits are declared apart from each other, so a
        // change to one has to be made in the other as well. If they differed, a save could lose
        // values, or keep bad ones, just by passing through a scene without the feature.
        Assert.Equal(CoinsOnTableSave.maxCoins, CarriedValues.maxEntries["coins"]);
        Assert.Equal(CatsOnTableSave.maxCats, CarriedValues.maxEntries["arrayOfCats"]);
        Assert.Equal(Quillo.Rembry.GameCardsOnTableSave.maxCards, CarriedValues.maxEntries["arrayOfTransform"]);
        Assert.Equal(RainsStillToFallSave.maxSavedStreams, CarriedValues.maxEntries["coinRainsStillToFall"]);
        // Counts the enum values from CarsButtonUnlocked to SpinWheelUnlocked, so a lock added
        // within that range has to be added to LockKinds too.
        Assert.Equal(CarriedValues.LockKinds, Enum.GetValues<TutorialEvent>().Count(t => t is >= TutorialEvent.CarsButtonUnlocked and <= TutorialEvent.SpinWheelUnlocked));
        // The lower bound here is 1, unlike the ranges that follow, which begin at 0.
        Assert.Equal((1, AvailableCoinsManager.maxSavedAddCoinTime), CarriedValues.intRanges["addCoinTime"]);
        Assert.Equal((0, AvailableCoinsManager.maxSavedAvailableTokens), CarriedValues.intRanges["availableTokens"]);
        Assert.Equal((0, SlotsManager.maxSavedQueuedSpins), CarriedValues.intRanges["slotsQueued"]);
        Assert.Equal((0, ThreeSevensEvent.maxSavedTowerValue), CarriedValues.intRanges["threeSevensTowerStillToCome"]);
        Assert.Equal((0, ScreentimeEvents.milestones), CarriedValues.intRanges["screenTimeNotificationsSent"]);
        Assert.Equal((0, RainsStillToFallSave.maxSavedCoinsPerStream), CarriedValues.intRanges["numberOfCoins"]);
        Assert.Equal((0f, CoinSpawnConditionsChecker.secondsInADay), CarriedValues.floatRanges["currentDailyPlayTime"]);
        Assert.Equal((0f, ScreentimeEvents.maxSavedScreentime), CarriedValues.floatRanges["screentime"]);
        Assert.Equal((0f, DailyMissionsSave.maxSavedProgress), CarriedValues.floatRanges["currentCount"]);
        Assert.Equal((0f, FeatureLocksSave.maxSavedAmount), CarriedValues.floatRanges["currentAmount"]);
        Assert.Equal((RainsStillToFallSave.minSpacing, RainsStillToFallSave.maxSpacing), CarriedValues.floatRanges["rateBetweenCoins"]);
    }

    /// <summary>
    /// Both starts are followed by two saves. With the features nothing is reported; without them
    /// exactly one warning appears, so the message belongs to the start and is not repeated by each
    /// save.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_says_once_which_saved_values_nothing_in_the_scene_owns(bool withFeatures)
    {
        world.Start();
        Markers.Put(world, 2);
        world.Save();
        // Drops what the first start and its save logged, so only messages of the start under test
        // are counted.
        world.logs.Clear();

        world.Start(withFeatures);
        world.Save();
        world.Save();

        var told = world.logs.Where(l => l.message.Contains("nothing in this scene owns")).ToList();
        if (withFeatures)
        {
            Assert.Empty(told);
            return;
        }
        var (level, message) = Assert.Single(told);
        Assert.Equal(LogLevel.Warning, level);
        // The stand-ins' features and nothing of what the game scene holds.
        foreach (var carried in new[] { "heatWaveDoubleRewardUses", "todaysMissionsDesc", "gdbrAccepted", "/gameCardsData.json (all of it)" })
            Assert.Contains(carried, message);
        // The space before tokens makes it match only where a name begins, not at the end of a
        // longer word.
        foreach (var owned in new[] { " tokens", "remainingTimeForNextThreeSevensRoll", "slotsQueued", "soundOn", "/coinsData.json", "/catsData.json", "/boosterData.json" })
            Assert.DoesNotContain(owned, message);
    }

    /// <summary>
    /// The section's declared names are checked against the record and against the other sections.
    /// A bad name is reported as an error, yet the load completes and saving still works.
    /// </summary>
    [Theory]
    [InlineData("noSuchField", "names 'noSuchField', which /userScore.json does not hold")]
    [InlineData("tokens", "both the ledger and FieldProbeSave write 'tokens'")]
    public void A_section_that_names_a_field_its_record_lacks_or_another_owns_is_an_error(string field, string error)
    {
        world.beforeLoad = (r, _) => r.managers.AddComponent<FieldProbe>().field = field;

        world.Start();

        Assert.Contains(world.Errors, e => e.Contains(error));
        Assert.True(world.Save());
    }

    /// <summary>
    /// Sits on the managers object and offers one section whose only field name the test chooses.
    /// The name is read when the section is asked for it, so it can be set after AddComponent, as
    /// long as that happens before the load.
    /// </summary>
    private sealed class FieldProbe : Component, ISaveSectionOwner
    {
        public string field = "";

        public IEnumerable<SaveSection> saveSections => [new FieldProbeSave(this)];

        /// <summary>
        /// Reading and writing do nothing, so an error can only come from the declared field name.
        /// </summary>
        private sealed class FieldProbeSave(FieldProbe probe) : SaveSection<SerializableUserScore>(probe)
        {
            public override IReadOnlyList<string> fields => [probe.field];
            public override void Write(SerializableUserScore record) { }
            public override void Read(SerializableUserScore record) { }
        }
    }

    // ---- locks and missions ----

    [Fact]
    public void An_older_save_without_lock_records_keeps_the_first_locks_and_removes_the_destroyed_ones_after_a_moment()
    {
        var types = new[] { TutorialEvent.CarsButtonUnlocked, TutorialEvent.OfferWallUnlocked, TutorialEvent.PiggyBankUnlocked, TutorialEvent.DailyMissionsUnlocked, TutorialEvent.SpinWheelUnlocked };
        world.Start(withFeatures: false);
        world.WritePlain(SaveManager.userScoreFileName, """{"tokens":1,"locksDestroyed":2}""");
        // Five locks are placed by hand in a fixed order, and the first is given 40, before the
        // load decides which of them remain.
        world.beforeLoad = (r, _) =>
        {
            world.features = Features.AddTo(r, types);
            world.features.locks[0].currentAmount = 40;
        };

        world.Start(withFeatures: false);

        var locks = world.features!.locks;
        // Two of five were destroyed, so the first three stay and the last two are each told once
        // to go after 0.2 seconds.
        Assert.Equal(["", "", "", "0.2", "0.2"], locks.Select(l => string.Join(",", l.obliterated.Select(d => d.ToString(CultureInfo.InvariantCulture)))));
        // The save holds no lock records, so the amount set in the scene must not be reset to
        // zero.
        Assert.Equal(40, locks[0].currentAmount);
        Time.timeScale = 1f;
        // Two frames of 0.15 seconds make 0.3, past the delay of 0.2. The objects stay in the list
        // after that, but a destroyed one converts to false, which leaves three in the count.
        Runtime.Current.Frames(2, 0.15f);
        Assert.Equal(3, locks.Count(l => l));
        // These removals repeat destructions that are already counted. Counting them again would
        // raise the total at each start and take away more locks every time.
        Assert.Equal(2, world.save.locksDestroyed);
    }

    /// <summary>
    /// The scene has three locks here, so 3 is the exact match and 7 goes beyond it. Each lock gets
    /// a single order with no delay, even the one of type 7 that has a saved record.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void When_at_least_as_many_locks_were_destroyed_as_there_are_every_lock_goes_at_once(int destroyed)
    {
        world.Start(withFeatures: false);
        world.WritePlain(SaveManager.userScoreFileName, "{\"locksDestroyed\":" + destroyed + ",\"locks\":[{\"type\":7,\"currentAmount\":5}]}");

        world.Start();

        Assert.All(world.features!.locks, l => Assert.Equal([0f], l.obliterated));
    }

    /// <summary>
    /// One lock throws while it is being restored. The cooldown of 99 and the token count of 7
    /// belong to other owners and must arrive all the same, and EverythingLoaded must still be
    /// raised once.
    /// </summary>
    [Fact]
    public void An_owner_that_fails_while_loading_stops_neither_the_rest_of_the_load_nor_everything_loaded()
    {
        world.Start(withFeatures: false);
        world.WritePlain(SaveManager.userScoreFileName, """{"locksDestroyed":5,"remainingTimeForNextThreeSevensRoll":99,"numberOfDroppedGoldTokensInLifetime":7}""");
        world.beforeLoad = (_, f) => f!.locks[0].faulty = true;

        world.Start();

        Assert.Equal(1, world.Count("Everything Loaded"));
        Assert.Equal(99f, world.features!.sevens.remainingFreeRollCoolDownTime);
        Assert.Equal(7, world.refs.spawner.GetComponent<CoinSpawnConditionsChecker>()!.numberOfDroppedGoldTokensInLifetime);
        Assert.Contains(world.Errors, e => e.Contains("restoring the feature locks"));
        Assert.True(world.Save());
    }

    /// <summary>
    /// The count follows the published events, not the locks left in the scene: two events give 2,
    /// although only one lock is removed. The lock records follow the scene, so type 7 is gone and
    /// 8 and 10 remain.
    /// </summary>
    [Fact]
    public void Each_lock_destroyed_in_play_is_counted_for_the_next_start()
    {
        world.Start();
        LocksEvents.LockDestroyed.Publish();
        LocksEvents.LockDestroyed.Publish();
        world.features!.locks[0].Obliterate(0f);
        Runtime.Current.Frame(1f / 60f);
        world.Save();

        var progress = world.Json(SaveManager.userScoreFileName);
        Assert.Equal(2, progress["locksDestroyed"]!.GetValue<int>());
        Assert.Equal([8, 10], progress["locks"]!.AsArray().Select(l => l!["type"]!.GetValue<int>()));
    }

    /// <summary>
    /// Progress is matched to the missions by position. In the first row the third entry, with
    /// count 9, has no mission and is dropped; in the second, one unknown description empties the
    /// whole list, since the set for the day is no longer complete.
    /// </summary>
    [Theory]
    [InlineData("""["Earn $20","Watch 3 ads"]""", """[{"currentCount":2},{"currentCount":1,"completed":true},{"currentCount":9}]""", "Earn $20:2:False, Watch 3 ads:1:True")]
    [InlineData("""["Earn $20","Retired mission"]""", """[{"currentCount":2},{"currentCount":1}]""", "")]
    [InlineData("""[]""", """[{"currentCount":2}]""", "")]
    public void Todays_missions_come_back_by_description_and_a_retired_one_starts_the_day_over(string today, string progress, string expected)
    {
        world.Start(withFeatures: false);
        world.WritePlain(SaveManager.userScoreFileName,
            "{\"todaysMissionsDesc\":" + today + ",\"missionsProgress\":" + progress + ",\"alreadyPickedMissions\":[\"Gone\",\"Collect 5 cats\"],\"completionMissionsProgress\":{\"currentCount\":1,\"alreadyClaimed\":true}}");

        world.Start();

        var m = world.features!.missions;
        Assert.Equal(expected, string.Join(", ", m.today.Select(x => $"{x.description}:{x.currentCount}:{x.completed}")));
        // Unlike today's list, the picked list loses only the unknown entry and keeps the rest.
        Assert.Equal(["Collect 5 cats"], m.picked.Select(x => x.description));
        // The saved progress has no completed field, and it reads as false.
        Assert.Equal((1f, true, false), (m.completion.currentCount, m.completion.claimed, m.completion.completed));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The flag follows from the level and not from the file. A level of 12 is cut to 9 and sets
    /// the flag although the file says false; a level of -3 is raised to 0 and clears it although
    /// the file says true. The attempts are kept.
    /// </summary>
    [Fact]
    public void A_booster_saved_beyond_its_levels_comes_back_at_its_last_level()
    {
        world.Start(withFeatures: false);
        world.WritePlain(SaveManager.boosterFileName, """{"bigShakeLevel":12,"bigShakeAttemps":3,"bigShakeMaxLevelReached":false,"extraSlotLevel":-3,"extraSlotMaxLevelReached":true}""");

        world.Start();

        var b = world.features!.boosters;
        Assert.Equal((9, 3, true), (b[2].Level, b[2].attempts, b[2].maxLevelReached));
        Assert.Equal((0, false), (b[1].Level, b[1].maxLevelReached));
    }

    // ---- when saving cannot go as planned ----

    [Fact]
    public void A_file_that_cannot_be_written_keeps_its_contents_is_logged_once_and_play_goes_on()
    {
        // Two saves with different balances leave a file and a backup that differ from each other,
        // so the test can tell if a failed write disturbs either of them.
        world.Start();
        world.refs.economy.tokens = 10;
        world.Save();
        world.refs.economy.tokens = 20;
        world.Save();
        string path = world.PathOf(SaveManager.userScoreFileName);
        var file = File.ReadAllBytes(path);
        var backup = File.ReadAllBytes(SaveFiles.BackupOf(path));
        // Stands in for a full disk or a write-protected folder (the tests may run with every permission).
        var disk = new RefusingDisk { refused = SaveFiles.TempOf(path) };
        // The writer is static on SaveManager, so the refusing disk takes effect in the running
        // game without a new start.
        SaveManager.writer = new SaveWriter(disk);
        world.logs.Clear();
        world.refs.economy.tokens = 30;
        world.refs.supply.availableTokens = 7;

        // Handed over fine; the writer finds out, and the game only learns it from the flag.
        Assert.True(world.Save());
        // Save has returned true just before this: its result says only that the records were
        // handed over, and writesFailing tells whether they reached the disk.
        Assert.True(SaveManager.writesFailing);
        // Losing focus saves again, which makes the second failed attempt counted in the message
        // further down. The single error below shows that this repeat is not logged.
        Runtime.Current.SetApplicationPaused(true);
        Runtime.Current.SetApplicationPaused(false);

        Assert.True(SaveManager.writesFailing);
        Assert.Equal(file, File.ReadAllBytes(path));
        Assert.Equal(backup, File.ReadAllBytes(SaveFiles.BackupOf(path)));
        var error = Assert.Single(world.Errors);
        Assert.Contains(SaveManager.userScoreFileName, error);
        Assert.DoesNotContain(world.logs, l => l.message.StartsWith("Exception in"));
        Assert.NotNull(world.Json(SaveManager.coinsFileName)); // the other files were still written

        disk.refused = null;
        // The balance has not changed since the failed attempts, so this save succeeds only if a
        // refused version is not remembered as written.
        Assert.True(world.Save());
        Assert.Equal(30, world.Json(SaveManager.userScoreFileName)["tokens"]!.GetValue<int>());
        Assert.False(SaveManager.writesFailing);
        Assert.Contains(world.logs, l => l.level == LogLevel.Info && l.message.Contains("written again after 2 failed attempts"));
        Runtime.Current.Quit();
        Assert.DoesNotContain(world.logs, l => l.message.StartsWith("Exception in"));
    }

    /// <summary>A disk on which the temporary file at <see cref="refused"/> cannot be made.</summary>
    private sealed class RefusingDisk : SaveDisk
    {
        /// <summary>
        /// Volatile because the test sets and clears it while the writer, working apart from the
        /// game, reads it.
        /// </summary>
        public volatile string? refused;

        public override void WriteTemporary(string path, byte[] bytes)
        {
            // The method receives the path of the final file, so the temporary path is derived
            // before comparing. Other files go through to the real disk, which lets the test show
            // that one failure does not hold them up.
            if (SaveFiles.TempOf(path) == refused) throw new IOException("No space left on device", 28);
            base.WriteTemporary(path, bytes);
        }
    }

    /// <summary>
    /// Goes through three saves: the first creates the file and an equal backup, the second has
    /// nothing new and leaves the timestamp alone, the third moves the first version into the
    /// backup. Skipping unchanged contents matters, because otherwise a repeated save would replace
    /// the last different version.
    /// </summary>
    [Fact]
    public void A_file_is_only_written_when_its_contents_changed_and_the_previous_one_becomes_the_backup()
    {
        world.Start();
        string path = world.PathOf(SaveManager.userScoreFileName);
        world.Save();
        var first = File.ReadAllBytes(path);
        // A file's first version is its own backup until it changes.
        Assert.Equal(first, File.ReadAllBytes(SaveFiles.BackupOf(path)));
        var written = File.GetLastWriteTimeUtc(path);
        world.Save();
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));

        world.refs.economy.tokens = 5;
        world.Save();

        Assert.Equal(first, File.ReadAllBytes(SaveFiles.BackupOf(path)));
        Assert.Equal(5, world.Json(SaveManager.userScoreFileName)["tokens"]!.GetValue<int>());
        // A finished write leaves no temporary file behind.
        Assert.Empty(Directory.GetFiles(world.dir, "*" + SaveFiles.TempSuffix));
    }

    /// <summary>
    /// Three junk bytes lie where the next write puts its temporary file. The load must take 64
    /// from the real file, and the save must replace the leftover rather than stop at it.
    /// </summary>
    [Fact]
    public void A_temporary_file_left_by_a_crash_does_not_disturb_loading_or_saving()
    {
        world.Start();
        world.refs.economy.tokens = 64;
        world.Save();
        string path = world.PathOf(SaveManager.userScoreFileName);
        File.WriteAllBytes(SaveFiles.TempOf(path), [0x42, 0x42, 0x42]);

        world.Start();
        Assert.Equal(64, world.refs.economy.tokens);
        world.refs.economy.tokens = 65;
        Assert.True(world.Save());

        Assert.Equal(65, world.Json(SaveManager.userScoreFileName)["tokens"]!.GetValue<int>());
        Assert.False(File.Exists(SaveFiles.TempOf(path)));
    }

    /// <summary>
    /// The start goes on as for a new player, but the files of the old one stay byte for byte the
    /// same through an explicit save, a loss of focus and quitting. The player and the log are each
    /// told once, not once per refused save.
    /// </summary>
    [Fact]
    public void Without_a_usable_key_nothing_is_read_or_written_and_the_player_is_told()
    {
        world.Start();
        world.refs.economy.tokens = 900;
        world.Save();
        var files = Snapshot();
        // Takes effect with the next world.Start; the files on disk were written under the earlier
        // configuration.
        world.config = Pump.Config((GameConfig.SaveKeyVariable, "short"));
        world.logs.Clear();

        world.Start();
        world.refs.economy.tokens = 1;
        Assert.False(world.Save());
        Runtime.Current.SetApplicationPaused(true);
        Runtime.Current.Quit();

        AssertSameFiles(files, Snapshot());
        Assert.Equal(1, world.Count("No Saved Data"));
        Assert.Equal(1, world.Count("Everything Loaded"));
        Assert.Equal(1, world.Count("Save Problem Popup Text Updated"));
        Assert.Equal(1, world.Count("Save Problem Popup Active:True"));
        var error = Assert.Single(world.Errors, e => e.StartsWith("Save"));
        Assert.Contains("neither loaded nor written", error);
        // The configured text may not appear in any message, not even to explain why it was turned
        // down.
        Assert.DoesNotContain(world.logs, l => l.message.Contains("short") || l.message.Contains("Zolvani-TestKey!") || l.message.Contains("iv:for/the-test."));
    }

    // ---- autosave and reset ----

    [Fact]
    public void The_autosave_writes_every_time_its_interval_of_real_time_has_passed()
    {
        // Adds up real time against an interval of one second: nothing at 0.9, the first file by
        // 1.1, and the changed balance by 2.15, after the second interval has ended.
        world.Start();
        var auto = world.save.GetComponent<AutoSave>()!;
        auto.timeToSave = 1;
        string path = world.PathOf(SaveManager.userScoreFileName);

        Runtime.Current.RunFor(0.9f);
        // Waiting also matters before checking that a file is absent, since a write still under
        // way would otherwise go unnoticed.
        SaveWorld.WaitForWrites();
        Assert.False(File.Exists(path));
        Runtime.Current.RunFor(0.2f);
        SaveWorld.WaitForWrites();
        Assert.True(File.Exists(path));
        world.refs.economy.tokens = 3;
        Runtime.Current.RunFor(1.05f);

        Assert.Equal(3, world.Json(SaveManager.userScoreFileName)["tokens"]!.GetValue<int>());
    }

    /// <summary>
    /// Two saves with different balances come first, so that backups hold an old game too and have
    /// to go with the main files. Only the settings file and its own backup may remain.
    /// </summary>
    [Fact]
    public void A_reset_starts_a_new_game_but_keeps_the_settings_file_and_the_ad_counters()
    {
        world.Start();
        Markers.Put(world, 1); // sound off
        world.features!.simple.gdbrAccepted = true;
        VentroManager.rewardedVideosWatched = 4;
        SettingsStore.SetInt("Tutorial Shown", 1);
        world.Save();
        world.refs.economy.tokens = 200;
        world.Save();
        world.journal.Clear();

        // ResetGame brings up a new scene without world.Start, so the lines below do that wiring
        // by hand: the new references, the listeners and the features. All of it has to be done
        // before the frame that runs the load.
        world.save.ResetGame();
        var refs = GameScene.Current!;
        Assert.NotSame(world.refs, refs);
        world.refs = refs;
        world.Listen();
        world.features = Features.AddTo(refs);
        Runtime.Current.Frame(1f / 60f);

        // The sound setting is applied between the two announcements, which shows that the kept
        // settings file is read although the player counts as new.
        Assert.Equal(["No Saved Data", "Sound Button Off", "Everything Loaded"], world.journal);
        Assert.Equal(0, refs.economy.tokens);
        Assert.True(world.features.simple.audioOff);
        // The counter is static and is not part of the new game, so the reset must leave it at 4.
        Assert.Equal(4, VentroManager.rewardedVideosWatched);
        // The store was erased: the new player's tutorial begins (it stores its start), not marked shown.
        Assert.Equal(0, SettingsStore.GetInt("Tutorial Shown", -1));
        Assert.Equal(["settingsData.json", "settingsData.json.bak"], Directory.GetFiles(world.dir).Where(IsSaveFile).Select(f => Path.GetFileName(f)).Order());
        Assert.True(refs.save.SaveEverything());
        Assert.Equal(0, world.Json(SaveManager.userScoreFileName)["tokens"]!.GetValue<int>());
    }

    /// <summary>
    /// No frame runs after ResetGame, so the old manager is still reachable with the old game in
    /// memory. It must refuse to save, or it would bring back the files that the reset has just
    /// deleted.
    /// </summary>
    [Fact]
    public void Between_a_reset_and_the_reload_nothing_is_written()
    {
        world.Start();
        world.Save();
        var old = world.save;
        world.save.ResetGame();

        Assert.False(old.SaveEverything());
        Assert.False(File.Exists(world.PathOf(SaveManager.userScoreFileName)));
    }
}
