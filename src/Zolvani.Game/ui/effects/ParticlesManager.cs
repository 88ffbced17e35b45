using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Ui.Effects;

/// <summary>
/// The particles that fly from the collection edge to the HUD: nine coin systems (one per face value,
/// indexed by <see cref="CoinSubType"/> number, so each coin flies in its own look) whose particles each
/// carry their coin's value and credit exactly that when they reach the token or money counter, and one
/// system each for collected cats and game cards. Values still in flight are credited at once when the
/// app goes to the background or quits, and before every save (<see cref="CoinsInFlightSave"/>), so a
/// save never misses them.
/// </summary>
public sealed partial class ParticlesManager : Component, ISaveSectionOwner
{
    // The coins in flight are part of the balance the save writes. They fly on and pay nothing more when they
    // arrive, so the table looks the same and nothing is counted twice.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new SaveSteps(this, "the coins in flight") { beforeSave = () => PrepayParticlesInFlight() }];

    /// <summary>Coins collected beyond this distance from the middle send their particle from here.</summary>
    public const float maxEmitX = 2f;

    /// <summary>Seconds a particle may fly; far more than it needs, since a particle that dies on the way pays nothing.</summary>
    public const float particleLifetime = 30f;

    public ParticleMaterial[] materialsTokens =
    [
        new("particle:Token1", 64, 64), new("particle:Token5", 64, 64), new("particle:Token25", 64, 64),
        new("particle:Token100", 64, 64), new("particle:Token500", 64, 64),
    ];

    public ParticleMaterial[] materialsMoney =
    [
        new("particle:Money1", 64, 64), new("particle:Money2", 64, 64), new("particle:Money5", 64, 64),
        new("particle:Money10", 64, 64),
    ];

    /// <summary>Templates of a coin system (a <see cref="ParticleSystem"/> with a <see cref="ParticleAttractor"/>); built in when null.</summary>
    public GameObject? particlesSystemTokens;
    public GameObject? particlesSystemMoney;

    /// <summary>The nine coin systems, by CoinSubType number 0–8.</summary>
    public ParticleSystem?[] particles = new ParticleSystem?[9];

    /// <summary>Screen positions (pixels from the top-left) of the token and money counters; the HUD sets them.</summary>
    public Vector2 tokenField = new(180f, 64f);
    public Vector2 MoneyField = new(540f, 64f);

    /// <summary>Screen positions of the cat inventory and offer-wall buttons the cat and card particles fly to.</summary>
    public Vector2 catField = new(90f, 1200f);
    public Vector2 gameCardField = new(630f, 1200f);

    public GameObject? particleSystemCat;
    public GameObject? particleSystemGameCard;
    public ParticleSystem? _particlesCat;
    public ParticleSystem? _particlesGameCard;

    public ParticleMaterial catMaterial = new("particle:cat", 64, 64);
    public ParticleMaterial gameCardMaterial = new("particle:gameCard", 64, 64);

    /// <summary>The camera the counters are seen through; the scene's camera when null.</summary>
    public Transform? cameraPos;

    public int textureSizeMultiplier = 3;

    /// <summary>
    /// Diameter of a table coin of each kind (by CoinSubType number), world units; a coin particle starts at
    /// <see cref="textureSizeMultiplier"/> times its kind's, so that a collected coin leaves the edge at the
    /// size it had on the table (the scene sets both). 1 for every kind until set.
    /// </summary>
    public float[] coinDiameters = [1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f];

    /// <summary>What the token and money particles credit, in kind order; read from the coin table, which is what the systems use.</summary>
    public IReadOnlyList<int> valueTokens => tokenValues;
    public IReadOnlyList<int> valueMoney => moneyValues;

    private static readonly int[] tokenValues = ValuesOf(CoinType.Token);
    private static readonly int[] moneyValues = ValuesOf(CoinType.Money);

    private readonly ParticleAttractor?[] attractors = new ParticleAttractor?[9];
    private ParticleAttractor? catAttractor;
    private ParticleAttractor? gameCardAttractor;
    private bool created;

    protected override void OnEnable()
    {
        PlayfieldEvents.EmitCoinParticle.Listen(EmitCoinParticle);
        PlayfieldEvents.EmitCatParticle.Listen(EmitCatParticle);
        PlayfieldEvents.EmitGameCardParticle.Listen(EmitGameCardParticle);
        EffectsEvents.ResizeCarParticles.Listen(ResizeCatParticles);
        EffectsEvents.ResizeCardGameParticles.Listen(ResizeGameCardParticles);
    }

