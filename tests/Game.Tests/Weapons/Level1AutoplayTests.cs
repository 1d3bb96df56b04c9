/*
 * Plays Level1, built by PlayScene.Build, on a hand-stepped 60 Hz clock and checks it end to end:
 * a win by the autopilot, input reaching the weapons, pool reuse in steady fire, and camera shake
 * by distance. Each test gets its world from the Level1 helper, which resets the static game
 * state, loads the scene and steps it twice before anything is read. The tests then reach the
 * running game through singletons such as GameManger.instance, so only one such world can be in
 * use at a time. Two of them finish by requiring that the world's log holds no error lines.
 */
using DeepStrike.Game;
using DeepStrike.Game.Hud;
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Weapons;

/// <summary>
/// Classes that share this collection name run one after another in xUnit, which matters because
/// the game keeps its state in static fields that parallel tests would overwrite.
/// </summary>
[Collection("Game statics")]
public sealed class Level1AutoplayTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Level1 as the game builds it, with vessel 0; the autopilot added when asked.</summary>
    private static (World World, PlaySceneContext Ctx) Level1(bool autopilot)
    {
        // Statics outlive a test, so both resets come before the world exists; otherwise instances
        // and counters from the previous test would leak into this level.
        WeaponsFixture.ResetStatics();
        SubmarineMovement.ResetStatics();
        // The level as the game registers it; the pilot comes from the "--autoplay" option.
        var world = new World(new WorldOptions { Switches = autopilot ? [GameSwitches.Autoplay] : [] });
        GameScenes.Register(world);
        PlaySceneContext? ctx = null;
        // The builder stores the PlaySceneContext in a local as it runs, which is how tests reach
        // the vessels and the main camera. The local stays null until the scene has been built, so
        // it is read only after the load and the steps.
        world.Scenes.Register("Level1", w => ctx = PlayScene.Build(w, 1));
        // Level and vessel are chosen through statics, so they must be set before the load that
        // builds the scene.
        GameEnums.iCurrentLevel = 1;
        GameEnums.i_CurrentTrainSelected = 0;
        world.Scenes.Load("Level1");
        // A step of zero length runs the loaded scene without advancing the clock; the next step
        // is the first to let time pass.
        world.Step(0f);
        world.Step(Dt);
        return (world, ctx!);
    }

    [Fact]
    public void The_autopilot_wins_level_1_before_the_countdown_ends_with_an_enemy_sunk()
    {
        var (world, _) = Level1(autopilot: true);
        using var _w = world;
        var gm = GameManger.instance!;
        var frames = 0;
        // The frame limit covers both states, since the "or" belongs to the pattern and binds
        // before "&&". A run that never finishes stops after 9600 frames, 160 s of game time, and
        // then fails on the state check below instead of hanging.
        while (gm.buttonClick is GameManger.GameState.ingameState or GameManger.GameState.pauseState && frames < 60 * 160)
        {
            world.Step(Dt);
            frames++;
        }
        Assert.Equal(GameManger.GameState.levelWinState, gm.buttonClick);
        Assert.True(gm.SecondsLeft > 0, $"won with {gm.SecondsLeft} s left");
        Assert.True(gm.enemiesKilledInCurrentLevel >= 1, "no enemy sunk");
        Assert.Empty(Errors(world));
    }

    [Fact]
    public void Level_1_arms_the_chosen_vessel_and_its_buttons_and_keys_reach_the_weapons()
    {
        var (world, ctx) = Level1(autopilot: false);
        using var _w = world;
        var weapons = TvkTankGunController.instance!;
        Assert.True(weapons.Entity.ActiveInHierarchy);
        Assert.Same(ctx.Vessels[0]!, weapons.tank);
        Assert.NotNull(weapons.fireBtn);
        Assert.NotNull(weapons.airForceBtn);
        Assert.NotNull(Launcher.instance);
        Assert.NotNull(Orbit.instance);
        Assert.NotNull(world.FindComponent<CameraScript>());

        // The click acts at once: ammo is checked with no step in between. Keys are different,
        // because they are seen only when the world steps, so each key change below is followed by
        // a step.
        world.Find("Play HUD/Fire Button")!.GetComponent<Button>()!.SimulateClick();
        Assert.Equal(14, weapons.ammo);
        world.Input.SetKey(Engine.Input.Key.Q, true);
        world.Step(Dt);
        world.Input.SetKey(Engine.Input.Key.Q, false);
        world.Step(Dt);
        Assert.Equal(1, weapons.AirStrikesCalled);
        // The small gun follows the key: its status is true while E is held and false one step
        // after release. Q and X are checked by count, one strike and one missile for one press.
        world.Input.SetKey(Engine.Input.Key.E, true);
        world.Step(Dt);
        Assert.True(weapons.smallGunFireStatus);
        world.Input.SetKey(Engine.Input.Key.E, false);
        world.Step(Dt);
        Assert.False(weapons.smallGunFireStatus);
        world.Input.SetKey(Engine.Input.Key.X, true);
        world.Step(Dt);
        Assert.Equal(1, Launcher.instance!.MissilesFired);

        var sight = world.FindComponent<CameraScript>()!.GetComponent<Engine.Rendering.Camera>()!;
        var bars = sight.GetComponent<CrossHair>()!;
        Assert.Equal(WeaponContent.SightViewport, sight.Viewport);
        // One press of V takes the sight from its small viewport to the full screen. The step
        // after the release lets the key be seen as up before the results are read.
        world.Input.SetKey(Engine.Input.Key.V, true);
        world.Step(Dt);
        world.Input.SetKey(Engine.Input.Key.V, false);
        world.Step(Dt);
        Assert.Equal(Engine.Rendering.ViewportRect.Full, sight.Viewport);
        Assert.Equal((45f, 250f), (bars.minSpread, bars.maxSpread));
        Assert.Null(world.Find("Play HUD/Sight Frame"));

        // The help panel does not exist until F1 is pressed, so the test looks it up by path again
        // afterwards rather than keeping the first result.
        var help = world.Find("Play Panels/" + HelpPanelBuilder.Name);
        Assert.Null(help);
        world.Input.SetKey(Engine.Input.Key.F1, true);
        world.Step(Dt);
        Assert.NotNull(world.Find("Play Panels/" + HelpPanelBuilder.Name));
        Assert.Empty(Errors(world));
    }

    [Fact]
    public void In_steady_play_the_weapons_build_no_new_objects()
    {
        var (world, _) = Level1(autopilot: false);
        using var _w = world;
        var gm = GameManger.instance!;
        var pool = world.FindComponent<WeaponPool>()!;
        // The small gun is held down for the whole test, while the big gun fires at frames 0, 200,
        // 400 and 600 of each 720-frame (12 s) run.
        gm.smallGunFireDown();
        for (var i = 0; i < 60 * 12; i++)
        {
            if (i % 200 == 0) gm.gunFire();
            world.Step(Dt);
        }
        // The first run lets the pool build as many copies as this rate of fire needs at once. The
        // second repeats the same pattern, so a higher count would mean that copies are not coming
        // back in time for reuse.
        var built = pool.CreatedCount;
        for (var i = 0; i < 60 * 12; i++)
        {
            if (i % 200 == 0) gm.gunFire();
            world.Step(Dt);
        }
        Assert.Equal(built, pool.CreatedCount);
    }

    [Fact]
    public void A_burst_near_the_orbit_camera_shakes_it_and_a_far_one_does_not()
    {
        var (world, ctx) = Level1(autopilot: false);
        using var _w = world;
        var camera = ctx.MainCamera!;
        Assert.NotNull(camera.GetComponent<Orbit>());
        Assert.False(camera.GetComponent<FollowCamera>()!.Enabled);
        var shake = camera.GetComponent<Engine.Services.CameraShake>()!;
        var pool = world.FindComponent<WeaponPool>()!;
        // The far burst, 400 units ahead, has to come first: once the near one has started a
        // shake, a count of zero could no longer be observed. Both counts are read without a step,
        // so the shake starts during the spawn itself, while the offset appears only after a step.
        var far = camera.Transform.Position + camera.Transform.Forward * 400f;
        pool.Spawn(WeaponContent.ShellExplosionTemplate, far, Quaternion.Identity);
        Assert.Equal(0, shake.ActiveShakes);
        pool.Spawn(WeaponContent.ShellExplosionTemplate, camera.Transform.Position + camera.Transform.Forward * 20f, Quaternion.Identity);
        Assert.Equal(1, shake.ActiveShakes);
        world.Step(Dt);
        Assert.NotEqual(Vector3.Zero, shake.PositionOffset);
    }

    /// <summary>
    /// Returns the texts rather than a count, so that a failing Assert.Empty shows which errors
    /// were logged.
    /// </summary>
    private static List<string> Errors(World world)
    {
        var list = new List<string>();
        foreach (var l in world.Log.Lines)
            if (l.Level == Engine.Services.LogLevel.Error) list.Add(l.Text);
        return list;
    }
}
