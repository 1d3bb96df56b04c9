/*
 * Runs small physics worlds frame by frame and checks which enter and exit reports a trigger
 * overlap produces. Each case builds a zone and a mover with the Scene helpers, attaches a
 * recorder before the first step so that no report is missed, steps the world, then compares
 * counts. The cases cover crossing, resting asleep, leaving by being disabled or destroyed, and
 * switching a collider between solid and trigger. No world is shared: each case creates its own
 * and disposes it when it ends.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// The part before Through names what moves and how, the part after it what is crossed. The two
    /// Wall cases put the trigger on the mover, and TriggerThroughTrigger puts one on both sides.
    /// </summary>
    public enum Mover { DynamicThroughZone, DynamicTriggerThroughWall, KinematicThroughZone, KinematicTriggerThroughWall, TriggerThroughTrigger }

    // Something crosses a 2 m box along +Z at 5 m/s; the trigger sits on either side.
    [Theory]
    [InlineData(Mover.DynamicThroughZone)]
    [InlineData(Mover.DynamicTriggerThroughWall)]
    [InlineData(Mover.KinematicThroughZone)]
    [InlineData(Mover.KinematicTriggerThroughWall)]
    [InlineData(Mover.TriggerThroughTrigger)]
    public void CrossingReportsOneEnterAndOneExitToBothSides(Mover mover)
    {
        using var world = Scene.NewWorld();
        var journal = new List<string>();
        var zoneIsTrigger = mover is not (Mover.DynamicTriggerThroughWall or Mover.KinematicTriggerThroughWall);
        // The box spans z = 4 to 6, so a probe of radius 0.25 starting at z = 0 first touches it
        // at 3.75 and is clear of it at 6.25.
        var zone = Scene.Box(world, "zone", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f), trigger: zoneIsTrigger);
        Scene.Record(zone, journal);

        var probe = Scene.Ball(world, "probe", Vector3.Zero, radius: 0.25f, gravity: false);
        // At least one side is a trigger in every case: the probe becomes one when the box is
        // solid, and also when both sides have to be triggers.
        probe.GetComponent<SphereCollider>()!.IsTrigger = !zoneIsTrigger || mover == Mover.TriggerThroughTrigger;
        Scene.Record(probe, journal);
        var rb = probe.Body();
        var kinematic = mover is Mover.KinematicThroughZone or Mover.KinematicTriggerThroughWall;
        rb.IsKinematic = kinematic;
        if (!kinematic) rb.Velocity = new Vector3(0f, 0f, 5f);

        for (var i = 0; i < 120; i++)
        {
            // A kinematic body gets no velocity here, so its transform is moved before each step
            // by the 5 m/s the dynamic ones travel at. The 120 steps cover 600 * Scene.Step
            // metres, which passes the 10 m check below only if a step is longer than 1/60 s.
            if (kinematic) probe.Transform.Position += new Vector3(0f, 0f, 5f * Scene.Step);
            world.Step(Scene.Step);
        }

        Assert.True(probe.Transform.Position.Z > 10f, "went all the way through");
        // Both sides write to one journal. Sorting makes the comparison independent of which side
        // is told first, while a missing or repeated report still changes the list and fails.
        journal.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "probe enter zone", "probe exit zone", "zone enter probe", "zone exit probe" }, journal);
        Assert.Equal(0, world.Physics.TriggerPairCount);
        Scene.AssertNoErrors(world);
    }

    /// <summary>
    /// Neither box is given a Rigidbody. The rock starts 8.5 m clear of the zone and is then placed
    /// at its centre through the transform, so an overlap exists that must stay silent on both
    /// sides.
    /// </summary>
    [Fact]
    public void TwoStaticCollidersNeverReportEvenWhenCodeMovesOneIntoTheOther()
    {
        using var world = Scene.NewWorld();
        var zone = Scene.Box(world, "zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var rock = Scene.Box(world, "rock", new Vector3(10f, 0f, 0f), Vector3.One);
        var onZone = Scene.Record(zone);
        var onRock = Scene.Record(rock);
        world.Frames(2);
        rock.Transform.Position = Vector3.Zero;
        world.Frames(5);
        Assert.Equal(0, onZone.Enters + onRock.Enters);
    }

    [Fact]
    public void RestingBodyStaysInsideWhileAsleepAndLeavesWhenPushedOut()
    {
        using var world = Scene.NewWorld();
        Scene.Box(world, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        // The zone stands on the floor's top at y = 0 and reaches up to y = 2 and out to x = 2, so
        // the crate starts inside it and settles inside it.
        var zone = Scene.Box(world, "zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var onZone = Scene.Record(zone);
        var crate = world.CreateEntity("crate");
        crate.Transform.Position = new Vector3(0f, 0.6f, 0f);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<Rigidbody>();

        world.Frames(300);
        Assert.True(rb.IsSleeping, "the crate settles and sleeps");
        Assert.Equal(1, onZone.Enters);
        // Falling asleep must not count as leaving. Checking for zero exits here also ties the
        // single exit asserted at the end to the push.
        Assert.Equal(0, onZone.Exits);

        rb.AddForce(new Vector3(20f, 0f, 0f), ForceMode.VelocityChange);
        world.Frames(60);
        Assert.Equal(1, onZone.Exits);
    }

    /// <summary>
    /// Four ways for the ball's collider to vanish without moving out of the zone, so the exit
    /// cannot come from the ball's motion.
    /// </summary>
    public enum Leaving { DisableCollider, DeactivateEntity, DestroyEntity, DestroyImmediate }

    [Theory]
    [InlineData(Leaving.DisableCollider)]
    [InlineData(Leaving.DeactivateEntity)]
    [InlineData(Leaving.DestroyEntity)]
    [InlineData(Leaving.DestroyImmediate)]
    public void ColliderThatLeavesWhileInsideReportsAnExitOnce(Leaving how)
    {
        using var world = Scene.NewWorld();
        var zone = Scene.Box(world, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var onZone = Scene.Record(zone);
        var ball = Scene.Ball(world, "ball", Vector3.Zero, gravity: false);
        world.Frames(3);
        Assert.Equal(1, onZone.Enters);

        switch (how)
        {
            case Leaving.DisableCollider: ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Leaving.DeactivateEntity: ball.SetActive(false); break;
            case Leaving.DestroyEntity: world.Destroy(ball); break;
            case Leaving.DestroyImmediate: world.DestroyImmediate(ball); break;
        }
        world.Frames(5);

        Assert.Equal(1, onZone.Exits);
        // The exit still hands over a collider whose entity name can be read, even in the cases
        // where the ball has been destroyed by then.
        Assert.Equal("ball", onZone.LastOther!.Entity.Name);
        Assert.Equal(1, onZone.Enters);
        // A pair left behind here would mean that the world still tracks a collider which is no
        // longer taking part.
        Assert.Equal(0, world.Physics.TriggerPairCount);
    }

    [Fact]
    public void DeactivatedZoneTellsTheBodyInsideAndReportsAgainWhenShown()
    {
        using var world = Scene.NewWorld();
        var zone = Scene.Box(world, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var onZone = Scene.Record(zone);
        var ball = Scene.Ball(world, "ball", Vector3.Zero, gravity: false);
        var onBall = Scene.Record(ball);
        world.Frames(3);

        zone.SetActive(false);
        world.Frames(3);
        Assert.Equal(1, onBall.Exits);
        Assert.Equal(0, onZone.Exits); // its own components are disabled with it

        // Showing the zone again counts as a new overlap although the ball never moved. The zone
        // therefore ends with two enters and no exit, so a listener on the zone itself cannot rely
        // on the two balancing.
        zone.SetActive(true);
        world.Frames(3);
        Assert.Equal(2, onBall.Enters);
        Assert.Equal(2, onZone.Enters);
    }

    [Fact]
    public void WallTurnedIntoATriggerLetsTheBallThroughAndReportsIt()
    {
        using var world = Scene.NewWorld();
        var wall = Scene.Box(world, "wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.5f));
        var ball = Scene.Ball(world, "ball", Vector3.Zero, gravity: false);
        var onBall = Scene.Record(ball);
        ball.Body().Velocity = new Vector3(0f, 0f, 2f);
        world.Frames(5);
        // The switch comes while the ball is still short of the wall, whose near face is at z =
        // 4.75. It must reach a collider that the world already knows as solid, or the ball would
        // collide and stop.
        wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        world.Frames(200);
        Assert.True(ball.Body().Position.Z > 6f);
        Assert.Equal(0, onBall.Collisions);
        Assert.Equal(1, onBall.Enters);
        Assert.Equal(1, onBall.Exits);
    }

    [Fact]
    public void TriggersDoNotPushAndAreSeenByRaysOnlyWhenAsked()
    {
        using var world = Scene.NewWorld();
        Scene.Box(world, "zone", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), trigger: true);
        var ball = Scene.Ball(world, "ball", Vector3.Zero, gravity: false);
        ball.Body().Velocity = new Vector3(0f, 0f, 4f);
        world.Frames(100);
        // With gravity off, a speed still at 4 to three decimals after crossing the zone shows
        // that the trigger gave no push.
        Assert.Equal(4f, ball.Body().Velocity.Z, 3);

        Assert.False(world.Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out _, 8f));
        // The zone's near face at z = 4.5 lies 9.5 m along this ray, well within its 20 m reach,
        // and hitTriggers lets the ray report it.
        Assert.True(world.Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var hit, 20f, hitTriggers: true));
        Assert.Equal("zone", hit.Entity.Name);
    }
}
