using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Engine.Tests.Physics;

/// <summary>
/// Triggers are kept out of the simulation's pair set and sweeps: these cases check that layer
/// switches made while something rests inside a trigger still end and begin its overlaps, that the
/// pair set holds no trigger pairs however many triggers crowd together, and that only a body with
/// a solid collider is swept.
/// </summary>
public sealed class TriggerFilterTests
{
    private const int Free = 0;
    private const int Shot = 9;
    private const int Hull = 10;

    public enum Switch { MatrixIgnored, BallMovedToIgnoredLayer, ZoneMovedToIgnoredLayer }

    // A ball rests in a zone whose layer ignores its own at first; switching the layers to meet
    // makes them overlap (an enter) and switching back ends it (an exit), all without either moving.
    [Theory]
    [InlineData(Switch.MatrixIgnored, false)]
    [InlineData(Switch.MatrixIgnored, true)]
    [InlineData(Switch.BallMovedToIgnoredLayer, false)]
    [InlineData(Switch.BallMovedToIgnoredLayer, true)]
    [InlineData(Switch.ZoneMovedToIgnoredLayer, false)]
    [InlineData(Switch.ZoneMovedToIgnoredLayer, true)]
    public void LayerSwitchesBeginAndEndOverlapsOfAResting(Switch how, bool ballIsTheTrigger)
    {
        using var world = Scene.NewWorld();
        world.Physics.IgnoreLayerCollision(Shot, Hull);
        var zone = Scene.Box(world, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: !ballIsTheTrigger);
        var ball = Scene.Ball(world, "ball", Vector3.Zero, gravity: false);
        ball.GetComponent<SphereCollider>()!.IsTrigger = ballIsTheTrigger;
        var onBall = Scene.Record(ball);

        void Apply(bool ignored)
        {
            switch (how)
            {
                case Switch.MatrixIgnored:
                    world.Physics.IgnoreLayerCollision(Free, Free, ignored);
                    break;
                case Switch.BallMovedToIgnoredLayer:
                    zone.Layer = Hull;
                    ball.Layer = ignored ? Shot : Free;
                    break;
                case Switch.ZoneMovedToIgnoredLayer:
                    ball.Layer = Shot;
                    zone.Layer = ignored ? Hull : Free;
                    break;
            }
        }

        var expected = new[] { (0, 0), (1, 0), (1, 1), (2, 1) };
        for (var i = 0; i < expected.Length; i++)
        {
            Apply(ignored: i % 2 == 0);
            world.Frames(3);
            Assert.Equal(expected[i], (onBall.Enters, onBall.Exits));
            Assert.Equal(i % 2, world.Physics.TriggerPairCount);
        }
        Scene.AssertNoErrors(world);
    }

