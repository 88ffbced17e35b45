using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Cats;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.Ui.Effects;
using Zolvani.Game.FortuneWheel;
using Zolvani.Game.HeatWave;
using Zolvani.Game.Missions;
using Zolvani.Game.Payout;
using Zolvani.Game.OfferWall;
using Quillo.Frontend;
using Zolvani.Game.TrustedTime;
using Zolvani.Game.Locks;
using Zolvani.Game.Tutorial;

namespace Zolvani.Game.Setup;

/// <summary>
/// Builds the game scene in code: managers, camera and lights, the table with its rails and
/// pusher, the collection and side edges, the containers of the playfield and the coin templates.
/// World units: x across the table, y up, z from the front edge (z = 0) towards the back.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    // Table geometry. The table is thick so that falling coins never tunnel through it.
    public const float TableHalfWidth = TableSize.HalfWidth;
    public const float TableLength = TableSize.Length;
    public const float TableThickness = 1.0f;
    public const float RailsStartZ = 3f;      // in front of this the sides are open: coins can fall off
    // Deep enough that at the booster's longest stroke (front at z 7) its back is still under the guard (from
    // z 15.6): a coin sliding back on the deck meets the guard instead of dropping behind the pusher, where the
    // return stroke would crush it against the back wall. Behind the back wall it is out of sight.
    public const float PusherDepth = 10f;
    public const float PusherHeight = 1.2f;
    public const float PusherSkirt = 0.4f;   // how far the pusher's solid reaches below the table's surface

    /// <summary>Objects of the built scene that hosts and tests reach directly.</summary>
    public sealed class Refs
    {
        public GameObject managers = null!;
        public Transform coinsWorld = null!;
        public Transform catsWorld = null!;
        public Transform gameCardsWorld = null!;
        public Dozer dozer = null!;
        public SideWalls sideWalls = null!;
        public Camera camera = null!;
        public CoinSpawner spawner = null!;
        public EconomyManager economy = null!;
        public AvailableCoinsManager supply = null!;
        public HudUI hud = null!;
        public UIManager ui = null!;
        public SlotsManager slots = null!;
        public SlotBucket bucket = null!;
        public ThreeSevensEvent threeSevens = null!;
        public HeatWaveEvent heatWave = null!;
        public FortuneWheelManager fortuneWheel = null!;
        public MissionsManager missions = null!;
        public TutorialManager tutorial = null!;
        public Quillo.Rembry.KitRefs kit = null!;
        public PayoutUI payouts = null!;
        public OfferWallManager offerWall = null!;
        public OnboardingSetup.Parts onboarding = null!;
        public EffectsSetup.Parts effects = null!;
        public SaveManager save = null!;
        public BoostersSetup.Parts boosters = null!;
        public CatsSetup.Parts cats = null!;
        public List<Locks.Lock> locks = new();
        public Dictionary<CoinSubType, GameObject> coinTemplates = new();
        /// <summary>What the features hand the hosts: bot parts, report columns, debug keys.</summary>
        public FeatureHooks hooks = new();
    }

    private static readonly RuntimeLocal<Refs?> current = new();

    /// <summary>The refs of the game scene most recently built in the current runtime.</summary>
    public static Refs? Current => current.Value;

    /// <summary>Registers the scene's builder; a reload (the game reset) builds it again with the same choices.</summary>
    /// <param name="boostersPath">the booster file, instead of the one among the assets (to compare two).</param>
    public static void Register(SceneConfig? config = null, bool debugKeys = false, string? boostersPath = null)
    {
        Runtime.Current.Scenes.Register(Name, scene => Build(scene, config ?? SceneConfig.Load(), debugKeys, boostersPath));
    }

    public static Refs Build(Scene scene, SceneConfig cfg, bool debugKeys = false, string? boostersPath = null)
    {
        var r = new Refs();
        HookTable(r);
        var physics = scene.runtime.Physics;
        physics.Gravity = new Vector3(0, cfg.physics.gravity, 0);
        physics.FreezeResting = cfg.physics.freezeResting;
        // A coin whose centre is past the table's front or sides is tipping off it, however still it is for a moment.
        physics.MayRestAt = p => p.Z > 0f && MathF.Abs(p.X) < TableHalfWidth;

        // Managers first: everything else subscribes through the bus.
        r.managers = new GameObject("Game Managers");
        r.managers.AddComponent<EventManager>();
        r.managers.AddComponent<GameManager>();
        var pause = r.managers.AddComponent<PauseManager>();
        var economy = r.managers.AddComponent<EconomyManager>();
        r.managers.AddComponent<AudioManager>();
        r.managers.AddComponent<StandardVeyraEvents>();
        TrustedTimeSetup.AddTo(r.managers, r.hooks);
        r.managers.AddComponent<InternetConnectionChecker>();
        r.managers.AddComponent<PopupsAndOverlaysManager>();
        r.economy = economy;

        BuildCameraAndLights(r);

        var playfield = new GameObject("Playfield");
        BuildTable(playfield.transform, cfg);
        r.dozer = BuildPusher(playfield.transform, cfg);
        r.sideWalls = BuildSideWalls(playfield.transform);
        BuildEdges(playfield.transform);

        r.coinsWorld = new GameObject("Coins World").transform;
        r.catsWorld = new GameObject("Cats World").transform;
        r.gameCardsWorld = new GameObject("Game Cards World").transform;
        pause.coinsWorld = r.coinsWorld;
        pause.catsWorld = r.catsWorld;
        pause.gameCardsWorld = r.gameCardsWorld;

        BuildCoinTemplates(r, cfg);
        FillTable(r, cfg);
        var spawnerObject = new GameObject("Coin Spawner");
        r.spawner = spawnerObject.AddComponent<CoinSpawner>();
        r.spawner.coinsWorld = r.coinsWorld;
        for (int i = 0; i < 5; i++) r.spawner.tokenTemplates[i] = r.coinTemplates[(CoinSubType)i];
        for (int i = 0; i < 4; i++) r.spawner.moneyTemplates[i] = r.coinTemplates[(CoinSubType)(5 + i)];
        r.spawner.bigCoinTemplate = r.coinTemplates[CoinSubType.BigCoin];
        var rules = spawnerObject.AddComponent<CoinSpawnConditionsChecker>();
        rules.first20Presets = cfg.first20Presets.ToArray();
        rules.dailyHighDropChancesLimitInSeconds = cfg.dailyHighDropChancesLimitInSeconds;

        var supply = new GameObject("Token Supply").AddComponent<AvailableCoinsManager>();
        supply.refillAnimDuration = cfg.refillAnimDuration;
        supply.coinSpawnChecker = rules;
        r.supply = supply;
        new GameObject("Tap Input").AddComponent<TapInput>();
        r.hud = new GameObject("HUD").AddComponent<HudUI>();
        r.hud.Build(); // now, not at Awake: the slot machine below is handed some of its widgets
        new GameObject("System Popups").AddComponent<SystemPopupsUI>();
        // The windows, popups and HUD buttons; features add theirs to it (r.ui) when they are added to the scene.
        r.ui = new GameObject("UI Manager").AddComponent<UIManager>();
        r.ui.hud = r.hud;
        r.ui.Build(); // now: features added below put their windows and HUD buttons on it
        r.ui.displayInfo!.coinsParent = r.coinsWorld;
        r.effects = EffectsSetup.AddTo(r.camera, r.spawner, new Vector3(0f, 0f, 6.5f));
        r.hud.particles = r.effects.particles;
        r.effects.shake.amplitude = cfg.cameraShakeAmplitude;
        r.effects.particles.textureSizeMultiplier = cfg.flyingCoinSizeMultiplier;
        for (int i = 0; i < r.effects.particles.coinDiameters.Length; i++)
            r.effects.particles.coinDiameters[i] = 2f * cfg.SizeOf((CoinSubType)i).radius;
        BuildSlotMachine(r, playfield.transform, cfg);
        BuildBucket(r, playfield.transform, cfg);
        SlotsHooks.Register(r.hooks, r.slots, r.bucket, r.spawner, r.effects.rainer, r.coinsWorld);
        // Each feature below adds itself, its windows and its hooks (bot part, report columns, debug keys); the
        // order of these lines is the order of the bot's parts and of the report's columns.
        r.cats = CatsSetup.AddTo(r.managers, r.catsWorld, playfield.transform, r.ui, r.hooks);
        r.boosters = BoostersSetup.AddTo(BoostersConfig.Load(boostersPath ?? AssetPaths.Config("boosters.json")), r.coinsWorld, r.spawner, r.coinTemplates[CoinSubType.BigCoin], r.ui, r.hooks);
        // The table's tapping comes after the cats' and boosters' choices in a frame, and its rest column stands here in the line.
        r.hooks.Autoplay(bot => bot.AddComponent<AutoplayTapper>().supply = r.supply);
        r.hooks.Autoplay<PopupReaderAutoplay>();
        r.hooks.Columns(TableReport.AtRest);
        r.heatWave = HeatWaveSetup.AddTo(r.managers, r.ui, r.hud, r.hooks);
        r.fortuneWheel = FortuneWheelSetup.AddTo(r.managers, r.ui, r.hooks);
        r.missions = MissionsSetup.AddTo(r.managers, r.ui, r.hud, r.hooks);
        r.locks = LocksSetup.AddTo(r.managers, cfg.locks.tokensToUnlock, r.hooks);
        r.tutorial = TutorialSetup.AddTo(r.ui, r.slots, r.boosters.buttons, r.hooks);
        r.kit = Quillo.Rembry.KitSetup.AddTo(r.managers, r.ui, r.hud, r.hooks);
        AdsSetup.AddTo(r.managers, pause, cfg.ads.reduceIntervalEveryXSec, cfg.ads.intervalValuePerLevel, r.hooks);
        r.payouts = PayoutSetup.AddTo(r.managers, r.ui, r.hooks);
        r.offerWall = OfferWallSetup.AddTo(r.managers, r.gameCardsWorld, r.ui, r.hooks);
        r.onboarding = OnboardingSetup.AddTo(r.managers, r.ui, r.hooks);
        cfg.heatWave.ApplyTo(r.heatWave);
        NotificationsSetup.AddTo(r.managers, r.hooks);
        cfg.rating.ApplyTo(RatingSetup.AddTo(r.managers, r.ui, r.hooks));
        // Only for a game started with --debug: these keys give prizes away and wipe the save.
        if (debugKeys) r.managers.AddComponent<DebugKeys>().scene = r;

        // Last, so that the saved game is loaded after every other component has started.
        var saveObject = new GameObject("Save Manager");
        r.save = saveObject.AddComponent<SaveManager>();
        saveObject.AddComponent<AutoSave>().saveManager = r.save;

        SceneServices.Register(scene.runtime, r);
        current[scene.runtime] = r;
        return r;
    }

    /// <summary>The table's own hooks: the leading columns of a headless run's line, and the rains, settings and language keys.</summary>
    private static void HookTable(Refs r)
    {
        r.hooks.Report(() => new TableReport(r));
        r.hooks.Key(Key.R, "rain 300 tokens over 10 s", () => PlayfieldEvents.MakeTokensRain.Publish(300, 10f, ResourceSources.Test));
        r.hooks.Key(Key.M, "rain 2.00 of money over 8 s", () => PlayfieldEvents.MakeMoneyRain.Publish(200, 8f, ResourceSources.Test));
        r.hooks.Key(Key.O, "open the settings window", () => UiEvents.SettingsWindowActive.Publish(true));
        r.hooks.Key(Key.L, "switch to the next language", () =>
        {
            var loc = Localization.Current;
            int next = (loc.languages.ToList().IndexOf(loc.CurrentLanguage) + 1) % loc.languages.Count;
            loc.SetCurrentLanguageAll(loc.languages[next]);
        });
    }

    private static void BuildCameraAndLights(Refs r)
    {
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0f, 15.5f, -8.0f);
        cam.transform.LookAt(new Vector3(0f, 1.0f, 9.0f));
        r.camera = cam.AddComponent<Camera>();
        r.camera.fieldOfView = 52f;
        r.camera.background = new Color(0.10f, 0.05f, 0.16f);

        var sun = new GameObject("Key Light");
        sun.transform.LookAt(new Vector3(-0.35f, -1f, 0.55f));
        var key = sun.AddComponent<Light>();
        key.kind = LightKind.Directional;
        key.color = new Color(1f, 0.93f, 0.80f);
        key.intensity = 1.05f;

        var ambient = new GameObject("Ambient Light").AddComponent<Light>();
        ambient.kind = LightKind.Ambient;
        ambient.color = new Color(0.42f, 0.36f, 0.52f);
        ambient.intensity = 1f;

        var glow = new GameObject("Machine Glow");
        glow.transform.position = new Vector3(0f, 6f, 16f);
        var point = glow.AddComponent<Light>();
        point.kind = LightKind.Point;
        point.color = new Color(1f, 0.55f, 0.25f);
        point.intensity = 0.8f;
        point.range = 18f;
    }

    /// <summary>A solid, drawn box at <paramref name="center"/> in its parent's space; no friction given keeps the world's default.</summary>
    private static GameObject StaticBox(string name, Transform parent, Vector3 center, Vector3 size, Color color, string? look, float? friction = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = center;
        var col = go.AddComponent<BoxCollider>();
        col.size = size;
        if (friction is float f) col.material = new PhysicsMaterial(f, 0f);
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = MeshShape.Box;
        mr.size = size;
        mr.color = color;
        mr.material = look;
        return go;
    }

    private static void BuildTable(Transform parent, SceneConfig cfg)
    {
        float f = cfg.physics.tableFriction;
        StaticBox("Table", parent, new Vector3(0, -TableThickness / 2f, TableLength / 2f),
            new Vector3(TableHalfWidth * 2f, TableThickness, TableLength), new Color(0.55f, 0.16f, 0.22f), "table", f);

        // Rails along the pusher and the drop zone; in front of them the sides are open.
        float railLength = TableLength - RailsStartZ;
        float railZ = RailsStartZ + railLength / 2f;
        foreach (int side in new[] { -1, 1 })
            StaticBox(side < 0 ? "Left Rail" : "Right Rail", parent,
                new Vector3(side * (TableHalfWidth + 0.15f), 0.9f, railZ), new Vector3(0.3f, 1.8f, railLength),
                new Color(0.85f, 0.68f, 0.25f), "rail", 0.1f);

        // A guard above the pusher's deck: coins carried back on the deck are held here and fall
        // in front when the pusher pulls out from under them.
        StaticBox("Pusher Guard", parent, new Vector3(0, PusherHeight + 0.1f + 0.3f, 17.8f),
            new Vector3(TableHalfWidth * 2f, 0.6f, 4.4f), new Color(0.25f, 0.22f, 0.30f), "guard", 0.1f);
        StaticBox("Back Wall", parent, new Vector3(0, 2.5f, TableLength + 0.25f),
            new Vector3(TableHalfWidth * 2f + 0.6f, 5f, 0.5f), new Color(0.22f, 0.12f, 0.28f), "backwall", 0.1f);
    }

    private static Dozer BuildPusher(Transform parent, SceneConfig cfg)
    {
        var pusher = new GameObject("Pusher", parent);
        pusher.transform.position = new Vector3(0, PusherHeight / 2f + 0.01f, cfg.pusher.retractedFrontZ + PusherDepth / 2f);
        var size = new Vector3(TableHalfWidth * 2f - 0.1f, PusherHeight, PusherDepth);
        var col = pusher.AddComponent<BoxCollider>();
        // The solid reaches down into the table (kinematic and static bodies never touch): a coin the face runs
        // into is pushed forward, never pressed down under the face's bottom edge, as a thin coin was when a fast
        // stroke met it more than its thickness deep in one step.
        col.size = size + new Vector3(0f, PusherSkirt, 0f);
        col.center = new Vector3(0f, -PusherSkirt / 2f, 0f);
        col.material = new PhysicsMaterial(cfg.physics.pusherFriction, 0f);
        var body = pusher.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var mr = pusher.AddComponent<MeshRenderer>();
        mr.shape = MeshShape.Box;
        mr.size = size;
        mr.color = new Color(0.78f, 0.80f, 0.86f);
        mr.material = "pusher";
        var animator = pusher.AddComponent<Animator>();
        animator.updateMode = AnimatorUpdateMode.Physics;
        animator.controller = PlayfieldAnimations.Pusher(cfg.pusher, PusherDepth / 2f);
        var dozer = pusher.AddComponent<Dozer>();
        dozer.animator = animator;
        return dozer;
    }

    private static SideWalls BuildSideWalls(Transform parent)
    {
        const float height = 1.0f;
        var root = new GameObject("Side Walls", parent);
        var colliders = new List<BoxCollider>();
        var renderers = new List<MeshRenderer>();
        foreach (int side in new[] { -1, 1 })
        {
            var wall = new GameObject(side < 0 ? "Left Wall" : "Right Wall", root.transform);
            wall.transform.localPosition = new Vector3(side * (TableHalfWidth + 0.15f), height / 2f, RailsStartZ / 2f);
            var size = new Vector3(0.3f, height, RailsStartZ);
            var col = wall.AddComponent<BoxCollider>();
            col.size = size;
            col.enabled = false;
            colliders.Add(col);
            var mr = wall.AddComponent<MeshRenderer>();
            mr.shape = MeshShape.Box;
            mr.size = size;
            mr.color = new Color(0.35f, 0.75f, 0.95f, 0.85f);
            mr.material = "sidewall";
            mr.enabled = false;
            renderers.Add(mr);
        }
        var animator = root.AddComponent<Animator>();
        animator.updateMode = AnimatorUpdateMode.Physics;
        animator.controller = PlayfieldAnimations.SideWalls(height,
            on => { foreach (var c in colliders) c.enabled = on; },
            on => { foreach (var m in renderers) m.enabled = on; });
        var walls = root.AddComponent<SideWalls>();
        walls.animator = animator;
        return walls;
    }

    /// <summary>The three-reel machine above the back of the table, facing the player.</summary>
    private static void BuildSlotMachine(Refs r, Transform parent, SceneConfig cfg)
    {
        var machine = new GameObject("Slot Machine", parent);
        machine.transform.position = new Vector3(0f, 3.35f, TableLength - 0.2f);
        var body = machine.AddComponent<MeshRenderer>();
        body.shape = MeshShape.Box;
        body.size = new Vector3(6.4f, 2.5f, 0.6f);
        body.color = new Color(0.55f, 0.10f, 0.45f);
        body.material = "slotmachine";
        var bulbsObject = new GameObject("Marquee Bulbs", machine.transform);
        bulbsObject.transform.localPosition = new Vector3(0f, 1.32f, -0.05f);
        var bulbs = bulbsObject.AddComponent<MeshRenderer>();
        bulbs.shape = MeshShape.Box;
        bulbs.size = new Vector3(6.2f, 0.14f, 0.7f);
        bulbs.material = "bulbs";
        var lights = bulbsObject.AddComponent<Animator>();
        lights.controller = PlayfieldAnimations.MachineLights(bulbs);
        var background = machine.AddComponent<Animator>();
        background.controller = PlayfieldAnimations.MachineBackground(body);

        var sign = new GameObject("Dollar Sign", machine.transform);
        // Beside the marquee sign, on the machine's top right corner.
        sign.transform.localPosition = new Vector3(2.75f, 1.75f, -0.1f);
        var signLook = sign.AddComponent<MeshRenderer>();
        signLook.shape = MeshShape.Cylinder;
        signLook.size = new Vector3(0.8f, 0.12f, 0.8f);
        signLook.material = "coin:Dollar";
        signLook.color = new Color(0.2f, 0.75f, 0.35f);
        var spin = sign.AddComponent<Animator>();
        spin.controller = PlayfieldAnimations.DollarSign();

        r.effects.vfx.blinkingLightsAnimator = lights;
        r.effects.vfx.BGAnimator = background;
        r.effects.vfx.dollarSignAnimator = spin;

        var slots = machine.AddComponent<SlotsManager>();
        slots.prizeChanceTable = cfg.slots.PrizeTable();
        slots.catsPrizeChanceTable = cfg.slots.CatTable();
        var reels = new SlotMachinePart[3];
        for (int i = 0; i < 3; i++)
        {
            var reel = new GameObject($"Reel {i + 1}", machine.transform);
            reel.transform.localPosition = new Vector3((i - 1) * 1.9f, 0.05f, -0.32f);
            var face = reel.AddComponent<MeshRenderer>();
            face.shape = MeshShape.Box;
            face.size = new Vector3(1.6f, 1.75f, 0.05f);
            face.color = new Color(0.97f, 0.95f, 0.90f);
            face.material = "reel";
            reels[i] = reel.AddComponent<SlotMachinePart>();
        }
        slots.slots = reels;
        machine.AddComponent<TripleSevenSlotsAnimation>();

        var ui = machine.AddComponent<SlotsUIManager>();
        ui.slotsQueueIcon = r.hud.slotsQueueIcon;
        ui.slotsQueueCounterText = r.hud.slotsQueueText;

        var sevens = machine.AddComponent<ThreeSevensEvent>();
        sevens.coinsWorld = r.coinsWorld;
        sevens.slotManager = slots;
        sevens.threeSevensFreeRollCoolDownInSeconds = cfg.slots.freeRollCoolDownSeconds;
        sevens.towerCreator = r.effects.towerCreator;
        // Risen, the tower's bottom coins rest just on the table's surface.
        sevens.towerTargetHeight = 0.08f;
        r.slots = slots;
        r.threeSevens = sevens;
    }

    /// <summary>
    /// The bucket: an open cup that sways across the drop zone. Coins that fall in are credited at
    /// once and queue a spin. Its rim and floor are solid; the mouth inside is the trigger.
    /// </summary>
    private static void BuildBucket(Refs r, Transform parent, SceneConfig cfg)
    {
        var b = cfg.bucket;
        var bucket = new GameObject("Slot Bucket", parent);
        bucket.transform.position = new Vector3(0f, b.height, b.z);
        var rb = bucket.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;

        var floor = StaticBox("Bucket Floor", bucket.transform, new Vector3(0, -0.05f, 0),
            new Vector3(b.width, 0.1f, b.depth), new Color(0.95f, 0.75f, 0.20f), "bucket");
        var floorCollider = floor.GetComponent<BoxCollider>()!;

        float rim = b.rim;
        const float wall = 0.08f;
        void Wall(string name, Vector3 at, Vector3 size) =>
            StaticBox(name, bucket.transform, at, size, new Color(0.95f, 0.62f, 0.12f), "bucket");
        Wall("Rim Front", new Vector3(0, rim / 2f, -b.depth / 2f), new Vector3(b.width, rim, wall));
        Wall("Rim Back", new Vector3(0, rim / 2f, b.depth / 2f), new Vector3(b.width, rim, wall));
        Wall("Rim Left", new Vector3(-b.width / 2f, rim / 2f, 0), new Vector3(wall, rim, b.depth));
        Wall("Rim Right", new Vector3(b.width / 2f, rim / 2f, 0), new Vector3(wall, rim, b.depth));

        var mouth = new GameObject("Bucket Mouth", bucket.transform);
        mouth.transform.localPosition = new Vector3(0, 0.2f, 0);
        var trigger = mouth.AddComponent<BoxCollider>();
        trigger.size = new Vector3(b.width - 2 * wall - 0.05f, 0.3f, b.depth - 2 * wall - 0.05f);
        trigger.isTrigger = true;
        mouth.AddComponent<SlotBucketTrigger>();

        var sway = bucket.AddComponent<SlotBucketAnimator>();
        sway.amplitude = b.sway;
        sway.period = b.swaySeconds;
        var slotBucket = bucket.AddComponent<SlotBucket>();
        slotBucket.bottomCollider = floorCollider;
        slotBucket.animator = sway;
        r.bucket = slotBucket;
    }

    private static void BuildEdges(Transform parent)
    {
        // Trigger volumes below the table's rim: whatever falls through them has left the table.
        Edge("Front Edge", parent, new Vector3(0, -1.6f, -1.6f), new Vector3(TableHalfWidth * 2f + 7f, 1.6f, 3.2f), countScore: true);
        // The side volumes start a little behind the front edge so a coin tipping off a front corner counts as collected.
        Edge("Left Edge", parent, new Vector3(-(TableHalfWidth + 1.6f), -1.6f, TableLength / 2f + 0.3f), new Vector3(3.1f, 1.6f, TableLength), countScore: false);
        Edge("Right Edge", parent, new Vector3(TableHalfWidth + 1.6f, -1.6f, TableLength / 2f + 0.3f), new Vector3(3.1f, 1.6f, TableLength), countScore: false);
        // Far below: anything that slipped past the edges is removed.
        Edge("Floor Catch", parent, new Vector3(0, -30f, 8f), new Vector3(60f, 4f, 60f), countScore: false);
    }

    private static void Edge(string name, Transform parent, Vector3 center, Vector3 size, bool countScore)
    {
        var go = new GameObject(name, parent);
        go.transform.position = center;
        var col = go.AddComponent<BoxCollider>();
        col.size = size;
        col.isTrigger = true;
        go.AddComponent<InvisibleEdge>();
        go.AddComponent<ObjectsFall>().countScore = countScore;
    }

    /// <summary>
    /// A table starts heaped with coins in front of the pusher, as a real machine does: the first drops
    /// push against a pile and something falls over the edge from the start. The heap is poured (with the
    /// scene's seed), so it lies as coins fall, not in rows.
    /// </summary>
    private static void FillTable(Refs r, SceneConfig cfg)
    {
        var size = cfg.SizeOf(CoinSubType.Token1);
        // From just in front of the pusher's reach to near the front edge, clear of the rails.
        var area = new PouredHeap.Area(halfWidth: 3.75f, zFront: 0.35f, zBack: 10.6f);
        foreach (var (pos, rot) in PouredHeap.Pour(openingHeapCoins, size.radius, size.height, area))
        {
            var coin = EngineObject.Instantiate(r.coinTemplates[CoinSubType.Token1], pos, rot, r.coinsWorld);
            coin.GetComponent<Coin>()!.coinSource = ResourceSources.FirstTimeOpeningApp;
        }
    }

    /// <summary>Coins on a new table: about two layers in front of the pusher, thinning towards the edge.</summary>
    public const int openingHeapCoins = 160;

    private static void BuildCoinTemplates(Refs r, SceneConfig cfg)
    {
        foreach (var kind in Enum.GetValues<CoinSubType>())
        {
            var size = cfg.SizeOf(kind);
            var t = GameObject.CreateTemplate(kind.ToString());
            t.tag = "coin";
            var mr = t.AddComponent<MeshRenderer>();
            mr.shape = MeshShape.Cylinder;
            mr.size = new Vector3(size.radius * 2f, size.height, size.radius * 2f);
            mr.material = "coin:" + kind;
            mr.color = CoinKinds.IsMoney(kind) ? new Color(0.2f, 0.75f, 0.35f) : Color.Gold;
            var col = t.AddComponent<CylinderCollider>();
            col.radius = size.radius;
            col.height = size.height;
            col.material = new PhysicsMaterial(cfg.physics.coinFriction, cfg.physics.coinRestitution);
            var rb = t.AddComponent<Rigidbody>();
            rb.mass = kind == CoinSubType.BigCoin ? cfg.physics.bigCoinMass : cfg.physics.coinMass;
            rb.collisionDetection = CollisionDetectionMode.ContinuousWhenFast; // the thick table stops resting coins; only falling ones need sweeping
            var coin = t.AddComponent<Coin>();
            coin.value = CoinKinds.FaceValue(kind);
            coin.subType = kind;
            coin.type = CoinKinds.TypeOf(kind);
            r.coinTemplates[kind] = t;
        }
    }
}
