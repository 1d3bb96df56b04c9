using System.Numerics;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// Meshes of simple shapes, built in code. Every builder returns a shared mesh for the same
/// arguments (one GPU copy however many renderers use it): <see cref="Mesh.Clone"/> before editing
/// one. The height field is the exception: it is data, so each call builds a new mesh.
/// Shapes are centred on the origin with +Y up; triangles wind clockwise seen from outside.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<string, Mesh> s_cache = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>A cube of side 1.</summary>
    public static Mesh Box() => Box(Vector3.One);

    public static Mesh Box(Vector3 size) => Cached($"box {size.X} {size.Y} {size.Z}", () => BuildBox(size));

    /// <summary>A UV sphere of the given radius (diameter 1 by default).</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) =>
        Cached($"sphere {radius} {segments} {rings}", () => BuildSphere(radius, Math.Max(3, segments), Math.Max(2, rings)));

    /// <summary>A closed cylinder along Y.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24) =>
        Cached($"cylinder {radius} {height} {segments}", () => BuildCylinder(radius, height, Math.Max(3, segments)));

    /// <summary>A closed cone along Y with its tip at +height/2 and its base at -height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24) =>
        Cached($"cone {radius} {height} {segments}", () => BuildCone(radius, height, Math.Max(3, segments)));

    /// <summary>A capsule along Y; <paramref name="height"/> includes both round ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 8) =>
        Cached($"capsule {radius} {height} {segments} {rings}",
            () => BuildCapsule(radius, MathF.Max(height, 2f * radius), Math.Max(3, segments), Math.Max(1, rings / 2) * 2));

    /// <summary>A flat grid in the XZ plane facing +Y, centred, of cellsX x cellsZ quads.</summary>
    public static Mesh PlaneGrid(int cellsX, int cellsZ, float sizeX, float sizeZ) =>
        Cached($"grid {cellsX} {cellsZ} {sizeX} {sizeZ}", () => BuildPlaneGrid(Math.Max(1, cellsX), Math.Max(1, cellsZ), sizeX, sizeZ));

    /// <summary>A rectangle in the XY plane facing -Z, that is toward a camera looking along +Z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f) =>
        Cached($"quad {width} {height}", () => BuildQuad(width, height));

    /// <summary>
    /// Terrain from heights[x, z]: vertex (x, z) stands at (x * cellSize, heights[x, z], z * cellSize),
    /// so the field spans (countX - 1) x (countZ - 1) cells from the origin. Normals are smooth.
    /// </summary>
    public static Mesh HeightField(float[,] heights, float cellSize, string name = "HeightField")
    {
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException("A height field needs at least 2 x 2 samples.", nameof(heights));
        if (cellSize <= 0f) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells need a positive size.");
        var pos = new Vector3[nx * nz];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (var z = 0; z < nz; z++)
        for (var x = 0; x < nx; x++)
        {
            var i = z * nx + x;
            pos[i] = new Vector3(x * cellSize, heights[x, z], z * cellSize);
            // Central differences inside, one-sided at the edges.
            int x0 = Math.Max(x - 1, 0), x1 = Math.Min(x + 1, nx - 1);
            int z0 = Math.Max(z - 1, 0), z1 = Math.Min(z + 1, nz - 1);
            var dx = (heights[x1, z] - heights[x0, z]) / ((x1 - x0) * cellSize);
            var dz = (heights[x, z1] - heights[x, z0]) / ((z1 - z0) * cellSize);
            nrm[i] = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
            // The far edge (+Z) is the top of the texture, so it reads upright from above.
            uv[i] = new Vector2(x / (float)(nx - 1), 1f - z / (float)(nz - 1));
        }
        var idx = new int[(nx - 1) * (nz - 1) * 6];
        var k = 0;
        for (var z = 0; z < nz - 1; z++)
        for (var x = 0; x < nx - 1; x++)
        {
            int a = z * nx + x, b = a + 1, c = a + nx + 1, d = a + nx;
            // Rows run toward +Z here, which mirrors the plane grid's order: wind the other way.
            idx[k++] = a; idx[k++] = c; idx[k++] = b;
            idx[k++] = a; idx[k++] = d; idx[k++] = c;
        }
        return new Mesh(name, pos, nrm, uv, idx);
    }

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(key, out var mesh))
            {
                mesh = build();
                s_cache[key] = mesh;
            }
            return mesh;
        }
    }

    private static Mesh BuildBox(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder(24, 36);
        // Each face: outward normal and the face's up direction seen from outside.
        AddFace(b, Vector3.UnitX, Vector3.UnitY, h);
        AddFace(b, -Vector3.UnitX, Vector3.UnitY, h);
        AddFace(b, Vector3.UnitY, Vector3.UnitZ, h);
        AddFace(b, -Vector3.UnitY, -Vector3.UnitZ, h);
        AddFace(b, Vector3.UnitZ, Vector3.UnitY, h);
        AddFace(b, -Vector3.UnitZ, Vector3.UnitY, h);
        return b.ToMesh("Box");
    }

    private static void AddFace(Builder b, Vector3 n, Vector3 up, Vector3 half)
    {
        // Seen from outside (looking along -n) the right-hand direction is n x up.
        var right = Vector3.Cross(n, up);
        var c = n * half;
        var u = right * half;
        var v = up * half;
        var i = b.VertexCount;
        b.Vertex(c - u - v, n, new Vector2(0, 1));
        b.Vertex(c - u + v, n, new Vector2(0, 0));
        b.Vertex(c + u + v, n, new Vector2(1, 0));
        b.Vertex(c + u - v, n, new Vector2(1, 1));
        b.Triangle(i, i + 1, i + 2);
        b.Triangle(i, i + 2, i + 3);
    }

    private static Mesh BuildSphere(float radius, int segments, int rings)
    {
        var b = new Builder((segments + 1) * (rings + 1), segments * rings * 6);
        for (var j = 0; j <= rings; j++)
        {
            var theta = MathF.PI * j / rings; // from the top pole down
            for (var i = 0; i <= segments; i++)
            {
                var phi = 2f * MathF.PI * i / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2(i / (float)segments, j / (float)rings));
            }
        }
        GridTriangles(b, 0, segments, rings, topPole: true, bottomPole: true);
        return b.ToMesh("Sphere");
    }

    private static Mesh BuildCylinder(float radius, float height, int segments)
    {
        var b = new Builder((segments + 1) * 2 + (segments + 2) * 2, segments * 12);
        var h = height * 0.5f;
        for (var j = 0; j <= 1; j++)
        {
            var y = j == 0 ? h : -h; // top row first
            for (var i = 0; i <= segments; i++)
            {
                var phi = 2f * MathF.PI * i / segments;
                var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                b.Vertex(new Vector3(n.X * radius, y, n.Z * radius), n, new Vector2(i / (float)segments, j));
            }
        }
        GridTriangles(b, 0, segments, 1, topPole: false, bottomPole: false);
        Cap(b, radius, h, segments, top: true);
        Cap(b, radius, -h, segments, top: false);
        return b.ToMesh("Cylinder");
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool top)
    {
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        var center = b.VertexCount;
        b.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var phi = 2f * MathF.PI * i / segments;
            float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
            b.Vertex(new Vector3(cx * radius, y, cz * radius), n, new Vector2(0.5f + cx * 0.5f, 0.5f - cz * 0.5f));
        }
        for (var i = 0; i < segments; i++)
        {
            int r0 = center + 1 + i, r1 = r0 + 1;
            if (top) b.Triangle(center, r1, r0);
            else b.Triangle(center, r0, r1);
        }
    }

    private static Mesh BuildCone(float radius, float height, int segments)
    {
        var b = new Builder((segments + 1) * 2 + segments + 2, segments * 6);
        var h = height * 0.5f;
        var slant = MathF.Sqrt(radius * radius + height * height);
        for (var j = 0; j <= 1; j++)
        {
            for (var i = 0; i <= segments; i++)
            {
                // The tip gets the normal of the middle of its wedge, which shades the point smoothly.
                var phi = 2f * MathF.PI * (j == 0 ? i + 0.5f : i) / segments;
                float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
                var n = new Vector3(cx * height / slant, radius / slant, cz * height / slant);
                var p = j == 0 ? new Vector3(0f, h, 0f) : new Vector3(cx * radius, -h, cz * radius);
                b.Vertex(p, n, new Vector2(i / (float)segments, j));
            }
        }
        GridTriangles(b, 0, segments, 1, topPole: true, bottomPole: false);
        Cap(b, radius, -h, segments, top: false);
        return b.ToMesh("Cone");
    }

    private static Mesh BuildCapsule(float radius, float height, int segments, int rings)
    {
        var half = rings / 2;
        var offset = height * 0.5f - radius;
        var rows = rings + 1; // the equator appears twice: once per half, joined by the straight part
        var b = new Builder((segments + 1) * (rows + 1), segments * rows * 6);
        for (var j = 0; j <= rows; j++)
        {
            var upper = j <= half;
            var theta = MathF.PI * (upper ? j : j - 1) / rings;
            var y0 = upper ? offset : -offset;
            for (var i = 0; i <= segments; i++)
            {
                var phi = 2f * MathF.PI * i / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * radius + new Vector3(0f, y0, 0f);
                b.Vertex(p, n, new Vector2(i / (float)segments, 0.5f - p.Y / height));
            }
        }
        GridTriangles(b, 0, segments, rows, topPole: true, bottomPole: true);
        return b.ToMesh("Capsule");
    }

    private static Mesh BuildPlaneGrid(int cellsX, int cellsZ, float sizeX, float sizeZ)
    {
        var b = new Builder((cellsX + 1) * (cellsZ + 1), cellsX * cellsZ * 6);
        for (var j = 0; j <= cellsZ; j++)
        {
            // Rows run from the far edge (+Z, top of the texture) toward -Z.
            var z = sizeZ * (0.5f - j / (float)cellsZ);
            for (var i = 0; i <= cellsX; i++)
            {
                var x = sizeX * (i / (float)cellsX - 0.5f);
                b.Vertex(new Vector3(x, 0f, z), Vector3.UnitY, new Vector2(i / (float)cellsX, j / (float)cellsZ));
            }
        }
        GridTriangles(b, 0, cellsX, cellsZ, topPole: false, bottomPole: false);
        return b.ToMesh("PlaneGrid");
    }

    private static Mesh BuildQuad(float width, float height)
    {
        var b = new Builder(4, 6);
        var n = -Vector3.UnitZ;
        float w = width * 0.5f, h = height * 0.5f;
        // Rows from the top down, columns left to right (+X is right for the camera that sees it).
        b.Vertex(new Vector3(-w, h, 0f), n, new Vector2(0, 0));
        b.Vertex(new Vector3(w, h, 0f), n, new Vector2(1, 0));
        b.Vertex(new Vector3(-w, -h, 0f), n, new Vector2(0, 1));
        b.Vertex(new Vector3(w, -h, 0f), n, new Vector2(1, 1));
        GridTriangles(b, 0, 1, 1, topPole: false, bottomPole: false);
        return b.ToMesh("Quad");
    }

    /// <summary>
    /// Triangles of a vertex grid of (columns + 1) x (rows + 1), stored row by row, whose first
    /// index runs along the surface so that (along columns) x (along rows) points outward.
    /// Rows that collapse to a pole keep only their non-degenerate triangle.
    /// </summary>
    private static void GridTriangles(Builder b, int first, int columns, int rows, bool topPole, bool bottomPole)
    {
        var stride = columns + 1;
        for (var j = 0; j < rows; j++)
        for (var i = 0; i < columns; i++)
        {
            int a = first + j * stride + i, bb = a + 1, c = a + stride + 1, d = a + stride;
            if (!(topPole && j == 0)) b.Triangle(a, bb, c);
            if (!(bottomPole && j == rows - 1)) b.Triangle(a, c, d);
        }
    }

    /// <summary>Growable vertex and index lists for the builders above.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _pos;
        private readonly List<Vector3> _nrm;
        private readonly List<Vector2> _uv;
        private readonly List<int> _idx;

        public Builder(int vertices, int indices)
        {
            _pos = new List<Vector3>(vertices);
            _nrm = new List<Vector3>(vertices);
            _uv = new List<Vector2>(vertices);
            _idx = new List<int>(indices);
        }

        public int VertexCount => _pos.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _pos.Add(p);
            _nrm.Add(n);
            _uv.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            _idx.Add(a);
            _idx.Add(b);
            _idx.Add(c);
        }

        public Mesh ToMesh(string name) => new(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _idx.ToArray());
    }
}
