/*
 * Exercises four small visual helpers: the Lerp mover, the light dimmer, the frame-rate label and
 * the merging of child meshes. A test builds its own World, steps it by hand, usually through Run
 * at 60 frames a second, and reads the components back. No real time is involved, so durations
 * come out in whole frames, and the limits in the asserts allow for that. The label's on/off flag
 * is static and outlives the world, so the tests that set it also put it back.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Hud;

namespace DeepStrike.Game.Tests.Hud;

[Collection("Game statics")]
public sealed class VisualUtilityTests
{
    private const float Dt = 1f / 60f;

    private static void Run(World w, float seconds)
    {
        // Rounding, not truncating, keeps a quotient just under a whole number from losing a
        // frame: 0.45 seconds is 27 steps.
        var steps = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < steps; i++) w.Step(Dt);
    }

    // --- Lerp ---------------------------------------------------------------------------------

    private static (World, Lerp, Entity) Mover(Vector3 a, Vector3 b, float speed)
    {
        // The caller owns the returned world and disposes it. The buoy itself starts wherever a
        // new entity is placed, and Lerp moves it from the first step on.
        var w = new World();
        var pa = w.CreateEntity("A");
        pa.Transform.Position = a;
        var pb = w.CreateEntity("B");
        pb.Transform.Position = b;
        var buoy = w.CreateEntity("Buoy");
        var lerp = buoy.AddComponent<Lerp>();
        lerp.pointA = pa;
        lerp.pointB = pb;
        lerp.moveSpeed = speed;
        lerp.moveThisObject = true;
        return (w, lerp, buoy);
    }

    /// <summary>
    /// The third value is length over speed: 3.3 / 0.7 is about 4.714 seconds.
    /// </summary>
    [Theory]
    [InlineData(2f, 10f, 5f)]
    [InlineData(3f, 7.5f, 2.5f)]
    [InlineData(0.7f, 3.3f, 4.714f)]
    public void A_leg_takes_its_length_over_the_speed_and_then_the_mover_turns_back(float speed, float length, float legSeconds)
    {
        var (w, lerp, buoy) = Mover(Vector3.Zero, new Vector3(length, 0f, 0f), speed);
        using var _ = w;
        // One step has to run before startTime is read, as the leg is timed from that value.
        w.Step(Dt);
        Assert.False(lerp.reverseMove);
        var started = lerp.startTime;
        var flippedAt = -1f;
        // The guard ends the loop if the mover never turns; the last time reached is then far
        // outside the range below, so the test fails instead of hanging.
        var guard = 0;
        while (!lerp.reverseMove && guard++ < 100000)
        {
            w.Step(Dt);
            flippedAt = w.Time.Now;
        }
        // The turn is seen on the first frame at or after the leg's end, so it can come up to one
        // frame late. The 1e-3 and the extra hundredth of a frame absorb rounding in the summed
        // clock.
        Assert.InRange(flippedAt - started, legSeconds - 1e-3f, legSeconds + Dt * 1.01f);
        Assert.Equal(length, buoy.Transform.Position.X, 3);

        // Half the way back after another half leg; home again after a full one.
        Run(w, legSeconds / 2f);
        // Compared to the nearest whole unit, because the turn may have come a fraction of a frame
        // late and Run works in whole frames.
        Assert.Equal(length / 2f, buoy.Transform.Position.X, 0);
        // Two spare frames make sure the second turn has happened. The mover may already be
        // heading for B again, so the position check below allows four frames of travel.
        Run(w, legSeconds / 2f + 2f * Dt);
        Assert.False(lerp.reverseMove);
        Assert.InRange(buoy.Transform.Position.X, -1e-3f, speed * Dt * 4f);
    }

    [Fact]
    public void Equal_end_points_are_logged_as_a_set_up_fault_and_nothing_moves()
    {
        // The points coincide, so the journey has no length and a fraction computed from it would
        // be 0 / 0, which is NaN. The test wants the buoy left where it was put and the fraction
        // still a number.
        var (w, lerp, buoy) = Mover(new Vector3(4f, 0f, 4f), new Vector3(4f, 0f, 4f), 2f);
        using var _ = w;
        buoy.Transform.Position = new Vector3(1f, 2f, 3f);
        Run(w, 1f);
        Assert.Equal(new Vector3(1f, 2f, 3f), buoy.Transform.Position);
        Assert.False(float.IsNaN(lerp.fracJourney));
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("same place", StringComparison.Ordinal));
    }

    // --- the light dimmer ----------------------------------------------------------------------

    [Fact]
    public void With_the_defaults_a_light_of_two_keeps_for_half_a_second_and_darkens_over_the_next_two()
    {
        using var w = new World();
        var e = w.CreateEntity("Blast Light");
        var light = e.AddComponent<Light>();
        light.Intensity = 2f;
        var dimmer = e.AddComponent<csLightIntancityControl>();
        dimmer._light = light;

        // The intensity holds at 2 until 0.5 seconds, then falls by 1 per second and ends at 2.5.
        // The checks fall at 0.45 (still 2), 1.5 (about 1), 2.4 (about 0.1, not yet out) and 2.6
        // (0).
        Run(w, 0.45f);
        Assert.Equal(2f, light.Intensity);
        Run(w, 1.05f);
        Assert.Equal(1f, light.Intensity, 1);
        Run(w, 0.9f);
        Assert.True(light.Intensity > 0f);
        Run(w, 0.2f);
        Assert.Equal(0f, light.Intensity);
        // Another second past the end shows that the intensity stops at 0 and does not go
        // negative.
        Run(w, 1f);
        Assert.Equal(0f, light.Intensity);

        // A pooled blast shown again burns afresh, with the same timing.
        dimmer.Rekindle(2f);
        // Both the hold and the fade start over: 0.45 seconds in is still full, and 2.65 is past
        // the end at 2.5.
        Run(w, 0.45f);
        Assert.Equal(2f, light.Intensity);
        Run(w, 2.2f);
        Assert.Equal(0f, light.Intensity);
    }

    [Fact]
    public void An_air_strike_blast_flashes_and_dims_below_the_sun()
    {
        using var w = new World();
        var blast = w.Spawn(DeepStrike.Game.Scenes.WeaponContent.AirBlastTemplate, Vector3.Zero, Quaternion.Identity);
        var light = blast.Transform.Find(DeepStrike.Game.Scenes.WeaponContent.BlastFlashName)!.Entity.GetComponent<Light>()!;
        // Read before any step, so this is the intensity the blast is spawned with.
        Assert.Equal(DeepStrike.Game.Scenes.WeaponContent.BlastFlashIntensity, light.Intensity);
        Assert.True(light.Intensity < 1f);
        Run(w, 1f);
        Assert.Equal(0f, light.Intensity);
    }

    // --- the frame-rate label --------------------------------------------------------------------

    [Theory]
    [InlineData(1920, 1080, 21, 43)]
    [InlineData(1280, 720, 14, 28)]
    [InlineData(800, 600, 12, 24)]
    public void The_frame_rate_label_takes_a_fiftieth_of_the_height_for_its_font(int w, int h, int rectHeight, int font)
    {
        // The rectangle is a fiftieth of the height and the font a twenty-fifth, both rounded
        // down: 1080 gives 21.6 and 43.2, hence 21 and 43.
        using var world = new World();
        var fps = FPSDisplay.Ensure(world);
        // Saved so that the finally block can restore it even when an assert throws; otherwise the
        // setting would carry over into later tests.
        var wasShown = FPSDisplay.Shown;
        try
        {
            FPSDisplay.Shown = true;
            // Two hundred equal frames of 20 ms give any averaging time to settle on 20.0 ms,
            // which is 50 fps.
            for (var i = 0; i < 200; i++) world.Step(1f / 50f);
            var painter = new RecordingGuiPainter { ScreenWidth = w, ScreenHeight = h };
            world.Gui(painter);
            var label = Assert.Single(painter.Calls);
            Assert.Equal(GuiCallKind.Label, label.Kind);
            Assert.Equal(new RectF(0f, 0f, w, rectHeight), label.Rect);
            Assert.Equal(font, label.Size);
            Assert.Equal(TextAlign.UpperLeft, label.Align);
            Assert.Equal(new Color(0.5f, 0f, 0f, 1f), label.Color);
            Assert.Equal("20.0 ms (50 fps)", label.Text);
            // Ensure can be called again on the same world: it returns the existing label and does
            // not add a second.
            Assert.Same(fps, FPSDisplay.Ensure(world));
        }
        finally
        {
            FPSDisplay.Shown = wasShown;
        }
    }

    [Fact]
    public void F3_toggles_the_label_and_nothing_is_drawn_while_it_is_off()
    {
        using var world = new World();
        FPSDisplay.Ensure(world);
        var wasShown = FPSDisplay.Shown;
        try
        {
            FPSDisplay.Shown = false;
            var painter = new RecordingGuiPainter();
            world.Step(Dt);
            world.Gui(painter);
            Assert.Empty(painter.Calls);

            // The key is down for one frame and up for the next. One press must toggle once, so a
            // second toggle on release would turn the label off again and fail the check.
            world.Input.SetKey(Key.F3, true);
            world.Step(Dt);
            world.Input.SetKey(Key.F3, false);
            world.Step(Dt);
            Assert.True(FPSDisplay.Shown);
            world.Gui(painter);
            // The painter is the same one as before and its calls add up, so a single call also
            // proves that the first pass drew nothing.
            Assert.Single(painter.Calls);
        }
        finally
        {
            FPSDisplay.Shown = wasShown;
        }
    }

    /// <summary>
    /// Compares each axis to four decimals, since merged vertices have been through float
    /// transforms and need not match exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    // --- merging still scenery ------------------------------------------------------------------

    [Fact]
    public void Children_merge_into_one_mesh_per_material_object_and_an_inactive_child_stays_apart()
    {
        using var w = new World();
        var rockA = new Material("Rock", Color.White);
        var rockB = new Material("Rock", new Color(0.5f, 0.4f, 0.3f)); // same name, another material
        var reef = new Material("Reef", Color.White);
        var cube = Primitives.Box();
        var root = w.CreateEntity("Scenery");
        // The root stands away from the origin so that world space and root space differ: a mesh
        // merged in world space would reach x = 105.5 instead of 5.5.
        root.Transform.Position = new Vector3(100f, 0f, 0f);
        MeshRenderer Part(string name, Material m, Vector3 at, Entity? parent = null)
        {
            var e = w.CreateEntity(name, parent ?? root);
            e.Transform.Position = at;
            var r = e.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.Material = m;
            return r;
        }
        // The three parts sit at x = 1, 3 and 5 from the root, the last one 2 higher. With the
        // box's half size of 0.5 that spans 0.5 to 5.5 in x and -0.5 to 2.5 in y, the bounds
        // expected below.
        Part("A1", rockA, new Vector3(101f, 0f, 0f));
        var nested = Part("A2", rockA, new Vector3(103f, 0f, 0f));
        // Hung under A2 and not under the root, so the merge must reach grandchildren as well.
        Part("A3", rockA, new Vector3(105f, 2f, 0f), nested.Entity);
        Part("B1", rockB, new Vector3(100f, 5f, 0f));
        Part("R1", reef, new Vector3(99f, 0f, 0f));
        var sleeping = Part("Sleeping", reef, new Vector3(90f, 0f, 0f));
        // Switched off before the merging component is added, so the merge finds it inactive from
        // the start.
        sleeping.Entity.SetActive(false);

        var combine = root.AddComponent<CombineChildren>();
        w.Step(Dt);

        var combined = new List<MeshRenderer>();
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i).Entity;
            if (child.Name == CombineChildren.CombinedName) combined.Add(child.GetComponent<MeshRenderer>()!);
        }
        Assert.Equal(3, combined.Count);
        // Grouping goes by material object and not by name, so the two materials called Rock stay
        // apart. The groups are expected in the order in which the parts were created.
        Assert.Same(rockA, combined[0].Material);
        Assert.Same(rockB, combined[1].Material);
        Assert.Same(reef, combined[2].Material);
        Assert.Equal(3 * cube.VertexCount, combined[0].Mesh!.VertexCount);
        Assert.Equal(cube.VertexCount, combined[1].Mesh!.VertexCount);
        Assert.Equal(cube.VertexCount, combined[2].Mesh!.VertexCount);
        // Parts keep their places: the combined mesh is in the root's space.
        AssertNear(new Vector3(5.5f, 2.5f, 0.5f), combined[0].Mesh!.BoundsMax);
        AssertNear(new Vector3(0.5f, -0.5f, -0.5f), combined[0].Mesh!.BoundsMin);
        AssertNear(new Vector3(0.5f, 5.5f, 0.5f), combined[1].Mesh!.BoundsMax);
        // The merged parts no longer draw on their own; the inactive one still does.
        Assert.Null(nested.Entity.GetComponent<MeshRenderer>());
        Assert.NotNull(sleeping.Entity.GetComponent<MeshRenderer>());

        // A second run changes nothing.
        combine.Enabled = false;
        // Tries both ways of running again, switching the component back on and calling Combine
        // directly. The merged children must be neither doubled nor merged once more.
        combine.Enabled = true;
        combine.Combine();
        w.Step(Dt);
        var again = 0;
        for (var i = 0; i < root.Transform.ChildCount; i++)
            if (root.Transform.GetChild(i).Entity.Name == CombineChildren.CombinedName) again++;
        Assert.Equal(3, again);
    }
}
