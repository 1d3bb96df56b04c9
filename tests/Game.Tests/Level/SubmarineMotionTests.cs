/*
 * Checks the submarine's motion controller and the floating objects on small hand-built entities
 * instead of full levels, so that an outcome depends on few parts. Hull builds a bare submarine in
 * a fresh world, and the tests set virtual axes or call the controller, step the world and read
 * position, velocity, fog and which entities are shown. Each Hull call resets the game's statics,
 * so a test that needs two hulls has to finish stepping the first before it builds the second.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.Physics;
using DeepStrike.Game.Player;

namespace DeepStrike.Game.Tests.Level;

[Collection("Game statics")]
public sealed class SubmarineMotionTests
{
    /// <summary>A free hull: a rigid body without gravity and drag, a capsule collider child, the motion controller.</summary>
    private static (World World, SubmarineMovement Sub, Rigidbody Body) Hull(Vector3 at)
    {
        var world = LevelKit.NewWorld();
        SubmarineMovement sub = null!;
        Rigidbody body = null!;
        world.Build(() =>
        {
            var root = world.CreateEntity("Submarine");
            root.Transform.Position = at;
            body = root.AddComponent<Rigidbody>();
            // With gravity and both drags off, a hull at rest stays at rest and its speed comes
            // from the controller's pushes, which lets the tests expect exact positions and zero
            // velocities.
            body.UseGravity = false;
            body.Drag = 0f;
            body.AngularDrag = 0f;
            sub = root.AddComponent<SubmarineMovement>();
            // The child carries the same name that the built levels use for the vessel's collider.
            var hull = world.CreateEntity("tankCollider", root);
            var capsule = hull.AddComponent<CapsuleCollider>();
            capsule.Radius = 1f;
            capsule.Height = 8f;
            capsule.Direction = CapsuleDirection.Z;
        });
        world.Step(LevelKit.Frame);
        return (world, sub, body);
    }

    /// <summary>
    /// The rows sit around the limit of 29: a hull at 35 is brought down to it, one at exactly 29
    /// counts as surfaced and has no fog, and one at 28.9 is left where it is with fog on.
    /// </summary>
    [Theory]
    [InlineData(35f, 29f, false)]
    [InlineData(29f, 29f, false)]
    [InlineData(28.9f, 28.9f, true)]
    [InlineData(10f, 10f, true)]
    public void Surface_holds_the_hull_at_29_and_the_fog_follows_the_water(float startY, float expectedY, bool fog)
    {
        var (world, sub, body) = Hull(new Vector3(3f, startY, -4f));
        // Fog starts as the opposite of what is expected, so a row passes only if the controller
        // itself switches it.
        world.Render.FogEnabled = !fog;
        LevelKit.Advance(world, 0.5f);

        Assert.Equal(expectedY, sub.Transform.Position.Y, 3);
        Assert.Equal(3f, sub.Transform.Position.X, 3);
        Assert.Equal(-4f, sub.Transform.Position.Z, 3);
        Assert.Equal(fog, world.Render.FogEnabled);
        // Axes at rest: nothing pushes or turns the hull.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void Holding_the_slider_up_at_the_surface_re_snaps_the_hull_every_step()
    {
        var (world, sub, body) = Hull(new Vector3(0f, 28f, 0f));
        world.Input.SetVirtualAxis(InputSystem.VSlider, 1f);
        // Physics moves in fixed steps of this length, not in frames, so the allowed overshoot
        // below is counted in it. Were the step 0.02 and the velocity 3, the ceiling would be 29 +
        // 0.06 + 0.001 = 29.061.
        var dt = world.Time.FixedDeltaTime;
        for (var i = 0; i < 180; i++)
        {
            world.Step(LevelKit.Frame);
            // Each step starts back at 29; the simulation that follows moves it by at most one
            // step of its (untouched, rising) velocity, so it never climbs away.
            var ceiling = 29f + MathF.Max(body.Velocity.Y, 0f) * dt + 1e-3f;
            Assert.True(sub.Transform.Position.Y <= ceiling, $"frame {i}: {sub.Transform.Position.Y} above {ceiling}");
        }
        Assert.False(world.Render.FogEnabled);
        // The velocity is left alone; only the height is held.
        Assert.True(body.Velocity.Y > 0f);
    }

    [Fact]
    public void Thrust_backwards_has_the_same_magnitude_as_forwards()
    {
        var (fw, fsub, _) = Hull(new Vector3(0f, 10f, 0f));
        fw.Input.SetVirtualAxis(InputSystem.Vertical, 1f);
        LevelKit.Advance(fw, 1f);
        // Building the second hull resets SubmarineMovement's statics, so the forward run is
        // complete by now. Its position can still be read afterwards from its own transform.
        var (bw, bsub, _) = Hull(new Vector3(0f, 10f, 0f));
        bw.Input.SetVirtualAxis(InputSystem.Vertical, -1f);
        LevelKit.Advance(bw, 1f);

        var ahead = fsub.Transform.Position;
        var behind = bsub.Transform.Position;
        Assert.True(ahead.Z > 0.5f);
        Assert.Equal(ahead.Z, -behind.Z, 3);
        Assert.Equal(0f, ahead.X, 3);
        Assert.Equal(10f, ahead.Y, 3);
    }

    [Fact]
    public void Helm_turns_about_the_vertical_axis_and_the_slider_pushes_along_the_hull_up()
    {
        // A start at 10 is far below the surface limit of 29, so the height hold does not disturb
        // the dive.
        var (world, sub, body) = Hull(new Vector3(0f, 10f, 0f));
        world.Input.SetVirtualAxis(InputSystem.Horizontal, 1f);
        world.Input.SetVirtualAxis(InputSystem.VSlider, -1f);
        LevelKit.Advance(world, 1f);

        // Positive helm turns from +Z toward +X.
        Assert.True(body.AngularVelocity.Y > 0f);
        Assert.True(sub.Transform.Forward.X > 0.01f);
        Assert.True(sub.Transform.Position.Y < 9.5f);
        Assert.True(world.Render.FogEnabled);
    }

    [Fact]
    public void Binocular_toggle_of_the_submarine_shows_first_then_hides()
    {
        var (world, sub, _) = Hull(new Vector3(0f, 10f, 0f));
        var bino = world.CreateEntity("Binocular View");
        var cam = world.CreateEntity("Binocular Camera");
        bino.SetActive(false);
        cam.SetActive(false);
        sub.Bino = bino;
        sub.BinoCamActive = cam;

        sub.BinoCularOnClick();
        Assert.True(bino.ActiveSelf);
        Assert.True(cam.ActiveSelf);
        // count mirrors the view: 1 while it is shown, 0 while it is hidden. Both entities must
        // change together with it.
        Assert.Equal(1, sub.count);
        sub.BinoCularOnClick();
        Assert.False(bino.ActiveSelf);
        Assert.False(cam.ActiveSelf);
        Assert.Equal(0, sub.count);
    }

    [Fact]
    public void Tutorial_chain_runs_at_half_speed_first_and_leaves_the_backdrop()
    {
        var (world, sub, _) = Hull(new Vector3(0f, 10f, 0f));
        Entity Hidden(string name)
        {
            var e = world.CreateEntity(name);
            e.SetActive(false);
            return e;
        }
        sub.SliderText = Hidden("Slider");
        sub.JoyText = Hidden("Joy");
        sub.AttackText = Hidden("Attack");
        sub.BlackFadedImage = Hidden("Backdrop");

        // Times are taken from the game clock because the first pop-up halves its speed, so a
        // fixed number of frames would cover less of it. The texts must have changed over by 3.05,
        // 7.05 and 10.05 s after this point, and the time scale must be back at 1 with the first
        // change.
        var t0 = world.Time.Now;
        sub.ShowSliderText();
        Assert.Equal(0.5f, world.Time.TimeScale);
        Assert.True(sub.SliderText.ActiveSelf);
        LevelKit.AdvanceTo(world, t0 + 3.05f);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.False(sub.SliderText.ActiveSelf);
        Assert.True(sub.JoyText.ActiveSelf);
        LevelKit.AdvanceTo(world, t0 + 7.05f);
        Assert.True(sub.AttackText.ActiveSelf);
        Assert.False(sub.JoyText.ActiveSelf);
        LevelKit.AdvanceTo(world, t0 + 10.05f);
        Assert.False(sub.AttackText.ActiveSelf);
        Assert.True(sub.BlackFadedImage.ActiveSelf);
    }

    /// <summary>
    /// The expected factors follow 1 - (height - 10) / 2, with the water at 10: height 9 gives 1.5,
    /// height 7 gives 2.5 and height 12 gives 0. Height 13 would give -0.5, which must count as no
    /// force.
    /// </summary>
    [Theory]
    [InlineData(12f, 0f)] // exactly the band above the water: no force
    [InlineData(13f, 0f)]
    [InlineData(9f, 1.5f)]
    [InlineData(7f, 2.5f)]
    public void Floating_force_follows_gravity_and_grows_with_depth(float height, float expectedFactor)
    {
        var world = LevelKit.NewWorld();
        FloatObjectScript floater = null!;
        world.Build(() =>
        {
            var e = world.CreateEntity("Crate");
            e.Transform.Position = new Vector3(0f, height, 0f);
            var body = e.AddComponent<Rigidbody>();
            // A kinematic body is not moved by forces, so the crate stays at the height of its row
            // while the factor is computed.
            body.IsKinematic = true;
            e.AddComponent<BoxCollider>();
            floater = e.AddComponent<FloatObjectScript>();
            floater.waterLevel = 10f;
        });
        world.Step(LevelKit.Frame);
        world.Step(LevelKit.Frame);

        if (expectedFactor == 0f)
        {
            // The factor may go below zero above the band, so only its sign is checked, while the
            // force itself must be exactly zero.
            Assert.True(floater.ForceFactor <= 0f);
            Assert.Equal(Vector3.Zero, floater.FloatForce);
            return;
        }
        Assert.Equal(expectedFactor, floater.ForceFactor, 4);
        var g = world.Physics.Gravity;
        // The expected value is gravity times the factor, less a constant 4. Were gravity -10, a
        // factor of 1.5 would give -19 and 2.5 would give -29.
        Assert.Equal(g.Y * expectedFactor - 4f, floater.FloatForce.Y, 3);
    }
}
