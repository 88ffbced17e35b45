using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;

namespace Zolvani.Game.Ui.Effects;

/// <summary>
/// Flies the particles of one system to a HUD counter and, for coin particles, credits the coin's
/// value when a particle gets there: once per particle, and never for one that dies of age on the
/// way. The value of particles still in flight can be credited at once: removing them (going to the
/// background, quitting) or letting them fly on with nothing more to pay (before a save).
/// </summary>
public sealed class ParticleAttractor : Component
{
    /// <summary>Marks a particle that reached the counter; its death then pays.</summary>
    private const int arrived = 1;

    /// <summary>Marks a particle whose value was credited before it arrived; it pays nothing more.</summary>
    private const int paid = 2;

    /// <summary>Where the particles fly (world), recomputed every frame from the counter's screen position.</summary>
    public Vector3 attractorPosition;

    /// <summary>Screen position of the counter, pixels from the top-left corner.</summary>
    public Vector2 buttonAttractor;

    /// <summary>The camera the counter is seen through; the scene's camera when null.</summary>
    public Transform? cameraPos;

    public float minDistanceTreshold = 0.5f;
    public float speed = 1.5f;

    /// <summary>
    /// World units a second a particle always covers at least. The approach by a fraction of the distance left
    /// slows to a crawl near the counter, where the particles then queue up in columns; this keeps them moving
    /// until they arrive.
    /// </summary>
    public float minApproachSpeed = 8f;
    public CoinType coinType = CoinType.Token;
    public ParticleSystem? particleSystemToAttract;
    public float distanceToCamera = 10f;
    public int coinValue;

    /// <summary>Cat and game-card particles only fly; coin particles pay <see cref="coinValue"/> on arrival.</summary>
    public bool creditsOnArrival = true;

    /// <summary>
    /// Depth in front of the camera of the counter's point; the target lies <see cref="distanceToCamera"/> times
    /// as deep. At 15 the target is about as far as the collection edge, so a particle crosses the screen at
    /// one scale, passes above the table, and the arrival distance is a few percent of the screen's height.
    /// </summary>
    public float counterDepth = 1.5f;

    /// <summary>Width of a particle as it reaches the counter (about a HUD icon at the target's depth); it shrinks from its start size on the way.</summary>
    public float arrivalSize = 0.5f;

    protected override void Awake()
    {
        particleSystemToAttract ??= GetComponent<ParticleSystem>();
        if (particleSystemToAttract is null) return;
        // A copy of a template shares its template's hooks: point them at this attractor.
        particleSystemToAttract.onParticleUpdate = Attract;
        particleSystemToAttract.onParticleDeath = OnParticleDeath;
    }

    protected override void Start() => UpdateTarget();

    // Before the particle systems step in LateUpdate, so they steer towards where the counter is now.
    protected override void Update() => UpdateTarget();

    /// <summary>The target: camera position + <see cref="distanceToCamera"/> × (counter point − camera position).</summary>
    public void UpdateTarget()
    {
        var cam = CameraOf(cameraPos);
        if (cam is null) return;
        var (camPosition, _) = ScreenToWorld.RestingPose(cam);
        var counter = ScreenToWorld.Point(cam, buttonAttractor, counterDepth);
        attractorPosition = camPosition + distanceToCamera * (counter - camPosition);
        if (particleSystemToAttract is not null) particleSystemToAttract.target = attractorPosition;
    }

    private static Camera? CameraOf(Transform? t)
    {
        if (t is not null && !t.IsDestroyed && t.gameObject.GetComponent<Camera>() is { } own) return own;
        return Camera.main;
    }

    private void Attract(ref Particle p, float dt)
    {
        var target = attractorPosition;
        float distance = Vector3.Distance(p.position, target);
        if (p.userFloat <= 0f) p.userFloat = MathF.Max(distance, 1e-3f);
        if (distance > minDistanceTreshold)
        {
            float step = MathF.Min(distance, MathF.Max(distance * MathUtil.Clamp01(speed * dt), minApproachSpeed * dt));
            p.position += (target - p.position) / distance * step;
            float left = MathUtil.Clamp01(Vector3.Distance(p.position, target) / p.userFloat);
            float width = MathUtil.LerpUnclamped(arrivalSize, StartWidth(), left);
            p.size = new Vector2(width, width * (particleSystemToAttract?.sizeAspect ?? 1f));
        }
        else
        {
            p.userInt |= arrived;
            p.Kill();
        }
    }

    private float StartWidth() => particleSystemToAttract is { } s ? s.startSize.max : arrivalSize;

    // Paid from the death report, after the step, so a handler that emits more particles cannot disturb the step.
    private void OnParticleDeath(in Particle p, ParticleDeath cause)
    {
        if (cause == ParticleDeath.Killed && p.userInt == arrived) Credit(coinValue);
    }

    /// <summary>Publishes the amount to the ledger as this system's currency.</summary>
    public void Credit(int amount)
    {
        if (!creditsOnArrival || amount <= 0) return;
        if (coinType == CoinType.Money) EconomyEvents.AddAmountToMoney.Publish(amount);
        else EconomyEvents.AddAmountToTokens.Publish(amount);
    }

    /// <summary>
    /// Credits every particle still on its way as if it had arrived and removes them, so none pays twice.
    /// Particles that died of age and those already paid for are not counted. Returns the amount credited.
    /// </summary>
    public int CreditParticlesInFlight()
    {
        var system = particleSystemToAttract;
        if (system is null || system.particleCount == 0) return 0;
        int pending = UnpaidInFlight();
        system.Clear();
        return CreditFor(pending);
    }

    /// <summary>
    /// Credits every particle still on its way as if it had arrived, and lets them fly on without paying again
    /// when they do. Returns the amount credited.
    /// </summary>
    public int PrepayParticlesInFlight()
    {
        var system = particleSystemToAttract;
        if (system is null || system.particleCount == 0 || !creditsOnArrival) return 0;
        int pending = 0;
        foreach (ref var p in system.GetParticlesForWrite())
        {
            if (!Unpaid(in p)) continue;
            p.userInt |= paid;
            pending++;
        }
        return CreditFor(pending);
    }

    /// <summary>Particles still to pay: flying, or arrived this step and not yet paid; never those that died of age.</summary>
    public int UnpaidInFlight()
    {
        var system = particleSystemToAttract;
        if (system is null) return 0;
        int pending = 0;
        foreach (ref readonly var p in system.particles)
            if (Unpaid(in p)) pending++;
        return pending;
    }

    private static bool Unpaid(in Particle p) => (p.userInt & paid) == 0 && (p.isKilled ? p.userInt == arrived : p.age < p.lifetime);

    private int CreditFor(int particles)
    {
        if (!creditsOnArrival) return 0;
        int amount = particles * coinValue;
        Credit(amount);
        return amount;
    }
}
