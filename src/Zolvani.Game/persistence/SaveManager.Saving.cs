using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Persistence;

// Writing the six files: what each record is built from.
public sealed partial class SaveManager
{
    // ---- saving ----

    /// <summary>
    /// Collects the six records and encrypts those that changed on the calling (main) thread, from one
    /// consistent moment of the game, and hands their bytes to the background writer, which writes them in
    /// order: settings, coins, boosters, progress, cats, game cards. Returns once they are handed over; the
    /// disk is not waited for (<see cref="WaitForWrites"/>, <see cref="writesFailing"/>). Refused (false)
    /// before the start-up load has finished, after a reset has begun, and without a usable key and IV. A
    /// record that cannot be collected is logged and its file keeps its previous contents; the others still
    /// go. Returns true when every file's current state is on its way to the disk or already there.
    /// </summary>
    public bool SaveEverything()
    {
        if (!startupLoadDone)
        {
            EngineLog.Warning("Save skipped: the saved game has not finished loading, and its files must not be overwritten.");
            return false;
        }
        if (resetting || keyBytes is null || ivBytes is null) return false;

        var credit = beforeSaveHandlers[runtime];
        if (credit is not null)
        {
            try { credit(); }
            catch (Exception ex) { EngineLog.Exception(ex, "crediting before a save"); }
        }

        var changed = new List<SaveWriter.Write>(fileNames.Length);
        bool ok = CollectSettings(changed);
        ok &= CollectCoins(changed);
        ok &= CollectBoosters(changed);
        ok &= CollectUserScore(changed);
        ok &= CollectCats(changed);
        ok &= CollectGameCards(changed);
        writer.Enqueue(changed);
        return ok;
    }

    public bool SaveSettingsData() => SaveOne(CollectSettings);

    public bool SaveCoinsData() => SaveOne(CollectCoins);

    public bool SaveBoosterLevelData() => SaveOne(CollectBoosters);

    public bool saveUserScoreData() => SaveOne(CollectUserScore);

    public bool SaveCats() => SaveOne(CollectCats);

    public bool saveGameCards() => SaveOne(CollectGameCards);

    private bool CollectSettings(List<SaveWriter.Write> changed) => Collect(settingsFileName, BuildSettingsData, SaveJson.Default.SerializableSettingsData, r => carriedSettings = r, changed);

    private bool CollectCoins(List<SaveWriter.Write> changed) => Collect(coinsFileName, BuildCoinsData, SaveJson.Default.SerializedArrayOfCoins, null, changed);

    private bool CollectBoosters(List<SaveWriter.Write> changed) => Collect(boosterFileName, BuildBoosterData, SaveJson.Default.SerializableBoosterData, r => carriedBoosters = r, changed);

    private bool CollectUserScore(List<SaveWriter.Write> changed) => Collect(userScoreFileName, BuildUserScore, SaveJson.Default.SerializableUserScore, r => carriedProgress = r, changed);

    private bool CollectCats(List<SaveWriter.Write> changed) => Collect(catsFileName, BuildCatsData, SaveJson.Default.serializableArrayOfCats, null, changed);

    private bool CollectGameCards(List<SaveWriter.Write> changed) => Collect(gameCardsFileName, BuildGameCardsData, SaveJson.Default.serializableArrayOfTransform, null, changed);

    private bool SaveOne(Func<List<SaveWriter.Write>, bool> collect)
    {
        var changed = new List<SaveWriter.Write>(1);
        bool ok = collect(changed);
        writer.Enqueue(changed);
        return ok;
    }

