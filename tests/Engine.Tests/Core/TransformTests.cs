/*
 * Checks the transform hierarchy: angle conventions, world poses under moving parents, look-at
 * directions and the effect of a hidden parent on lookups. The pose tests change position,
 * rotation, scale or parent and compare the world-space result through Near, because matrix and
 * quaternion arithmetic rounds. Rotations are compared by the absolute dot product, since a
 * quaternion and its negative stand for the same turn.
 */
using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by straight-line distance, so eps bounds the total error and not that of each
    /// component. A NaN in the result makes the comparison false and fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void PositiveYawTurnsForwardTowardRight()
    {
        var world = new World();
        var t = world.CreateEntity().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        // Assigning EulerAngles replaces the whole rotation, so the yaw set above is gone and only
        // the pitch acts.
        t.EulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.Forward); // positive pitch looks down
    }

    [Theory]
    [InlineData(0f, 45f, 0f)]
    [InlineData(30f, 200f, 10f)]
    [InlineData(350f, 10f, 90f)]
    public void EulerAnglesRoundTripInDegrees(float x, float y, float z)
    {
        // Turns the angles into a quaternion, back into angles and again into a quaternion,
        // because the same turn can come back as other numbers, such as -10 for 350.
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void ChildFollowsParentAndKeepsWorldPoseWhenReparented()
    {
        var world = new World();
        var parent = world.CreateEntity("p").Transform;
        var child = world.CreateEntity("c", parent.Entity).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        // The parent's 90 degree yaw turns the local offset (0, 0, 2) into (2, 0, 0), and adding
        // the parent's (10, 0, 0) gives 12 on x.
        Near(new Vector3(12, 0, 0), child.Position);

        var other = world.CreateEntity("o").Transform;
        other.Position = new Vector3(-5, 1, 0);
        // Keeping the world pose means rewriting the local one: under an unturned parent at (-5,
        // 1, 0), the child's local position becomes (17, -1, 0).
        child.SetParent(other);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
    }

    public enum Above { Nothing, ParentMoved, ParentTurned, ParentScaled, GrandparentMoved, Reparented }

    // Placing in world space works through the parent's inverse matrix, which is kept between
    // placements: whatever changed above the child since the last one must count.
    [Theory]
    [InlineData(Above.Nothing)]
    [InlineData(Above.ParentMoved)]
    [InlineData(Above.ParentTurned)]
    [InlineData(Above.ParentScaled)]
    [InlineData(Above.GrandparentMoved)]
    [InlineData(Above.Reparented)]
    public void AChildPlacedInWorldSpaceLandsThereWhateverChangedAboveIt(Above change)
    {
        var world = new World();
        var grandparent = world.CreateEntity("grandparent").Transform;
        var parent = world.CreateEntity("parent").Transform;
        var other = world.CreateEntity("other").Transform;
        var child = world.CreateEntity("child").Transform;
        parent.SetParent(grandparent);
        child.SetParent(parent);
        grandparent.Position = new Vector3(1f, 2f, 3f);
        parent.LocalPosition = new Vector3(-4f, 0f, 2f);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0.1f);
        other.Position = new Vector3(7f, -1f, 0f);
        other.Rotation = Quaternion.CreateFromYawPitchRoll(-1f, 0.2f, 0f);
        // This placement comes before the change on purpose: it gets the parent's inverse worked
        // out, so that an outdated one would show in the placements further down.
        child.Position = new Vector3(5f, 5f, 5f);
        Near(new Vector3(5f, 5f, 5f), child.Position);
        // A transform's own position is the origin of its own space, whatever its parents do.
        Near(Vector3.Zero, child.InverseTransformPoint(child.Position));

        switch (change)
        {
            case Above.ParentMoved: parent.LocalPosition += new Vector3(3f, 0f, -1f); break;
            case Above.ParentTurned: parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0.4f, 0f); break;
            // The uneven scale matters: an inverse that undid only the move and the turn would put
            // the child in the wrong place.
            case Above.ParentScaled: parent.LocalScale = new Vector3(2f, 0.5f, 1f); break;
            // The parent's local values don't change here, so the change has to be noticed from
            // two levels up.
            case Above.GrandparentMoved: grandparent.Position = new Vector3(-6f, 1f, 9f); break;
            case Above.Reparented: child.SetParent(other); break;
        }
        var rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.2f, 0.4f);
        child.Position = new Vector3(-2f, 8f, 1f);
        Near(new Vector3(-2f, 8f, 1f), child.Position);
        // Sets both at once, so the rotation too must be converted through the changed parent, not
        // just the position.
        child.SetPositionAndRotation(new Vector3(4f, -3f, 6f), rotation);
        Near(new Vector3(4f, -3f, 6f), child.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, child.Rotation)) > 0.99999f, $"rotation {child.Rotation}");
        // The child's own inverse follows its own change too.
        var local = new Vector3(0.5f, -1f, 2f);
        Near(local, child.InverseTransformPoint(child.TransformPoint(local)));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var world = new World();
        var t = world.CreateEntity().Transform;
        t.Position = new Vector3(1, 1, 1);
        // The target is 10 units away along negative z, so forward must swing right round from its
        // unrotated +z.
        t.LookAt(new Vector3(1, 1, -9));
        Near(-Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(4, 5, 1));
        // The offset from (1, 1, 1) is (3, 4, 0) with length 5, so forward should be (0.6, 0.8,
        // 0).
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
    }

    [Fact]
    public void HidingAParentHidesTheChildInTheHierarchy()
    {
        var world = new World();
        var parent = world.CreateEntity("p");
        var child = world.CreateEntity("c", parent);
        child.Tag = "Player";
        Assert.Same(child, world.FindWithTag("Player"));
        parent.SetActive(false);
        // Hiding the parent leaves the child's own flag alone; only the hierarchy state turns
        // false, and that is what the lookups by tag and name go by.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(world.FindWithTag("Player"));
        Assert.Null(world.Find("c"));
        // Hidden isn't destroyed, so the child still exists; a null argument is allowed and gives
        // false.
        Assert.True(EngineObject.Exists(child));
        Assert.False(EngineObject.Exists(null));
    }
}
