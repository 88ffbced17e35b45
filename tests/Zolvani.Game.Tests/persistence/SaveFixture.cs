using Zolvani.Game.Cats;
using System.Numerics;
using System.Text.Json.Nodes;
using Zolvani.Engine;
using Zolvani.Game.Tests.Services;
using Quillo.Rembry;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.FortuneWheel;
using Zolvani.Game.HeatWave;
using Zolvani.Game.Locks;
using Zolvani.Game.Missions;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// One data folder in which the real game scene is started again and again, as a player restarts the game.
/// Each start uses a test key, a hand-set clock, no physics steps (placements stay exactly as saved until
/// they are checked) and, unless told otherwise, stand-ins for the features that own saved state but are
/// not built yet. Logs and the save manager's events are captured. Each start is a fresh runtime that follows
/// the last in the test's flow, so the log goes on being captured across restarts.
/// </summary>
public sealed class SaveWorld : IDisposable
{
    public static readonly DateTime Now = new(2024, 3, 3, 14, 5, 9, DateTimeKind.Utc);

    public readonly string dir = Directory.CreateTempSubdirectory("zolvani-save").FullName;
    public readonly List<(LogLevel level, string message)> logs = new();
    public readonly List<string> journal = new();

    /// <summary>The texts of the save problem notices shown, in order.</summary>
    public readonly List<string> notices = new();
    public readonly ManualClock clock = new(Now);

    /// <summary>The save key and IV for the next start; null uses the test settings.</summary>
    public GameConfig? config;

    /// <summary>Runs after the scene is built and before its first frame (the start-up load).</summary>
    public Action<GameScene.Refs, Features?>? beforeLoad;

    /// <summary>The last-opened time as the "Everything Loaded" handlers saw it.</summary>
    public DateTime openedTimeSeenAtLoad;

    public GameScene.Refs refs = null!;
    public Features? features;

    /// <summary>Longest a test waits for the save writer; only a hang takes that long.</summary>
    public static readonly TimeSpan WriterPatience = TimeSpan.FromSeconds(20);

    private readonly TestWorld world;

    public SaveWorld()
    {
        world = TestWorld.Begin();
        // The save writer logs from its own thread.
        EngineLog.Sink = (level, message) => { lock (logs) logs.Add((level, message)); };
    }

    public SaveManager save => refs.save;

    public string PathOf(string fileName) => Path.Combine(dir, fileName.TrimStart('/'));

    /// <summary>Builds the game scene on this folder and runs its first frame, in which the saved game loads.</summary>
    public GameScene.Refs Start(bool withFeatures = true)
    {
        journal.Clear();
        notices.Clear();
        refs = GameApp.Start(GameSceneTest.Options(seed: 1, dataDir: dir));
        GameConfig.Current = config ?? Pump.Config();
        Time.timeScale = 0f;
        var time = TimeFetcher.Instance!;
        time.dontCheckAutoTime = true;
        time.deviceClock = clock;
        Listen();
        if (!keepDailyFeatures) RemoveDailyFeatures(refs);
        if (!keepLocks) GameSceneTest.RemoveLocks(refs);
        RemoveKitFeatures(refs);
        features = withFeatures ? Features.AddTo(refs) : null;
        beforeLoad?.Invoke(refs, features);
        Runtime.Current.Frame(1f / 60f);
        return refs;
    }

    /// <summary>
    /// Keep the scene's heat wave, fortune wheel and daily missions. By default they are taken out before the load,
    /// so the stand-ins own their saved values and a start without features has none of them; their own tests
    /// save and load the real ones.
    /// </summary>
    public bool keepDailyFeatures;

    /// <summary>
    /// Keep the scene's feature locks. By default they are taken out before the load, so the stand-in locks alone own
    /// the lock records (and a start without features has none); the locks' own tests save and load the real ones.
    /// </summary>
    public bool keepLocks;

