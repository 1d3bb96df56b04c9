/*
 * Checks what a world offers to drawing: its lists of renderers and lights, the world bounds of a
 * renderer, and fog given as a linear range. Joining and leaving the lists is tested straight
 * after a component or an entity above it is switched, with no step between. Bounds are read again
 * after changes to the transform and to a new parent, so a stale cached result would show.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Rendering;

public sealed class RenderWorldTests
{
    [Fact]
    public void ComponentsJoinTheListsWhileEnabledOnly()
    {
        var world = new World();
        var parent = world.CreateEntity("ship");
        var child = world.CreateEntity("hull", parent);
        var r = child.AddComponent<MeshRenderer>();
        var l = parent.AddComponent<Light>();
        Assert.Contains(r, world.Render.Renderers);
        Assert.Contains(l, world.Render.Lights);

        // Switching off the parent must also take out the renderer on its child, though the child
        // itself was not touched.
        parent.SetActive(false);
        Assert.DoesNotContain(r, world.Render.Renderers);
        Assert.DoesNotContain(l, world.Render.Lights);

        parent.SetActive(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, world.Render.Renderers);
        r.Enabled = true;
        // A single entry shows that switching off and on again does not add the renderer twice.
        Assert.Single(world.Render.Renderers);

        // Only the parent is destroyed; the child's renderer must go with it. The lists are read
        // after a step has run.
        world.Destroy(parent);
        world.Step(1f / 60f);
        Assert.Empty(world.Render.Renderers);
        Assert.Empty(world.Render.Lights);
    }

    [Fact]
    public void WorldBoundsFollowTheTransformAndTheMesh()
    {
        var world = new World();
        var e = world.CreateEntity("box");
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box();
        e.Transform.Position = new Vector3(10, 0, 0);
        e.Transform.LocalScale = new Vector3(2, 1, 1);
        r.GetWorldBounds(out var min, out var max);
        // The unit box scaled by 2 along X reaches 1 to either side of x = 10.
        Assert.Equal(new Vector3(9, -0.5f, -0.5f), min);
        Assert.Equal(new Vector3(11, 0.5f, 0.5f), max);

        e.Transform.EulerAngles = new Vector3(0, 90, 0); // the long side now runs along Z
        r.GetWorldBounds(out min, out max);
        Assert.True(Vector3.Distance(new Vector3(9.5f, -0.5f, -1f), min) < 1e-4f, $"min {min}");
        Assert.True(Vector3.Distance(new Vector3(10.5f, 0.5f, 1f), max) < 1e-4f, $"max {max}");

        // A moved parent moves the cached bounds of its child as well.
        var parent = world.CreateEntity("parent");
        e.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 100, 0);
        r.GetWorldBounds(out min, out _);
        // The parent's rise of 100 is added to the box's lower edge at -0.5, giving 99.5.
        Assert.True(MathF.Abs(min.Y - 99.5f) < 1e-4f, $"min {min}");
    }

    /// <summary>
    /// Linear fog passes its own start and end through. The exponential rows come to 0 and 2.5 /
    /// density, the squared ones to 0.2 / density and 1.75 / density, so density 0.1 gives 25, 2
    /// and 17.5.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 0.1f, 20f, 80f, 20f, 80f)]
    [InlineData(FogMode.Exponential, 0.1f, 0f, 0f, 0f, 25f)]
    [InlineData(FogMode.ExponentialSquared, 0.1f, 0f, 0f, 2f, 17.5f)]
    public void FogBecomesALinearRangeForTheDrawing(FogMode mode, float density, float start, float end, float expectedStart, float expectedEnd)
    {
        var world = new World();
        var r = world.Render;
        r.FogMode = mode;
        r.FogDensity = density;
        r.FogStart = start;
        r.FogEnd = end;
        r.GetLinearFogRange(out var s, out var e);
        Assert.Equal(expectedStart, s, 4);
        Assert.Equal(expectedEnd, e, 4);
    }

    [Fact]
    public void ExponentialFogWithoutDensityNeverArrives()
    {
        var world = new World();
        world.Render.FogMode = FogMode.Exponential;
        // A negative density is stored as 0. The range must then lie beyond any scene while its
        // end still exceeds its start, so the span between them stays positive.
        world.Render.FogDensity = -1f;
        Assert.Equal(0f, world.Render.FogDensity);
        world.Render.GetLinearFogRange(out var s, out var e);
        Assert.True(s > 1e30f && e > s);
    }
}
