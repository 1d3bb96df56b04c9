namespace DeepStrike.Game.Scenes;

/// <summary>
/// Everything a play level places: its time, where the submarine starts, the target zone, the sea
/// bed, rocks and walls, floating crates, trigger zones, enemies and scripted objects. Loaded from
/// the level's JSON file (Levels/LevelN.json, embedded in the game assembly).
/// </summary>
public sealed class LevelLayout
{
    /// <summary>The place, as the loading screen names the level.</summary>
    public string? Name { get; init; }

    /// <summary>Seconds allowed for the level.</summary>
    public int LevelTime { get; init; } = 150;

    public LevelLayoutPose Start { get; init; } = new();

    /// <summary>The zone that wins the level when the submarine enters it.</summary>
    public LevelLayoutBox Target { get; init; } = new() { Name = "Destination", Size = new Vector3(30f, 30f, 30f) };

    public LevelLayoutTerrain Terrain { get; init; } = new();

    public LevelLayoutAtmosphere Atmosphere { get; init; } = new();

    public LevelLayoutThreat Threat { get; init; } = new();

    public List<LevelLayoutBox> Rocks { get; init; } = new();

    public List<LevelLayoutBox> Walls { get; init; } = new();

    public List<LevelLayoutBox> Floating { get; init; } = new();

    /// <summary>Zones that show a stop marker while the hull passes.</summary>
    public List<LevelLayoutBox> StopTriggers { get; init; } = new();

    /// <summary>Zones tagged "New tag": entering one starts the submarine's self-destruction.</summary>
    public List<LevelLayoutBox> SelfDestructZones { get; init; } = new();

    public List<LevelLayoutEnemy> Enemies { get; init; } = new();

    public List<LevelLayoutScripted> Scripted { get; init; } = new();
}
