using System.Numerics;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// Triangle mesh data made in code: positions, normals, texture coordinates, optional vertex
/// colours and triangle indices (three per triangle). The backend uploads it to the GPU lazily
/// and again after <see cref="MarkChanged"/>; physics may use it for mesh colliders.
/// Front faces wind clockwise seen from outside (so cross(b - a, c - a) points outward in this
/// left-handed world); texture coordinate (0, 0) is the top-left of a texture.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Normals and texture coordinates must match the positions.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.");
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("One colour per vertex.");
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)positions.Length)
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {positions.Length} vertices.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public Color[]? Colors { get; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped when the data changes so GPU copies are rebuilt.</summary>
    public int Version { get; private set; }

    /// <summary>Slot for the backend's GPU copy; game code never touches it.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        Array.Clear(Normals);
        for (var i = 0; i < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            Normals[a] += n;
            Normals[b] += n;
            Normals[c] += n;
        }
        for (var i = 0; i < Normals.Length; i++)
        {
            var len = Normals[i].Length();
            Normals[i] = len > 1e-12f ? Normals[i] / len : Vector3.UnitY;
        }
        MarkChanged();
    }

    /// <summary>An independent copy (for editing a shared mesh).</summary>
    public Mesh Clone(string? name = null) => new(
        name ?? Name,
        (Vector3[])Positions.Clone(),
        (Vector3[])Normals.Clone(),
        (Vector2[])Uvs.Clone(),
        (int[])Indices.Clone(),
        Colors is null ? null : (Color[])Colors.Clone());

    /// <summary>
    /// One mesh holding every part, each moved by its matrix (normals by the matrix's rotation and
    /// scale). Vertex colours are kept when any part has them; parts without get white.
    /// </summary>
    public static Mesh Combine(string name, IReadOnlyList<Mesh> parts, IReadOnlyList<Matrix4x4> transforms)
    {
        if (parts.Count != transforms.Count) throw new ArgumentException("One matrix per part.");
        int vertices = 0, indices = 0;
        var anyColors = false;
        for (var i = 0; i < parts.Count; i++)
        {
            vertices += parts[i].VertexCount;
            indices += parts[i].Indices.Length;
            anyColors |= parts[i].Colors is not null;
        }
        var pos = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var idx = new int[indices];
        var col = anyColors ? new Color[vertices] : null;
        int vBase = 0, iBase = 0;
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var m = transforms[p];
            // Normals move by the inverse transpose, which keeps them perpendicular under uneven scale.
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            var mirrored = m.GetDeterminant() < 0f;
            for (var v = 0; v < part.VertexCount; v++)
            {
                pos[vBase + v] = Vector3.Transform(part.Positions[v], m);
                var n = Vector3.TransformNormal(part.Normals[v], normalMatrix);
                var len = n.Length();
                nrm[vBase + v] = len > 1e-12f ? n / len : Vector3.UnitY;
                uv[vBase + v] = part.Uvs[v];
                if (col is not null) col[vBase + v] = part.Colors?[v] ?? Color.White;
            }
            for (var t = 0; t < part.Indices.Length; t += 3)
            {
                // A mirroring matrix turns the winding inside out; swap two corners to keep faces outward.
                idx[iBase + t] = vBase + part.Indices[t];
                idx[iBase + t + 1] = vBase + part.Indices[mirrored ? t + 2 : t + 1];
                idx[iBase + t + 2] = vBase + part.Indices[mirrored ? t + 1 : t + 2];
            }
            vBase += part.VertexCount;
            iBase += part.Indices.Length;
        }
        return new Mesh(name, pos, nrm, uv, idx, col);
    }

    private void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
