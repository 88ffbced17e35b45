using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zolvani.Engine;
using Quillo.Rembry;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Features;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Persistence;

/// <summary>
/// Makes the game survive a restart. When it starts, after every component of the scene has been enabled,
/// it reads the six save files, pushes their values into the components that own the state, recreates the
/// coins, cats and game cards that lay on the playfield and announces "Everything Loaded" (once, whatever
/// it found). <see cref="SaveEverything"/> writes the same six files, every 30 seconds (<see cref="AutoSave"/>),
/// when the app goes to the background and when it quits. Components never save themselves.
/// <para>
/// Each file is one record as compact JSON, encrypted with the save key and IV, replaced atomically with
/// the previous file kept as a backup (<see cref="SaveFiles"/>). The state is read and encrypted on the main
/// thread; the disk work is left to one background <see cref="SaveWriter"/> per runtime, which quitting,
/// going to the background, a reset, the start-up load and the end of the runtime wait for (at most
/// <see cref="writeWaitLimit"/>). Nothing is written before the start-up load has finished, and nothing at
/// all without a usable key and IV. A value whose owner is not in the scene is written back as it was
/// loaded, so a build without some feature keeps that feature's saved progress.
/// </para>
/// </summary>
public sealed partial class SaveManager : Singleton<SaveManager>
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

    // Class-level state of the runtime.
    private static readonly RuntimeLocal<Action?> beforeSaveHandlers = new();
    private static readonly RuntimeLocal<TimeSpan> waitLimits = new(static () => DefaultWriteWaitLimit);
    private static readonly RuntimeLocal<SaveWriter?> writers = new();

    /// <summary>
    /// Raised at the start of every save that goes ahead, before any state is read: whatever is still on its
    /// way to a counter (coin particles in flight) is credited here so the save holds it.
    /// </summary>
    public static event Action? beforeSave
    {
        add => beforeSaveHandlers.Value += value;
        remove => beforeSaveHandlers.Value -= value;
    }

    public static readonly TimeSpan DefaultWriteWaitLimit = TimeSpan.FromSeconds(3);

    /// <summary>The longest quitting, going to the background, a reset or the start-up load wait for the writer.</summary>
    public static TimeSpan writeWaitLimit
    {
        get => waitLimits.Value;
        set => waitLimits.Value = value;
    }

    /// <summary>
    /// Writes every save file of the runtime; one writer, so files of different saves never interleave. Made on
    /// first use with the runtime's log. A runtime torn down without quitting (a reset, a test's end) waits for
    /// it, so a successor in the same folder never writes beside it; quitting waits already.
    /// </summary>
    internal static SaveWriter writer
    {
        get => WriterOf(Runtime.Current);
        set => writers.Value = value;
    }

    private static SaveWriter WriterOf(Runtime runtime)
    {
        ref var w = ref writers.In(runtime);
        if (w is not null) return w;
        w = new SaveWriter(runtime.Log);
        runtime.AtShutdown(() =>
        {
            if (runtime.HasQuit) return;
            var last = writers[runtime];
            var limit = waitLimits[runtime];
            if (last is not null && !last.WaitForIdle(limit))
                runtime.Log.Error($"Save: files were still being written after {limit.TotalSeconds:0.#} s when the game was set up again; they may be incomplete.");
        });
        return w;
    }

    /// <summary>
    /// Waits until every file handed to the writer so far has been written or has failed; false when that
    /// took longer than <paramref name="timeout"/>. Any thread.
    /// </summary>
    public static bool WaitForWrites(TimeSpan timeout) => writer.WaitForIdle(timeout);

    /// <summary>True when the last attempt to write some save file failed and it has not been written since. Any thread.</summary>
    public static bool writesFailing => writer.failing;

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

    // Per file: the text last handed to the writer (an unchanged file is not written again).
    private readonly Dictionary<string, string> handedOver = new(StringComparer.Ordinal);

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
            // Files still on their way from a scene before this one are read whole.
            AwaitWrites("the load began");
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

    // The process may end soon after either: the files must be on the disk before the callback returns.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        SaveEverythingSafely("going to the background");
        AwaitWrites("the game went to the background");
    }

    protected override void OnApplicationQuit()
    {
        SaveEverythingSafely("quitting");
        AwaitWrites("the game began to quit");
    }

    private void SaveEverythingSafely(string when)
    {
        try { SaveEverything(); }
        catch (Exception ex) { EngineLog.Exception(ex, "saving the game when " + when); }
    }

    /// <summary>Waits for the writer, at most <see cref="writeWaitLimit"/>; false (logged) when it is still busy then.</summary>
    private static bool AwaitWrites(string when)
    {
        if (writer.WaitForIdle(writeWaitLimit)) return true;
        EngineLog.Error($"Save: the save files were still being written {writeWaitLimit.TotalSeconds:0.#} s after {when}; what is not on the disk yet may be lost.");
        return false;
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
        // What is still on its way must not come back after the files are deleted.
        if (!AwaitWrites("a reset began"))
        {
            int dropped = writer.DiscardQueued();
            if (dropped > 0) EngineLog.Error($"Reset: {dropped} save file write(s) still queued were dropped.");
        }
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
