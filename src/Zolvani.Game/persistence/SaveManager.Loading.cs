using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Persistence;

// Reading the six files and pushing their values into the owners.
public sealed partial class SaveManager
{
    // ---- loading ----

    /// <summary>
    /// The decrypted text of a file's bytes: false (and an empty text) when there are no bytes, no key or IV,
    /// or the bytes cannot be decrypted with them (damaged, or written with another key).
    /// </summary>
    public bool Decrypt(byte[]? bytes, out string text)
    {
        text = "";
        if (bytes is null || bytes.Length == 0 || keyBytes is not { Length: > 0 } || ivBytes is not { Length: > 0 }) return false;
        try
        {
            text = Encryption.DecryptStringFromBytes_Aes(bytes, keyBytes, ivBytes);
            return true;
        }
        catch (CryptographicException)
        {
            text = "";
            return false;
        }
    }

    private (T? record, string? problem) Decode<T>(byte[] bytes, JsonTypeInfo<T> info) where T : class
    {
        if (bytes.Length == 0) return (null, "it is empty");
        if (!Decrypt(bytes, out var text)) return (null, "it cannot be decrypted (damaged, or written with another key)");
        try
        {
            var record = JsonSerializer.Deserialize(text, info);
            return record is null ? (null, "it holds no record") : (record, null);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // Only where it broke: the message may quote the contents.
            var at = ex is JsonException j ? $" at {j.Path ?? "$"}" : "";
            return (null, $"it is not a valid {typeof(T).Name}{at}");
        }
    }

    /// <summary>Reads one file (or its backup); false when there is nothing usable, with the reason logged.</summary>
    private bool TryLoad<T>(string fileName, JsonTypeInfo<T> info, out T record) where T : class
    {
        var state = SaveFiles.Read(FilePath(fileName), bytes => Decode(bytes, info), out T? read, out var problems);
        record = read!;
        switch (state)
        {
            case SaveFileState.Read:
                return true;
            case SaveFileState.RestoredFromBackup:
                restoredFromBackup = true;
                EngineLog.Warning($"Save file {fileName} could not be used ({problems}); its backup was loaded instead.");
                return true;
            case SaveFileState.Unreadable:
                EngineLog.Error($"Save file {fileName} could not be loaded and has no usable backup ({problems}).");
                return false;
            default:
                return false;
        }
    }

    /// <summary>The coins placed in the scene beforehand give way to the saved ones, at once so no physics step sees both.</summary>
    private void DestroyPlacedCoins()
    {
        if (Live(coinsWorld) is not { } world) return;
        foreach (var child in world.Children.ToArray()) DestroyImmediate(child.gameObject);
    }

