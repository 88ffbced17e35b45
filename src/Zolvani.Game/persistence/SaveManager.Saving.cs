using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zolvani.Engine;

// Writing the six files: what each record is built from.
public sealed partial class SaveManager
{
    // ---- saving ----

    /// <summary>
    /// Writes the six files in order: settings, coins, boosters, progress, cats, game cards. Refused (false)
    /// before the start-up load has finished, after a reset has begun, and without a usable key and IV. A file
    /// that cannot be written is logged and keeps its previous contents; the others are still written.
    /// Returns true when every file now holds the current state.
    /// </summary>
    public bool SaveEverything()
    {
        if (!startupLoadDone)
        {
            EngineLog.Warning("Save skipped: the saved game has not finished loading, and its files must not be overwritten.");
            return false;
        }
        if (resetting || keyBytes is null || ivBytes is null) return false;

        var credit = beforeSave;
        if (credit is not null)
        {
            try { credit(); }
            catch (Exception ex) { EngineLog.Exception(ex, "crediting before a save"); }
        }

        bool ok = SaveSettingsData();
        ok &= SaveCoinsData();
        ok &= SaveBoosterLevelData();
        ok &= saveUserScoreData();
        ok &= SaveCats();
        ok &= saveGameCards();
        return ok;
    }

    public bool SaveSettingsData() => Save(settingsFileName, BuildSettingsData, SaveJson.Default.SerializableSettingsData, r => carriedSettings = r);

    public bool SaveCoinsData() => Save(coinsFileName, BuildCoinsData, SaveJson.Default.SerializedArrayOfCoins, null);

    public bool SaveBoosterLevelData() => Save(boosterFileName, BuildBoosterData, SaveJson.Default.SerializableBoosterData, r => carriedBoosters = r);

    public bool saveUserScoreData() => Save(userScoreFileName, BuildUserScore, SaveJson.Default.SerializableUserScore, r => carriedProgress = r);

    public bool SaveCats() => Save(catsFileName, BuildCatsData, SaveJson.Default.serializableArrayOfCats, null);

    public bool saveGameCards() => Save(gameCardsFileName, BuildGameCardsData, SaveJson.Default.serializableArrayOfTransform, null);

    private bool Save<T>(string fileName, Func<T> build, JsonTypeInfo<T> info, Action<T>? remember) where T : class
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
        if (lastWritten.TryGetValue(fileName, out var previous) && previous == text && File.Exists(path)) return true;
        try
        {
            SaveFiles.WriteAtomically(path, Encryption.EncryptStringToBytes_Aes(text, keyBytes, ivBytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or NotSupportedException or ArgumentException)
        {
            failedWrites.TryGetValue(fileName, out int failures);
            failedWrites[fileName] = failures + 1;
            // The first failure of a run of them; the rest would repeat it every autosave.
            if (failures == 0) EngineLog.Error($"Could not write the save file {fileName} ({ex.GetType().Name}: {ex.Message}); it keeps its previous contents and the game goes on.");
            return false;
        }
        if (failedWrites.Remove(fileName, out int failed)) EngineLog.Info($"Save file {fileName} written again after {failed} failed attempt{(failed == 1 ? "" : "s")}.");
        lastWritten[fileName] = text;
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
