/*
 * Calls StaticBatching.Update by hand on a world's renderer list, one call standing for one frame;
 * the world itself is not stepped. Rock places a renderer, Frames runs the updates, and the tests
 * read StaticGroup on the renderer along with the group's Members, Version and GpuData. After
 * SettleFrames updates a new renderer has no group yet, and the next update gives it one, so the
 * tests wait at least SettleFrames + 1. Stone is shared by the tests, so one that changes a
 * material makes its own.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Rendering;

/// <summary>
/// Still scenery is grouped for drawing from buffers made once: these cases check who may join,
/// that anything that moves or changes leaves its group at once (so no stale picture is drawn),
/// and how groups split by material, layer and patch of the world.
/// </summary>
public sealed class StaticBatchingTests
{
    /// <summary>
    /// Mesh size limit handed to the batching: a box is well below it, the 32 by 24 sphere used for
    /// LargeMesh above it.
    /// </summary>
    private const int Limit = 300;
    private static readonly Material Stone = new("stone");

    private static (World World, StaticBatching Batching) Scene() => (new World(), new StaticBatching(Limit, new Material("default")));

    private static MeshRenderer Rock(World world, Vector3 at, Material? material = null, Mesh? mesh = null)
    {
        var e = world.CreateEntity("rock");
        e.Transform.Position = at;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Primitives.Box();
        r.Material = material ?? Stone;
        return r;
    }

    /// <summary>
    /// The action runs before each update, so the update of the same frame already sees the change.
    /// </summary>
    private static void Frames(World world, StaticBatching batching, int n, Action? each = null)
    {
        for (var i = 0; i < n; i++)
        {
            each?.Invoke();
            batching.Update(world.Render.Renderers);
        }
    }

    public enum Kind { Still, Moving, LargeMesh, Transparent, ScrollingTexture }

    [Theory]
    [InlineData(Kind.Still, true)]
    [InlineData(Kind.Moving, false)]
    [InlineData(Kind.LargeMesh, false)]
    [InlineData(Kind.Transparent, false)]
    [InlineData(Kind.ScrollingTexture, false)]
    public void OnlySmallOpaqueSceneryThatHoldsStillJoins(Kind kind, bool joins)
    {
        var (world, batching) = Scene();
        var material = kind switch
        {
            Kind.Transparent => new Material("glass") { Transparent = true },
            Kind.ScrollingTexture => new Material("water") { TextureOffset = new Vector2(0.1f, 0f) },
            _ => Stone,
        };
        // A null mesh makes Rock fall back to the shared unit box.
        var r = Rock(world, Vector3.Zero, material, kind == Kind.LargeMesh ? Primitives.Sphere(1f, 32, 24) : null);
        var x = 0f;
        // The extra 5 frames go past the earliest join, so a renderer that wrongly joined would be
        // caught.
        Frames(world, batching, StaticBatching.SettleFrames + 5, () =>
        {
            // x lives outside the lambda and keeps growing, so no two updates see the same
            // position and the wait never completes.
            if (kind == Kind.Moving) r.Transform.Position = new Vector3(x += 0.1f, 0f, 0f);
        });
        Assert.Equal(joins, r.StaticGroup is not null);
    }

    [Fact]
    public void ARendererJoinsOnlyAfterHoldingStillLongEnough()
    {
        var (world, batching) = Scene();
        var r = Rock(world, Vector3.Zero);
        // These two calls pin the exact frame: none after SettleFrames updates, a group after one
        // more.
        Frames(world, batching, StaticBatching.SettleFrames);
        Assert.Null(r.StaticGroup);
        Frames(world, batching, 1);
        Assert.NotNull(r.StaticGroup);
    }

    public enum Disturbance { Moved, ParentMoved, MeshSwapped, MeshEdited, MaterialSwapped, LayerChanged, TurnedTransparent, Disabled, Destroyed }

    [Theory]
    [InlineData(Disturbance.Moved)]
    [InlineData(Disturbance.ParentMoved)]
    [InlineData(Disturbance.MeshSwapped)]
    [InlineData(Disturbance.MeshEdited)]
    [InlineData(Disturbance.MaterialSwapped)]
    [InlineData(Disturbance.LayerChanged)]
    [InlineData(Disturbance.TurnedTransparent)]
    [InlineData(Disturbance.Disabled)]
    [InlineData(Disturbance.Destroyed)]
    public void AMemberThatChangesLeavesItsGroupAtOnce(Disturbance how)
    {
        var (world, batching) = Scene();
        var dock = world.CreateEntity("dock");
        var material = new Material("paint");
        // Cloned because Primitives.Box shares one mesh for equal sizes: MarkChanged must not
        // reach other users of it. The different size also makes the later swap to the plain box a
        // real change.
        var r = Rock(world, Vector3.Zero, material, Primitives.Box(new Vector3(2f, 1f, 1f)).Clone());
        // Both are at the origin, so parenting moves nothing now, but it lets ParentMoved shift
        // the rock without touching its own transform.
        r.Entity.Transform.SetParent(dock.Transform);
        // The second rock shares material, layer and patch, so the group outlives the first one's
        // departure and its Version can be compared.
        var stays = Rock(world, new Vector3(3f, 0f, 0f), material);
        Frames(world, batching, StaticBatching.SettleFrames + 1);
        var group = r.StaticGroup!;
        Assert.Same(group, stays.StaticGroup);
        var version = group.Version;

        switch (how)
        {
            case Disturbance.Moved: r.Transform.Position = new Vector3(0f, 1f, 0f); break;
            case Disturbance.ParentMoved: dock.Transform.Position = new Vector3(0f, 1f, 0f); break;
            case Disturbance.MeshSwapped: r.Mesh = Primitives.Box(); break;
            case Disturbance.MeshEdited: r.Mesh!.MarkChanged(); break;
            case Disturbance.MaterialSwapped: r.Material = new Material("other"); break;
            case Disturbance.LayerChanged: r.Entity.Layer = 5; break;
            // Both rocks use this material, so both must leave; that is why the check on the
            // second rock below excepts this case.
            case Disturbance.TurnedTransparent: material.Transparent = true; break;
            case Disturbance.Disabled: r.Enabled = false; break;
            // Removed at once, since no world step runs here to complete a later removal.
            case Disturbance.Destroyed: world.DestroyImmediate(r.Entity); break;
        }
        // A single update must be enough to notice the change, otherwise the group would be drawn
        // with the old state for a frame.
        Frames(world, batching, 1);

        Assert.Null(r.StaticGroup);
        Assert.DoesNotContain(r, group.Members);
        Assert.True(group.Version > version, "the group's buffers must be made anew");
        if (how != Disturbance.TurnedTransparent) Assert.Same(group, stays.StaticGroup);

        // Left alone again, it settles back into a group (unless it is gone or see-through).
        Frames(world, batching, StaticBatching.SettleFrames + 2);
        // A new material or layer leads to another group, perhaps with no other member, so the
        // test asks for some group and not for the old one.
        var back = how is not (Disturbance.Disabled or Disturbance.Destroyed or Disturbance.TurnedTransparent);
        Assert.Equal(back, r.StaticGroup is not null);
    }

    [Fact]
    public void GroupsSplitByMaterialLayerAndPatchAndCoverTheirMembers()
    {
        var (world, batching) = Scene();
        var sand = new Material("sand");
        var a = Rock(world, new Vector3(1f, 0f, 1f));
        var b = Rock(world, new Vector3(5f, 2f, 3f));
        var c = Rock(world, new Vector3(2f, 0f, 2f), sand);
        var d = Rock(world, new Vector3(3f, 0f, 3f));
        d.Entity.Layer = 4;
        // Three patch widths away, so it cannot share a patch with the rocks near the origin
        // wherever the borders lie.
        var far = Rock(world, new Vector3(StaticBatching.PatchSize * 3f, 0f, 0f));
        Frames(world, batching, StaticBatching.SettleFrames + 1);

        Assert.Same(a.StaticGroup, b.StaticGroup);
        Assert.NotSame(a.StaticGroup, c.StaticGroup);
        Assert.NotSame(a.StaticGroup, d.StaticGroup);
        Assert.NotSame(a.StaticGroup, far.StaticGroup);
        // The four groups are a with b, then c by its material, d by its layer and far by its
        // patch.
        Assert.Equal(4, batching.Groups.Count);
        a.StaticGroup!.GetBounds(out var min, out var max);
        // Unit boxes reach 0.5 from their centres: the minimum comes from a at (1, 0, 1), the
        // maximum from b at (5, 2, 3).
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), min);
        Assert.Equal(new Vector3(5.5f, 2.5f, 3.5f), max);
    }

    [Fact]
    public void AnEmptiedGroupIsForgottenOnceItsBuffersAreLetGo()
    {
        var (world, batching) = Scene();
        var r = Rock(world, Vector3.Zero);
        Frames(world, batching, StaticBatching.SettleFrames + 1);
        var group = r.StaticGroup!;
        // A GpuData that is not null means buffers are still held. The empty group then has to
        // stay in Groups, where the holder of the buffers can still find it and let them go.
        group.GpuData = "buffers";
        world.DestroyImmediate(r.Entity);
        // Two updates pass with no members left, which shows that being empty is not enough to
        // drop the group.
        Frames(world, batching, 2);
        Assert.Contains(group, batching.Groups);
        // Once this is null, the next update may forget the group.
        group.GpuData = null;
        Frames(world, batching, 1);
        Assert.DoesNotContain(group, batching.Groups);
    }
}
