using Jitter2.Collision;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// Where the shapes of the bodies the bridge moves itself are: a spatial hash of fixed-size cells,
/// each shape filed under every cell its enlarged box covers. A shape is filed again only when it
/// leaves that box, and a query visits the cells a box covers, so both cost in proportion to what is
/// near, not to how many shapes there are. Cells that share a bucket only cost a box test. A shape
/// too large for a few cells is kept apart and tested by every query. Nothing is allocated once the
/// buckets have grown to the number of shapes the scene keeps.
/// </summary>
internal sealed class TriggerGrid
{
    private const float CellSize = 32f;
    private const float InverseCell = 1f / CellSize;
    private const int MaxCellsPerShape = 27;
    private const float Far = 1e6f;

    // One filing of a shape under one cell: linked in its bucket (both ways, so it leaves in O(1))
    // and in the chain of its shape's filings.
    private struct Entry
    {
        public ColliderShape Shape;
        public int Bucket;
        public int Next;
        public int Previous;
        public int NextOfShape;
    }

    private readonly List<ColliderShape> _shapes = new(64);
    private readonly List<ColliderShape> _oversized = new();
    private Entry[] _entries = new Entry[256];
    private int[] _heads;
    private int _mask;
    private int _used;
    private int _spare = -1;
    private int _live;
    private int _stamp;

    public TriggerGrid()
    {
        _heads = NewHeads(256);
        _mask = 255;
    }

    public int Count => _shapes.Count;

    /// <summary>Every shape in the grid; not to be changed while walked.</summary>
    public List<ColliderShape> Shapes => _shapes;

    public void Add(ColliderShape shape)
    {
        shape.GridIndex = _shapes.Count;
        shape.FirstEntry = -1;
        _shapes.Add(shape);
        Place(shape);
        if (_live > _heads.Length * 2) Rehash();
    }

    public void Remove(ColliderShape shape)
    {
        var index = shape.GridIndex;
        if (index < 0 || index >= _shapes.Count || _shapes[index] != shape) return;
        Unplace(shape);
        var last = _shapes.Count - 1;
        var moved = _shapes[last];
        _shapes[index] = moved;
        moved.GridIndex = index;
        _shapes.RemoveAt(last);
        shape.GridIndex = -1;
    }

    /// <summary>Files a shape anew after its <see cref="ColliderShape.FatBox"/> changed.</summary>
    public void Move(ColliderShape shape)
    {
        if (shape.GridIndex < 0) return;
        Unplace(shape);
        Place(shape);
        if (_live > _heads.Length * 2) Rehash();
    }

    public void Clear()
    {
        foreach (var s in _shapes)
        {
            s.GridIndex = -1;
            s.FirstEntry = -1;
        }
        _shapes.Clear();
        _oversized.Clear();
        Array.Fill(_heads, -1);
        Array.Clear(_entries);
        _used = 0;
        _spare = -1;
        _live = 0;
    }

    /// <summary>Adds to <paramref name="results"/> (not cleared) every shape whose enlarged box meets <paramref name="box"/>, each once.</summary>
    public void Query(in TreeBox box, List<ColliderShape> results)
    {
        if (_shapes.Count == 0) return;
        var stamp = ++_stamp;
        if (!Range(in box, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1)
            || (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > _shapes.Count)
        {
            // A box wider than the shapes are many: testing each is cheaper than walking its cells.
            for (var i = 0; i < _shapes.Count; i++)
            {
                var s = _shapes[i];
                if (!TreeBox.Disjoint(in s.FatBox, in box)) results.Add(s);
            }
            return;
        }
        var entries = _entries;
        for (var x = x0; x <= x1; x++)
        for (var y = y0; y <= y1; y++)
        for (var z = z0; z <= z1; z++)
        {
            for (var e = _heads[Hash(x, y, z) & _mask]; e >= 0; e = entries[e].Next)
            {
                var s = entries[e].Shape;
                if (s.GridStamp == stamp) continue;
                s.GridStamp = stamp;
                if (!TreeBox.Disjoint(in s.FatBox, in box)) results.Add(s);
            }
        }
        for (var i = 0; i < _oversized.Count; i++)
        {
            var s = _oversized[i];
            if (s.GridStamp == stamp) continue;
            s.GridStamp = stamp;
            if (!TreeBox.Disjoint(in s.FatBox, in box)) results.Add(s);
        }
    }

    private void Place(ColliderShape s)
    {
        s.FirstEntry = -1;
        if (!Range(in s.FatBox, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1)
            || (x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
        {
            s.Oversized = true;
            _oversized.Add(s);
            return;
        }
        s.Oversized = false;
        for (var x = x0; x <= x1; x++)
        for (var y = y0; y <= y1; y++)
        for (var z = z0; z <= z1; z++)
        {
            var bucket = Hash(x, y, z) & _mask;
            var e = NewEntry();
            ref var entry = ref _entries[e];
            var head = _heads[bucket];
            entry.Shape = s;
            entry.Bucket = bucket;
            entry.Previous = -1;
            entry.Next = head;
            entry.NextOfShape = s.FirstEntry;
            if (head >= 0) _entries[head].Previous = e;
            _heads[bucket] = e;
            s.FirstEntry = e;
            _live++;
        }
    }

    private void Unplace(ColliderShape s)
    {
        if (s.Oversized)
        {
            _oversized.Remove(s);
            return;
        }
        var e = s.FirstEntry;
        while (e >= 0)
        {
            ref var entry = ref _entries[e];
            if (entry.Previous >= 0) _entries[entry.Previous].Next = entry.Next;
            else _heads[entry.Bucket] = entry.Next;
            if (entry.Next >= 0) _entries[entry.Next].Previous = entry.Previous;
            var next = entry.NextOfShape;
            entry.Shape = null!;
            entry.Next = _spare;
            _spare = e;
            _live--;
            e = next;
        }
        s.FirstEntry = -1;
    }

    private int NewEntry()
    {
        if (_spare >= 0)
        {
            var e = _spare;
            _spare = _entries[e].Next;
            return e;
        }
        if (_used == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        return _used++;
    }

    // More filings than buckets can hold short: twice as many buckets, every shape filed again.
    private void Rehash()
    {
        var size = _heads.Length;
        while (size < _live) size *= 2;
        _heads = NewHeads(size);
        _mask = size - 1;
        Array.Clear(_entries);
        _used = 0;
        _spare = -1;
        _live = 0;
        _oversized.Clear();
        for (var i = 0; i < _shapes.Count; i++) Place(_shapes[i]);
    }

    private static int[] NewHeads(int count)
    {
        var heads = new int[count];
        Array.Fill(heads, -1);
        return heads;
    }

    private static bool Range(in TreeBox box, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = y0 = z0 = x1 = y1 = z1 = 0;
        var min = box.Min;
        var max = box.Max;
        if (!(min.X > -Far && min.Y > -Far && min.Z > -Far && max.X < Far && max.Y < Far && max.Z < Far)) return false;
        x0 = (int)MathF.Floor(min.X * InverseCell);
        y0 = (int)MathF.Floor(min.Y * InverseCell);
        z0 = (int)MathF.Floor(min.Z * InverseCell);
        x1 = (int)MathF.Floor(max.X * InverseCell);
        y1 = (int)MathF.Floor(max.Y * InverseCell);
        z1 = (int)MathF.Floor(max.Z * InverseCell);
        return true;
    }

    private static int Hash(int x, int y, int z) => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);
}
