using DeepStrike.Game;
using DeepStrike.Engine.Core;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Bench;

/// <summary>
/// Level 1 played by the autopilot, headless: steering round the reef, diving under the arch,
/// turning the gun, firing shells and the small gun, missiles and air strikes, with the enemies
/// chasing and shooting back. The warm-up runs past the control tutorial's half-speed moment and
/// the sentry's slow motion (over by about 28 s of real time) and the first air strike and
/// missiles (whose pools fill on first use), so the measured frames are steady
/// play at full speed with every pool already filled; the case reports any measured frame that ran
/// slowed.
/// </summary>
public static class Level1AutoplayCase
{
    public const int WarmupFrames = 2700;

    public static FrameCase Create() => new("level1-autoplay", Run, WarmupFrames, Frames: 1200) { Raw = RawJitter.Replaying(frames: 1200) };

    private static CaseRun Run()
    {
        var world = Setup();
        var frame = 0;
        var slowed = 0;
        return new CaseRun(() =>
        {
            world.Step(CaseRun.Dt);
            if (frame++ >= WarmupFrames && world.Time.TimeScale != 1f) slowed++;
        }, world, world)
        {
            Describe = () => $"{slowed} measured frame(s) slowed; {RawJitter.Describe(world)}",
        };
    }

    private static World Setup()
    {
        GameEnums.iCurrentLevel = 1;
        GameEnums.i_CurrentTrainSelected = 0;
        // The level as "--autoplay" opens it.
        var world = new World(new WorldOptions { Switches = [GameSwitches.Autoplay] });
        GameScenes.Register(world);
        world.Scenes.Load("Level1");
        world.Step(0f);
        // The beacon is switched off: reached in about half a minute, it would end the level and
        // the autoplay would walk on to the next screens, so the measured frames would be a scene
        // load and a new level filling its pools instead of steady play in this one.
        world.Find("Destination")?.SetActive(false);
        return world;
    }

    /// <summary>Prints, once a second, the game clock's scale and the scene, to see where play stands.</summary>
    public static void Probe(int frames)
    {
        using var world = Setup();
        for (var f = 0; f < frames; f++)
        {
            world.Step(CaseRun.Dt);
            if (f % 60 == 0) Console.WriteLine($"{f,6} scale {world.Time.TimeScale:F2} scene {world.Scenes.ActiveScene} entities {world.Entities.Count} t {world.Time.Now:F1}");
        }
    }
}
