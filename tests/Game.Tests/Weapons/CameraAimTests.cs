/*
 * Checks the three parts of aiming: the camera that orbits the submarine, the ray that names the
 * enemy in sight, and the crosshair bars drawn on screen. Each class has a builder that resets the
 * statics, sets up a fresh world and runs one frame, so tests begin with started components. The
 * aim and the crosshair meet in the static TutorialScript.enemyName: CameraScript writes it, and
 * CrossHair closes its bars while it holds a name. That shared state is why all three classes sit
 * in the "Game statics" collection.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Player;

namespace DeepStrike.Game.Tests.Weapons;

[Collection("Game statics")]
public sealed class OrbitTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Screen size and orbit settings are in place before the first step, so the swipe zone is
    /// worked out for 800 by 480. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (World World, Orbit Orbit, Entity Player) OrbitScene(bool swipeOn = true, float viewScale = 1f)
    {
        WeaponsFixture.ResetStatics();
        var world = new World();
        world.Render.ScreenWidth = 800;
        world.Render.ScreenHeight = 480;
        var player = world.CreateEntity("Submarine");
        player.Transform.Position = new Vector3(10, 5, 20);
        var cam = world.CreateEntity("Main Camera");
        cam.AddComponent<Camera>();
        var orbit = cam.AddComponent<Orbit>();
        orbit.player = player.Transform;
        orbit.isSwipeOn = swipeOn;
        orbit.viewScale = viewScale;
        world.Step(Dt);
        return (world, orbit, player);
    }

    /// <summary>
    /// Positions are in pixels with y counted upwards, as the swipe zone is. The state stays unread
    /// until the next step.
    /// </summary>
    private static void Mouse(World w, float x, float y, bool down) => w.Input.SetMouse(new Vector2(x, y), down);

    [Fact]
    public void On_an_800_by_480_screen_the_swipe_zone_is_200_to_504_8_across_and_96_to_400_up()
    {
        var (world, orbit, _) = OrbitScene();
        // A deconstructed tuple cannot be declared with using, so this second variable is there to
        // dispose the world at the end of the test.
        using var _w = world;
        Assert.Equal(200f, orbit.x_point);
        Assert.Equal(504.797f, orbit.width_point, 2);
        Assert.Equal(96f, orbit.y_point);
        Assert.Equal(400f, orbit.height_point);
        // The edges themselves lie outside the zone: x = 200 fails where 200.5 passes, and y = 96
        // and y = 400 both fail.
        Assert.False(orbit.InSwipeZone(new Vector2(200f, 200f)));
        Assert.True(orbit.InSwipeZone(new Vector2(200.5f, 200f)));
        Assert.True(orbit.InSwipeZone(new Vector2(504.7f, 399.9f)));
        Assert.False(orbit.InSwipeZone(new Vector2(504.9f, 200f)));
        Assert.False(orbit.InSwipeZone(new Vector2(300f, 400f)));
        Assert.False(orbit.InSwipeZone(new Vector2(300f, 96f)));
    }

    [Fact]
    public void A_swipe_to_the_right_in_the_zone_turns_the_camera_round_and_then_coasts_to_rest()
    {
        var (world, orbit, player) = OrbitScene();
        using var _w = world;
        // The press comes a frame before any movement, so the swipe has a starting point and the
        // first move counts as 20 px, not as a jump from elsewhere.
        Mouse(world, 300, 240, true);
        world.Step(Dt);
        for (var i = 1; i <= 5; i++)
        {
            Mouse(world, 300 + 20 * i, 240, true);
            world.Step(Dt);
        }
        // 20 px a frame x 0.1, less the 0.9 damping of each frame.
        Assert.Equal(2f * 0.9f, orbit.offsetX, 3);
        var turned = orbit.rot_offset.Y;
        // Five moving frames turn the camera by nearly 2 degrees each, which clears 8 with some
        // room.
        Assert.True(turned < -8f, $"rot_offset {turned}");
        Mouse(world, 400, 240, false);
        world.Step(Dt);
        Assert.False(orbit.isScreenTouched);
        var coasting = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            world.Step(Dt);
            coasting.Add(orbit.rot_offset.Y);
        }
        // The first frame after the release must turn further the same way, which shows that the
        // camera coasts and does not stop dead.
        Assert.True(coasting[0] < turned);
        // After 60 frames the 1.8 left at the release has shrunk by 0.9 to the power 60, to about
        // 0.003 a frame, well under the limit.
        Assert.True(MathF.Abs(coasting[^1] - coasting[^2]) < 0.01f, "the motion died away");
        // A swipe to the right lowers the offset and so raises the camera's yaw round the submarine.
        world.Step(Dt);
        // Negating the offset gives the direction from the camera to the submarine, and its x and
        // z give the yaw. A camera straight behind on -Z gives Atan2(0, positive), which is 0.
        var toCamera = orbit.Transform.Position - player.Transform.Position;
        var yaw = MathF.Atan2(-toCamera.X, -toCamera.Z) * MathUtil.Rad2Deg;
        // Both angles are wrapped to the same signed range first, since the offset can run past a
        // half turn while Atan2 cannot.
        Assert.Equal(MathUtil.WrapSigned(-orbit.rot_offset.Y), MathUtil.WrapSigned(yaw), 0);
    }

    [Fact]
    public void A_swipe_that_begins_outside_the_zone_is_ignored_even_when_it_moves_in()
    {
        var (world, orbit, _) = OrbitScene();
        using var _w = world;
        Mouse(world, 100, 240, true);
        world.Step(Dt);
        for (var i = 1; i <= 10; i++)
        {
            // From the fourth move on, at (220, 280), the finger is inside the zone. It still
            // counts for nothing, because the press at x = 100 decides.
            Mouse(world, 100 + 30 * i, 240 + 10 * i, true);
            world.Step(Dt);
        }
        Assert.False(orbit.isScreenTouched);
        Assert.Equal(0f, orbit.rot_offset.Y);
        // With swipes switched on the height rests at its lower limit even though no swipe was
        // accepted.
        Assert.Equal(Orbit.MinHeight, orbit.height);
    }

    [Fact]
    public void A_second_finger_ends_the_swipe_and_the_camera_coasts()
    {
        var (world, orbit, _) = OrbitScene();
        using var _w = world;
        Mouse(world, 300, 200, true);
        world.Step(Dt);
        Mouse(world, 330, 200, true);
        world.Step(Dt);
        Assert.True(orbit.isScreenTouched);
        // The second touch goes down while the first is still moving, so the swipe has to end by
        // the touch count and not by a release.
        world.Input.SetTouch(1, new Vector2(600, 300), true);
        Mouse(world, 360, 200, true);
        world.Step(Dt);
        Assert.False(orbit.isScreenTouched);
        var x = orbit.offsetX;
        // Lifting the second finger must not revive the swipe, although the first is still down
        // and moves on to 390.
        world.Input.SetTouch(1, new Vector2(600, 300), false);
        Mouse(world, 390, 200, true);
        world.Step(Dt);
        world.Step(Dt);
        // The finger still moves, but the swipe has ended: the offset only decays.
        Assert.Equal(x * 0.9f * 0.9f, orbit.offsetX, 4);
    }

    [Fact]
    public void The_height_stays_within_3_5_and_10_after_swipe_frames_and_is_1_before_any()
    {
        // With swipes off the height keeps its value of 1, which lies below MinHeight; the limits
        // come in when swipes are handled.
        var (idle, idleOrbit, _) = OrbitScene(swipeOn: false);
        using (idle)
        {
            idle.RunFrames(10);
            Assert.Equal(1f, idleOrbit.height);
        }
        var (world, orbit, _) = OrbitScene();
        using var _w = world;
        // The whole path stays between y = 110 and y = 390, inside the zone's 96 to 400, so every
        // move can act on the height.
        Mouse(world, 300, 110, true);
        world.Step(Dt);
        var extremes = new List<float>();
        // Up the screen lowers the camera, down raises it.
        for (var i = 1; i <= 20; i++)
        {
            Mouse(world, 300, 110 + 14 * i, true);
            world.Step(Dt);
            extremes.Add(orbit.height);
        }
        for (var i = 1; i <= 40; i++)
        {
            // The remainder sends the finger back to 390 at i = 20 and i = 40, so the pass down
            // the screen can repeat without leaving the zone.
            Mouse(world, 300, 390 - 14 * (i % 20), true);
            world.Step(Dt);
            extremes.Add(orbit.height);
        }
        Assert.All(extremes, h => Assert.InRange(h, Orbit.MinHeight, Orbit.MaxHeight));
        // Finding both exact limits proves that the height was pushed against each of them; the
        // range check alone would pass for a height that hardly moved.
        Assert.Contains(Orbit.MinHeight, extremes);
        Assert.Contains(Orbit.MaxHeight, extremes);
    }

    [Fact]
    public void Automatic_orbit_pins_the_height_to_6_and_turns_half_a_degree_a_frame()
    {
        var (world, orbit, _) = OrbitScene();
        using var _w = world;
        // No finger is down, so the turn comes from this flag alone: ten frames at 0.5 degrees
        // make 5.
        orbit.isrotateCam = true;
        var before = orbit.rot_offset.Y;
        world.RunFrames(10);
        Assert.Equal(6f, orbit.height);
        Assert.Equal(before + 5f, orbit.rot_offset.Y, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Without_swipes_the_camera_sits_behind_and_above_the_submarine_looking_at_it(float scale)
    {
        var (world, orbit, player) = OrbitScene(swipeOn: false, viewScale: scale);
        using var _w = world;
        // A yaw of 90 degrees points the submarine along +X, so behind it means a smaller x. At
        // scale 3 the camera belongs 10.5 behind and 3 above.
        player.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        world.RunFrames(120);
        var cam = orbit.Transform;
        var p = player.Transform.Position;
        Assert.Equal(p.Y + 1f * scale, cam.Position.Y, 2);
        // Both points are flattened to y = 0, so this measures the ground distance alone; the
        // height has its own check above.
        Assert.Equal(0f, Vector3.Distance(new Vector3(p.X - 3.5f * scale, 0, p.Z), new Vector3(cam.Position.X, 0, cam.Position.Z)), 2);
        // A dot product over 0.9999 allows less than one degree between the view direction and the
        // line to the submarine.
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(p - cam.Position)) > 0.9999f);
    }
}

[Collection("Game statics")]
public sealed class AimTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The camera stays at the origin and three boxes stand side by side 50 ahead: an enemy, a
    /// standing enemy and an untagged rock. Turning the camera is enough to choose the target.
    /// </summary>
    private static (World World, CameraScript Aim, Entity Marker) AimScene()
    {
        WeaponsFixture.ResetStatics();
        var world = new World();
        world.Build(() =>
        {
            Box(world, "Enemy Ship A", "Enemy", new Vector3(0, 0, 50));
            Box(world, "Battery B", "StandingEnemy", new Vector3(6, 0, 50));
            Box(world, "Rock", "Untagged", new Vector3(-6, 0, 50));
            var gun = world.CreateEntity("Gun");
            var marker = world.CreateEntity("crossHair", gun);
            marker.Transform.LocalPosition = new Vector3(1, 0, 2);
            var cam = world.CreateEntity("Aim Camera");
            // Up into the empty sky to begin with.
            cam.Transform.Rotation = MathUtil.FromEulerDegrees(-90, 0, 0);
            cam.AddComponent<Camera>();
            var aim = cam.AddComponent<CameraScript>();
            aim.crossHairYPos = 2.5f;
        });
        world.Step(Dt);
        // The first step has already hidden the marker, so the lookup by path may find nothing;
        // the fallback then searches the world's entities by name, active or not.
        return (world, world.FindComponent<CameraScript>()!, world.Find("Gun/crossHair") ?? FindInactive(world, "crossHair"));
    }

    private static Entity FindInactive(World w, string name)
    {
        foreach (var e in w.Entities) if (e.Name == name) return e;
        throw new InvalidOperationException(name);
    }

    /// <summary>
    /// A cube 4 wide at x = -6, 0 or 6 leaves gaps of 2 between neighbours, so a ray to one centre
    /// does not touch the next.
    /// </summary>
    private static void Box(World w, string name, string tag, Vector3 at)
    {
        var e = w.CreateEntity(name);
        e.Tag = tag;
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
    }

    /// <summary>
    /// The aim is worked out during a frame, so the camera is turned first and one step run before
    /// anything is asserted.
    /// </summary>
    private static void Look(World w, CameraScript aim, Vector3 at)
    {
        aim.Transform.LookAt(at);
        w.Step(Dt);
    }

    [Fact]
    public void The_marker_is_found_by_name_lifted_to_its_height_and_hidden_at_start()
    {
        var (world, _, marker) = AimScene();
        using var _w = world;
        Assert.False(marker.ActiveSelf);
        // Only y changes, from 0 to crossHairYPos; x and z keep the values the marker was given.
        Assert.Equal(new Vector3(1, 2.5f, 2), marker.Transform.LocalPosition);
    }

    [Fact]
    public void The_first_enemy_aimed_at_keeps_its_name_until_the_aim_rests_on_something_else()
    {
        var (world, aim, marker) = AimScene();
        using var _w = world;
        Look(world, aim, new Vector3(0, 0, 50));
        Assert.True(marker.ActiveSelf);
        Assert.Equal("Enemy Ship A", TutorialScript.enemyName);

        // The aim passes from one enemy straight to another with no other object between, so the
        // first name stays.
        Look(world, aim, new Vector3(6, 0, 50));
        Assert.Equal("Enemy Ship A", TutorialScript.enemyName);
        Assert.True(marker.ActiveSelf);

        // Into empty sky: nothing changes.
        Look(world, aim, new Vector3(0, 100, 50));
        Assert.Equal("Enemy Ship A", TutorialScript.enemyName);
        Assert.True(marker.ActiveSelf);

        // The rock is hit but has no enemy tag, which is what clears the name and hides the
        // marker. After that Battery B can be taken up.
        Look(world, aim, new Vector3(-6, 0, 50));
        Assert.Equal("", TutorialScript.enemyName);
        Assert.False(marker.ActiveSelf);

        Look(world, aim, new Vector3(6, 0, 50));
        Assert.Equal("Battery B", TutorialScript.enemyName);
    }

    [Fact]
    public void The_aim_looks_past_the_players_own_shells_and_hull()
    {
        var (world, aim, _) = AimScene();
        using var _w = world;
        var shell = world.CreateEntity("Shell");
        // The shell sits at z = 5 on the line to the ship. If its layer were not skipped the ray
        // would stop there and the name would not become the ship's.
        shell.Layer = Layers.NameToLayer("Bullet");
        shell.Transform.Position = new Vector3(0, 0, 5);
        shell.AddComponent<SphereCollider>().Radius = 1f;
        Look(world, aim, new Vector3(0, 0, 50));
        Assert.Equal("Enemy Ship A", TutorialScript.enemyName);
    }
}

[Collection("Game statics")]
public sealed class CrossHairTests
{
    private const float Dt = 1f / 60f;

    private static (World World, CrossHair Bars, Texture V, Texture H) Bars(preset shape = preset.none)
    {
        WeaponsFixture.ResetStatics();
        var world = new World();
        // Two separate textures let the tests tell from a recorded box which one it was drawn
        // with.
        var v = new Texture("v", 1, 1);
        var h = new Texture("h", 1, 1);
        var bars = world.CreateEntity("Crosshair").AddComponent<CrossHair>();
        bars.crosshairPreset = shape;
        bars.verticalTexture = v;
        bars.horizontalTexture = h;
        world.Step(Dt);
        return (world, bars, v, h);
    }

    /// <summary>
    /// The phases are run one by one so that the drawing goes to the given painter. The update
    /// comes first, so the boxes show the spread and angle after this frame's change.
    /// </summary>
    private static void Frame(World w, IGuiPainter gui)
    {
        w.Update(Dt);
        w.Gui(gui);
        w.EndFrame();
    }

    [Fact]
    public void With_no_target_the_bars_open_at_150_a_second_to_250_and_with_one_close_at_300_to_45()
    {
        var (world, bars, _, _) = Bars();
        using var _w = world;
        bars.spread = 100f;
        // Half a second at 150 opens the gap from 100 to 175. Two more seconds would add 300, but
        // it stops at exactly 250.
        world.RunFrames(30);
        Assert.Equal(175f, bars.spread, 1);
        world.RunFrames(120);
        Assert.Equal(250f, bars.spread);
        TutorialScript.enemyName = "Enemy Ship";
        // Half a second at 300 closes it from 250 to 100, and the next full second is cut short at
        // 45.
        world.RunFrames(30);
        Assert.Equal(100f, bars.spread, 1);
        world.RunFrames(60);
        Assert.Equal(45f, bars.spread);
    }

    [Fact]
    public void The_plain_shape_draws_four_bars_round_the_centre_turned_by_its_angle()
    {
        var (world, bars, v, h) = Bars();
        using var _w = world;
        bars.rotSpeed = 30f;
        bars.rotAngle = 355f;
        bars.spread = 100f;
        var gui = new RecordingPainter(800, 480);
        Frame(world, gui);
        // The frame opened the gap by 2.5 px and turned the shape by half a degree first.
        var s = 102.5f;
        // The remainder keeps the angle below 360; here 355.5 is still under it.
        var angle = (355f + 0.5f) % 360f;
        Assert.Equal(4, gui.Boxes.Count);
        // The bar is 3 wide, so it starts at 400 - 1.5 = 398.5. It ends at y = 188.75 and the
        // lower one begins at 291.25, which leaves the gap of 102.5.
        Assert.Equal(new RectF(398.5f, (480 - s) * 0.5f - 10, 3, 10), gui.Boxes[0].Rect);
        Assert.Equal(new RectF(398.5f, (s + 480) * 0.5f, 3, 10), gui.Boxes[1].Rect);
        Assert.Equal(new RectF((800 - s) * 0.5f - 10, 238.5f, 10, 3), gui.Boxes[2].Rect);
        Assert.Equal(new RectF((s + 800) * 0.5f, 238.5f, 10, 3), gui.Boxes[3].Rect);
        // The bars above and below the centre take the horizontal texture, those at the sides the
        // vertical one.
        Assert.Equal(new[] { h, h, v, v }, gui.Boxes.ConvertAll(b => b.Texture).ToArray());
        Assert.All(gui.Boxes, b => Assert.Equal(angle, b.Rotation, 3));
        Assert.All(gui.Boxes, b => Assert.Equal(new Vector2(400, 240), b.Pivot));
    }

    [Fact]
    public void The_shotgun_shape_is_turned_45_degrees_and_the_crysis_shape_turns_after_its_first_bar()
    {
        var (world, bars, v, h) = Bars(preset.shotgunPreset);
        using var _w = world;
        bars.spread = 100f;
        // An odd screen size shows where whole-number halving drops the half: the pivot is (400,
        // 240) and not (400.5, 240.5).
        var gui = new RecordingPainter(801, 481);
        Frame(world, gui);
        var s = bars.spread;
        Assert.Equal(4, gui.Boxes.Count);
        Assert.All(gui.Boxes, b => Assert.Equal(45f, b.Rotation));
        // Integer halves: (801 - 14) div 2 = 393.
        Assert.Equal(new RectF(393, (481 - s) * 0.5f - 3, 14, 3), gui.Boxes[0].Rect);
        Assert.Equal(new RectF((801 - s) * 0.5f - 3, 233, 3, 14), gui.Boxes[2].Rect);
        Assert.Equal(new Vector2(400, 240), gui.Boxes[0].Pivot);

        bars.crosshairPreset = preset.crysisPreset;
        gui.Boxes.Clear();
        Frame(world, gui);
        // The gap is read again because this second frame has moved it since the shotgun check.
        s = bars.spread;
        // The turn is applied after the first box is drawn, so that one stays upright and the next
        // two carry 45 degrees.
        Assert.Equal(new[] { 0f, 45f, 45f }, gui.Boxes.ConvertAll(b => b.Rotation).ToArray());
        Assert.Equal(new[] { h, v, h }, gui.Boxes.ConvertAll(b => b.Texture).ToArray());
        Assert.Equal(new RectF(399, (481 - s) * 0.5f - 14, 2, 14), gui.Boxes[0].Rect);
        Assert.Equal(new RectF((s + 801) * 0.5f, 239, 14, 2), gui.Boxes[1].Rect);
    }

    [Fact]
    public void Switched_off_or_without_a_texture_nothing_is_drawn_but_the_bars_keep_moving()
    {
        var (world, bars, _, _) = Bars();
        using var _w = world;
        bars.rotSpeed = 60f;
        bars.showCrosshair = false;
        bars.spread = 100f;
        var gui = new RecordingPainter(800, 480);
        for (var i = 0; i < 30; i++) Frame(world, gui);
        Assert.Empty(gui.Boxes);
        // Hiding the bars stops the drawing, not the movement: after 30 frames the gap is up by 75
        // and the angle by 30 degrees.
        Assert.Equal(175f, bars.spread, 1);
        Assert.Equal(30f, bars.rotAngle, 2);

        bars.showCrosshair = true;
        // The vertical texture is still set, yet the two bars that use it must be missing as well.
        bars.horizontalTexture = null;
        Frame(world, gui);
        Assert.Empty(gui.Boxes);
    }

    [Fact]
    public void While_a_pop_up_is_open_no_bar_is_drawn_over_it()
    {
        var (world, bars, _, _) = Bars();
        using var _w = world;
        bars.spread = 100f;
        var panel = world.CreateEntity("Pause Panel");
        panel.AddComponent<UiRect>();
        var popup = panel.AddComponent<Popup>();
        panel.SetActive(false);
        world.Step(Dt);
        var gui = new RecordingPainter(800, 480);
        Frame(world, gui);
        // A closed pop-up in the world must not block the bars; this also shows that the empty
        // list below comes from opening it.
        Assert.Equal(4, gui.Boxes.Count);

        popup.Open();
        gui.Boxes.Clear();
        // Three frames are drawn so that the bars are seen to stay away, not just to skip the
        // first frame after opening.
        for (var i = 0; i < 3; i++) Frame(world, gui);
        Assert.Empty(gui.Boxes);

        popup.CloseNow();
        Frame(world, gui);
        Assert.Equal(4, gui.Boxes.Count);
    }

    [Fact]
    public void On_a_gun_sight_in_a_corner_the_bars_centre_on_the_sight()
    {
        var (world, bars, _, _) = Bars();
        using var _w = world;
        world.Render.ScreenWidth = 800;
        world.Render.ScreenHeight = 480;
        var cam = world.CreateEntity("Sight").AddComponent<Camera>();
        // This is the upper right quarter, with y counted from the bottom. Its centre is at 0.75
        // of each side: 600 across and 360 up, which is 120 from the top in painter coordinates.
        cam.Viewport = new ViewportRect(0.5f, 0.5f, 0.5f, 0.5f);
        bars.sightCamera = cam;
        world.Step(Dt);
        var gui = new RecordingPainter(800, 480);
        Frame(world, gui);
        // The sight's centre: 600 across, 120 down from the top.
        Assert.All(gui.Boxes, b => Assert.Equal(new Vector2(600, 120), b.Pivot));
        // The pivot alone could be right while the bars sit elsewhere, so the middle of the first
        // bar is checked too.
        Assert.Equal(600f, gui.Boxes[0].Rect.X + gui.Boxes[0].Rect.Width * 0.5f, 3);

        // The viewport changes while the scene runs, and the very next frame must centre on the
        // full screen again.
        cam.Viewport = ViewportRect.Full;
        gui.Boxes.Clear();
        Frame(world, gui);
        Assert.All(gui.Boxes, b => Assert.Equal(new Vector2(400, 240), b.Pivot));
    }
}
