using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zolvani.Engine;

/// <summary>
/// Makes the game survive a restart. When it starts, after every component of the scene has been enabled,
/// it reads the six save files, pushes their values into the components that own the state, recreates the
/// coins, cats and game cards that lay on the playfield and announces "Everything Loaded" (once, whatever
/// it found). <see cref="SaveEverything"/> writes the same six files, every 30 seconds (<see cref="AutoSave"/>),
/// when the app goes to the background and when it quits. Components never save themselves.
/// <para>
/// Each file is one record as compact JSON, encrypted with the save key and IV, replaced atomically with
/// the previous file kept as a backup (<see cref="SaveFiles"/>). Nothing is written before the start-up load
/// has finished, and nothing at all without a usable key and IV. A value whose owner is not in the scene is
/// written back as it was loaded, so a build without some feature keeps that feature's saved progress.
/// </para>
/// </summary>
public sealed class SaveManager : Singleton<SaveManager>
{
    public const string settingsFileName = "/settingsData.json";
    public const string coinsFileName = "/coinsData.json";
    public const string boosterFileName = "/boosterData.json";
    public const string userScoreFileName = "/userScore.json";
    public const string catsFileName = "/catsData.json";
    public const string gameCardsFileName = "/gameCardsData.json";

    /// <summary>The six files in the order <see cref="SaveEverything"/> writes them.</summary>
    public static readonly string[] fileNames = [settingsFileName, coinsFileName, boosterFileName, userScoreFileName, catsFileName, gameCardsFileName];

    /// <summary>The form of <see cref="SerializableUserScore.lastDateTimeGameClosed"/> (invariant culture).</summary>
    public const string closeTimeFormat = "MM/dd/yyyy HH:mm:ss";

    /// <summary>Delay before a lock that has no saved record is removed.</summary>
    public const float removedLockDelay = 0.2f;

    /// <summary>Shown to the player when the save key or IV cannot be used.</summary>
    public const string saveProblemText = "Your progress cannot be saved on this device: the game's save settings are broken. You can play, but progress will be lost when the game closes.";

    /// <summary>
    /// Raised at the start of every save that goes ahead, before any state is read: whatever is still on its
    /// way to a counter (coin particles in flight) is credited here so the save holds it.
    /// </summary>
    public static event Action? beforeSave;

    static SaveManager() => CoreStatics.RegisterSingleton(static () => beforeSave = null);

    // ---- owners of the saved state (set by the scene, or looked up when the manager starts) ----

    public Transform? coinsWorld;
    public Transform? catsWorld;
    public Transform? gameCardsWorld;
    public CoinSpawner? coinSpawner;
    public EconomyManager? economy;
    public AvailableCoinsManager? availableCoins;
    public SlotsManager? slotsManager;
    public ThreeSevensEvent? threeSevensEvent;
    public CoinSpawnConditionsChecker? coinSpawnConditions;
    public ScreentimeEvents? screentimeEvents;
    public TimeFetcher? timeFetcher;

    public IDailyMissionLists? missionsManager;
    public IMissionNotifications? missionsUI;
    public IHeatWaveUses? heatWave;
    public IFortuneWheelDraws? fortuneWheel;
    public IGameCardSlots? offerWall;
    public IPiggyBankContents? piggyBank;
    public ISoundSwitch? audioSwitch;
    public IConsentFlag? consent;
    public ICatGenerator? catGenerator;

    /// <summary>The game-card object a saved game card is recreated from.</summary>
    public GameObject? gameCardTemplate;

    // The eight booster records, in the order of the booster file.
    public IBoosterProgress? piggyBankData;
    public IBoosterProgress? extraSlotData;
    public IBoosterProgress? bigShakeData;
    public IBoosterProgress? widenSlotBoxData;
    public IBoosterProgress? longerPusherData;
    public IBoosterProgress? tokenGeneratorData;
    public IBoosterProgress? blastTokenData;
    public IBoosterProgress? buildWallsData;