    private static void RemoveDailyFeatures(GameScene.Refs refs)
    {
        EngineObject.DestroyImmediate(refs.heatWave);
        EngineObject.DestroyImmediate(refs.fortuneWheel.gameObject);
        EngineObject.DestroyImmediate(refs.missions.gameObject);
    }

    /// <summary>
    /// The offer wall (its slots and the game cards on the table) and the consent panel are always taken out: the
    /// stand-ins own their values, and a start without them has none; their own tests save and load the real ones.
    /// </summary>
    private static void RemoveKitFeatures(GameScene.Refs refs)
    {
        EngineObject.DestroyImmediate(refs.offerWall.gameObject);
        EngineObject.DestroyImmediate(refs.onboarding.consent);
    }

    /// <summary>Records the save manager's events on the current scene's bus.</summary>
    public void Listen()
    {
        foreach (var e in new[] { PersistenceEvents.NoSavedData, PersistenceEvents.SoundButtonOff, PersistenceEvents.VibrationButtonOff })
            e.Listen(() => journal.Add(e.name));
        PersistenceEvents.EverythingLoaded.Listen(() =>
        {
            journal.Add("Everything Loaded");
            openedTimeSeenAtLoad = TimeFetcher.Instance!.lastOpenedDate;
        });
        foreach (var e in new[] { UiEvents.SaveRestoredFromBackupNoticeActive, UiEvents.SaveProblemPopupActive })
            e.Listen(on => journal.Add($"{e.name}:{on}"));
        UiEvents.SaveProblemPopupTextUpdated.Listen((string text) =>
        {
            journal.Add("Save Problem Popup Text Updated");
            notices.Add(text);
        });
    }

    /// <summary>Saves the game and waits until the writer has put the files on the disk; what the save returned.</summary>
    public bool Save()
    {
        bool handedOver = save.SaveEverything();
        WaitForWrites();
        return handedOver;
    }

    public static void WaitForWrites() => Assert.True(SaveManager.WaitForWrites(WriterPatience), "the save writer did not finish");

    /// <summary>Saves, then starts the game again on the same folder.</summary>
    public GameScene.Refs SaveAndRestart(bool withFeatures = true)
    {
        Assert.True(Save(), "the save before the restart failed: " + string.Join(" | ", Errors));
        return Start(withFeatures);
    }

    public IEnumerable<string> Errors
    {
        get { lock (logs) return logs.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList(); }
    }

    public byte[] KeyBytes => (config ?? Pump.Config()).SaveKeyBytes();
    public byte[] IVBytes => (config ?? Pump.Config()).SaveIVBytes();

    /// <summary>The plain text of a save file (or of any file given by path), once the writer is done.</summary>
    public string Plain(string fileName)
    {
        WaitForWrites();
        return Encryption.DecryptStringFromBytes_Aes(File.ReadAllBytes(fileName.StartsWith('/') && !File.Exists(fileName) ? PathOf(fileName) : fileName), KeyBytes, IVBytes);
    }

    public JsonNode Json(string fileName) => JsonNode.Parse(Plain(fileName))!;

    /// <summary>Writes a file as the game would: the cipher of <paramref name="plain"/>.</summary>
    public void WritePlain(string fileName, string plain) => File.WriteAllBytes(PathOf(fileName), Encryption.EncryptStringToBytes_Aes(plain, KeyBytes, IVBytes));

    public int Count(string entry) => journal.Count(j => j == entry);

