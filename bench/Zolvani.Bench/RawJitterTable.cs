using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zolvani.Bench;

/// <summary>
/// The pushed pile of <see cref="PhysicsBench"/> built on Jitter2 alone, as a program using it directly would: the
/// same table, walls, pusher stroke and brick-laid coins, Jitter's own cylinder and box shapes and contacts, the
/// solver settings the engine uses (one sub-step, 6/2 iterations), no sleeping. The baseline the engine's rows are
/// read against: what its wrapper, closed-form contacts and rest rule add or save.
/// </summary>
public sealed class RawJitterTable : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly World world = new();
    private readonly RigidBody pusher;
    private float phase;

    public RawJitterTable(int count, SolveMode mode)
    {
        world.Gravity = new JVector(0f, -9.81f, 0f);
        world.SubstepCount = 1;
        world.SolverIterations = (6, 2);
        world.EnableAuxiliaryContactPoints = true;
        world.AllowDeactivation = false;
        world.SolveMode = mode;

        void Static(JVector position, JVector size)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new BoxShape(size));
            body.Position = position;
            body.MotionType = MotionType.Static;
            body.Friction = 0.4f;
        }
        Static(new JVector(0f, -0.5f, 8.5f), new JVector(7.2f, 1f, 17f));
        Static(new JVector(0f, -3f, 8.5f), new JVector(20f, 1f, 30f));
        Static(new JVector(-3.7f, 2f, 8.5f), new JVector(0.2f, 4f, 17f));
        Static(new JVector(3.7f, 2f, 8.5f), new JVector(0.2f, 4f, 17f));
        Static(new JVector(0f, 2f, -0.1f), new JVector(7.6f, 4f, 0.2f));

        pusher = world.CreateRigidBody();
        pusher.AddShape(new BoxShape(new JVector(7.2f, 1f, 4f)));
        pusher.Position = PusherPosition(0f);
        pusher.MotionType = MotionType.Kinematic;
        pusher.AffectedByGravity = false;

        for (int i = 0; i < count; i++)
        {
            int layer = i / 77, k = i % 77;
            float x = -3f + (k % 7) * 0.95f + (layer % 2) * 0.45f;
            float z = 0.8f + (k / 7) * 0.9f + (layer % 2) * 0.4f;
            var coin = world.CreateRigidBody();
            coin.AddShape(new CylinderShape(0.12f, 0.45f));
            coin.Position = new JVector(x, 0.062f + layer * 0.122f, z);
            coin.SetMassInertia(1f);
            coin.Friction = 0.4f;
            coin.Restitution = 0.05f;
        }
    }

    private static JVector PusherPosition(float phase) => new(0f, 0.5f, 12f + 2f + 1.5f * MathF.Sin(phase));

    /// <summary>One step: the pusher driven by velocity towards the next pose of its 4 s stroke, as the engine drives it.</summary>
    public void Step(bool multithreaded)
    {
        phase += Dt * (2f * MathF.PI / 4f);
        pusher.Velocity = (PusherPosition(phase) - pusher.Position) * (1f / Dt);
        world.Step(Dt, multithreaded);
    }

    public void Settle(float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++) Step(false);
    }

    /// <summary>Mean milliseconds of a step over <paramref name="steps"/>, after a short warm-up.</summary>
    public double Measure(bool multithreaded, int steps)
    {
        for (int i = 0; i < 30; i++) Step(multithreaded);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) Step(multithreaded);
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    public void Dispose() => world.Dispose();
}
