using System.Numerics;

namespace DeepStrike.Engine.Rendering;

/// <summary>A run of indices to draw: <see cref="Start"/> and <see cref="Count"/> in indices (three a triangle).</summary>
public readonly record struct IndexRun(int Start, int Count);

/// <summary>
/// A large mesh (the sea bed, the sea, a level's merged rocks) cut into pieces by area, so that a
/// camera draws only the pieces in its view rather than the whole mesh: a software GL driver
/// shades every vertex in the span a draw's indices reach, on the drawing thread, seen or not, and
/// the gun sight and the map see a small part of the sea bed. Each piece gets vertices of its own
/// (those on its border are copied into both neighbours), laid out one piece after another, and
/// the triangles are reordered piece by piece (a piece keeps its triangles in their first order),
/// so the pieces in view draw as a few runs that each reach only their own vertices. The pieces
/// follow rows that turn back at each end, so neighbours in the world are mostly neighbours in
/// the lists.
/// </summary>
public sealed class MeshPieces
{
    /// <summary>Meshes with fewer triangles are drawn whole.</summary>
    public const int MinTriangles = 1024;

    /// <summary>About this many triangles make a piece.</summary>
    public const int TrianglesPerPiece = 128;

    /// <summary>At most this many pieces along a side.</summary>
    public const int MaxSide = 8;

    /// <summary>Runs parted by no more than this many indices of pieces out of view are drawn as one.</summary>
    public const int MergeGap = TrianglesPerPiece * 3;

    private readonly int[] _start;
    private readonly int[] _count;
    private readonly Vector3[] _min;
    private readonly Vector3[] _max;

    private MeshPieces(int[] vertexSource, int[] indices, int[] start, int[] count, Vector3[] min, Vector3[] max, bool flat)
    {
        VertexSource = vertexSource;
        Indices = indices;
        _start = start;
        _count = count;
        _min = min;
        _max = max;
        IsFlat = flat;
    }

    /// <summary>For each vertex of the pieces, in order, the mesh vertex it copies.</summary>
    public int[] VertexSource { get; }

    /// <summary>Every triangle of the mesh exactly once, in piece order, as indices into <see cref="VertexSource"/>.</summary>
    public int[] Indices { get; }

    public int PieceCount => _start.Length;

    /// <summary>
    /// All vertices lie in one plane: the mesh cannot cover itself on screen, so drawing its
    /// triangles in another order gives the same picture even when it is blended.
    /// </summary>
    public bool IsFlat { get; }

    public IndexRun Piece(int i) => new(_start[i], _count[i]);

    public void GetPieceBounds(int i, out Vector3 min, out Vector3 max)
    {
        min = _min[i];
        max = _max[i];
    }

