using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Navigation;

namespace DeepStrike.Engine.Tests.Navigation;

/// <summary>Searches spread over frames, goals that cannot be reached, and agents whose plans go stale.</summary>
public sealed class NavSlicedSearchTests
{
    private const float Dt = 1f / 60f;
    private static readonly Vector3 SerpentineStart = new(0, -2, -45);
    private static readonly Vector3 SerpentineGoal = new(0, -2, 45);

    /// <summary>
    /// A 100 x 100 sea of 1-unit cells crossed by four walls at z = -30, -10, 10 and 30, each open
    /// at alternate ends, so the way from the south edge to the north edge winds back and forth.
    /// </summary>
    private static NavGrid Serpentine()
    {
        var grid = new NavGrid(new Vector3(-50, 0, -50), new Vector3(50, 0, 50), 1f);
        grid.BlockBox(new Vector3(-7.5f, 0, -30), new Vector3(42.5f, 2, 0.5f), Quaternion.Identity);
        grid.BlockBox(new Vector3(7.5f, 0, -10), new Vector3(42.5f, 2, 0.5f), Quaternion.Identity);
        grid.BlockBox(new Vector3(-7.5f, 0, 10), new Vector3(42.5f, 2, 0.5f), Quaternion.Identity);
        grid.BlockBox(new Vector3(7.5f, 0, 30), new Vector3(42.5f, 2, 0.5f), Quaternion.Identity);
        return grid;
    }

    /// <summary>
    /// The way a search is set: "winding" through <see cref="Serpentine"/>; "pond", from inside a
    /// walled pond in one corner of an open sea to the far corner, which cannot be reached, so the
    /// search first has to hunt a long way for the pond cell nearest the goal.
    /// </summary>
    private static (NavGrid Grid, Vector3 Start, Vector3 Goal) Case(string name)
    {
        if (name == "winding") return (Serpentine(), SerpentineStart, SerpentineGoal);
        var grid = new NavGrid(new Vector3(-100, 0, -100), new Vector3(100, 0, 100), 1f);
        grid.BlockBox(new Vector3(-90, 0, -80), new Vector3(10.5f, 2, 0.5f), Quaternion.Identity);
        grid.BlockBox(new Vector3(-80, 0, -90), new Vector3(0.5f, 2, 10.5f), Quaternion.Identity);
        // A rock inside the pond, so the way to its far corner is not a straight line either.
        grid.BlockBox(new Vector3(-88, 0, -88), new Vector3(3, 2, 3), Quaternion.Identity);
        return (grid, new Vector3(-95, -2, -95), new Vector3(95, -2, 60));
    }

    private static (World World, NavSurface Surface) Sea(NavGrid grid, int expansionsPerFrame)
    {
        var world = new World();
        var surface = world.CreateEntity("Navigation").AddComponent<NavSurface>();
        surface.Grid = grid;
        surface.ExpansionsPerFrame = expansionsPerFrame;
        return (world, surface);
    }

