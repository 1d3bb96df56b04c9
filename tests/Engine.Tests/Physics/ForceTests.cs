/*
 * Checks how pushes, torques, drag, gravity and constraints change a body's motion. Most tests run
 * a frame so that the body joins, give it a push, run one or more steps and compare the velocity
 * with the value the formula gives for a step of 0.02 s. Pushes are collected and take effect at
 * the next step, so a velocity read straight after a push is still the old one. Gravity is
 * switched off unless it is the subject, which leaves the push as the thing being measured.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Engine.Tests.Physics;

public sealed class ForceTests
{
    // One physics step of 0.02 s on a body of mass 2 with no gravity or drag.
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]            // F / m * dt
    [InlineData(ForceMode.Acceleration, 0.2f)]     // a * dt
    [InlineData(ForceMode.Impulse, 5f)]            // J / m
    [InlineData(ForceMode.VelocityChange, 10f)]    // dv
    public void ForceModesChangeVelocityByTheirRule(ForceMode mode, float expected)
    {
        using var world = Scene.NewWorld();
        var rb = Scene.Ball(world, "ball", Vector3.Zero, gravity: false, mass: 2f).Body();
        // Lets the body join first, so the push meets a body already in the simulation. A push
        // given before joining has a test of its own.
        world.Frames(1);
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        Assert.Equal(0f, rb.Velocity.X); // pushes wait for the step
        world.Frames(1);
        // With a push of 10 on a mass of 2: a force gives 10 / 2 * 0.02 = 0.1, an acceleration 10
        // * 0.02 = 0.2, an impulse 10 / 2 = 5 and a velocity change 10.
        Assert.Equal(expected, rb.Velocity.X, 4);
        world.Frames(1);
        Assert.Equal(expected, rb.Velocity.X, 4); // once only
    }

    [Fact]
    public void ContinuousForceEveryStepAddsUpAndMassMatters()
    {
        using var world = Scene.NewWorld();
        var light = Scene.Ball(world, "light", Vector3.Zero, gravity: false, mass: 1f).Body();
        // Ten metres away from the light ball, so the two do not touch while they are pushed.
        var heavy = Scene.Ball(world, "heavy", new Vector3(0f, 10f, 0f), gravity: false, mass: 4f).Body();
        // A force acts for one step only, so a lasting one must be added again before each of the
        // 50 steps.
        for (var i = 0; i < 50; i++)
        {
            light.AddForce(Vector3.UnitZ * 8f);
            heavy.AddForce(Vector3.UnitZ * 8f);
            world.Step(Scene.Step);
        }
        // One second of 8 N.
        Assert.Equal(8f, light.Velocity.Z, 3);
        // The same force on four times the mass gives a quarter of the speed: 8 / 4 * 1 s = 2 m/s.
        Assert.Equal(2f, heavy.Velocity.Z, 3);
    }

    [Theory]
    [InlineData(ForceMode.VelocityChange, 3f, 1f)]  // spin change, whatever the inertia
    [InlineData(ForceMode.Acceleration, 3f, 0.02f)] // angular acceleration for one step
    [InlineData(ForceMode.Impulse, 3f, 10f)]        // torque impulse / I, I = 2/5 m r^2 = 0.1
    [InlineData(ForceMode.Force, 3f, 0.2f)]         // torque * dt / I
    public void TorqueModesTurnAboutTheWorldAxis(ForceMode mode, float torque, float perUnit)
    {
        using var world = Scene.NewWorld();
        var rb = Scene.Ball(world, "ball", Vector3.Zero, radius: 0.5f, gravity: false, mass: 1f).Body();
        // Raised so that the cap cannot clip a result: the impulse case reaches 3 * 10 = 30 rad/s.
        rb.MaxAngularVelocity = 100f;
        world.Frames(1);
        rb.AddTorque(new Vector3(0f, torque, 0f), mode);
        world.Frames(1);
        // For a force this is 3 * 0.02 / 0.1 = 0.6 rad/s, which the table gives as 0.2 for each
        // unit of torque.
        Assert.Equal(torque * perUnit, rb.AngularVelocity.Y, 3);
        Assert.Equal(0f, rb.AngularVelocity.X, 4);
    }

    [Fact]
    public void SpinIsCappedAtMaxAngularVelocity()
    {
        using var world = Scene.NewWorld();
        var rb = Scene.Ball(world, "ball", Vector3.Zero, gravity: false).Body();
        rb.MaxAngularVelocity = 1f;
        world.Frames(1);
        rb.AddTorque(new Vector3(0f, 50f, 0f), ForceMode.VelocityChange);
        world.Frames(3);
        // Checks the length of the spin vector: 50 rad/s was asked for, and the cap leaves 1.
        Assert.Equal(1f, rb.AngularVelocity.Length(), 3);
    }

    [Fact]
    public void ForceAtAPointOffTheCentreAlsoSpins()
    {
        using var world = Scene.NewWorld();
        var rb = Scene.Ball(world, "ball", Vector3.Zero, gravity: false).Body();
        rb.MaxAngularVelocity = 100f;
        world.Frames(1);
        // The point is 1 m from the centre and outside the ball of radius 0.5. The lever arm is
        // taken from the point as given, not from the surface.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        world.Frames(1);
        // The straight part is the same as for a push through the centre: an impulse of 1 on a
        // mass of 1 gives 1 m/s.
        Assert.Equal(1f, rb.Velocity.Z, 4);
        // r x F = (1,0,0) x (0,0,1) = (0,-1,0), over I = 0.1.
        Assert.Equal(-10f, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void DragDividesVelocityByOnePlusDragTimesStepEachStep()
    {
        using var world = Scene.NewWorld();
        var rb = Scene.Ball(world, "ball", Vector3.Zero, gravity: false).Body();
        rb.Drag = 2f;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        world.Frames(1);
        // Read after the first step, so the comparison spans exactly ten steps and does not depend
        // on how joining treats the first one.
        var start = rb.Velocity.X;
        world.Frames(10);
        // v * (1 / (1 + 2 * 0.02))^10 after ten steps.
        Assert.Equal(start * MathF.Pow(1f / 1.04f, 10), rb.Velocity.X, 3);
    }

    [Fact]
    public void PushesAddedBeforeTheBodyJoinsApplyOnItsFirstStep()
    {
        using var world = Scene.NewWorld();
        var rb = Scene.Ball(world, "shell", Vector3.Zero, gravity: false, mass: 2f).Body();
        // Given with no frame run yet: the push has to be kept until the body joins.
        rb.AddForce(new Vector3(0f, 0f, 250f), ForceMode.VelocityChange);
        world.Frames(1);
        Assert.Equal(250f, rb.Velocity.Z, 3);
        // 250 m/s * 0.02 s = 5 m: the first step already moves the body with the velocity the push
        // gave it.
        Assert.Equal(5f, rb.Position.Z, 2);
    }

    [Fact]
    public void ExplosionFallsOffLinearlyAndStopsAtTheRadius()
    {
        using var world = Scene.NewWorld();
        // Surfaces at 1, 2.5 and 6 from the blast; radius 5.
        var near = Scene.Ball(world, "near", new Vector3(1.5f, 0f, 0f), gravity: false).Body();
        var mid = Scene.Ball(world, "mid", new Vector3(-3f, 0f, 0f), gravity: false).Body();
        var far = Scene.Ball(world, "far", new Vector3(0f, 0f, 6.5f), gravity: false).Body();
        world.Frames(1);
        foreach (var rb in new[] { near, mid, far })
            rb.AddExplosionForce(100f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        world.Frames(1);

        // The distance counts to the ball's nearest surface, 1 m away, which gives 100 * 0.8 = 80.
        // Measured to the centre at 1.5 m it would be 70.
        Assert.Equal(100f * (1f - 1f / 5f), near.Velocity.Length(), 1);
        Assert.Equal(100f * (1f - 2.5f / 5f), mid.Velocity.Length(), 1);
        // Exactly zero, because past the radius no push is given at all, not merely a small one.
        Assert.Equal(Vector3.Zero, far.Velocity);
        Assert.True(near.Velocity.X > 0f && mid.Velocity.X < 0f, "pushed away from the blast");
    }

    [Fact]
    public void ExplosionUpwardsModifierLifts()
    {
        using var world = Scene.NewWorld();
        var flat = Scene.Ball(world, "flat", new Vector3(2f, 0f, 0f), gravity: false).Body();
        // As far from the blast as the flat ball but on another axis, so the two differ in the
        // upwards modifier and do not touch.
        var lifted = Scene.Ball(world, "lifted", new Vector3(0f, 0f, 2f), gravity: false).Body();
        world.Frames(1);
        flat.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.VelocityChange);
        lifted.AddExplosionForce(10f, Vector3.Zero, 5f, 1f, ForceMode.VelocityChange);
        world.Frames(1);
        Assert.Equal(0f, flat.Velocity.Y, 3);
        // Both lie level with the blast, so any upward speed here comes from the modifier.
        Assert.True(lifted.Velocity.Y > 1f, $"lifted vy {lifted.Velocity.Y}");
    }

    [Fact]
    public void GravityIsTheWorldsAndCanBeSwitchedOffPerBody()
    {
        using var world = Scene.NewWorld();
        Assert.Equal(new Vector3(0f, -9.81f, 0f), world.Physics.Gravity);
        var falling = Scene.Ball(world, "falling", Vector3.Zero).Body();
        var floating = Scene.Ball(world, "floating", new Vector3(5f, 0f, 0f), gravity: false).Body();
        world.Frames(51);
        // Fifty steps of 0.02 s give -9.81 m/s. The window runs from about -9.91 to -9.52.
        Assert.InRange(falling.Velocity.Y, -9.81f * 1.01f, -9.81f * 0.97f);
        Assert.Equal(0f, floating.Velocity.Y);
        Assert.Equal(0f, floating.Position.Y);

        // Changed while the bodies are moving: the new value must act on bodies that have already
        // joined.
        world.Physics.Gravity = new Vector3(0f, 0f, 2f);
        var v = falling.Velocity;
        world.Frames(10);
        // Ten steps at 2 m/s² add 0.4 m/s along Z, and the bound leaves a margin of 0.1.
        Assert.True(falling.Velocity.Z > v.Z + 0.3f);
    }

    [Fact]
    public void ConstraintsFreezeRotationAboutWorldAxes()
    {
        using var world = Scene.NewWorld();
        var rb = Scene.Ball(world, "ship", Vector3.Zero, gravity: false).Body();
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        world.Frames(1);
        // Asks for spin about all three axes, so the two frozen ones have something to hold back
        // while Y must come through whole.
        rb.AddTorque(new Vector3(2f, 3f, 4f), ForceMode.VelocityChange);
        world.Frames(2);
        Assert.Equal(0f, rb.AngularVelocity.X, 4);
        Assert.Equal(0f, rb.AngularVelocity.Z, 4);
        Assert.Equal(3f, rb.AngularVelocity.Y, 3);
    }

    // A swept body takes a push and a turn in one change of its motion; it must move as an unswept
    // one does, step by step, locked axes included.
    [Theory]
    [InlineData(RigidbodyConstraints.None)]
    [InlineData(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezePositionY)]
    public void ASweptBodyPushedOffCentreMovesAsAnUnsweptOne(RigidbodyConstraints constraints)
    {
        // Two worlds let both balls start from the same place without touching, so that only the
        // sweep differs between them.
        using var sweptWorld = Scene.NewWorld();
        using var plainWorld = Scene.NewWorld();
        var swept = Scene.Ball(sweptWorld, "ball", Vector3.Zero, gravity: false).Body();
        var plain = Scene.Ball(plainWorld, "ball", Vector3.Zero, gravity: false).Body();
        swept.ContinuousCollision = true;
        swept.Constraints = plain.Constraints = constraints;
        for (var i = 0; i < 60; i++)
        {
            // The Z part runs from -1 to 1.95 over the 60 steps, so the direction of the push, and
            // with it the torque, keeps changing.
            var push = new Vector3(2f, 3f, -1f + 0.05f * i);
            var at = new Vector3(0.3f, 0.4f, 0.1f);
            // Each push is placed relative to its own body, so both get the same lever arm even if
            // their positions differ slightly.
            swept.AddForceAtPosition(push, swept.Position + at);
            plain.AddForceAtPosition(push, plain.Position + at);
            sweptWorld.Step(Scene.Step);
            plainWorld.Step(Scene.Step);
            // Compared after each step and not just at the end, so a failure names the step at
            // which the two part.
            Assert.True(Vector3.Distance(plain.Position, swept.Position) < 1e-4f, $"position at step {i}");
            Assert.True(Vector3.Distance(plain.AngularVelocity, swept.AngularVelocity) < 1e-4f, $"spin at step {i}");
            Assert.True(Vector3.Distance(plain.Velocity, swept.Velocity) < 1e-4f, $"velocity at step {i}");
        }
        // Guards against an empty pass: two bodies that did not turn would agree as well.
        Assert.True(swept.AngularVelocity.LengthSquared() > 0.01f, "it turns");
        Assert.False(swept.IsSleeping);
    }
}
