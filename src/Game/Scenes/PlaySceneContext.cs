namespace DeepStrike.Game.Scenes;

/// <summary>
/// What a play scene's builder has made so far, handed to the content builders that add weapons,
/// enemies, cameras and HUD controls to it.
/// </summary>
public sealed class PlaySceneContext
{
    public PlaySceneContext(World world, int levelNumber)
    {
        World = world;
        LevelNumber = levelNumber;
    }

    public World World { get; }

    /// <summary>1 for "Level1".</summary>
    public int LevelNumber { get; }

    /// <summary>The entity that carries the level controller.</summary>
    public Entity? Controller { get; set; }

    /// <summary>Vessel roots by vessel index (the level controller's tank list).</summary>
    public Entity[] Vessels { get; set; } = Array.Empty<Entity>();

    /// <summary>The main camera entity.</summary>
    public Entity? MainCamera { get; set; }

    /// <summary>The play screen's canvas root.</summary>
    public Entity? Hud { get; set; }

    /// <summary>The level's layout data (time, start, target, obstacles, enemies).</summary>
    public object? Layout { get; set; }
}
