/*
 * Proves that a saved game returns unchanged when it is started again on the same folder. For each
 * prepared state the test starts the world, writes the state straight into the owning objects,
 * reads them back as a table of texts, saves, starts again and compares a second reading with the
 * first. It then saves once more and compares the JSON of the files as well. The writing and
 * reading helpers mirror each other, so a newly saved value needs a field in the state, a line in
 * each helper and a distinctive value in the "mid game" state.
 */
using Zolvani.Game.Cats;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.Locks;
using Zolvani.Game.Missions;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// Save a game, start it again in a fresh scene on the same folder, and everything the six files hold
/// comes back into its owner: every field of every record, and every coin, cat and game card with its kind,
/// source and placement.
/// </summary>
public sealed class SaveRoundTripTests : IDisposable
{
    /// <summary>
    /// Both starts of a test run on this one world, which is what lets the second find the files of
    /// the first. xUnit builds a new instance of the class per case, so states do not share a
    /// world.
    /// </summary>
    private readonly SaveWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A game state to put into the owners before saving.</summary>
    public sealed class GameState
    {
        /// <summary>
        /// Names the case in the test output through ToString, and is also compared with "mid game"
        /// to switch on the extra check at the end of the test, so renaming that state would
        /// silently drop the check.
        /// </summary>
        public string name = "";
        /// <summary>False: save the game as a new player's first frame left it.</summary>
        public bool apply = true;
        /// <summary>
        /// These defaults reach the owners only if a state with apply set leaves them out; for the
        /// untouched state nothing is written.
        /// </summary>
        public int heatWaveUses, addCoinTime = 1, tokens, availableTokens = 40, refills, slotsActivated, slotsQueued;
        public float money, highestMoney;
        public int gameCards, fortuneTickets, usedTickets, fortuneAds, rewardedVideos, interstitials, installedGames;
        /// <summary>
        /// Order matters: the counts of one-star to five-star cats, then the lucky cats, then the
        /// five caps in star order. Apply and Observe both rely on this layout.
        /// </summary>
        public int[] catInventory = [0, 0, 0, 0, 0, 0, 5, 5, 5, 5, 5];
        /// <summary>
        /// Both hold indexes into the list of all missions, not mission ids.
        /// </summary>
        public int[] today = [], picked = [];
        /// <summary>
        /// Runs parallel to today, so it needs at least as many entries: with today = [2, 0, 4],
        /// the second entry is the progress of mission 0.
        /// </summary>
        public (float count, bool claimed, bool done)[] todayProgress = [];
        public (float count, bool claimed, bool done) completion;
        public int locksDestroyed, unclaimed, screenTimeSent;
        public float screentime, sevensRemaining, dailyPlayTime;
        /// <summary>
        /// One entry for each lock of the game, in the order of the features' lock list. Apply
        /// loops over that list, so too few entries here would throw.
        /// </summary>
        public (float amount, bool broken, bool appeared)[] locks = [default, default, default];
        public bool sevensDue, consent, presetsDue = true, soundOn = true, vibrationOn = true;
        public int dropped;
        /// <summary>
        /// Exactly eight entries are read, by position in the features' booster list.
        /// </summary>
        public (int level, int attempts)[] boosters = new (int, int)[8];
        public int piggyCoins;
        /// <summary>
        /// Null keeps the coins the scene itself laid out, while an empty array clears the table.
        /// The cats and cards below have no such difference, because they are only added to what is
        /// there.
        /// </summary>
        public (CoinSubType kind, ResourceSources source, Vector3 pos, Quaternion rot)[]? coins;
        public (int star, ResourceSources source, Vector3 pos, Quaternion rot)[] cats = [];
        public (Vector3 pos, Quaternion rot)[] cards = [];

        /// <summary>
        /// The test runner shows this text for the theory row, so a failure names the state instead
        /// of the type.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// Lets the states be written with rough components, since a rotation must have length one to
    /// survive the transforms unchanged. Turn(0.3, 0.3, 0.3, 0.3) has length 0.6 and becomes 0.5 in
    /// each component.
    /// </summary>
    private static Quaternion Turn(float x, float y, float z, float w) => Quaternion.Normalize(new Quaternion(x, y, z, w));

