namespace DeepStrike.Engine.Rendering;

/// <summary>Which part of a local transform an animation track drives.</summary>
public enum AnimatedProperty
{
    Position,
    Rotation,
    Scale,
}
