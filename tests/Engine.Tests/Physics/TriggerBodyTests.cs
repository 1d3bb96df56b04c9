using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Engine.Tests.Physics;

/// <summary>
/// Rigid bodies made only of triggers (shots, shells, moving zones) are moved by the bridge itself,
/// outside the solver. Callers must not be able to tell: the same motion as a body the solver moves,
/// the same overlaps whatever comes near, the same answers from queries, and a body that takes a
/// solid collider or a joint behaves as a solid one again.
/// </summary>
public sealed class TriggerBodyTests
{
    public enum Motion { Falls, ThrownWithDrag, Spins, FrozenAxes, Torqued, SlowDriftFallsAsleep, PlacedByCode }

    // Twin worlds with one ball each, alike but for the collider being a trigger; nothing else is
    // there to touch, so the solver has nothing to add and both must move alike step by step.
    [Theory]
    [InlineData(Motion.Falls)]
    [InlineData(Motion.ThrownWithDrag)]
    [InlineData(Motion.Spins)]
    [InlineData(Motion.FrozenAxes)]
    [InlineData(Motion.Torqued)]
    [InlineData(Motion.SlowDriftFallsAsleep)]
    [InlineData(Motion.PlacedByCode)]
    public void ATriggerOnlyBodyMovesAsTheSameSolidBodyWould(Motion motion)
    {
        using var solidWorld = Scene.NewWorld();
        using var triggerWorld = Scene.NewWorld();
        var solid = Make(solidWorld, motion, trigger: false);
        var trigger = Make(triggerWorld, motion, trigger: true);

        for (var i = 0; i < 90; i++)
        {
            if (motion == Motion.PlacedByCode && i == 40)
            {
                solid.Entity.Transform.Position = new Vector3(3f, 4f, 5f);
                trigger.Entity.Transform.Position = new Vector3(3f, 4f, 5f);
            }
            solidWorld.Step(Scene.Step);
            triggerWorld.Step(Scene.Step);
            AssertClose(solid.Position, trigger.Position, $"position at step {i}");
            AssertClose(solid.Velocity, trigger.Velocity, $"velocity at step {i}");
            AssertClose(solid.AngularVelocity, trigger.AngularVelocity, $"spin at step {i}");
            Assert.True(MathF.Abs(Quaternion.Dot(solid.Rotation, trigger.Rotation)) > 0.99999f, $"rotation at step {i}");
            Assert.Equal(solid.IsSleeping, trigger.IsSleeping);
            AssertClose(solid.Entity.Transform.Position, trigger.Entity.Transform.Position, $"transform at step {i}");
        }
        if (motion == Motion.SlowDriftFallsAsleep) Assert.True(trigger.IsSleeping, "a slow drift comes to rest");
        else Assert.False(trigger.IsSleeping);
    }

    private static Rigidbody Make(World world, Motion motion, bool trigger)
    {
        var e = Scene.Ball(world, "ball", new Vector3(0f, 10f, 0f), gravity: motion is Motion.Falls or Motion.FrozenAxes or Motion.PlacedByCode);
        e.GetComponent<SphereCollider>()!.IsTrigger = trigger;
        var rb = e.Body();
        switch (motion)
        {
            case Motion.ThrownWithDrag:
                rb.Drag = 0.8f;
                rb.Velocity = new Vector3(6f, 2f, -3f);
                break;
            case Motion.Spins:
                rb.AngularDrag = 0.3f;
                rb.AngularVelocity = new Vector3(0f, 3f, 1f);
                rb.Velocity = new Vector3(1f, 0f, 0f);
                break;
            case Motion.FrozenAxes:
                rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX;
                rb.Velocity = new Vector3(2f, 5f, 0f);
                rb.AngularVelocity = new Vector3(2f, 1f, 0f);
                break;
            case Motion.Torqued:
                rb.AddTorque(new Vector3(0.2f, 0.05f, 0f), ForceMode.Impulse);
                rb.AddForce(new Vector3(0f, 0f, 3f), ForceMode.Impulse);
                break;
            case Motion.SlowDriftFallsAsleep:
                rb.Velocity = new Vector3(0.2f, 0f, 0f);
                break;
        }
        return rb;
    }

    public enum MidFlight { Pushed, PushedEveryStep, Torqued, MovedTo, TurnedTo, DragSet, AngularDragSet, Placed }

