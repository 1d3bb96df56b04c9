using System.Numerics;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// The six planes of a view volume, taken from a view-projection matrix with depth 0..1 (row
/// vectors, as <see cref="Matrix4x4"/> uses). Inside is where every plane's distance is positive.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    public Frustum(in Matrix4x4 m)
    {
        // clip = p * M, so each clip coordinate is the dot product with a column of M.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = ToPlane(c4 + c1);
        _right = ToPlane(c4 - c1);
        _bottom = ToPlane(c4 + c2);
        _top = ToPlane(c4 - c2);
        _near = ToPlane(c3);
        _far = ToPlane(c4 - c3);
    }

    /// <summary>False only when the box lies wholly outside one plane (may keep a few boxes that miss).</summary>
    public bool Intersects(in Vector3 min, in Vector3 max) =>
        Inside(_left, min, max) && Inside(_right, min, max) && Inside(_bottom, min, max) &&
        Inside(_top, min, max) && Inside(_near, min, max) && Inside(_far, min, max);

    public bool Contains(in Vector3 p) => Intersects(p, p);

    private static bool Inside(in Plane p, in Vector3 min, in Vector3 max)
    {
        // The box corner furthest along the plane normal.
        var x = p.Normal.X >= 0f ? max.X : min.X;
        var y = p.Normal.Y >= 0f ? max.Y : min.Y;
        var z = p.Normal.Z >= 0f ? max.Z : min.Z;
        return p.Normal.X * x + p.Normal.Y * y + p.Normal.Z * z + p.D >= 0f;
    }

    private static Plane ToPlane(Vector4 v)
    {
        var len = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        if (len < 1e-20f) return new Plane(0f, 0f, 0f, 1f);
        return new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len);
    }
}
