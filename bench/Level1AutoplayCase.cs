using DeepStrike.Engine.Core;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Bench;

/// <summary>
/// Level 1 played by the autopilot, headless: steering round the reef, diving under the arch,
/// turning the gun, firing shells and the small gun, missiles and air strikes, with the enemies
/// chasing and shooting back. The warm-up covers the first seconds of play, so the measured frames
/// are steady play with every pool already filled.
/// </summary>
public static class Level1AutoplayCase
{
    public static FrameCase Create() => new("level1-autoplay", Setup, Warmup: 300, Frames: 1200);

    private static World Setup()
    {
        GameEnums.iCurrentLevel = 1;
        GameEnums.i_CurrentTrainSelected = 0;
        // The level as "--autoplay" opens it.
        var world = new World(new WorldOptions { Autoplay = true });
        GameScenes.Register(world);
        world.Scenes.Load("Level1");
        world.Step(0f);
        return world;
    }
}
