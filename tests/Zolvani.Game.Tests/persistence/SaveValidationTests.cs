/*
 * Feeds the game saves with impossible values and checks that each is corrected or left out
 * without losing the rest. A table of named cases holds, for each, the change to the JSON and how
 * to read the result from the owner and from the next save. One theory runs them all the same way:
 * save a known state, change one file, start again, compare, save and play on. A separate test
 * plays with the tokens at the top of their range to show that crediting more does not overflow
 * them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// Values a save can hold but no game could have written: each comes into its owner within its meaning, is
/// logged once (in one warning for its section, shortened), and the next save writes it back in range. The
/// file stays readable; only the value is corrected or left out.
/// </summary>
public sealed class SaveValidationTests : IDisposable
{
    private readonly SaveWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Short names for the files, to keep the table of cases readable.
    /// </summary>
    private const string progress = SaveManager.userScoreFileName, boosters = SaveManager.boosterFileName,
        coins = SaveManager.coinsFileName, cats = SaveManager.catsFileName;

    /// <param name="file">The save file changed.</param>
    /// <param name="change">What is done to its JSON.</param>
    /// <param name="seen">The owner's value after the load.</param>
    /// <param name="expected">What it must be.</param>
    /// <param name="saved">The value as the next save writes it, which must equal <paramref name="expected"/> (or <paramref name="savedAs"/>).</param>
    /// <param name="logged">A word the one warning about it contains.</param>
    private sealed record Case(string file, Action<JsonNode> change, Func<SaveWorld, object> seen, object expected, Func<JsonNode, object> saved, string logged, object? savedAs = null);

    /// <summary>
    /// Builds one coin as the coins file stores it, unrotated. In this raw string single braces are
    /// JSON and double braces insert values. The defaults make a coin that loads, so a case varies
    /// only what it is about.
    /// </summary>
    private static JsonNode Coin(float x, float y, float z, int kind = 0, int source = 4)
        => JsonNode.Parse($$"""{"_position":{"x":{{F(x)}},"y":{{F(y)}},"z":{{F(z)}}},"_rotation":{"x":0,"y":0,"z":0,"w":1},"coinType":{{kind}},"coinSource":{{source}}}""")!;

    /// <summary>
    /// Invariant and round-trip, so the number is valid JSON on any machine and even 3e38 arrives
    /// as the same float.
    /// </summary>
    private static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Lays the coins in layers of 240, each 20 rows of 12, so that none is refused for its place
    /// and only their number is at issue. Coin 253 is in column 1, row 1, layer 1: x = -2.5, y =
    /// 0.2, z = 1.45. 5,000 coins fill 20 layers and part of another.
    /// </summary>
    private static JsonArray Coins(int n) => new([.. Enumerable.Range(0, n).Select(i => Coin(-3f + i % 12 * 0.5f, 0.07f + i / 240 * 0.13f, 0.5f + i / 12 % 20 * 0.95f))]);

    /// <summary>
    /// Keyed by the name shown in the test output. To add a case, make sure PutState leaves
    /// something in the saved file for its change to act on; the values in seen and expected must
    /// have the same type, because they are compared as boxed objects.
    /// </summary>
    private static readonly Dictionary<string, Case> cases = new()
    {
        ["tokens -5"] = new(progress, j => j["tokens"] = -5, w => w.refs.economy.tokens, 0, j => (int)j["tokens"]!, "tokens"),
        ["tokens beyond the int range"] = new(progress, j => j["tokens"] = JsonNode.Parse("1e30"), w => w.refs.economy.tokens, int.MaxValue, j => (int)j["tokens"]!, "1e30"),
        ["money -1e30"] = new(progress, j => j["money"] = -1e30, w => w.refs.economy.moneyInHundredths, 0L, j => (float)j["money"]!, "money", 0f),
        ["fortune tickets -3"] = new(progress, j => j["currentFortuneTickets"] = -3, w => w.refs.economy.currentFortuneTickets, 0, j => (int)j["currentFortuneTickets"]!, "currentFortuneTickets"),
        ["supply -40"] = new(progress, j => j["availableTokens"] = -40, w => w.refs.supply.availableTokens, 0, j => (int)j["availableTokens"]!, "availableTokens"),
        ["regeneration int.MaxValue s"] = new(progress, j => j["addCoinTime"] = int.MaxValue, w => w.refs.supply.addCoinTime, AvailableCoinsManager.maxSavedAddCoinTime, j => (int)j["addCoinTime"]!, "addCoinTime"),
        ["two billion spins queued"] = new(progress, j => j["slotsQueued"] = 2_000_000_000, w => w.refs.slots.queuedSlotsToSave, Zolvani.Game.Slots.SlotsManager.maxSavedQueuedSpins, j => (int)j["slotsQueued"]!, "slotsQueued"),
        ["play time Infinity"] = new(progress, j => j["currentDailyPlayTime"] = "Infinity", w => w.refs.spawner.GetComponent<CoinSpawnConditionsChecker>()!.currentDailyPlayTime, 0f, j => (float)j["currentDailyPlayTime"]!, "currentDailyPlayTime"),
        ["screen time NaN"] = new(progress, j => j["screentime"] = "NaN", w => w.features!.screentime.screentime, 0f, j => (float)j["screentime"]!, "screentime"),
        ["three-sevens cool-down 1e30 s"] = new(progress, j => j["remainingTimeForNextThreeSevensRoll"] = 1e30, w => w.refs.threeSevens.remainingFreeRollCoolDownTime, 3600f, j => (float)j["remainingTimeForNextThreeSevensRoll"]!, "remainingTimeForNextThreeSevensRoll"),
        ["lucky cats -7"] = new(progress, j => j["catInventory"]!["currentLuckyCats"] = -7, w => w.refs.economy.catInventory.currentLuckyCats, 0, j => (int)j["catInventory"]!["currentLuckyCats"]!, "currentLuckyCats"),
        ["more one-star cats than their cap"] = new(progress, j => j["catInventory"]!["currentOneStarCats"] = 99, w => w.refs.economy.catInventory.currentOneStarCats, 5, j => (int)j["catInventory"]!["currentOneStarCats"]!, "currentOneStarCats"),
        ["a lock's progress -1"] = new(progress, j => j["locks"]![0]!["currentAmount"] = -1, w => w.features!.locks[0].currentAmount, 0f, j => (float)j["locks"]![0]!["currentAmount"]!, "currentAmount"),
        ["a mission's progress NaN"] = new(progress, j => j["missionsProgress"]![0]!["currentCount"] = "NaN", w => w.features!.missions.today[0].currentCount, 0f, j => (float)j["missionsProgress"]![0]!["currentCount"]!, "currentCount"),
        ["a close time of a megabyte"] = new(progress, j => j["lastDateTimeGameClosed"] = new string('9', 1 << 20), w => w.logs.Max(l => l.message.Length) < 1000, true, j => (string)j["lastDateTimeGameClosed"]!, "lastDateTimeGameClosed", SaveManager.FormatCloseTime(SaveWorld.Now)),
        ["a rain of two billion coins still to fall"] = new(progress, j => j["coinRainsStillToFall"] = JsonNode.Parse("""[{"numberOfCoins":2000000000,"typeOfCoins":0,"rateBetweenCoins":0.1,"sourceOfRain":5}]"""), w => w.refs.effects.rainer.streamsStillToFall.Sum(s => s.stillToFall.numberOfCoins), RainsStillToFallSave.maxSavedCoinsPerStream, j => (int)j["coinRainsStillToFall"]![0]!["numberOfCoins"]!, "numberOfCoins"),
        ["a jackpot tower worth int.MaxValue still to come"] = new(progress, j => j["threeSevensTowerStillToCome"] = int.MaxValue, w => w.refs.threeSevens.towerStillToCome, Zolvani.Game.Slots.ThreeSevensEvent.maxSavedTowerValue, j => (int)j["threeSevensTowerStillToCome"]!, "threeSevensTowerStillToCome"),
        ["booster level -1,000,000"] = new(boosters, j => j["bigShakeLevel"] = -1_000_000, w => w.features!.boosters[2].Level, 0, j => (int)j["bigShakeLevel"]!, "bigShakeLevel"),
        ["booster level int.MaxValue"] = new(boosters, j => j["bigShakeLevel"] = int.MaxValue, w => (w.features!.boosters[2].Level, w.features.boosters[2].maxLevelReached), (9, true), j => ((int)j["bigShakeLevel"]!, (bool)j["bigShakeMaxLevelReached"]!), "bigShakeLevel"),
        ["booster attempts -2"] = new(boosters, j => j["bigShakeAttemps"] = -2, w => w.features!.boosters[2].attempts, 0, j => (int)j["bigShakeAttemps"]!, "bigShakeAttemps"),
        ["piggy bank -5 coins"] = new(boosters, j => j["currentCoinsInPiggyBank"] = -5, w => w.features!.simple.currentCoins, 0, j => (int)j["currentCoinsInPiggyBank"]!, "currentCoinsInPiggyBank"),
        ["a cat of star level 0"] = new(cats, j => j["arrayOfCats"]![0]!["catStarLevel"] = 0, w => w.refs.catsWorld.childCount, 1, j => j["arrayOfCats"]!.AsArray().Count, "star level"),
        ["a cat of star level 99"] = new(cats, j => j["arrayOfCats"]![1]!["catStarLevel"] = 99, w => w.refs.catsWorld.childCount, 1, j => j["arrayOfCats"]!.AsArray().Count, "star level"),
        ["a cat in the sky"] = new(cats, j => j["arrayOfCats"]![1]!["_position"]![1] = 1e9, w => w.refs.catsWorld.childCount, 1, j => j["arrayOfCats"]!.AsArray().Count, "not on the table"),
        ["two touching coins at x = 3e38"] = new(coins, j => j["coins"] = new JsonArray(Coin(3e38f, 0.07f, 5f), Coin(3e38f, 0.07f, 5.9f), Coin(1f, 0.07f, 5f)), w => w.refs.coinsWorld.childCount, 1, j => j["coins"]!.AsArray().Count, "not on the table"),
        ["a coin of an unknown kind"] = new(coins, j => j["coins"] = new JsonArray(Coin(0f, 0.07f, 5f, kind: 40), Coin(1f, 0.07f, 5f)), w => w.refs.coinsWorld.childCount, 1, j => j["coins"]!.AsArray().Count, "unusable"),
        ["5,000 coins"] = new(coins, j => j["coins"] = Coins(5000), w => w.refs.coinsWorld.childCount, CoinsOnTableSave.maxCoins, j => j["coins"]!.AsArray().Count, "beyond the 2000"),
    };

    /// <summary>
    /// Hands out only the names, as plain strings the runner can list one by one; the test looks up
    /// the delegates itself.
    /// </summary>
    public static TheoryData<string> Cases() => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_outside_its_meaning_is_corrected_logged_once_and_saved_back_in_range(string name)
    {
        // The steps keep a fixed order: the owner is read right after the load, then the value is
        // saved back, and only then do frames run, since play would change tokens, coins and
        // timers.
        var c = cases[name];
        world.Start();
        // Without this a new game's file would lack the mission and the cats that some changes
        // reach into by index.
        PutState();
        Assert.True(world.Save());
        // Starts from a file the game wrote itself, so the one changed value is the only thing
        // wrong with it.
        var json = world.Json(c.file);
        c.change(json);
        world.WritePlain(c.file, json.ToJsonString());
        // Changed by hand: no record of a save names it, so it is loaded on its own.
        SaveFiles.Delete(world.PathOf(SaveSet.FileName), out _);
        // Drops the messages of the first start and save, so the single warning expected below can
        // only come from this load.
        world.logs.Clear();

        world.Start();

        // Cases about cats and coins count the children left on the table, so they also show that
        // the good neighbours of a bad entry were kept.
        Assert.Equal(c.expected, c.seen(world));
        Assert.Equal(1, world.Count("Everything Loaded"));
        Assert.Equal(0, world.Count("No Saved Data"));
        Assert.Empty(world.Errors);
        // A file set aside as corrupt would mean the whole file was rejected for one bad value.
        Assert.Empty(Directory.GetFiles(world.dir, "*" + SaveFiles.CorruptMarker + "*"));
        // Single fails on none as well as on two, so a correction must be reported, and reported
        // once. The match is case-sensitive: "tokens" does not match a warning that names only
        // availableTokens.
        var warning = Assert.Single(world.logs, l => l.level == LogLevel.Warning && l.message.StartsWith("Save:") && l.message.Contains(c.logged));
        // Matters most for the close time case, whose value is 1,048,576 characters long and must
        // not be copied into the log.
        Assert.True(warning.message.Length < 1000, "the warning quotes the save at length: " + warning.message.Length);

        // Saved back within range, and the game plays on with what it loaded.
        Assert.True(world.Save());
        // savedAs is for cases where the file holds another form than the owner shows. Money is
        // read as the long 0 in hundredths but saved as the float 0, and the close time case reads
        // a boolean but saves a date text.
        Assert.Equal(c.savedAs ?? c.expected, c.saved(world.Json(c.file)));
        Time.timeScale = 1f;
        // A bad value that slipped through might only fail once something uses it, so half a
        // minute's worth is not needed but some frames are run.
        Runtime.Current.Frames(30);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Adding to int.MaxValue would wrap to a negative number, so the credit has to stop at the
    /// top. The value is checked after loading, after play and in the file.
    /// </summary>
    [Fact]
    public void Tokens_loaded_at_the_top_of_their_range_stay_there_through_twenty_seconds_of_play()
    {
        world.Start();
        world.refs.economy.tokens = int.MaxValue;
        Assert.True(world.Save());
        world.Start();
        Assert.Equal(int.MaxValue, world.refs.economy.tokens);
        // Counts credits so the test cannot pass merely because no coin ever paid out. The
        // listener is added after the second start, so nothing from loading is counted.
        int credits = 0;
        EconomyEvents.AddAmountToTokens.Listen((int amount) => { if (amount > 0) credits++; });
        Time.timeScale = 1f;

        // A player tapping four times a second across the drop zone.
        var random = new Random(3);
        // Twenty seconds at 60 frames a second are 1,200 frames.
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            // With a tap on each fifteenth frame that makes 80 taps, at positions from -3 up to
            // but not including 3.
            if (frame % 15 == 0) PlayfieldEvents.UserWantsToSpawnACoin.Publish((float)(random.NextDouble() * 6 - 3));
            Runtime.Current.Frame(1f / 60f);
        }

        Assert.True(credits > 0, "no coin was credited in twenty seconds of play");
        Assert.Equal(int.MaxValue, world.refs.economy.tokens);
        Assert.True(world.Save());
        // Read as an int from the file, so a number written beyond the int range would fail here
        // too.
        Assert.Equal(int.MaxValue, world.Json(progress)["tokens"]!.GetValue<int>());
        Assert.Empty(world.Errors);
    }

    /// <summary>A state with a mission, locks, two cats and every counter away from zero, so each case has something to change.</summary>
    private void PutState()
    {
        // Must run after a start, because it writes into the owners of the running scene.
        var r = world.refs;
        var f = world.features!;
        r.economy.tokens = 500;
        r.economy.money = 12.5f;
        r.economy.currentFortuneTickets = 2;
        r.supply.availableTokens = 20;
        f.slots.queuedSlots = 2;
        f.screentime.screentime = 100f;
        // Leaves exactly one mission, so index 0 of both today's list and the saved progress is
        // this one.
        f.missions.today.Clear();
        f.missions.today.Add(f.missions.all[1]);
        f.missions.all[1].currentCount = 3f;
        f.locks[0].currentAmount = 50f;
        // Booster 2 is the one stored under the bigShake names in the booster file, which the
        // booster cases change.
        f.boosters[2].Level = 3;
        f.boosters[2].attempts = 1;
        f.simple.currentCoins = 12;
        // Two cats, so that a case spoiling either one expects exactly one to remain.
        f.AddCat(r, 2, ResourceSources.SlotReward, new Vector3(1f, 0.5f, 6f), Quaternion.Identity);
        f.AddCat(r, 3, ResourceSources.SlotReward, new Vector3(-1f, 0.5f, 7f), Quaternion.Identity);
    }
}
