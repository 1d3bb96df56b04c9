using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// A primitive collider's shape inside its body: the base shape, sized with the entity's scale,
/// placed at the collider's offset and rotation relative to the body. It remembers its collider so
/// filters, queries and contacts map back to components without a lookup table.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, in JVector translation, in JMatrix transform)
        : base(shape, translation, transform)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
