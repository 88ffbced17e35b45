using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zolvani.Engine;

public enum ForceMode
{
    /// <summary>A continuous force (mass-dependent), applied over the next physics step.</summary>
    Force,
    /// <summary>An instantaneous impulse (mass-dependent), applied at once.</summary>
    Impulse,
    /// <summary>An instantaneous velocity change, ignoring mass.</summary>
    VelocityChange,
    /// <summary>A continuous acceleration, ignoring mass, applied over the next physics step.</summary>
    Acceleration,
}

public enum CollisionDetectionMode
{
    /// <summary>Contacts are found at the end of each step only: cheapest, fast thin bodies can pass through thin objects.</summary>
    Discrete,
    /// <summary>Continuous collision while the body is faster than <see cref="PhysicsWorld.CcdSpeed"/>, discrete otherwise.</summary>
    ContinuousWhenFast,
    /// <summary>Continuous collision always (about 4 times the cost of a discrete body).</summary>
    Continuous,
}

/// <summary>
/// Puts an object (and the colliders on it and its children) under physics control. The body exists while
/// the component is enabled in an active object; templates have none, and every clone gets its own.
/// Values set while there is no body are kept and applied when it is made.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _friction = 0.4f;
    private float _restitution;
    private float _linearDamping = 0.1f;
    private float _angularDamping = 0.3f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private CollisionDetectionMode _collisionDetection = CollisionDetectionMode.ContinuousWhenFast;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsBody? body;
    internal bool queued;

    // Continuous forces gathered until the next step (world space): force, acceleration, torque, angular acceleration.
    internal Vector3 pendingForce, pendingAcceleration, pendingTorque, pendingAngularAcceleration;
    internal bool hasPendingForces;
    // Impulses given before the body exists.
    internal Vector3 pendingImpulse, pendingAngularImpulse;

    internal bool hasMovePosition, hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    // A kinematic body whose velocity was set by game code keeps moving with it until its transform is moved.
    internal bool velocityDriven;
    internal bool ccdOn;
    internal int ccdSlowSteps;

    /// <summary>Total mass; the shapes set how it spreads (inertia).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            if (body is not null) runtime.Physics.ApplyMass(body);
        }
    }

    /// <summary>Sliding friction; where two bodies touch the larger value applies.</summary>
    public float friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); ApplySurface(); }
    }

    /// <summary>Bounciness, 0 (none) to 1; where two bodies touch the larger value applies.</summary>
    public float restitution
    {
        get => _restitution;
        set { _restitution = Math.Clamp(value, 0f, 1f); ApplySurface(); }
    }

    /// <summary>Share of linear velocity lost per second (0 = none).</summary>
    public float linearDamping
    {
        get => _linearDamping;
        set { _linearDamping = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Share of angular velocity lost per second (0 = none).</summary>
    public float angularDamping
    {
        get => _angularDamping;
        set { _angularDamping = MathF.Max(0f, value); ApplyDamping(); }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body is not null) body.jb.AffectedByGravity = value; }
    }

    /// <summary>
    /// True: the body is held by the engine, keeps its pose and only moves where its transform (or
    /// <see cref="MovePosition"/>) takes it, pushing dynamic bodies on the way. False: simulated again, woken.
    /// </summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            ClearPendingForces();
            velocityDriven = false;
            hasMovePosition = hasMoveRotation = false;
            if (body is null) { _velocity = _angularVelocity = Vector3.Zero; return; }
            Thaw();
            var jb = body.jb;
            if (value)
            {
                if (ccdOn) { ccdOn = false; jb.EnableCcd = false; }
                jb.MotionType = MotionType.Kinematic;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            else
            {
                jb.MotionType = MotionType.Dynamic;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                jb.SetActivationState(true);
            }
        }
    }

    public CollisionDetectionMode collisionDetection
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            if (body is null) return;
            bool on = value == CollisionDetectionMode.Continuous;
            if (ccdOn != on) { ccdOn = on; body.jb.EnableCcd = on; }
        }
    }

    /// <summary>Linear velocity in world space (units per second).</summary>
    public Vector3 velocity
    {
        get => body is null ? _velocity : (Vector3)body.jb.Velocity;
        set
        {
            if (body is null) { _velocity = value; return; }
            Thaw();
            body.jb.Velocity = value;
            if (_isKinematic) velocityDriven = value != Vector3.Zero || (Vector3)body.jb.AngularVelocity != Vector3.Zero;
            else if (value != Vector3.Zero) body.jb.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in world space (radians per second).</summary>
    public Vector3 angularVelocity
    {
        get => body is null ? _angularVelocity : (Vector3)body.jb.AngularVelocity;
        set
        {
            if (body is null) { _angularVelocity = value; return; }
            Thaw();
            body.jb.AngularVelocity = value;
            if (_isKinematic) velocityDriven = value != Vector3.Zero || (Vector3)body.jb.Velocity != Vector3.Zero;
            else if (value != Vector3.Zero) body.jb.SetActivationState(true);
        }
    }

    /// <summary>True while the body is in the physics world.</summary>
    public bool IsInWorld => body is { alive: true };

    /// <summary>True when the body is asleep (at rest and not simulated until something wakes it), frozen by the rest rule included.</summary>
    public bool IsSleeping => body is not null && (body.frozen || !body.jb.IsActive);

    public void WakeUp()
    {
        if (body is null) return;
        Thaw();
        body.jb.SetActivationState(true);
    }

    public void Sleep() => body?.jb.SetActivationState(false);

    /// <summary>World position of the body (its transform's position when it has no body yet).</summary>
    public Vector3 position => body is null ? transform.position : (Vector3)body.jb.Position;

    public Quaternion rotation => body is null ? transform.rotation : (Quaternion)body.jb.Orientation;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        Thaw();
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; hasPendingForces = true; break;
            case ForceMode.Acceleration: pendingAcceleration += force; hasPendingForces = true; break;
            case ForceMode.Impulse: ApplyImpulse(force, Vector3.Zero); break;
            case ForceMode.VelocityChange: ApplyImpulse(force * _mass, Vector3.Zero); break;
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Torque in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !float.IsFinite(torque.X + torque.Y + torque.Z)) return;
        Thaw();
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; hasPendingForces = true; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; hasPendingForces = true; break;
            case ForceMode.Impulse: ApplyImpulse(Vector3.Zero, torque); break;
            case ForceMode.VelocityChange:
                if (body is null) _angularVelocity += torque;
                else { body.jb.AngularVelocity = (Vector3)body.jb.AngularVelocity + torque; }
                break;
        }
        WakeUp();
    }

    /// <summary>Torque in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force (or impulse) at a world point: pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        var arm = worldPoint - position;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    private void ApplyImpulse(Vector3 linear, Vector3 angular)
    {
        if (body is null)
        {
            pendingImpulse += linear;
            pendingAngularImpulse += angular;
            return;
        }
        PhysicsWorld.ApplyImpulse(body.jb, linear, angular);
    }

    internal void ClearPendingForces()
    {
        pendingForce = pendingAcceleration = pendingTorque = pendingAngularAcceleration = Vector3.Zero;
        hasPendingForces = false;
    }

    // ---- kinematic motion ----

    /// <summary>Moves a kinematic body to <paramref name="worldPosition"/> during the next step, pushing what is in the way. A dynamic body is placed there.</summary>
    public void MovePosition(Vector3 worldPosition)
    {
        if (!_isKinematic) { transform.position = worldPosition; return; }
        movePosition = worldPosition;
        hasMovePosition = true;
        velocityDriven = false;
    }

    /// <summary>Turns a kinematic body to <paramref name="worldRotation"/> during the next step. A dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion worldRotation)
    {
        if (!_isKinematic) { transform.rotation = worldRotation; return; }
        moveRotation = Quaternion.Normalize(worldRotation);
        hasMoveRotation = true;
        velocityDriven = false;
    }

    /// <summary>Rebuilds the body's shapes from its colliders' current sizes and scale before the next step.</summary>
    public void RefreshShapes()
    {
        if (enabledCalled) runtime.Physics.Queue(this);
    }

    // ---- values handed to the world ----

    /// <summary>Hands the values kept while there was no body to the new body, and forgets them.</summary>
    internal void TakeStoredMotion(out Vector3 v, out Vector3 w, out Vector3 impulse, out Vector3 angularImpulse)
    {
        v = _velocity; w = _angularVelocity;
        impulse = pendingImpulse; angularImpulse = pendingAngularImpulse;
        _velocity = _angularVelocity = pendingImpulse = pendingAngularImpulse = Vector3.Zero;
    }

    /// <summary>The body left the world: a later body starts at rest.</summary>
    internal void ForgetMotion()
    {
        _velocity = _angularVelocity = Vector3.Zero;
        ClearPendingForces();
        velocityDriven = false;
        hasMovePosition = hasMoveRotation = false;
    }

    /// <summary>A body the rest rule froze is simulated again before game code changes its motion.</summary>
    private void Thaw()
    {
        if (body is { frozen: true }) runtime.Physics.Thaw(body);
    }

    private void ApplySurface()
    {
        if (body is not null) runtime.Physics.ApplySurface(body);
    }

    private void ApplyDamping()
    {
        if (body is not null) runtime.Physics.ApplyDamping(body);
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => runtime.Physics.RigidbodyEnabled(this);

    protected internal override void OnDisable() => runtime.Physics.RigidbodyDisabled(this);

    protected internal override void OnCloned()
    {
        body = null;
        queued = false;
        ccdOn = false;
        velocityDriven = false;
        hasMovePosition = hasMoveRotation = false;
        ClearPendingForces();
    }
}
