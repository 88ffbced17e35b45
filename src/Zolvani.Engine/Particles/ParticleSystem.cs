using System.Numerics;

namespace Zolvani.Engine;

/// <summary>
/// A pool of particles simulated once a frame (in LateUpdate, after the game's Update, so a burst asked for this
/// frame appears this frame). Emission runs in cycles of <see cref="duration"/> seconds: <see cref="rateOverTime"/>
/// particles per second and <see cref="bursts"/> at set times. The front end draws <see cref="particles"/> with the
/// look named by <see cref="material"/>. Once the pool has grown to its working size nothing is allocated per frame.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>The look the front end draws the particles with (a texture or colour scheme it knows).</summary>
    public string? material;

    /// <summary>Live particles at most; emission beyond it is dropped.</summary>
    public int maxParticles = 1000;

    public bool playOnAwake;

    /// <summary>Seconds per emission cycle.</summary>
    public float duration = 5f;

    /// <summary>Start a new cycle when one ends (else stop emitting).</summary>
    public bool loop = true;

    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime;

    public List<ParticleBurst> bursts = new();

    public FloatRange startLifetime = 5f;
    public FloatRange startSpeed = 5f;
    /// <summary>Width of new particles; their height is width × <see cref="sizeAspect"/>.</summary>
    public FloatRange startSize = 1f;
    public float sizeAspect = 1f;
    public FloatRange startRotation = 0f;
    public FloatRange startAngularVelocity = 0f;
    public ColorRange startColor = Color.White;

    /// <summary>Added to every particle's velocity each second.</summary>
    public Vector3 gravity;

    /// <summary>Positions are in world space (true) or relative to this object (false, they move with it).</summary>
    public bool worldSpace = true;

    /// <summary>New particles start within this radius of the emitter.</summary>
    public float shapeRadius;

    /// <summary>Launch direction in the object's local axes.</summary>
    public Vector3 direction = Vector3.UnitY;

    /// <summary>Half-angle in degrees of the cone of launch directions around <see cref="direction"/> (180: all around).</summary>
    public float spreadAngle;

    /// <summary>Simulate with real time (ignoring <see cref="Time.timeScale"/>).</summary>
    public bool useUnscaledTime;

    /// <summary>Copied into every new particle's <see cref="Particle.target"/>.</summary>
    public Vector3 target;

    /// <summary>Called for every live particle each step, after it moved. Clones share the hooks of their template.</summary>
    public ParticleUpdateHook? onParticleUpdate;

    /// <summary>Called once for every particle that dies (expires or is killed); not for <see cref="Clear"/>.</summary>
    public ParticleDeathHook? onParticleDeath;

    // Simulation state, never shared with a clone (reset in OnCloned).
    private Particle[] pool = Array.Empty<Particle>();
    private int count;
    private bool emitting;
    private float cycleTime;
    private float rateCarry;
    private bool hookFailed;

    public int particleCount => count;

    /// <summary>Emitting (between Play and Stop, or the end of a non-looping cycle).</summary>
    public bool isPlaying => emitting;

    /// <summary>Emitting or still holding particles.</summary>
    public bool isAlive => emitting || count > 0;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => cycleTime;

    /// <summary>The live particles, for drawing. Valid until the next emission or simulation step.</summary>
    public ReadOnlySpan<Particle> particles => pool.AsSpan(0, count);

    /// <summary>The live particles, to change in place; a particle ended with Kill() is removed at the next step.</summary>
    public Span<Particle> GetParticlesForWrite() => pool.AsSpan(0, count);

    /// <summary>A particle position in world space (local-space systems are carried by their object).</summary>
    public Vector3 ToWorld(Vector3 particlePosition) => worldSpace ? particlePosition : transform.TransformPoint(particlePosition);

    /// <summary>Starts (or restarts) an emission cycle: time 0, so bursts at time 0 fire on this frame's step.</summary>
    public void Play()
    {
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
    }

    /// <summary>Stops emitting; live particles carry on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every particle at once, without death callbacks.</summary>
    public void Clear() => count = 0;

    /// <summary>Replaces the bursts with one burst of <paramref name="particles"/> at <paramref name="at"/> seconds.</summary>
    public void SetSingleBurst(int particles, float at = 0f)
    {
        bursts.Clear();
        bursts.Add(new ParticleBurst(at, particles));
    }

    /// <summary>Emits at the emitter now; returns how many fitted under <see cref="maxParticles"/>.</summary>
    public int Emit(int n) => EmitAt(n, EmitterOrigin(), true);

    /// <summary>Emits at <paramref name="position"/> (world space, or local for a local-space system) now.</summary>
    public int Emit(int n, Vector3 position) => EmitAt(n, position, false);

    private Vector3 EmitterOrigin() => worldSpace ? transform.position : Vector3.Zero;

    private int EmitAt(int n, Vector3 origin, bool useShape)
    {
        if (n <= 0) return 0;
        int room = Math.Max(0, maxParticles) - count;
        if (n > room) n = room;
        if (n <= 0) return 0;
        EnsureCapacity(count + n);

        Quaternion rot = worldSpace ? transform.rotation : Quaternion.Identity;
        Vector3 dir = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        if (worldSpace) dir = Vector3.Transform(dir, rot);

        for (int i = 0; i < n; i++)
        {
            ref var p = ref pool[count++];
            Vector3 offset = useShape && shapeRadius > 0f ? Rng.insideUnitSphere * shapeRadius : Vector3.Zero;
            if (worldSpace && offset != Vector3.Zero) offset = Vector3.Transform(offset, rot);
            float width = startSize.Sample();
            p = new Particle
            {
                position = origin + offset,
                velocity = SampleDirection(dir) * startSpeed.Sample(),
                age = 0f,
                lifetime = MathF.Max(0f, startLifetime.Sample()),
                size = new Vector2(width, width * sizeAspect),
                rotation = startRotation.Sample(),
                angularVelocity = startAngularVelocity.Sample(),
                color = startColor.Sample(),
                target = target,
            };
        }
        return n;
    }

    private Vector3 SampleDirection(Vector3 axis)
    {
        if (spreadAngle <= 0f) return axis;
        float half = MathF.Min(spreadAngle, 180f) * MathUtil.Deg2Rad;
        // Uniform over the spherical cap around the axis.
        float cosT = 1f - Rng.value * (1f - MathF.Cos(half));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = Rng.value * 2f * MathF.PI;
        Vector3 u = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        Vector3 v = Vector3.Cross(axis, u);
        return axis * cosT + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sinT;
    }

    private void EnsureCapacity(int needed)
    {
        if (pool.Length >= needed) return;
        int size = Math.Max(16, pool.Length * 2);
        while (size < needed) size *= 2;
        size = Math.Min(size, Math.Max(needed, maxParticles));
        Array.Resize(ref pool, size);
    }

    /// <summary>Advances particles and emission by <paramref name="dt"/> seconds (the frame does this by itself).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) dt = 0f;
        Advance(dt);
        RemoveDead();
        if (emitting) EmitOverTime(dt);
    }

    private void Advance(float dt)
    {
        int n = count;
        Vector3 g = gravity * dt;
        var hook = onParticleUpdate;
        for (int i = 0; i < n && i < count; i++)
        {
            ref var p = ref pool[i];
            if (p.killed) continue;
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity += g;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            if (hook is null) continue;
            try { hook(ref p, dt); }
            catch (Exception ex)
            {
                if (!hookFailed) runtime.Log.Exception(ex, $"particle update hook on '{gameObject.name}'");
                hookFailed = true;
            }
        }
    }

    private void RemoveDead()
    {
        int i = 0;
        while (i < count)
        {
            ref var p = ref pool[i];
            bool killed = p.killed;
            if (!killed && p.age < p.lifetime) { i++; continue; }
            var dead = p;
            pool[i] = pool[--count];
            var onDeath = onParticleDeath;
            if (onDeath is null) continue;
            try { onDeath(in dead, killed ? ParticleDeath.Killed : ParticleDeath.Expired); }
            catch (Exception ex) { runtime.Log.Exception(ex, $"particle death callback on '{gameObject.name}'"); }
        }
    }

    private void EmitOverTime(float dt)
    {
        float cycle = duration > 0f ? duration : 0f;
        float t0 = cycleTime;
        float t1 = t0 + dt;

        if (rateOverTime > 0f)
        {
            float emittingTime = loop || cycle <= 0f ? dt : MathF.Max(0f, MathF.Min(t1, cycle) - t0);
            rateCarry += rateOverTime * emittingTime;
            int n = (int)rateCarry;
            rateCarry -= n;
            if (n > 0) Emit(n);
        }

        if (cycle <= 0f)
        {
            // A zero-length cycle fires its bursts once per step.
            FireBursts(float.NegativeInfinity, float.PositiveInfinity, true);
            if (!loop) emitting = false;
            return;
        }

        if (t1 < cycle)
        {
            FireBursts(t0, t1, false);
            cycleTime = t1;
            return;
        }
        if (!loop)
        {
            FireBursts(t0, cycle, true);
            cycleTime = cycle;
            emitting = false;
            return;
        }
        // Wrap into the next cycles (several if the step was long).
        FireBursts(t0, cycle, false);
        t1 -= cycle;
        int guard = 0;
        while (t1 >= cycle && guard++ < 8)
        {
            FireBursts(0f, cycle, false);
            t1 -= cycle;
        }
        if (t1 >= cycle) t1 %= cycle;
        FireBursts(0f, t1, false);
        cycleTime = t1;
    }

    private void FireBursts(float from, float to, bool inclusiveEnd)
    {
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (b.time >= from && (b.time < to || (inclusiveEnd && b.time <= to))) Emit(b.count);
        }
    }

    protected internal override void LateUpdate() => Simulate(useUnscaledTime ? runtime.Time.unscaledDeltaTime : runtime.Time.deltaTime);

    protected internal override void OnEnable()
    {
        if (playOnAwake && !emitting) Play();
    }

    protected internal override void OnCloned()
    {
        pool = Array.Empty<Particle>();
        count = 0;
        emitting = false;
        cycleTime = 0f;
        rateCarry = 0f;
        hookFailed = false;
    }
}
