using System.Numerics;

namespace Zolvani.Engine;

/// <summary>
/// One live particle. Positions and velocities are in world space, or in the system's local space when the
/// system does not simulate in world space. <see cref="userInt"/>, <see cref="userFloat"/> and
/// <see cref="target"/> are free for game hooks (a coin's value, a counter to fly to).
/// </summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Seconds since emission.</summary>
    public float age;
    /// <summary>Seconds it lives; it expires when <see cref="age"/> reaches this.</summary>
    public float lifetime;
    /// <summary>Width and height of the drawn quad.</summary>
    public Vector2 size;
    /// <summary>Degrees about the view axis.</summary>
    public float rotation;
    /// <summary>Degrees per second.</summary>
    public float angularVelocity;
    public Color color;
    public int userInt;
    public float userFloat;
    /// <summary>Where a hook steers the particle; new particles get their system's <see cref="ParticleSystem.target"/>.</summary>
    public Vector3 target;
    internal bool killed;

    public readonly float normalizedAge => lifetime > 0f ? MathUtil.Clamp01(age / lifetime) : 1f;
    public readonly float remainingLifetime => MathF.Max(0f, lifetime - age);
    public readonly bool isKilled => killed;

    /// <summary>Ends the particle; its death is reported as <see cref="ParticleDeath.Killed"/> (an arrival, not old age).</summary>
    public void Kill() => killed = true;
}

public enum ParticleDeath
{
    /// <summary>It reached the end of its lifetime.</summary>
    Expired,
    /// <summary>A hook or game code ended it with <see cref="Particle.Kill"/>.</summary>
    Killed,
}

/// <summary>
/// Runs for every live particle after it moved this step; it may change the particle or <see cref="Particle.Kill"/> it.
/// A hook may emit, but should finish with the particle first: emitting can grow the pool and leave the ref behind.
/// </summary>
public delegate void ParticleUpdateHook(ref Particle particle, float dt);

/// <summary>Runs once when a particle dies, with the reason.</summary>
public delegate void ParticleDeathHook(in Particle particle, ParticleDeath cause);

/// <summary>A float drawn uniformly from [min, max] for each new particle.</summary>
public readonly record struct FloatRange(float min, float max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Sample() => min == max ? min : Rng.Range(min, max);
}

/// <summary>A colour drawn between two colours (one random blend for all channels) for each new particle.</summary>
public readonly record struct ColorRange(Color min, Color max)
{
    public static implicit operator ColorRange(Color value) => new(value, value);

    public Color Sample() => min == max ? min : Color.Lerp(min, max, Rng.value);
}

/// <summary><paramref name="count"/> particles at <paramref name="time"/> seconds into each emission cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);
