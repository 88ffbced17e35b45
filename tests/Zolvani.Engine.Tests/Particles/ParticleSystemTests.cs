/*
 * Checks the particle system: start values, emission, motion, death callbacks, cloning and memory
 * use. Tests build a system with NewSystem, set its fields, then emit directly with Emit or
 * through Play, and advance it with frames or Simulate. Two hooks carry the custom behaviour:
 * onParticleUpdate may move or kill a particle during a step, and onParticleDeath is told why one
 * ended. Long lifetimes are used wherever the live count has to equal the number emitted.
 */
using System.Numerics;

namespace Zolvani.Engine.Tests.Particles;

public class ParticleSystemTests : WorldTest
{
    /// <summary>
    /// Sixty steps make one simulated second, the basis of the frame counts below.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// A fixed seed makes the random start values the same on each run.
    /// </summary>
    public ParticleSystemTests() => Rng.InitState(1234);

    private static ParticleSystem NewSystem(Vector3 at = default)
    {
        var go = new GameObject("fx");
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        // Without launch speed, particles stay where they are emitted unless a test adds speed,
        // gravity or a hook.
        ps.startSpeed = 0f;
        return ps;
    }

    [Fact]
    public void Emitted_particles_take_their_start_values_from_the_ranges()
    {
        var ps = NewSystem(new Vector3(1, 2, 3));
        ps.startLifetime = new FloatRange(1f, 2f);
        ps.startSize = new FloatRange(0.5f, 1f);
        ps.sizeAspect = 2f;
        ps.startSpeed = new FloatRange(3f, 4f);
        ps.direction = Vector3.UnitX;
        ps.startColor = new ColorRange(Color.Red, Color.Blue);
        ps.target = new Vector3(9, 9, 9);

        // Emit returns how many particles it made, which can be fewer than requested.
        Assert.Equal(50, ps.Emit(50));
        Assert.Equal(50, ps.particleCount);
        foreach (var p in ps.particles)
        {
            Assert.Equal(new Vector3(1, 2, 3), p.position);
            Assert.InRange(p.lifetime, 1f, 2f);
            Assert.InRange(p.size.X, 0.5f, 1f);
            Assert.Equal(p.size.X * 2f, p.size.Y, 5);
            Assert.InRange(p.velocity.X, 3f, 4f);
            Assert.Equal(0f, p.velocity.Y);
            // Moving from red to blue, one channel loses what the other gains: a quarter of the
            // way along is 0.75 + 0.25 = 1.
            Assert.Equal(1f, p.color.r + p.color.b, 4); // a blend between red and blue
            Assert.Equal(new Vector3(9, 9, 9), p.target);
        }
    }

