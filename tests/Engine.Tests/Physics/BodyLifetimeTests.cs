/*
 * Checks how physics bodies follow their entities through a world's life: joining, leaving, being
 * moved by code and being drawn between steps. Each test builds its own world with the Scene
 * helpers, sets up entities and bodies, advances time with Frames, Step or Update, and then reads
 * poses, velocities, ray hits or the body count. With the default frame length a frame is one
 * physics step of 0.02 s, and the expected distances rest on that. HandlerAction changes the world
 * from inside a contact callback, and FrameMover writes a transform in the frame step. Assertions
 * placed straight after a change, with no frame between, demand an immediate effect.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Engine.Tests.Physics;

/// <summary>Destroys, disables or spawns from inside a contact callback.</summary>
internal sealed class HandlerAction : Component
{
    /// <summary>
    /// Picks the case in the contact callback by exact text. A value that matches no case changes
    /// nothing, so the handler then only counts.
    /// </summary>
    public string Action = "";
    /// <summary>
    /// Read by the "spawn" case alone, which passes it on without a null check, so it must be set
    /// before the first contact.
    /// </summary>
    public Template? Spawned;
    public int Calls;

    protected override void OnCollisionEnter(Collision collision)
    {
        // Counted before the action runs, because the action may destroy this component's own
        // entity. The test still holds the component and reads the count afterwards.
        Calls++;
        var other = collision.Entity;
        switch (Action)
        {
            case "destroy other": Destroy(other); break;
            case "destroy other now": World.DestroyImmediate(other); break;
            case "destroy self now": World.DestroyImmediate(Entity); break;
            case "disable other": other.SetActive(false); break;
            // Three metres to the side keeps the drop clear of the ball, and half a metre up makes
            // it fall, so it gives the floor a contact of its own.
            case "spawn": Spawn(Spawned!, Transform.Position + new Vector3(3f, 0.5f, 0f), Quaternion.Identity); break;
        }
    }
}

/// <summary>Moves its entity in the frame step, as a navigation agent or a scripted lift does.</summary>
internal sealed class FrameMover : Component
{
    public Vector3 Speed;

    /// <summary>
    /// Scales by the frame's length, not the physics step's: 3 m/s in a frame of 1/60 s moves the
    /// entity 0.05 m.
    /// </summary>
    protected override void OnUpdate() => Transform.Position += Speed * Time.DeltaTime;
}

public sealed class BodyLifetimeTests
{
    [Theory]
    [InlineData("destroy other")]
    [InlineData("destroy other now")]
    [InlineData("destroy self now")]
    [InlineData("disable other")]
    [InlineData("spawn")]
    public void ContactHandlersMayChangeTheWorld(string action)
    {
        using var world = Scene.NewWorld();
        var floor = Scene.Box(world, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // The recorder on the floor shows whether the second side of the contact still gets its
        // callback after the ball's handler has changed the world.
        var onFloor = Scene.Record(floor);
        var ball = Scene.Ball(world, "ball", new Vector3(0f, 1f, 0f));
        // The ball's handler runs first: the ball's shape is older than the floor's.
        var handler = ball.AddComponent<HandlerAction>();
        handler.Action = action;
        handler.Spawned = new Template("drop", e =>
        {
            e.AddComponent<SphereCollider>();
            e.AddComponent<Rigidbody>();
        });

        // The ball falls its 0.5 m gap in about 0.32 s, some 16 steps. The rest of the 1.2 s lets
        // a spawned drop land or lets the ball fall past a floor that has gone.
        world.Frames(60);

        Assert.Equal(1, handler.Calls);
        Scene.AssertNoErrors(world);
        // Seen from the ball, "other" is the floor, so these three actions take the floor away.
        var floorGone = action is "destroy other" or "destroy other now" or "disable other";
        // Both flags are needed: a disabled floor is still alive but no longer active, while a
        // destroyed one is not alive.
        Assert.Equal(!floorGone, floor.ActiveInHierarchy && floor.IsAlive);
        // "destroy other" and "disable other" have no case here, so the floor's own callback count
        // is left open for them.
        switch (action)
        {
            case "destroy other now":
                Assert.Equal(0, onFloor.Collisions); // gone before its turn
                break;
            case "destroy self now":
                Assert.False(ball.IsAlive);
                // Destroying the ball in its own callback must not cost the floor its report of
                // the same contact.
                Assert.Equal(1, onFloor.Collisions);
                break;
            case "spawn":
                Assert.Equal(2, onFloor.Collisions); // the drop lands too
                Assert.Equal(3, world.Physics.BodyCount);
                break;
        }
        if (floorGone) Assert.True(ball.Body().Position.Y < -1f, "the floor no longer holds the ball");
    }

    [Fact]
    public void DisabledEntityLeavesAtOnceAndComesBackWithItsVelocity()
    {
        using var world = Scene.NewWorld();
        var ball = Scene.Ball(world, "ball", new Vector3(0f, 0f, 5f), gravity: false);
        var rb = ball.Body();
        rb.Velocity = new Vector3(1f, 0f, 0f);
        // Two steps at 1 m/s shift the ball only 0.04 m, so the ray along Z still meets it.
        world.Frames(2);
        Assert.Equal(1, world.Physics.BodyCount);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        // No frame runs before the next two checks: the body and its shape must leave the
        // simulation within this call, not at the next step.
        ball.SetActive(false);
        Assert.Equal(0, world.Physics.BodyCount);
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        var x = ball.Transform.Position.X;
        world.Frames(10);
        Assert.Equal(x, ball.Transform.Position.X);

        ball.SetActive(true);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        world.Frames(10);
        // Ten steps of 0.02 s at 1 m/s make 0.2 m. The velocity is not set again, so it must have
        // survived the time spent disabled.
        Assert.Equal(x + 0.2f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void RigidBodyAddedToAStaticColliderTakesItOver()
    {
        using var world = Scene.NewWorld();
        var crate = Scene.Box(world, "crate", new Vector3(0f, 5f, 0f), Vector3.One);
        world.Frames(2);
        Assert.Null(crate.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The collider already stands in the simulation as a static shape. The new body must
        // replace it rather than join it, which the body count of 1 below confirms.
        var rb = crate.AddComponent<Rigidbody>();
        // 26 steps are about half a second of falling, roughly 1.3 m, which takes the crate from 5
        // to below the 4 m checked later.
        world.Frames(26);
        // No frame follows before the checks, so this ball is not yet in the body count, though
        // its collider already names its body.
        var spawned = Scene.Ball(world, "spawned", new Vector3(5f, 5f, 0f));
        Assert.Same(spawned.Body(), spawned.GetComponent<SphereCollider>()!.AttachedRigidbody); // before it joins
        Assert.Same(rb, crate.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(1, world.Physics.BodyCount);
        Assert.True(crate.Transform.Position.Y < 4f, "it falls now");

        rb.Enabled = false;
        world.Frames(1);
        Assert.Null(crate.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(2, world.Physics.BodyCount); // the crate, static again, and the spawned ball
    }

    [Fact]
    public void StaticColliderMovedByCodeCarriesItsTriggerAndBlocksWhereItIsNow()
    {
        using var world = Scene.NewWorld();
        var door = Scene.Box(world, "door", new Vector3(0f, 0f, 50f), new Vector3(4f, 4f, 1f));
        var ball = Scene.Ball(world, "ball", Vector3.Zero, gravity: false);
        ball.Body().Velocity = new Vector3(0f, 0f, 5f);
        world.Frames(5);
        // The door starts at 50, out of the ball's reach, and is moved while the ball is near 0.5.
        // Only a shape that follows the transform can stop it.
        door.Transform.Position = new Vector3(0f, 0f, 5f);
        world.Frames(60);
        // The door's near face is at 5 - 0.5 = 4.5, so a ball of radius 0.5 stops with its centre
        // near 4. Unblocked it would reach about 6.5.
        Assert.InRange(ball.Body().Position.Z, 3.9f, 4.05f);
    }

    [Fact]
    public void CodePlacingADynamicBodyMovesItAndKeepsItsVelocity()
    {
        using var world = Scene.NewWorld();
        var ball = Scene.Ball(world, "sub", new Vector3(0f, 20f, 0f), gravity: false);
        var rb = ball.Body();
        rb.Velocity = new Vector3(0f, 3f, 0f);
        world.Frames(5);
        // The way the submarine keeps to the surface: write the height every step.
        ball.Transform.Position = new Vector3(ball.Transform.Position.X, 29f, 7f);
        world.Frames(1);
        // The step starts from the written height and adds its own motion: 3 m/s * 0.02 s = 0.06
        // m.
        Assert.Equal(29f + 0.06f, rb.Position.Y, 3);
        Assert.Equal(7f, rb.Position.Z, 4);
        // The placement must not be read as motion: a jump of about 8.7 m in one step would
        // otherwise mean some 435 m/s.
        Assert.Equal(3f, rb.Velocity.Y, 4);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicOnes()
    {
        using var world = Scene.NewWorld();
        var pusher = Scene.Box(world, "pusher", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var rb = pusher.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var ball = Scene.Ball(world, "ball", new Vector3(0f, 0f, 3f), gravity: false);
        // 100 moves of 0.05 m carry the pusher 5 m, at 2.5 m/s, with one physics step after each
        // move.
        for (var i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0f, 0f, 0.05f);
            world.Step(Scene.Step);
        }
        Assert.Equal(5f, pusher.Transform.Position.Z, 3);
        Assert.Equal(5f, rb.Position.Z, 3);
        // The pusher's front face ends at 5 + 1 = 6, so a ball of radius 0.5 must be at 6.5 or
        // beyond. The bound leaves 0.1 m for overlap.
        Assert.True(ball.Body().Position.Z > 6.4f, $"ball pushed to {ball.Body().Position.Z}");
    }

    [Fact]
    public void MovesMadeInTheFrameStepReachTheSimulationWhileOtherBodiesInterpolate()
    {
        using var world = Scene.NewWorld();
        var drifter = Scene.Ball(world, "drifter", new Vector3(0f, 10f, 0f), gravity: false);
        // Nothing is asserted about the drifter. It keeps blending of transforms at work in the
        // world while the other two bodies are moved by code.
        drifter.Body().Interpolation = RigidbodyInterpolation.Interpolate;
        drifter.Body().Velocity = Vector3.UnitX;
        var lift = Scene.Box(world, "lift", Vector3.Zero, Vector3.One);
        var liftBody = lift.AddComponent<Rigidbody>();
        liftBody.IsKinematic = true;
        lift.AddComponent<FrameMover>().Speed = new Vector3(0f, 0f, 3f);
        var crate = Scene.Box(world, "crate", new Vector3(0f, 0f, -20f), Vector3.One);
        var crateBody = crate.AddComponent<Rigidbody>();
        crateBody.UseGravity = false;
        crate.AddComponent<FrameMover>().Speed = new Vector3(0f, 0f, 3f);

        // One second in frames of 1/60 s against steps of 0.02 s: frames and steps do not line up,
        // so some frames run no step and their writes must not be lost.
        world.Frames(60, 1f / 60f);

        // The movers travel 3 m. The lower bound allows the body to trail the transform by three
        // frames of 0.05 m.
        Assert.InRange(liftBody.Position.Z, 2.85f, 3.01f);
        Assert.InRange(crateBody.Position.Z, -17.15f, -16.99f);
    }

    [Fact]
    public void MovePositionLeadsAKinematicBodyAndWritesItsTransform()
    {
        using var world = Scene.NewWorld();
        var lift = Scene.Box(world, "lift", Vector3.Zero, Vector3.One);
        var rb = lift.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // Lets the body join at its starting pose before a move is asked of it.
        world.Frames(1);
        rb.MovePosition(new Vector3(0f, 2f, 0f));
        rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        world.Frames(1);
        Assert.Equal(2f, lift.Transform.Position.Y, 4);
        // A unit quaternion's W is the cosine of half the angle, so twice its arc cosine gives the
        // angle back.
        Assert.Equal(0.5f, 2f * MathF.Acos(lift.Transform.Rotation.W), 3);
        world.Frames(3);
        Assert.Equal(2f, rb.Position.Y, 4);
        // A move of 2 m in one step amounts to 100 m/s. None of it may remain once the target is
        // reached, or the lift would coast on.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void InterpolatedBodyIsDrawnBetweenStepsAndStepsFromItsTruePose()
    {
        using var world = Scene.NewWorld();
        var ball = Scene.Ball(world, "ball", Vector3.Zero, gravity: false);
        var rb = ball.Body();
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        world.Frames(3);
        // The simulated position, which the transform is not bound to show while it is being
        // blended.
        var truth = rb.Position.X;

        // A frame of half a step: no physics step, so the frame shows half-way from the last step.
        world.Update(0.01f);
        Assert.Equal(truth, rb.Position.X);
        // The last step covered 10 * 0.02 = 0.2 m. Half-way through it the transform lies 0.1 m
        // behind the body.
        Assert.Equal(truth - 0.1f, ball.Transform.Position.X, 3);
        // Ending the frame puts the true pose back into the transform, so that the blended one is
        // not taken for a move made by code.
        world.EndFrame();
        Assert.Equal(truth, ball.Transform.Position.X, 4);

        // The 0.01 s left over plus 0.015 s makes 0.025 s: one step runs and 0.005 s remains,
        // hence a single advance of 0.2 m.
        world.Update(0.015f);
        world.EndFrame();
        Assert.Equal(truth + 0.2f, rb.Position.X, 3);
        Assert.Equal(10f, rb.Velocity.X, 3);
    }

    [Fact]
    public void ComponentsStaySafeToUseAfterTheWorldIsDisposed()
    {
        // Held without using, because the test disposes the world half-way and goes on using its
        // objects.
        var world = Scene.NewWorld();
        var ball = Scene.Ball(world, "ball", Vector3.Zero, gravity: false);
        ball.Body().Velocity = new Vector3(1f, 2f, 3f);
        world.Frames(2);
        world.Dispose();
        Assert.Equal(new Vector3(1f, 2f, 3f), ball.Body().Velocity);
        Assert.Null(ball.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // Switching off and on runs the leaving and joining paths with no simulation behind them.
        // They must not throw or bring the shape back.
        ball.SetActive(false);
        ball.SetActive(true);
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    [Fact]
    public void ThousandProjectilesJoinInOneFrame()
    {
        using var world = Scene.NewWorld();
        var shell = new Template("shell", e =>
        {
            e.Layer = 8;
            e.AddComponent<SphereCollider>().Radius = 0.1f;
            var rb = e.AddComponent<Rigidbody>();
            rb.ContinuousCollision = true;
            rb.UseGravity = false;
        });
        world.Frames(1);
        // Lays the shells out 1 m apart in 40 columns and 25 rows: number 500 goes to column 20,
        // row 12. With a radius of 0.1 m they do not touch, so contacts cannot alter their speed.
        for (var i = 0; i < 1000; i++)
            world.Spawn(shell, new Vector3(i % 40, i / 40, 0f), Quaternion.Identity).Body().AddForce(Vector3.UnitZ * 50f, ForceMode.VelocityChange);
        world.Step(Scene.Step);
        // How long this takes is the benchmark's to measure; here: all of them joined in one frame.
        Assert.Equal(1000, world.Physics.BodyCount);
        // The push was given at spawn, before the body joined, and must still act in full on the
        // first step.
        Assert.Equal(50f, world.Entities[500].Body().Velocity.Z, 3);
    }
}
