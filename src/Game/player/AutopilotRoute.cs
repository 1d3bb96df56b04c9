using DeepStrike.Engine.Navigation;
using DeepStrike.Game.Scenes;

namespace DeepStrike.Game.Player;

/// <summary>
/// The autopilot's picture of a level: which places are open at the surface, which at cruising
/// depth below it, and a planner over the places open at either. The submarine keeps to the surface
/// where it can (its gun sees the ships there) and dives where only the depth is open, such as
/// under a low arch.
/// </summary>
public sealed class AutopilotRoute
{
    /// <summary>Edge of a planning cell, world units.</summary>
    public const float CellSize = 4f;

    private readonly NavGrid _surface;
    private readonly NavGrid _deep;
    private readonly NavGrid _either;
    private readonly NavPathfinder _planner;

    /// <param name="min">Lower corner of the level (X and Z used).</param>
    /// <param name="max">Upper corner.</param>
    /// <param name="surfaceY">Height of the hull's centre when surfaced.</param>
    /// <param name="deepY">Height of the hull's centre at cruising depth.</param>
    /// <param name="clearance">Room kept round the hull, above and below as well as sideways.</param>
    public AutopilotRoute(Vector3 min, Vector3 max, float surfaceY, float deepY, float clearance)
    {
        SurfaceY = surfaceY;
        DeepY = deepY;
        Clearance = clearance;
        _surface = new NavGrid(min, max, CellSize, surfaceY - clearance, surfaceY + clearance);
        _deep = new NavGrid(min, max, CellSize, deepY - clearance, deepY + clearance);
        _either = new NavGrid(min, max, CellSize);
        _planner = new NavPathfinder(_either, 60_000);
    }

    public float SurfaceY { get; }

    public float DeepY { get; }

    public float Clearance { get; }

    public NavGrid Surface => _surface;

    public NavGrid Deep => _deep;

    /// <summary>A box-shaped obstacle (a rock, a wall); it blocks whichever depths it reaches into.</summary>
    public void BlockBox(Vector3 center, Vector3 size, Quaternion rotation, float padding)
    {
        var half = size * 0.5f;
        _surface.BlockBox(center, half, rotation, padding);
        _deep.BlockBox(center, half, rotation, padding);
    }

    /// <summary>The sea bed: a cell is shut at a depth where the ground rises into the hull's room.</summary>
    public void BlockGround(Func<float, float, float> heightAt)
    {
        for (var z = 0; z < _surface.Height; z++)
        for (var x = 0; x < _surface.Width; x++)
        {
            var c = _surface.CellCenter(x, z, 0f);
            // The highest ground over the cell and its neighbours' edges, so slopes are not cut.
            var h = MathF.Max(heightAt(c.X, c.Z), MathF.Max(
                MathF.Max(heightAt(c.X - CellSize, c.Z), heightAt(c.X + CellSize, c.Z)),
                MathF.Max(heightAt(c.X, c.Z - CellSize), heightAt(c.X, c.Z + CellSize))));
            if (h > SurfaceY - Clearance) _surface.SetWalkable(x, z, false);
            if (h > DeepY - Clearance) _deep.SetWalkable(x, z, false);
        }
    }

    /// <summary>Call once every obstacle is in: the planner may use a cell open at either depth.</summary>
    public void Finish()
    {
        for (var z = 0; z < _either.Height; z++)
        for (var x = 0; x < _either.Width; x++)
            _either.SetWalkable(x, z, _surface.IsWalkable(x, z) || _deep.IsWalkable(x, z));
    }

    public bool OpenAtSurface(Vector3 p) => _surface.IsWalkable(p);

    public bool OpenAtDepth(Vector3 p) => _deep.IsWalkable(p);

    /// <summary>Corners from <paramref name="from"/> to <paramref name="to"/> through places open at some depth.</summary>
    public NavPathStatus Plan(Vector3 from, Vector3 to, List<Vector3> corners) => _planner.FindPath(from, to, corners);

    /// <summary>A route for a level's layout: its rocks, walls, floating objects, no-go zones and sea bed.</summary>
    public static AutopilotRoute ForLevel(LevelLayout layout, float surfaceY, float deepY, float hullRadius)
    {
        var half = layout.Terrain.Size * 0.5f;
        var clearance = hullRadius + 1.5f;
        var route = new AutopilotRoute(new Vector3(-half, 0f, -half), new Vector3(half, 0f, half), surfaceY, deepY, clearance);
        // Sideways room: the hull's radius and a margin for the swing of a long hull in a turn.
        var pad = hullRadius + 3f;
        foreach (var b in layout.Rocks) route.BlockBox(b.Position, b.Size, b.RotationQuaternion, pad);
        foreach (var b in layout.Walls) route.BlockBox(b.Position, b.Size, b.RotationQuaternion, pad);
        foreach (var b in layout.Floating) route.BlockBox(b.Position, b.Size, b.RotationQuaternion, 2f);
        // Zones that destroy the hull are walls as far as the pilot is concerned.
        foreach (var b in layout.SelfDestructZones) route.BlockBox(b.Position, b.Size + new Vector3(0f, 60f, 0f), b.RotationQuaternion, pad);
        route.BlockGround((x, z) => SeaContent.HeightAt(layout, x, z));
        route.Finish();
        return route;
    }
}
