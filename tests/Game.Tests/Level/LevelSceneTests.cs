/*
 * Plays whole scenes through the game's own builders and checks what a player would meet: winning,
 * steering, floating objects, pausing, panel buttons, enemy fire and the way from level selection
 * into a level. Each test makes a fresh world with LevelKit, acts through virtual axes, keys,
 * simulated clicks or direct calls on the level controller, steps the world and then reads the
 * result. The controller and the chosen level are static, so a world must be loaded before
 * GameManger.instance is read, and these tests must not overlap with others that use the same
 * statics.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Rendering;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Level;

/// <summary>
/// xUnit runs classes of one collection one after another. Without the shared name, another class
/// could reset GameManger or GameEnums in the middle of a test here.
/// </summary>
[Collection("Game statics")]
public sealed class LevelSceneTests
{
    public static TheoryData<int> Levels()
    {
        // The rows follow LevelCount, so an added level is tested without a change here. Levels
        // count from 1, not 0.
        var data = new TheoryData<int>();
        for (var i = 1; i <= LevelLayoutLoader.LevelCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_builds_cleanly_and_is_won_by_reaching_its_target(int level)
    {
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, level);
        var layout = ctx.Layout!;
        var gm = GameManger.instance!;
        LevelKit.Advance(world, 0.5f);

        Assert.Empty(LevelKit.Errors(world));
        Assert.Equal(layout.LevelTime, gm.LevelTime);
        Assert.Equal(GameManger.GameState.ingameState, gm.buttonClick);
        Assert.True(layout.Enemies.Count > 0);
        // LoadLevel was called without a vessel, so the choice is index 0, and that slot of
        // Vessels is the filled one.
        var sub = ctx.Vessels[0]!;
        Assert.Same(sub, gm.playerObj);
        Assert.True(sub.ActiveSelf);

        // Put the hull in the target zone: the level is won.
        var body = sub.GetComponent<Rigidbody>()!;
        // The hull is moved through its rigid body rather than by steering. The 0.2 s that follow
        // are 12 frames in which the game has to notice the arrival.
        body.Position = layout.Target.Position;
        LevelKit.Advance(world, 0.2f);

        Assert.Equal(GameManger.GameState.levelWinState, gm.buttonClick);
        // Winning moves the current level on at once, before a button is pressed. For the last
        // level the value therefore becomes LevelCount + 1.
        Assert.Equal(level + 1, GameEnums.iCurrentLevel);
        Assert.True(gm.levelCompletePage!.ActiveSelf);
        Assert.Empty(LevelKit.Errors(world));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_chosen_vessel_alone_is_shown_followed_and_steered(int vessel)
    {
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, 1, vessel);

        // The chosen vessel alone is built, and shown.
        for (var i = 0; i < ctx.Vessels.Length; i++) Assert.Equal(i == vessel, ctx.Vessels[i] is not null);
        Assert.True(ctx.Vessels[vessel]!.ActiveSelf);
        var sub = ctx.Vessels[vessel]!;
        Assert.Same(ctx.VesselMotion[vessel], SubmarineMovement.instance);
        // The collider sits on a child entity, so tag and layer are checked there and not on the
        // vessel's root.
        var hull = sub.Transform.Find("tankCollider")!.Entity;
        Assert.Equal("Player", hull.Tag);
        Assert.Equal(Layers.NameToLayer("TankCollider"), hull.Layer);
        Assert.NotNull(hull.GetComponent<Collider>());
        Assert.Equal(Camera.MainCameraTag, ctx.MainCamera!.Tag);
        Assert.Same(sub.Transform, ctx.MainCamera.GetComponent<FollowCamera>()!.target);
        Assert.Equal("Terrain", ctx.Terrain!.Name);
        Assert.NotNull(ctx.Terrain.GetComponent<MeshCollider>());
        Assert.False(ctx.BinocularCamera!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_vessel_cruises_turns_and_dives_at_a_playable_pace(int vessel)
    {
        // Level 2 has no control tutorial, whose first pop-up runs the game at half speed.
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, 2, vessel);
        var sub = ctx.Vessels[vessel]!;
        var body = sub.GetComponent<Rigidbody>()!;
        LevelKit.Advance(world, 0.2f);
        var start = sub.Transform.Position;

        // A virtual axis keeps its value until it is set again, so one call holds full thrust for
        // the whole 6 s, and each axis is set back to 0 before the next manoeuvre.
        world.Input.SetVirtualAxis(InputSystem.Vertical, 1f);
        LevelKit.Advance(world, 6f);
        var speed = body.Velocity.Length();
        // The range has a floor and a ceiling, so a vessel that has become too fast fails just
        // like one that is too slow. The distance check after it rules out speed in the wrong
        // direction.
        Assert.InRange(speed, 6f, 13f);
        Assert.True(sub.Transform.Position.Z > start.Z + 25f);

        world.Input.SetVirtualAxis(InputSystem.Vertical, 0f);
        world.Input.SetVirtualAxis(InputSystem.Horizontal, 1f);
        LevelKit.Advance(world, 3f);
        Assert.InRange(body.AngularVelocity.Y, 0.6f, 1.6f);

        world.Input.SetVirtualAxis(InputSystem.Horizontal, 0f);
        world.Input.SetVirtualAxis(InputSystem.VSlider, -1f);
        // The height is taken only now, after cruise and turn, so the 3 units below measure this
        // one second of diving alone.
        var y = sub.Transform.Position.Y;
        LevelKit.Advance(world, 1f);
        Assert.True(sub.Transform.Position.Y < y - 3f);
        Assert.True(world.Render.FogEnabled);
        // Knocks and thrust never tip the hull over.
        Assert.True(Vector3.Dot(sub.Transform.Up, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void Buoys_and_crates_ride_the_surface_and_come_back_up_from_a_shallow_push()
    {
        var world = LevelKit.NewWorld();
        LevelKit.LoadLevel(world, 1);
        var floats = new List<Rigidbody>();
        foreach (var e in world.Entities)
            if (e.GetComponent<FloatObjectScript>() is not null) floats.Add(e.GetComponent<Rigidbody>()!);
        Assert.NotEmpty(floats);

        LevelKit.Advance(world, 4f);
        // Only the first body is pushed, sideways and down at 4 each, but the height check covers
        // the whole list, so the undisturbed ones must also have stayed at the surface.
        floats[0].AddForce(new Vector3(4f, -4f, 0f), ForceMode.VelocityChange);
        LevelKit.Advance(world, 8f);
        foreach (var body in floats) Assert.InRange(body.Transform.Position.Y, 28f, 30.5f);
    }

    [Fact]
    public void Escape_pauses_and_resumes_the_level()
    {
        var world = LevelKit.NewWorld();
        LevelKit.LoadLevel(world, 1);
        var gm = GameManger.instance!;

        // The key is down for one step and up for one step, so the second press further down
        // starts from a released key.
        world.Input.SetKey(Key.Escape, true);
        world.Step(LevelKit.Frame);
        world.Input.SetKey(Key.Escape, false);
        world.Step(LevelKit.Frame);
        Assert.Equal(GameManger.GameState.pauseState, gm.buttonClick);
        // Time stands still here, yet the world still has to handle input when stepped, or the
        // second Escape could not resume the level.
        Assert.Equal(0f, world.Time.TimeScale);
        Assert.True(gm.pausePage!.ActiveInHierarchy);

        world.Input.SetKey(Key.Escape, true);
        world.Step(LevelKit.Frame);
        world.Input.SetKey(Key.Escape, false);
        world.Step(LevelKit.Frame);
        Assert.Equal(GameManger.GameState.ingameState, gm.buttonClick);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.False(gm.pausePage.ActiveInHierarchy);
    }

    /// <summary>
    /// Restart after a win expects Level2 although level 1 was loaded, because the win has already
    /// raised the current level from 1 to 2. After a pause or a failure the number is unchanged, so
    /// Restart gives Level1.
    /// </summary>
    [Theory]
    [InlineData("pause", "Play Panels/Pause Panel/Box/Home", "TrainSelection")]
    [InlineData("pause", "Play Panels/Pause Panel/Box/Restart", "Level1")]
    [InlineData("win", "Play Panels/Level Complete Panel/Box/Next", "TrainSelection")]
    [InlineData("win", "Play Panels/Level Complete Panel/Box/Restart", "Level2")]
    [InlineData("win", "Play Panels/Level Complete Panel/Box/Home", "TrainSelection")]
    [InlineData("fail", "Play Panels/Level Failed Panel/Box/Restart", "Level1")]
    [InlineData("fail", "Play Panels/Level Failed Panel/Box/Home", "TrainSelection")]
    public void Panel_buttons_lead_to_their_scenes(string panel, string button, string scene)
    {
        var world = LevelKit.NewWorld();
        LevelKit.LoadLevel(world, 1);
        var gm = GameManger.instance!;
        switch (panel)
        {
            case "pause": gm.showPausePage(); break;
            case "win": gm.showLevelWinPopUp(); break;
            default: gm.showLevelFailPopUp(); break;
        }
        LevelKit.FindButton(world, button).SimulateClick();
        // A click only queues the scene, and the next step makes it active. The time scale has to
        // be 1 by then, or the new scene would start frozen after a pause.
        Assert.Equal(scene, world.Scenes.PendingScene);
        Assert.Equal(1f, world.Time.TimeScale);
        world.Step(LevelKit.Frame);
        Assert.Equal(scene, world.Scenes.ActiveScene);
    }

    [Fact]
    public void Pause_resume_button_and_the_offers_land_on_the_controller()
    {
        var world = LevelKit.NewWorld();
        LevelKit.LoadLevel(world, 3);
        var gm = GameManger.instance!;

        LevelKit.FindButton(world, "Play HUD/Pause Button").SimulateClick();
        Assert.Equal(GameManger.GameState.pauseState, gm.buttonClick);
        LevelKit.FindButton(world, "Play Panels/Pause Panel/Box/Resume").SimulateClick();
        Assert.Equal(GameManger.GameState.ingameState, gm.buttonClick);

        // On this level the failure first brings up the upgrade offer. Its Next button closes the
        // offer, and the failed page must be showing after that.
        gm.showLevelFailPopUp();
        Assert.True(gm.upgradeTankPopUp!.ActiveSelf);
        LevelKit.FindButton(world, "Play Panels/Upgrade Panel/Box/Next").SimulateClick();
        Assert.False(gm.upgradeTankPopUp.ActiveSelf);
        Assert.True(gm.levelFailedPage!.ActiveSelf);

        gm.Get3xCoinsOnClick();
        LevelKit.FindButton(world, "Play Panels/Earn 3x Panel/Box/Get").SimulateClick();
        Assert.False(gm.Earn3xPopUp!.ActiveSelf);
        // Nothing is opened in a headless run, so the log line is the evidence. Only its beginning
        // is compared, which leaves the target free to change.
        Assert.True(world.Log.AnyStartingWith("Open link: "));

        LevelKit.FindButton(world, "Play Panels/Level Failed Panel/Box/Home").SimulateClick();
        Assert.Equal("TrainSelection", world.Scenes.PendingScene);
    }

    [Fact]
    public void The_binocular_button_shows_the_view_then_hides_it()
    {
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, 1);
        var gm = GameManger.instance!;
        var button = LevelKit.FindButton(world, "Play HUD/Binocular Button");

        button.SimulateClick();
        Assert.True(gm.Bino!.ActiveSelf);
        Assert.True(ctx.BinocularCamera!.ActiveSelf);
        button.SimulateClick();
        Assert.False(gm.Bino.ActiveSelf);
        Assert.False(ctx.BinocularCamera.ActiveSelf);
        // The third click shows that the button goes back to its first state after hiding, rather
        // than working for a single round.
        button.SimulateClick();
        Assert.True(gm.Bino.ActiveSelf);
    }

    [Fact]
    public void The_hunter_in_level_one_wears_the_hull_down_from_behind()
    {
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, 1);
        var gm = GameManger.instance!;
        var bar = gm.playerHealthBar!.GetComponent<DeepStrike.Engine.UI.Image>()!;
        var hunter = world.FindComponent<Enemy>()!;
        Assert.Null(hunter.MainCam);
        Assert.Null(hunter.EnemyCam);

        // The coarser step makes this 240 steps instead of 720 for the same 12 s.
        LevelKit.Advance(world, 12f, 0.05f);
        Assert.True(bar.FillAmount < 1f, "no bullet reached the hull");
        // The comparison with 0.1 binds tighter than ==, so this reads as: the failed page is open
        // exactly when the bar is below a tenth. Both outcomes pass, a hull at 0.4 with no page or
        // one at 0.05 with the page.
        Assert.True(gm.levelFailedPage!.ActiveSelf == bar.FillAmount < 0.1f);
        Assert.Empty(LevelKit.Errors(world));
        Assert.Same(ctx.Vessels[0]!.Transform, hunter.Subplayer);
    }

    [Fact]
    public void Level_selection_opens_a_level_through_the_loading_screen()
    {
        var world = LevelKit.NewWorld();
        // The unlock count is stored before the scene loads, so that the selection screen finds
        // level 3 open when it is built.
        world.Prefs.SetInt(GameEnums.sTotalUnlockedLevels, 3);
        world.Scenes.Load("LevelSelection");
        world.Step(0f);
        world.Step(LevelKit.Frame);
        LevelKit.FindButton(world, "LevelSelection Canvas/Levels/Level 3").SimulateClick();
        world.Step(LevelKit.Frame);

        Assert.Equal("Loading", world.Scenes.ActiveScene);
        Assert.Equal(3, GameEnums.iCurrentLevel);
        Assert.Equal("Level3", GameEnums.sSceneToBeLoaded);
        // The loading screen names the place the level is set in.
        Assert.Equal("Diving into level 3: " + LevelLayoutLoader.Load(3).Name, world.Find("Loading Canvas/Next")!.GetComponent<DeepStrike.Engine.UI.Text>()!.Content);
        // The two waits bracket the loading time: still loading after 0.8 s, in the level after
        // 1.2 s. A loading delay changed to fall outside that window fails one of the two checks.
        LevelKit.Advance(world, 0.8f);
        Assert.Equal("Loading", world.Scenes.ActiveScene);
        LevelKit.Advance(world, 0.4f);
        Assert.Equal("Level3", world.Scenes.ActiveScene);
        Assert.NotNull(GameManger.instance);
    }

    [Theory]
    [InlineData("LevelSelection", "LevelSelection Canvas/Back", "Loading")]
    public void Stand_in_screens_lead_on(string scene, string button, string next)
    {
        var world = LevelKit.NewWorld();
        world.Scenes.Load(scene);
        world.Step(0f);
        world.Step(LevelKit.Frame);
        LevelKit.FindButton(world, button).SimulateClick();
        // Back passes through the loading screen too, so the queued scene is Loading and not the
        // final destination. No step follows, hence PendingScene rather than ActiveScene.
        Assert.Equal(next, world.Scenes.PendingScene);
    }
}
