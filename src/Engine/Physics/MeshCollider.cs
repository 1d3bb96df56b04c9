using System.Numerics;
using DeepStrike.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// A static surface made of a mesh's triangles, such as terrain. It never moves with a rigid body:
/// under one it stays a static surface that follows its entity when code moves it. Contacts are
/// smoothed across shared triangle edges so bodies slide over the surface without snagging.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Mesh? _builtMesh;
    private int _builtVersion;
    private MeshRayIndex? _rayIndex;

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (_mesh == value) return; _mesh = value; ShapeChanged(); }
    }

    /// <summary>The rays' index of the triangles now in the simulation, made on first use after the
    /// triangles are made (<see cref="AddShapes"/> lets the old one go).</summary>
    internal MeshRayIndex RayIndex => _rayIndex ??= MeshRayIndex.Build(Shapes);

    internal override Vector3 LocalCenter => Vector3.Zero;

    internal override bool SourceChanged => _mesh != _builtMesh || (_mesh is not null && _mesh.Version != _builtVersion);

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        throw new NotSupportedException("Mesh colliders are made of triangles.");

    internal override void AddShapes(PhysicsBody body)
    {
        var t = Entity.Transform;
        BuiltScale = t.LossyScale;
        _builtMesh = _mesh;
        _builtVersion = _mesh?.Version ?? 0;
        _rayIndex = null;
        var mesh = _mesh;
        if (mesh is null || mesh.Indices.Length < 3 || mesh.Positions.Length < 3) return;

        // Scale and any offset from the body's pose go into the vertices once, so the triangles
        // themselves need no transform per query.
        var world = t.WorldMatrix;
        var bt = body.Entity.Transform;
        var inverse = Quaternion.Inverse(bt.Rotation);
        var origin = bt.Position;
        var source = mesh.Positions;
        var vertices = new Vector3[source.Length];
        for (var i = 0; i < source.Length; i++)
            vertices[i] = Vector3.Transform(Vector3.Transform(source[i], world) - origin, inverse);

        TriangleMesh triangles;
        try
        {
            triangles = TriangleMesh.Create<Vector3>(vertices, mesh.Indices, ignoreDegenerated: true);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            World.Log.Error($"Mesh collider '{Entity.Name}' has no usable triangles: {ex.Message}");
            return;
        }
        var count = triangles.Indices.Length;
        if (Shapes.Capacity < count) Shapes.Capacity = count;
        var layer = Entity.Layer;
        for (var i = 0; i < count; i++) Shapes.Add(new MeshTriangleShape(triangles, i, this) { FilterLayer = layer, FilterTrigger = IsTrigger });
        body.Jitter.AddShapes(Shapes, MassInertiaUpdateMode.Preserve);
    }
}
