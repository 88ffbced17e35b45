/*
 * Compares the JSON text of saves with stored copies in both directions. One test builds a state
 * with PutRichState and saves it, the next loads the copies and saves them again, and the last
 * takes fields out of the progress file before loading. All work through a SaveWorld: files must
 * lie in its folder before Start, which loads them, while PutRichState needs the running game and
 * so comes after Start. The values in PutRichState and the stored copies belong together, so
 * changing one without the other fails the first test.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.Cats;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// Six save files written once for a rich game state (every field away from a new game's value, coins of every
/// kind, queued spins, a running three-sevens cool-down, rains and a jackpot tower still to come), kept in golden/ beside this file. Files that players
/// already have must keep loading and must come out of the next save exactly as they went in, whatever the
/// save code becomes. Set ZOLVANI_WRITE_GOLDEN_SAVES=1 to write the files again from the state below (only
/// when the file format itself is meant to change).
/// </summary>
public sealed class GoldenSaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the save folder of
    /// another.
    /// </summary>
    private readonly SaveWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The default argument is filled in at compile time with this source file's path, so the
    /// folder lies in the source tree and not in the build output. Call it without an argument.
    /// </summary>
    private static string GoldenFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "golden");

    /// <summary>
    /// Path.Combine drops the folder when its second part starts with a slash, so a name like
    /// "/a.json" must lose its slash first.
    /// </summary>
    private static string GoldenFile(string fileName) => Path.Combine(GoldenFolder(), fileName.TrimStart('/'));

    private string GoldenPlain(string fileName) => world.Plain(GoldenFile(fileName));

    [Fact]
    public void The_rich_state_is_saved_as_the_golden_files()
    {
        world.Start();
        PutRichState();
        Assert.True(world.Save());

        // With the variable set, the comparison below reads the copies just made and so passes
        // whatever the format; a run without it does the checking.
        if (Environment.GetEnvironmentVariable("ZOLVANI_WRITE_GOLDEN_SAVES") == "1")
        {
            Directory.CreateDirectory(GoldenFolder());
            foreach (var name in SaveManager.fileNames) File.Copy(world.PathOf(name), GoldenFile(name), overwrite: true);
        }

        foreach (var name in SaveManager.fileNames) Assert.Equal(GoldenPlain(name), world.Plain(name));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_golden_files_load_and_save_back_unchanged()
    {
        // File.Copy without overwrite throws if the name is taken, so this has to run in a folder
        // nothing has been saved to.
        foreach (var name in SaveManager.fileNames) File.Copy(GoldenFile(name), world.PathOf(name));

        world.Start();
        // These three checks tell a failed load from a faulty save: a new game would log the
        // message, and the ten coins are those of PutRichState's table.
        Assert.Equal(0, world.Count("No Saved Data"));
        Assert.Equal(12345, world.refs.economy.tokens);
        Assert.Equal(10, world.refs.coinsWorld.childCount);
        Assert.True(world.Save());

        foreach (var name in SaveManager.fileNames) Assert.Equal(GoldenPlain(name), world.Plain(name));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_progress_file_from_before_prizes_still_to_come_were_kept_loads_with_none_pending()
    {
        // The record of the last save is not among fileNames, so these load as files without one,
        // and the edited progress file below contradicts no record.
        foreach (var name in SaveManager.fileNames) File.Copy(GoldenFile(name), world.PathOf(name));
        var progress = JsonNode.Parse(GoldenPlain(SaveManager.userScoreFileName))!.AsObject();
        // Remove returns false for an absent key, so a renamed field fails here instead of letting
        // the test pass with nothing taken out.
        Assert.True(progress.Remove("coinRainsStillToFall") && progress.Remove("threeSevensTowerStillToCome") && progress.Remove("slotBucketSwayPhase"));
        world.WritePlain(SaveManager.userScoreFileName, progress.ToJsonString());

        world.Start();

        Assert.Equal(12345, world.refs.economy.tokens);
        // PutRichState gives all three fields values other than these, so what is seen here can
        // only come from the defaults for missing keys.
        Assert.False(world.refs.effects.rainer.areCoinsRaining);
        Assert.False(world.refs.threeSevens.threeSevenEventActive);
        Assert.Equal(0f, world.refs.bucket.animator!.phase); // the middle of its sway, as every start was
        Assert.True(world.Save());
        var saved = world.Json(SaveManager.userScoreFileName);
        Assert.Equal("[]", saved["coinRainsStillToFall"]!.ToJsonString());
        Assert.Equal(0, saved["threeSevensTowerStillToCome"]!.GetValue<int>());
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Lets the tables use rough numbers: (0, 1, 0, 1) has length 1.414 and becomes (0, 0.707, 0,
    /// 0.707), and four times 0.3 becomes four times 0.5.
    /// </summary>
    private static Quaternion Turn(float x, float y, float z, float w) => Quaternion.Normalize(new Quaternion(x, y, z, w));

    private void PutRichState()
    {
        var r = world.refs;
        var f = world.features!;
        f.simple.numberOfDoubleRewardUses = 4;
        r.supply.addCoinTime = 12;
        r.economy.tokens = 12345;
        r.supply.availableTokens = 23;
        r.economy.money = 321.45f;
        r.economy.highestAmountMoney = 654.32f;
        r.supply.refillCount = 3;
        f.slots.slotsActivated = 57;
        f.slots.queuedSlots = 3;
        f.simple.currentUnlockedGameSlots = f.simple.maxGameCards;
        r.economy.currentGameCards = 6;
        r.economy.currentFortuneTickets = 8;
        r.economy.numberOfUsedFortuneTickets = 9;
        f.simple.numberOfWatchedAds = 2;
        VentroManager.rewardedVideosWatched = 14;
        VentroManager.interstitialVideosWatched = 7;
        r.economy.numberOfInstalledGames = 3;
        r.economy.catInventory = new CatInventory
        {
            currentOneStarCats = 1, currentTwoStarCats = 2, currentThreeStarCats = 3, currentFourStarCats = 4, currentFiveStarCats = 1, currentLuckyCats = 2,
            maxOneStarCats = 6, maxTwoStarCats = 7, maxThreeStarCats = 8, maxFourStarCats = 9, maxFiveStarCats = 4,
        };
        var m = f.missions;
        // Cleared first, or missions chosen at the start would be saved too. The indices 3, 1, 4
        // are out of order, so a save that sorted them would show.
        m.today.Clear();
        foreach (var (index, count, claimed, done) in new[] { (3, 2.5f, false, false), (1, 5f, true, true), (4, 40f, false, true) })
        {
            var mission = m.all[index];
            (mission.currentCount, mission.claimed, mission.completed) = (count, claimed, done);
            m.today.Add(mission);
        }
        m.picked.Clear();
        m.picked.AddRange([m.all[0], m.all[2]]);
        (m.completion.currentCount, m.completion.claimed, m.completion.completed) = (2f, false, true);
        world.save.locksDestroyed = 1;
        f.simple.missionCompletedUnclamiedNotificationCount = 2;
        f.screentime.screentime = 4321.5f;
        f.screentime.notificationsSent = 3;
        var lockStates = new[] { (120.5f, false, true), (300f, true, true), (7.25f, false, false) };
        // There are states for three locks; a fourth lock in the game would run past the array and
        // throw until it gets a state here.
        for (int i = 0; i < f.locks.Count; i++) (f.locks[i].currentAmount, f.locks[i].lockBroken, f.locks[i].appearedBefore) = lockStates[i];
        f.sevens.remainingFreeRollCoolDownTime = 1717.25f;
        f.sevens.freeRollIsDue = false;
        // Prizes still to come: two rains part fallen, and a jackpot whose tower has not risen.
        r.effects.rainer.ResumeStream(new CoinGroup(237, CoinSubType.Token1, 48f / 299f), ResourceSources.SlotReward);
        // 0.75 is exact as a float and 48/299 (about 0.1605) is not, so the pair also shows
        // whether rounded values survive the round trip.
        r.effects.rainer.ResumeStream(new CoinGroup(12, CoinSubType.Money5, 0.75f), ResourceSources.DailyFortuneWheel);
        f.sevens.ResumeJackpot(300);
        r.bucket.animator!.SetPhase(0.3125f);
        f.simple.gdbrAccepted = true;
        var rules = r.spawner.GetComponent<CoinSpawnConditionsChecker>()!;
        rules.currentDailyPlayTime = 612.75f;
        rules.numberOfDroppedGoldTokensInLifetime = 480;
        rules.presetCoinsStillDue = false;
        var boosters = new[] { (2, 1), (3, 2), (1, 0), (4, 3), (5, 1), (6, 0), (0, 4), (9, 0) };
        // Level and attempts differ in each pair, (0, 4) and (9, 0) among them, so swapping the
        // two shows. A ninth booster would keep its starting values.
        for (int i = 0; i < 8; i++) (f.boosters[i].Level, f.boosters[i].attempts) = boosters[i];
        f.simple.currentCoins = 77;
        f.simple.audioOff = true;
        Vibration.vibrationOff = true;

        // ToArray takes a copy because destroying a child changes the list being walked. The
        // starting coins must be gone, or the count of ten would not hold.
        foreach (var child in r.coinsWorld.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
        (CoinSubType kind, ResourceSources source, Vector3 pos, Quaternion rot)[] coins =
        [
            (CoinSubType.Token1, ResourceSources.UserClick, new Vector3(-1.25f, 0.07f, 4.5f), Turn(0f, 0.38268343f, 0f, 0.9238795f)),
            (CoinSubType.Token5, ResourceSources.SlotReward, new Vector3(0.333333f, 0.2f, 7.75f), Turn(0.1f, 0.2f, 0.3f, 0.9f)),
            (CoinSubType.Token25, ResourceSources.HeatWave, new Vector3(2.5f, 0.07f, 1.2f), Quaternion.Identity),
            (CoinSubType.Token100, ResourceSources.ThreeSevensEvent, new Vector3(-3f, 1.5f, 10f), Turn(0.7f, 0f, 0f, 0.7f)),
            (CoinSubType.Token500, ResourceSources.PartnerAppReward, new Vector3(0.5f, 5.5f, 12.9f), Turn(0f, 0f, 1f, 0f)),
            (CoinSubType.Money1, ResourceSources.UserClickDuringHeatWave, new Vector3(1f, 0.07f, 2f), Turn(-0.2f, 0.5f, 0.1f, 0.8f)),
            (CoinSubType.Money2, ResourceSources.DailyFortuneWheel, new Vector3(1.5f, 0.07f, 2.5f), Quaternion.Identity),
            (CoinSubType.Money5, ResourceSources.PiggyBank, new Vector3(-0.5f, 0.07f, 3f), Turn(0f, 1f, 0f, 1f)),
            (CoinSubType.Money10, ResourceSources.DailyMission, new Vector3(-2f, 0.19f, 6f), Turn(0.3f, 0.3f, 0.3f, 0.3f)),
            (CoinSubType.BigCoin, ResourceSources.BlastTokensBoost, new Vector3(0.75f, 0.3f, 8f), Turn(0f, 0.1f, 0f, 1f)),
        ];
        // Each coin has its own kind, source and place, so mixed-up fields show in the text. The
        // assertion stops at a coin that was not created, which is easier to trace than a text
        // difference later.
        foreach (var (kind, source, pos, rot) in coins) Assert.NotNull(r.spawner.CreateCoin(kind, source, pos, rot, r.coinsWorld));
        // Cats and cards are counted under parents other than coinsWorld, so they leave its ten
        // children as they are. Each pair has one turned and one unturned piece.
        f.AddCat(r, 2, ResourceSources.SlotReward, new Vector3(1f, 0.5f, 6f), Turn(0f, 0.5f, 0f, 0.8f));
        f.AddCat(r, 4, ResourceSources.CatMerge, new Vector3(-2f, 0.4f, 3.25f), Quaternion.Identity);
        f.AddCard(r, new Vector3(0.5f, 0.1f, 4f), Turn(0f, 0f, 0.3f, 0.9f));
        f.AddCard(r, new Vector3(-1.5f, 2f, 9f), Quaternion.Identity);
    }
}
