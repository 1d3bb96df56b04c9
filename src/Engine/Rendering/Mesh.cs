using System.Numerics;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// Triangle mesh data made in code: positions, normals, texture coordinates, optional vertex
/// colours and triangle indices (three per triangle). The backend uploads it to the GPU lazily
/// and again after <see cref="MarkChanged"/>; physics may use it for mesh colliders.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Normals and texture coordinates must match the positions.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.");
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("One colour per vertex.");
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

    /// <summary>Bumped when the data changes so GPU copies are rebuilt.</summary>
    public int Version { get; private set; }

    /// <summary>Slot for the backend's GPU copy; game code never touches it.</summary>
    public object? GpuHandle { get; set; }

    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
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
}