    // A shot flying straight at a steady speed is stepped from what it holds itself; whatever code
    // then does to its rigid body in the middle of the flight must still reach it at the next step,
    // as it reaches the same solid body.
    [Theory]
    [InlineData(MidFlight.Pushed)]
    [InlineData(MidFlight.PushedEveryStep)]
    [InlineData(MidFlight.Torqued)]
    [InlineData(MidFlight.MovedTo)]
    [InlineData(MidFlight.TurnedTo)]
    [InlineData(MidFlight.DragSet)]
    [InlineData(MidFlight.AngularDragSet)]
    [InlineData(MidFlight.Placed)]
    public void WhatCodeDoesToAShotInMidFlightReachesItAsItReachesASolidBody(MidFlight action)
    {
        using var solidWorld = Scene.NewWorld();
        using var triggerWorld = Scene.NewWorld();
        var bodies = new[] { solidWorld, triggerWorld }.Select((w, k) =>
        {
            var e = Scene.Ball(w, "shot", new Vector3(0f, 5f, 0f), gravity: false);
            e.GetComponent<SphereCollider>()!.IsTrigger = k == 1;
            var rb = e.Body();
            rb.Drag = 0f;
            rb.Velocity = new Vector3(4f, 0f, 1f);
            return rb;
        }).ToArray();

        for (var i = 0; i < 80; i++)
        {
            foreach (var rb in bodies)
            {
                if (i == 40 || (action == MidFlight.PushedEveryStep && i > 40)) Act(rb, action);
                // A spin for the angular drag to slow, once the shot has flown straight a while.
                if (action == MidFlight.AngularDragSet && i == 30) rb.AngularVelocity = new Vector3(0f, 2f, 0f);
            }
            solidWorld.Step(Scene.Step);
            triggerWorld.Step(Scene.Step);
            var (solid, trigger) = (bodies[0], bodies[1]);
            AssertClose(solid.Position, trigger.Position, $"position at step {i}");
            AssertClose(solid.Velocity, trigger.Velocity, $"velocity at step {i}");
            AssertClose(solid.AngularVelocity, trigger.AngularVelocity, $"spin at step {i}");
            Assert.True(MathF.Abs(Quaternion.Dot(solid.Rotation, trigger.Rotation)) > 0.99999f, $"rotation at step {i}");
            AssertClose(solid.Entity.Transform.Position, trigger.Entity.Transform.Position, $"transform at step {i}");
        }
        // The action did change the flight (else the comparison above proves nothing).
        var shot = bodies[1];
        var straight = new Vector3(0f, 5f, 0f) + new Vector3(4f, 0f, 1f) * (80 * Scene.Step);
        Assert.True(action is MidFlight.TurnedTo or MidFlight.Torqued or MidFlight.AngularDragSet
            ? MathF.Abs(Quaternion.Dot(shot.Rotation, Quaternion.Identity)) < 0.999f
            : Vector3.Distance(shot.Position, straight) > 0.05f, $"the shot flew on as before: {shot.Position}");
    }

