using Microsoft.Xna.Framework.Graphics;
using DeepStrike.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace DeepStrike.Engine.Backend;

/// <summary>
/// The GPU copy of a mesh: a vertex and an index buffer, made on first use and again when the
/// mesh's version changes. Meshes without vertex colours go up white, so one shader setting
/// (vertex colour on) serves every mesh. A material that scales or shifts its texture gets a
/// second vertex buffer with the texture coordinates moved (BasicEffect cannot move them), kept
/// until the mesh or the move changes: a still sea bed is written once, a drifting sea once a
/// frame however many cameras draw it.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private static GpuVertex[] s_vertices = Array.Empty<GpuVertex>();
    private static ushort[] s_shortIndices = Array.Empty<ushort>();

    private GpuMesh(GraphicsDevice device) => Device = device;

    public GraphicsDevice Device { get; }
    public VertexBuffer? Vertices { get; private set; }
    public IndexBuffer? Indices { get; private set; }
    public int Version { get; private set; } = int.MinValue;
    public int VertexCount { get; private set; }
    public int PrimitiveCount { get; private set; }

    /// <summary>
    /// A large mesh's pieces (its index buffer then holds the triangles in piece order); null for a
    /// small mesh, and for one that changed after it first went up, which is drawn whole rather than
    /// cut again on every change.
    /// </summary>
    public MeshPieces? Pieces { get; private set; }

    private DynamicVertexBuffer? _moved;
    private int _movedVersion = int.MinValue;
    private System.Numerics.Vector2 _movedScale;
    private System.Numerics.Vector2 _movedOffset;

    public static GpuMesh Get(GraphicsDevice device, Mesh mesh)
    {
        if (mesh.GpuHandle is not GpuMesh gpu || gpu.Device != device)
        {
            (mesh.GpuHandle as GpuMesh)?.Dispose();
            gpu = new GpuMesh(device);
            mesh.GpuHandle = gpu;
        }
        if (gpu.Version != mesh.Version || gpu.Vertices is null) gpu.Upload(mesh);
        return gpu;
    }

    /// <summary>
    /// The vertices of <paramref name="mesh"/> with their texture coordinates moved to
    /// uv * <paramref name="scale"/> + <paramref name="offset"/>; drawn with <see cref="Indices"/>.
    /// </summary>
    public static VertexBuffer? GetMovedTexture(GraphicsDevice device, Mesh mesh, System.Numerics.Vector2 scale, System.Numerics.Vector2 offset)
    {
        var gpu = Get(device, mesh);
        var n = gpu.VertexCount;
        if (n == 0 || gpu.Indices is null) return null;
        if (gpu._moved is not null && gpu._movedVersion == mesh.Version && gpu._movedScale == scale && gpu._movedOffset == offset)
            return gpu._moved;
        if (gpu._moved is null || gpu._moved.VertexCount != n)
        {
            gpu._moved?.Dispose();
            gpu._moved = new DynamicVertexBuffer(device, GpuVertex.Declaration, n, BufferUsage.WriteOnly);
        }
        if (s_vertices.Length < n) s_vertices = new GpuVertex[n];
        var uvs = mesh.Uvs;
        var from = gpu.Pieces?.VertexSource;
        for (var i = 0; i < n; i++)
        {
            ref var v = ref s_vertices[i];
            var k = from is null ? i : from[i];
            FillVertex(mesh, k, ref v);
            var uv = uvs[k] * scale + offset;
            v.TextureCoordinate = new Microsoft.Xna.Framework.Vector2(uv.X, uv.Y);
        }
        // Whole and discarded: a draw of this frame may still read the old contents.
        gpu._moved.SetData(s_vertices, 0, n, SetDataOptions.Discard);
        gpu._movedVersion = mesh.Version;
        gpu._movedScale = scale;
        gpu._movedOffset = offset;
        return gpu._moved;
    }

    /// <summary>Writes a mesh's vertices in the GPU layout; shared with the batcher.</summary>
    public static void FillVertex(Mesh mesh, int i, ref GpuVertex v)
    {
        var p = mesh.Positions[i];
        var n = mesh.Normals[i];
        var uv = mesh.Uvs[i];
        v.Position = new Microsoft.Xna.Framework.Vector3(p.X, p.Y, p.Z);
        v.Normal = new Microsoft.Xna.Framework.Vector3(n.X, n.Y, n.Z);
        v.TextureCoordinate = new Microsoft.Xna.Framework.Vector2(uv.X, uv.Y);
        v.Color = mesh.Colors is null ? XnaColor.White : ToPremultiplied(mesh.Colors[i]);
    }

    public static XnaColor ToPremultiplied(Rendering.Color c)
    {
        var a = c.A <= 0f ? 0f : c.A >= 1f ? 1f : c.A;
        return new XnaColor(Rendering.Color.ToByte(c.R * a), Rendering.Color.ToByte(c.G * a), Rendering.Color.ToByte(c.B * a), Rendering.Color.ToByte(a));
    }

    private void Upload(Mesh mesh)
    {
        var indexCount = mesh.Indices.Length;
        if (mesh.VertexCount == 0 || indexCount == 0)
        {
            VertexCount = PrimitiveCount = 0;
            Version = mesh.Version;
            Pieces = null;
            return;
        }
        Pieces = Version == int.MinValue ? MeshPieces.Build(mesh) : null;
        var n = Pieces?.VertexSource.Length ?? mesh.VertexCount;
        if (Vertices is null || Vertices.VertexCount != n)
        {
            Vertices?.Dispose();
            Vertices = new VertexBuffer(Device, GpuVertex.Declaration, n, BufferUsage.WriteOnly);
        }
        if (s_vertices.Length < n) s_vertices = new GpuVertex[n];
        var from = Pieces?.VertexSource;
        for (var i = 0; i < n; i++) FillVertex(mesh, from is null ? i : from[i], ref s_vertices[i]);
        Vertices.SetData(s_vertices, 0, n);

        var source = Pieces?.Indices ?? mesh.Indices;
        // 16-bit indices where they fit: half the memory and the faster path on most drivers.
        var shortIndices = n <= ushort.MaxValue;
        var size = shortIndices ? IndexElementSize.SixteenBits : IndexElementSize.ThirtyTwoBits;
        if (Indices is null || Indices.IndexCount != indexCount || Indices.IndexElementSize != size)
        {
            Indices?.Dispose();
            Indices = new IndexBuffer(Device, size, indexCount, BufferUsage.WriteOnly);
        }
        if (shortIndices)
        {
            if (s_shortIndices.Length < indexCount) s_shortIndices = new ushort[indexCount];
            for (var i = 0; i < indexCount; i++) s_shortIndices[i] = (ushort)source[i];
            Indices.SetData(s_shortIndices, 0, indexCount);
        }
        else
        {
            Indices.SetData(source, 0, indexCount);
        }
        VertexCount = n;
        PrimitiveCount = indexCount / 3;
        Version = mesh.Version;
    }

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
        _moved?.Dispose();
        Vertices = null;
        Indices = null;
        _moved = null;
    }
}
