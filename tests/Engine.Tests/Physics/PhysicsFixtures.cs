/*
 * Provides what the physics tests share: a component that counts and records contact callbacks,
 * and helpers that build worlds, bodies and terrain and step them. A test makes a world, adds
 * balls or boxes, attaches a recorder with Record where it wants to see contacts, runs Frames and
 * then reads the recorder or the bodies. The caller owns the world and disposes of it.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.Services;

namespace DeepStrike.Engine.Tests.Physics;

/// <summary>Writes every contact and trigger callback it receives into a shared journal.</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// One list handed to several recorders through Record shows the order of callbacks across
    /// entities; without one, a recorder keeps the list made here.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    public int Enters;
    public int Exits;
    public int Collisions;
    /// <summary>
    /// Null until the first callback, then the other collider of the latest one, be it an enter, an
    /// exit or a hit.
    /// </summary>
    public Collider? LastOther;
    public Vector3 LastNormal;
    public Vector3 LastPoint;
    public Vector3 LastRelativeVelocity;

    protected override void OnTriggerEnter(Collider other)
    {
        Enters++;
        LastOther = other;
        Journal.Add($"{Label} enter {other.Entity.Name}");
    }

    protected override void OnTriggerExit(Collider other)
    {
        Exits++;
        LastOther = other;
        Journal.Add($"{Label} exit {other.Entity.Name}");
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        Collisions++;
        LastOther = collision.Collider;
        LastNormal = collision.Normal;
        LastPoint = collision.Point;
        LastRelativeVelocity = collision.RelativeVelocity;
        Journal.Add($"{Label} hit {collision.Entity.Name}");
    }
}

/// <summary>Small scenes for the physics tests: a world, boxes, balls and walls.</summary>
internal static class Scene
{
    /// <summary>Exactly one physics step per frame.</summary>
    public const float Step = 0.02f;

    public static World NewWorld() => new();

    public static Entity Ball(World world, string name, Vector3 position, float radius = 0.5f, bool gravity = true, float mass = 1f)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = position;
        e.AddComponent<SphereCollider>().Radius = radius;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.AngularDrag = 0f;
        return e;
    }

    /// <summary>
    /// Adds no Rigidbody; a test that wants the box to move adds its own.
    /// </summary>
    public static Entity Box(World world, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = position;
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return e;
    }

    /// <summary>A height field of cells x cells squares of 2 m, as the terrain builder makes it.</summary>
    public static Mesh HeightField(int cells, Func<float, float, float> height)
    {
        // A row has one more corner than cells: 100 cells give 101 x 101 = 10201 corners and 60000
        // indices.
        var n = cells + 1;
        var positions = new Vector3[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
                positions[z * n + x] = new Vector3(x * 2f, height(x * 2f, z * 2f), z * 2f);
        var indices = new int[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                // Both triangles are wound to face up, so that rays from above meet them. With 4
                // cells a side n is 5, and the first cell gives 0, 5, 1 and 1, 5, 6.
                var a = z * n + x;
                indices[k++] = a; indices[k++] = a + n; indices[k++] = a + 1;
                indices[k++] = a + 1; indices[k++] = a + n; indices[k++] = a + n + 1;
            }
        var normals = new Vector3[positions.Length];
        // These point straight up whatever the slope; the shape lies in the positions and indices
        // alone.
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh("terrain", positions, normals, new Vector2[positions.Length], indices);
    }

    public static ContactRecorder Record(Entity e, List<string>? journal = null, string? label = null)
    {
        var r = e.AddComponent<ContactRecorder>();
        if (journal is not null) r.Journal = journal;
        r.Label = label ?? e.Name;
        return r;
    }

    /// <summary>
    /// Without a Rigidbody this hands back null, and the test fails at the first use.
    /// </summary>
    public static Rigidbody Body(this Entity e) => e.GetComponent<Rigidbody>()!;

    /// <summary>
    /// A count of 0 runs no frame at all.
    /// </summary>
    public static void Frames(this World world, int count, float dt = Step)
    {
        for (var i = 0; i < count; i++) world.Step(dt);
    }

    public static void AssertNoErrors(World world)
    {
        foreach (var line in world.Log.Lines)
            Assert.False(line.Level == LogLevel.Error, line.Text);
    }
}