    /// <summary>
    /// Three kinds of state: nothing touched, distinctive values throughout, and values at the
    /// limits that loading still accepts. A value past a limit would be corrected on loading and
    /// fail here, so the limits are taken from the constants of the game code.
    /// </summary>
    public static TheoryData<GameState> States => new()
    {
        new GameState { name = "new player, untouched", apply = false },
        new GameState
        {
            name = "mid game",
            heatWaveUses = 3, addCoinTime = 10, tokens = 12345, availableTokens = 17, refills = 2, slotsActivated = 41, slotsQueued = 3,
            money = 1234.56f, highestMoney = 4321.09f,
            gameCards = 4, fortuneTickets = 7, usedTickets = 5, fortuneAds = 2, rewardedVideos = 11, interstitials = 6, installedGames = 2,
            catInventory = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11],
            today = [2, 0, 4], todayProgress = [(1.5f, false, false), (3f, true, true), (0.25f, false, true)], picked = [1, 3],
            completion = (2f, false, true),
            locksDestroyed = 2, unclaimed = 1, screentime = 1000.5f, screenTimeSent = 2,
            locks = [(150f, false, true), (499.5f, true, true), (12f, false, false)],
            sevensRemaining = 1234.5f, sevensDue = false, consent = true, dailyPlayTime = 321.25f, dropped = 25, presetsDue = false,
            boosters = [(1, 2), (2, 0), (3, 1), (4, 4), (5, 0), (6, 2), (7, 1), (9, 0)],
            piggyCoins = 88, soundOn = false, vibrationOn = false,
            coins =
            [
                (CoinSubType.Token1, ResourceSources.UserClick, new Vector3(-1.25f, 0.07f, 4.5f), Turn(0f, 0.38268343f, 0f, 0.9238795f)),
                (CoinSubType.Token5, ResourceSources.SlotReward, new Vector3(0.333333f, 0.2f, 7.75f), Turn(0.1f, 0.2f, 0.3f, 0.9f)),
                (CoinSubType.Token25, ResourceSources.HeatWave, new Vector3(2.5f, 0.07f, 1.2f), Quaternion.Identity),
                (CoinSubType.Token100, ResourceSources.ThreeSevensEvent, new Vector3(-3f, 1.5f, 10f), Turn(0.7f, 0f, 0f, 0.7f)),
                (CoinSubType.Token500, ResourceSources.PartnerAppReward, new Vector3(0f, 5.5f, 12.9f), Turn(0f, 0f, 1f, 0f)),
                (CoinSubType.Money1, ResourceSources.UserClickDuringHeatWave, new Vector3(1f, 0.07f, 2f), Turn(-0.2f, 0.5f, 0.1f, 0.8f)),
                (CoinSubType.Money2, ResourceSources.DailyFortuneWheel, new Vector3(1.5f, 0.07f, 2.5f), Quaternion.Identity),
                (CoinSubType.Money5, ResourceSources.PiggyBank, new Vector3(-0.5f, 0.07f, 3f), Turn(0f, 1f, 0f, 1f)),
                (CoinSubType.Money10, ResourceSources.DailyMission, new Vector3(-2f, 0.19f, 6f), Turn(0.3f, 0.3f, 0.3f, 0.3f)),
                (CoinSubType.BigCoin, ResourceSources.BlastTokensBoost, new Vector3(0.5f, 0.3f, 8f), Turn(0f, 0.1f, 0f, 1f)),
            ],
            cats = [(1, ResourceSources.SlotReward, new Vector3(1f, 0.5f, 6f), Turn(0f, 0.5f, 0f, 0.8f)), (5, ResourceSources.WelcomeBonus, new Vector3(-2f, 0.4f, 3.25f), Quaternion.Identity), (3, ResourceSources.DailyFortuneWheel, new Vector3(0f, 5.5f, 11f), Turn(0.2f, 0f, 0.1f, 0.9f))],
            cards = [(new Vector3(0.5f, 0.1f, 4f), Turn(0f, 0f, 0.3f, 0.9f)), (new Vector3(-1.5f, 2f, 9f), Quaternion.Identity)],
        },
        // Each value at an end of what it can mean (what lies beyond is corrected on loading: SaveValidationTests).
        new GameState
        {
            name = "extremes",
            heatWaveUses = LoadCheck.MaxCount, addCoinTime = AvailableCoinsManager.maxSavedAddCoinTime, tokens = int.MaxValue, availableTokens = 0, refills = LoadCheck.MaxCount, slotsActivated = LoadCheck.MaxCount, slotsQueued = 0,
            money = 0.01f, highestMoney = 167772.15f,
            gameCards = 0, fortuneTickets = LoadCheck.MaxCount, usedTickets = 0, fortuneAds = 1, rewardedVideos = LoadCheck.MaxCount, interstitials = LoadCheck.MaxCount, installedGames = LoadCheck.MaxCount,
            catInventory = [0, 0, 0, 0, 0, LoadCheck.MaxCount, 1, 1, 2, 3, CatInventory.MaxCap],
            today = [], picked = [0, 1, 2, 3, 4], completion = (DailyMissionsSave.maxSavedProgress, true, true),
            locksDestroyed = 0, unclaimed = LoadCheck.MaxCount, screentime = 1e7f, screenTimeSent = 3,
            locks = [(FeatureLocksSave.maxSavedAmount, true, false), (0f, false, true), (1e-6f, true, true)],
            sevensRemaining = 0.001f, sevensDue = true, consent = true, dailyPlayTime = 0.5f, dropped = LoadCheck.MaxCount, presetsDue = true,
            boosters = [(9, 0), (0, LoadCheck.MaxCount), (9, 0), (0, 0), (9, 0), (0, 1), (9, 0), (0, 0)],
            piggyCoins = LoadCheck.MaxCount, soundOn = true, vibrationOn = false,
            coins = [],
            cats = [(2, ResourceSources.CatMerge, new Vector3(1e-7f, -0.5f, PlayfieldVolume.Table.max.Z), Turn(0f, 0f, 0f, -1f))],
        },
    };

