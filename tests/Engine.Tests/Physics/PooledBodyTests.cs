/*
 * Hides entities with SetActive(false), changes a shape, a setting or a position, shows them again
 * and checks what the simulation then does. Most of the order matters: the change is made between
 * hiding and showing, and frames are run afterwards so that its effect can be seen. Two counts
 * tell the states apart, BodyCount for bodies that take part and SimulationBodyCount for those
 * that also include parked ones. Worlds are built and stepped through the Scene helpers.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Engine.Tests.Physics;

/// <summary>
/// Bodies hidden and shown again keep what they built; these cases check that whatever changed
/// while they were hidden still counts when they come back, and that nothing is kept for ever.
/// </summary>
public sealed class PooledBodyTests
{
    /// <summary>
    /// None is the control case: hiding and showing alone must not cause an enter.
    /// </summary>
    public enum HiddenChange { None, Radius, Scale, Center, ChildCollider }

    [Theory]
    [InlineData(HiddenChange.None, 0)]
    [InlineData(HiddenChange.Radius, 1)]
    [InlineData(HiddenChange.Scale, 1)]
    [InlineData(HiddenChange.Center, 1)]
    [InlineData(HiddenChange.ChildCollider, 1)]
    public void ShapeChangedWhileHiddenIsBuiltAnewWhenShown(HiddenChange change, int expectedEnters)
    {
        using var world = Scene.NewWorld();
        // The target's face is 1 m beyond the reach of the half-metre sphere.
        var target = Scene.Box(world, "target", new Vector3(-2.5f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var onTarget = target.AddComponent<HitCounter>();
        var shell = world.CreateEntity("shell");
        shell.AddComponent<Rigidbody>().UseGravity = false;
        var sphere = shell.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        world.Frames(3);
        // Nothing may touch before the change, or the count at the end would prove nothing.
        Assert.Equal(0, onTarget.Enters);

        shell.SetActive(false);
        world.Frames(3);
        // The target's near face is at x -1.5. A radius of 2, or 0.5 scaled by 4, reaches -2; a
        // half-metre sphere centred at -1.5, on the shell or on a child, also spans -2 to -1. So
        // each change alone makes the shell touch, and a shape kept from before would miss.
        switch (change)
        {
            case HiddenChange.Radius: sphere.Radius = 2f; break;
            case HiddenChange.Scale: shell.Transform.LocalScale = new Vector3(4f); break;
            case HiddenChange.Center: sphere.Center = new Vector3(-1.5f, 0f, 0f); break;
            case HiddenChange.ChildCollider:
                var probe = world.CreateEntity("probe", shell);
                probe.Transform.LocalPosition = new Vector3(-1.5f, 0f, 0f);
                probe.AddComponent<SphereCollider>().IsTrigger = true;
                break;
        }
        shell.SetActive(true);
        world.Frames(2);

        Assert.Equal(expectedEnters, onTarget.Enters);
        Assert.Equal(2, world.Physics.BodyCount); // a child's collider joins the shell's body
        Scene.AssertNoErrors(world);
    }

    public enum HiddenSetting { Mass, Kinematic, Velocity }

    [Theory]
    [InlineData(HiddenSetting.Mass)]
    [InlineData(HiddenSetting.Kinematic)]
    [InlineData(HiddenSetting.Velocity)]
    public void SettingsChangedWhileHiddenApplyToTheBodyShownAgain(HiddenSetting setting)
    {
        using var world = Scene.NewWorld();
        // The ball has mass 1 and falls for five frames, so it holds both an old mass and a
        // downward speed when it is hidden.
        var ball = Scene.Ball(world, "ball", new Vector3(0f, 10f, 0f));
        var rb = ball.Body();
        world.Frames(5);
        ball.SetActive(false);
        world.Frames(1); // the step in which a parked body is still settling
        // Undoes the fall, so that the checks below can measure from y 10.
        ball.Transform.Position = new Vector3(0f, 10f, 0f);
        switch (setting)
        {
            case HiddenSetting.Mass: rb.Mass = 4f; break;
            case HiddenSetting.Kinematic: rb.IsKinematic = true; break;
            case HiddenSetting.Velocity: rb.Velocity = new Vector3(3f, 0f, 0f); break;
        }
        ball.SetActive(true);
        // Pushed only once shown, so the impulse meets the new mass: 2 / 4 = 0.5 m/s, where the
        // old mass of 1 would give 2.
        if (setting == HiddenSetting.Mass) rb.AddForce(new Vector3(2f, 0f, 0f), ForceMode.Impulse);
        world.Frames(10);

        switch (setting)
        {
            case HiddenSetting.Mass:
                Assert.Equal(0.5f, rb.Velocity.X, 3);
                break;
            case HiddenSetting.Kinematic:
                // A kinematic body ignores gravity and must also have lost the speed of its
                // earlier fall, or it would have left y 10.
                Assert.Equal(10f, ball.Transform.Position.Y, 4);
                break;
            case HiddenSetting.Velocity:
                // 3 m/s over ten steps of 0.02 s is 0.6 m. The drop checked next shows that
                // gravity still acts on the body.
                Assert.Equal(3f * 10f * Scene.Step, ball.Transform.Position.X, 3);
                Assert.True(ball.Transform.Position.Y < 9.9f, "it falls again");
                break;
        }
        Scene.AssertNoErrors(world);
    }

    /// <summary>
    /// The two cases hide the gun with no step in between and with one, so the joint must come back
    /// whether or not the simulation ran without the gun.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void JointHeldByThePartnerIsMadeAgainWhereTheBodyIsShown(int hiddenFrames)
    {
        using var world = Scene.NewWorld();
        var hull = Scene.Box(world, "hull", Vector3.Zero, new Vector3(2f, 1f, 2f));
        var hullBody = hull.AddComponent<Rigidbody>();
        hullBody.UseGravity = false;
        var gun = Scene.Box(world, "gun", new Vector3(0f, 1f, 0f), Vector3.One);
        var gunBody = gun.AddComponent<Rigidbody>();
        gunBody.UseGravity = false;
        // The hinge sits on the hull, which stays active; it is the connected body that goes away
        // and returns.
        var hinge = hull.AddComponent<HingeJoint>();
        hinge.ConnectedBody = gunBody;
        hinge.Axis = Vector3.UnitY;
        world.Frames(10);

        gun.SetActive(false);
        world.Frames(hiddenFrames);
        // Moved 5 m sideways while hidden. A joint that kept its first anchors would drag the two
        // bodies together, and both position checks below would fail.
        gun.Transform.Position = new Vector3(5f, 1f, 0f);
        gun.SetActive(true);
        world.Frames(30);

        // Held from where it was shown, not pulled back to where the joint was first made.
        Assert.Equal(0f, Vector3.Distance(new Vector3(5f, 1f, 0f), gun.Transform.Position), 2);
        Assert.Equal(0f, Vector3.Distance(Vector3.Zero, hull.Transform.Position), 2);
        // Pushed along the arm to the gun, which the hinge cannot swing about.
        hullBody.AddForce(new Vector3(2f, 0f, 0f), ForceMode.VelocityChange);
        // Neither mass is set, so the two are equal and share the 2 m/s: about 1 m/s for 0.4 s
        // takes the gun from 5 to about 5.4. Left behind, it would stay at 5.
        world.Frames(20);
        Assert.True(gun.Transform.Position.X > 5.3f, $"the gun rides along on the joint, at {gun.Transform.Position}");
        Scene.AssertNoErrors(world);
    }

    [Fact]
    public void DestroyingHiddenBodiesAndCollidersFreesWhatTheyKept()
    {
        using var world = Scene.NewWorld();
        var shot = new Template("shot", e =>
        {
            e.AddComponent<SphereCollider>().Radius = 0.1f;
            e.AddComponent<Rigidbody>().UseGravity = false;
        });
        Scene.Box(world, "floor", new Vector3(0f, -5f, 0f), new Vector3(10f, 1f, 10f));
        world.Frames(1);
        // Taken after one frame with the floor in place, so the later counts differ only by the
        // shots and the zone.
        var baseline = world.Physics.SimulationBodyCount;
        var shots = new List<Entity>();
        for (var i = 0; i < 10; i++) shots.Add(world.Spawn(shot, new Vector3(i, 0f, 0f), Quaternion.Identity));
        var zone = Scene.Box(world, "zone", new Vector3(0f, 5f, 0f), Vector3.One, trigger: true);
        world.Frames(2);
        // Ten shots and one zone make eleven. The shots stand 1 m apart with a radius of 0.1,
        // clear of each other.
        Assert.Equal(baseline + 11, world.Physics.SimulationBodyCount);

        foreach (var s in shots) s.SetActive(false);
        zone.SetActive(false);
        world.Frames(2);
        Assert.Equal(1, world.Physics.BodyCount); // only the floor takes part
        Assert.Equal(baseline + 11, world.Physics.SimulationBodyCount); // the rest waits, parked

        // Destroyed while still hidden, so what was parked has to be freed without being shown
        // again. The count is read after one more frame.
        foreach (var s in shots) world.Destroy(s);
        world.Destroy(zone);
        world.Frames(1);
        Assert.Equal(baseline, world.Physics.SimulationBodyCount);
    }
}
