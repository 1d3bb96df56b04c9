using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Bench;

/// <summary>
/// Level 1 played headless: the whole play scene (sea, sea bed, vessels, enemies, weapons, HUD)
/// with the submarine circling slowly near its start while the hunter fires at it. The warm-up runs
/// past the control tutorial and the hunter's slow-motion moment (about 25 s of game time), so the
/// frames measured are steady play. The same bodies stepped by Jitter alone are timed in the same round.
/// </summary>
public static class Level1Case
{
    public const int WarmupFrames = 2100;

    public static FrameCase Create() => FrameCase.OfWorld("level1", Setup, warmup: WarmupFrames, frames: 1200) with { Raw = RawJitter.Replaying(frames: 1200) };

    private static World Setup()
    {
        GameEnums.iCurrentLevel = 1;
        GameEnums.i_CurrentTrainSelected = 0;
        var world = new World();
        GameScenes.Register(world);
        world.Scenes.Load("Level1");
        world.Step(0f);
        // The virtual axes hold their values: half thrust and a gentle left turn, a slow circle.
        world.Input.SetVirtualAxis(InputSystem.Vertical, 0.5f);
        world.Input.SetVirtualAxis(InputSystem.Horizontal, -0.3f);
        return world;
    }
}
