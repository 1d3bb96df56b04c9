namespace DeepStrike.Game.Scenes;

/// <summary>Where an enemy of the level stands; the enemy builder reads these.</summary>
public sealed class LevelLayoutEnemy
{
    /// <summary>A kind of the enemy catalog (enemies.json), e.g. "gunboat" or "battery".</summary>
    public string Kind { get; init; } = "gunboat";

    public Vector3 Position { get; init; }

    /// <summary>Degrees about the vertical axis, 0 = +Z.</summary>
    public float Heading { get; init; }

    /// <summary>Enemies of one group alert each other when one is hit.</summary>
    public int Group { get; init; }
}