    /// <summary>Feature locks removed so far ("Lock Destroyed"); saved with the progress.</summary>
    public int locksDestroyed;

    /// <summary>The save key and IV texts (16 printable ASCII characters each). Never log them.</summary>
    public string key = "";
    public string IV = "";

    /// <summary>True once the start-up load has run to its end; saving is refused before.</summary>
    public bool startupLoadDone { get; private set; }

    /// <summary>A file was unreadable at start and its backup was used.</summary>
    public bool restoredFromBackup { get; private set; }

    /// <summary>How long the start-up load took (reading, restoring, recreating objects; not the handlers of "Everything Loaded").</summary>
    public TimeSpan loadDuration { get; private set; }

    private byte[]? keyBytes;
    private byte[]? ivBytes;
    private bool loadStarted;
    private bool resetting;
    private EventManager? subscribedBus;

    // Values last loaded or saved, written back for owners that are not in the scene.
    private SerializableSettingsData carriedSettings = new() { soundOn = true, vibrationOn = true };
    private SerializableBoosterData carriedBoosters = new();
    private SerializableUserScore carriedProgress = NewProgressRecord();
    private SerializedCoinTransform[] carriedCoins = [];
    private serializableCat[] carriedCats = [];
    private serializableTransform[] carriedGameCards = [];