    // Solid pairs follow the same switches: a ball resting on a floor drops through once their
    // layers ignore each other.
    [Theory]
    [InlineData(Switch.MatrixIgnored)]
    [InlineData(Switch.BallMovedToIgnoredLayer)]
    [InlineData(Switch.ZoneMovedToIgnoredLayer)]
    public void LayerSwitchesLetARestingBallDropThroughTheFloor(Switch how)
    {
        using var world = Scene.NewWorld();
        world.Physics.IgnoreLayerCollision(Shot, Hull);
        var floor = Scene.Box(world, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var ball = Scene.Ball(world, "ball", new Vector3(0f, 0.5f, 0f));
        world.Frames(60);
        Assert.Equal(0.5f, ball.Body().Position.Y, 1);

        switch (how)
        {
            case Switch.MatrixIgnored: world.Physics.IgnoreLayerCollision(Free, Free); break;
            case Switch.BallMovedToIgnoredLayer: floor.Layer = Hull; ball.Layer = Shot; break;
            case Switch.ZoneMovedToIgnoredLayer: ball.Layer = Shot; floor.Layer = Hull; break;
        }
        world.Frames(60);
        Assert.True(ball.Body().Position.Y < -2f, $"still at {ball.Body().Position.Y} active {ball.Body().Body!.Jitter.IsActive} contacts {ball.Body().Body!.Jitter.Contacts.Count}");
    }

    // Two bodies that only move where they are led never touch, so their pair stays out of the
    // simulation's pair set; once one of them is let loose it must meet the other at once.
    [Fact]
    public void AKinematicBallLetLooseLandsOnAKinematicDeck()
    {
        using var world = Scene.NewWorld();
        var deck = Scene.Box(world, "deck", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        deck.AddComponent<Rigidbody>().IsKinematic = true;
        var ball = Scene.Ball(world, "ball", new Vector3(0f, 0.5f, 0f));
        ball.Body().IsKinematic = true;
        var onBall = Scene.Record(ball);
        world.Frames(30);
        Assert.Equal(0, world.Physics.Simulation!.DynamicTree.HashSetInfo.Count);

        ball.Body().IsKinematic = false;
        var lowest = float.MaxValue;
        for (var i = 0; i < 60; i++)
        {
            world.Frames(1);
            lowest = MathF.Min(lowest, ball.Body().Position.Y);
        }
        Assert.True(lowest > 0.45f, $"sank to {lowest} before the deck held it");
        Assert.Equal(1, onBall.Collisions);
    }

    [Fact]
    public void CrowdedTriggersStayOutOfThePairSetAndReportEachOverlap()
    {
        using var world = Scene.NewWorld();
        var wall = Scene.Box(world, "wall", new Vector3(0f, 0f, 0f), new Vector3(40f, 4f, 1f));
        var onWall = Scene.Record(wall);
        var solid = Scene.Ball(world, "solid", new Vector3(0f, 10f, 0f), gravity: false);
        var shells = new List<Entity>();
        for (var i = 0; i < 60; i++)
        {
            // Touching each other along a row, every one of them inside the wall.
            var shell = Scene.Ball(world, "shell" + i, new Vector3(-15f + i * 0.5f, 0f, 0f), radius: 0.3f, gravity: false);
            shell.GetComponent<SphereCollider>()!.IsTrigger = true;
            shells.Add(shell);
        }
        world.Frames(3);

        Assert.Equal(60, onWall.Enters);
        // Shell against shell is a trigger pair too: each neighbour overlaps its neighbour.
        Assert.Equal(60 + 59, world.Physics.TriggerPairCount);
        var pairs = world.Physics.Simulation!.DynamicTree.HashSetInfo.Count;
        Assert.True(pairs <= 1, $"{pairs} pairs in the simulation for one solid ball far from the wall");
        Assert.True(world.Physics.TriggerCandidateCount < 60 * 4, $"{world.Physics.TriggerCandidateCount} candidates");
        Assert.Equal(0, solid.Body().Position.Y - 10f, 3);
    }

    public enum Change { None, SolidColliderAdded, TriggerMadeSolid, SweepSwitchedOff }

    [Theory]
    [InlineData(Change.None, false)]
    [InlineData(Change.SolidColliderAdded, true)]
    [InlineData(Change.TriggerMadeSolid, true)]
    [InlineData(Change.SweepSwitchedOff, false)]
    public void OnlyABodyWithASolidColliderIsSwept(Change change, bool swept)
    {
        using var world = Scene.NewWorld();
        var shell = Scene.Ball(world, "shell", Vector3.Zero, radius: 0.2f, gravity: false);
        var sphere = shell.GetComponent<SphereCollider>()!;
        sphere.IsTrigger = true;
        shell.Body().ContinuousCollision = true;
        world.Frames(1);
        Assert.False(shell.Body().Body!.Jitter.EnableCcd);

        switch (change)
        {
            case Change.SolidColliderAdded:
                var nose = world.CreateEntity("nose", shell);
                nose.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.3f);
                break;
            case Change.TriggerMadeSolid:
                sphere.IsTrigger = false;
                break;
            case Change.SweepSwitchedOff:
                sphere.IsTrigger = false;
                world.Frames(1);
                shell.Body().ContinuousCollision = false;
                break;
        }
        world.Frames(1);
        Assert.Equal(swept, shell.Body().Body!.Jitter.EnableCcd);
    }
}
