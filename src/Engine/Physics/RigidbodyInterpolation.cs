namespace DeepStrike.Engine.Physics;

/// <summary>Whether a body's transform is blended between physics steps for drawing.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform jumps to each new physics pose.</summary>
    None,

    /// <summary>The transform shows a blend of the last two physics poses, so motion looks smooth
    /// when frames and physics steps do not line up.</summary>
    Interpolate,
}
