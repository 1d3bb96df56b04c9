using System.Numerics;
using DeepStrike.Engine.Navigation;

namespace DeepStrike.Engine.Tests.Navigation;

public sealed class NavGridTests
{
    private static NavGrid Open(float bandMin = float.NegativeInfinity, float bandMax = float.PositiveInfinity) =>
        new(new Vector3(-50, 0, -50), new Vector3(50, 0, 50), 1f, bandMin, bandMax);

    [Theory]
    // box centre y, half height, band -> blocks?
    [InlineData(0f, 5f, true)]     // reaches the surface band
    [InlineData(-30f, 5f, false)]  // a rock on the sea bed, well below the ships
    [InlineData(-7f, 5f, true)]    // its top just reaches into the band
    [InlineData(20f, 5f, false)]   // something hanging in the air
    public void Boxes_block_only_inside_the_height_band(float y, float halfHeight, bool blocks)
    {
        var grid = Open(-3f, 3f);
        grid.BlockBox(new Vector3(0, y, 0), new Vector3(2, halfHeight, 2), Quaternion.Identity);
        Assert.Equal(!blocks, grid.IsWalkable(new Vector3(0.5f, 0, 0.5f)));
    }

    [Fact]
    public void A_turned_box_blocks_its_own_footprint_and_padding_grows_it()
    {
        var grid = Open();
        // A long thin wall along X, turned 90 degrees so it runs along Z.
        var turn = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0, 0);
        grid.BlockBox(Vector3.Zero, new Vector3(10, 2, 1f), turn);
        Assert.False(grid.IsWalkable(new Vector3(0.2f, 0, 8.5f)));
        Assert.True(grid.IsWalkable(new Vector3(8.5f, 0, 0.5f)));

