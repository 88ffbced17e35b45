using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;

namespace Zolvani.Game.Ui.Effects;

/// <summary>
/// Flies the particles of one system to a HUD counter and, for coin particles, credits the coin's
/// value when a particle gets there: once per particle, and never for one that dies of age on the
/// way. Each coin particle carries the value of its own coin (in <see cref="Particle.userInt"/>: what it
/// still has to pay, 0 once paid), in this system's currency. The value of particles still in flight
/// can be credited at once: removing them (going to the background, quitting) or letting them fly on
/// with nothing more to pay (before a save).
/// </summary>
public sealed class ParticleAttractor : Component
{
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
    /// <summary>The currency its particles pay in, that of the counter they fly to.</summary>
    public CoinType coinType = CoinType.Token;
    public ParticleSystem? particleSystemToAttract;
    public float distanceToCamera = 10f;

    /// <summary>Face value of the coin kind this system is dressed as; what a particle pays travels with the particle.</summary>
    public int coinValue;

    /// <summary>Cat and game-card particles only fly; coin particles pay the value they carry on arrival.</summary>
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
            p.Kill();
        }
    }

    /// <summary>
    /// Sends one particle from the emitter carrying <paramref name="value"/>, paid when it reaches the counter.
    /// A full system pays the value at once instead, so no coin is lost.
    /// </summary>
    public void Emit(int value)
    {
        var system = particleSystemToAttract;
        if (system is null || system.Emit(1) == 0)
        {
            Credit(value);
            return;
        }
        // The new particle is the last one of the pool.
        system.GetParticlesForWrite()[^1].userInt = creditsOnArrival ? value : 0;
    }

    private float StartWidth() => particleSystemToAttract is { } s ? s.startSize.max : arrivalSize;

    // Paid from the death report, after the step, so a handler that emits more particles cannot disturb the step.
    // Only an arrival ends a particle early (Kill); one that dies of age pays nothing.
    private void OnParticleDeath(in Particle p, ParticleDeath cause)
    {
        if (cause == ParticleDeath.Killed) Credit(p.userInt);
    }

    /// <summary>Publishes the amount to the ledger as this system's currency.</summary>
    public void Credit(int amount)
    {
        if (creditsOnArrival) Pay(coinType, amount);
    }

    /// <summary>Publishes a positive amount to the ledger: "Add Amount To Money" for money, "Add Amount To Tokens" otherwise.</summary>
    public static void Pay(CoinType currency, int amount)
    {
        if (amount <= 0) return;
        if (currency == CoinType.Money) EconomyEvents.AddAmountToMoney.Publish(amount);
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
        int pending = ValueInFlight();
        system.Clear();
        return CreditAll(pending);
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
            pending += p.userInt;
            p.userInt = 0;
        }
        return CreditAll(pending);
    }

    /// <summary>The value still to pay: of particles flying, or arrived this step and not yet paid; never of those that died of age.</summary>
    public int ValueInFlight()
    {
        var system = particleSystemToAttract;
        if (system is null || !creditsOnArrival) return 0;
        int pending = 0;
        foreach (ref readonly var p in system.particles)
            if (Unpaid(in p)) pending += p.userInt;
        return pending;
    }

    private static bool Unpaid(in Particle p) => p.userInt > 0 && (p.isKilled || p.age < p.lifetime);

    private int CreditAll(int amount)
    {
        if (!creditsOnArrival) return 0;
        Credit(amount);
        return amount;
    }
}
