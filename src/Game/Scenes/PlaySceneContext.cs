using DeepStrike.Game.Player;
using DeepStrike.Game.State;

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

    /// <summary>The level controller on <see cref="Controller"/>.</summary>
    public GameManger? LevelController { get; set; }

    /// <summary>Vessel roots by vessel index (the level controller's tank list), inactive while
    /// building. Only the vessel in use is built; the other places stay empty.</summary>
    public Entity?[] Vessels { get; set; } = Array.Empty<Entity?>();

    /// <summary>The motion controller of each vessel, by vessel index; empty where no vessel was built.</summary>
    public SubmarineMovement?[] VesselMotion { get; set; } = Array.Empty<SubmarineMovement?>();

    /// <summary>The vessel in use, once built.</summary>
    public Entity? PlayerVessel => (uint)SelectedVessel < (uint)Vessels.Length ? Vessels[SelectedVessel] : null;

    /// <summary>Index of the vessel the level controller will show (the player's choice).</summary>
    public int SelectedVessel { get; set; }

    /// <summary>The main camera entity (tagged "MainCamera", with a plain follow camera on it).</summary>
    public Entity? MainCamera { get; set; }

    /// <summary>The binocular camera entity (tagged "BinocularCamera").</summary>
    public Entity? BinocularCamera { get; set; }

    /// <summary>The play screen's canvas root: the HUD the weapon controls join.</summary>
    public Entity? Hud { get; set; }

    /// <summary>The canvas of the pause and result panels, drawn above <see cref="Hud"/>.</summary>
    public Entity? Panels { get; set; }

    /// <summary>The radar, its map camera and the chart.</summary>
    public Hud.RadarBuilder.Parts? Radar { get; set; }
    /// <summary>The open water the level's ships sail on.</summary>
    public DeepStrike.Engine.Navigation.NavGrid? NavGrid { get; set; }

    /// <summary>The banner the hunter's slow-motion moment shows.</summary>
    public Entity? MissileBanner { get; set; }

    /// <summary>The level's layout data (time, start, target, obstacles, enemies).</summary>
    public LevelLayout? Layout { get; set; }

    /// <summary>The sea bed entity, named "Terrain".</summary>
    public Entity? Terrain { get; set; }

    /// <summary>Height of the sea bed under a world point (land above the surface near the rim).</summary>
    public float GroundHeight(float x, float z) => Layout is null ? 0f : SeaContent.HeightAt(Layout, x, z);
}
