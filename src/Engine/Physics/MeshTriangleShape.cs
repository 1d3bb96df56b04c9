using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DeepStrike.Engine.Physics;

/// <summary>One triangle of a mesh collider; Jitter treats every triangle as its own proxy.</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    private const float EdgeTolerance = 1e-5f;

    public MeshTriangleShape(TriangleMesh mesh, int index, Collider owner)
        : base(mesh, index)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    /// <summary>The collider's layer and trigger flag for the tree's filter (see <see cref="ColliderShape.FilterLayer"/>).</summary>
    public int FilterLayer;
    public bool FilterTrigger;

    /// <summary>
    /// Jitter's own test misses a ray that passes exactly through an edge or a corner, which is
    /// common over a grid terrain (a ray straight down at whole coordinates). This one counts the
    /// boundary as inside; like Jitter's, it does not see back faces.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        var triangle = Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        if (!Intersect(vertices[triangle.IndexA], vertices[triangle.IndexB], vertices[triangle.IndexC], triangle.Normal, origin, direction, out lambda))
            return false;
        normal = triangle.Normal;
        return true;
    }

    /// <summary>The ray test on a triangle's corners and face normal, shared with <see cref="MeshRayIndex"/>
    /// so both give the same distance to the last bit.</summary>
    internal static bool Intersect(Vector3 a, Vector3 b, Vector3 c, Vector3 face, Vector3 origin, Vector3 d, out float lambda)
    {
        lambda = 0f;
        if (Vector3.Dot(d, face) >= 0f) return false;

        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f) return false;
        var inverse = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inverse;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inverse;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        var t = Vector3.Dot(e2, q) * inverse;
        if (t < 0f) return false;
        lambda = t;
        return true;
    }
}
