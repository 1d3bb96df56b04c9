using System.Numerics;
using DeepStrike.Engine.Core;
using Jitter2.Dynamics.Constraints;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// Lets the rigid body on this entity turn only about <see cref="Axis"/> through
/// <see cref="Anchor"/> (both in this entity's local space), relative to <see cref="ConnectedBody"/>
/// or, without one, to a fixed point of the world. With <see cref="UseLimits"/> the angle stays
/// within <see cref="Limits"/>, measured from the pose the two bodies had when the joint was made;
/// positive angles turn the body by a positive rotation about the axis. The two bodies of a joint
/// never collide with each other. The joint is made at the first physics step after both bodies
/// exist and again whenever one of them rejoins the simulation.
/// </summary>
public sealed class HingeJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private JointLimits _limits;
    private JHinge? _joint;
    private PhysicsBody? _builtBody;
    private PhysicsBody? _builtConnected;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody == value) return; _connectedBody = value; Rebuild(); }
    }

    /// <summary>The hinge point in this entity's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (_anchor == value) return; _anchor = value; Rebuild(); }
    }

    /// <summary>The hinge axis in this entity's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { if (_axis == value) return; _axis = value; Rebuild(); }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { if (_useLimits == value) return; _useLimits = value; ApplyLimits(); }
    }

    /// <summary>Allowed angle range in degrees; written every frame by some game code, so an unchanged
    /// value costs nothing.</summary>
    public JointLimits Limits
    {
        get => _limits;
        set { if (_limits == value) return; _limits = value; ApplyLimits(); }
    }

    /// <summary>The current hinge angle in degrees, 0 while the joint is not simulated.</summary>
    public float Angle => _joint is not null && _joint.HingeAngle.IsValid ? _joint.HingeAngle.Angle.Degree : 0f;

    protected override void OnEnable() => World.Physics.JointEnabled(this);

    protected override void OnDisable()
    {
        World.Physics.JointDisabled(this);
        Teardown();
    }

    private void Rebuild()
    {
        if (!IsActiveAndEnabled) return;
        Teardown();
        World.Physics.JointEnabled(this);
    }

    private void ApplyLimits()
    {
        if (_joint is not null && _joint.HingeAngle.IsValid) _joint.HingeAngle.Limit = CurrentLimit();
    }

    private AngularLimit CurrentLimit() =>
        _useLimits ? AngularLimit.FromDegree(MathF.Min(_limits.Min, _limits.Max), MathF.Max(_limits.Min, _limits.Max)) : AngularLimit.Full;

    /// <summary>Makes the joint when both bodies exist, or anew when one of them was replaced.</summary>
    internal void Refresh(JWorld world)
    {
        var body = Entity.GetComponent<Rigidbody>()?.Body;
        var connected = _connectedBody is not null && _connectedBody.IsAlive ? _connectedBody.Body : null;
        var waiting = body is null || (_connectedBody is not null && connected is null) || connected == body;
        if (_joint is not null && !waiting && _builtBody == body && _builtConnected == connected && _joint.HingeAngle.IsValid)
            return;
        Teardown();
        if (waiting) return;

        var t = Entity.Transform;
        var axis = t.TransformDirection(_axis);
        if (axis.LengthSquared() < 1e-12f) axis = t.TransformDirection(Vector3.UnitX);
        var anchor = t.TransformPoint(_anchor);
        var first = connected?.Jitter ?? world.NullBody;
        _joint = new JHinge(world, first, body!.Jitter, anchor, Vector3.Normalize(axis), CurrentLimit(), JointDrive.None);
        _builtBody = body;
        _builtConnected = connected;
        if (connected is not null) Tie(body, connected);
    }

    internal void Teardown()
    {
        if (_joint is not null)
        {
            // A body leaving the simulation takes its constraints with it; only a live joint is removed.
            if (_joint.HingeAngle.IsValid) _joint.Remove();
            _joint = null;
        }
        if (_builtBody is not null && _builtConnected is not null) Untie(_builtBody, _builtConnected);
        _builtBody = null;
        _builtConnected = null;
    }

    private static void Tie(PhysicsBody a, PhysicsBody b)
    {
        (a.Jointed ??= new List<PhysicsBody>(1)).Add(b);
        (b.Jointed ??= new List<PhysicsBody>(1)).Add(a);
    }

    private static void Untie(PhysicsBody a, PhysicsBody b)
    {
        a.Jointed?.Remove(b);
        b.Jointed?.Remove(a);
    }
}
