using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Physics;

/// <summary>
/// Rays in a scene of few bodies search a mesh through its own index and test the other shapes one by
/// one; they must give exactly what the walk through the simulation's tree gives: the same collider,
/// point, normal and distance, with the same layer and trigger rules, while bodies move, sleep, change
/// layer or go, and while code moves a mesh or gives it new triangles.
/// </summary>
public sealed class RayIndexTests
{
    private static float Height(float x, float z) => 3f * MathF.Sin(x * 0.21f) + 2f * MathF.Cos(z * 0.17f) + 0.4f * MathF.Sin(x * z * 0.05f);

    // A height field of cells x cells squares of 2 m, raised by lift.
    private static Mesh HeightField(int cells, float lift = 0f) => Scene.HeightField(cells, (x, z) => Height(x, z) + lift);

    // Terrain of 40 x 40 cells (80 m square); a small tilted mesh on layer 8; walls, a trigger zone,
    // a wall on layer 12, a falling ball, a spinning kinematic bar, a box that comes to rest and a shot.
    private sealed class Fixture : IDisposable
    {
        public readonly World World = Scene.NewWorld();
        public readonly Entity Terrain;
        public readonly Entity Ramp;
        public readonly Entity Bar;
        public readonly Entity Lamp;

        public Fixture()
        {
            Terrain = World.CreateEntity("Terrain");
            Terrain.AddComponent<MeshCollider>().Mesh = HeightField(40);
            Ramp = World.CreateEntity("Ramp");
            Ramp.Layer = 8;
            Ramp.Transform.Position = new Vector3(30f, 6f, 30f);
            Ramp.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f);
            Ramp.AddComponent<MeshCollider>().Mesh = HeightField(5);
            Scene.Box(World, "Wall", new Vector3(40f, 6f, 52f), new Vector3(30f, 8f, 1.3f)).Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0f, 0f);
            Scene.Box(World, "Tower", new Vector3(60f, 10f, 20f), new Vector3(3f, 20f, 3f));
            Scene.Box(World, "Zone", new Vector3(20f, 6f, 60f), new Vector3(10f, 6f, 10f), trigger: true);
            Scene.Box(World, "Far wall", new Vector3(10f, 8f, 20f), new Vector3(1f, 10f, 14f)).Layer = 12;
            Scene.Ball(World, "Ball", new Vector3(45f, 25f, 40f), radius: 1.5f);
            Bar = Scene.Box(World, "Bar", new Vector3(50f, 9f, 35f), new Vector3(12f, 1f, 1f));
            var rb = Bar.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.AngularVelocity = new Vector3(0f, 1.3f, 0f);
            Scene.Box(World, "Crate", new Vector3(25f, 12f, 45f), new Vector3(2f, 2f, 2f)).AddComponent<Rigidbody>();
            Lamp = Scene.Box(World, "Lamp", new Vector3(35f, 14f, 25f), new Vector3(1f, 4f, 1f));
            // A shot: all trigger, so moved by the bridge itself rather than the simulation.
            var shot = Scene.Ball(World, "Shot", new Vector3(5f, 10f, 30f), radius: 2f, gravity: false);
            shot.GetComponent<SphereCollider>()!.IsTrigger = true;
            shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(6f, 0f, 0.5f);
        }

        public void Dispose() => World.Dispose();
    }

    // Rays aimed on purpose: flat sight lines over the terrain, straight down, from below, from inside
    // a wall, into the trigger, onto each layer, and with reaches that end just short of and just past
    // a hit.
    private static readonly (Vector3 From, Vector3 Direction, float Reach, int Mask, bool Triggers)[] Aimed =
    {
        (new Vector3(-5f, 4f, 40f), new Vector3(1f, 0f, 0.01f), float.PositiveInfinity, Layers.All, false),
        (new Vector3(-5f, 2.5f, 3f), new Vector3(1f, 0f, 1f), float.PositiveInfinity, Layers.All, false),
        (new Vector3(40.3f, 30f, 40.7f), -Vector3.UnitY, float.PositiveInfinity, Layers.All, false),
        (new Vector3(41.1f, 30f, 39.2f), new Vector3(0f, -1f, 0f), 20f, Layers.All, false),
        (new Vector3(12f, -20f, 12f), Vector3.UnitY, float.PositiveInfinity, Layers.All, false),
        (new Vector3(40.7f, 6f, 52f), Vector3.UnitZ, float.PositiveInfinity, Layers.All, false),
        (new Vector3(21.3f, 30f, 59.1f), -Vector3.UnitY, float.PositiveInfinity, Layers.All, true),
        (new Vector3(21.3f, 30f, 59.1f), -Vector3.UnitY, float.PositiveInfinity, Layers.All, false),
        (new Vector3(32.3f, 30f, 31.6f), -Vector3.UnitY, float.PositiveInfinity, 1 << 8, false),
        (new Vector3(32.3f, 30f, 31.6f), -Vector3.UnitY, float.PositiveInfinity, ~(1 << 8), false),
        (new Vector3(0f, 8f, 20f), Vector3.UnitX, float.PositiveInfinity, 1 << 12, false),
        (new Vector3(0f, 8f, 20f), Vector3.UnitX, 9.4f, Layers.All, false),
        (new Vector3(0f, 8f, 20f), Vector3.UnitX, 9.6f, Layers.All, false),
        (new Vector3(50f, 30f, 35f), new Vector3(0.05f, -1f, 0.02f), float.PositiveInfinity, Layers.All, false),
        (new Vector3(45f, 40f, 40f), -Vector3.UnitY, float.PositiveInfinity, Layers.All, false),
        (new Vector3(5.3f, 10f, 20f), Vector3.UnitZ, float.PositiveInfinity, Layers.All, true),
        (new Vector3(35.2f, 14f, 15f), Vector3.UnitZ, float.PositiveInfinity, Layers.All, false),
        (new Vector3(35.2f, 14f, 15f), Vector3.UnitZ, float.PositiveInfinity, Layers.All, true),
        (new Vector3(35.2f, 14f, 15f), Vector3.UnitZ, float.PositiveInfinity, 1 << 12, true),
        (new Vector3(35.2f, 14f, 15f), Vector3.UnitZ, float.PositiveInfinity, ~(1 << 12), true),
        (new Vector3(60.3f, 40f, 20.4f), -Vector3.UnitY, float.PositiveInfinity, Layers.All, false),
    };

    // Returns whether the ray hit anything.
    private static bool AssertSameAsTheTreeWalk(World world, Vector3 from, Vector3 direction, float reach, int mask, bool triggers, string what)
    {
        var quick = world.Physics.Raycast(from, direction, out var a, reach, mask, triggers, throughTree: false);
        var plain = world.Physics.Raycast(from, direction, out var b, reach, mask, triggers, throughTree: true);
        var ray = $"{what}: from {from} along {direction}, reach {reach}, mask {mask:x}, triggers {triggers}";
        Assert.True(quick == plain, $"{ray}: {(quick ? a.Entity.Name : "nothing")} against {(plain ? b.Entity.Name : "nothing")}");
        if (!plain) return false;
        Assert.True(a.Collider == b.Collider, $"{ray}: {a.Entity.Name} against {b.Entity.Name}");
        Assert.True(a.Distance == b.Distance && a.Point == b.Point && a.Normal == b.Normal,
            $"{ray}: {a.Distance} {a.Point} {a.Normal} against {b.Distance} {b.Point} {b.Normal}");
        return true;
    }

    private static void AssertAllRaysAgree(World world, Random random, string stage)
    {
        var hits = 0;
        foreach (var r in Aimed)
            if (AssertSameAsTheTreeWalk(world, r.From, r.Direction, r.Reach, r.Mask, r.Triggers, stage)) hits++;
        // Some are meant to miss (too short, from below, out of a wall into open air, the lamp once gone).
        Assert.True(hits >= Aimed.Length / 2, $"{stage}: only {hits} of the aimed rays hit anything");
        int[] masks = { Layers.All, ~(1 << 8), 1 << 8 | 1 << 12, ~(1 << 12) };
        for (var i = 0; i < 150; i++)
        {
            var from = new Vector3(random.NextSingle() * 100f - 10f, random.NextSingle() * 30f - 3f, random.NextSingle() * 100f - 10f);
            var direction = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 1.2f - 0.8f, random.NextSingle() * 2f - 1f);
            var reach = i % 3 == 0 ? 5f + random.NextSingle() * 60f : float.PositiveInfinity;
            AssertSameAsTheTreeWalk(world, from, direction, reach, masks[i % masks.Length], i % 2 == 0, stage);
        }
    }

    [Fact]
    public void RaysFindWhatTheTreeWalkFindsWhileTheSceneChanges()
    {
        using var f = new Fixture();
        var random = new Random(11);
        AssertAllRaysAgree(f.World, random, "first frame");
        // Steps that change the scene, each followed by rays after a few frames of motion.
        var changes = new (string Stage, Action<Fixture> Change)[]
        {
            ("ball falling, bar turning", _ => { }),
            ("crate at rest", _ => { }),
            ("ramp moved by code", x => x.Ramp.Transform.Position += new Vector3(-4f, 1f, 3f)),
            ("ramp turned by code", x => x.Ramp.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.1f, 0.5f)),
            ("terrain given new triangles", x => x.Terrain.GetComponent<MeshCollider>()!.Mesh = HeightField(40, lift: 1.5f)),
            ("tower made taller", x => x.World.Find("Tower")!.GetComponent<BoxCollider>()!.Size = new Vector3(3f, 30f, 3f)),
            ("lamp on another layer", x => x.Lamp.Layer = 12),
            ("lamp made a trigger", x => x.Lamp.GetComponent<BoxCollider>()!.IsTrigger = true),
            ("lamp switched off", x => x.Lamp.SetActive(false)),
            ("bar destroyed", x => x.World.Destroy(x.Bar)),
        };
        foreach (var (stage, change) in changes)
        {
            change(f);
            f.World.Frames(stage == "crate at rest" ? 150 : 7);
            AssertAllRaysAgree(f.World, random, stage);
        }
    }

    // Straight down onto grid corners and cell edges of the terrain, where two to six triangles are met
    // at the same distance or one float step apart: the point is the walk's, the normal one of theirs.
    [Theory]
    [InlineData(40f, 40f)]
    [InlineData(42f, 40f)]
    [InlineData(43f, 40f)]
    [InlineData(36f, 41f)]
    [InlineData(13f, 13f)]
    [InlineData(14f, 9f)]
    public void ARayThroughACornerOrAnEdgeOfTheTerrainMeetsItWhereTheWalkDoes(float x, float z)
    {
        using var f = new Fixture();
        f.World.Frames(1);
        var from = new Vector3(x, 30f, z);
        Assert.True(f.World.Physics.Raycast(from, -Vector3.UnitY, out var hit));
        Assert.True(f.World.Physics.Raycast(from, -Vector3.UnitY, out var walked, float.PositiveInfinity, Layers.All, false, throughTree: true));
        Assert.True(hit.Entity.Name == "Terrain", $"{hit.Entity.Name} at {hit.Point}");
        Assert.Equal(walked.Collider, hit.Collider);
        Assert.Equal(walked.Distance, hit.Distance);
        Assert.Equal(walked.Point, hit.Point);
        // The face of a triangle whose ground plan holds the point.
        var mesh = HeightField(40);
        var p = mesh.Positions;
        var faces = new List<Vector3>();
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (p[mesh.Indices[i]], p[mesh.Indices[i + 1]], p[mesh.Indices[i + 2]]);
            if (Cross2(a, b, x, z) * Cross2(a, b, c.X, c.Z) >= 0f && Cross2(b, c, x, z) * Cross2(b, c, a.X, a.Z) >= 0f
                && Cross2(c, a, x, z) * Cross2(c, a, b.X, b.Z) >= 0f)
                faces.Add(Vector3.Normalize(Vector3.Cross(b - a, c - a)));
        }
        Assert.True(faces.Count >= 2, $"{faces.Count} triangles at the point");
        Assert.Contains(faces, face => Vector3.Distance(face, hit.Normal) < 1e-5f);
    }

    // Which side of the line from a to b the point (x, z) lies on, in the ground plan.
    private static float Cross2(Vector3 a, Vector3 b, float x, float z) => (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);
}
