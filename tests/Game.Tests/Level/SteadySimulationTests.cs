using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Level;

/// <summary>
/// A level plays out the same whether each world frame is drawn (headless: one frame, one GUI
/// pass) or several frames run before one is drawn (a window on a slow machine), so a run in the
/// window and a run headless reach the same result.
/// </summary>
[Collection("Game statics")]
public sealed class SteadySimulationTests
{
    private sealed record Outcome(Vector3 Hull, float HullBar, int Kills, int ShotsFired, GameManger.GameState State);

    private static Outcome Play(int level, int framesPerDraw, float seconds, int framesBefore = 0)
    {
        LevelKit.NewWorld().Dispose();
        using var world = new World(new WorldOptions { Switches = [GameSwitches.Autoplay] });
        GameScenes.Register(world);
        // Some other scene first, for an odd number of frames, as in a campaign.
        if (framesBefore > 0)
        {
            world.Scenes.Register("Before", w => w.CreateEntity("Nothing"));
            world.Scenes.Load("Before");
            for (var i = 0; i < framesBefore; i++) world.Step(1f / 60f);
        }
        GameEnums.iCurrentLevel = level;
        GameEnums.i_CurrentTrainSelected = 0;
        world.Scenes.Load(PlayScene.SceneName(level));
        world.Step(0f);
        var painter = new Weapons.RecordingPainter(1280f, 720f);
        var frames = (int)(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            world.Update(1f / 60f);
            // Only every n-th frame is drawn; the others close when the next one starts.
            if ((i + 1) % framesPerDraw != 0) continue;
            world.Gui(painter);
            world.EndFrame();
        }
        world.Gui(painter);
        world.EndFrame();
        var gm = GameManger.instance!;
        var hull = SubmarineMovement.instance!.Transform.Position;
        var bar = gm.playerHealthBar!.GetComponent<Image>()!.FillAmount;
        return new Outcome(hull, bar, gm.enemiesKilledInCurrentLevel, TvkTankGunController.instance!.ShellsFired, gm.buttonClick);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(9, 3)]
    public void A_level_plays_out_the_same_however_many_frames_run_between_two_drawn_ones(int level, int framesPerDraw)
    {
        var everyFrame = Play(level, 1, 25f);
        var slowWindow = Play(level, framesPerDraw, 25f);
        Assert.Equal(everyFrame, slowWindow);
        Assert.True(everyFrame.ShotsFired > 0, "the autopilot fought nothing in 25 s");
    }

    [Theory]
    [InlineData(4, 61)]
    [InlineData(7, 437)]
    public void A_level_plays_out_the_same_whatever_ran_before_it(int level, int framesBefore)
    {
        var first = Play(level, 1, 25f);
        var later = Play(level, 1, 25f, framesBefore);
        Assert.Equal(first, later);
    }
}
