/*
 * Checks ray casts and sphere overlaps against colliders whose faces lie at distances that are
 * easy to work out. Corridor gives the ray tests three walls on different layers; the other tests
 * place their own shapes. Several queries run straight after a change with no frame between, so
 * they also check that a query sees the present state of the colliders. Ray tests compare the
 * distance or the entity hit, and the overlap test compares names and counts.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Engine.Tests.Physics;

public sealed class QueryTests
{
    // Three walls across +Z at 5, 10 and 15, on layers 0, 8 and 12.
    private static World Corridor()
    {
        var world = Scene.NewWorld();
        // The walls are 1 m thick, so their near faces are at 4.5, 9.5 and 14.5.
        Scene.Box(world, "near", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f)).Layer = 0;
        Scene.Box(world, "middle", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f)).Layer = 8;
        Scene.Box(world, "far", new Vector3(0f, 0f, 15f), new Vector3(4f, 4f, 1f)).Layer = 12;
        return world;
    }

    [Theory]
    [InlineData(Layers.All, float.PositiveInfinity, "near", 4.5f)]
    [InlineData(~1, float.PositiveInfinity, "middle", 9.5f)]
    [InlineData(1 << 12, 1000f, "far", 14.5f)]
    [InlineData(Layers.All, 4.4f, null, 0f)]
    [InlineData(1 << 12, 14f, null, 0f)]
    [InlineData(1 << 3, float.PositiveInfinity, null, 0f)]
    public void RaycastHitsTheNearestColliderInTheMaskWithinReach(int mask, float maxDistance, string? expected, float distance)
    {
        using var world = Corridor();
        // The direction has length 3, yet the distance must come back in metres and not in
        // multiples of it. In the mask, bit n stands for layer n: ~1 leaves out layer 0 and so the
        // near wall, and 1 << 12 sees only the far one. Reaches of 4.4 and 14 end just short of
        // the faces at 4.5 and 14.5.
        var hitSomething = world.Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), out var hit, maxDistance, mask);
        Assert.Equal(expected is not null, hitSomething);
        // On a miss there is no hit to look at.
        if (expected is null) return;
        Assert.Equal(expected, hit.Entity.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, distance), hit.Point);
        Assert.True(hit.Normal.Z < -0.99f, $"normal {hit.Normal}");
        // The walls have colliders but no body.
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void RayFromInsideAColliderLooksThroughIt()
    {
        using var world = Corridor();
        // The ray starts at the centre of the near wall, so the first hit must be the next one.
        Assert.True(world.Physics.Raycast(new Vector3(0f, 0f, 5f), Vector3.UnitZ, out var hit));
        Assert.Equal("middle", hit.Entity.Name);
    }

    [Fact]
    public void ZeroDirectionOrEmptyWorldMisses()
    {
        using var world = Corridor();
        // A zero direction cannot be made unit length; the query has to answer with a miss, even
        // with walls about.
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        using var empty = Scene.NewWorld();
        Assert.False(empty.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Equal(0, empty.Physics.OverlapSphere(Vector3.Zero, 10f, new List<Collider>()));
    }

    [Fact]
    public void ColliderSpawnedThisFrameIsHitAndMovedStaticIsFoundWhereItIsNow()
    {
        using var world = Scene.NewWorld();
        world.Frames(1);
        var wall = Scene.Box(world, "wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f));
        // No frame has run since the wall was made; its face is at 5 - 0.5 = 4.5.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        wall.Transform.Position = new Vector3(0f, 0f, 8f);
        // The move of an existing wall is given one frame to reach the simulation before the next
        // ray.
        world.Frames(1);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 3);
    }

    [Fact]
    public void ScaleAndCentreShapeTheCollider()
    {
        using var world = Scene.NewWorld();
        var e = world.CreateEntity("scaled");
        e.Transform.Position = new Vector3(0f, 0f, 10f);
        e.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        var box = e.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0f, 0.5f);
        // Local box -0.5..0.5 around z 0.5, scaled by 4 along z: world z 10 .. 14.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(10f, hit.Distance, 3);
        Assert.True(world.Physics.Raycast(new Vector3(0f, 0f, 20f), -Vector3.UnitZ, out hit));
        Assert.Equal(6f, hit.Distance, 3);

        // Local z now runs from -0.5 to 1.5; scaled by 4 and moved by 10 that is 8 to 16. The
        // scale stretches the centre's offset as well as the size.
        box.Size = new Vector3(1f, 1f, 2f);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(8f, hit.Distance, 3);
    }

    [Fact]
    public void CapsuleLiesAlongItsDirection()
    {
        using var world = Scene.NewWorld();
        var e = world.CreateEntity("capsule");
        var capsule = e.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        // Height counts the round ends: half of 4 puts the tip at z -2, 8 m from a ray started at
        // -10. Across, only the radius of 0.5 counts, which gives 9.5.
        capsule.Height = 4f;
        capsule.Direction = CapsuleDirection.Z;
        Assert.True(world.Physics.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out var hit));
        Assert.Equal(8f, hit.Distance, 3);
        Assert.True(world.Physics.Raycast(new Vector3(0f, -10f, 0f), Vector3.UnitY, out hit));
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void OverlapSphereListsEachTouchingColliderOnceByMask()
    {
        using var world = Scene.NewWorld();
        Scene.Ball(world, "inside", new Vector3(2f, 0f, 0f), gravity: false);
        // The ball's near side is at 5.4 - 0.5 = 4.9, just within the 5 m; the next one's is at
        // 5.1, just beyond.
        Scene.Ball(world, "edge", new Vector3(0f, 0f, 5.4f), gravity: false).Layer = 8;
        Scene.Ball(world, "outside", new Vector3(0f, 5.6f, 0f), gravity: false);
        // Its bounds reach the sphere's box, its shape does not.
        Scene.Ball(world, "corner", new Vector3(3.9f, 3.9f, 0f), gravity: false);
        Scene.Box(world, "zone", new Vector3(-3f, 0f, 0f), Vector3.One, trigger: true);
        // One body with two child colliders, both 4 m away at their nearest, so a query that
        // listed bodies would come out one short.
        var twoShapes = world.CreateEntity("compound");
        twoShapes.AddComponent<Rigidbody>().UseGravity = false;
        var left = world.CreateEntity("left", twoShapes);
        left.Transform.LocalPosition = new Vector3(0f, -4.5f, 0f);
        left.AddComponent<BoxCollider>();
        var right = world.CreateEntity("right", twoShapes);
        right.Transform.LocalPosition = new Vector3(0f, -4.5f, 0.5f);
        right.AddComponent<BoxCollider>();

        var results = new List<Collider>();
        world.Physics.OverlapSphere(Vector3.Zero, 5f, results);
        var names = new List<string>();
        foreach (var c in results) names.Add(c.Entity.Name);
        // Sorted so that the test does not depend on the order in which the query finds things.
        names.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "edge", "inside", "left", "right", "zone" }, names);

        // Leaving out layer 8 drops "edge". The return value counts this call alone, though the
        // list still held five colliders when it was passed in.
        Assert.Equal(4, world.Physics.OverlapSphere(Vector3.Zero, 5f, results, ~(1 << 8)));
        // Without triggers "zone" goes too, which leaves "inside", "left" and "right".
        Assert.Equal(3, world.Physics.OverlapSphere(Vector3.Zero, 5f, results, ~(1 << 8), hitTriggers: false));
    }
}
