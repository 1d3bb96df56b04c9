using System.Numerics;
using Jitter2.Collision.Shapes;

namespace DeepStrike.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the entity's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    /// <summary>Full extents along the local axes, before the entity's scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => _center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Abs(_size) * scale;
        return new BoxShape(AtLeastTiny(s.X), AtLeastTiny(s.Y), AtLeastTiny(s.Z));
    }
}
