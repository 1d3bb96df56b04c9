using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Engine.Tests.Physics;

/// <summary>Turns its entity a little every frame through the transform, as a gun's aiming code does.</summary>
internal sealed class FrameTurner : Component
{
    public float DegreesPerSecond = 30f;
    public float Yaw;

    public Quaternion Turn => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);

    protected override void OnUpdate()
    {
        Yaw += DegreesPerSecond * Time.DeltaTime;
        Transform.Rotation = Turn;
    }
}

public sealed class InterpolatedWriteTests
{
    private sealed class Rig : IDisposable
    {
        public readonly World World = Scene.NewWorld();
        public readonly Entity Gun;
        public readonly Rigidbody Body;
        public readonly FrameTurner? Turner;

        public Rig(string motion, RigidbodyInterpolation interpolation)
        {
            if (motion == "floor") Scene.Box(World, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
            Gun = Scene.Ball(World, "gun", new Vector3(1f, 0.5f, 3f), gravity: motion == "floor");
            Body = Gun.Body();
            Body.Interpolation = interpolation;
            if (motion == "moving") Body.Velocity = new Vector3(4f, 0f, 0f);
            if (motion == "spinning")
            {
                // Code slides it along while it spins: the turn is the part left alone.
                Body.AngularVelocity = new Vector3(0f, 3f, 0f);
                Gun.AddComponent<FrameMover>().Speed = new Vector3(0f, 0f, 1f);
            }
            else Turner = Gun.AddComponent<FrameTurner>();
        }

        public void Dispose() => World.Dispose();
    }

    // Frame lengths that do not divide the 0.02 s step, so most frames show a blend part-way between
    // steps when code writes the pose. Code turns the body every frame through its transform: "rest"
    // floats still, "moving" glides at 4 m/s as a gun riding a hull does, "floor" lies on the ground
    // under gravity. In "spinning" code moves it instead while it turns by itself. Each runs beside
    // the same scene without interpolation, which the interpolated body must follow.
    [Theory]
    [InlineData(1f / 75f, "rest")]
    [InlineData(1f / 45f, "rest")]
    [InlineData(1f / 75f, "moving")]
    [InlineData(1f / 45f, "moving")]
    [InlineData(1f / 75f, "floor")]
    [InlineData(1f / 45f, "floor")]
    [InlineData(1f / 75f, "spinning")]
    [InlineData(1f / 45f, "spinning")]
    public void WritingPartOfAnInterpolatedPoseLeavesTheOtherPartTrue(float frame, string motion)
    {
        using var plain = new Rig(motion, RigidbodyInterpolation.None);
        using var blended = new Rig(motion, RigidbodyInterpolation.Interpolate);

        plain.World.Frames(300, frame);
        blended.World.Frames(300, frame);

        var expected = plain.Body.Position;
        if (motion is "rest" or "moving")
            Assert.True(Vector3.Distance(new Vector3(1f + 4f * (motion == "moving" ? plain.World.Time.FixedTime : 0f), 0.5f, 3f), expected) < 1e-3f);
        var rb = blended.Body;
        Assert.True(Vector3.Distance(expected, rb.Position) < 1e-4f, $"body at {rb.Position}, without interpolation {expected}");
        Assert.True(Vector3.Distance(plain.Body.Velocity, rb.Velocity) < 1e-4f, $"velocity {rb.Velocity}");
        Assert.True(MathF.Abs(Quaternion.Dot(plain.Body.Rotation, rb.Rotation)) > 0.999999f, $"turned to {rb.Rotation}, without interpolation {plain.Body.Rotation}");
        var gun = blended.Gun;
        if (blended.Turner is null)
        {
            // The turn the transform holds once the frame has ended is the true one.
            Assert.True(MathF.Abs(Quaternion.Dot(rb.Rotation, gun.Transform.Rotation)) > 0.999999f);
            return;
        }
        // Once the frame has ended the transform holds the true position and the turn written last,
        // and the next step takes that turn as the body's.
        Assert.True(Vector3.Distance(rb.Position, gun.Transform.Position) < 1e-5f, $"transform at {gun.Transform.Position}");
        var last = blended.Turner.Turn;
        Assert.True(MathF.Abs(Quaternion.Dot(last, gun.Transform.Rotation)) > 0.999999f);
        blended.Turner.Enabled = false;
        blended.World.Frames(2, frame);
        Assert.True(MathF.Abs(Quaternion.Dot(last, rb.Rotation)) > 0.999999f);
    }

    // The player's main gun: its own interpolated body under the hull, hinged to it, aimed by turning
    // its transform every frame while the hull sails on. It stays on its mount and the hull keeps its way.
    [Theory]
    [InlineData(1f / 75f)]
    [InlineData(1f / 45f)]
    public void HingedGunTurnedThroughItsTransformStaysOnTheMovingHull(float frame)
    {
        using var world = Scene.NewWorld();
        var hull = Scene.Box(world, "hull", Vector3.Zero, new Vector3(4f, 2f, 10f));
        var hullBody = hull.AddComponent<Rigidbody>();
        hullBody.Mass = 50f;
        hullBody.UseGravity = false;
        var gun = Scene.Box(world, "gun", Vector3.Zero, new Vector3(1f, 0.6f, 1.2f));
        gun.Transform.SetParent(hull.Transform, keepWorld: false);
        gun.Transform.LocalPosition = new Vector3(0f, 1.2f, 3f);
        var gunBody = gun.AddComponent<Rigidbody>();
        gunBody.Mass = 0.5f;
        gunBody.UseGravity = false;
        gunBody.Interpolation = RigidbodyInterpolation.Interpolate;
        var hinge = gun.AddComponent<HingeJoint>();
        hinge.ConnectedBody = hullBody;
        hinge.Axis = Vector3.UnitY;
        gun.AddComponent<FrameTurner>().DegreesPerSecond = 20f;
        hullBody.Velocity = gunBody.Velocity = new Vector3(0f, 0f, 5f);

        world.Frames(300, frame);

        var mount = hull.Transform.TransformPoint(new Vector3(0f, 1.2f, 3f));
        Assert.True(Vector3.Distance(mount, gunBody.Position) < 0.01f, $"gun at {gunBody.Position}, mount at {mount}");
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 5f), hullBody.Velocity) < 0.01f, $"hull velocity {hullBody.Velocity}");
        Assert.True(Vector3.Distance(hullBody.Velocity, gunBody.Velocity) < 0.01f, $"gun velocity {gunBody.Velocity}");
    }
}
