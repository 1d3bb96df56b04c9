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
}
