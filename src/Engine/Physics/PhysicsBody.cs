using System.Numerics;
using Jitter2.Dynamics;

namespace Calendra.Engine;

/// <summary>
/// A physics body. Its shapes are the <see cref="Shape"/>s on its object and on children
/// that have no body of their own. A dynamic body moves its object: after each step the
/// object takes the body's pose (and if code moved the object meanwhile, the body jumps to
/// it). A kinematic body follows its object: before each step it is driven to where code
/// put the object, so it pushes dynamic bodies and meets triggers on the way.
/// Velocities are world-space metres and radians per second.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuousCollision;
    private float _friction = 0.2f;
    private float _restitution;
    private float _linearDamping;
    private float _angularDamping = 0.005f;
    private BodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Force and acceleration waiting for the next step, as a velocity change per second.</summary>
    private Vector3 _pendingAcceleration;

    internal List<Shape> Shapes { get; } = [];

    internal RigidBody? Rigid { get; set; }

    internal PhysicsWorld? Physics { get; set; }

    internal int ListIndex { get; set; } = -1;

    /// <summary>The object's pose as the physics world last left it; a difference means code moved it.</summary>
    internal Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be positive and finite.");
            _mass = value;
            if (Rigid is not null)
                PhysicsWorld.UpdateMass(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Rigid is not null)
                Rigid.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by code through its object; forces do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            if (Rigid is not null)
            {
                Rigid.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (!value)
                    Rigid.Velocity = PhysicsWorld.ToJ(Mask(_velocity, linear: true));
                PhysicsWorld.UpdateMass(this);
            }
        }
    }

    /// <summary>
    /// Sweeps fast moves so thin walls are not passed through. Off by default: it costs more
    /// than the rest of a body's step, so turn it on for the few fast movers (the player).
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Rigid is not null)
                Rigid.EnableCcd = value;
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            if (Rigid is not null)
                Rigid.Friction = _friction;
        }
    }

    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(value, 0f, 1f);
            if (Rigid is not null)
                Rigid.Restitution = _restitution;
        }
    }

    /// <summary>Fraction of linear velocity lost each physics step, 0 to 1.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Clamp(value, 0f, 1f);
            ApplyDamping();
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Clamp(value, 0f, 1f);
            ApplyDamping();
        }
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & BodyConstraints.FreezeAll;
            if (Rigid is not null)
                Rigid.AllowedMotion = AllowedMotion(_constraints);
        }
    }

    public Vector3 Velocity
    {
        get => Rigid is null ? _velocity : PhysicsWorld.ToV(Rigid.Velocity);
        set
        {
            _velocity = Mask(value, linear: true);
            if (Rigid is not null && !_isKinematic)
                Rigid.Velocity = PhysicsWorld.ToJ(_velocity);
        }
    }

    public Vector3 AngularVelocity
    {
        get => Rigid is null ? _angularVelocity : PhysicsWorld.ToV(Rigid.AngularVelocity);
        set
        {
            _angularVelocity = Mask(value, linear: false);
            if (Rigid is not null && !_isKinematic)
                Rigid.AngularVelocity = PhysicsWorld.ToJ(_angularVelocity);
        }
    }

    /// <summary>True while the body takes part in the physics world.</summary>
    public bool InPhysics => Rigid is not null;

    /// <summary>
    /// Pushes the body. Force and acceleration act during the next physics step (velocity and
    /// position both change in that step); impulse and velocity change alter the velocity at
    /// once. Kinematic bodies ignore all four.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    /// <summary>Moves the body and its object at once, keeping velocities; contacts are rebuilt next step.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        SceneObject.SetPlacement(position, rotation);
        if (Rigid is null)
            return;
        Rigid.Position = PhysicsWorld.ToJ(SceneObject.Position);
        Rigid.Orientation = PhysicsWorld.ToJ(SceneObject.Rotation);
        SyncedPosition = SceneObject.Position;
        SyncedRotation = SceneObject.Rotation;
    }

    protected override void OnEnabled() => World.Physics.Register(this);

    protected override void OnDisabled() => Physics?.Unregister(this);

    internal void ConfigureRigid(RigidBody rigid)
    {
        rigid.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rigid.AffectedByGravity = _useGravity;
        rigid.Friction = _friction;
        rigid.Restitution = _restitution;
        rigid.EnableCcd = _continuousCollision;
        rigid.AllowedMotion = AllowedMotion(_constraints);
        rigid.Velocity = PhysicsWorld.ToJ(_isKinematic ? Vector3.Zero : _velocity);
        rigid.AngularVelocity = PhysicsWorld.ToJ(_isKinematic ? Vector3.Zero : _angularVelocity);
        rigid.Tag = this;
        rigid.DeactivationTime = TimeSpan.MaxValue; // never asleep: see PhysicsWorld
        ApplyDamping();
    }

    /// <summary>Called before each step: turns waiting forces into velocity.</summary>
    internal void ApplyPendingForces(float dt)
    {
        if (_pendingAcceleration == Vector3.Zero || Rigid is null)
            return;
        var v = PhysicsWorld.ToV(Rigid.Velocity) + Mask(_pendingAcceleration * dt, linear: true);
        Rigid.Velocity = PhysicsWorld.ToJ(v);
        _pendingAcceleration = Vector3.Zero;
    }

    internal void RememberVelocities()
    {
        if (Rigid is null)
            return;
        _velocity = PhysicsWorld.ToV(Rigid.Velocity);
        _angularVelocity = PhysicsWorld.ToV(Rigid.AngularVelocity);
    }

    internal void ClearPendingForces() => _pendingAcceleration = Vector3.Zero;

    private void ApplyDamping()
    {
        if (Rigid is not null)
            Rigid.Damping = (_linearDamping, _angularDamping);
    }

    private Vector3 Mask(Vector3 v, bool linear)
    {
        int shift = linear ? 0 : 3;
        var c = (int)_constraints >> shift;
        return new Vector3((c & 1) != 0 ? 0f : v.X, (c & 2) != 0 ? 0f : v.Y, (c & 4) != 0 ? 0f : v.Z);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static MotionAxes AllowedMotion(BodyConstraints c)
    {
        var axes = MotionAxes.None;
        if ((c & BodyConstraints.FreezePositionX) == 0)
            axes |= MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) == 0)
            axes |= MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) == 0)
            axes |= MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) == 0)
            axes |= MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) == 0)
            axes |= MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) == 0)
            axes |= MotionAxes.AngularZ;
        return axes;
    }
}
