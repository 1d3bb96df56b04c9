/*
 * Exercises triangle-mesh colliders and hinge joints by building small worlds, stepping them and
 * comparing the outcome with values worked out by hand or from a height formula. The terrain tests
 * share Height, which both shapes the mesh and gives the surface expected at a point, so the two
 * cannot drift apart. The hinge tests start either from Door, a panel hinged at the world origin,
 * or from a hull with a gun hinged to it. Each test owns its world and disposes of it at the end.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Physics;

public sealed class MeshAndJointTests
{
    /// <summary>
    /// The two waves add up to at most 3.5 m either way and change slowly over the 2 m grid, so
    /// flat triangles stay close to the curve.
    /// </summary>
    private static float Height(float x, float z) => 2f * MathF.Sin(x * 0.15f) + 1.5f * MathF.Cos(z * 0.1f);

    private static Mesh HeightField(int cells) => Scene.HeightField(cells, Height);

    [Fact]
    public void TerrainOfTenThousandCellsHoldsBodiesAndAnswersRays()
    {
        using var world = Scene.NewWorld();
        var terrain = world.CreateEntity("Terrain");
        // A hundred cells of 2 m a side cover x and z from 0 to 200, so the points probed below
        // lie well inside the edge.
        terrain.AddComponent<MeshCollider>().Mesh = HeightField(100);
        world.Frames(1);

        Assert.True(world.Physics.Raycast(new Vector3(51f, 50f, 77f), -Vector3.UnitY, out var hit));
        Assert.Equal("Terrain", hit.Entity.Name);
        // Odd coordinates fall in the middle of a cell, where flat triangles only come near the
        // curve, hence the 0.3 m band. The grid corner at (50, 80) below must match to three
        // decimals.
        Assert.InRange(hit.Point.Y, Height(51f, 77f) - 0.3f, Height(51f, 77f) + 0.3f);
        Assert.Equal(1f, hit.Normal.Length(), 3);
        Assert.True(hit.Normal.Y > 0.5f);
        // Straight down onto a grid corner and along a cell edge: the rays meet triangle boundaries.
        Assert.True(world.Physics.Raycast(new Vector3(50f, 50f, 80f), -Vector3.UnitY, out hit));
        Assert.Equal(Height(50f, 80f), hit.Point.Y, 3);
        Assert.True(world.Physics.Raycast(new Vector3(51f, 50f, 80f), -Vector3.UnitY, out hit));
        // From below, the surface is not seen.
        Assert.False(world.Physics.Raycast(new Vector3(51f, -50f, 77f), Vector3.UnitY, out _));

        var ball = Scene.Ball(world, "ball", new Vector3(101f, 8f, 101f));
        var onBall = Scene.Record(ball);
        world.Frames(150);
        Assert.True(onBall.Collisions >= 1);
        Assert.Equal("Terrain", onBall.LastOther!.Entity.Name);
        var p = ball.Body().Position;
        // The height is taken where the ball has got to, since it may roll. The centre of a
        // resting ball is about its radius, 0.5, above the surface; the band leaves room for slope
        // and bounce.
        Assert.InRange(p.Y, Height(p.X, p.Z) - 0.5f, Height(p.X, p.Z) + 1.2f);
    }

    [Fact]
    public void ScaledAndMovedMeshFollowsItsEntity()
    {
        using var world = Scene.NewWorld();
        var ground = world.CreateEntity("ground");
        var mesh = HeightField(4);
        var collider = ground.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        ground.Transform.LocalScale = new Vector3(1f, 0f, 1f); // flattened to y = 0
        // Asked before any frame has run, so the collider must answer from the mesh and scale just
        // set.
        Assert.True(world.Physics.Raycast(new Vector3(3.3f, 10f, 2.6f), -Vector3.UnitY, out var hit));
        Assert.Equal(10f, hit.Distance, 3);

        ground.Transform.Position = new Vector3(0f, -2f, 0f);
        world.Frames(1);
        Assert.True(world.Physics.Raycast(new Vector3(3.3f, 10f, 2.6f), -Vector3.UnitY, out hit));
        // From y 10 down to the flat ground at -2 is 12 m.
        Assert.Equal(12f, hit.Distance, 3);

        ground.Transform.LocalScale = Vector3.One;
        world.Frames(1);
        Assert.True(world.Physics.Raycast(new Vector3(3.3f, 10f, 2.6f), -Vector3.UnitY, out hit));
        // With the scale back at one the ground is wavy again but still 2 m down, so the surface
        // is expected at Height less 2, give or take 0.4 for the flat triangles.
        Assert.InRange(hit.Point.Y, Height(3.3f, 2.6f) - 2.4f, Height(3.3f, 2.6f) - 1.6f);
    }

    /// <summary>
    /// Builds a door 2 m wide whose hinge names no connected body. The centre is at x 1 and the
    /// anchor at local x -1, so the door turns about the world origin and the anchor's distance
    /// from zero shows any drift. The limits are written even when switched off, so the free case
    /// proves that UseLimits decides. The caller must dispose of the world.
    /// </summary>
    private static (World world, Entity door, HingeJoint hinge) Door(bool useLimits)
    {
        var world = Scene.NewWorld();
        var door = world.CreateEntity("door");
        door.Transform.Position = new Vector3(1f, 0f, 0f);
        door.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);
        var rb = door.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        var hinge = door.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1f, 0f, 0f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = useLimits;
        hinge.Limits = new JointLimits(-30f, 30f);
        return (world, door, hinge);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HingeTurnsAboutItsAxisWithinItsLimits(bool useLimits)
    {
        var (world, door, hinge) = Door(useLimits);
        using var _ = world;
        var rb = door.Body();
        world.Frames(1);
        // About its centre; the hinge turns it about its edge at a quarter of that.
        rb.AddTorque(new Vector3(0f, 8f, 0f), ForceMode.VelocityChange);
        // The cap leaves room for the 8 rad/s asked for, which the hinge cuts to about 2. Over 60
        // steps of 0.02 s that makes 2.4 rad, some 137 degrees: past the 100 wanted of a free door
        // and far past a stop at 30.
        rb.MaxAngularVelocity = 10f;
        var widest = 0f;
        for (var i = 0; i < 60; i++)
        {
            world.Step(Scene.Step);
            // The widest swing is kept over the whole run, because by the last step the door may
            // have come back from its stop.
            widest = MathF.Max(widest, MathF.Abs(MathUtil.WrapSigned(door.Transform.EulerAngles.Y)));
        }

        if (useLimits)
        {
            Assert.InRange(widest, 27f, 33f);
            Assert.InRange(hinge.Angle, -33f, 33f);
        }
        else Assert.True(widest > 100f, $"widest {widest}");
        // The far edge swings round the anchor, which stays where it was.
        Assert.Equal(0f, door.Transform.TransformPoint(hinge.Anchor).Length(), 1);
        Assert.Equal(0f, door.Transform.Position.Y, 2);
    }

    [Fact]
    public void LimitsWrittenEveryFrameKeepTheJointAndNewLimitsApply()
    {
        var (world, door, hinge) = Door(useLimits: true);
        using var _ = world;
        var rb = door.Body();
        world.Frames(1);
        // The hinge leaves about 0.5 rad/s of this, so 1.2 s brings some 34 degrees, just enough
        // to reach the stop at 30.
        rb.AddTorque(new Vector3(0f, 2f, 0f), ForceMode.VelocityChange);
        for (var i = 0; i < 60; i++)
        {
            // Writing equal limits again must neither drop the joint nor move its zero: the angle
            // still counts from the pose the door started in.
            hinge.Limits = new JointLimits(-30f, 30f);
            world.Step(Scene.Step);
        }
        Assert.InRange(hinge.Angle, 27f, 33f);
        hinge.Limits = new JointLimits(-60f, 60f);
        // Another 34 degrees from the stop at 30 would end near 64, so it is the new stop at 60
        // that holds the door. Under the old limits it would stay near 30.
        rb.AddTorque(new Vector3(0f, 2f, 0f), ForceMode.VelocityChange);
        world.Frames(60);
        Assert.InRange(hinge.Angle, 56f, 64f);
    }

    [Fact]
    public void HingedBodiesDoNotCollideAndTheJointComesBackWithTheBody()
    {
        using var world = Scene.NewWorld();
        var hull = Scene.Box(world, "hull", Vector3.Zero, new Vector3(4f, 1f, 4f));
        var hullBody = hull.AddComponent<Rigidbody>();
        hullBody.UseGravity = false;
        // The hull's top is at 0.5 and the gun's underside at 0.35, so the boxes overlap by 0.15
        // m.
        var gun = Scene.Box(world, "gun", new Vector3(0f, 0.6f, 0f), new Vector3(1f, 0.5f, 3f));
        var gunBody = gun.AddComponent<Rigidbody>();
        gunBody.UseGravity = false;
        var hinge = gun.AddComponent<HingeJoint>();
        hinge.ConnectedBody = hullBody;
        hinge.Axis = Vector3.UnitY;
        var onGun = Scene.Record(gun);
        world.Frames(30);
        Assert.Equal(0, onGun.Collisions); // overlapping, yet no contact between jointed bodies
        Assert.Equal(0.6f, gun.Transform.Position.Y, 2);

        gun.SetActive(false);
        world.Frames(2);
        gun.SetActive(true);
        world.Frames(2);
        // Only the hull is pushed, so the gun has to be carried by the joint. Alone the hull would
        // go 1.8 m in 0.6 s; the gun's mass slows it, so only 0.5 m is asked.
        hullBody.AddForce(new Vector3(3f, 0f, 0f), ForceMode.VelocityChange);
        world.Frames(30);
        // The gun rides along with the hull again, its anchor held to the hull's.
        Assert.True(gun.Transform.Position.X > 0.5f, $"gun at {gun.Transform.Position}");
        Assert.Equal(0f, Vector3.Distance(hull.Transform.TransformPoint(new Vector3(0f, 0.6f, 0f)), gun.Transform.Position), 1);
    }

    [Fact]
    public void GunWithItsOwnBodyUnderTheHullRidesAlongOnItsHinge()
    {
        using var world = Scene.NewWorld();
        var hull = Scene.Box(world, "hull", Vector3.Zero, new Vector3(4f, 1f, 8f));
        var hullBody = hull.AddComponent<Rigidbody>();
        hullBody.UseGravity = false;
        hullBody.Mass = 20f;
        var gun = Scene.Box(world, "gun", Vector3.Zero, new Vector3(0.5f, 0.5f, 3f));
        gun.Transform.SetParent(hull.Transform, keepWorld: false);
        // Set after parenting, so the offset counts from the hull.
        gun.Transform.LocalPosition = new Vector3(0f, 1f, 1f);
        var gunBody = gun.AddComponent<Rigidbody>();
        gunBody.UseGravity = false;
        var hinge = gun.AddComponent<HingeJoint>();
        hinge.ConnectedBody = hullBody;
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-160f, 160f);
        // The gun starts at rest and takes a share of this momentum, so the hull covers somewhat
        // less than 5 m/s x 2 s = 10 m.
        hullBody.Velocity = new Vector3(0f, 0f, 5f);

        // A frame of 1/60 s is shorter than the 0.02 s physics step, so some frames bring no step:
        // 120 frames hold about 100.
        world.Frames(120, 1f / 60f);

        // Though a child of the hull, the gun's box must belong to the gun's own body.
        Assert.Same(gunBody, gun.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Same(hullBody, hull.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.InRange(hullBody.Position.Z, 9f, 10.1f);
        Assert.Equal(0f, Vector3.Distance(hull.Transform.TransformPoint(new Vector3(0f, 1f, 1f)), gunBody.Position), 1);
        Assert.InRange(gunBody.Velocity.Z - hullBody.Velocity.Z, -0.15f, 0.15f);
        // Written after the hull, the gun's transform shows its own simulated pose.
        Assert.Equal(0f, Vector3.Distance(gunBody.Position, gun.Transform.Position), 3);
        Scene.AssertNoErrors(world);
    }
    // A push through the hinge point has nothing to turn the gun about: the joint hands it on to the
    // hull, and the pair moves off with exactly the momentum given, once. The gun has its own body
    // and interpolates, as the player's main gun does, under the hull or beside it.
    [Theory]
    [InlineData("child", 1f, 0f, false)]
    [InlineData("child", 0f, 1f, true)]
    [InlineData("child", 1f, 0f, true)]
    [InlineData("sibling", 1f, 0f, false)]
    [InlineData("sibling", 0.6f, 0.8f, true)]
    public void PushOnAHingedGunMovesGunAndHullWithTheMomentumGivenOnce(string placement, float x, float z, bool interpolate)
    {
        using var world = Scene.NewWorld();
        var hull = Scene.Box(world, "hull", Vector3.Zero, new Vector3(4f, 2f, 10f));
        var hullBody = hull.AddComponent<Rigidbody>();
        hullBody.Mass = 50f;
        hullBody.UseGravity = false;
        var gun = Scene.Box(world, "gun", new Vector3(0f, 1.2f, 3f), new Vector3(1f, 0.6f, 1.2f));
        // The hull sits unturned at the origin, so the gun's place in the world is the same for
        // both placements.
        if (placement == "child") gun.Transform.SetParent(hull.Transform);
        var gunBody = gun.AddComponent<Rigidbody>();
        gunBody.Mass = 0.5f;
        gunBody.UseGravity = false;
        if (interpolate) gunBody.Interpolation = RigidbodyInterpolation.Interpolate;
        var hinge = gun.AddComponent<HingeJoint>();
        hinge.ConnectedBody = hullBody;
        hinge.Axis = Vector3.UnitY;
        // At 75 frames a second against 50 steps, about every third frame brings no step, which
        // gives interpolation something to do.
        var frame = interpolate ? 1f / 75f : Scene.Step;
        world.Frames(2, frame);
        // Both bodies must be at rest here, or the momentum below would not be the push alone.
        Assert.Equal(0f, gunBody.Velocity.Length() + hullBody.Velocity.Length(), 5);

        var push = new Vector3(x, 0f, z);
        gunBody.AddForce(push, ForceMode.Impulse);
        for (var i = 0; i < 40; i++)
        {
            world.Step(frame);
            // Alone, the gun of mass 0.5 would leave at 2 m/s; the pair of 50.5 moves at about
            // 0.02. Summing in each frame also catches a push that is applied again later.
            var momentum = gunBody.Velocity * gunBody.Mass + hullBody.Velocity * hullBody.Mass;
            Assert.True(Vector3.Distance(push, momentum) < 0.02f, $"momentum {momentum} in frame {i} after a push of {push}");
        }
        // Held at its anchor, the gun goes at the speed the hull has there (the push also turns the hull).
        var arm = gunBody.Position - hullBody.Position;
        // A point on a turning body moves at the centre's velocity plus spin cross arm, so the
        // hull's own velocity would not be enough to compare with.
        var hullAtAnchor = hullBody.Velocity + Vector3.Cross(hullBody.AngularVelocity, arm);
        Assert.True(Vector3.Distance(gunBody.Velocity, hullAtAnchor) < 0.002f, $"gun {gunBody.Velocity}, hull at the anchor {hullAtAnchor}");
        Assert.True(Vector3.Distance(hull.Transform.TransformPoint(new Vector3(0f, 1.2f, 3f)), gunBody.Position) < 0.01f);
    }
}
