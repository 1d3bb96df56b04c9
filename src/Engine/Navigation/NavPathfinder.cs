using System.Numerics;
using System.Runtime.CompilerServices;

namespace DeepStrike.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/>, eight neighbours, no cutting of blocked corners, followed by
/// string pulling so the path is a short list of corners rather than a staircase of cells. Every
/// working array is sized to the grid once; a search allocates nothing unless a path is longer
/// than any before it.
/// A search may run in slices: <see cref="BeginSearch"/> sets it up, each
/// <see cref="ContinueSearch"/> does at most a given amount of work and keeps everything it found
/// for the next call, and <see cref="EndSearch"/> turns the result into corners. The slices never
/// change the result: the same cells are looked at in the same order whether the search runs in one
/// call or in fifty. A goal the start cannot reach (blocked, off the grid, or in water cut off from
/// the start's) is first moved to the nearest cell the start can reach, so the search heads there
/// instead of flooding all the water it can reach to find that out.
/// </summary>
public sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    // The estimate is weighed a hair above the true distance so that, of the many equally short
    // ways across open water, the search follows the one heading for the goal instead of widening
    // all of them at once. Paths stay within a thousandth of the shortest.
    private const float TieBreak = 1f + 1f / 1024f;

    /// <summary>Cells looked at in the hunt for a reachable goal that cost about as much as one cell closed.</summary>
    public const int ScansPerUnit = 32;

    private const int SideNotEntered = int.MinValue;

    private enum Phase
    {
        Idle,
        Snap,
        Search,
        Done,
    }

    // One cell's search state in eight bytes, so the cells round a visit share few cache lines:
    // the search that last opened it, whether that search closed it, the step its parent took to
    // reach it, and its distance from the start.
    private struct Node
    {
        public int Mark;
        public float G;
    }

    private const int StepMask = 0xF;
    private const int ClosedFlag = 0x10;
    private const int SearchShift = 5;
    // The start cell, which no step reached.
    private const int NoStep = 8;
    private const int LastSearch = int.MaxValue >> SearchShift;

    // The steps between neighbours, in the order a cell's neighbours are tried: left, right, down,
    // up, then the diagonals down-left, down-right, up-left, up-right.
    private readonly int[] _steps;

    private readonly NavGrid _grid;
    private readonly Node[] _nodes;
    // The open list: a binary heap on the key, each entry's key and cell side by side.
    private struct HeapEntry
    {
        public float Key;
        public int Node;
    }

    private HeapEntry[] _heap;
    private int _heapCount;
    private int _search;
    private readonly List<int> _cells = new(256);
    private readonly List<int> _turns = new(64);

    // The search in hand, kept between slices.
    private Phase _phase;
    private bool _failed;
    private bool _straight;
    private bool _startOffGrid;
    private bool _reached;
    private NavPathStatus _status;
    private Vector3 _start;
    private Vector3 _goal;
    private Vector3 _startPoint;
    private Vector3 _endPoint;
    private int _sx;
    private int _sz;
    private int _gx;
    private int _gz;
    private int _goalIndex;
    private int _best;
    private float _bestH;
    private int _expanded;
    private int _work;
    private int _gridVersion;

    // The hunt for the reachable cell nearest an unreachable goal: square rings round the goal's
    // cell, each walked side by side and cell by cell so it can stop anywhere and go on.
    private int _region;
    private int _snapCx;
    private int _snapCz;
    private int _ring;
    private int _side;
    private int _sidePos;
    private int _sideEnd;
    private int _scanCarry;
    private bool _snapFound;
    private float _snapBest;
    private int _snapX;
    private int _snapZ;

    public NavPathfinder(NavGrid grid, int maxExpansions = 0)
    {
        _grid = grid;
        var n = grid.CellCount;
        _nodes = new Node[n];
        var w = grid.Width;
        _steps = [-1, 1, -w, w, -w - 1, -w + 1, w - 1, w + 1];
        _heap = new HeapEntry[Math.Max(64, n / 4)];
        MaxExpansions = maxExpansions > 0 ? maxExpansions : n;
    }

    public NavGrid Grid => _grid;

    /// <summary>Cells a single search may close, over all its slices, before it settles for the best partial path.</summary>
    public int MaxExpansions { get; set; }

    /// <summary>Cells closed by the last finished search; a measure of its cost.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>A search has begun and its path has not been taken with <see cref="EndSearch"/>.</summary>
    public bool SearchActive => _phase != Phase.Idle;

    /// <summary>The search in hand has found its end; <see cref="EndSearch"/> costs no more work.</summary>
    public bool SearchDone => _phase == Phase.Done;

    /// <summary>Cells closed so far by the search in hand.</summary>
    public int SearchExpanded => _expanded;

    /// <summary>
    /// Work done so far by the search in hand, in cells closed: the cells closed plus one for every
    /// <see cref="ScansPerUnit"/> cells looked at while hunting for a reachable goal.
    /// </summary>
    public int SearchWork => _work;

    /// <summary>
    /// Fills <paramref name="corners"/> with the points to steer through from <paramref name="start"/>
    /// (not included) to the destination (last), in one call. All points carry the start's height.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        BeginSearch(start, goal);
        ContinueSearch(int.MaxValue);
        return EndSearch(corners);
    }

    /// <summary>
    /// Sets up a search from <paramref name="start"/> to <paramref name="goal"/>, dropping any search
    /// still in hand. The set-up costs no more than a look along the straight line; a goal in plain
    /// sight is settled here.
    /// </summary>
    public void BeginSearch(Vector3 start, Vector3 goal)
    {
        var grid = _grid;
        _failed = false;
        _straight = false;
        _reached = false;
        _expanded = 0;
        _work = 0;
        _heapCount = 0;
        _start = start;
        _goal = goal;
        _gridVersion = grid.Version;

        grid.WorldToCell(start, out var sx, out var sz);
        if (!grid.IsWalkable(sx, sz) && !grid.FindNearestWalkable(start, 8, out sx, out sz))
        {
            _failed = true;
            _status = NavPathStatus.Failed;
            Finish();
            return;
        }
        _sx = sx;
        _sz = sz;
        var startWalkable = grid.IsWalkable(start);
        _startPoint = startWalkable ? start : grid.CellCenter(sx, sz, start.Y);
        _startOffGrid = !startWalkable;

        _region = grid.RegionOf(sx, sz);
        var goalInside = grid.WorldToCell(goal, out var gx, out var gz);
        if (goalInside && grid.RegionOf(gx, gz) == _region)
        {
            _status = NavPathStatus.Complete;
            Aim(gx, gz);
            return;
        }

        // Out of reach: find the reachable cell nearest the goal first, beginning with its own cell
        // (the edge cell of the grid when it lies outside).
        _status = NavPathStatus.Partial;
        _snapCx = gx;
        _snapCz = gz;
        _ring = 0;
        _side = 0;
        _sidePos = SideNotEntered;
        _scanCarry = 0;
        _snapFound = false;
        _snapBest = float.PositiveInfinity;
        _phase = Phase.Snap;
    }

    /// <summary>
    /// Does up to <paramref name="budget"/> more work (see <see cref="SearchWork"/>) on the search in
    /// hand. True once the search has found its end (or when none is in hand); false when the budget
    /// ran out first, and the next call goes on from there. A grid changed since the search began
    /// starts it again.
    /// </summary>
    public bool ContinueSearch(int budget)
    {
        if (_phase is Phase.Idle or Phase.Done) return true;
        if (_grid.Version != _gridVersion)
        {
            BeginSearch(_start, _goal);
            if (_phase == Phase.Done) return true;
        }
        var limit = budget > int.MaxValue - _work ? int.MaxValue : _work + budget;
        if (_phase == Phase.Snap && !Snap(limit)) return false;
        if (_phase == Phase.Search && !Expand(limit)) return false;
        return true;
    }

    /// <summary>
    /// Ends the search in hand and fills <paramref name="corners"/> with its path, as
    /// <see cref="FindPath"/> does. A search not yet done is first run to its end in this call.
    /// </summary>
    public NavPathStatus EndSearch(List<Vector3> corners)
    {
        corners.Clear();
        if (_phase == Phase.Idle) return NavPathStatus.Failed;
        if (_phase != Phase.Done) ContinueSearch(int.MaxValue);
        _phase = Phase.Idle;
        if (_failed) return NavPathStatus.Failed;
        var grid = _grid;
        var y = _startPoint.Y;
        if (_startOffGrid) corners.Add(_startPoint);
        if (_straight)
        {
            corners.Add(_endPoint);
            return _status;
        }

        var width = grid.Width;
        var status = _status;
        var endPoint = _endPoint;
        var last = _reached ? _goalIndex : _best;
        if (!_reached)
        {
            status = NavPathStatus.Partial;
            endPoint = grid.CellCenter(last % width, last / width, y);
        }

        // Cells from start to end, then only the cells where the direction turns, then string pulling.
        _cells.Clear();
        // A chain of parents never holds more cells than the grid; the bound only guards the walk.
        for (var c = last; c >= 0 && _cells.Count < _nodes.Length; c = ParentOf(c)) _cells.Add(c);
        _cells.Reverse();
        _turns.Clear();
        for (var i = 1; i < _cells.Count - 1; i++)
        {
            var a = _cells[i - 1];
            var b = _cells[i];
            var c = _cells[i + 1];
            if (b - a != c - b) _turns.Add(b);
        }

        var anchor = _startPoint;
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

    /// <summary>Drops the search in hand, if any.</summary>
    public void CancelSearch()
    {
        _phase = Phase.Idle;
        _heapCount = 0;
    }

    private void Finish()
    {
        _phase = Phase.Done;
        _heapCount = 0;
        LastExpanded = _expanded;
    }

    // The goal cell is settled: go straight when it is in sight, else open the search at the start.
    private void Aim(int gx, int gz)
    {
        var grid = _grid;
        var y = _startPoint.Y;
        _gx = gx;
        _gz = gz;
        _endPoint = _status == NavPathStatus.Complete ? new Vector3(_goal.X, y, _goal.Z) : grid.CellCenter(gx, gz, y);
        var sx = _sx;
        var sz = _sz;
        if ((sx == gx && sz == gz) || grid.LineOfSight(_startPoint, _endPoint))
        {
            _straight = true;
            Finish();
            return;
        }

        var width = grid.Width;
        var startIndex = sz * width + sx;
        _goalIndex = gz * width + gx;
        if (++_search == LastSearch)
        {
            for (var i = 0; i < _nodes.Length; i++) _nodes[i].Mark = 0;
            _search = 1;
        }
        ref var node = ref _nodes[startIndex];
        node.G = 0f;
        node.Mark = (_search << SearchShift) | NoStep;
        var h = Heuristic(sx, sz, gx, gz);
        Push(startIndex, h * TieBreak);
        _best = startIndex;
        _bestH = h;
        _phase = Phase.Search;
    }

    // Walks the rings round the goal's cell for the nearest cell of the start's region, until the
    // work reaches the limit (false) or the nearest is certain (true). Of cells about as near, the
    // one nearer the start wins: the side of a wall the agent is on. A ring is its bottom row, its
    // top row, then its left and right sides, each cut to the grid.
    private bool Snap(int limit)
    {
        var grid = _grid;
        var labels = grid.RegionLabels();
        var region = _region;
        var width = grid.Width;
        var height = grid.Height;
        var cx = _snapCx;
        var cz = _snapCz;
        while (true)
        {
            var ring = _ring;
            if (_side > 3 || (ring == 0 && _side > 0))
            {
                // A cell of a later ring can still be nearer than a corner of this one only by less
                // than a ring's width; one ring past the first find settles it. Past every edge of
                // the grid further rings hold nothing, and the start's own cell is found by then.
                var cellSize = grid.CellSize;
                var settled = _snapFound && (ring == 0 || ring * cellSize > MathF.Sqrt(_snapBest) + cellSize);
                var beyond = cx - ring <= 0 && cz - ring <= 0 && cx + ring >= width - 1 && cz + ring >= height - 1;
                if (settled || beyond)
                {
                    if (!_snapFound)
                    {
                        _snapX = _sx;
                        _snapZ = _sz;
                    }
                    Aim(_snapX, _snapZ);
                    return true;
                }
                _ring++;
                _side = 0;
                _sidePos = SideNotEntered;
                continue;
            }

            var side = _side;
            var row = side < 2;
            // The fixed coordinate of this side, and the span of the other one.
            var fixedAt = side switch { 0 => cz - ring, 1 => cz + ring, 2 => cx - ring, _ => cx + ring };
            if (_sidePos == SideNotEntered)
            {
                int from, to;
                if (row)
                {
                    from = Math.Max(0, cx - ring);
                    to = Math.Min(width - 1, cx + ring);
                    if ((uint)fixedAt >= (uint)height) to = from - 1;
                }
                else
                {
                    from = Math.Max(0, cz - ring + 1);
                    to = Math.Min(height - 1, cz + ring - 1);
                    if ((uint)fixedAt >= (uint)width) to = from - 1;
                }
                _sidePos = from;
                _sideEnd = to;
            }
            while (_sidePos <= _sideEnd)
            {
                if (_work >= limit) return false;
                var x = row ? _sidePos : fixedAt;
                var z = row ? fixedAt : _sidePos;
                _sidePos++;
                if (++_scanCarry == ScansPerUnit)
                {
                    _scanCarry = 0;
                    _work++;
                }
                if (labels[z * width + x] != region) continue;
                var d = grid.NearScore(x, z, _goal, _start);
                if (d >= _snapBest) continue;
                _snapBest = d;
                _snapX = x;
                _snapZ = z;
                _snapFound = true;
            }
            _side++;
            _sidePos = SideNotEntered;
        }
    }

    private bool Expand(int limit)
    {
        var grid = _grid;
        var blocked = grid.BlockedCells;
        var nodes = _nodes;
        var width = grid.Width;
        var height = grid.Height;
        var search = _search;
        var gx = _gx;
        var gz = _gz;
        var goalIndex = _goalIndex;
        while (_heapCount > 0)
        {
            if (_work >= limit) return false;
            var current = Pop();
            ref var node = ref nodes[current];
            if ((node.Mark & ClosedFlag) != 0 && node.Mark >> SearchShift == search) continue;
            node.Mark |= ClosedFlag;
            if (current == goalIndex)
            {
                _reached = true;
                break;
            }
            if (_expanded >= MaxExpansions) break;
            _expanded++;
            _work++;

            var cx = current % width;
            var cz = current / width;
            var h = Heuristic(cx, cz, gx, gz);
            if (h < _bestH)
            {
                _bestH = h;
                _best = current;
            }
            var g = node.G;
            var left = cx > 0 && !blocked[current - 1];
            var right = cx < width - 1 && !blocked[current + 1];
            var down = cz > 0 && !blocked[current - width];
            var up = cz < height - 1 && !blocked[current + width];
            if (left) Relax(current - 1, cx - 1, cz, 0, g + 1f, gx, gz, search);
            if (right) Relax(current + 1, cx + 1, cz, 1, g + 1f, gx, gz, search);
            if (down) Relax(current - width, cx, cz - 1, 2, g + 1f, gx, gz, search);
            if (up) Relax(current + width, cx, cz + 1, 3, g + 1f, gx, gz, search);
            // A diagonal step may not squeeze between two blocked cells or clip one corner.
            if (left && down && !blocked[current - width - 1]) Relax(current - width - 1, cx - 1, cz - 1, 4, g + Diagonal, gx, gz, search);
            if (right && down && !blocked[current - width + 1]) Relax(current - width + 1, cx + 1, cz - 1, 5, g + Diagonal, gx, gz, search);
            if (left && up && !blocked[current + width - 1]) Relax(current + width - 1, cx - 1, cz + 1, 6, g + Diagonal, gx, gz, search);
            if (right && up && !blocked[current + width + 1]) Relax(current + width + 1, cx + 1, cz + 1, 7, g + Diagonal, gx, gz, search);
        }
        Finish();
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(int n, int nx, int nz, int step, float g, int gx, int gz, int search)
    {
        ref var node = ref _nodes[n];
        var mark = node.Mark;
        if (mark >> SearchShift == search)
        {
            // Closed by this search, or opened by it on a way as short or shorter.
            if ((mark & ClosedFlag) != 0 || g >= node.G) return;
        }
        node.Mark = (search << SearchShift) | step;
        node.G = g;
        Push(n, g + Heuristic(nx, nz, gx, gz) * TieBreak);
    }

    // The cell a cell was reached from in the last search; -1 for its start.
    private int ParentOf(int cell)
    {
        var step = _nodes[cell].Mark & StepMask;
        return step == NoStep ? -1 : cell - _steps[step];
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
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var heap = _heap;
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (heap[parent].Key <= key) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i].Key = key;
        heap[i].Node = node;
    }

    private int Pop()
    {
        var heap = _heap;
        var top = heap[0].Node;
        var count = --_heapCount;
        if (count == 0) return top;
        var last = heap[count];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && heap[child + 1].Key < heap[child].Key) child++;
            if (heap[child].Key >= last.Key) break;
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = last;
        return top;
    }
}