        var padded = Open();
        padded.BlockBox(Vector3.Zero, new Vector3(10, 2, 1f), turn, padding: 2f);
        Assert.False(padded.IsWalkable(new Vector3(2.2f, 0, 0.5f)));
        Assert.True(padded.IsWalkable(new Vector3(3.6f, 0, 0.5f)));
    }

    [Fact]
    public void Line_of_sight_is_cut_by_a_wall_and_by_a_corner_between_two_blocked_cells()
    {
        var grid = Open();
        grid.BlockBox(new Vector3(0, 0, 0), new Vector3(10, 1, 0.5f), Quaternion.Identity);
        Assert.False(grid.LineOfSight(new Vector3(0, 0, -10), new Vector3(0, 0, 10)));
        Assert.True(grid.LineOfSight(new Vector3(-20, 0, -10), new Vector3(-20, 0, 10)));

        // Two cells touching only at a corner: the exact diagonal through that corner must not pass.
        var corner = Open();
        corner.SetWalkable(50, 51, false);
        corner.SetWalkable(51, 50, false);
        Assert.False(corner.LineOfSight(new Vector3(-0.5f, 0, -0.5f), new Vector3(1.5f, 0, 1.5f)));
        Assert.True(corner.LineOfSight(new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 1.5f)));
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(0.75f)]
    [InlineData(2.5f)]
    [InlineData(0.1f)]
    public void A_point_on_a_cell_edge_falls_in_the_cell_that_starts_there_for_any_cell_size(float cellSize)
    {
        var origin = new Vector3(-37.5f, 0, -12.25f);
        var grid = new NavGrid(origin, origin + new Vector3(400 * cellSize, 0, 300 * cellSize), cellSize);
        for (var k = 0; k < 400; k++)
        {
            // The edge as the grid's own arithmetic puts it, and the floats either side of it.
            var edge = origin.X + k * cellSize;
            foreach (var x in new[] { edge, MathF.BitDecrement(edge), MathF.BitIncrement(edge) })
            {
                var expected = (int)MathF.Floor((x - origin.X) / cellSize);
                grid.WorldToCell(new Vector3(x, 0, origin.Z + 0.5f * cellSize), out var cx, out _);
                Assert.True(Math.Clamp(expected, 0, grid.Width - 1) == cx, $"x = {x:R}: cell {cx}, the quotient says {expected}");
            }
        }
    }

    [Fact]
    public void Nearest_walkable_cell_is_found_outside_an_obstacle()
    {
        var grid = Open();
        grid.BlockBox(Vector3.Zero, new Vector3(3, 1, 3), Quaternion.Identity);
        Assert.True(grid.FindNearestWalkable(new Vector3(2.5f, 0, 0.2f), 8, out var x, out var z));
        var c = grid.CellCenter(x, z, 0);
        Assert.True(grid.IsWalkable(c));
        Assert.InRange(c.X, 3f, 4f);
    }

    [Fact]
    public void Regions_part_at_walls_and_at_corners_a_path_cannot_squeeze_through_and_join_when_a_gap_opens()
    {
        var grid = Open();
        grid.BlockBox(Vector3.Zero, new Vector3(50, 1, 0.5f), Quaternion.Identity); // the rows of cells either side of z = 0
        var south = new Vector3(10, 0, -20);
        var north = new Vector3(-10, 0, 20);
        Assert.Equal(2, grid.RegionCount);
        Assert.NotEqual(grid.RegionOf(south), grid.RegionOf(north));
        Assert.Equal(0, grid.RegionOf(new Vector3(0.5f, 0, 0.5f)));
        Assert.Equal(0, grid.RegionOf(new Vector3(500, 0, 0)));

        // A gap opened in the wall: one stretch of water again, and a path through the gap.
        grid.SetWalkable(70, 49, true);
        grid.SetWalkable(70, 50, true);
        Assert.Equal(1, grid.RegionCount);
        Assert.Equal(grid.RegionOf(south), grid.RegionOf(north));
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, new NavPathfinder(grid).FindPath(south, north, corners));

        // A staircase of blocked cells touching only at their corners walls off one side: a path
        // may not step diagonally between two blocked cells, so neither may a region.
        var stairs = Open();
        for (var i = 0; i < 100; i++) stairs.SetWalkable(i, i, false);
        Assert.Equal(2, stairs.RegionCount);
        Assert.NotEqual(stairs.RegionOf(new Vector3(30, 0, -30)), stairs.RegionOf(new Vector3(-30, 0, 30)));
        Assert.Equal(NavPathStatus.Partial, new NavPathfinder(stairs).FindPath(new Vector3(30, 0, -30), new Vector3(-30, 0, 30), corners));
    }

    [Theory]
    // cell size, obstacles stamped, seed
    [InlineData(1f, 0, 1)]      // open water: the walk is all hops
    [InlineData(1f, 12, 2)]     // a scattered reef
    [InlineData(2.5f, 40, 3)]   // crowded, larger cells
    [InlineData(0.75f, 80, 4)]  // a maze of rocks, small cells
    public void Line_of_sight_across_open_water_answers_as_the_walk_that_tests_every_cell(float cellSize, int obstacles, int seed)
    {
        var rng = new Random(seed);
        var grid = new NavGrid(new Vector3(-60, 0, -40), new Vector3(60, 0, 40), cellSize);
        for (var i = 0; i < obstacles; i++)
        {
            var at = new Vector3(rng.Next(-60, 60), 0, rng.Next(-40, 40));
            if (i % 3 == 0) grid.BlockCircle(at, 1f + (float)rng.NextDouble() * 4f);
            else grid.BlockBox(at, new Vector3(0.5f + rng.Next(0, 8), 1, 0.5f + rng.Next(0, 3)),
                Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 3f, 0, 0));
        }
        // Single blocked cells touching at corners, where only the corner rule can tell.
        for (var i = 0; i < obstacles / 4; i++)
        {
            var x = rng.Next(1, grid.Width - 2);
            var z = rng.Next(1, grid.Height - 2);
            grid.SetWalkable(x, z, false);
            grid.SetWalkable(x + 1, z + 1, false);
        }
        var clear = 0;
        for (var i = 0; i < 4000; i++)
        {
            var a = new Vector3(-60 + (float)rng.NextDouble() * 120, 0, -40 + (float)rng.NextDouble() * 80);
            var b = i % 5 == 0
                ? a + new Vector3((float)rng.NextDouble() * 6 - 3, 0, (float)rng.NextDouble() * 6 - 3)
                : new Vector3(-60 + (float)rng.NextDouble() * 120, 0, -40 + (float)rng.NextDouble() * 80);
            // Now and then along a grid line or through cell corners exactly.
            if (i % 7 == 0) b.Z = a.Z;
            if (i % 11 == 0) { a = grid.CellCenter(grid.Width / 3, grid.Height / 3, 0) - new Vector3(cellSize / 2, 0, cellSize / 2); b = a + new Vector3(cellSize * 9, 0, cellSize * 9); }
            // From a path's corner (a cell centre) along diagonals and steep slopes, which graze
            // cell corners all the way, as ships' legs do.
            if (i % 3 == 1)
            {
                a = grid.CellCenter(rng.Next(0, grid.Width), rng.Next(0, grid.Height), 0);
                var run = rng.Next(1, 40) * (rng.Next(2) == 0 ? -1 : 1);
                var rise = run * (i % 2 == 0 ? 1 : rng.Next(-3, 4)) / (rng.Next(1, 3));
                b = a + new Vector3(run * cellSize, 0, rise * cellSize);
            }
            var expected = CellByCell(grid, a, b);
            Assert.True(expected == grid.LineOfSight(a, b), $"{a} -> {b}: the walk through every cell says {expected}");
            if (expected) clear++;
        }
        Assert.InRange(clear, 100, 3990);

        // Cells blocked later are seen at once, out in the middle of open water too.
        var open = new NavGrid(new Vector3(-60, 0, -40), new Vector3(60, 0, 40), 1f);
        var from = new Vector3(-50, 0, 0.5f);
        var to = new Vector3(50, 0, 0.5f);
        Assert.True(open.LineOfSight(from, to));
        open.SetWalkable(60, 40, false);
        Assert.False(open.LineOfSight(from, to));
        open.SetWalkable(60, 40, true);
        Assert.True(open.LineOfSight(from, to));
    }

    [Theory]
    // grid width in cells, start distance from the rocks in cells
    [InlineData(60, 20)]    // legs as long as a ship's chase across a basin
    [InlineData(1100, 1000)] // legs as long as are ever vouched for without a walk, where rounding is largest
    public void Line_of_sight_grazing_a_lone_rock_answers_as_the_walk_that_tests_every_cell(int width, int reach)
    {
        // Open water with a lone blocked cell, a pair touching at a corner and a two-by-two rock,
        // far apart. Every leg ends on a half-cell lattice round a rock, on its corners and edges,
        // from starts in every direction, at lattice points and cell centres and between.
        var grid = new NavGrid(new Vector3(0, 0, 0), new Vector3(width, 0, 40), 1f);
        var rocks = new[] { new Vector2(width - 8, 8), new Vector2(width - 8, 20), new Vector2(width - 8, 32) };
        grid.SetWalkable(width - 8, 8, false);
        grid.SetWalkable(width - 8, 20, false);
        grid.SetWalkable(width - 7, 21, false);
        for (var i = 0; i < 4; i++) grid.SetWalkable(width - 8 + i % 2, 32 + i / 2, false);
        var rng = new Random(width);
        var checkedLegs = 0;
        var clear = 0;
        foreach (var rock in rocks)
        {
            for (var ex = -6; ex <= 8; ex++)
            for (var ez = -6; ez <= 8; ez++)
            {
                var end = new Vector3(rock.X + ex * 0.5f, 0, rock.Y + ez * 0.5f);
                for (var s = 0; s < 12; s++)
                {
                    // Starts left of the rock at the given reach, and a few close by on every side.
                    var far = s < 6;
                    var angle = far ? (s - 2.5f) * 0.12f : s * MathF.PI / 3f;
                    var distance = far ? reach : 3f + s;
                    var start = end + new Vector3(-MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance);
                    start = (s % 3) switch
                    {
                        0 => new Vector3(MathF.Round(start.X), 0, MathF.Round(start.Z)),
                        1 => new Vector3(MathF.Floor(start.X) + 0.5f, 0, MathF.Floor(start.Z) + 0.5f),
                        _ => start + new Vector3((float)rng.NextDouble() * 0.01f, 0, 0),
                    };
                    start.Z = Math.Clamp(start.Z, 0.5f, 39.5f);
                    foreach (var (a, b) in new[] { (start, end), (end, start) })
                    {
                        var expected = CellByCell(grid, a, b);
                        Assert.True(expected == grid.LineOfSight(a, b), $"{a} -> {b}: the walk through every cell says {expected}");
                        checkedLegs++;
                        if (expected) clear++;
                    }
                }
            }
        }
        // Both answers came up often: the rocks were grazed, not missed.
        Assert.InRange(clear, checkedLegs / 4, checkedLegs - checkedLegs / 10);
    }

    // The plain walk: every cell the segment crosses, and both side cells at a corner it passes through.
    private static bool CellByCell(NavGrid grid, Vector3 a, Vector3 b)
    {
        var ax = (a.X - grid.Origin.X) / grid.CellSize;
        var az = (a.Z - grid.Origin.Y) / grid.CellSize;
        var bx = (b.X - grid.Origin.X) / grid.CellSize;
        var bz = (b.Z - grid.Origin.Y) / grid.CellSize;
        var x = (int)MathF.Floor(ax);
        var z = (int)MathF.Floor(az);
        var endX = (int)MathF.Floor(bx);
        var endZ = (int)MathF.Floor(bz);
        if (!grid.IsWalkable(x, z) || !grid.IsWalkable(endX, endZ)) return false;
        var dx = bx - ax;
        var dz = bz - az;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        var tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (x + 1 - ax) * tDeltaX : stepX < 0 ? (ax - x) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (z + 1 - az) * tDeltaZ : stepZ < 0 ? (az - z) * tDeltaZ : float.PositiveInfinity;
        for (var guard = grid.Width + grid.Height + 4; guard > 0; guard--)
        {
            if ((x == endX && z == endZ) || MathF.Min(tMaxX, tMaxZ) > 1f) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                if (!grid.IsWalkable(x + stepX, z) || !grid.IsWalkable(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDeltaX; }
            else { z += stepZ; tMaxZ += tDeltaZ; }
            if (!grid.IsWalkable(x, z)) return false;
        }
        return true;
    }
}
