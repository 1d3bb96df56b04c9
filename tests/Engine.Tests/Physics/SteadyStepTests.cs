using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Engine.Tests.Physics;

/// <summary>Pushes its body every physics step and keeps it at the surface, as the submarine does.</summary>
internal sealed class Thruster : Component
{
    private Rigidbody? _body;
    private readonly List<Collider> _near = new(16);

    protected override void OnStart() => _body = GetComponent<Rigidbody>();

    protected override void OnFixedUpdate()
    {
        _body!.AddForce(Transform.Forward * 2f, ForceMode.Force);
        _body.AddTorque(new Vector3(0f, 0.1f, 0f), ForceMode.Force);
        var p = Transform.Position;
        if (p.Y >= 29f) Transform.Position = new Vector3(p.X, 29f, p.Z);
        World.Physics.OverlapSphere(p, 3f, _near);
        World.Physics.Raycast(p, Vector3.UnitZ, out _, 50f);
    }
}

public sealed class SteadyStepTests
{
    [Fact]
    public void SteadyPlayAllocatesNothingPerFrame()
    {
        using var world = Scene.NewWorld();
        Scene.Box(world, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        var crate = Scene.Box(world, "crate", new Vector3(-10f, 0.5f, 0f), Vector3.One);
        crate.AddComponent<Rigidbody>();
        var zone = Scene.Box(world, "zone", new Vector3(-10f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        Scene.Record(zone);
        var roller = Scene.Ball(world, "roller", new Vector3(0f, 0.5f, 0f));
        roller.Body().Velocity = new Vector3(0f, 0f, 1f);
        roller.Body().Drag = 0.01f;

        var sub = Scene.Ball(world, "sub", new Vector3(30f, 29f, 0f), gravity: false);
        sub.Body().Interpolation = RigidbodyInterpolation.Interpolate;
        sub.Body().Drag = 1f;
        sub.AddComponent<Thruster>();
        var turret = world.CreateEntity("turret", sub);
        turret.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        turret.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 1f);

        var lift = Scene.Box(world, "lift", new Vector3(-40f, 5f, 0f), Vector3.One);
        lift.AddComponent<Rigidbody>().IsKinematic = true;

        for (var i = 0; i < 120; i++) world.Step(1f / 60f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 240; i++)
        {
            lift.Transform.Position += new Vector3(0f, 0f, 0.01f);
            turret.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
            world.Step(1f / 60f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(roller.Body().Position.Z > 2f, "the roller keeps rolling");
        Assert.Equal(1, world.Physics.TriggerPairCount);
        Assert.Equal(29f, sub.Body().Position.Y, 3);
        Scene.AssertNoErrors(world);
    }
}
