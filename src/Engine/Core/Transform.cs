using System.Numerics;

namespace DeepStrike.Engine.Core;

/// <summary>
/// Position, rotation and scale of an entity, relative to its parent. World values are derived
/// lazily and cached until the transform or one of its ancestors changes.
/// Axes: +X right, +Y up, +Z forward; positive yaw turns from forward toward right.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private Matrix4x4 _inverseWorld;
    private bool _inverseKnown;

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }

    public Transform? Parent => _parent;

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies anywhere below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of this transform or an ancestor; lets observers skip work.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 WorldMatrix
    {
        get { Refresh(); return _world; }
    }

    /// <summary>The inverse of <see cref="WorldMatrix"/>, kept like it until this transform or an
    /// ancestor changes: children placed in world space every frame under a still parent (ships in
    /// their group) do not invert the parent's matrix each time.</summary>
    private Matrix4x4 InverseWorldMatrix
    {
        get
        {
            Refresh();
            if (!_inverseKnown)
            {
                Matrix4x4.Invert(_world, out _inverseWorld);
                _inverseKnown = true;
            }
            return _inverseWorld;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set => LocalPosition = LocalPositionOf(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = LocalRotationOf(value);
    }

    // A world position and rotation in the parent's space: what the local pose must be to show them.
    private Vector3 LocalPositionOf(Vector3 world) =>
        _parent is null ? world : Vector3.Transform(world, _parent.InverseWorldMatrix);

    private Quaternion LocalRotationOf(Quaternion world) =>
        _parent is null ? world : Quaternion.Inverse(_parent.Rotation) * world;

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Product of the scales up the hierarchy (ignores skew from rotated parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Places and turns in world space at once: the same local pose as setting
    /// <see cref="Position"/> then <see cref="Rotation"/>, marked changed once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = LocalPositionOf(position);
        _localRotation = Quaternion.Normalize(LocalRotationOf(rotation));
        MarkDirty();
    }

    /// <summary>Moves by a vector in world space.</summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Turns the forward axis toward a world point, keeping the given up direction.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, InverseWorldMatrix);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Reparents; with <paramref name="keepWorld"/> the world pose stays where it was.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        var pos = Position;
        var rot = Rotation;
        // This entity's own check walks up through the old parent; the new parent needs its own.
        if (Entity.InUiTree || (parent is not null && parent.Entity.InUiTree))
            Entity.World.Ui.LayoutChanged();
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
        }
        MarkDirty();
        Entity.OnParentChanged();
    }

    /// <summary>Finds a descendant by name, searching depth first; a path "a/b" walks child names.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            var t = this;
            foreach (var part in name.Split('/'))
            {
                Transform? next = null;
                foreach (var c in t._children)
                    if (c.Entity.Name == part) { next = c; break; }
                if (next is null) return null;
                t = next;
            }
            return t;
        }
        foreach (var c in _children)
        {
            if (c.Entity.Name == name) return c;
            var deep = c.Find(name);
            if (deep is not null) return deep;
        }
        return null;
    }

    internal void DetachChildrenList(List<Transform> into) => into.AddRange(_children);

    internal void RemoveFromParentOnDestroy()
    {
        if (Entity.InUiTree) Entity.World.Ui.LayoutChanged();
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>This entity's rectangle as the last layout placed it; null when it was not laid out.
    /// Kept here rather than on the entity so that marking a change reads nothing else.</summary>
    internal UI.UiRect? LaidOutRect;

    private void MarkDirty()
    {
        Version++;
        // An element's transform moves, turns or scales it and what it holds.
        if (LaidOutRect is { } rect) Entity.World.Ui.ElementMoved(rect);
        if (_dirty) return;
        _dirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _inverseKnown = false;
        _dirty = false;
    }
}
