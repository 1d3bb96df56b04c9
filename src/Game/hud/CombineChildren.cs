namespace DeepStrike.Game.Hud;

/// <summary>
/// Merges the meshes drawn below its object into one mesh per material at start, so still scenery
/// costs one draw per material instead of one per part. Parts are grouped by the material object
/// itself: two materials that only share a name stay apart. Children that are inactive at start
/// are left as they are and keep their own renderers.
/// </summary>
public sealed class CombineChildren : Component
{
    public const string CombinedName = "Combined mesh";

    public bool doneBatching;

    protected override void OnStart() => Combine();

    /// <summary>Runs the merge once; later calls do nothing.</summary>
    public void Combine()
    {
        if (doneBatching) return;
        doneBatching = true;
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var worldToLocal)) return;

        var renderers = new List<MeshRenderer>();
        Collect(Transform, renderers);

        var materials = new List<Material>();
        var parts = new List<List<Mesh>>();
        var matrices = new List<List<Matrix4x4>>();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is null) continue;
            var group = materials.IndexOf(r.Material);
            if (group < 0)
            {
                group = materials.Count;
                materials.Add(r.Material);
                parts.Add(new List<Mesh>());
                matrices.Add(new List<Matrix4x4>());
            }
            parts[group].Add(r.Mesh);
            // Row vectors: part space to world, then world to this object's space.
            matrices[group].Add(r.Transform.WorldMatrix * worldToLocal);
            World.DestroyImmediate(r);
        }

        for (var g = 0; g < materials.Count; g++)
        {
            var child = World.CreateEntity(CombinedName, Entity);
            child.Layer = Entity.Layer;
            child.Transform.LocalPosition = Vector3.Zero;
            child.Transform.LocalRotation = Quaternion.Identity;
            child.Transform.LocalScale = Vector3.One;
            var renderer = child.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Combine(CombinedName, parts[g], matrices[g]);
            renderer.Material = materials[g];
        }
    }

    /// <summary>The live renderers of an object and its active descendants.</summary>
    private static void Collect(Transform t, List<MeshRenderer> into)
    {
        var e = t.Entity;
        if (!e.ActiveSelf) return;
        var r = e.GetComponent<MeshRenderer>();
        if (r is not null && r.Enabled && e.Name != CombinedName) into.Add(r);
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
