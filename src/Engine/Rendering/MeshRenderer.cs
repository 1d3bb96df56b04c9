using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its entity's pose, for the cameras whose culling mask holds the
/// entity's layer. Without a material it draws plain white.
/// </summary>
public sealed class MeshRenderer : Component
{
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;
    private Vector3 _worldMin;
    private Vector3 _worldMax;

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    public int Layer => Entity.Layer;

    /// <summary>The group of still scenery this renderer is drawn with; null while it draws on its own.</summary>
    public StaticGroup? StaticGroup { get; internal set; }

    // What the static batching last saw of this renderer (see StaticBatching).
    internal int BatchSeenStamp;
    internal int BatchTransformVersion = -1;
    internal Mesh? BatchMesh;
    internal int BatchMeshVersion;
    internal Material? BatchMaterial;
    internal int BatchLayer = -1;
    internal int BatchStillFrames;

    /// <summary>The mesh's bounds moved into world space; empty at the entity's position without a mesh.</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var mesh = Mesh;
        var t = Transform;
        if (mesh is null)
        {
            min = max = t.Position;
            return;
        }
        if (_boundsMesh != mesh || _boundsMeshVersion != mesh.Version || _boundsTransformVersion != t.Version)
        {
            var m = t.WorldMatrix;
            TransformBounds(mesh.BoundsMin, mesh.BoundsMax, m, out _worldMin, out _worldMax);
            _boundsMesh = mesh;
            _boundsMeshVersion = mesh.Version;
            _boundsTransformVersion = t.Version;
        }
        min = _worldMin;
        max = _worldMax;
    }

    /// <summary>The axis-aligned box around a local box moved by a matrix.</summary>
    public static void TransformBounds(in Vector3 localMin, in Vector3 localMax, in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        var c = (localMin + localMax) * 0.5f;
        var e = (localMax - localMin) * 0.5f;
        var center = Vector3.Transform(c, m);
        var extent = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        min = center - extent;
        max = center + extent;
    }

    protected override void OnEnable() => World.Render.Add(this);

    protected override void OnDisable() => World.Render.Remove(this);
}
