namespace DeepStrike.Game.Scenes;

/// <summary>
/// A placed box-shaped thing: a rock, a wall, a floating crate or a trigger zone. The name matters
/// to the game: hull damage on contact is decided by names containing "Cube", "Transparent Wall"
/// or "kate", and "Terrain" only shakes the camera.
/// </summary>
public sealed class LevelLayoutBox
{
    public string Name { get; init; } = "Cube";

    public Vector3 Position { get; init; }

    /// <summary>Full extent along the local axes.</summary>
    public Vector3 Size { get; init; } = Vector3.One;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }

    /// <summary>Drawn or only felt; invisible walls keep the submarine inside the basin.</summary>
    public bool Visible { get; init; } = true;

    /// <summary>Look of a rock: "rock" (rough lump), "pillar", "box"; walls and crates ignore it.</summary>
    public string Shape { get; init; } = "rock";

    public Quaternion RotationQuaternion => MathUtil.FromEulerDegrees(Rotation);
}
