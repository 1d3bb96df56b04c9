/*
 * Checks contacts: which pairs report, how often, with what data, and what stops what. A test
 * places boxes and balls in a fresh world, attaches recorders with Scene.Record before the contact
 * can happen, runs frames and compares the recorded counts, normals and velocities with values
 * worked out from the layout. Several tests first assert their own premise, such as a body being
 * asleep, or run a control case, so that a pass cannot come from a scene in which nothing
 * happened. Layer filtering, compound shapes and time scale are covered as well.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Engine.Tests.Physics;

public sealed class ContactTests
{
    // A 0.1 m ball at 200 m/s moves 4 m per step: ten times the wall's thickness.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FastBallStopsAtAThinWallOnlyWithContinuousCollision(bool continuous)
    {
        using var world = Scene.NewWorld();
        // Steps land the ball at 4, 8, ... 20, 24: never inside the wall at 22.
        Scene.Box(world, "wall", new Vector3(0f, 0f, 22f), new Vector3(10f, 10f, 0.1f));
        var ball = Scene.Ball(world, "shell", Vector3.Zero, radius: 0.1f, gravity: false);
        var rb = ball.Body();
        // Set before the first step, so that the very first 4 m move is already swept or not.
        rb.ContinuousCollision = continuous;
        rb.Velocity = new Vector3(0f, 0f, 200f);
        var hits = Scene.Record(ball);

        for (var i = 0; i < 60; i++) world.Step(1f / 60f);

        if (continuous)
        {
            // The wall's near face is at 22 - 0.05 = 21.95. The centre of a ball that was stopped
            // in front cannot be past it.
            Assert.True(rb.Position.Z < 21.95f, $"ball at {rb.Position.Z} went through");
            Assert.Equal(1, hits.Collisions);
            Assert.Equal("wall", hits.LastOther!.Entity.Name);
        }
        else
        {
            // Without the sweep the ball jumps the wall: the case above is a real test.
            Assert.True(rb.Position.Z > 30f, $"ball at {rb.Position.Z}");
            Assert.Equal(0, hits.Collisions);
        }
    }

    // The sweep looks through the body's swept box, which must follow a push given in the same
    // frame: a resting shell fired at 200 m/s half a metre before a thin wall stops at it, whether it
    // was asleep or awake, pushed straight or off its centre.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ASweptShellFiredFromRestStopsAtAThinWallInFront(bool asleep, bool offCentre)
    {
        using var world = Scene.NewWorld();
        // The near face is at 2.45 and the shell's front at 2.1: a gap of 0.35 m against 4 m of
        // travel per step.
        Scene.Box(world, "wall", new Vector3(0f, 0f, 2.5f), new Vector3(10f, 10f, 0.1f));
        var ball = Scene.Ball(world, "shell", new Vector3(0f, 0f, 2f), radius: 0.1f, gravity: false);
        var rb = ball.Body();
        rb.ContinuousCollision = true;
        var hits = Scene.Record(ball);
        // 120 frames at rest, 2.4 s, are enough for the body to fall asleep, while two leave it
        // awake. The next line makes sure of that premise.
        world.Frames(asleep ? 120 : 2);
        Assert.Equal(asleep, rb.IsSleeping);

        var push = new Vector3(0f, 0f, 200f);
        // The point lies half a radius to the side of the centre, so the push sets the shell
        // spinning as well as moving.
        if (offCentre) rb.AddForceAtPosition(push, rb.Position + new Vector3(0.05f, 0f, 0f), ForceMode.VelocityChange);
        else rb.AddForce(push, ForceMode.VelocityChange);
        // Three steps would carry a shell that missed the wall 12 m on, far past the bound below.
        world.Frames(3);

        Assert.True(rb.Position.Z < 2.45f, $"shell at {rb.Position.Z} went through");
        Assert.Equal(1, hits.Collisions);
    }

    [Fact]
    public void CollisionEnterReachesBothSidesOnceWithPointNormalAndVelocity()
    {
        using var world = Scene.NewWorld();
        var floor = Scene.Box(world, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var ball = Scene.Ball(world, "ball", new Vector3(0f, 2f, 0f));
        var onFloor = Scene.Record(floor);
        var onBall = Scene.Record(ball);

        // The fall takes about 0.55 s of these 2 s. The ball then lies on the floor, and that
        // lasting contact must not count as entering again.
        world.Frames(100);

        Assert.Equal(1, onBall.Collisions);
        Assert.Equal(1, onFloor.Collisions);
        Assert.Equal("floor", onBall.LastOther!.Entity.Name);
        Assert.Equal("ball", onFloor.LastOther!.Entity.Name);
        // Normals point from the other side toward the receiver.
        Assert.True(onBall.LastNormal.Y > 0.99f, $"ball normal {onBall.LastNormal}");
        Assert.True(onFloor.LastNormal.Y < -0.99f, $"floor normal {onFloor.LastNormal}");
        // The floor's top is at y = 0, so the contact point must lie close to it.
        Assert.InRange(onBall.LastPoint.Y, -0.06f, 0.05f);
        // Fell 1.5 m: about 5.4 m/s downward relative to the floor.
        Assert.InRange(onBall.LastRelativeVelocity.Y, -5.8f, -5f);
        // The relative velocity is the receiver's minus the other side's: about -5.4 - 0 for the
        // ball and 0 - (-5.4) for the floor.
        Assert.InRange(onFloor.LastRelativeVelocity.Y, 5f, 5.8f);
        Assert.InRange(ball.Body().Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void TwoMovingBodiesMeetingReportOnceEach()
    {
        using var world = Scene.NewWorld();
        var left = Scene.Ball(world, "left", new Vector3(-2f, 0f, 0f), gravity: false);
        var right = Scene.Ball(world, "right", new Vector3(2f, 0f, 0f), gravity: false);
        left.Body().Velocity = new Vector3(2f, 0f, 0f);
        right.Body().Velocity = new Vector3(-2f, 0f, 0f);
        var onLeft = Scene.Record(left);
        var onRight = Scene.Record(right);
        // The surfaces start 3 m apart and close at 4 m/s, so they meet after 0.75 s, well within
        // these 1.2 s.
        world.Frames(60);
        Assert.Equal(1, onLeft.Collisions);
        Assert.Equal(1, onRight.Collisions);
        // Each normal points toward its receiver: to -X for the left ball and to +X for the right
        // one.
        Assert.True(onLeft.LastNormal.X < -0.99f && onRight.LastNormal.X > 0.99f);
        // The receiver's velocity minus the other's: 2 - (-2) = 4 m/s.
        Assert.InRange(onLeft.LastRelativeVelocity.X, 3.9f, 4.1f);
        Assert.InRange(onLeft.LastPoint.X, -0.1f, 0.1f);
        Assert.True(left.Body().Velocity.X < 0.5f, "they stopped or bounced");
    }

    [Fact]
    public void ChildColliderHitReachesTheRigidBodysEntityToo()
    {
        using var world = Scene.NewWorld();
        Scene.Box(world, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var hull = world.CreateEntity("hull");
        hull.Transform.Position = new Vector3(0f, 3f, 0f);
        // The hull has a body but no collider of its own. Its shape comes from the child entity
        // made below.
        hull.AddComponent<Rigidbody>();
        var onHull = Scene.Record(hull);
        var keel = world.CreateEntity("keel", hull);
        keel.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        keel.AddComponent<BoxCollider>();
        var onKeel = Scene.Record(keel);

        world.Frames(100);

        Assert.Equal(1, onKeel.Collisions);
        // The collider that is hit sits on the keel, yet the entity that owns the body gets the
        // report too, also once.
        Assert.Equal(1, onHull.Collisions);
        Assert.Same(hull.Body(), keel.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The compound rests on its child's box: hull origin 1.5 above the floor.
        Assert.InRange(hull.Transform.Position.Y, 1.45f, 1.52f);
    }

    [Fact]
    public void ChildColliderMovedByCodeMovesWithinItsRestingCompound()
    {
        using var world = Scene.NewWorld();
        Scene.Box(world, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var hull = Scene.Box(world, "hull", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
        var body = hull.AddComponent<Rigidbody>();
        var barrel = world.CreateEntity("barrel", hull);
        barrel.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        barrel.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 6f);
        // Six seconds let the compound settle and fall asleep, so the turn below has to reach a
        // body that is no longer moving.
        world.Frames(300);
        Assert.True(body.IsSleeping, "a resting compound goes to sleep");
        // The barrel's centre is at 0.5 + 1.5 = 2 m and the hull's top at 1 m, so a ray at height
        // 2 passes over the hull and meets only the barrel.
        Assert.True(world.Physics.Raycast(new Vector3(0f, 2f, -10f), Vector3.UnitZ, out var hit));
        Assert.Equal("barrel", hit.Entity.Name);

        // The turret turns the barrel a quarter round: it now lies across X.
        barrel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        world.Frames(1);
        // The 8 m limit matters. The old barrel's end at z = -3 would be hit after 7 m, while the
        // turned one, 0.2 m thick, lies 9.9 m away and is out of reach.
        Assert.False(world.Physics.Raycast(new Vector3(0f, 2f, -10f), Vector3.UnitZ, out hit, 8f));
        Assert.True(world.Physics.Raycast(new Vector3(-10f, 2f, 0f), Vector3.UnitX, out hit));
        Assert.Equal("barrel", hit.Entity.Name);
        // The turned barrel spans x from -3 to 3, so the ray from -10 meets its end after 7 m.
        Assert.Equal(7f, hit.Distance, 2);
    }

    [Fact]
    public void IgnoredLayersPassThroughWithoutReports()
    {
        // The run without ignoring is the control: it shows that the same scene does collide. Each
        // pass has a world of its own, so no layer switch carries over.
        foreach (var ignore in new[] { false, true })
        {
            using var world = Scene.NewWorld();
            const int bullet = 8, tank = 9; // two layers of a game, by number: the engine names none of them
            world.Physics.IgnoreLayerCollision(bullet, tank, ignore);
            // Asked with the layers the other way round, since the switch belongs to the pair and
            // not to an order.
            Assert.Equal(ignore, world.Physics.GetIgnoreLayerCollision(tank, bullet));

            var hull = Scene.Box(world, "hull", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f));
            hull.Layer = tank;
            // A trigger on the same layer behind the hull. A shell that passes through the hull
            // also crosses it, which shows whether ignoring silences trigger reports too.
            var zone = Scene.Box(world, "zone", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f), trigger: true);
            zone.Layer = tank;
            var shell = Scene.Ball(world, "shell", Vector3.Zero, radius: 0.2f, gravity: false);
            shell.Layer = bullet;
            shell.Body().Velocity = new Vector3(0f, 0f, 10f);
            var onShell = Scene.Record(shell);

            world.Frames(100);

            if (ignore)
            {
                // 100 steps at 10 m/s are 20 m, so an unhindered shell ends well beyond both the
                // hull at 5 and the zone at 10.
                Assert.True(shell.Body().Position.Z > 15f);
                Assert.Equal(0, onShell.Collisions);
                Assert.Equal(0, onShell.Enters);
            }
            else
            {
                Assert.True(shell.Body().Position.Z < 5f);
                Assert.Equal(1, onShell.Collisions);
            }
        }
    }

    [Fact]
    public void LayerSwitchesAreSymmetricAndCheckTheirRange()
    {
        using var world = Scene.NewWorld();
        // Left out, the third argument means ignore. Passing false, as below, lets the pair
        // collide again.
        world.Physics.IgnoreLayerCollision(3, 7);
        Assert.True(world.Physics.GetIgnoreLayerCollision(7, 3));
        // A layer named in an ignored pair still collides with itself.
        Assert.False(world.Physics.GetIgnoreLayerCollision(3, 3));
        world.Physics.IgnoreLayerCollision(7, 3, false);
        Assert.False(world.Physics.GetIgnoreLayerCollision(3, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void TimeScaleZeroFreezesBodies()
    {
        using var world = Scene.NewWorld();
        var rb = Scene.Ball(world, "ball", new Vector3(0f, 10f, 0f)).Body();
        rb.Velocity = new Vector3(3f, 0f, 0f);
        world.Frames(5, 1f / 60f);
        var position = rb.Position;
        var velocity = rb.Velocity;
        var shown = rb.Transform.Position;

        // The world object serves as the holder of the request, and the same object must be given
        // to ReleaseScale to end it.
        world.Time.RequestScale(world, 0f);
        world.Frames(120, 1f / 60f);
        // Exact equality is meant: with time stopped nothing may be integrated, not even by a
        // rounding error, and the shown transform must hold still as well.
        Assert.Equal(position, rb.Position);
        Assert.Equal(velocity, rb.Velocity);
        Assert.Equal(shown, rb.Transform.Position);

        world.Time.ReleaseScale(world);
        world.Frames(10, 1f / 60f);
        // Ten frames of 1/60 s at 3 m/s come to about 0.5 m. The bound of 0.3 allows for time that
        // has not yet filled a step.
        Assert.True(rb.Position.X > position.X + 0.3f);
    }
}