    private static void Act(Rigidbody rb, MidFlight action)
    {
        switch (action)
        {
            case MidFlight.Pushed: rb.AddForce(new Vector3(0f, 2f, 0f), ForceMode.Impulse); break;
            case MidFlight.PushedEveryStep: rb.AddForce(new Vector3(0f, 0f, -5f)); break;
            case MidFlight.Torqued: rb.AddTorque(new Vector3(0.3f, 0f, 0f), ForceMode.Impulse); break;
            case MidFlight.MovedTo: rb.MovePosition(new Vector3(1f, 7f, 2f)); break;
            case MidFlight.TurnedTo: rb.MoveRotation(Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f)); break;
            case MidFlight.DragSet: rb.Drag = 2f; break;
            case MidFlight.AngularDragSet: rb.AngularDrag = 3f; break;
            case MidFlight.Placed: rb.Entity.Transform.Position = new Vector3(-2f, 6f, 3f); break;
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    public enum Arrival { SolidBallRollsThrough, KinematicHullDrivesThrough, StaticRockPlacedAndTakenAway, TriggerBodyFliesThrough, ZoneSwitchedOnAndOff }

    // A trigger body has come to rest (asleep, so only the newcomer can make a change); whatever
    // comes to it and goes again is reported once each way to both.
    [Theory]
    [InlineData(Arrival.SolidBallRollsThrough)]
    [InlineData(Arrival.KinematicHullDrivesThrough)]
    [InlineData(Arrival.StaticRockPlacedAndTakenAway)]
    [InlineData(Arrival.TriggerBodyFliesThrough)]
    [InlineData(Arrival.ZoneSwitchedOnAndOff)]
    public void WhatComesToARestingTriggerBodyAndGoesIsReportedOnceEachWay(Arrival arrival)
    {
        using var world = Scene.NewWorld();
        var journal = new List<string>();
        var sensor = Scene.Ball(world, "sensor", new Vector3(0f, 0f, 20f), radius: 1f, gravity: false);
        sensor.GetComponent<SphereCollider>()!.IsTrigger = true;
        Scene.Record(sensor, journal);
        world.Frames(80);
        Assert.True(sensor.Body().IsSleeping, "the sensor has come to rest before anything arrives");

        Entity other;
        switch (arrival)
        {
            case Arrival.StaticRockPlacedAndTakenAway:
            case Arrival.ZoneSwitchedOnAndOff:
                other = Scene.Box(world, "other", new Vector3(0f, 0f, -40f), Vector3.One, trigger: arrival == Arrival.ZoneSwitchedOnAndOff);
                break;
            default:
                other = Scene.Ball(world, "other", new Vector3(0f, 0f, -40f), radius: 0.5f, gravity: false);
                other.GetComponent<SphereCollider>()!.IsTrigger = arrival == Arrival.TriggerBodyFliesThrough;
                other.Body().IsKinematic = arrival == Arrival.KinematicHullDrivesThrough;
                break;
        }
        Scene.Record(other, journal);
        world.Frames(2);

        for (var i = 0; i < 300; i++)
        {
            switch (arrival)
            {
                case Arrival.StaticRockPlacedAndTakenAway:
                    if (i == 10) other.Transform.Position = new Vector3(0f, 0.5f, 20f);
                    if (i == 40) other.Transform.Position = new Vector3(0f, 0f, 90f);
                    break;
                case Arrival.ZoneSwitchedOnAndOff:
                    if (i == 10)
                    {
                        other.SetActive(false);
                        other.Transform.Position = new Vector3(0f, 0.5f, 20f);
                    }
                    if (i == 11) other.SetActive(true);
                    if (i == 40) other.SetActive(false);
                    break;
                case Arrival.KinematicHullDrivesThrough:
                    other.Transform.Position += new Vector3(0f, 0f, 20f * Scene.Step);
                    break;
                default:
                    if (i == 0) other.Body().Velocity = new Vector3(0f, 0f, 20f);
                    break;
            }
            world.Step(Scene.Step);
        }

        journal.Sort(StringComparer.Ordinal);
        // A zone switched off hears nothing more; the sensor is told it has gone.
        var expected = arrival == Arrival.ZoneSwitchedOnAndOff
            ? new[] { "other enter sensor", "sensor enter other", "sensor exit other" }
            : new[] { "other enter sensor", "other exit sensor", "sensor enter other", "sensor exit other" };
        Assert.Equal(expected, journal);
        Assert.Equal(0, world.Physics.TriggerPairCount);
        Scene.AssertNoErrors(world);
    }

    // A shot flying straight is not measured every step; turned by code, it is at once, and meets the
    // zone beside its old path a few steps later.
    [Fact]
    public void AShotTurnedByCodeMeetsWhatIsBesideItsOldPath()
    {
        using var world = Scene.NewWorld();
        var zone = Scene.Box(world, "zone", new Vector3(-3f, 0f, 13f), new Vector3(2f, 2f, 4f), trigger: true);
        var onZone = Scene.Record(zone);
        var shot = Scene.Ball(world, "shot", Vector3.Zero, radius: 0.25f, gravity: false);
        shot.GetComponent<SphereCollider>()!.IsTrigger = true;
        shot.Body().Velocity = new Vector3(0f, 0f, 30f);
        world.Frames(22);
        Assert.Equal(0, onZone.Enters);
        Assert.InRange(shot.Transform.Position.Z, 12f, 14f);

        shot.Body().Velocity = new Vector3(-30f, 0f, 0f);
        world.Frames(6);
        Assert.Equal(new[] { "zone enter shot" }, onZone.Journal);
        world.Frames(20);
        Assert.Equal(new[] { "zone enter shot", "zone exit shot" }, onZone.Journal);
    }

    // Shots fly; a ray and a sphere find one only when triggers are asked for and its layer is in the mask.
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void QueriesSeeAFlyingTriggerBodyOnlyWhenAskedFor(bool hitTriggers, bool layerInMask, bool found)
    {
        using var world = Scene.NewWorld();
        var shot = Scene.Ball(world, "shot", new Vector3(0f, 0f, -30f), radius: 0.5f, gravity: false);
        shot.Layer = 3;
        shot.GetComponent<SphereCollider>()!.IsTrigger = true;
        shot.Body().Velocity = new Vector3(0f, 0f, 30f);
        Scene.Box(world, "wall", new Vector3(0f, 0f, 60f), new Vector3(10f, 10f, 1f));
        world.Frames(50); // 30 m on: the shot is at the origin
        Assert.InRange(shot.Transform.Position.Z, -0.1f, 0.1f);

        var mask = layerInMask ? Layers.All : Layers.All & ~(1 << 3);
        Assert.True(world.Physics.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out var hit, 200f, mask, hitTriggers));
        Assert.Equal(found ? "shot" : "wall", hit.Entity.Name);
        Assert.Equal(found ? 9.5f : 69.5f, hit.Distance, 2);

        var near = new List<Collider>();
        world.Physics.OverlapSphere(new Vector3(0.8f, 0f, 0f), 0.5f, near, mask, hitTriggers);
        Assert.Equal(found, near.Any(c => c.Entity == shot));

        // A ray that starts inside the shot looks through it.
        Assert.True(world.Physics.Raycast(shot.Transform.Position, Vector3.UnitZ, out var through, 200f, Layers.All, hitTriggers: true));
        Assert.Equal("wall", through.Entity.Name);
    }

