/*
 * Drives NavAgent through whole World steps and checks where it ends up, how it plans and how it
 * shares a surface with others. Most tests build the walled sea, place agents with AddAgent, set a
 * Destination and step at 60 frames a second. The agents are never handed the NavSurface: they
 * find it through the world they share. Path searches run inside Step under the surface's
 * per-frame budget, so a path may be pending for some frames after a destination is set.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Navigation;

namespace DeepStrike.Engine.Tests.Navigation;

public sealed class NavAgentTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A 100 x 100 sea with a wall across the middle from x = -30 to x = 30, padded by 1.5.</summary>
    private static (World World, NavSurface Surface) WalledSea()
    {
        var world = new World();
        var grid = new NavGrid(new Vector3(-50, 0, -50), new Vector3(50, 0, 50), 1f);
        // The second vector holds half sizes: 30 and 1 plus the padding of 1.5 block x from -31.5
        // to 31.5 and z from -2.5 to 2.5. The numbers expected in the tests below rest on this.
        grid.BlockBox(new Vector3(0, 0, 0), new Vector3(30, 5, 1), Quaternion.Identity, padding: 1.5f);
        var surface = world.CreateEntity("Navigation").AddComponent<NavSurface>();
        surface.Grid = grid;
        return (world, surface);
    }

    private static NavAgent AddAgent(World world, Vector3 at, float stopping = 0f)
    {
        var e = world.CreateEntity("Ship");
        e.Transform.Position = at;
        var agent = e.AddComponent<NavAgent>();
        agent.Speed = 8f;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 240f;
        agent.StoppingDistance = stopping;
        return agent;
    }

    /// <summary>Steps until the agent's path search has finished; a search may take a few frames.</summary>
    internal static void StepUntilPlanned(World world, NavAgent agent, int maxFrames = 60)
    {
        // Steps before it looks, so at least one frame runs even if the path is ready. Running out
        // of frames fails the test instead of letting it go on without a path.
        for (var i = 0; i < maxFrames; i++)
        {
            world.Step(Dt);
            if (!agent.PathPending) return;
        }
        Assert.Fail($"no path after {maxFrames} frames");
    }

    /// <summary>
    /// Distance in the XZ plane only, since agents keep their own height and may never match the
    /// goal's Y.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void Agent_goes_around_a_wall_to_a_point_behind_it_and_stops_within_the_stopping_distance(float stopping)
    {
        var (world, surface) = WalledSea();
        var agent = AddAgent(world, new Vector3(0, -4, -20), stopping);
        var goal = new Vector3(0, 0, 20);
        agent.Destination = goal;

        var grid = surface.Grid!;
        var walked = 0f;
        var last = agent.Transform.Position;
        // Thirty seconds, while about 75 units at speed 8 take under ten. The rest lets the agent
        // settle, so that its speed can be expected to be exactly 0.
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            world.Step(Dt);
            var p = agent.Transform.Position;
            Assert.True(grid.IsWalkable(p), $"frame {frame}: the agent stood on a blocked cell at {p}");
            Assert.Equal(-4f, p.Y, 3); // its own depth, not the goal's
            walked += Flat(p, last);
            last = p;
        }

        var end = agent.Transform.Position;
        // Both ends matter: with a stopping distance of 3 the agent must neither halt short of
        // 3.05 nor run on past 2.95.
        Assert.InRange(Flat(end, goal), stopping - 0.05f, stopping + 0.05f);
        Assert.True(agent.RemainingDistance <= stopping + 0.05f);
        Assert.Equal(0f, agent.CurrentSpeed);
        // Straight through would be 40; round the nearer end of the wall (x = +-31.5) it is about 2 x 37.
        Assert.InRange(walked, 70f - stopping, 85f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void An_agent_with_no_surface_goes_straight()
    {
        using var world = new World();
        var agent = AddAgent(world, new Vector3(0, 0, 0), stopping: 1f);
        agent.Destination = new Vector3(10, 5, 0);
        // Four seconds are ample for 9 units at speed 8. The agent stops 1 short of x = 10, and Y
        // stays 0 although the goal lies at 5.
        world.RunFrames(240, Dt);
        Assert.Equal(9f, agent.Transform.Position.X, 1);
        Assert.Equal(0f, agent.Transform.Position.Y);
    }

    [Fact]
    public void A_goal_inside_an_obstacle_gives_a_partial_path_to_its_edge()
    {
        var (world, surface) = WalledSea();
        var agent = AddAgent(world, new Vector3(0, 0, -20));
        agent.Destination = new Vector3(0, 0, 0); // in the middle of the wall
        world.RunFrames(60 * 8, Dt);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        var p = agent.Transform.Position;
        Assert.True(surface.Grid!.IsWalkable(p));
        // The agent comes from negative z, where the padded face is at -2.5. The range leaves room
        // for cells 1 unit wide.
        Assert.InRange(p.Z, -4f, -2f); // at the wall's padded face
    }

    [Fact]
    public void Searches_are_spread_over_frames_within_the_per_frame_budget()
    {
        var (world, surface) = WalledSea();
        surface.PathsPerFrame = 4;
        // The cap on searches begun per frame alone; the cap on cells has tests of its own.
        surface.ExpansionsPerFrame = int.MaxValue;
        var agents = new List<NavAgent>();
        for (var i = 0; i < 20; i++)
        {
            var a = AddAgent(world, new Vector3(-20 + 2 * i, 0, -20));
            a.Destination = new Vector3(-20 + 2 * i, 0, 20);
            agents.Add(a);
        }
        // One step begins 4 of the 20 searches and leaves 16 waiting. Four more steps at 4 each
        // bring the count to 20.
        world.Step(Dt);
        Assert.Equal(4, surface.SearchesRun);
        Assert.Equal(16, surface.PendingRequests);
        world.RunFrames(4, Dt);
        Assert.Equal(20, surface.SearchesRun);
        foreach (var a in agents) Assert.True(a.HasPath && !a.PathPending);
    }

    [Fact]
    public void A_destination_that_moves_a_little_keeps_its_path_and_one_that_moves_far_plans_again()
    {
        var (world, surface) = WalledSea();
        var agent = AddAgent(world, new Vector3(0, 0, -20));
        agent.Destination = new Vector3(0, 0, 20);
        StepUntilPlanned(world, agent);
        var searches = surface.SearchesRun;
        Assert.Equal(1, searches);

        // The goal shifts by about 1.1. No new search may run, yet the path's last corner must
        // move to the new goal.
        agent.Destination = new Vector3(1, 0, 20.5f);
        world.Step(Dt);
        Assert.False(agent.PathPending);
        Assert.Equal(searches, surface.SearchesRun);
        Assert.Equal(new Vector3(1, 0, 20.5f).X, agent.GetCorner(agent.CornerCount - 1).X);

        agent.Destination = new Vector3(-25, 0, 30);
        // A shift of about 28 makes the path pending on assignment, before any step has run.
        Assert.True(agent.PathPending);
        StepUntilPlanned(world, agent);
        Assert.Equal(searches + 1, surface.SearchesRun);
    }

    [Fact]
    public void A_goal_that_creeps_round_the_end_of_a_wall_is_followed_round_it_not_through_it()
    {
        var (world, surface) = WalledSea();
        var agent = AddAgent(world, new Vector3(0, 0, -10));
        agent.Speed = 4f;
        var grid = surface.Grid!;
        // Small steps every frame: north past the wall's west end, then east behind the wall.
        var goal = new Vector3(-40, 0, -10);
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            if (goal.Z < 10f) goal.Z += 0.05f;
            else if (goal.X < 0f) goal.X += 0.05f;
            // Each move is small enough to keep the path on distance alone. If only the last
            // corner were dragged along, the final leg would in time cut through the wall, which
            // the check on each frame would catch.
            agent.Destination = goal;
            world.Step(Dt);
            Assert.True(grid.IsWalkable(agent.Transform.Position), $"frame {frame}: on a blocked cell at {agent.Transform.Position}");
        }
        Assert.True(Flat(agent.Transform.Position, goal) < 0.5f);
    }

    [Fact]
    public void Crowded_agents_are_pushed_apart_but_never_onto_blocked_cells()
    {
        var (world, surface) = WalledSea();
        var agents = new List<NavAgent>();
        for (var i = 0; i < 12; i++)
        {
            // Neighbours start about 0.14 apart with a radius of 1, so the whole group overlaps
            // from the first frame.
            var a = AddAgent(world, new Vector3(i * 0.1f, 0, -20 - i * 0.1f));
            a.Radius = 1f;
            // A shared goal 1 unit off the face makes the crowd press towards the wall, where a
            // push could land an agent on a blocked cell.
            a.Destination = new Vector3(0, 0, -3.5f); // against the wall's padded face
            agents.Add(a);
        }
        world.RunFrames(60 * 6, Dt);
        for (var i = 0; i < agents.Count; i++)
        {
            Assert.True(surface.Grid!.IsWalkable(agents[i].Transform.Position));
            // Two radii add up to 2, but agents crowding to one goal may still be squeezed
            // together, so the test asks only for more than 1.
            for (var j = i + 1; j < agents.Count; j++)
                Assert.True(Flat(agents[i].Transform.Position, agents[j].Transform.Position) > 1.0f, $"{i} and {j} overlap");
        }
    }
}
