using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Physics;

/// <summary>Shape of an entity for contacts, triggers and queries.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