    // Per file: the text last written (an unchanged file is not written again) and failures in a row.
    private readonly Dictionary<string, string> lastWritten = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> failedWrites = new(StringComparer.Ordinal);

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        base.OnEnable();
        // For the life of the scene, once per bus: a lock removed while disabled still counts.
        var bus = EventManager.eventManager is { IsDestroyed: false } current ? current : FindObjectOfType<EventManager>();
        if (bus is null || ReferenceEquals(bus, subscribedBus)) return;
        subscribedBus = bus;
        EventManager.StartListening("Lock Destroyed", CountDestroyedLock);
    }

    private void CountDestroyedLock() => locksDestroyed++;

    protected override void Start()
    {
        if (loadStarted) return;
        loadStarted = true;
        var clock = Stopwatch.StartNew();
        bool secretsUsable = false;
        try
        {
            FindOwners();
            secretsUsable = PrepareSecrets();
            if (secretsUsable) LoadFiles();
            else
            {
                // Nothing can be read: play as a new player, and write nothing over the files that are there.
                Step("starting a new game", NewPlayer);
                Step("resetting the boosters", ResetBoostersObjects);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "loading the saved game");
        }
        loadDuration = clock.Elapsed;
        EngineLog.Info("-----SAVE MANAGER------ DONE");
        EventManager.TriggerEvent("Everything Loaded");
        // After every handler has seen this start's day change, the time now is the last-opened time.
        Step("recording the opening time", () => Live(timeFetcher)?.RecordOpenedTime());
        startupLoadDone = true;
        if (!secretsUsable)
        {
            EventManager.TriggerEvent("Save Problem Popup Text Updated", saveProblemText);
            EventManager.TriggerEvent("Save Problem Popup Active", true);
        }
        if (restoredFromBackup) EventManager.TriggerEvent("Save Restored From Backup Notice Active", true);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveEverythingSafely("going to the background");
    }

    protected override void OnApplicationQuit() => SaveEverythingSafely("quitting");

    private void SaveEverythingSafely(string when)
    {
        try { SaveEverything(); }
        catch (Exception ex) { EngineLog.Exception(ex, "saving the game when " + when); }
    }

    private void FindOwners()
    {
        economy = Live(economy) ?? FindObjectOfType<EconomyManager>();
        // Registered as the ledger singleton, which a fresh progress record copies its balances from.
        if (economy is not null && EconomyManager._instance is not { IsDestroyed: false }) _ = EconomyManager.Instance;
        availableCoins = Live(availableCoins) ?? FindObjectOfType<AvailableCoinsManager>();
        coinSpawner = Live(coinSpawner) ?? FindObjectOfType<CoinSpawner>();
        coinSpawnConditions = Live(coinSpawnConditions) ?? FindObjectOfType<CoinSpawnConditionsChecker>();
        slotsManager = Live(slotsManager) ?? FindObjectOfType<SlotsManager>();
        threeSevensEvent = Live(threeSevensEvent) ?? FindObjectOfType<ThreeSevensEvent>();
        screentimeEvents = Live(screentimeEvents) ?? FindObjectOfType<ScreentimeEvents>();
        timeFetcher = Live(timeFetcher) ?? TimeFetcher.Instance;
        coinsWorld = Live(coinsWorld) ?? coinSpawner?.coinsWorld;
        missionsManager = Live(missionsManager) ?? FindObjectOfType<IDailyMissionLists>();
        missionsUI = Live(missionsUI) ?? FindObjectOfType<IMissionNotifications>();
        heatWave = Live(heatWave) ?? FindObjectOfType<IHeatWaveUses>();
        fortuneWheel = Live(fortuneWheel) ?? FindObjectOfType<IFortuneWheelDraws>();
        offerWall = Live(offerWall) ?? FindObjectOfType<IGameCardSlots>();
        piggyBank = Live(piggyBank) ?? FindObjectOfType<IPiggyBankContents>();
        audioSwitch = Live(audioSwitch) ?? FindObjectOfType<ISoundSwitch>();
        consent = Live(consent) ?? FindObjectOfType<IConsentFlag>();
        catGenerator = Live(catGenerator) ?? FindObjectOfType<ICatGenerator>();
    }

    /// <summary>Reads the key and IV once; without usable ones nothing is loaded or saved (one error, no values logged).</summary>
    private bool PrepareSecrets()
    {
        var config = GameConfig.Current;
        if (!config.saveSecretsValid)
        {
            keyBytes = ivBytes = null;
            EngineLog.Error($"Save: the save key or IV is unusable ({config.saveSecretsProblem}). Saved games are neither loaded nor written this run; the files already there are left untouched.");
            return false;
        }
        key = config.saveKey;
        IV = config.saveIV;
        keyBytes = config.SaveKeyBytes();
        ivBytes = config.SaveIVBytes();
        return true;
    }

    private void LoadFiles()
    {
        if (SaveFiles.Exists(FilePath(coinsFileName)))
        {
            Step("removing the coins placed in the scene", DestroyPlacedCoins);
            Step("loading the coins", () => LoadAllTheCoins());
        }
        Step("loading the progress", () => loadUserScoreData());
        Step("loading the boosters", () => LoadBoosterLevelData());
        Step("loading the cats", () => LoadCats());
        Step("loading the game cards", () => loadGameCardsData());
        Step("loading the settings", () => LoadSettingsData());
    }

    // One owner failing must not stop the rest of the load, nor "Everything Loaded".
    private static void Step(string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { EngineLog.Exception(ex, what); }
    }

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
            vibrationOn = Haptics.enabled,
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
        EventManager.TriggerEvent("No Saved Data");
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
        Haptics.enabled = r.vibrationOn;
        if (!r.soundOn) EventManager.TriggerEvent("Sound Button Off");
        if (!r.vibrationOn) EventManager.TriggerEvent("Vibration Button Off");
        return true;
    }

    // ---- resets ----

    /// <summary>
    /// Every booster back to its first level with no attempts; the piggy bank empty and the token supply's
    /// maximum back to 40.
    /// </summary>
    public void ResetBoostersObjects()
    {
        var c = carriedBoosters = new SerializableBoosterData();
        ResetBooster(piggyBankData);
        ResetBooster(extraSlotData);
        ResetBooster(bigShakeData);
        ResetBooster(widenSlotBoxData);
        ResetBooster(longerPusherData);
        ResetBooster(tokenGeneratorData);
        if (Live(availableCoins) is { } supply) supply.maxAvailableTokens = AvailableCoinsManager.defaultMaxAvailableTokens;
        ResetBooster(blastTokenData);
        ResetBooster(buildWallsData);
        if (Live(piggyBank) is { } bank) bank.currentCoins = 0;
        c.currentCoinsInPiggyBank = 0;
    }

    private static void ResetBooster(IBoosterProgress? data)
    {
        if (Live(data) is not { } d) return;
        d.maxLevelReached = false;
        d.Level = 0;
        d.attempts = 0;
    }

    /// <summary>
    /// Wipes the game back to a new player (debug tools): the owners' state, every save file but the settings,
    /// the whole settings store; then the scene is built again and loads as a first start.
    /// </summary>
    public void ResetGame()
    {
        FindOwners();
        var supply = Live(availableCoins);
        var ledger = Live(economy);
        if (supply is not null) supply.addCoinTime = 1;
        ledger?.ResetForNewGame();

        UnlockAllGameCardSlots();
        if (supply is not null)
        {
            supply.availableTokens = AvailableCoinsManager.defaultMaxAvailableTokens;
            supply.refillCount = 0;
        }
        if (Live(slotsManager) is { } slots) slots.slotsActivated = 0;
        if (Live(timeFetcher) is { } time) time.lastOpenedDate = DateTime.MinValue;
        if (Live(fortuneWheel) is { } wheel) wheel.numberOfWatchedAds = 0;
        if (Live(threeSevensEvent) is { } sevens)
        {
            sevens.freeRollIsDue = false;
            sevens.remainingFreeRollCoolDownTime = sevens.threeSevensFreeRollCoolDownInSeconds;
        }
        if (Live(missionsUI) is { } ui) ui.missionCompletedUnclamiedNotificationCount = 0;

        foreach (var l in SceneLocks())
        {
            l.currentAmount = 0;
            l.lockBroken = false;
            l.appearedBefore = false;
        }
        if (Live(missionsManager) is { } missions)
        {
            missions.todaysMissions.Clear();
            missions.ResetCompletionMission();
            missions.alreadyPickedMissions.Clear();
        }

        if (Live(consent) is { } flag) flag.gdbrAccepted = false;
        if (Live(coinSpawnConditions) is { } rules)
        {
            rules.currentDailyPlayTime = 0;
            rules.numberOfDroppedGoldTokensInLifetime = 0;
            rules.presetCoinsStillDue = true;
        }
        ResetBoostersObjects();

        // From here on nothing may be written: the files are going, and the next scene starts from none.
        resetting = true;
        foreach (var name in fileNames)
        {
            if (name == settingsFileName) continue;
            if (!SaveFiles.Delete(FilePath(name), out var problem))
                EngineLog.Error($"Reset: could not delete the save file {name} ({problem}).");
        }
        SettingsStore.DeleteAll();
        SettingsStore.Save();

        var scenes = Runtime.Current.Scenes;
        var own = gameObject.Scene;
        var scene = own is not null && scenes.IsRegistered(own.name) ? own : scenes.ActiveScene;
        scenes.Reload(scene);
    }

    // ---- helpers ----

    private static string FilePath(string fileName) => DataFolder.File(fileName);

    public static string FormatCloseTime(DateTime utc) => utc.ToString(closeTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a saved close time (invariant culture, UTC); the minimum date reads as "unset".</summary>
    public static bool TryParseCloseTime(string? text, out DateTime utc)
    {
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (DateTime.TryParseExact(text, closeTimeFormat, CultureInfo.InvariantCulture, styles, out utc)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out utc))
        {
            utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
            return true;
        }
        utc = default;
        return false;
    }

    private static List<IFeatureLock> SceneLocks()
    {
        var locks = FindObjectsOfType<IFeatureLock>(includeInactive: true);
        locks.RemoveAll(static l => l is EngineObject { IsDestroyPending: true });
        return locks;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The owner, or null when it is missing or a destroyed scene object.</summary>
    private static T? Live<T>(T? owner) where T : class => owner is EngineObject { IsDestroyed: true } ? null : owner;
}
