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

/// <summary>Counts contact and trigger callbacks and builds nothing, so it can sit in allocation
/// tests. It can hide its entity on the first trigger it enters or the first thing it hits, as a
/// pooled shot does.</summary>
internal sealed class HitCounter : Component
{
    public int Enters;
    public int Exits;
    public int Collisions;
    public bool HideOnTrigger;
    public bool HideOnContact;

    protected override void OnTriggerEnter(Collider other)
    {
        Enters++;
        if (HideOnTrigger) Entity.SetActive(false);
    }

    protected override void OnTriggerExit(Collider other) => Exits++;

    protected override void OnCollisionEnter(Collision collision)
    {
        Collisions++;
        if (HideOnContact) Entity.SetActive(false);
    }
}

public sealed class SteadyStepTests
{
    [Fact]
    public void SteadyPlayKeepsRollingTriggeringAndClamping()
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

        for (var i = 0; i < 240; i++)
        {
            lift.Transform.Position += new Vector3(0f, 0f, 0.01f);
            turret.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
            world.Step(1f / 60f);
        }
        Assert.True(roller.Body().Position.Z > 2f, "the roller keeps rolling");
        Assert.Equal(1, world.Physics.TriggerPairCount);
        Assert.Equal(29f, sub.Body().Position.Y, 3);
        Scene.AssertNoErrors(world);
    }

    [Fact]
    public void PooledShotsShownAgainHitWhereTheyAreShown()
    {
        using var world = Scene.NewWorld();
        // Two targets far apart for the trigger shell; a wall behind a static trigger zone for the slug.
        var near = Scene.Box(world, "near", new Vector3(-20f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var far = Scene.Box(world, "far", new Vector3(-20f, 0f, 30f), new Vector3(2f, 2f, 2f));
        var wall = Scene.Box(world, "wall", new Vector3(20f, 0f, 0f), new Vector3(1f, 6f, 6f));
        var zone = Scene.Box(world, "zone", new Vector3(18.6f, 0f, 0f), new Vector3(0.4f, 6f, 6f), trigger: true);
        var onNear = near.AddComponent<HitCounter>();
        var onFar = far.AddComponent<HitCounter>();
        var onWall = wall.AddComponent<HitCounter>();
        var onZone = zone.AddComponent<HitCounter>();

        // As the enemies' shells are built: the body first, then a sphere trigger.
        var shell = world.CreateEntity("shell");
        var shellBody = shell.AddComponent<Rigidbody>();
        shellBody.UseGravity = false;
        var shellSphere = shell.AddComponent<SphereCollider>();
        shellSphere.Radius = 0.3f;
        shellSphere.IsTrigger = true;
        shell.AddComponent<HitCounter>().HideOnTrigger = true;
        // The other order of disabling: the collider goes before the body.
        var slug = world.CreateEntity("slug");
        slug.AddComponent<SphereCollider>().Radius = 0.2f;
        var slugBody = slug.AddComponent<Rigidbody>();
        slugBody.UseGravity = false;
        var onSlug = slug.AddComponent<HitCounter>();
        onSlug.HideOnContact = true;

        var misses = 0;
        void Cycle(int i)
        {
            var target = i % 2 == 0 ? near : far;
            shell.Transform.Position = target.Transform.Position + new Vector3(2.5f, 0f, 0f);
            shellBody.Velocity = new Vector3(-20f, 0f, 0f);
            shell.SetActive(true);
            slug.Transform.Position = new Vector3(15f, 0f, i % 3 - 1f);
            slugBody.Velocity = new Vector3(20f, 0f, 0f);
            slug.SetActive(true);
            for (var f = 0; f < 40 && (shell.ActiveSelf || slug.ActiveSelf); f++) world.Step(Scene.Step);
            if (shell.ActiveSelf || slug.ActiveSelf) misses++;
            shell.SetActive(false);
            slug.SetActive(false);
            // Hidden for no step, one or two: Jitter settles a body it was told to put to sleep over two steps.
            zone.SetActive(false);
            if (i % 3 > 0) world.Step(Scene.Step);
            zone.SetActive(true);
            if (i % 3 > 1) world.Step(Scene.Step);
        }

        shell.SetActive(false);
        slug.SetActive(false);
        const int warmup = 12, cycles = 150;
        for (var i = 0; i < warmup; i++) Cycle(i);
        for (var i = warmup; i < warmup + cycles; i++) Cycle(i);

        Assert.Equal(0, misses);
        const int total = warmup + cycles;
        // Each shot hit the target it was aimed at from where it was shown, and left it when hidden.
        Assert.Equal(total / 2, onNear.Enters);
        Assert.Equal(total / 2, onFar.Enters);
        Assert.Equal(onNear.Enters + onFar.Enters, onNear.Exits + onFar.Exits);
        Assert.Equal(total, onWall.Collisions);
        Assert.Equal(total, onSlug.Collisions);
        // The zone, hidden and shown between shots, saw each slug fly through it on the way.
        Assert.Equal(total, onSlug.Enters);
        Assert.Equal(total, onZone.Enters);
        Assert.Equal(total, onZone.Exits);
        Assert.Equal(0, world.Physics.TriggerPairCount);
        Assert.Equal(4, world.Physics.BodyCount);
        Scene.AssertNoErrors(world);
    }
}
