/*
 * Plays the game from the menu into level 2 with the autopilot switch on, recording each loaded
 * scene, and then checks the route, the coins earned, the unlocked level and that no errors were
 * logged.
 */
using DeepStrike.Game;
using DeepStrike.Engine.Core;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Level;
using DeepStrike.Game.Tests.State;

namespace DeepStrike.Game.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class WholeRoadTests
{
    [Fact]
    public void From_the_menu_the_autopilot_earns_coins_in_level_1_and_comes_back_to_play_level_2()
    {
        LevelKit.NewWorld().Dispose();
        using var world = new World(new WorldOptions { Switches = [GameSwitches.Autoplay] });
        GameScenes.Register(world);
        world.Scenes.Load(GameScenes.First);
        var scenes = new List<string>();
        world.Scenes.SceneLoaded += scenes.Add;
        int? coinsOnReturn = null;
        world.Scenes.SceneLoaded += name =>
        {
            // The second visit of the selection screen: the balance it shows has the level's coins.
            if (name == "TrainSelection" && scenes.Contains("Level1") && coinsOnReturn is null) coinsOnReturn = GameManager.instance!.totalCoins;
        };
        // Stops after 24000 frames, 400 seconds of game time, so an autopilot that gets stuck
        // fails on the scene list below instead of running forever.
        for (var frame = 0; frame < 60 * 400 && world.Scenes.ActiveScene != "Level2"; frame++) world.Step(1f / 60f);

        Assert.Equal(new[] { "Menu", "TrainSelection", "LevelSelection", "Loading", "Level1", "TrainSelection", "LevelSelection", "Loading", "Level2" },
            scenes.ToArray());
        // 1000 is the starting balance. A null, left when the selection screen was never reached
        // again, fails here too, because comparing null with a number gives false.
        Assert.True(coinsOnReturn > 1000, $"the balance on return was {coinsOnReturn}");
        Assert.True(world.Prefs.GetInt(GameEnums.sTotalUnlockedLevels) >= 2);
        Assert.Equal(2, GameEnums.iCurrentLevel);
        Assert.Empty(LevelKit.Errors(world));
    }
}