    [Fact]
    public void Emission_stops_at_the_maximum_count()
    {
        var ps = NewSystem();
        ps.maxParticles = 10;
        Assert.Equal(7, ps.Emit(7));
        // Only three of the seven fit, because 7 + 3 reaches the maximum of 10.
        Assert.Equal(3, ps.Emit(7, Vector3.One));
        Assert.Equal(0, ps.Emit(1));
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void Spread_keeps_launch_directions_inside_the_cone()
    {
        var ps = NewSystem();
        ps.startSpeed = 1f;
        ps.spreadAngle = 30f;
        ps.Emit(200);
        // A direction lies within 30 degrees of the axis when its cosine is at least cos 30°,
        // about 0.866; the small margin absorbs float error. Speed is 1, so the dot product below
        // is that cosine.
        float minCos = MathF.Cos(30f * MathF.PI / 180f) - 1e-4f;
        foreach (var p in ps.particles)
        {
            Assert.Equal(1f, p.velocity.Length(), 4);
            Assert.True(Vector3.Dot(p.velocity, Vector3.UnitY) >= minCos);
        }
    }

    [Fact]
    public void Particles_fall_with_gravity_and_expire_after_their_lifetime()
    {
        var ps = NewSystem();
        ps.gravity = new Vector3(0, -10, 0);
        ps.startLifetime = 1f;
        var deaths = new List<ParticleDeath>();
        ps.onParticleDeath = (in Particle _, ParticleDeath cause) => deaths.Add(cause);
        ps.Emit(3);

        // 30 steps are half a second, so the speed is -10 × 0.5 = -5.
        Runtime.Current.Frames(30, Dt);
        Assert.Equal(3, ps.particleCount);
        var p = ps.particles[0];
        Assert.Equal(-5f, p.velocity.Y, 3);
        // The exact fall is 1.25. Stepwise integration gives about 1.21 or 1.29, depending on
        // whether position or velocity moves first, and the range admits both.
        Assert.InRange(p.position.Y, -1.35f, -1.2f); // about ½ g t²

        // One step beyond the full second, since 60 additions of a rounded 1/60 may fall just
        // short of 1.
        Runtime.Current.Frames(31, Dt);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(new[] { ParticleDeath.Expired, ParticleDeath.Expired, ParticleDeath.Expired }, deaths);
    }

    /// <summary>The coin particle: flies to a counter and credits its value on arrival, once.</summary>
    private sealed class Attractor
    {
        public int credited;
        public int arrivals;

        public Attractor(ParticleSystem ps, float speed, float minDistance)
        {
            ps.onParticleUpdate = (ref Particle p, float dt) =>
            {
                var toTarget = p.target - p.position;
                // Only marks the arrival; the credit is given in the death callback, which runs
                // once per particle.
                if (toTarget.Length() <= minDistance) { p.Kill(); return; }
                // Covers a fraction of the remaining distance, so the particle slows as it nears
                // and needs minDistance to arrive at all. The clamp prevents overshooting on a
                // long step.
                p.position += toTarget * MathUtil.Clamp01(speed * dt);
            };
            ps.onParticleDeath = (in Particle p, ParticleDeath cause) =>
            {
                // A particle that expires on the way is reported here too, but earns nothing.
                if (cause != ParticleDeath.Killed) return;
                arrivals++;
                credited += p.userInt;
            };
        }
    }

    [Theory]
    [InlineData(5f, 25, 1)]  // long enough to arrive: credited once
    [InlineData(0.3f, 0, 0)] // dies of old age on the way: credits nothing
    public void A_particle_steered_to_its_target_credits_on_arrival_only(float lifetime, int credit, int arrivals)
    {
        var ps = NewSystem();
        ps.startLifetime = lifetime;
        ps.target = new Vector3(0, 10, 0);
        var attractor = new Attractor(ps, speed: 1.5f, minDistance: 0.5f);
        // The start is about 10.2 from the target. Closing 2.5% of the gap per step takes about
        // 120 steps, or 2 s, to come within 0.5: well inside a 5 s life and far beyond 0.3 s.
        ps.Emit(1, new Vector3(2, 0, 0));
        // Set after Emit, through the writable span, because the value belongs to this one
        // particle.
        ps.GetParticlesForWrite()[0].userInt = 25;

        Runtime.Current.Frames(600, Dt);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(credit, attractor.credited);
        Assert.Equal(arrivals, attractor.arrivals);
    }

    [Fact]
    public void A_burst_at_time_zero_fires_on_the_frame_it_is_played_and_once_per_play()
    {
        var ps = NewSystem();
        ps.loop = false;
        ps.duration = 1f;
        ps.startLifetime = 10f;
        ps.SetSingleBurst(1);
        ps.Play();
        Runtime.Current.Frame(Dt);
        Assert.Equal(1, ps.particleCount);
        // Two seconds run well past the one-second duration, so a burst that wrongly repeated
        // would raise the count.
        Runtime.Current.Frames(120, Dt);
        Assert.Equal(1, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.Play(); // a second coin: played again while the first still flies
        Runtime.Current.Frame(Dt);
        Assert.Equal(2, ps.particleCount);
    }

    [Fact]
    public void Looping_bursts_repeat_every_cycle_and_rate_emits_evenly()
    {
        var ps = NewSystem();
        ps.startLifetime = 100f;
        ps.duration = 0.5f;
        ps.bursts.Add(new ParticleBurst(0.25f, 3));
        ps.Play();
        // Each half-second cycle fires its burst of 3 once, so four cycles give 12.
        Runtime.Current.Frames(120, Dt); // 2 s: four cycles
        Assert.Equal(12, ps.particleCount);

        var rated = NewSystem();
        rated.startLifetime = 100f;
        rated.rateOverTime = 30f;
        rated.Play();
        Runtime.Current.Frames(60, Dt);
        // 30 per second for one second is 30, but rounding may leave the last one just short of
        // due.
        Assert.InRange(rated.particleCount, 29, 30);
    }

    [Fact]
    public void Stop_ends_emission_but_not_the_live_particles_and_Clear_removes_them_silently()
    {
        var ps = NewSystem();
        ps.startLifetime = 100f;
        ps.rateOverTime = 60f;
        int deaths = 0;
        ps.onParticleDeath = (in Particle _, ParticleDeath _) => deaths++;
        ps.Play();
        Runtime.Current.Frames(10, Dt);
        ps.Stop();
        int n = ps.particleCount;
        // Ten steps at 60 per second should emit 10; 9 allows for rounding.
        Assert.True(n >= 9);
        Runtime.Current.Frames(10, Dt);
        Assert.Equal(n, ps.particleCount);
        Assert.True(ps.isAlive);

        // Removes the live particles without calling onParticleDeath, so deaths stays 0.
        ps.Clear();
        Runtime.Current.Frame(Dt);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(0, deaths);
        Assert.False(ps.isAlive);
    }

    [Fact]
    public void Local_space_particles_move_with_their_object()
    {
        var ps = NewSystem(new Vector3(5, 0, 0));
        ps.worldSpace = false;
        ps.startLifetime = 10f;
        ps.Emit(1);
        // In local space the stored position is relative to the object, so moving the object
        // changes the result of ToWorld but not the stored value.
        Assert.Equal(Vector3.Zero, ps.particles[0].position);
        Assert.Equal(new Vector3(5, 0, 0), ps.ToWorld(ps.particles[0].position));
        ps.transform.position = new Vector3(-1, 2, 0);
        Assert.Equal(new Vector3(-1, 2, 0), ps.ToWorld(ps.particles[0].position));
    }

    [Fact]
    public void Killing_through_the_writable_span_reports_a_kill_on_the_next_step()
    {
        var ps = NewSystem();
        ps.startLifetime = 10f;
        var causes = new List<ParticleDeath>();
        ps.onParticleDeath = (in Particle _, ParticleDeath c) => causes.Add(c);
        ps.Emit(2);
        ps.GetParticlesForWrite()[1].Kill();
        // Kill marks the particle, and the next step removes it and reports the cause.
        Runtime.Current.Frame(Dt);
        Assert.Equal(1, ps.particleCount);
        Assert.Equal(new[] { ParticleDeath.Killed }, causes);
    }

    [Fact]
    public void A_death_callback_may_emit_new_particles()
    {
        var ps = NewSystem();
        ps.startLifetime = 0.05f;
        int generation = 0;
        // The counter rises on every death, including those that emit nothing. The first death
        // emits two, and each of those two emits two more, so the last four bring the total to 7.
        // Emitting here adds to the pool while the system is processing deaths.
        ps.onParticleDeath = (in Particle p, ParticleDeath _) => { if (generation++ < 3) ps.Emit(2, p.position); };
        ps.Emit(1);
        Runtime.Current.Frames(20, Dt);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(1 + 2 + 4, generation); // one death each; three of them emitted two more
    }

    [Fact]
    public void A_throwing_hook_is_logged_once_and_the_simulation_goes_on()
    {
        var logs = new List<string>();
        var sink = EngineLog.Sink;
        EngineLog.Sink = (_, m) => logs.Add(m);
        try
        {
            var ps = NewSystem();
            ps.startLifetime = 0.5f;
            ps.onParticleUpdate = (ref Particle _, float _) => throw new InvalidOperationException("hook");
            ps.Emit(5);
            // Five particles living about 30 steps would call the hook many times, yet one message
            // is expected, and they must still expire.
            Runtime.Current.Frames(60, Dt);
            Assert.Equal(0, ps.particleCount);
            Assert.Single(logs);
        }
        finally { EngineLog.Sink = sink; }
    }

    [Fact]
    public void A_clone_gets_its_own_pool()
    {
        var ps = NewSystem();
        ps.startLifetime = 10f;
        ps.Emit(4);
        var copy = EngineObject.Instantiate(ps);
        // Settings are copied but live particles are not, so the clone starts empty.
        Assert.Equal(0, copy.particleCount);
        copy.Emit(1);
        copy.GetParticlesForWrite()[0].userInt = 7;
        Assert.Equal(4, ps.particleCount);
        // Writing 7 into the clone's particle must not show up in the source's pool.
        Assert.All(ps.particles.ToArray(), p => Assert.Equal(0, p.userInt));
    }

    [Fact]
    public void Simulating_a_warm_system_allocates_nothing()
    {
        var ps = NewSystem();
        ps.startLifetime = new FloatRange(0.2f, 0.6f);
        ps.rateOverTime = 500f;
        ps.bursts.Add(new ParticleBurst(0.1f, 20));
        ps.duration = 0.3f;
        ps.spreadAngle = 45f;
        ps.shapeRadius = 0.5f;
        ps.startSpeed = 2f;
        ps.gravity = new Vector3(0, -9.81f, 0);
        ps.target = new Vector3(0, 5, 0);
        int credited = 0;
        // The delegates and their captured counter are created before measuring starts, so they do
        // not count as allocations of a step.
        ps.onParticleUpdate = (ref Particle p, float dt) =>
        {
            p.position = Vector3.Lerp(p.position, p.target, dt);
            if (p.position.Y > 4f) p.Kill();
        };
        ps.onParticleDeath = (in Particle p, ParticleDeath cause) => { if (cause == ParticleDeath.Killed) credited++; };
        ps.Play();
        // Simulate steps this system alone, keeping the rest of the frame out of the measurement.
        // 120 steps are 2 s, over three times the longest lifetime.
        for (int i = 0; i < 120; i++) ps.Simulate(Dt); // warm: the pool reaches its working size

        // The least of three rounds: a steady per-frame allocation shows in every round, while a one-off
        // (the JIT tiering a method up under parallel load) does not.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // Counts only this thread's allocations, so tests running in parallel do not disturb
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) ps.Simulate(Dt);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Guards against a hollow pass: a system with few live particles would allocate nothing
        // without proving much.
        Assert.True(ps.particleCount > 50);
        Assert.Equal(0, allocated);
    }
}
