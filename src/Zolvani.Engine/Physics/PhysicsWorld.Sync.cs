using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zolvani.Engine;

/// <summary>
/// Bodies and transforms, each way: before the step, bodies whose transforms game code moved are brought
/// there (kinematic ones by velocity, so they push) and pending forces are applied; after it, dynamic and
/// driven bodies write their poses back.
/// </summary>
public sealed partial class PhysicsWorld
{
    private void PreSync(float dt)
    {
        float invDt = 1f / dt;
        Vector3 up = Gravity.LengthSquared() > 0f ? -Vector3.Normalize(Gravity) : Vector3.UnitY;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.transform;
            Vector3 p = t.position;
            Quaternion q = t.rotation;
            bool moved = Moved(p, q, b.syncedPosition, b.syncedRotation);
            var jb = b.jb;
            var rb = b.rigidbody;
            // A moving body placed or driven where the step cannot take it goes before the step sees it.
            if (rb is not null && IsAstray(p, jb))
            {
                astray.Add(b);
                continue;
            }
            b.activeAtStep = jb.IsActive;
            if (rb is null)
            {
                if (moved) MoveStatic(b, p, q);
            }
            else if (!rb.isKinematic)
            {
                if (moved)
                {
                    // Whatever rested on it loses its support; a frozen body that is moved is simulated again.
                    ThawAround(b);
                    Thaw(b);
                    jb.Position = p;
                    jb.Orientation = q;
                    b.wasActive = true;
                    ThawAround(b);
                }
                if (rb.hasPendingForces)
                {
                    Thaw(b);
                    ApplyPendingForces(rb, jb, dt);
                }
                if (rb.collisionDetection == CollisionDetectionMode.ContinuousWhenFast && !b.frozen)
                {
                    // On while fast and for a moment after: a landing stopped by the sweep keeps some speed, and
                    // without the sweep the next step would carry it that far into what it landed on. Rising does
                    // not count: it leads away from the table and the heap (a shake kicks every coin up at once,
                    // and sweeping them all costs several times the step); coming down again it counts. Nor does the
                    // hold outlast a bounce: rising after a landing, it moves away from what it landed on.
                    Vector3 v = jb.Velocity;
                    float rise = MathF.Max(0f, Vector3.Dot(v, up));
                    if (v.LengthSquared() - rise * rise > CcdSpeed * CcdSpeed)
                    {
                        rb.ccdSlowSteps = 0;
                        if (!rb.ccdOn) { rb.ccdOn = true; jb.EnableCcd = true; }
                    }
                    else if (rb.ccdOn && (rise > 0f || ++rb.ccdSlowSteps * dt >= CcdHold))
                    {
                        rb.ccdOn = false;
                        jb.EnableCcd = false;
                    }
                }
            }
            else
            {
                if (moved)
                {
                    rb.velocityDriven = false;
                    b.movedAtStep = StepCount;
                }
                if (!rb.velocityDriven || rb.hasMovePosition || rb.hasMoveRotation)
                    DriveKinematic(jb, rb.hasMovePosition ? rb.movePosition : p, rb.hasMoveRotation ? rb.moveRotation : q, invDt);
            }
            b.syncedPosition = p;
            b.syncedRotation = q;
        }
    }

    /// <summary>A static collider moved by game code: frozen bodies at its old and new place are thawed (static bodies never touch).</summary>
    private void MoveStatic(PhysicsBody b, Vector3 p, Quaternion q)
    {
        ThawAround(b);
        b.jb.Position = p;
        b.jb.Orientation = q;
        ThawAround(b);
    }

    private static bool Moved(Vector3 p, Quaternion q, Vector3 lastP, Quaternion lastQ)
    {
        if (Vector3.DistanceSquared(p, lastP) > 1e-10f) return true;
        return MathF.Abs(Quaternion.Dot(q, lastQ)) < 1f - 1e-7f;
    }

    /// <summary>Sets a kinematic body's velocities so that it reaches the target pose at the end of the step.</summary>
    private void DriveKinematic(JBody jb, Vector3 target, Quaternion targetRot, float invDt)
    {
        Vector3 cur = jb.Position;
        Quaternion curRot = jb.Orientation;
        Vector3 d = target - cur;
        var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(curRot));
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);

        if (d.LengthSquared() > TeleportDistance * TeleportDistance || angle > TeleportAngle * (MathF.PI / 180f))
        {
            jb.Position = target;
            jb.Orientation = targetRot;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        // Rounding leaves a residue of about 1e-6 after each step; ignoring it lets a stopped pusher fall asleep
        // (Jitter rests kinematic bodies only at exactly zero velocity).
        Vector3 v = d.LengthSquared() <= 1e-10f ? Vector3.Zero : d * invDt;
        Vector3 w = angle <= 1e-5f ? Vector3.Zero : axis / sinHalf * (angle * invDt);
        if ((Vector3)jb.Velocity != v) jb.Velocity = v;
        if ((Vector3)jb.AngularVelocity != w) jb.AngularVelocity = w;
    }

    private static void ApplyPendingForces(Rigidbody rb, JBody jb, float dt)
    {
        Vector3 dv = (rb.pendingForce / jb.Mass + rb.pendingAcceleration) * dt;
        JVector torque = rb.pendingTorque;
        Vector3 dw = (Vector3)JVector.Transform(torque, jb.Data.InverseInertiaWorld) * dt + rb.pendingAngularAcceleration * dt;
        rb.ClearPendingForces();
        if (dv != Vector3.Zero) jb.Velocity = (Vector3)jb.Velocity + dv;
        if (dw != Vector3.Zero) jb.AngularVelocity = (Vector3)jb.AngularVelocity + dw;
        jb.SetActivationState(true);
    }

    internal static void ApplyImpulse(JBody jb, Vector3 linear, Vector3 angular)
    {
        if (jb.MotionType != MotionType.Dynamic) return;
        if (linear != Vector3.Zero)
        {
            JVector j = linear;
            jb.ApplyImpulse(j, true);
        }
        if (angular != Vector3.Zero)
        {
            JVector l = angular;
            jb.AngularVelocity = jb.AngularVelocity + JVector.Transform(l, jb.Data.InverseInertiaWorld);
            jb.SetActivationState(true);
        }
    }

    private void PostSync()
    {
        int awake = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.rigidbody;
            if (rb is null) continue;
            var jb = b.jb;
            bool active = jb.IsActive;
            if (active) awake++;
            if (active && IsAstray(b.syncedPosition, jb))
            {
                astray.Add(b);
                continue;
            }
            if (!rb.isKinematic)
            {
                if (active || b.wasActive) WritePose(b);
                b.wasActive = active;
            }
            else if (rb.velocityDriven || rb.hasMovePosition || rb.hasMoveRotation)
            {
                rb.hasMovePosition = rb.hasMoveRotation = false;
                WritePose(b);
            }
        }
        AwakeBodyCount = awake;
    }

    private static void WritePose(PhysicsBody b)
    {
        var t = b.transform;
        t.SetPositionAndRotation(b.jb.Position, b.jb.Orientation);
        // Read back: for a child transform the stored local pose does not return the exact world values.
        b.syncedPosition = t.position;
        b.syncedRotation = t.rotation;
    }
}
