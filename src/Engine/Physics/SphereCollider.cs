/*
 * Keeps a sphere's centre and radius, calling ShapeChanged only when a value differs; the built
 * Jitter shape carries the size alone, the centre going through LocalCenter.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace DeepStrike.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; the largest axis of the entity's scale sizes it.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => _center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        // SphereShape takes one radius, so one factor must serve: 0.5 at scale (1, 3, 2) gives
        // 1.5.
        var s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new SphereShape(AtLeastTiny(MathF.Abs(_radius) * s));
    }
}
