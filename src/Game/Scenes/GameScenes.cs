using DeepStrike.Game.State;

namespace DeepStrike.Game.Scenes;

/// <summary>Registers every scene of the game by name; the first one the game opens is "Menu".</summary>
public static class GameScenes
{
    public const string First = "Menu";

    /// <summary>The game's name, for the window's title.</summary>
    public const string Title = "Deep Strike";

    public static void Register(World world)
    {
        // The player's settings apply before the first scene builds (volumes, window, keys).
        GameSettings.LoadAndApply(world);
        SettingsApplier.Ensure(world);
        Sounds.BeginMaking();
        world.Scenes.Register("Menu", MenuScene.Build);
        world.Scenes.Register(TrainSelectionScene.Name, TrainSelectionScene.Build);
        world.Scenes.Register("LevelSelection", LevelSelectionScene.Build);
        world.Scenes.Register("Loading", LoadingScene.Build);
        PlayScene.Register(world);
        // The frame-rate label lives for the whole run, in every scene.
        Hud.FPSDisplay.Ensure(world);
    }
}