    protected override void OnDisable()
    {
        PlayfieldEvents.EmitCoinParticle.Unlisten(EmitCoinParticle);
        PlayfieldEvents.EmitCatParticle.Unlisten(EmitCatParticle);
        PlayfieldEvents.EmitGameCardParticle.Unlisten(EmitGameCardParticle);
        EffectsEvents.ResizeCarParticles.Unlisten(ResizeCatParticles);
        EffectsEvents.ResizeCardGameParticles.Unlisten(ResizeGameCardParticles);
    }

    protected override void Start() => CreateSystems();

    // The counters can move (HUD layout, window size): hand their positions on before the particles step.
    protected override void Update()
    {
        for (int i = 0; i < attractors.Length; i++)
            if (attractors[i] is { } a) a.buttonAttractor = CoinKinds.IsMoney((CoinSubType)i) ? MoneyField : tokenField;
        if (catAttractor is not null) catAttractor.buttonAttractor = catField;
        if (gameCardAttractor is not null) gameCardAttractor.buttonAttractor = gameCardField;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) CreditParticlesInFlight();
    }

    protected override void OnApplicationQuit() => CreditParticlesInFlight();

    /// <summary>Creates the coin, cat and game-card systems (once; also on the first emission before start).</summary>
    public void CreateSystems()
    {
        if (created) return;
        created = true;
        particlesSystemTokens ??= CoinSystemTemplate("Token Particles", CoinType.Token);
        particlesSystemMoney ??= CoinSystemTemplate("Money Particles", CoinType.Money);
        particleSystemCat ??= FlyingSystemTemplate("Cat Particles");
        particleSystemGameCard ??= FlyingSystemTemplate("Game Card Particles");

        // Token kinds then money kinds, each list in the order of its materials.
        int tokens = 0, money = 0;
        foreach (var kind in CoinKinds.ParticleKinds)
        {
            if (CoinKinds.IsMoney(kind))
                CreateCoinSystem((int)kind, particlesSystemMoney, MaterialAt(materialsMoney, money++, kind), MoneyField, kind);
            else
                CreateCoinSystem((int)kind, particlesSystemTokens, MaterialAt(materialsTokens, tokens++, kind), tokenField, kind);
        }

        (_particlesCat, catAttractor) = CreateFlyingSystem(particleSystemCat, catMaterial, catField);
        (_particlesGameCard, gameCardAttractor) = CreateFlyingSystem(particleSystemGameCard, gameCardMaterial, gameCardField);
    }

    /// <summary>
    /// Sends a collected coin's particle from the collection edge at the coin's x, clamped to [−2, 2]: it flies
    /// in the look of its kind to its currency's counter and pays <paramref name="value"/> there.
    /// </summary>
    public void EmitCoinParticle(CoinType type, int value, Vector3 position)
    {
        CreateSystems();
        int kind = (int)CoinKinds.ParticleKindOf(type, value);
        if (particles[kind] is not { IsDestroyed: false } system || attractors[kind] is not { IsDestroyed: false } attractor)
        {
            EngineLog.Warning($"No coin particle system for {(CoinSubType)kind}: the coin's {value} is credited at once.");
            ParticleAttractor.Pay(CoinKinds.CurrencyOf(type), value);
            return;
        }
        var p = system.transform.position;
        system.transform.position = new Vector3(Math.Clamp(position.X, -maxEmitX, maxEmitX), p.Y, p.Z);
        // Emitted at once rather than by a burst on the next step: two coins of one kind in a frame must
        // make two particles.
        attractor.Emit(value);
    }


    public void EmitCatParticle()
    {
        CreateSystems();
        _particlesCat?.Emit(1);
    }

    public void EmitGameCardParticle()
    {
        CreateSystems();
        _particlesGameCard?.Emit(1);
    }

    public void ResizeCatParticles(float size)
    {
        CreateSystems();
        if (_particlesCat is not null) _particlesCat.startSize = size;
    }

    public void ResizeGameCardParticles(float size)
    {
        CreateSystems();
        if (_particlesGameCard is not null) _particlesGameCard.startSize = size;
    }

    /// <summary>
    /// Credits the value of every coin particle still flying ("Add Amount To Tokens" / "Add Amount To Money")
    /// and removes those particles, so nothing is credited twice. Returns the tokens and the money
    /// (hundredths) credited.
    /// </summary>
    public (int tokens, int money) CreditParticlesInFlight() => ForEachCoinSystem(static a => a.CreditParticlesInFlight());

    /// <summary>
    /// Credits the value of every coin particle still flying and lets them fly on, paying nothing more when
    /// they arrive: what a save runs first. Returns the tokens and the money (hundredths) credited.
    /// </summary>
    public (int tokens, int money) PrepayParticlesInFlight() => ForEachCoinSystem(static a => a.PrepayParticlesInFlight());

    /// <summary>The value still flying: tokens and money (hundredths) not yet credited.</summary>
    public (int tokens, int money) ValueInFlight() => ForEachCoinSystem(static a => a.ValueInFlight());

    private (int tokens, int money) ForEachCoinSystem(Func<ParticleAttractor, int> amountOf)
    {
        int tokens = 0, money = 0;
        foreach (var a in attractors)
        {
            if (a is null || a.IsDestroyed) continue;
            int amount = amountOf(a);
            if (a.coinType == CoinType.Money) money += amount;
            else tokens += amount;
        }
        return (tokens, money);
    }

    private void CreateCoinSystem(int index, GameObject template, ParticleMaterial material, Vector2 counter, CoinSubType kind)
    {
        var go = Instantiate(template, transform);
        go.name = kind + " Particles";
        var system = go.GetComponent<ParticleSystem>();
        var attractor = go.GetComponent<ParticleAttractor>();
        if (system is null || attractor is null)
        {
            EngineLog.Error($"The coin particle template '{template.name}' needs a ParticleSystem and a ParticleAttractor.");
            Destroy(go);
            return;
        }
        Dress(system, material);
        if (index < coinDiameters.Length && coinDiameters[index] > 0f) system.startSize = textureSizeMultiplier * coinDiameters[index];
        attractor.particleSystemToAttract = system;
        attractor.buttonAttractor = counter;
        attractor.cameraPos = cameraPos;
        attractor.coinValue = CoinKinds.FaceValue(kind);
        attractor.UpdateTarget();
        particles[index] = system;
        attractors[index] = attractor;
    }

    private (ParticleSystem?, ParticleAttractor?) CreateFlyingSystem(GameObject template, ParticleMaterial material, Vector2 button)
    {
        var go = Instantiate(template, transform);
        var system = go.GetComponent<ParticleSystem>();
        if (system is null)
        {
            EngineLog.Error($"The particle template '{template.name}' has no ParticleSystem.");
            return (null, null);
        }
        Dress(system, material);
        var attractor = go.GetComponent<ParticleAttractor>();
        if (attractor is not null)
        {
            attractor.particleSystemToAttract = system;
            attractor.buttonAttractor = button;
            attractor.cameraPos = cameraPos;
            attractor.creditsOnArrival = false;
            attractor.UpdateTarget();
        }
        return (system, attractor);
    }

    private void Dress(ParticleSystem system, ParticleMaterial material)
    {
        system.material = material.look;
        system.startSize = textureSizeMultiplier;
        system.sizeAspect = material.aspect;
    }

    private static int[] ValuesOf(CoinType type)
        => [.. CoinKinds.ParticleKinds.Where(k => CoinKinds.TypeOf(k) == type).Select(CoinKinds.FaceValue)];

    private static ParticleMaterial MaterialAt(ParticleMaterial[] materials, int i, CoinSubType kind)
        => i < materials.Length && !string.IsNullOrEmpty(materials[i].look) ? materials[i] : new ParticleMaterial("particle:" + kind, 64, 64);

    /// <summary>The built-in coin system: one particle per coin, still until its attractor steers it.</summary>
    public static GameObject CoinSystemTemplate(string name, CoinType type)
    {
        var go = FlyingSystemTemplate(name);
        var attractor = go.GetComponent<ParticleAttractor>()!;
        attractor.coinType = type;
        attractor.creditsOnArrival = true;
        return go;
    }

    /// <summary>A system whose particles fly to a screen point and carry no value.</summary>
    public static GameObject FlyingSystemTemplate(string name)
    {
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.rateOverTime = 0f;
        ps.maxParticles = 2000;
        ps.startLifetime = particleLifetime;
        ps.startSpeed = 0f;
        ps.startAngularVelocity = new FloatRange(-120f, 120f);
        ps.worldSpace = true;
        var attractor = go.AddComponent<ParticleAttractor>();
        attractor.creditsOnArrival = false;
        return go;
    }
}
