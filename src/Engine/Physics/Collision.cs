using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// What a contact-begin callback receives, seen from the receiving side. The engine reuses one
/// instance for every callback: read it during the call, copy what you want to keep.
/// </summary>
public sealed class Collision
{
    internal Collision()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's entity.</summary>
    public Entity Entity => Collider.Entity;

    public Transform Transform => Collider.Transform;

    /// <summary>The other side's rigid body; null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>World point where the two touched first.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal in world space, pointing from the other collider toward the receiver.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>The receiver's velocity minus the other side's at the moment of impact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
