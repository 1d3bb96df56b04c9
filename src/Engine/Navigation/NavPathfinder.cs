using System.Numerics;

namespace DeepStrike.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/>, eight neighbours, no cutting of blocked corners, followed by
/// string pulling so the path is a short list of corners rather than a staircase of cells. Every
/// working array is sized to the grid once; a search allocates nothing unless a path is longer
/// than any before it.
/// </summary>
public sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _opened;
    private readonly int[] _closed;
    private int[] _heapNode;
    private float[] _heapKey;
    private int _heapCount;
    private int _search;
    private readonly List<int> _cells = new(256);
    private readonly List<int> _turns = new(64);

    public NavPathfinder(NavGrid grid, int maxExpansions = 0)
    {
        _grid = grid;
        var n = grid.CellCount;
        _g = new float[n];
        _parent = new int[n];
        _opened = new int[n];
        _closed = new int[n];
        _heapNode = new int[Math.Max(64, n / 4)];
        _heapKey = new float[_heapNode.Length];
        MaxExpansions = maxExpansions > 0 ? maxExpansions : n;
    }

    public NavGrid Grid => _grid;

    /// <summary>Cells a single search may close before it settles for the best partial path.</summary>
    public int MaxExpansions { get; set; }

    /// <summary>Cells closed by the last search; a measure of its cost.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Fills <paramref name="corners"/> with the points to steer through from <paramref name="start"/>
    /// (not included) to the destination (last). All points carry the start's height.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        LastExpanded = 0;
        var grid = _grid;
        var y = start.Y;
        goal.Y = y;

        grid.WorldToCell(start, out var sx, out var sz);
        if (!grid.IsWalkable(sx, sz) && !grid.FindNearestWalkable(start, 8, out sx, out sz)) return NavPathStatus.Failed;

        var status = NavPathStatus.Complete;
        var goalInside = grid.WorldToCell(goal, out var gx, out var gz);
        if (!goalInside || !grid.IsWalkable(gx, gz))
        {
            status = NavPathStatus.Partial;
            if (!grid.FindNearestWalkable(goal, 32, start, out gx, out gz))
            {
                // Nothing free near the goal: head for whatever free cell is closest on the way.
                gx = sx;
                gz = sz;
            }
        }
        var endPoint = status == NavPathStatus.Complete ? goal : grid.CellCenter(gx, gz, y);

        var startPoint = grid.IsWalkable(start) ? start : grid.CellCenter(sx, sz, y);
        if (!grid.IsWalkable(start)) corners.Add(startPoint);
        if ((sx == gx && sz == gz) || grid.LineOfSight(startPoint, endPoint))
        {
            corners.Add(endPoint);
            return status;
        }

        var width = grid.Width;
        var startIndex = sz * width + sx;
        var goalIndex = gz * width + gx;
        if (++_search == int.MaxValue)
        {
            Array.Clear(_opened);
            Array.Clear(_closed);
            _search = 1;
        }
        var search = _search;
        _heapCount = 0;
        _g[startIndex] = 0f;
        _parent[startIndex] = -1;
        _opened[startIndex] = search;
        Push(startIndex, Heuristic(sx, sz, gx, gz));

        var best = startIndex;
        var bestH = Heuristic(sx, sz, gx, gz);
        var reached = false;
        var expanded = 0;
        while (_heapCount > 0)
        {
            var current = Pop();
            if (_closed[current] == search) continue;
            _closed[current] = search;
            if (current == goalIndex)
            {
                reached = true;
                break;
            }
            if (++expanded > MaxExpansions) break;
            var cx = current % width;
            var cz = current / width;
            var h = Heuristic(cx, cz, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = current;
            }
            var gCurrent = _g[current];
            for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                var nx = cx + dx;
                var nz = cz + dz;
                if (!grid.IsWalkable(nx, nz)) continue;
                var diagonal = dx != 0 && dz != 0;
                // A diagonal step may not squeeze between two blocked cells or clip one corner.
                if (diagonal && (!grid.IsWalkable(cx + dx, cz) || !grid.IsWalkable(cx, cz + dz))) continue;
                var n = nz * width + nx;
                if (_closed[n] == search) continue;
                var g = gCurrent + (diagonal ? Diagonal : 1f);
                if (_opened[n] == search && g >= _g[n]) continue;
                _opened[n] = search;
                _g[n] = g;
                _parent[n] = current;
                Push(n, g + Heuristic(nx, nz, gx, gz));
            }
        }
        LastExpanded = expanded;

        var last = reached ? goalIndex : best;
        if (!reached)
        {
            status = NavPathStatus.Partial;
            endPoint = grid.CellCenter(last % width, last / width, y);
        }

        // Cells from start to end, then only the cells where the direction turns, then string pulling.
        _cells.Clear();
        for (var c = last; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        _turns.Clear();
        for (var i = 1; i < _cells.Count - 1; i++)
        {
            var a = _cells[i - 1];
            var b = _cells[i];
            var c = _cells[i + 1];
            if (b - a != c - b) _turns.Add(b);
        }

        var anchor = startPoint;
        var pending = -1;
        for (var i = 0; i < _turns.Count; i++)
        {
            var t = _turns[i];
            var p = grid.CellCenter(t % width, t / width, y);
            if (pending >= 0 && !grid.LineOfSight(anchor, p))
            {
                anchor = grid.CellCenter(pending % width, pending / width, y);
                corners.Add(anchor);
            }
            pending = t;
        }
        if (pending >= 0 && !grid.LineOfSight(anchor, endPoint))
            corners.Add(grid.CellCenter(pending % width, pending / width, y));
        corners.Add(endPoint);
        return status;
    }

    // Octile distance in cells: exact for eight-way moves on an empty grid, so never too high.
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapNode.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heapNode[i] = _heapNode[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        var top = _heapNode[0];
        var count = --_heapCount;
        if (count == 0) return top;
        var node = _heapNode[count];
        var key = _heapKey[count];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heapNode[i] = _heapNode[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
        return top;
    }
}
