using System.Numerics;
using System.Runtime.CompilerServices;

namespace DeepStrike.Engine.Navigation;

/// <summary>
/// The walkable surface of a level: a square-celled grid over the horizontal plane (X, Z). A cell
/// is walkable or blocked; obstacles are stamped in once when the level is built, grown by the
/// agents' radius so an agent's centre may go wherever a cell is free. Agents keep their own
/// height, so the grid only answers questions about X and Z, and only obstacles that reach into the
/// height band it was made for block it (a rock on the sea bed does not stop a ship on the surface).
/// </summary>
public sealed class NavGrid
{
    private readonly bool[] _blocked;
    // Which stretch of connected water each cell belongs to (0 for blocked cells); relabelled
    // lazily after the cells change, so asking costs nothing between changes.
    private int[]? _region;
    private int[]? _fillStack;
    private int _regionVersion = -1;
    private int _regionCount;

    /// <param name="min">Corner of the covered area with the smallest X and Z (Y ignored).</param>
    /// <param name="max">Corner with the largest X and Z.</param>
    /// <param name="cellSize">Edge of one cell in world units.</param>
    /// <param name="bandMinY">Lowest height at which an obstacle counts.</param>
    /// <param name="bandMaxY">Highest height at which an obstacle counts.</param>
    public NavGrid(Vector3 min, Vector3 max, float cellSize, float bandMinY = float.NegativeInfinity, float bandMaxY = float.PositiveInfinity)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "A cell needs a positive size.");
        if (!(max.X > min.X) || !(max.Z > min.Z)) throw new ArgumentException("The area must have a positive extent in X and Z.");
        if (bandMaxY < bandMinY) throw new ArgumentException("The height band is upside down.");
        CellSize = cellSize;
        Origin = new Vector2(min.X, min.Z);
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        Height = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cellSize));
        BandMinY = bandMinY;
        BandMaxY = bandMaxY;
        _blocked = new bool[Width * Height];
        // A power of two has an exact reciprocal, and multiplying by it rounds as dividing does.
        var bits = BitConverter.SingleToInt32Bits(cellSize);
        var inverse = 1f / cellSize;
        if ((bits & 0x7FFFFF) == 0 && float.IsNormal(cellSize) && float.IsNormal(inverse)) _exactInverse = inverse;
    }

    // The reciprocal of the cell size when it is exact, else 0.
    private readonly float _exactInverse;

    // A distance in world units as cells: the quotient by the cell size, bit for bit.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float InCells(float world) => _exactInverse != 0f ? world * _exactInverse : world / CellSize;

    public float CellSize { get; }

    /// <summary>World X and Z of the grid's lower corner.</summary>
    public Vector2 Origin { get; }

    /// <summary>Cells along X.</summary>
    public int Width { get; }

    /// <summary>Cells along Z.</summary>
    public int Height { get; }

    public int CellCount => Width * Height;

    public float BandMinY { get; }

    public float BandMaxY { get; }

    /// <summary>Bumped whenever cells change, so cached paths can tell they are stale.</summary>
    public int Version { get; private set; }

    // --- cells ----------------------------------------------------------------------------------

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Height;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && !_blocked[z * Width + x];

    internal bool IsWalkableIndex(int index) => !_blocked[index];

    /// <summary>The blocked flags row by row, for the search's inner loop; never written through.</summary>
    internal bool[] BlockedCells => _blocked;

    public bool IsWalkable(Vector3 world) => WorldToCell(world, out var x, out var z) && !_blocked[z * Width + x];

    public void SetWalkable(int x, int z, bool walkable)
    {
        if (!InBounds(x, z)) return;
        ref var cell = ref _blocked[z * Width + x];
        if (cell == !walkable) return;
        cell = !walkable;
        Version++;
    }

    /// <summary>The cell holding a world point; false outside the grid (the cell is clamped then).</summary>
    public bool WorldToCell(Vector3 world, out int x, out int z)
    {
        var fx = InCells(world.X - Origin.X);
        var fz = InCells(world.Z - Origin.Y);
        x = (int)MathF.Floor(fx);
        z = (int)MathF.Floor(fz);
        var inside = InBounds(x, z);
        x = Math.Clamp(x, 0, Width - 1);
        z = Math.Clamp(z, 0, Height - 1);
        return inside;
    }

    /// <summary>Centre of a cell at the given height.</summary>
    public Vector3 CellCenter(int x, int z, float y) =>
        new(Origin.X + (x + 0.5f) * CellSize, y, Origin.Y + (z + 0.5f) * CellSize);

    // --- stamping obstacles ---------------------------------------------------------------------

    /// <summary>
    /// Blocks the cells under an oriented box, grown by <paramref name="padding"/> on every side.
    /// A box that does not reach into the height band blocks nothing.
    /// </summary>
    public void BlockBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, float padding = 0f)
    {
        halfExtents = Vector3.Abs(halfExtents);
        // World bounds of the box, to find the cells worth testing and its height range.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var ex = MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z;
        var ey = MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z;
        var ez = MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z;
        var lowY = center.Y - ey;
        var highY = center.Y + ey;
        if (highY < BandMinY || lowY > BandMaxY) return;

        // The footprint is tested at a few heights inside both the box and the band, which is exact
        // for upright boxes and close enough for tilted ones.
        var y0 = MathF.Max(lowY, BandMinY);
        var y1 = MathF.Min(highY, BandMaxY);
        var inverse = Quaternion.Inverse(rotation);
        var limit = halfExtents + new Vector3(padding, 0f, padding);
        var changed = false;
        CellRange(center.X - ex - padding, center.Z - ez - padding, center.X + ex + padding, center.Z + ez + padding,
            out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        {
            var index = z * Width + x;
            if (_blocked[index]) continue;
            var c = CellCenter(x, z, 0f);
            for (var s = 0; s < 3; s++)
            {
                var y = s == 0 ? y0 : s == 1 ? (y0 + y1) * 0.5f : y1;
                var local = Vector3.Transform(new Vector3(c.X, y, c.Z) - center, inverse);
                // Height was already settled by the band test above; only the horizontal footprint counts.
                if (MathF.Abs(local.X) <= limit.X && MathF.Abs(local.Z) <= limit.Z && MathF.Abs(local.Y) <= halfExtents.Y + 1e-3f)
                {
                    _blocked[index] = true;
                    changed = true;
                    break;
                }
            }
        }
        if (changed) Version++;
    }

    /// <summary>Blocks the cells whose centres lie within <paramref name="radius"/> of a point (a pillar or sphere).</summary>
    public void BlockCircle(Vector3 center, float radius)
    {
        var r2 = radius * radius;
        var changed = false;
        CellRange(center.X - radius, center.Z - radius, center.X + radius, center.Z + radius, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        {
            var c = CellCenter(x, z, 0f);
            var dx = c.X - center.X;
            var dz = c.Z - center.Z;
            if (dx * dx + dz * dz > r2) continue;
            ref var cell = ref _blocked[z * Width + x];
            if (cell) continue;
            cell = true;
            changed = true;
        }
        if (changed) Version++;
    }

    /// <summary>
    /// Blocks every cell for which <paramref name="isBlocked"/> answers true, asked with the cell's
    /// centre at mid-band height and half the cell size; a way to build the grid from physics queries.
    /// Meant for level start-up, not for frames.
    /// </summary>
    public void BlockWhere(Func<Vector3, float, bool> isBlocked, float probeHeight)
    {
        var changed = false;
        for (var z = 0; z < Height; z++)
        for (var x = 0; x < Width; x++)
        {
            var index = z * Width + x;
            if (_blocked[index]) continue;
            if (!isBlocked(CellCenter(x, z, probeHeight), CellSize * 0.5f)) continue;
            _blocked[index] = true;
            changed = true;
        }
        if (changed) Version++;
    }

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((minX - Origin.X) / CellSize));
        z0 = Math.Max(0, (int)MathF.Floor((minZ - Origin.Y) / CellSize));
        x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - Origin.X) / CellSize));
        z1 = Math.Min(Height - 1, (int)MathF.Floor((maxZ - Origin.Y) / CellSize));
    }

    // --- queries --------------------------------------------------------------------------------

    /// <summary>
    /// True when the straight segment from a to b (X and Z) crosses only walkable cells. Every cell
    /// the segment touches is tested, and both side cells where it passes exactly through a corner,
    /// so a clear answer never cuts the corner of a blocked cell.
    /// </summary>
    /// <remarks>
    /// Out in open water the cells are not looked up one by one: a cell with k rings of free cells
    /// around it vouches for the whole square of them, and the walk only looks at the grid again
    /// once it steps out of the square it knows. The steps themselves are the same as a walk that
    /// tests every cell, so the answer is too. Ships asking every frame whether they still see their
    /// quarry across a wide basin then cost a few lookups rather than one per cell on the way.
    /// </remarks>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        var ax = InCells(a.X - Origin.X);
        var az = InCells(a.Z - Origin.Y);
        var bx = InCells(b.X - Origin.X);
        var bz = InCells(b.Z - Origin.Y);
        var x = (int)MathF.Floor(ax);
        var z = (int)MathF.Floor(az);
        var endX = (int)MathF.Floor(bx);
        var endZ = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z) || !IsWalkable(endX, endZ)) return false;
        var rings = Clearance();
        var squares = new FreeSquareChain(ax, az, bx, bz);
        if (squares.Holds(rings, Width, x, z)) return true;

        var dx = bx - ax;
        var dz = bz - az;
        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (x + 1 - ax) * tDeltaX : stepX < 0 ? (ax - x) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (z + 1 - az) * tDeltaZ : stepZ < 0 ? (az - z) * tDeltaZ : float.PositiveInfinity;

        var width = Width;
        // The square of cells known to be free: empty until a cell vouches for one.
        int x0 = 1, x1 = 0, z0 = 1, z1 = 0;
        var room = rings[z * width + x];
        if (room >= 1) { x0 = x - room; x1 = x + room; z0 = z - room; z1 = z + room; }

        var guard = Width + Height + 4;
        while (guard-- > 0)
        {
            if (x == endX && z == endZ) return true;
            // Past the end of the segment: rounding stopped us a hair short of the end cell, which
            // was tested above.
            if (MathF.Min(tMaxX, tMaxZ) > 1f) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both neighbours must be free, then step diagonally.
                var sideX = x + stepX;
                var sideZ = z + stepZ;
                if (!Within(sideX, z, x0, x1, z0, z1) && !IsWalkable(sideX, z)) return false;
                if (!Within(x, sideZ, x0, x1, z0, z1) && !IsWalkable(x, sideZ)) return false;
                x = sideX;
                z = sideZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (Within(x, z, x0, x1, z0, z1)) continue;
            if (!InBounds(x, z)) return false;
            room = rings[z * width + x];
            if (room < 0) return false;
            if (room < 1) continue;
            x0 = x - room;
            x1 = x + room;
            z0 = z - room;
            z1 = z + room;
            // Past the place where the squares gave out: they may hold the rest of the way.
            if (MathF.Min(tMaxX, tMaxZ) > squares.Reached && squares.Holds(rings, width, x, z)) return true;
        }
        return true;
    }

    // How far inside its free squares the segment must stay, in cells. The walk above looks only at
    // cells the segment touches, and at the side cells where it passes a corner or ends on a cell
    // edge: each of them meets the segment but for the walk's rounding, which stays under a sixth of
    // a cell over the longest segment it is trusted with. Half a cell keeps every one inside.
    private const double SquareMargin = 0.5;

    private const float SquareSpanLimit = 1024f;

    /// <summary>
    /// A chain of free squares (see <see cref="Clearance"/>) laid along a segment, in cells, each
    /// holding its stretch with <see cref="SquareMargin"/> to spare on every side. When the chain
    /// reaches the end, every cell the walk would look at from the chain's first cell on is free, so
    /// the walk would answer true. It hops from square to square where the segment leaves each, and
    /// gives out at a square too small to vouch for anything, which says nothing about the answer.
    /// </summary>
    private struct FreeSquareChain
    {
        private readonly double _ax;
        private readonly double _az;
        private readonly double _dx;
        private readonly double _dz;
        private readonly double _invX;
        private readonly double _invZ;
        private readonly bool _tooLong;

        /// <summary>How far along the segment (0 to 1) the last chain held before it gave out.</summary>
        public double Reached;

        public FreeSquareChain(float ax, float az, float bx, float bz)
        {
            _ax = ax;
            _az = az;
            _dx = (double)bx - ax;
            _dz = (double)bz - az;
            _invX = _dx != 0 ? 1.0 / _dx : 0;
            _invZ = _dz != 0 ? 1.0 / _dz : 0;
            _tooLong = Math.Abs(_dx) > SquareSpanLimit || Math.Abs(_dz) > SquareSpanLimit;
            Reached = _tooLong ? double.PositiveInfinity : 0;
        }

        /// <summary>True when a chain begun at cell (x, z), which the segment crosses, holds it to its end.</summary>
        public bool Holds(int[] rings, int width, int x, int z)
        {
            if (_tooLong) return false;
            for (var hop = 0; hop < 64; hop++)
            {
                var room = rings[z * width + x];
                // A square of one ring or more holds its middle cell half a cell clear of its
                // shrunk edge, so each hop moves on by at least half a cell.
                if (room < 1) return false;
                var tx = _dx > 0 ? (x + room + 1 - SquareMargin - _ax) * _invX
                    : _dx < 0 ? (x - room + SquareMargin - _ax) * _invX : double.PositiveInfinity;
                var tz = _dz > 0 ? (z + room + 1 - SquareMargin - _az) * _invZ
                    : _dz < 0 ? (z - room + SquareMargin - _az) * _invZ : double.PositiveInfinity;
                var t = Math.Min(tx, tz);
                if (t >= 1.0) return true;
                Reached = t;
                // The cell where the segment leaves the shrunk square is the next square's middle;
                // it lies inside this square, so on the grid.
                x = (int)Math.Floor(_ax + _dx * t);
                z = (int)Math.Floor(_az + _dz * t);
            }
            return false;
        }
    }

    // Whether a cell lies in the square of cells known to be free.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Within(int x, int z, int x0, int x1, int z0, int z1) => x >= x0 && x <= x1 && z >= z0 && z <= z1;

    // For each cell, the rings of free cells around it (chessboard distance to the nearest blocked
    // cell or the grid's edge, less one): 0 beside an obstacle, -1 on one. Made again lazily after
    // the cells change, like the regions.
    private int[]? _clearance;
    private int _clearanceVersion = -1;

    private int[] Clearance()
    {
        if (_clearance is not null && _clearanceVersion == Version) return _clearance;
        var w = Width;
        var h = Height;
        var d = _clearance ??= new int[w * h];
        // Two passes of the chessboard distance transform; outside the grid counts as blocked.
        for (var z = 0; z < h; z++)
        for (var x = 0; x < w; x++)
        {
            var i = z * w + x;
            if (_blocked[i]) { d[i] = 0; continue; }
            var v = 1;
            if (x > 0 && z > 0)
            {
                v = Math.Min(d[i - 1], Math.Min(d[i - w - 1], d[i - w]));
                if (x < w - 1) v = Math.Min(v, d[i - w + 1]);
                else v = 0;
                v++;
            }
            d[i] = v;
        }
        for (var z = h - 1; z >= 0; z--)
        for (var x = w - 1; x >= 0; x--)
        {
            var i = z * w + x;
            var v = d[i];
            if (v == 0) continue;
            if (x == w - 1 || z == h - 1) v = 1;
            else
            {
                v = Math.Min(v, d[i + 1] + 1);
                v = Math.Min(v, d[i + w] + 1);
                v = Math.Min(v, d[i + w + 1] + 1);
                v = Math.Min(v, x > 0 ? d[i + w - 1] + 1 : 1);
            }
            d[i] = v;
        }
        for (var i = 0; i < d.Length; i++) d[i]--;
        _clearanceVersion = Version;
        return d;
    }

    /// <summary>The walkable cell nearest to a point, searched in growing square rings.</summary>
    public bool FindNearestWalkable(Vector3 world, int maxRings, out int cellX, out int cellZ) =>
        FindNearestWalkable(world, maxRings, world, 0, out cellX, out cellZ);

    /// <summary>
    /// The walkable cell nearest to a point; of cells about as near, the one nearer to
    /// <paramref name="prefer"/> wins (the side of a wall that an agent is on, say).
    /// </summary>
    public bool FindNearestWalkable(Vector3 world, int maxRings, Vector3 prefer, out int cellX, out int cellZ) =>
        FindNearestWalkable(world, maxRings, prefer, 0, out cellX, out cellZ);

    /// <summary>
    /// As <see cref="FindNearestWalkable(Vector3, int, Vector3, out int, out int)"/>, but only cells of
    /// <paramref name="region"/> count (see <see cref="RegionOf"/>); region 0 takes any walkable cell.
    /// This is how a goal that cannot be reached is turned into the nearest point that can.
    /// </summary>
    public bool FindNearestWalkable(Vector3 world, int maxRings, Vector3 prefer, int region, out int cellX, out int cellZ)
    {
        WorldToCell(world, out var cx, out var cz);
        cellX = cx;
        cellZ = cz;
        var labels = region != 0 ? Regions() : null;
        if (Accepts(cz * Width + cx, labels, region)) return true;
        var bestD = float.PositiveInfinity;
        var found = false;
        for (var ring = 1; ring <= maxRings; ring++)
        {
            for (var dz = -ring; dz <= ring; dz++)
            for (var dx = -ring; dx <= ring; dx++)
            {
                if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                var x = cx + dx;
                var z = cz + dz;
                if (!InBounds(x, z) || !Accepts(z * Width + x, labels, region)) continue;
                var d = NearScore(x, z, world, prefer);
                if (d >= bestD) continue;
                bestD = d;
                cellX = x;
                cellZ = z;
                found = true;
            }
            // A cell of a later ring can still be nearer than a corner of this one only by less than
            // a ring's width; one ring past the first find settles it.
            if (found && ring * CellSize > MathF.Sqrt(bestD) + CellSize) break;
            // Past every edge of the grid: further rings hold nothing.
            if (cx - ring <= 0 && cz - ring <= 0 && cx + ring >= Width - 1 && cz + ring >= Height - 1) break;
        }
        return found;
    }

    /// <summary>
    /// How near a cell is to a point, for picking the nearest: the squared distance, plus a trace of
    /// the distance to <paramref name="prefer"/> that settles ties.
    /// </summary>
    internal float NearScore(int x, int z, Vector3 world, Vector3 prefer)
    {
        var c = CellCenter(x, z, world.Y);
        var d = (c.X - world.X) * (c.X - world.X) + (c.Z - world.Z) * (c.Z - world.Z);
        var p = (c.X - prefer.X) * (c.X - prefer.X) + (c.Z - prefer.Z) * (c.Z - prefer.Z);
        return d + 1e-4f * MathF.Sqrt(p) * CellSize;
    }

    private bool Accepts(int index, int[]? labels, int region) =>
        !_blocked[index] && (labels is null || labels[index] == region);

    // --- regions --------------------------------------------------------------------------------

    /// <summary>Stretches of walkable cells cut off from one another.</summary>
    public int RegionCount
    {
        get
        {
            Regions();
            return _regionCount;
        }
    }

    /// <summary>
    /// The stretch of connected water a cell belongs to, numbered from 1; 0 for a blocked cell or one
    /// outside the grid. Two cells with the same number have a path between them, two with different
    /// numbers have none, so a search never has to flood a whole basin to learn that.
    /// </summary>
    public int RegionOf(int x, int z) => InBounds(x, z) ? Regions()[z * Width + x] : 0;

    /// <summary>The region of the cell holding a world point; 0 outside the grid or on a blocked cell.</summary>
    public int RegionOf(Vector3 world) => WorldToCell(world, out var x, out var z) ? Regions()[z * Width + x] : 0;

    /// <summary>The region of every cell, row by row, labelled up to date; never written through.</summary>
    internal int[] RegionLabels() => Regions();

    /// <summary>
    /// Labels the regions now if the cells changed since the last labelling; called when a level is
    /// built so the first search of play does not pay for it.
    /// </summary>
    public void RefreshRegions() => Regions();

    // Four-way flood fill: a path may step diagonally only where both side cells are free, so two
    // cells joined by a diagonal are always joined through a side cell too.
    private int[] Regions()
    {
        if (_region is not null && _regionVersion == Version) return _region;
        var n = CellCount;
        _region ??= new int[n];
        _fillStack ??= new int[n];
        var labels = _region;
        var stack = _fillStack;
        Array.Clear(labels);
        var count = 0;
        for (var seed = 0; seed < n; seed++)
        {
            if (_blocked[seed] || labels[seed] != 0) continue;
            var id = ++count;
            var top = 0;
            labels[seed] = id;
            stack[top++] = seed;
            while (top > 0)
            {
                var i = stack[--top];
                var x = i % Width;
                if (x > 0 && !_blocked[i - 1] && labels[i - 1] == 0) { labels[i - 1] = id; stack[top++] = i - 1; }
                if (x < Width - 1 && !_blocked[i + 1] && labels[i + 1] == 0) { labels[i + 1] = id; stack[top++] = i + 1; }
                if (i >= Width && !_blocked[i - Width] && labels[i - Width] == 0) { labels[i - Width] = id; stack[top++] = i - Width; }
                if (i + Width < n && !_blocked[i + Width] && labels[i + Width] == 0) { labels[i + Width] = id; stack[top++] = i + Width; }
            }
        }
        _regionCount = count;
        _regionVersion = Version;
        return labels;
    }
}
