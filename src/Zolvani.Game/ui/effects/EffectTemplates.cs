using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Game.Ui.Effects;

/// <summary>
/// The game's own effect content: short particle bursts for the one-shot effects and the confetti
/// cloud. Each names the look (<see cref="ParticleSystem.material"/>) the front end draws it with.
/// </summary>
public static class EffectTemplates
{
    public const string SparkleLook = "vfx:sparkle";
    public const string GoldSplashLook = "vfx:goldSplash";
    public const string DustLook = "vfx:dust";
    public const string FountainLook = "vfx:fountain";
    public const string ConfettiLook = "vfx:confetti";

    /// <summary>The four one-shot effects, ready for <see cref="VFXManager.particlesArray"/>.</summary>
    public static VFXEffect[] OneShotEffects() =>
    [
        new(NewCoinSparkle(), particleEffectNames.newCoin),
        new(CoinBucketSplash(), particleEffectNames.coinBucket),
        new(BigShakeDust(), particleEffectNames.bigShake),
        new(CoinsTowerFountain(), particleEffectNames.coinsTower),
    ];

    /// <summary>A quick twinkle where a coin appears above the table.</summary>
    public static GameObject NewCoinSparkle()
    {
        var (go, ps) = Template("Sparkle", SparkleLook, 0.6f);
        ps.SetSingleBurst(14);
        ps.startLifetime = new FloatRange(0.3f, 0.55f);
        ps.startSpeed = new FloatRange(1f, 2.5f);
        ps.spreadAngle = 180f;
        ps.startSize = new FloatRange(0.12f, 0.28f);
        ps.startAngularVelocity = new FloatRange(-360f, 360f);
        ps.startColor = new ColorRange(Color.White, Color.Gold);
        ps.onParticleUpdate = ShrinkAndFade;
        return go;
    }

    /// <summary>Gold drops thrown up where a coin falls into the slot bucket.</summary>
    public static GameObject CoinBucketSplash()
    {
        var (go, ps) = Template("Gold Splash", GoldSplashLook, 1f);
        ps.SetSingleBurst(22);
        ps.startLifetime = new FloatRange(0.5f, 0.9f);
        ps.startSpeed = new FloatRange(3f, 5.5f);
        ps.spreadAngle = 40f;
        ps.gravity = new Vector3(0f, -14f, 0f);
        ps.startSize = new FloatRange(0.15f, 0.3f);
        ps.startColor = new ColorRange(Color.Gold, new Color(1f, 0.55f, 0.1f));
        ps.onParticleUpdate = FadeLate;
        return go;
    }

    /// <summary>A ring of dust sweeping out over the table where the big coin lands.</summary>
    public static GameObject BigShakeDust()
    {
        var (go, ps) = Template("Dust Ring", DustLook, 1.2f);
        ps.SetSingleBurst(36);
        ps.startLifetime = new FloatRange(0.7f, 1f);
        ps.startSpeed = new FloatRange(3f, 4.5f);
        ps.spreadAngle = 90f;
        ps.startSize = new FloatRange(0.4f, 0.7f);
        ps.startRotation = new FloatRange(0f, 360f);
        ps.startColor = new ColorRange(new Color(0.78f, 0.7f, 0.6f, 0.8f), new Color(0.6f, 0.55f, 0.5f, 0.8f));
        ps.onParticleUpdate = DustRing;
        return go;
    }

    /// <summary>A fountain of gold as the jackpot tower rises.</summary>
    public static GameObject CoinsTowerFountain()
    {
        var (go, ps) = Template("Coin Fountain", FountainLook, 3f);
        ps.duration = 1.2f;
        ps.rateOverTime = 90f;
        ps.SetSingleBurst(25);
        ps.maxParticles = 400;
        ps.shapeRadius = 0.6f;
        ps.startLifetime = new FloatRange(0.9f, 1.4f);
        ps.startSpeed = new FloatRange(7f, 10f);
        ps.spreadAngle = 14f;
        ps.gravity = new Vector3(0f, -16f, 0f);
        ps.startSize = new FloatRange(0.25f, 0.45f);
        ps.startAngularVelocity = new FloatRange(-540f, 540f);
        ps.startColor = new ColorRange(Color.Gold, new Color(1f, 0.9f, 0.5f));
        ps.onParticleUpdate = FadeLate;
        return go;
    }

    /// <summary>
    /// The confetti cloud over the table, a scene object under <paramref name="parent"/>, hidden until
    /// the effects manager shows it. It falls from a band <paramref name="position"/> wide and high.
    /// </summary>
    public static GameObject Confetti(Transform? parent, Vector3 position)
    {
        var go = parent is null ? new GameObject("Confetti") : new GameObject("Confetti", parent);
        go.SetActive(false);
        go.transform.position = position;
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = ConfettiLook;
        ps.playOnAwake = true;
        ps.loop = true;
        ps.duration = 1f;
        ps.rateOverTime = 45f;
        ps.maxParticles = 400;
        ps.shapeRadius = 4f;
        ps.direction = -Vector3.UnitY;
        ps.spreadAngle = 25f;
        ps.startLifetime = new FloatRange(3.5f, 4.5f);
        ps.startSpeed = new FloatRange(1f, 2f);
        ps.gravity = new Vector3(0f, -0.5f, 0f);
        ps.startSize = new FloatRange(0.15f, 0.25f);
        ps.sizeAspect = 0.6f;
        ps.startRotation = new FloatRange(0f, 360f);
        ps.startAngularVelocity = new FloatRange(-400f, 400f);
        ps.startColor = new ColorRange(new Color(1f, 0.25f, 0.45f), new Color(0.25f, 0.7f, 1f));
        ps.onParticleUpdate = Flutter;
        return go;
    }

    private static (GameObject, ParticleSystem) Template(string name, string look, float lifetime)
    {
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = look;
        ps.loop = false;
        ps.duration = 0.1f;
        ps.maxParticles = 200;
        ps.playOnAwake = false;
        go.AddComponent<OneShotEffect>().maxLifetime = lifetime + 1f;
        return (go, ps);
    }

    // The hooks keep no state of their own: the clones of a template share them.

    private static void ShrinkAndFade(ref Particle p, float dt)
    {
        p.size *= MathF.Max(0f, 1f - 1.5f * dt);
        p.color = p.color.WithAlpha(1f - p.normalizedAge);
    }

    private static void FadeLate(ref Particle p, float dt)
    {
        float age = p.normalizedAge;
        p.color = p.color.WithAlpha(age < 0.6f ? 1f : 1f - (age - 0.6f) / 0.4f);
    }

    private static void DustRing(ref Particle p, float dt)
    {
        if (p.userInt == 0)
        {
            // Launched over a hemisphere; laid flat here so the dust sweeps along the table.
            float speed = p.velocity.Length();
            var flat = new Vector3(p.velocity.X, 0f, p.velocity.Z);
            p.velocity = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * speed : new Vector3(speed, 0f, 0f);
            p.userInt = 1;
        }
        p.velocity *= MathF.Max(0f, 1f - 2.5f * dt);
        p.size += new Vector2(1.2f * dt);
        p.color = p.color.WithAlpha(0.8f * (1f - p.normalizedAge));
    }

    private static void Flutter(ref Particle p, float dt)
    {
        p.position.X += MathF.Sin(p.age * 6f + p.rotation * MathUtil.Deg2Rad) * 0.8f * dt;
    }
}