    public enum Solidify { TriggerMadeSolid, SolidChildAdded }

    // A trigger ball falls through a first floor; made solid above a second, it lands and rests there;
    // a trigger once more, it falls through that one too.
    [Theory]
    [InlineData(Solidify.TriggerMadeSolid)]
    [InlineData(Solidify.SolidChildAdded)]
    public void ATriggerBodyMadeSolidLandsAndMadeATriggerAgainFallsThrough(Solidify how)
    {
        using var world = Scene.NewWorld();
        var journal = new List<string>();
        Scene.Record(Scene.Box(world, "upper", new Vector3(0f, 5f, 0f), new Vector3(8f, 0.5f, 8f)), journal);
        Scene.Record(Scene.Box(world, "lower", new Vector3(0f, 0f, 0f), new Vector3(8f, 0.5f, 8f)), journal);
        var ball = Scene.Ball(world, "ball", new Vector3(0f, 8f, 0f), radius: 0.4f);
        var own = ball.GetComponent<SphereCollider>()!;
        own.IsTrigger = true;
        Scene.Record(ball, journal);
        SphereCollider? child = null;

        while (ball.Transform.Position.Y > 3f) world.Step(Scene.Step);
        Assert.Contains("ball enter upper", journal);

        if (how == Solidify.TriggerMadeSolid) own.IsTrigger = false;
        else
        {
            var e = world.CreateEntity("core", ball);
            child = e.AddComponent<SphereCollider>();
            child.Radius = 0.4f;
        }
        world.Frames(150);
        Assert.InRange(ball.Transform.Position.Y, 0.5f, 0.8f);
        Assert.Contains(journal, line => line.StartsWith("lower hit ", StringComparison.Ordinal));

        if (how == Solidify.TriggerMadeSolid) own.IsTrigger = true;
        else child!.Enabled = false;
        world.Frames(60);
        Assert.True(ball.Transform.Position.Y < -1f, "a trigger again, the ball falls on");
        Assert.Contains("ball enter lower", journal);
        Scene.AssertNoErrors(world);
    }

    // A solid child collider joins and leaves a trigger body resting inside a zone: the overlaps it
    // was in go on, reported neither ended nor begun again.
    [Fact]
    public void OverlapsLastWhileATriggerBodyTakesAndDropsASolidCollider()
    {
        using var world = Scene.NewWorld();
        var zone = Scene.Box(world, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var onZone = Scene.Record(zone);
        var probe = Scene.Ball(world, "probe", Vector3.Zero, radius: 0.3f, gravity: false);
        probe.GetComponent<SphereCollider>()!.IsTrigger = true;
        var onProbe = Scene.Record(probe);
        world.Frames(5);
        Assert.Equal(1, onZone.Enters);

        var core = world.CreateEntity("core", probe).AddComponent<SphereCollider>();
        core.Radius = 0.2f;
        world.Frames(5);
        core.Enabled = false;
        world.Frames(5);

        // The solid core's own overlap began and ended (the body hears its child's too); the trigger's went on throughout.
        Assert.Equal(new[] { "zone enter probe", "zone enter core", "zone exit core" }, onZone.Journal);
        Assert.Equal(new[] { "probe enter zone", "probe enter zone", "probe exit zone" }, onProbe.Journal);
        Assert.Equal(1, world.Physics.TriggerPairCount);
    }

    // A hinge holds a body in the solver, triggers or not: it swings about its pin instead of falling.
    [Fact]
    public void ATriggerBodyOnAHingeIsHeldByIt()
    {
        using var world = Scene.NewWorld();
        var ball = Scene.Ball(world, "ball", new Vector3(2f, 0f, 0f), radius: 0.3f);
        ball.GetComponent<SphereCollider>()!.IsTrigger = true;
        var hinge = ball.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-2f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;
        var lowest = float.PositiveInfinity;
        for (var i = 0; i < 100; i++)
        {
            world.Step(Scene.Step);
            Assert.InRange(Vector3.Distance(ball.Transform.Position, Vector3.Zero), 1.8f, 2.2f);
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
        }
        Assert.True(lowest < -1.5f, $"it swung down under its pin (lowest {lowest})");
    }
}