    public bool LoadAllTheCoins()
    {
        if (!TryLoad(coinsFileName, SaveJson.Default.SerializedArrayOfCoins, out var record)) return false;
        var coins = record.coins ?? [];
        var spawner = Live(coinSpawner);
        var world = Live(coinsWorld);
        if (spawner is null || world is null)
        {
            EngineLog.Warning($"Save: no coin spawner or coins container in the scene; {coins.Length} saved coins are kept for the next save.");
            carriedCoins = coins.Where(static c => c is not null).ToArray();
            return true;
        }
        int skipped = 0;
        foreach (var c in coins)
        {
            if (c?._position is not { } p || !float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z) || !Enum.IsDefined(c.coinType))
            {
                skipped++;
                continue;
            }
            var rotation = c._rotation?.ToQuaternion() ?? Quaternion.Identity;
            if (spawner.CreateCoin(c.coinType, c.coinSource, p.ToVector3(), rotation, world) is null) skipped++;
        }
        if (skipped > 0) EngineLog.Warning($"Save: {skipped} of {coins.Length} saved coins were unusable and are not restored.");
        return true;
    }

    public bool loadUserScoreData()
    {
        if (!TryLoad(userScoreFileName, SaveJson.Default.SerializableUserScore, out var r))
        {
            NewPlayer();
            return false;
        }
        Normalize(r);
        carriedProgress = r;

        var ledger = Live(economy);
        var supply = Live(availableCoins);
        var slots = Live(slotsManager);
        if (Live(heatWave) is { } hw) hw.numberOfDoubleRewardUses = r.heatWaveDoubleRewardUses;
        if (supply is not null)
        {
            // Less than a second per token would regenerate one every frame.
            if (r.addCoinTime >= 1) supply.addCoinTime = r.addCoinTime;
            else EngineLog.Warning($"Save: a regeneration time of {r.addCoinTime} s is not usable; {supply.addCoinTime} s is kept.");
            supply.availableTokens = Math.Max(0, r.availableTokens);
            supply.refillCount = r.refillsUsed;
        }
        if (ledger is not null)
        {
            ledger.tokens = r.tokens;
            ledger.money = r.money;
            ledger.highestAmountMoney = r.highestAmountMoney;
            ledger.currentGameCards = r.currentFullGameCardSlots;
            ledger.currentFortuneTickets = r.currentFortuneTickets;
            ledger.numberOfUsedFortuneTickets = r.numberOfUsedFortuneTickets;
            ledger.numberOfInstalledGames = r.numberOfInstalledGames;
            ledger.catInventory = r.catInventory;
        }
        if (slots is not null) slots.slotsActivated = r.slotsActivated;
        if (Live(fortuneWheel) is { } wheel) wheel.numberOfWatchedAds = r.dailyFortuneAdsWatched;
        VentroManager.rewardedVideosWatched = r.rewardedVideosWatched;
        VentroManager.interstitialVideosWatched = r.interstitialVideosWatched;

        UnlockAllGameCardSlots();

        if (Live(timeFetcher) is { } time)
        {
            if (TryParseCloseTime(r.lastDateTimeGameClosed, out var closed)) time.lastOpenedDate = closed;
            else EngineLog.Warning($"Save: the close time '{r.lastDateTimeGameClosed}' cannot be read; the last-opened time stays unset.");
        }

        if (Live(missionsUI) is { } ui) ui.missionCompletedUnclamiedNotificationCount = r.unclaimedNotificationCount;
        if (slots is not null) slots.queuedSlots = Math.Max(0, r.slotsQueued);
        if (screentimeEvents is not null)
        {
            screentimeEvents.screentime = r.screentime;
            screentimeEvents.notificationsSent = r.screenTimeNotificationsSent;
        }
        locksDestroyed = r.locksDestroyed;

        // Owners of their own logic: one that fails must not keep the values below from their owners.
        Step("restoring the feature locks", () => RestoreLocks(r));
        Step("restoring the daily missions", () => RestoreMissions(r));

        if (Live(threeSevensEvent) is { } sevens)
        {
            sevens.remainingFreeRollCoolDownTime = r.remainingTimeForNextThreeSevensRoll;
            sevens.freeRollIsDue = r.freeThreeSevensRollIsDue;
        }
        if (Live(consent) is { } flag) flag.gdbrAccepted = r.gdbrAccepted;
        if (Live(coinSpawnConditions) is { } rules)
        {
            rules.currentDailyPlayTime = r.currentDailyPlayTime;
            rules.numberOfDroppedGoldTokensInLifetime = r.numberOfDroppedGoldTokensInLifetime;
            rules.presetCoinsStillDue = r.presetCoinsStillDue;
        }
        return true;
    }

    /// <summary>A damaged record may hold nulls where the format has objects and lists.</summary>
    private static void Normalize(SerializableUserScore r)
    {
        r.lastDateTimeGameClosed ??= SerializableUserScore.NoDateText;
        r.catInventory ??= new CatInventory();
        r.todaysMissionsDesc ??= new();
        r.alreadyPickedMissions ??= new();
        r.completionMission ??= new();
        r.completionMissionsProgress ??= new();
        r.missionsProgress ??= new();
        r.locks ??= new();
        r.todaysMissionsDesc.RemoveAll(static d => d is null);
        r.alreadyPickedMissions.RemoveAll(static d => d is null);
        r.missionsProgress.RemoveAll(static p => p is null);
        r.locks.RemoveAll(static l => l is null);
    }

    private void NewPlayer()
    {
        carriedProgress = NewProgressRecord();
        PersistenceEvents.NoSavedData.Publish();
        UnlockAllGameCardSlots();
    }

    private static SerializableUserScore NewProgressRecord() => new()
    {
        addCoinTime = 1,
        availableTokens = AvailableCoinsManager.defaultMaxAvailableTokens,
        currentUnlockedGameCardSlots = HeldMaxGameCards,
        presetCoinsStillDue = true,
    };

    /// <summary>Game-card slots of an offer wall this scene does not have.</summary>
    public const int HeldMaxGameCards = 10;

    private void UnlockAllGameCardSlots()
    {
        if (Live(offerWall) is { } wall) wall.currentUnlockedGameSlots = wall.maxGameCards;
        else carriedProgress.currentUnlockedGameCardSlots = HeldMaxGameCards;
    }

    private void RestoreLocks(SerializableUserScore r)
    {
        var locks = SceneLocks();
        int present = locks.Count;
        if (present == 0) return;
        int destroyed = r.locksDestroyed;
        if (destroyed < present)
        {
            // A save from before lock records existed: the locks still standing are the first ones.
            if (r.locks.Count == 0)
                for (int i = 0; i < present - destroyed; i++)
                    r.locks.Add(new SerializableLock(locks[i].currentAmount, locks[i].lockBroken, locks[i].appearedBefore, locks[i].lockBreakEvent));
            var gone = new List<IFeatureLock>();
            foreach (var l in locks)
            {
                var saved = r.locks.Find(s => s.type == l.lockBreakEvent);
                if (saved is null)
                {
                    gone.Add(l);
                    continue;
                }
                l.currentAmount = saved.currentAmount;
                l.lockBroken = saved.lockBroken;
                l.appearedBefore = saved.appearedBefore;
            }
            foreach (var l in gone) l.Obliterate(removedLockDelay);
        }
        else
        {
            foreach (var l in locks) l.Obliterate(0f);
        }
    }

    private void RestoreMissions(SerializableUserScore r)
    {
        if (Live(missionsManager) is not { } missions) return;
        var today = FindTodaysMissions(r);
        var picked = FindAlreadyPickedMissions(r);
        if (missions.completionMission is { } done)
        {
            var p = r.completionMissionsProgress;
            done.currentCount = p.currentCount;
            done.claimed = p.alreadyClaimed;
            done.completed = p.completed;
        }
        missions.alreadyPickedMissions.Clear();
        missions.alreadyPickedMissions.AddRange(picked);
        missions.todaysMissions.Clear();
        // A saved mission that is no longer configured: the day is drawn anew.
        if (today.Contains(null))
        {
            EngineLog.Warning("Save: one of today's saved missions is no longer configured; today's missions will be drawn again.");
            return;
        }
        for (int i = 0; i < today.Count; i++)
        {
            var m = today[i]!;
            if (i < r.missionsProgress.Count)
            {
                var p = r.missionsProgress[i];
                m.currentCount = p.currentCount;
                m.claimed = p.alreadyClaimed;
                m.completed = p.completed;
            }
            missions.todaysMissions.Add(m);
        }
    }

    /// <summary>Today's saved missions as configured missions, in order; null where a description matches none.</summary>
    public List<MissionSO?> FindTodaysMissions(SerializableUserScore record)
    {
        var found = new List<MissionSO?>();
        foreach (var d in record.todaysMissionsDesc ?? []) found.Add(FindMission(d));
        return found;
    }

    /// <summary>The already-picked missions as configured missions; descriptions that match none are skipped.</summary>
    public List<MissionSO> FindAlreadyPickedMissions(SerializableUserScore record)
    {
        var found = new List<MissionSO>();
        int unknown = 0;
        foreach (var d in record.alreadyPickedMissions ?? [])
        {
            if (FindMission(d) is { } m) found.Add(m);
            else unknown++;
        }
        if (unknown > 0) EngineLog.Warning($"Save: {unknown} already-picked mission(s) are no longer configured and are dropped.");
        return found;
    }

    private MissionSO? FindMission(string? description)
    {
        if (description is null || Live(missionsManager) is not { } missions) return null;
        foreach (var m in missions.allMissions)
            if (m is not null && m.description == description) return m;
        return null;
    }

    public bool LoadBoosterLevelData()
    {
        if (!TryLoad(boosterFileName, SaveJson.Default.SerializableBoosterData, out var r))
        {
            ResetBoostersObjects();
            return false;
        }
        carriedBoosters = r;
        Restore(piggyBankData, r.piggyBankLevel, r.piggyBankAttemps, r.piggyBankMaxLevelReached);
        Restore(extraSlotData, r.extraSlotLevel, r.extraSlotAttemps, r.extraSlotMaxLevelReached);
        Restore(bigShakeData, r.bigShakeLevel, r.bigShakeAttemps, r.bigShakeMaxLevelReached);
        Restore(widenSlotBoxData, r.widenSlotBoxLevel, r.widenSlotBoxAttemps, r.widenSlotBoxMaxLevelReached);
        Restore(longerPusherData, r.longerPusherLevel, r.longerPusherAttemps, r.longerPusherMaxLevelReached);
        Restore(tokenGeneratorData, r.tokenGeneratorLevel, r.tokenGeneratorAttemps, r.tokenGeneratorMaxLevelReached);
        Restore(blastTokenData, r.blastTokenLevel, r.blastTokenAttemps, r.blastTokenMaxLevelReached);
        Restore(buildWallsData, r.buildWallsLevel, r.buildWallsAttemps, r.buildWallsMaxLevelReached);
        if (Live(piggyBank) is { } bank) bank.currentCoins = r.currentCoinsInPiggyBank;
        return true;
    }

    // The Level setter clamps to the configured levels and recomputes the flag, so the saved flag only counts
    // for a level within range.
    private static void Restore(IBoosterProgress? data, int level, int attempts, bool max)
    {
        if (Live(data) is not { } d) return;
        d.maxLevelReached = max;
        d.Level = level;
        d.attempts = attempts;
    }

    public bool LoadCats()
    {
        if (!TryLoad(catsFileName, SaveJson.Default.serializableArrayOfCats, out var record)) return false;
        var cats = (record.arrayOfCats ?? []).Where(static c => c is not null).ToArray();
        var generator = Live(catGenerator);
        var world = Live(catsWorld);
        if (generator is null || world is null)
        {
            if (cats.Length > 0) EngineLog.Info($"Save: no cat generator in the scene; {cats.Length} saved cats are kept for the next save.");
            carriedCats = cats;
            return true;
        }
        foreach (var c in cats)
        {
            var position = SaveMath.Position(c._position);
            if (!IsFinite(position)) continue;
            var cat = generator.GenerateVehicle(c.catStarLevel, c.source, false, position, world);
            if (cat) cat!.transform.rotation = SaveMath.Rotation(c._rotation);
        }
        return true;
    }

    public bool loadGameCardsData()
    {
        if (!TryLoad(gameCardsFileName, SaveJson.Default.serializableArrayOfTransform, out var record)) return false;
        var cards = (record.arrayOfTransform ?? []).Where(static c => c is not null).ToArray();
        var template = Live(gameCardTemplate);
        var world = Live(gameCardsWorld);
        if (template is null || world is null)
        {
            if (cards.Length > 0) EngineLog.Info($"Save: no game-card template in the scene; {cards.Length} saved game cards are kept for the next save.");
            carriedGameCards = cards;
            return true;
        }
        foreach (var c in cards)
        {
            var position = SaveMath.Position(c._position);
            if (!IsFinite(position)) continue;
            var card = Instantiate(template, position, SaveMath.Rotation(c._rotation));
            card.transform.SetParent(world, worldPositionStays: true);
        }
        return true;
    }

    public bool LoadSettingsData()
    {
        if (!TryLoad(settingsFileName, SaveJson.Default.SerializableSettingsData, out var r)) return false;
        carriedSettings = r;
        if (Live(audioSwitch) is { } audio) audio.audioOff = !r.soundOn;
        Vibration.vibrationOff = !r.vibrationOn;
        if (!r.soundOn) PersistenceEvents.SoundButtonOff.Publish();
        if (!r.vibrationOn) PersistenceEvents.VibrationButtonOff.Publish();
        return true;
    }
}
