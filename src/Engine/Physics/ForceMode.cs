namespace DeepStrike.Engine.Physics;

/// <summary>How a force or torque added to a rigid body turns into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the next physics step: the change is force / mass × step.</summary>
    Force,

    /// <summary>An instant push: the change is impulse / mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,

    /// <summary>A continuous acceleration over the next physics step, whatever the mass.</summary>
    Acceleration,
}