    /// <summary>
    /// The first reading is taken from the owners after Apply rather than from the GameState, so a
    /// value that a setter rounds or derives is compared as the game really held it.
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void Every_saved_value_comes_back_in_a_fresh_scene(GameState state)
    {
        world.Start();
        // Has to be read before Apply, as it is the new game's baseline for the last check.
        var fresh = Observe();
        if (state.apply) Apply(state);
        var before = Observe();
        Assert.True(world.Save());
        // The JSON is kept in memory here because the second save below overwrites the files.
        var files = SaveManager.fileNames.ToDictionary(n => n, world.Json);

        // Starting again replaces the scene, so what Observe finds next has come through the
        // files.
        world.Start();
        var after = Observe();

        // Gathers the differences instead of stopping at the first, so one run shows the full
        // extent of a broken save. Both readings come from Observe and therefore have the same
        // keys.
        var wrong = before.Keys.Where(k => before[k] != after[k]).Select(k => $"{k}: saved {before[k]}, loaded {after[k]}").ToList();
        Assert.True(wrong.Count == 0, "not restored:\n" + string.Join("\n", wrong));
        Assert.Equal(1, world.Count("Everything Loaded"));
        Assert.Equal(0, world.Count("No Saved Data"));
        // The close time reached trusted time before the load's handlers ran.
        Assert.Equal(SaveWorld.Now, world.openedTimeSeenAtLoad);
        // A new scene begins with the button on, so the off event is expected once if the saved
        // setting was off and not at all otherwise.
        Assert.Equal(state.soundOn ? 0 : 1, world.Count("Sound Button Off"));
        Assert.Equal(state.vibrationOn ? 0 : 1, world.Count("Vibration Button Off"));
        Assert.Empty(world.Errors);

        // Saved again as loaded, every file says the same: nothing was dropped or invented on the way.
        Assert.True(world.Save());
        // Catches what Observe cannot see: a field in the files that no owner reading covers, or
        // an element added or lost by loading.
        foreach (var (name, json) in files) AssertSameJson(json, world.Json(name), name);

        // Only this state is meant to differ from a new game in each observed value. A key added
        // to Observe whose value is left at its default here fails this check, which stops a value
        // that is never loaded from passing unnoticed.
        if (state.name == "mid game")
        {
            // Each value really moved away from a new game's, so each comparison above meant something.
            var unchanged = fresh.Keys.Where(k => fresh[k] == before[k] && k != "offer wall unlocked slots").ToList();
            Assert.True(unchanged.Count == 0, "the state leaves these at a new game's values: " + string.Join(", ", unchanged));
        }
    }

