using System.Numerics;
using DeepStrike.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// Shape of an entity for contacts, triggers and queries. A collider belongs to the nearest
/// rigid body at or above its entity (one compound body per rigid body); without one it is static.
/// The entity's scale multiplies the shape's size. A trigger has no collision response: it reports
/// overlaps beginning and ending instead.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    private protected Collider()
    {
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // Membership of the trigger list changes, so the collider joins the world afresh.
            if (Body is not null) World.Physics.Reattach(this);
        }
    }

    /// <summary>The rigid body this collider moves with; null while it is static or not simulated.
    /// Known as soon as the collider is enabled, before it joins the simulation.</summary>
    public Rigidbody? AttachedRigidbody =>
        Body is not null ? Body.Owner : Pending && this is not MeshCollider ? PhysicsWorld.FindRigidbody(this) : null;

    // --- bridge state ---------------------------------------------------------------------------
    internal PhysicsBody? Body;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal int Id;
    internal bool Pending;
    internal int TriggerIndex = -1;

    /// <summary>The layer this collider is counted under among the colliders in the simulation's tree; -1 when it is not there.</summary>
    internal int TreeLayer = -1;
    internal int QueryStamp;
    internal Rigidbody? LastRigidbody;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation = Quaternion.Identity;

    /// <summary>The body of a static collider that left the simulation, kept without shapes so that
    /// showing the collider again makes nothing new.</summary>
    internal PhysicsBody? ParkedBody;

    // A primitive's shape kept while the collider is out of the simulation; a pooled projectile
    // shown again reuses it instead of building a new one. Dropped when the size changes meanwhile.
    private ColliderShape? _spare;

    // The local pose of a collider right under its body's entity when its place in the body was last worked out.
    private bool _followed;
    private Vector3 _followedPosition;
    private Quaternion _followedRotation;

    protected sealed override void OnEnable() => World.Physics.ColliderEnabled(this);

    protected sealed override void OnDisable() => World.Physics.ColliderDisabled(this);

    protected sealed override void OnDestroy() => World.Physics.ColliderDestroyed(this);

    /// <summary>Rebuilds the shapes after a size change; the collider keeps its body and pairs.</summary>
    private protected void ShapeChanged()
    {
        if (Body is not null) World.Physics.RebuildShapes(this);
        else _spare = null;
    }

    /// <summary>Empties <see cref="Shapes"/> once they have left their body, keeping a primitive's
    /// shape for the next time the collider joins.</summary>
    internal void ReleaseShapes()
    {
        _spare = Shapes.Count == 1 ? Shapes[0] as ColliderShape : null;
        Shapes.Clear();
    }

    /// <summary>The collider's centre in its entity's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>The base shape, centred on the origin and sized with <paramref name="scale"/>.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The rotation that lays the base shape along the collider's axes.</summary>
    private protected virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Makes this collider's shapes and adds them to <paramref name="body"/>.</summary>
    internal virtual void AddShapes(PhysicsBody body)
    {
        var scale = Entity.Transform.LossyScale;
        RelativeFrame(body, out BuiltOffset, out BuiltRotation);
        _followed = false;
        var rotation = JMatrix.CreateFromQuaternion(BuiltRotation * AxisRotation);
        JVector offset = BuiltOffset;
        var proxy = _spare;
        _spare = null;
        if (proxy is not null && scale == BuiltScale)
        {
            // Same size as when it was built: only its place in the body may differ.
            proxy.Translation = offset;
            proxy.Transformation = rotation;
        }
        else
        {
            BuiltScale = scale;
            proxy = new ColliderShape(this, CreateShape(Abs(scale)), offset, rotation);
        }
        proxy.FilterLayer = Entity.Layer;
        proxy.FilterTrigger = IsTrigger;
        Shapes.Add(proxy);
        body.AddShape(proxy);
    }

    /// <summary>Places the shape anew when its entity moved within the compound, without a rebuild;
    /// true when it had moved.</summary>
    internal bool FollowEntity(PhysicsBody body)
    {
        if (Shapes.Count != 1 || Shapes[0] is not ColliderShape proxy) return false;
        // Right under the body's entity and not moved on it since last seen: its place in the body is the same.
        var t = Entity.Transform;
        var direct = t.Parent == body.Transform;
        if (direct && _followed && t.LocalPosition == _followedPosition && t.LocalRotation == _followedRotation) return false;
        _followed = direct;
        _followedPosition = t.LocalPosition;
        _followedRotation = t.LocalRotation;
        RelativeFrame(body, out var offset, out var rotation);
        if (Vector3.DistanceSquared(offset, BuiltOffset) < 1e-10f && MathF.Abs(Quaternion.Dot(rotation, BuiltRotation)) > 0.9999999f)
            return false;
        BuiltOffset = offset;
        BuiltRotation = rotation;
        proxy.Translation = offset;
        proxy.Transformation = JMatrix.CreateFromQuaternion(rotation * AxisRotation);
        return true;
    }

    /// <summary>True when the collider's source data changed since its shapes were built.</summary>
    internal virtual bool SourceChanged => false;

    /// <summary>The collider's centre and rotation in the frame of <paramref name="body"/>.</summary>
    private protected void RelativeFrame(PhysicsBody body, out Vector3 offset, out Quaternion rotation)
    {
        var t = Entity.Transform;
        var bt = body.Entity.Transform;
        var inverse = Quaternion.Inverse(bt.Rotation);
        offset = Vector3.Transform(t.TransformPoint(LocalCenter) - bt.Position, inverse);
        rotation = body.Entity == Entity ? Quaternion.Identity : Quaternion.Normalize(inverse * t.Rotation);
    }

    private protected static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Jitter rejects shapes of no size; a collapsed axis keeps a sliver instead.</summary>
    private protected static float AtLeastTiny(float v) => v > 1e-4f && float.IsFinite(v) ? v : 1e-4f;
}