    /// <summary>Builds one record and, when its text differs from the last one handed over, adds its encrypted bytes to <paramref name="changed"/>.</summary>
    private bool Collect<T>(string fileName, Func<T> build, JsonTypeInfo<T> info, Action<T>? remember, List<SaveWriter.Write> changed) where T : class
    {
        if (!startupLoadDone || resetting || keyBytes is null || ivBytes is null) return false;
        string path = FilePath(fileName);
        string text;
        T record;
        try
        {
            record = build();
            text = JsonSerializer.Serialize(record, info);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"collecting the state for {fileName}; the file keeps its previous contents");
            return false;
        }
        remember?.Invoke(record);
        // The same text was handed over and has not failed: it is on its way or on the disk. A file removed
        // behind the game's back is written again. Failure is asked last, so one that ends a write in
        // between is still seen.
        if (handedOver.TryGetValue(fileName, out var previous) && previous == text && (writer.Holds(path) || File.Exists(path)) && !writer.IsFailing(path)) return true;
        byte[] bytes;
        try
        {
            bytes = Encryption.EncryptStringToBytes_Aes(text, keyBytes, ivBytes);
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            EngineLog.Exception(ex, $"encrypting {fileName}; the file keeps its previous contents");
            return false;
        }
        changed.Add(new SaveWriter.Write(fileName, path, bytes));
        handedOver[fileName] = text;
        return true;
    }

    private SerializableSettingsData BuildSettingsData()
    {
        var audio = Live(audioSwitch);
        return new SerializableSettingsData
        {
            soundOn = audio is not null ? !audio.audioOff : carriedSettings.soundOn,
            vibrationOn = !Vibration.vibrationOff,
        };
    }

    private SerializedArrayOfCoins BuildCoinsData()
    {
        var coins = new List<SerializedCoinTransform>(Live(coinsWorld)?.childCount ?? 0);
        if (Live(coinsWorld) is { } world)
        {
            foreach (var child in world.Children)
            {
                // A coin already collected this frame is credited, not kept on the table.
                if (child.gameObject.IsDestroyPending || child.GetComponent<Coin>() is not { } coin) continue;
                coins.Add(new SerializedCoinTransform
                {
                    _position = new SerializedVector3(child.position),
                    _rotation = new SerializedQuaternion(child.rotation),
                    coinType = coin.subType,
                    coinSource = coin.coinSource,
                });
            }
        }
        coins.AddRange(carriedCoins);
        return new SerializedArrayOfCoins { coins = coins.ToArray() };
    }

    private SerializableBoosterData BuildBoosterData()
    {
        var c = carriedBoosters;
        var r = new SerializableBoosterData();
        (r.piggyBankLevel, r.piggyBankAttemps, r.piggyBankMaxLevelReached) = Progress(piggyBankData, c.piggyBankLevel, c.piggyBankAttemps, c.piggyBankMaxLevelReached);
        (r.extraSlotLevel, r.extraSlotAttemps, r.extraSlotMaxLevelReached) = Progress(extraSlotData, c.extraSlotLevel, c.extraSlotAttemps, c.extraSlotMaxLevelReached);
        (r.bigShakeLevel, r.bigShakeAttemps, r.bigShakeMaxLevelReached) = Progress(bigShakeData, c.bigShakeLevel, c.bigShakeAttemps, c.bigShakeMaxLevelReached);
        (r.widenSlotBoxLevel, r.widenSlotBoxAttemps, r.widenSlotBoxMaxLevelReached) = Progress(widenSlotBoxData, c.widenSlotBoxLevel, c.widenSlotBoxAttemps, c.widenSlotBoxMaxLevelReached);
        (r.longerPusherLevel, r.longerPusherAttemps, r.longerPusherMaxLevelReached) = Progress(longerPusherData, c.longerPusherLevel, c.longerPusherAttemps, c.longerPusherMaxLevelReached);
        (r.tokenGeneratorLevel, r.tokenGeneratorAttemps, r.tokenGeneratorMaxLevelReached) = Progress(tokenGeneratorData, c.tokenGeneratorLevel, c.tokenGeneratorAttemps, c.tokenGeneratorMaxLevelReached);
        (r.blastTokenLevel, r.blastTokenAttemps, r.blastTokenMaxLevelReached) = Progress(blastTokenData, c.blastTokenLevel, c.blastTokenAttemps, c.blastTokenMaxLevelReached);
        (r.buildWallsLevel, r.buildWallsAttemps, r.buildWallsMaxLevelReached) = Progress(buildWallsData, c.buildWallsLevel, c.buildWallsAttemps, c.buildWallsMaxLevelReached);
        r.currentCoinsInPiggyBank = Live(piggyBank) is { } bank ? bank.currentCoins : c.currentCoinsInPiggyBank;
        return r;
    }

    private static (int level, int attempts, bool max) Progress(IBoosterProgress? data, int level, int attempts, bool max)
        => Live(data) is { } d ? (d.Level, d.attempts, d.maxLevelReached) : (level, attempts, max);

    private SerializableUserScore BuildUserScore()
    {
        var c = carriedProgress;
        var r = new SerializableUserScore();
        var ledger = Live(economy);
        var supply = Live(availableCoins);
        var slots = Live(slotsManager);
        var sevens = Live(threeSevensEvent);
        var rules = Live(coinSpawnConditions);

        r.heatWaveDoubleRewardUses = Live(heatWave)?.numberOfDoubleRewardUses ?? c.heatWaveDoubleRewardUses;
        r.addCoinTime = supply?.addCoinTime ?? c.addCoinTime;
        r.tokens = ledger?.tokens ?? c.tokens;
        r.money = ledger?.money ?? c.money;
        r.highestAmountMoney = ledger?.highestAmountMoney ?? c.highestAmountMoney;
        r.availableTokens = supply?.availableTokens ?? c.availableTokens;
        r.refillsUsed = supply?.refillCount ?? c.refillsUsed;
        // A spin running now has not paid: it is saved as queued, not as done.
        r.slotsActivated = slots?.slotsActivatedToSave ?? c.slotsActivated;
        var wall = Live(offerWall);
        r.currentUnlockedGameCardSlots = wall?.currentUnlockedGameSlots ?? c.currentUnlockedGameCardSlots;
        r.currentFullGameCardSlots = ledger?.currentGameCards ?? c.currentFullGameCardSlots;
        r.currentFortuneTickets = ledger?.currentFortuneTickets ?? c.currentFortuneTickets;
        r.numberOfUsedFortuneTickets = ledger?.numberOfUsedFortuneTickets ?? c.numberOfUsedFortuneTickets;
        r.dailyFortuneAdsWatched = Live(fortuneWheel)?.numberOfWatchedAds ?? c.dailyFortuneAdsWatched;
        r.rewardedVideosWatched = VentroManager.rewardedVideosWatched;
        r.interstitialVideosWatched = VentroManager.interstitialVideosWatched;
        r.numberOfInstalledGames = ledger?.numberOfInstalledGames ?? c.numberOfInstalledGames;
        if (Live(timeFetcher)?.GetCurrentTimeInternal() is { } now) r.lastDateTimeGameClosed = FormatCloseTime(now);
        r.catInventory = ledger is not null ? ledger.catInventory ?? new CatInventory() : c.catInventory;

        if (Live(missionsManager) is { } missions)
        {
            foreach (var m in missions.todaysMissions)
            {
                r.todaysMissionsDesc.Add(m?.description ?? "");
                r.missionsProgress.Add(m is null ? new MissionProgress() : new MissionProgress(m.currentCount, m.claimed, m.completed));
            }
            foreach (var m in missions.alreadyPickedMissions) r.alreadyPickedMissions.Add(m?.description ?? "");
            if (missions.completionMission is { } done) r.completionMissionsProgress = new MissionProgress(done.currentCount, done.claimed, done.completed);
        }
        else
        {
            r.todaysMissionsDesc = [.. c.todaysMissionsDesc];
            r.alreadyPickedMissions = [.. c.alreadyPickedMissions];
            r.completionMissionsProgress = c.completionMissionsProgress;
            r.missionsProgress = [.. c.missionsProgress];
        }

        r.locksDestroyed = locksDestroyed;
        r.unclaimedNotificationCount = Live(missionsUI)?.missionCompletedUnclamiedNotificationCount ?? c.unclaimedNotificationCount;
        r.slotsQueued = slots?.queuedSlotsToSave ?? c.slotsQueued;
        // The reporter removes itself after its last milestone; its final values still count.
        if (screentimeEvents is not null)
        {
            r.screentime = screentimeEvents.screentime;
            r.screenTimeNotificationsSent = screentimeEvents.notificationsSent;
        }
        else
        {
            r.screentime = c.screentime;
            r.screenTimeNotificationsSent = c.screenTimeNotificationsSent;
        }
        var locks = SceneLocks();
        if (locks.Count > 0)
            foreach (var l in locks) r.locks.Add(new SerializableLock(l.currentAmount, l.lockBroken, l.appearedBefore, l.lockBreakEvent));
        else
            r.locks = [.. c.locks];
        r.remainingTimeForNextThreeSevensRoll = sevens?.remainingFreeRollCoolDownTime ?? c.remainingTimeForNextThreeSevensRoll;
        r.freeThreeSevensRollIsDue = sevens?.freeRollIsDue ?? c.freeThreeSevensRollIsDue;
        r.gdbrAccepted = Live(consent)?.gdbrAccepted ?? c.gdbrAccepted;
        r.currentDailyPlayTime = rules?.currentDailyPlayTime ?? c.currentDailyPlayTime;
        r.numberOfDroppedGoldTokensInLifetime = rules?.numberOfDroppedGoldTokensInLifetime ?? c.numberOfDroppedGoldTokensInLifetime;
        r.presetCoinsStillDue = rules?.presetCoinsStillDue ?? c.presetCoinsStillDue;
        return r;
    }

    private serializableArrayOfCats BuildCatsData()
    {
        var cats = new List<serializableCat>();
        if (Live(catsWorld) is { } world)
        {
            foreach (var child in world.Children)
            {
                if (child.gameObject.IsDestroyPending || child.GetComponent<Collectible>() is not { } cat) continue;
                cats.Add(new serializableCat
                {
                    catStarLevel = cat is IStarLevelled s ? s.starLevel : 0,
                    _position = SaveMath.Position(child.localPosition),
                    _rotation = SaveMath.Rotation(child.rotation),
                    source = cat.source,
                });
            }
        }
        cats.AddRange(carriedCats);
        return new serializableArrayOfCats { arrayOfCats = cats.ToArray() };
    }

    private serializableArrayOfTransform BuildGameCardsData()
    {
        var cards = new List<serializableTransform>();
        if (Live(gameCardsWorld) is { } world)
        {
            foreach (var child in world.Children)
            {
                if (child.gameObject.IsDestroyPending) continue;
                cards.Add(new serializableTransform { _position = SaveMath.Position(child.localPosition), _rotation = SaveMath.Rotation(child.rotation) });
            }
        }
        cards.AddRange(carriedGameCards);
        return new serializableArrayOfTransform { arrayOfTransform = cards.ToArray() };
    }
}
