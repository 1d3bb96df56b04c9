namespace DeepStrike.Engine.Core;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. References to a destroyed
/// object stay valid; <see cref="IsAlive"/> tells whether it still exists.
/// </summary>
public abstract class EngineObject
{
    public bool IsAlive { get; internal set; } = true;

    /// <summary>False for null and for objects that have been destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && obj.IsAlive;
}
