using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// A bounding-volume tree over one mesh collider's triangles, built once, top down, in the frame of
/// the mesh's body (so it stays true when code moves the body). Rays look for the nearest triangle
/// through it instead of through the simulation's tree, where a large terrain's thousands of flat, wide
/// boxes each contain a flat sight line and all have to be walked. Nodes and triangle corners lie in
/// two flat arrays in walk order, so a ray made once a frame, with the caches full of other work,
/// touches few memory lines.
/// Each triangle is tested with <see cref="MeshTriangleShape.Intersect"/>, the test of its shape, on
/// the ray taken into the body's frame exactly as the simulation's tree walk does, so a hit has the
/// same distance and normal to the last bit. Boxes are widened beyond the triangles (by far more than
/// the triangle test's edge tolerance) so that no hit the test accepts is pruned by a box. Among
/// triangles hit at exactly the same distance (a ray through a shared edge or corner) the one first in
/// the mesh wins, whatever order the walk meets them in.
/// </summary>
internal sealed class MeshRayIndex
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min;
        // An inner node's second child (its first follows it); a leaf's first triangle.
        public int Next;
        public Vector3 Max;
        // Triangles of a leaf; 0 for an inner node.
        public int Count;
    }

    private struct Triangle
    {
        public Vector3 A, B, C, Face;
    }

    private readonly Node[] _nodes;
    private readonly Triangle[] _triangles;
    // The mesh's own number of each triangle, in walk order.
    private readonly int[] _numbers;
    private readonly int[] _stack = new int[64];
    private int _nodeCount;

    private MeshRayIndex(List<RigidBodyShape> shapes)
    {
        // A binary tree whose leaves hold at least one triangle has fewer than twice as many nodes.
        _nodes = new Node[Math.Max(1, 2 * shapes.Count)];
        _triangles = new Triangle[shapes.Count];
        _numbers = new int[shapes.Count];
    }

    /// <summary>Builds the index of a mesh collider's triangle shapes (all <see cref="MeshTriangleShape"/>).</summary>
    internal static MeshRayIndex Build(List<RigidBodyShape> shapes)
    {
        var index = new MeshRayIndex(shapes);
        var n = shapes.Count;
        if (n == 0) return index;
        var source = new Triangle[n];
        var mins = new Vector3[n];
        var maxs = new Vector3[n];
        var centres = new Vector3[n];
        var order = new int[n];
        for (var i = 0; i < n; i++)
        {
            var t = (MeshTriangleShape)shapes[i];
            ref readonly var tri = ref t.Mesh.Indices[t.Index];
            Vector3 a = t.Mesh.Vertices[tri.IndexA];
            Vector3 b = t.Mesh.Vertices[tri.IndexB];
            Vector3 c = t.Mesh.Vertices[tri.IndexC];
            source[i] = new Triangle { A = a, B = b, C = c, Face = tri.Normal };
            var min = Vector3.Min(Vector3.Min(a, b), c);
            var max = Vector3.Max(Vector3.Max(a, b), c);
            // The triangle test lets a ray through up to 1e-5 of an edge beyond it; the margin is far wider.
            var extent = max - min;
            var margin = new Vector3(0.01f + 1e-3f * MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)));
            mins[i] = min - margin;
            maxs[i] = max + margin;
            centres[i] = (min + max) * 0.5f;
            order[i] = i;
        }
        index.BuildNode(0, n, order, new float[n], mins, maxs, centres);
        for (var i = 0; i < n; i++)
        {
            index._triangles[i] = source[order[i]];
            index._numbers[i] = order[i];
        }
        return index;
    }

    private int BuildNode(int start, int end, int[] order, float[] keys, Vector3[] mins, Vector3[] maxs, Vector3[] centres)
    {
        var node = _nodeCount++;
        var min = mins[order[start]];
        var max = maxs[order[start]];
        var cmin = centres[order[start]];
        var cmax = cmin;
        for (var i = start + 1; i < end; i++)
        {
            var k = order[i];
            min = Vector3.Min(min, mins[k]);
            max = Vector3.Max(max, maxs[k]);
            cmin = Vector3.Min(cmin, centres[k]);
            cmax = Vector3.Max(cmax, centres[k]);
        }
        _nodes[node].Min = min;
        _nodes[node].Max = max;
        if (end - start <= LeafSize)
        {
            _nodes[node].Next = start;
            _nodes[node].Count = end - start;
            return node;
        }
        // Split at the middle triangle along the widest spread of centres (its place found, not the whole range sorted).
        var spread = cmax - cmin;
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        var middle = (start + end) / 2;
        for (var i = start; i < end; i++) keys[i] = centres[order[i]][axis];
        SelectMiddle(keys, order, start, end, middle);
        BuildNode(start, middle, order, keys, mins, maxs, centres);
        var right = BuildNode(middle, end, order, keys, mins, maxs, centres);
        _nodes[node].Next = right;
        return node;
    }

    // Reorders [start, end) so that the triangle at 'middle' is where a sort by key would put it,
    // with none of greater key before it and none of smaller after (quickselect on a median of
    // three; a range that will not shrink is sorted outright).
    private static void SelectMiddle(float[] keys, int[] order, int start, int end, int middle)
    {
        var lo = start;
        var hi = end - 1;
        for (var rounds = 0; hi > lo; rounds++)
        {
            if (rounds > 64)
            {
                Array.Sort(keys, order, lo, hi - lo + 1);
                return;
            }
            var mid = lo + (hi - lo) / 2;
            var pivot = MedianOfThree(keys[lo], keys[mid], keys[hi]);
            var i = lo;
            var j = hi;
            while (i <= j)
            {
                while (keys[i] < pivot) i++;
                while (keys[j] > pivot) j--;
                if (i > j) break;
                (keys[i], keys[j]) = (keys[j], keys[i]);
                (order[i], order[j]) = (order[j], order[i]);
                i++;
                j--;
            }
            if (middle <= j) hi = j;
            else if (middle >= i) lo = i;
            else return;
        }
    }

    private static float MedianOfThree(float a, float b, float c) =>
        a < b ? (b < c ? b : a < c ? c : a) : (a < c ? a : b < c ? c : b);

    /// <summary>
    /// The nearest triangle the ray (already in the body's frame) meets nearer than
    /// <paramref name="distance"/>, which it then lowers to the hit's; returns the triangle's number in
    /// the mesh, or -1 when none is nearer.
    /// </summary>
    internal int RayCast(in JVector origin, in JVector direction, ref float distance, out JVector normal)
    {
        normal = JVector.Zero;
        var best = -1;
        if (_nodeCount == 0) return best;
        Vector3 o = origin;
        Vector3 d = direction;
        // Per axis: the reciprocal of the direction, or 0 for an axis the ray runs across (then the
        // origin itself must lie within the box's extent on it).
        var flat = new Vector3(d.X * d.X < 1e-24f ? 1f : 0f, d.Y * d.Y < 1e-24f ? 1f : 0f, d.Z * d.Z < 1e-24f ? 1f : 0f);
        var inverse = new Vector3(flat.X != 0f ? 0f : 1f / d.X, flat.Y != 0f ? 0f : 1f / d.Y, flat.Z != 0f ? 0f : 1f / d.Z);
        var nodes = _nodes;
        var stack = _stack;
        var top = 0;
        if (!Enter(in nodes[0], o, inverse, flat, out var rootEnter) || rootEnter > distance) return best;
        stack[top++] = 0;
        while (top > 0)
        {
            var at = stack[--top];
            ref readonly var node = ref nodes[at];
            if (node.Count > 0)
            {
                for (var i = node.Next; i < node.Next + node.Count; i++)
                {
                    ref readonly var t = ref _triangles[i];
                    if (!MeshTriangleShape.Intersect(t.A, t.B, t.C, t.Face, o, d, out var lambda)) continue;
                    var number = _numbers[i];
                    // Ties go to the triangle first in the mesh, so the answer does not hang on the walk.
                    if (lambda > distance || (lambda == distance && (best < 0 || number > best))) continue;
                    distance = lambda;
                    normal = t.Face;
                    best = number;
                }
                continue;
            }
            var left = at + 1;
            var right = node.Next;
            var hitLeft = Enter(in nodes[left], o, inverse, flat, out var enterLeft) && !(enterLeft > distance);
            var hitRight = Enter(in nodes[right], o, inverse, flat, out var enterRight) && !(enterRight > distance);
            // The nearer child goes on top, so it is walked first and its hits prune the other.
            if (hitLeft && hitRight)
            {
                if (enterLeft <= enterRight)
                {
                    stack[top++] = right;
                    stack[top++] = left;
                }
                else
                {
                    stack[top++] = left;
                    stack[top++] = right;
                }
            }
            else if (hitLeft) stack[top++] = left;
            else if (hitRight) stack[top++] = right;
        }
        return best;
    }

    // Where the ray enters the node's box (0 when it starts inside), if it meets it at all ahead of its origin.
    private static bool Enter(in Node node, Vector3 o, Vector3 inverse, Vector3 flat, out float enter)
    {
        var a = (node.Min - o) * inverse;
        var b = (node.Max - o) * inverse;
        var near = Vector3.Min(a, b);
        var far = Vector3.Max(a, b);
        enter = MathF.Max(0f, MathF.Max(near.X, MathF.Max(near.Y, near.Z)));
        var exit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
        if (flat != Vector3.Zero)
        {
            // Across a flat axis the box is met only if the origin lies within it there (the product
            // above is 0 on that axis and says nothing).
            if (flat.X != 0f && (o.X < node.Min.X || o.X > node.Max.X)) return false;
            if (flat.Y != 0f && (o.Y < node.Min.Y || o.Y > node.Max.Y)) return false;
            if (flat.Z != 0f && (o.Z < node.Min.Z || o.Z > node.Max.Z)) return false;
            enter = MathF.Max(0f, MathF.Max(flat.X != 0f ? 0f : near.X, MathF.Max(flat.Y != 0f ? 0f : near.Y, flat.Z != 0f ? 0f : near.Z)));
            exit = MathF.Min(flat.X != 0f ? float.MaxValue : far.X, MathF.Min(flat.Y != 0f ? float.MaxValue : far.Y, flat.Z != 0f ? float.MaxValue : far.Z));
        }
        return enter <= exit;
    }
}
