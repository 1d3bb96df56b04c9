using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Physics;

/// <summary>What a contact-begin callback receives: the other collider and its entity.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public Entity Entity => Collider.Entity;
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
}