    public void Dispose()
    {
        // The game the test started last (Dispose runs in the flow of the test's constructor).
        world.Latest().Quit();
        // Nothing may still be writing into the folder, or into the next test's log.
        SaveManager.WaitForWrites(WriterPatience);
        world.End();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Stand-ins for the owners of saved state that are not built yet (boosters, piggy bank, heat wave, fortune
/// wheel, offer wall, missions, locks, game cards, audio, consent) and the slot machine, three-sevens
/// event and screen-time reporter, which the game scene does not hold yet. Each owns the saved values the
/// real feature declares (or will), found in the scene as the real feature's are.
/// </summary>
public sealed class Features
{
    public GameObject root = null!;
    public SimpleFeatures simple = null!;
    public FakeMissions missions = null!;
    /// <summary>The scene's own cat generator, which keeps the cats on the table.</summary>
    public VehicleGenerator cats = null!;
    public List<FakeLock> locks = new();
    public FakeBooster[] boosters = null!;
    public GameObject cardTemplate = null!;
    public SlotsManager slots = null!;
    public ThreeSevensEvent sevens = null!;
    public ScreentimeEvents screentime = null!;

    public static readonly TutorialEvent[] DefaultLocks = [TutorialEvent.CarsButtonUnlocked, TutorialEvent.OfferWallUnlocked, TutorialEvent.DailyMissionsUnlocked];

    public static Features AddTo(GameScene.Refs refs, TutorialEvent[]? lockTypes = null)
    {
        var f = new Features { root = new GameObject("Test Features") };
        // The stand-ins below own the booster record, with levels of their own: the scene's boosters play on unsaved.
        EngineObject.DestroyImmediate(refs.boosters.levels);
        f.simple = f.root.AddComponent<SimpleFeatures>();
        f.missions = f.root.AddComponent<FakeMissions>();
        f.cats = refs.cats.generator;
        f.slots = refs.slots;
        f.sevens = refs.threeSevens;
        f.screentime = EngineObject.FindObjectOfType<ScreentimeEvents>()!;
        foreach (var type in lockTypes ?? DefaultLocks)
        {
            var l = new GameObject("Lock " + type).AddComponent<FakeLock>();
            l.lockBreakEvent = type;
            f.locks.Add(l);
        }
        f.boosters = Enumerable.Range(0, 8).Select(_ => new FakeBooster()).ToArray();
        f.cardTemplate = GameObject.CreateTemplate("Game Card");
        f.cardTemplate.AddComponent<FakeCard>();
        (f.simple.boosters, f.simple.cardTemplate, f.simple.gameCardsWorld) = (f.boosters, f.cardTemplate, refs.gameCardsWorld);
        return f;
    }

    public Vehicle AddCat(GameScene.Refs refs, int star, ResourceSources source, Vector3 position, Quaternion rotation)
    {
        var cat = (Vehicle)cats.GenerateVehicle(star, source, false, position, refs.catsWorld)!;
        cat.transform.rotation = rotation;
        return cat;
    }

    public GameObject AddCard(GameScene.Refs refs, Vector3 position, Quaternion rotation)
        => EngineObject.Instantiate(cardTemplate, position, rotation, refs.gameCardsWorld);
}

public sealed class SimpleFeatures : Component, ISaveSectionOwner
{
    public FakeBooster[] boosters = [];
    public GameObject cardTemplate = null!;
    public Transform gameCardsWorld = null!;

    public int currentCoins { get; set; }
    public int numberOfDoubleRewardUses { get; set; }
    public int numberOfWatchedAds { get; set; }
    public int currentUnlockedGameSlots { get; set; }
    public int maxGameCards { get; set; } = 10;
    public int missionCompletedUnclamiedNotificationCount { get; set; }
    // The scene's audio manager holds the real switch and saves it.
    public bool audioOff { get => AudioManager.Instance!.audioOff; set => AudioManager.Instance!.audioOff = value; }
    public bool gdbrAccepted { get; set; }

    // The values the heat wave, the fortune wheel, the missions window and the piggy bank declare for themselves;
    // the offer wall's game-card slots are written, but every start (with or without a saved record) and every
    // reset unlocks all of them; a reset asks for consent again.
    public IEnumerable<SaveSection> saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "the stand-in features")
            .Count(nameof(SerializableUserScore.heatWaveDoubleRewardUses), () => numberOfDoubleRewardUses, v => numberOfDoubleRewardUses = v)
            .Count(nameof(SerializableUserScore.dailyFortuneAdsWatched), () => numberOfWatchedAds, v => numberOfWatchedAds = v, newGame: 0)
            .Count(nameof(SerializableUserScore.unclaimedNotificationCount), () => missionCompletedUnclamiedNotificationCount, v => missionCompletedUnclamiedNotificationCount = v, newGame: 0)
            .Flag(nameof(SerializableUserScore.gdbrAccepted), () => gdbrAccepted, v => gdbrAccepted = v, newGame: false),
        new SavedValues<SerializableUserScore>(this, "the offer wall") { newGameWithoutRecord = true }
            .Field(nameof(SerializableUserScore.currentUnlockedGameCardSlots), () => currentUnlockedGameSlots, (_, _, _) => UnlockAll(), UnlockAll),
        new SavedValues<SerializableBoosterData>(this, "the piggy bank") { newGameWithoutRecord = true }
            .Count(nameof(SerializableBoosterData.currentCoinsInPiggyBank), () => currentCoins, v => currentCoins = v, newGame: 0),
        BoostersSave.Levels(this, boosters),
        new GameCardsOnTableSave(this, cardTemplate, gameCardsWorld),
    ];

    private void UnlockAll() => currentUnlockedGameSlots = maxGameCards;
}

/// <summary>A booster record with ten configured levels; the level setter clamps as the real one does.</summary>
public sealed class FakeBooster : IBoosterProgress
{
    public int levels = 10;
    public int level;
    public int attempts { get; set; }
    public bool maxLevelReached { get; set; }

