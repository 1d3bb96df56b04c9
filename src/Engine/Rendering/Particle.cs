using System.Numerics;

namespace DeepStrike.Engine.Rendering;

/// <summary>One live particle of an emitter's pool.</summary>
public struct Particle
{
    /// <summary>World position, or local to the emitter when it does not simulate in world space.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Multiplies the emitter's start and end sizes (size jitter).</summary>
    public float SizeScale;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Progress => Lifetime > 0f ? Age / Lifetime : 1f;
}
