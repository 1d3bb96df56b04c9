using DeepStrike.Engine.Core;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Bench;

/// <summary>
/// The vessel selection screen left open: the shown submarine turning on its stand, the camera
/// gliding, the coin display watching the balance and the advertising banner on show. Steady
/// frames should allocate nothing.
/// </summary>
public static class SelectionCase
{
    public static FrameCase Create() => FrameCase.OfWorld("selection", Setup, warmup: 300, frames: 1200);

    private static World Setup()
    {
        GameEnums.i_CurrentTrainSelected = 1;
        GameManager.instance = null;
        var world = new World();
        world.Services.Ads.Initialize("bench");
        GameScenes.Register(world);
        world.Scenes.Load(TrainSelectionScene.Name);
        world.Step(0f);
        return world;
    }
}