    private static NavAgent AddAgent(World world, Vector3 at)
    {
        var e = world.CreateEntity("Ship");
        e.Transform.Position = at;
        var agent = e.AddComponent<NavAgent>();
        agent.Speed = 20f;
        agent.Acceleration = 40f;
        agent.AngularSpeed = 720f;
        return agent;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static void AssertWalkableLegs(NavGrid grid, Vector3 start, IReadOnlyList<Vector3> corners)
    {
        var from = start;
        foreach (var c in corners)
        {
            Assert.True(grid.LineOfSight(from, c), $"the leg {from} -> {c} crosses a wall");
            from = c;
        }
    }

    [Theory]
    [InlineData("winding", 1)]
    [InlineData("winding", 37)]
    [InlineData("winding", 500)]
    [InlineData("winding", 100_000)]
    [InlineData("pond", 1)]
    [InlineData("pond", 40)]
    public void A_search_in_slices_keeps_to_each_budget_and_ends_with_the_one_shot_path(string setting, int budget)
    {
        var (grid, start, goal) = Case(setting);
        var oneShot = new NavPathfinder(grid);
        var expected = new List<Vector3>();
        var expectedStatus = oneShot.FindPath(start, goal, expected);
        var total = oneShot.LastExpanded;
        oneShot.BeginSearch(start, goal);
        oneShot.ContinueSearch(int.MaxValue);
        var totalWork = oneShot.SearchWork;
        oneShot.CancelSearch();
        Assert.True(totalWork > 400, $"the search cost only {totalWork}; it should take many slices");
        AssertWalkableLegs(grid, start, expected);
        if (setting == "winding")
        {
            Assert.Equal(NavPathStatus.Complete, expectedStatus);
            Assert.True(expected.Count >= 4, "the path should wind through the four gaps");
        }
        else
        {
            // To the pond's corner nearest the goal, inside its walls.
            Assert.Equal(NavPathStatus.Partial, expectedStatus);
            Assert.InRange(expected[^1].X, -82f, -80.5f);
            Assert.InRange(expected[^1].Z, -82f, -80.5f);
        }

        var sliced = new NavPathfinder(grid);
        sliced.BeginSearch(start, goal);
        var slices = 0;
        var closed = 0;
        var work = 0;
        bool done;
        do
        {
            done = sliced.ContinueSearch(budget);
            slices++;
            Assert.InRange(sliced.SearchWork - work, 0, budget);
            Assert.InRange(sliced.SearchExpanded - closed, 0, budget);
            closed = sliced.SearchExpanded;
            work = sliced.SearchWork;
            Assert.True(slices <= totalWork + 1, "the search never ended");
        }
        while (!done);
        Assert.True(slices >= totalWork / budget, $"{slices} slices of {budget} for {totalWork} work");
        Assert.Equal(totalWork, sliced.SearchWork);

        var corners = new List<Vector3>();
        Assert.Equal(expectedStatus, sliced.EndSearch(corners));
        Assert.Equal(expected, corners);
        Assert.Equal(total, sliced.LastExpanded);
        Assert.False(sliced.SearchActive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Paths_through_a_reef_are_clear_and_as_short_as_the_shortest_way_through_its_cells(int seed)
    {
        // An 80 x 60 sea of 1-unit cells strewn with rocks of every size and turn.
        var rng = new Random(seed);
        var grid = new NavGrid(new Vector3(0, 0, 0), new Vector3(80, 0, 60), 1f);
        for (var i = 0; i < 45; i++)
        {
            var at = new Vector3(rng.Next(0, 80), 0, rng.Next(0, 60));
            grid.BlockBox(at, new Vector3(0.5f + rng.Next(0, 6), 1, 0.5f + rng.Next(0, 3)),
                Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 3f, 0, 0));
        }
        var pathfinder = new NavPathfinder(grid);
        var corners = new List<Vector3>();
        var planned = 0;
        for (var i = 0; i < 150; i++)
        {
            var from = new Vector3((float)rng.NextDouble() * 80, 0, (float)rng.NextDouble() * 60);
            var to = new Vector3((float)rng.NextDouble() * 80, 0, (float)rng.NextDouble() * 60);
            if (!grid.IsWalkable(from) || !grid.IsWalkable(to) || grid.RegionOf(from) != grid.RegionOf(to)) continue;
            Assert.Equal(NavPathStatus.Complete, pathfinder.FindPath(from, to, corners));
            planned++;
            var length = 0f;
            var at = from;
            foreach (var c in corners)
            {
                Assert.True(grid.LineOfSight(at, c), $"{from} -> {to}: the leg {at} -> {c} crosses a rock");
                length += Vector3.Distance(at, c);
                at = c;
            }
            Assert.Equal(to, corners[^1]);
            // The way through cell centres, plus the way from each end to its cell's centre.
            var cells = ShortestThroughCells(grid, from, to);
            Assert.True(length <= cells * (1f + 1f / 500f) + 2f * MathF.Sqrt(0.5f) + 1e-3f,
                $"{from} -> {to}: {length} long, the way through the cells is {cells}");
        }
        Assert.InRange(planned, 40, 150);
    }

    // Dijkstra over the cells, eight ways, no squeezing past a blocked corner, as the search moves.
    private static float ShortestThroughCells(NavGrid grid, Vector3 from, Vector3 to)
    {
        grid.WorldToCell(from, out var sx, out var sz);
        grid.WorldToCell(to, out var gx, out var gz);
        var w = grid.Width;
        var h = grid.Height;
        var dist = new float[w * h];
        Array.Fill(dist, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>();
        dist[sz * w + sx] = 0f;
        open.Enqueue(sz * w + sx, 0f);
        while (open.TryDequeue(out var cell, out var d))
        {
            if (d > dist[cell]) continue;
            if (cell == gz * w + gx) return d;
            var x = cell % w;
            var z = cell / w;
            for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                if (!grid.IsWalkable(x + dx, z + dz)) continue;
                if (dx != 0 && dz != 0 && (!grid.IsWalkable(x + dx, z) || !grid.IsWalkable(x, z + dz))) continue;
                var next = (z + dz) * w + x + dx;
                var nd = d + (dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f);
                if (nd >= dist[next]) continue;
                dist[next] = nd;
                open.Enqueue(next, nd);
            }
        }
        return float.PositiveInfinity;
    }

    [Fact]
    public void Long_searches_of_several_agents_share_the_frame_budget_over_several_frames_and_give_the_one_shot_paths()
    {
        const int budget = 250;
        var grid = Serpentine();
        var (world, surface) = Sea(grid, budget);
        var starts = new[] { SerpentineStart, new Vector3(-30, -2, -42), new Vector3(30, -2, -40) };
        var agents = new List<NavAgent>();
        foreach (var s in starts)
        {
            var a = AddAgent(world, s);
            a.Destination = SerpentineGoal;
            agents.Add(a);
        }

        // The agents ask for their paths when they start, in the first frame. Each path is taken
        // down in the frame it arrives, before the agent has moved on it.
        var arrived = new List<Vector3>?[agents.Count];
        var frames = 0;
        do
        {
            world.Step(Dt);
            frames++;
            Assert.InRange(surface.LastFrameWork, 0, budget);
            Assert.True(frames < 600, "the searches never finished");
            for (var i = 0; i < agents.Count; i++)
            {
                if (arrived[i] is not null || agents[i].PathPending) continue;
                Assert.Equal(starts[i], agents[i].Transform.Position);
                var got = new List<Vector3>();
                for (var c = 0; c < agents[i].CornerCount; c++) got.Add(agents[i].GetCorner(c));
                arrived[i] = got;
            }
        }
        while (agents.Exists(a => a.PathPending));
        Assert.InRange(surface.PeakFrameWork, 1, budget);

        var oneShot = new List<Vector3>();
        var totalCells = 0;
        var probe = new NavPathfinder(grid);
        for (var i = 0; i < agents.Count; i++)
        {
            probe.FindPath(starts[i], SerpentineGoal, oneShot);
            totalCells += probe.LastExpanded;
            Assert.Equal(oneShot, arrived[i]);
        }
        Assert.True(frames >= totalCells / budget, $"{totalCells} cells in {frames} frames of {budget}");

        // And they sail the winding way to the goal without touching a wall.
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            world.Step(Dt);
            foreach (var a in agents) Assert.True(grid.IsWalkable(a.Transform.Position), $"frame {frame}: on a blocked cell at {a.Transform.Position}");
        }
        foreach (var a in agents) Assert.True(Flat(a.Transform.Position, SerpentineGoal) < 2.5f, $"ended at {a.Transform.Position}");
    }

    [Fact]
    public void A_goal_beyond_a_closed_wall_gives_the_nearest_reachable_point_without_flooding_the_basin()
    {
        // A wall right across the sea: the north half cannot be reached from the south.
        var grid = new NavGrid(new Vector3(-50, 0, -50), new Vector3(50, 0, 50), 1f);
        grid.BlockBox(Vector3.Zero, new Vector3(50, 2, 1), Quaternion.Identity);
        var start = new Vector3(-40, 0, -30);
        var goal = new Vector3(30.2f, 0, 20.4f);
        var corners = new List<Vector3>();
        var pathfinder = new NavPathfinder(grid);

        Assert.Equal(NavPathStatus.Partial, pathfinder.FindPath(start, goal, corners));
        var end = corners[^1];
        Assert.True(grid.IsWalkable(end));
        Assert.Equal(grid.RegionOf(start), grid.RegionOf(end));
        // Straight south of the goal, against the wall's face.
        Assert.InRange(end.X, 29.5f, 31f);
        Assert.InRange(end.Z, -2f, -1f);
        // The south half holds about 4900 cells; a search that had to learn the goal was out of
        // reach by closing all of them would cost that much.
        Assert.True(pathfinder.LastExpanded < 400, $"closed {pathfinder.LastExpanded} cells");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_goal_moved_or_an_agent_warped_while_its_search_runs_is_planned_for_afresh(bool warp)
    {
        var grid = Serpentine();
        var (world, surface) = Sea(grid, 100);
        var agent = AddAgent(world, SerpentineStart);
        agent.Destination = SerpentineGoal;
        world.RunFrames(3, Dt);
        Assert.True(agent.PathPending, "the winding search should still be under way");

        // Set once, not every frame: the agent itself has to notice its search is out of date.
        var goal = SerpentineGoal;
        var warpedTo = new Vector3(20, -2, 20);
        if (warp) Assert.True(agent.Warp(warpedTo));
        else agent.Destination = goal = new Vector3(40, -2, 0);

        for (var frame = 0; frame < 60 * 40; frame++)
        {
            world.Step(Dt);
            var p = agent.Transform.Position;
            Assert.True(grid.IsWalkable(p), $"frame {frame}: on a blocked cell at {p}");
            // From the warp on, a path planned from the old place would lead back south through the walls.
            if (warp) Assert.True(p.Z > 10.5f, $"frame {frame}: went back south to {p}");
        }
        Assert.True(Flat(agent.Transform.Position, goal) < 0.5f, $"ended at {agent.Transform.Position}, goal {goal}");
        Assert.Equal(-2f, agent.Transform.Position.Y);
    }

    [Fact]
    public void An_agent_pushed_off_its_path_to_where_its_next_corner_is_hidden_plans_a_new_way()
    {
        // The wall of the agent tests: z = 0, x from -30 to 30, padded by 1.5.
        var grid = new NavGrid(new Vector3(-50, 0, -50), new Vector3(50, 0, 50), 1f);
        grid.BlockBox(Vector3.Zero, new Vector3(30, 5, 1), Quaternion.Identity, padding: 1.5f);
        var (world, _) = Sea(grid, 1_500);
        var agent = AddAgent(world, new Vector3(-20, 0, -20));
        agent.Speed = 6f;
        var goal = new Vector3(-20, 0, 20);
        agent.Destination = goal;
        world.RunFrames(30, Dt);
        Assert.True(agent.HasPath);
        Assert.True(agent.GetCorner(0).X < -30f, "the path should round the wall's west end");

        // A blast carries it over to the far side of the wall's east end: its corner is now hidden
        // behind the wall, and the straight way to it runs through the wall.
        agent.Transform.Position = new Vector3(25, 0, 6);
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            world.Step(Dt);
            Assert.True(grid.IsWalkable(agent.Transform.Position), $"frame {frame}: on a blocked cell at {agent.Transform.Position}");
        }
        Assert.True(Flat(agent.Transform.Position, goal) < 0.5f, $"ended at {agent.Transform.Position}");
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }
}
