namespace DeepStrike.Game.Scenes;

/// <summary>Registers every scene of the game by name; the first one the game opens is "Menu".</summary>
public static class GameScenes
{
    public const string First = "Menu";

    public static void Register(World world)
    {
        Sounds.BeginMaking();
        world.Scenes.Register("Menu", MenuScene.Build);
        world.Scenes.Register("TrainSelection", PlaceholderScenes.BuildTrainSelection);
        world.Scenes.Register("LevelSelection", PlaceholderScenes.BuildLevelSelection);
        world.Scenes.Register("Loading", PlaceholderScenes.BuildLoading);
        PlayScene.Register(world);
        // The frame-rate label lives for the whole run, in every scene.
        Hud.FPSDisplay.Ensure(world);
    }
}