    /// <summary>The pieces of a mesh large enough to be cut; null for a smaller one.</summary>
    public static MeshPieces? Build(Mesh mesh)
    {
        var indices = mesh.Indices;
        var triangles = indices.Length / 3;
        if (triangles < MinTriangles) return null;
        var positions = mesh.Positions;
        var size = mesh.BoundsMax - mesh.BoundsMin;
        // Cut across the two widest axes of the mesh.
        var (a, b, thin) = WidestAxes(size);
        var extentA = MathF.Max(Axis(size, a), 1e-6f);
        var extentB = MathF.Max(Axis(size, b), 1e-6f);
        var wanted = (float)triangles / TrianglesPerPiece;
        var sideA = Math.Clamp((int)MathF.Round(MathF.Sqrt(wanted * extentA / extentB)), 1, MaxSide);
        var sideB = Math.Clamp((int)MathF.Round(MathF.Sqrt(wanted * extentB / extentA)), 1, MaxSide);
        var pieces = sideA * sideB;
        var minA = Axis(mesh.BoundsMin, a);
        var minB = Axis(mesh.BoundsMin, b);

        var pieceOf = new int[triangles];
        var count = new int[pieces];
        for (var t = 0; t < triangles; t++)
        {
            var centre = (positions[indices[t * 3]] + positions[indices[t * 3 + 1]] + positions[indices[t * 3 + 2]]) / 3f;
            var ca = Math.Clamp((int)((Axis(centre, a) - minA) / extentA * sideA), 0, sideA - 1);
            var cb = Math.Clamp((int)((Axis(centre, b) - minB) / extentB * sideB), 0, sideB - 1);
            // Rows along b, every other one walked backwards, so the last piece of a row touches the first of the next.
            var p = ca * sideB + (ca % 2 == 0 ? cb : sideB - 1 - cb);
            pieceOf[t] = p;
            count[p]++;
        }
        var start = new int[pieces];
        for (int p = 0, at = 0; p < pieces; p++)
        {
            start[p] = at * 3;
            at += count[p];
        }
        // The triangles of each piece, in their first order.
        var byPiece = new int[triangles];
        var fill = new int[pieces];
        for (var t = 0; t < triangles; t++)
        {
            var p = pieceOf[t];
            byPiece[start[p] / 3 + fill[p]++] = t;
        }
        var ordered = new int[indices.Length];
        var source = new List<int>(positions.Length + positions.Length / 4);
        // The piece's own number of each mesh vertex it uses (stamped with the piece, so no clearing).
        var stamp = new int[positions.Length];
        var local = new int[positions.Length];
        var min = new Vector3[pieces];
        var max = new Vector3[pieces];
        Array.Fill(min, new Vector3(float.MaxValue));
        Array.Fill(max, new Vector3(float.MinValue));
        for (var p = 0; p < pieces; p++)
        {
            var first = start[p] / 3;
            for (var k = 0; k < count[p]; k++)
            {
                var t = byPiece[first + k];
                for (var c = 0; c < 3; c++)
                {
                    var v = indices[t * 3 + c];
                    if (stamp[v] != p + 1)
                    {
                        stamp[v] = p + 1;
                        local[v] = source.Count;
                        source.Add(v);
                        min[p] = Vector3.Min(min[p], positions[v]);
                        max[p] = Vector3.Max(max[p], positions[v]);
                    }
                    ordered[(first + k) * 3 + c] = local[v];
                }
            }
        }
        var counts = new int[pieces];
        for (var p = 0; p < pieces; p++) counts[p] = count[p] * 3;
        return new MeshPieces(source.ToArray(), ordered, start, counts, min, max, Axis(size, thin) <= 1e-5f * MathF.Max(extentA, extentB));
    }

    /// <summary>
    /// Writes the runs of indices to draw for a camera's <paramref name="frustum"/> with the mesh
    /// at <paramref name="world"/>, in index order, and returns how many; pieces out of view are
    /// left out, runs parted by a short gap joined. <paramref name="runs"/> holds
    /// <see cref="PieceCount"/> at most.
    /// </summary>
    public int VisibleRuns(in Matrix4x4 world, in Frustum frustum, Span<IndexRun> runs)
    {
        var n = 0;
        var runStart = 0;
        var runEnd = -1;
        for (var p = 0; p < _start.Length; p++)
        {
            if (_count[p] == 0) continue;
            MeshRenderer.TransformBounds(_min[p], _max[p], world, out var min, out var max);
            if (!frustum.Intersects(min, max)) continue;
            var s = _start[p];
            if (runEnd >= 0 && s - runEnd <= MergeGap)
            {
                runEnd = s + _count[p];
                continue;
            }
            if (runEnd >= 0) runs[n++] = new IndexRun(runStart, runEnd - runStart);
            runStart = s;
            runEnd = s + _count[p];
        }
        if (runEnd >= 0) runs[n++] = new IndexRun(runStart, runEnd - runStart);
        return n;
    }

    private static (int A, int B, int Thin) WidestAxes(Vector3 size)
    {
        // The thinnest axis is left out; ties keep x and z, the ground's axes.
        if (size.Y <= size.X && size.Y <= size.Z) return (0, 2, 1);
        if (size.X <= size.Z) return (1, 2, 0);
        return (0, 1, 2);
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
