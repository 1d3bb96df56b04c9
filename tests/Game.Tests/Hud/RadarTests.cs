/*
 * Checks two separate radars. RadarTests drives BinnacleScript through RadarFixture: an owner is
 * tracked, the world steps, and the marker's icon, the map camera or the dials are read back.
 * BinnacleScript keeps its markers in a static list that outlives a world, so tests must leave it
 * clean, through the fixture or ResetStatics. WorldRadarTests builds a Radar by hand in its own
 * world and reads which of an object's two entities is on the visible layer.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Services;
using DeepStrike.Game.Hud;

namespace DeepStrike.Game.Tests.Hud;

/// <summary>
/// The static marker list is shared by the whole process, and xUnit does not run tests of one
/// collection in parallel, so no other test in this collection can add or remove markers midway.
/// </summary>
[Collection("Game statics")]
public sealed class RadarTests
{
    // With a 20-unit radius, cull at 1.5 and the rim at 1, on a 200 x 200 panel: a marker's
    // offset from the centre is the fraction of the radius times 100 units.
    public static TheoryData<string, float, float, float, float, bool, float, float, float> Placements() => new()
    {
        // case, owner x, owner y, owner z, player yaw, compassing, north, expected x, expected y
        { "ahead, half range", 0f, 0f, 10f, 0f, true, 0f, 0f, 50f },
        { "east shows right", 10f, 0f, 0f, 0f, true, 0f, 50f, 0f },
        { "facing east, north is left", 0f, 0f, 10f, 90f, true, 0f, -50f, 0f },
        { "facing east, fixed north-up", 0f, 0f, 10f, 90f, false, 0f, 0f, 50f },
        { "north turned a quarter", 0f, 0f, 10f, 0f, false, 90f, 50f, 0f },
        { "south-west at 45 degrees", -10f, 0f, -10f, 0f, true, 0f, -50f, -50f },
        { "in the rim band sticks to the rim", 0f, 0f, 25f, 0f, true, 0f, 0f, 100f },
        { "exactly at the cull distance sits on the rim", 0f, 0f, 30f, 0f, true, 0f, 0f, 100f },
        { "straight above is the centre", 0f, 60f, 0f, 0f, true, 0f, 0f, 0f },
        { "height is ignored for the range", 0f, -200f, 10f, 0f, true, 0f, 0f, 50f },
    };

    /// <summary>
    /// The expected point is (sin, cos) of the bearing on the panel, times the distance over 20
    /// held to 1, times 100. That bearing is the world bearing, less the yaw when compassing, plus
    /// the north turn. Facing east, an owner 10 units north is at -90 degrees and half range, so x
    /// is -50. At 25 units the fraction 1.25 is held to 1, which gives the rim at 100.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_marker_sits_by_bearing_and_horizontal_distance(string name, float x, float y, float z, float yaw, bool compassing, float north, float ex, float ey)
    {
        using var f = new RadarFixture(compassing: compassing, north: north);
        f.Face(yaw);
        var owner = f.Track(name, new Vector3(x, y, z));
        f.Step();

        var icon = f.MarkerOf(owner).icon!;
        Assert.Same(f.Radar.radarLayer, icon.Transform.Parent);
        var p = icon.Transform.LocalPosition;
        Assert.Equal(ex, p.X, 1);
        Assert.Equal(ey, p.Y, 1);
        Assert.Equal(Vector3.One, icon.Transform.LocalScale);
        // The 0.01 is room for float rounding on markers that sit exactly on the rim.
        Assert.True(MathF.Sqrt(p.X * p.X + p.Y * p.Y) <= 100.01f, "outside the rim");
    }

    /// <summary>
    /// The expected angle is the ship's yaw less the boat's when compassing, and the ship's yaw
    /// alone when the radar is fixed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, 0f)]     // same heading as the boat: arrow up
    [InlineData(90f, 0f, true, 90f)]   // sailing east while the boat heads north: arrow right
    [InlineData(90f, 90f, true, 0f)]   // both east: up again
    [InlineData(180f, 90f, false, 180f)] // fixed north-up: south is down whatever the boat does
    public void A_ship_marker_points_where_the_ship_sails(float shipYaw, float boatYaw, bool compassing, float clockwiseOnScreen)
    {
        using var f = new RadarFixture(compassing: compassing);
        f.Face(boatYaw);
        var ship = f.World.CreateEntity("Ship");
        ship.Transform.Position = new Vector3(0f, 0f, 8f);
        ship.Transform.Rotation = MathUtil.FromEulerDegrees(0f, shipYaw, 0f);
        var tracked = ship.AddComponent<BinnacleTrackedObjectScript>();
        tracked.showHeading = true;
        f.Step();
        // Turning the up vector and comparing directions avoids comparing quaternions, where q and
        // -q are the same rotation. A clockwise angle c points to (sin c, cos c), so 90 degrees
        // gives (1, 0), an arrow to the right.
        var up = Vector3.Transform(Vector3.UnitY, f.MarkerOf(ship).icon!.Transform.LocalRotation);
        var c = clockwiseOnScreen * MathUtil.Deg2Rad;
        Assert.Equal(MathF.Sin(c), up.X, 3);
        Assert.Equal(MathF.Cos(c), up.Y, 3);
    }

    [Fact]
    public void Beyond_the_cull_distance_a_marker_hides_and_a_jump_straight_inside_shows_it_again()
    {
        using var f = new RadarFixture();
        // 31 units is 1.55 times the radius, just past the cull distance of 1.5. The marker is
        // hidden by a zero scale, and its icon stays alive for the return.
        var owner = f.Track("Ship", new Vector3(0f, 0f, 31f));
        f.Step();
        var icon = f.MarkerOf(owner).icon!;
        Assert.Equal(Vector3.Zero, icon.Transform.LocalScale);

        // Five units is a quarter of the radius, so x is 25. The owner gets there in one frame
        // without passing through the rim band, so showing the marker again must not depend on
        // having been in that band.
        owner.Transform.Position = new Vector3(5f, 0f, 0f);
        f.Step();
        Assert.Equal(Vector3.One, icon.Transform.LocalScale);
        Assert.Equal(25f, icon.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void An_owner_registered_twice_has_two_markers_and_one_removal_takes_both_icons_away()
    {
        using var f = new RadarFixture();
        var twice = f.Track("Twice", new Vector3(0f, 0f, 5f));
        // Track has already registered this owner, and the second component registers it again;
        // the count of 2 below confirms that duplicates are kept.
        twice.AddComponent<BinnacleTrackedObjectScript>();
        var other = f.Track("Other", new Vector3(5f, 0f, 0f));
        f.Step();
        Assert.Equal(2, f.MarkersOf(twice));
        // The icon entities are gathered before the removal, because afterwards the list no longer
        // leads to them.
        var icons = new List<Entity>();
        foreach (var m in BinnacleScript.radarMarkers)
            if (m.owner == twice) icons.Add(m.icon!.Entity);

        BinnacleScript.RemoveRadarObject(twice);
        f.Step();

        Assert.Equal(0, f.MarkersOf(twice));
        Assert.Single(BinnacleScript.radarMarkers);
        Assert.Same(other, BinnacleScript.radarMarkers[0].owner);
        // The whole icon goes, not just its image.
        Assert.All(icons, i => Assert.False(i.IsAlive));
    }

    [Fact]
    public void A_destroyed_owner_takes_its_marker_with_it()
    {
        using var f = new RadarFixture();
        var ship = f.Track("Ship", new Vector3(0f, 0f, 5f));
        f.Step();
        // Kept before the owner is destroyed, since MarkerOf has no marker to find afterwards.
        var icon = f.MarkerOf(ship).icon!.Entity;
        f.World.Destroy(ship);
        f.Step();
        Assert.Empty(BinnacleScript.radarMarkers);
        Assert.False(icon.IsAlive);
    }

    [Fact]
    public void A_registration_in_the_next_world_neither_copies_the_old_fallback_nor_keeps_the_old_markers()
    {
        // Disposed by hand at the end instead of through a using declaration, so that the second
        // world registers while the statics left by the first are still in place.
        var first = new RadarFixture();
        var old = first.Track("Old Ship", new Vector3(0f, 0f, 5f));
        first.Step();
        Assert.Single(BinnacleScript.radarMarkers);
        // The old scene is torn down; the class-level list and fallback image are still there.
        first.World.Destroy(first.DefaultLook.Entity);
        first.World.Destroy(old);
        first.Step();

        using var world = new World();
        var e = world.CreateEntity("New Ship");
        e.AddComponent<BinnacleTrackedObjectScript>();
        world.Step(RadarFixture.Dt);

        // No radar in this world yet, and the old fallback image is gone: no marker, and nothing stale.
        Assert.Empty(BinnacleScript.radarMarkers);
        first.Dispose();
    }

    [Fact]
    public void Missing_settings_are_logged_once_at_start_and_the_radar_keeps_running()
    {
        // No fixture is used here, so the statics are cleared by hand on both sides: markers left
        // by an earlier test would spoil the empty-list check, and this test must leave nothing
        // behind.
        BinnacleScript.ResetStatics();
        using var world = new World();
        var panel = world.CreateEntity("Radar");
        panel.AddComponent<BinnacleScript>();
        world.Step(RadarFixture.Dt);
        world.Step(RadarFixture.Dt);
        var errors = new List<string>();
        foreach (var l in world.Log.Lines)
            if (l.Level == LogLevel.Error) errors.Add(l.Text);
        // Two frames have run, so a message repeated per frame would give more than three.
        Assert.Equal(3, errors.Count);
        Assert.Contains("RADAR: You must assign a player!", errors);
        Assert.Contains("RADAR: You must assign a playerCamera!", errors);
        Assert.Contains(errors, e => e.Contains("default marker image", StringComparison.Ordinal));
        // Without any image a registration adds nothing.
        world.CreateEntity("Ship").AddComponent<BinnacleTrackedObjectScript>();
        world.Step(RadarFixture.Dt);
        Assert.Empty(BinnacleScript.radarMarkers);
        BinnacleScript.ResetStatics();
    }

    /// <summary>
    /// When compassing, the top of the picture faces yaw less north: 200 - 30 is 170 degrees, so up
    /// is about (0.17, -0.98) in x and z. When fixed, the yaw drops out.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0f)]
    [InlineData(90f, true, 0f)]
    [InlineData(200f, true, 30f)]
    [InlineData(90f, false, 0f)]
    public void The_map_camera_looks_straight_down_from_above_the_player_with_the_heading_up(float yaw, bool compassing, float north)
    {
        using var f = new RadarFixture(radius: 35f, compassing: compassing, north: north);
        f.Radar.miniMapHeight = 150f;
        f.Player.Transform.Position = new Vector3(12f, 20f, -40f);
        f.Face(yaw);
        f.Step();

        var cam = f.MapCamera;
        Assert.Same(f.Player.Transform, cam.Transform.Parent);
        // This is the world position although the camera is the player's child: the height is 150
        // itself, not the player's 20 plus 150.
        var at = cam.Transform.Position;
        Assert.Equal(12f, at.X, 3);
        Assert.Equal(150f, at.Y, 3);
        Assert.Equal(-40f, at.Z, 3);
        Assert.Equal(35f, cam.OrthographicSize);
        var down = cam.Transform.Forward;
        Assert.Equal(-1f, down.Y, 4);
        // The top of the picture is the heading (less the north turn), or north when the radar is fixed.
        var upYaw = (compassing ? yaw - north : -north) * MathUtil.Deg2Rad;
        // A camera looking straight down has its up vector in the horizontal plane, so x and z are
        // enough to describe it.
        var up = cam.Transform.Up;
        Assert.Equal(MathF.Sin(upYaw), up.X, 4);
        Assert.Equal(MathF.Cos(upYaw), up.Z, 4);
    }

    [Fact]
    public void The_map_camera_can_draw_one_frame_in_three_and_still_follows_every_frame()
    {
        using var f = new RadarFixture();
        f.Radar.miniMapRedrawEvery = 3;
        var drawn = new List<bool>();
        for (var i = 0; i < 9; i++)
        {
            f.Player.Transform.Position = new Vector3(i, 0f, 0f);
            f.Step();
            // Enabled stands for drawing in this frame. The position is checked on the frames
            // without a drawing as well, so following must not be tied to the redraw.
            drawn.Add(f.MapCamera.Enabled);
            Assert.Equal(i, f.MapCamera.Transform.Position.X, 3);
        }
        Assert.Equal(3, drawn.FindAll(d => d).Count);
        // The phase is left open, but the first picture must come within the first three frames.
        Assert.True(drawn[0] || drawn[1] || drawn[2]);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(250f, 20f)]
    public void The_dials_turn_with_the_heading_and_the_reverse_ones_against_it(float yaw, float north)
    {
        using var f = new RadarFixture(north: north);
        f.Face(yaw);
        f.Step();
        // For a yaw of 250 and a north turn of 20 the angle is 230 degrees: the dial's top goes to
        // about (0.77, -0.64) and the reverse one's to (-0.77, -0.64).
        var turn = (yaw - north) * MathUtil.Deg2Rad;
        var dial = Vector3.Transform(Vector3.UnitY, f.Dial.Transform.LocalRotation);
        var letter = Vector3.Transform(Vector3.UnitY, f.Letter.Transform.LocalRotation);
        // Turning about +z moves the dial's top counter-clockwise; the reverse one clockwise.
        Assert.Equal(-MathF.Sin(turn), dial.X, 4);
        Assert.Equal(MathF.Cos(turn), dial.Y, 4);
        Assert.Equal(MathF.Sin(turn), letter.X, 4);
        Assert.Equal(MathF.Cos(turn), letter.Y, 4);
    }
}

/// <summary>
/// Radar gives a tracked object two entities at the same index, one in radarObjects and one in
/// borderObjects, and shows one or the other by swapping their layers, not by switching them off.
/// </summary>
public sealed class WorldRadarTests
{
    /// <summary>
    /// The template adds no components, since the test reads just the layer and the transform of
    /// what is spawned from it.
    /// </summary>
    private static readonly Template s_blip = new("Blip", _ => { });

    /// <summary>
    /// The switch distance is 50, so 49.9 is still near. The last row is 100 away (60, 80, 100),
    /// and its rim marker belongs at (-30, 0, 40) from the centre.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, false)]
    [InlineData(0f, 49.9f, false)]
    [InlineData(80f, 0f, true)]
    [InlineData(-60f, 80f, true)]
    public void Near_objects_show_their_blip_and_far_ones_a_rim_marker_toward_them(float x, float z, bool far)
    {
        using var world = new World();
        var centre = world.CreateEntity("Radar Centre");
        // The centre is off the world's origin, so a rim marker measured from the origin would
        // fail the checks.
        centre.Transform.Position = new Vector3(5f, 1f, 5f);
        var target = world.CreateEntity("Ship");
        target.Transform.Position = centre.Transform.Position + new Vector3(x, 0f, z);
        var helper = world.CreateEntity("Helper", centre);
        var radar = centre.AddComponent<Radar>();
        radar.trackedObjects = new Entity?[] { target };
        radar.radarPrefab = s_blip;
        radar.switchDistance = 50f;
        radar.helpTransform = helper.Transform;
        world.Step(1f / 60f);
        world.Step(1f / 60f);

        var blip = radar.radarObjects![0];
        var rim = radar.borderObjects![0];
        var radarLayer = Layers.NameToLayer("RadarLayer");
        var invisible = Layers.NameToLayer("Invisible");
        Assert.Equal(far ? invisible : radarLayer, blip.Layer);
        Assert.Equal(far ? radarLayer : invisible, rim.Layer);
        if (far)
        {
            var offset = rim.Transform.Position - centre.Transform.Position;
            Assert.Equal(50f, offset.Length(), 2);
            var towards = Vector3.Normalize(new Vector3(x, 0f, z));
            // A dot product of 1 between unit vectors means the same direction; with the length
            // check above it fixes the marker's place.
            Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(offset), towards), 3);
        }

        // The blip follows its object.
        target.Transform.Position += new Vector3(0f, 0f, 3f);
        world.Step(1f / 60f);
        // Equality is exact, so the blip takes the object's position within one frame, without
        // smoothing. The far rows check this too, while the blip is on the invisible layer.
        Assert.Equal(target.Transform.Position, blip.Transform.Position);
    }
}