    public int Level
    {
        get => level;
        set
        {
            int last = levels - 1;
            if (value < last)
            {
                level = Math.Max(value, 0);
                maxLevelReached = false;
            }
            else
            {
                level = last;
                maxLevelReached = true;
            }
        }
    }
}

public sealed class FakeMissions : Component, IDailyMissionLists, ISaveSectionOwner
{
    public List<MissionSO> all = new[] { "Watch 3 ads", "Collect 5 cats", "Play Ünïcødé games", "Earn $20", "Drop 100 tokens" }
        .Select(d => new MissionSO { description = d }).ToList();
    public List<MissionSO> today = new();
    public List<MissionSO> picked = new();
    public MissionSO completion = new() { description = "Complete all" };

    public IReadOnlyList<MissionSO> allMissions => all;
    public List<MissionSO> todaysMissions => today;
    public List<MissionSO> alreadyPickedMissions => picked;
    public MissionSO? completionMission => completion;

    public void ResetCompletionMission()
    {
        completion.currentCount = 0;
        completion.claimed = completion.completed = false;
    }

    public IEnumerable<SaveSection> saveSections => [new DailyMissionsSave(this)];
}

public sealed class FakeLock : Component, IFeatureLock
{
    public TutorialEvent lockBreakEvent { get; set; }
    public float currentAmount { get; set; }
    public bool lockBroken { get; set; }
    public bool appearedBefore { get; set; }
    public List<float> obliterated = new();
    public bool faulty;

    public void Obliterate(float delay)
    {
        if (faulty) throw new InvalidOperationException("a faulty lock");
        obliterated.Add(delay);
        Destroy(gameObject, delay);
    }
}

public sealed class FakeCard : Collectible
{
    public override CollectibleKind kind => CollectibleKind.GameCard;
}


/// <summary>A save step of a test: runs <see cref="beforeSave"/> where a feature settles what is still on its way.</summary>
public sealed class SaveStepProbe : Component, ISaveSectionOwner
{
    public Action? beforeSave;

    public IEnumerable<SaveSection> saveSections => [new Step(this)];

    private sealed class Step(SaveStepProbe probe) : SaveSection(probe)
    {
        public override void BeforeSave() => probe.beforeSave?.Invoke();
    }
}