    /// <summary>
    /// Writes into the owners directly, bypassing play, so that any combination of values can be
    /// set up. It needs a started world, because the owners are objects of the running scene.
    /// </summary>
    private void Apply(GameState s)
    {
        var r = world.refs;
        var f = world.features!;
        f.simple.numberOfDoubleRewardUses = s.heatWaveUses;
        r.supply.addCoinTime = s.addCoinTime;
        r.economy.tokens = s.tokens;
        r.supply.availableTokens = s.availableTokens;
        r.economy.money = s.money;
        r.economy.highestAmountMoney = s.highestMoney;
        r.supply.refillCount = s.refills;
        f.slots.slotsActivated = s.slotsActivated;
        f.slots.queuedSlots = s.slotsQueued;
        // No field of GameState stands behind this one: each applied state gets the maximum. That
        // is why the check against a new game's values leaves its key out.
        f.simple.currentUnlockedGameSlots = f.simple.maxGameCards;
        r.economy.currentGameCards = s.gameCards;
        r.economy.currentFortuneTickets = s.fortuneTickets;
        r.economy.numberOfUsedFortuneTickets = s.usedTickets;
        f.simple.numberOfWatchedAds = s.fortuneAds;
        // These two counters are static, so unlike the values around them they do not belong to an
        // object of the scene.
        VentroManager.rewardedVideosWatched = s.rewardedVideos;
        VentroManager.interstitialVideosWatched = s.interstitials;
        r.economy.numberOfInstalledGames = s.installedGames;
        var c = s.catInventory;
        // Positions 0 to 5 are the counts and 6 to 10 the caps. The inventory is replaced as a
        // whole, so nothing of the new game's remains.
        r.economy.catInventory = new CatInventory
        {
            currentOneStarCats = c[0], currentTwoStarCats = c[1], currentThreeStarCats = c[2], currentFourStarCats = c[3], currentFiveStarCats = c[4], currentLuckyCats = c[5],
            maxOneStarCats = c[6], maxTwoStarCats = c[7], maxThreeStarCats = c[8], maxFourStarCats = c[9], maxFiveStarCats = c[10],
        };
        f.missions.today.Clear();
        for (int i = 0; i < s.today.Length; i++)
        {
            // The progress is set on the shared mission object from the full list, not on a copy,
            // so a mission that is in both today and picked is one object.
            var m = f.missions.all[s.today[i]];
            (m.currentCount, m.claimed, m.completed) = s.todayProgress[i];
            f.missions.today.Add(m);
        }
        f.missions.picked.Clear();
        // Refers to the same mission objects again and keeps the order of the indexes, which
        // Observe compares too.
        f.missions.picked.AddRange(s.picked.Select(i => f.missions.all[i]));
        (f.missions.completion.currentCount, f.missions.completion.claimed, f.missions.completion.completed) = s.completion;
        world.save.locksDestroyed = s.locksDestroyed;
        f.simple.missionCompletedUnclamiedNotificationCount = s.unclaimed;
        f.screentime.screentime = s.screentime;
        f.screentime.notificationsSent = s.screenTimeSent;
        // Driven by the game's own lock list, so a lock added to the game makes this throw until
        // the states are given an entry for it.
        for (int i = 0; i < f.locks.Count; i++) (f.locks[i].currentAmount, f.locks[i].lockBroken, f.locks[i].appearedBefore) = s.locks[i];
        f.sevens.remainingFreeRollCoolDownTime = s.sevensRemaining;
        f.sevens.freeRollIsDue = s.sevensDue;
        f.simple.gdbrAccepted = s.consent;
        var rules = r.spawner.GetComponent<CoinSpawnConditionsChecker>()!;
        rules.currentDailyPlayTime = s.dailyPlayTime;
        rules.numberOfDroppedGoldTokensInLifetime = s.dropped;
        rules.presetCoinsStillDue = s.presetsDue;
        for (int i = 0; i < 8; i++)
        {
            f.boosters[i].Level = s.boosters[i].level;
            f.boosters[i].attempts = s.boosters[i].attempts;
        }
        f.simple.currentCoins = s.piggyCoins;
        // The state says "on" where the owners store "off", hence the negation here and for
        // vibration.
        f.simple.audioOff = !s.soundOn;
        Vibration.vibrationOff = !s.vibrationOn;
        if (s.coins is { } coins)
        {
            // The children are copied to an array first, because destroying one at once changes
            // the collection being walked.
            foreach (var child in r.coinsWorld.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
            // A refused coin would be missing from both readings and go unnoticed, so its creation
            // is asserted here.
            foreach (var (kind, source, pos, rot) in coins) Assert.NotNull(r.spawner.CreateCoin(kind, source, pos, rot, r.coinsWorld));
        }
        foreach (var (star, source, pos, rot) in s.cats) f.AddCat(r, star, source, pos, rot);
        foreach (var (pos, rot) in s.cards) f.AddCard(r, pos, rot);
    }

    /// <summary>Everything the files hold, read back from the owners, as comparable texts.</summary>
    private SortedDictionary<string, string> Observe()
    {
        // Looked up on each call, since the objects read before the second start belong to the old
        // scene.
        var r = world.refs;
        var f = world.features!;
        var rules = r.spawner.GetComponent<CoinSpawnConditionsChecker>()!;
        // Ordinal sorting gives the same order of keys on any machine, and so the same order in
        // the failure message.
        var o = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Add throws on a repeated key, so two values cannot hide behind one name.
        void Put(string key, object? value) => o.Add(key, Text(value));

        Put("heat wave double reward uses", f.simple.numberOfDoubleRewardUses);
        Put("token regeneration seconds", r.supply.addCoinTime);
        Put("tokens", r.economy.tokens);
        Put("available tokens", r.supply.availableTokens);
        // The whole hundredths are compared instead of the float money, so the check is on the
        // exact amount held and not on its rounding as a float.
        Put("money (hundredths)", r.economy.moneyInHundredths);
        Put("highest money (hundredths)", r.economy.highestAmountMoneyInHundredths);
        Put("refills", r.supply.refillCount);
        // A spin running after the load is the first of the saved queue.
        Put("slot spins activated", f.slots.slotsActivatedToSave);
        Put("slot spins queued", f.slots.queuedSlotsToSave);
        Put("offer wall unlocked slots", f.simple.currentUnlockedGameSlots);
        Put("game cards", r.economy.currentGameCards);
        Put("fortune tickets", r.economy.currentFortuneTickets);
        Put("used fortune tickets", r.economy.numberOfUsedFortuneTickets);
        Put("fortune wheel ads", f.simple.numberOfWatchedAds);
        Put("rewarded videos", VentroManager.rewardedVideosWatched);
        Put("interstitials", VentroManager.interstitialVideosWatched);
        Put("installed games", r.economy.numberOfInstalledGames);
        var inv = r.economy.catInventory;
        // Same order as GameState.catInventory, so a failure can be read against the state's
        // array.
        Put("cat inventory", new[] { inv.currentOneStarCats, inv.currentTwoStarCats, inv.currentThreeStarCats, inv.currentFourStarCats, inv.currentFiveStarCats, inv.currentLuckyCats, inv.maxOneStarCats, inv.maxTwoStarCats, inv.maxThreeStarCats, inv.maxFourStarCats, inv.maxFiveStarCats });
        // Floats inside these texts go through Text because plain interpolation would use the
        // machine's culture and could write a decimal comma. The missions are compared in order.
        Put("today's missions", f.missions.today.Select(m => $"{m.description}:{Text(m.currentCount)}:{m.claimed}:{m.completed}"));
        Put("already picked missions", f.missions.picked.Select(m => m.description));
        var done = f.missions.completion;
        Put("completion mission", $"{Text(done.currentCount)}:{done.claimed}:{done.completed}");
        Put("locks destroyed", world.save.locksDestroyed);
        Put("unclaimed missions", f.simple.missionCompletedUnclamiedNotificationCount);
        Put("screen time", $"{Text(f.screentime.screentime)}:{f.screentime.notificationsSent}");
        // The number of obliterated objects is compared although Apply does not set it, so loading
        // must bring back the same count for a broken lock.
        Put("locks", f.locks.Select(l => $"{l.lockBreakEvent}:{Text(l.currentAmount)}:{l.lockBroken}:{l.appearedBefore}:{l.obliterated.Count}"));
        Put("three sevens", $"{Text(f.sevens.remainingFreeRollCoolDownTime)}:{f.sevens.freeRollIsDue}");
        Put("consent", f.simple.gdbrAccepted);
        Put("daily play time", rules.currentDailyPlayTime);
        Put("dropped gold tokens", rules.numberOfDroppedGoldTokensInLifetime);
        Put("preset coins due", rules.presetCoinsStillDue);
        // Apply sets only the level and the attempts; maxLevelReached is read along with them, so
        // it must agree after loading as well.
        Put("boosters", f.boosters.Select(b => $"{b.Level}:{b.attempts}:{b.maxLevelReached}"));
        Put("piggy bank coins", f.simple.currentCoins);
        Put("sound off", f.simple.audioOff);
        Put("vibration on", !Vibration.vibrationOff);
        // Children are listed in their order under the parent, so the coins must also come back in
        // the order they were saved. Coins are compared by world position, cats and cards by local
        // position.
        Put("coins", r.coinsWorld.Children.Select(t => { var c = t.GetComponent<Coin>()!; return $"{c.subType}:{c.coinSource}:{Text(t.position)}:{Text(t.rotation)}"; }));
        Put("cats", r.catsWorld.Children.Select(t => { var c = t.GetComponent<Vehicle>()!; return $"{c.starLevel}:{c.source}:{Text(t.localPosition)}:{Text(t.rotation)}"; }));
        Put("game cards on the table", r.gameCardsWorld.Children.Select(t => $"{Text(t.localPosition)}:{Text(t.rotation)}"));
        return o;
    }

    /// <summary>
    /// Turns a value into text that is equal exactly when the value counts as restored. Floats use
    /// the round-trip format, so any change shows, while vectors and rotations are rounded to five
    /// decimals. Collections recurse into their elements, so the array 1, 2 becomes "[1, 2]";
    /// strings are excluded there, as they would be split into characters.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        Vector3 v => $"({Round(v.X)},{Round(v.Y)},{Round(v.Z)})",
        // q and -q are one rotation.
        Quaternion q => q.W < 0 ? Text(-q) : $"({Round(q.X)},{Round(q.Y)},{Round(q.Z)},{Round(q.W)})",
        DateTime d => d.ToString("O", CultureInfo.InvariantCulture),
        System.Collections.IEnumerable e and not string => "[" + string.Join(", ", e.Cast<object?>().Select(Text)) + "]",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    // Placements go through the transforms, which may move the last bit.
    private static string Round(float x) => MathF.Round(x, 5).ToString("0.#####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Walks both trees together and extends the path on the way down, so a failure names the exact
    /// place, such as a file name followed by ".coins[3]". Null arguments are allowed because a
    /// JSON null is a null node.
    /// </summary>
    private static void AssertSameJson(JsonNode? expected, JsonNode? actual, string where)
    {
        switch (expected)
        {
            case JsonObject e:
                var a = Assert.IsType<JsonObject>(actual);
                // Compares the keys as sequences, so a missing, extra or reordered field fails
                // before any value is looked at.
                Assert.Equal(e.Select(p => p.Key), a.Select(p => p.Key));
                foreach (var (k, v) in e) AssertSameJson(v, a[k], $"{where}.{k}");
                break;
            case JsonArray e:
                var arr = Assert.IsType<JsonArray>(actual);
                // Checked before the loop, which would otherwise miss surplus elements in the
                // second save or throw on missing ones.
                Assert.True(e.Count == arr.Count, $"{where}: {e.Count} elements saved, {arr.Count} after the reload");
                for (int i = 0; i < e.Count; i++) AssertSameJson(e[i], arr[i], $"{where}[{i}]");
                break;
            // Two numbers may differ by 1e-5, or by that share of the saved value once it exceeds
            // 1: for 1234.56 that is about 0.0123. If only one side is a number, the guard fails
            // and the exact comparison below reports it.
            case JsonValue e when e.TryGetValue(out double x) && actual is JsonValue av && av.TryGetValue(out double y):
                Assert.True(x == y || Math.Abs(x - y) <= 1e-5 * Math.Max(1, Math.Abs(x)), $"{where}: {x} then {y}");
                break;
            default:
                // Texts, booleans and nulls have to match exactly.
                Assert.True(JsonNode.DeepEquals(expected, actual), $"{where}: {expected?.ToJsonString()} then {actual?.ToJsonString()}");
                break;
        }
    }
}
