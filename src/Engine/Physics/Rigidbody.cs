using System.Numerics;
using DeepStrike.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// Makes an entity move under physics. Its colliders, and those of its child entities that have no
/// rigid body of their own, form one compound body. Forces and torques are gathered between steps
/// and turn into velocity at the start of the next physics step; drag slows the body by
/// v *= 1 / (1 + drag * dt) per step. A kinematic body follows its transform (or
/// <see cref="MovePosition"/>) and pushes dynamic bodies out of its way without being pushed back;
/// forces added to it are dropped.
/// The body joins the simulation lazily, at the next physics step or query after it is enabled.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuous;
    private float _maxAngularVelocity = 7f;
    private RigidbodyConstraints _constraints;
    private RigidbodyInterpolation _interpolation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Pushes gathered since the last step, kept by mode so mass and step length apply at the step.
    private Vector3 _force, _acceleration, _impulse, _velocityChange;
    private Vector3 _torque, _angularAcceleration, _angularImpulse, _angularVelocityChange;
    private bool _hasPushes;

    internal PhysicsBody? Body;

    /// <summary>The body kept, out of the simulation, while this component is disabled.</summary>
    internal PhysicsBody? Parked;

    internal bool Pending;
    internal bool HasMovePosition;
    internal bool HasMoveRotation;
    internal Vector3 MovePositionTarget;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;

    /// <summary>Mass in kilograms; the inertia follows from the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (float.IsNaN(value)) return;
            _mass = MathF.Max(value, 1e-6f);
            if (Body is not null) Body.MassDirty = true;
        }
    }

    /// <summary>Linear drag per second: each step multiplies the velocity by 1 / (1 + drag × dt).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f;
            Touch();
        }
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/> to the spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f;
            Touch();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is null) return;
            Body.Jitter.AffectedByGravity = value;
            Body.FreeGravity = value;
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            var b = Body;
            b.FreeKinematic = value;
            if (!b.Free)
            {
                b.Jitter.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                // Pairs of two bodies that only move where they are led were kept out of the pair set.
                World.Physics.MotionTypeChanged();
            }
            // A kinematic body moves only where it is led; a velocity left over would carry it away.
            if (value)
            {
                b.SetVelocity(JVector.Zero);
                b.SetAngularVelocity(JVector.Zero);
            }
            if (b.Free) b.Wake();
            b.KinematicDriven = false;
            b.SyncedVersion = Entity.Transform.Version;
            b.SetPose(b.Position, b.Orientation);
        }
    }

    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (_interpolation == value) return;
            _interpolation = value;
            if (Body is not null) World.Physics.InterpolationChanged(value == RigidbodyInterpolation.Interpolate);
        }
    }

    /// <summary>Sweeps the body's motion each step, so a fast body cannot pass through a thin wall.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            Body?.UpdateSweep();
        }
    }

    /// <summary>Cap on the spin in radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = float.IsNaN(value) ? _maxAngularVelocity : MathF.Max(value, 0f);
    }

    /// <summary>Movements the body may not make, along and about the world axes.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is null) return;
            Body.Jitter.AllowedMotion = ToMotionAxes(value);
            Body.FreeAxes = Body.Jitter.AllowedMotion;
            // A free body keeps its velocities itself: they lose the locked axes as Jitter's would.
            if (Body.Free)
            {
                Body.SetVelocity(Body.FreeVelocity);
                Body.SetAngularVelocity(Body.FreeAngularVelocity);
            }
        }
    }

    /// <summary>Linear velocity in world units per second. A kinematic body keeps a set value for
    /// when it turns dynamic but moves only where it is led; it reads the speed it is led at.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity;
        set
        {
            _velocity = value;
            if (Body is not null && !_isKinematic) Body.SetVelocity(value);
        }
    }

    /// <summary>Spin in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity;
        set
        {
            _angularVelocity = ClampSpin(value);
            if (Body is not null && !_isKinematic) Body.SetAngularVelocity(_angularVelocity);
        }
    }

    /// <summary>The body's simulated position; setting it moves the body there at once.</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : Body.Position;
        set
        {
            Transform.Position = value;
            if (Body is null) return;
            Body.SetPosition(value);
            Body.SetPose(value, Body.Orientation);
            Body.SyncedVersion = Transform.Version;
            if (Body.Free) World.Physics.FreeMoved(Body);
        }
    }

    /// <summary>The body's simulated rotation; setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Orientation;
        set
        {
            value = Quaternion.Normalize(value);
            Transform.Rotation = value;
            if (Body is null) return;
            Body.SetOrientation(value);
            Body.SetPose(Body.Position, value);
            Body.SyncedVersion = Transform.Version;
            if (Body.Free) World.Physics.FreeMoved(Body);
        }
    }

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    // --- pushes -----------------------------------------------------------------------------------

    /// <summary>Adds a force along the world axes.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            default: _velocityChange += force; break;
        }
        _hasPushes = true;
        Touch();
    }

    /// <summary>Adds a force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque about the world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            default: _angularVelocityChange += torque; break;
        }
        _hasPushes = true;
        Touch();
    }

    /// <summary>Adds a torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Adds a force at a world point: the push plus the turn it gives about the body's centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion. The distance is measured from
    /// <paramref name="explosionPosition"/> to the nearest point of the body's colliders; the push
    /// falls off linearly from full strength there to nothing at <paramref name="explosionRadius"/>,
    /// and nothing at all happens beyond it (a radius of 0 pushes at full strength everywhere). The push
    /// points away from the explosion centre lowered by <paramref name="upwardsModifier"/>, so a
    /// positive modifier lifts what it hits, and acts at that nearest point, so it may also spin the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !IsFinite(explosionPosition)) return;
        var point = World.Physics.ClosestPoint(this, explosionPosition, out var distance);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        var falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var origin = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var direction = point - origin;
        if (direction.LengthSquared() < 1e-10f) direction = Position - origin;
        if (direction.LengthSquared() < 1e-10f) direction = Vector3.UnitY;
        AddForceAtPosition(Vector3.Normalize(direction) * (explosionForce * falloff), point, mode);
    }

    /// <summary>Leads the body to <paramref name="position"/> in the next step: a kinematic body moves
    /// there pushing what is in the way, a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        MovePositionTarget = position;
        HasMovePosition = true;
        Touch();
    }

    /// <summary>Turns the body to <paramref name="rotation"/> in the next step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveRotationTarget = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
        Touch();
    }

    /// <summary>Tells the body that a push, a move or a drag waits for the next step (see
    /// <see cref="PhysicsBody.RigidbodyTouched"/>).</summary>
    private void Touch()
    {
        if (Body is { } b) b.RigidbodyTouched = true;
    }

    protected override void OnEnable() => World.Physics.RigidbodyEnabled(this);

    protected override void OnDisable()
    {
        World.Physics.RigidbodyDisabled(this);
        ClearPushes();
        HasMovePosition = HasMoveRotation = false;
    }

    protected override void OnDestroy() => World.Physics.RigidbodyDestroyed(this);

    // --- bridge -----------------------------------------------------------------------------------

    /// <summary>Settings and velocities that waited for the body to exist.</summary>
    internal void ApplySettings(JBody j)
    {
        j.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = _useGravity;
        // The sweep follows the colliders (see PhysicsBody.UpdateSweep): off until a solid one joins.
        j.EnableCcd = false;
        j.AllowedMotion = ToMotionAxes(_constraints);
        if (!_isKinematic)
        {
            j.Velocity = _velocity;
            j.AngularVelocity = _angularVelocity;
        }
    }

    /// <summary>The same settings for a body the bridge moves itself: its waiting Jitter body keeps
    /// the flags, the bridge the velocities.</summary>
    internal void ApplySettings(PhysicsBody b)
    {
        var j = b.Jitter;
        j.AffectedByGravity = _useGravity;
        j.EnableCcd = false;
        j.AllowedMotion = ToMotionAxes(_constraints);
        b.FreeKinematic = _isKinematic;
        b.FreeGravity = _useGravity;
        b.FreeAxes = j.AllowedMotion;
        b.FreeVelocity = JVector.Zero;
        b.FreeAngularVelocity = JVector.Zero;
        if (!_isKinematic)
        {
            b.SetVelocity(_velocity);
            b.SetAngularVelocity(_angularVelocity);
        }
    }

    /// <summary>Keeps the velocities when the body leaves the simulation, so it resumes with them.</summary>
    internal void RememberMotion(PhysicsBody b)
    {
        _velocity = b.Velocity;
        _angularVelocity = b.AngularVelocity;
    }

    /// <summary>Turns the gathered pushes into velocity for a step of <paramref name="dt"/>.</summary>
    internal void ApplyPushes(PhysicsBody b, float dt)
    {
        if (!_hasPushes) return;
        var linear = (_force / _mass + _acceleration) * dt + _impulse / _mass + _velocityChange;
        var angularImpulse = _torque * dt + _angularImpulse;
        var angular = _angularAcceleration * dt + _angularVelocityChange;
        if (angularImpulse != Vector3.Zero) angular += WorldInverseInertia(b, angularImpulse);
        ClearPushes();
        var pushed = linear != Vector3.Zero;
        var turned = angular != Vector3.Zero;
        if (!pushed && !turned) return;
        b.Push(pushed ? (Vector3)b.Velocity + linear : default, pushed, turned ? ClampSpin((Vector3)b.AngularVelocity + angular) : default, turned, dt);
    }

    internal void ClearPushes()
    {
        _force = _acceleration = _impulse = _velocityChange = Vector3.Zero;
        _torque = _angularAcceleration = _angularImpulse = _angularVelocityChange = Vector3.Zero;
        _hasPushes = false;
    }

    internal Vector3 ClampSpin(Vector3 spin)
    {
        var max = _maxAngularVelocity;
        var lengthSquared = spin.LengthSquared();
        return lengthSquared > max * max && lengthSquared > 0f ? spin * (max / MathF.Sqrt(lengthSquared)) : spin;
    }

    // Jitter keeps the inverse inertia in body space: rotate in, apply, rotate out.
    private static Vector3 WorldInverseInertia(PhysicsBody b, Vector3 worldVector)
    {
        JVector v = worldVector;
        var orientation = b.Orientation;
        var inverseInertia = b.Free ? b.FreeInverseInertia : b.Jitter.InverseInertia;
        var local = JVector.ConjugatedTransform(v, orientation);
        var scaled = JVector.Transform(local, inverseInertia);
        return JVector.Transform(scaled, orientation);
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
