using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zolvani.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zolvani.Bench;

/// <summary>
/// The game's physics world at one moment, copied onto Jitter2 alone: every solid body with Jitter's own shapes at its
/// pose, speeds, mass and surface, coins the rest rule holds frozen made dynamic again, triggers left out (they never
/// push), Jitter's defaults for everything the engine adds (its own island sleeping, its general contacts, no
/// continuous collision) but the engine's solver settings. Stepped with the moving bodies (pusher, bucket) driven at
/// the speeds the game gave them, step by step: the same heap and the same strokes, without the engine's rules.
/// </summary>
public sealed class RawHeap : IDisposable
{
    private readonly World world = new();
    private readonly List<(JBody source, RigidBody copy)> movers = new();

    public int Bodies { get; }

    internal RawHeap(PhysicsWorld physics, SolveMode mode)
    {
        var source = physics.JitterWorld;
        world.Gravity = source.Gravity;
        world.SubstepCount = source.SubstepCount;
        world.SolverIterations = source.SolverIterations;
        world.EnableAuxiliaryContactPoints = source.EnableAuxiliaryContactPoints;
        world.SolveMode = mode;
        foreach (var body in source.RigidBodies)
        {
            if (body == source.NullBody) continue;
            var shapes = body.Shapes.Select(Copy).Where(s => s is not null).Select(s => s!).ToList();
            if (shapes.Count == 0) continue;
            var copy = world.CreateRigidBody();
            copy.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            bool frozen = body.Tag is PhysicsBody { frozen: true };
            copy.MotionType = frozen ? MotionType.Dynamic : body.MotionType;
            copy.Position = body.Position;
            copy.Orientation = body.Orientation;
            copy.Friction = body.Friction;
            copy.Restitution = body.Restitution;
            copy.AffectedByGravity = body.AffectedByGravity;
            if (copy.MotionType == MotionType.Dynamic)
            {
                // The component's mass, Jitter's inertia for its shapes (a frozen coin's static body keeps neither).
                copy.SetMassInertia(body.Tag is PhysicsBody { rigidbody: { } rb } ? rb.mass : body.Mass);
                copy.Damping = body.Damping;
                copy.Velocity = body.Velocity;
                copy.AngularVelocity = body.AngularVelocity;
            }
            if (body.MotionType == MotionType.Kinematic) movers.Add((body, copy));
            Bodies++;
        }
    }

    private static RigidBodyShape? Copy(RigidBodyShape shape) => shape switch
    {
        BoxPart { Owner.isTrigger: true } or CylinderPart { Owner.isTrigger: true } or SpherePart { Owner.isTrigger: true } or OffsetPart { Owner.isTrigger: true } => null,
        BoxShape b => new BoxShape(b.Size),
        CylinderShape c => new CylinderShape(c.Height, c.Radius),
        SphereShape s => new SphereShape(s.Radius),
        TransformedShape t => Copy(t.OriginalShape) is { } inner ? new TransformedShape(inner, t.Translation, t.Transformation) : null,
        _ => null,
    };

    /// <summary>The speeds the game gave its moving bodies in its last step, in the order <see cref="Step"/> takes them (the same for every copy made at one moment).</summary>
    internal (JVector v, JVector w)[] MoverSpeeds() => movers.Select(m => (m.source.Velocity, m.source.AngularVelocity)).ToArray();

    /// <summary>One step with the moving bodies driven at the speeds recorded from the game's step; milliseconds.</summary>
    internal double Step((JVector v, JVector w)[] speeds, float dt)
    {
        long t = Stopwatch.GetTimestamp();
        for (int i = 0; i < movers.Count; i++)
        {
            movers[i].copy.Velocity = speeds[i].v;
            movers[i].copy.AngularVelocity = speeds[i].w;
        }
        world.Step(dt, false);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    public int Awake => world.RigidBodies.Count(b => b.IsActive && b.MotionType == MotionType.Dynamic);

    public void Dispose() => world.Dispose();
}
