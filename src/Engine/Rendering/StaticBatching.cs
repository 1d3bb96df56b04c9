using System.Numerics;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// Finds the scenery that holds still and groups it for drawing from buffers built once: a small
/// opaque mesh whose renderer, pose, mesh and material have not changed for
/// <see cref="SettleFrames"/> frames joins the group of its material, layer and patch of the world.
/// A member that moves, changes, turns transparent or stops being drawn leaves its group at once
/// and draws on its own again; a group whose members changed is marked for its buffers to be made
/// anew. It holds no GPU object: the window's renderer keeps each group's buffers in
/// <see cref="StaticGroup.GpuData"/>. Nothing is allocated once the groups have settled.
/// </summary>
public sealed class StaticBatching
{
    /// <summary>Frames a renderer must hold still before it joins a group.</summary>
    public const int SettleFrames = 30;

    /// <summary>Side of the square patches of the world that groups cover, in world units.</summary>
    public const float PatchSize = 256f;

    private readonly int _vertexLimit;
    private readonly Material _defaultMaterial;
    private readonly List<StaticGroup> _groups = new();
    private readonly Dictionary<(Material, int, int, int), StaticGroup> _byKey = new();
    private int _stamp;

    /// <param name="vertexLimit">Meshes up to this many vertices may join; larger ones already draw from their own buffers.</param>
    /// <param name="defaultMaterial">The material a renderer without one draws with.</param>
    public StaticBatching(int vertexLimit, Material defaultMaterial)
    {
        _vertexLimit = vertexLimit;
        _defaultMaterial = defaultMaterial;
    }

    /// <summary>Every group made so far, empty ones included (they keep their place for members to come).</summary>
    public IReadOnlyList<StaticGroup> Groups => _groups;

    /// <summary>Looks at every enabled renderer once per drawn frame: who joins, who leaves.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers)
    {
        var stamp = ++_stamp;
        // Groups left empty (a scene was left) go once the renderer has let go of their buffers.
        for (var i = _groups.Count - 1; i >= 0; i--)
        {
            var g = _groups[i];
            if (g.Members.Count > 0 || g.GpuData is not null) continue;
            _byKey.Remove(g.Key);
            _groups.RemoveAt(i);
        }
        for (var i = 0; i < _groups.Count; i++) _groups[i].SeenMembers = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            r.BatchSeenStamp = stamp;
            var mesh = r.Mesh;
            var material = r.Material ?? _defaultMaterial;
            var t = r.Transform;
            var layer = r.Entity.Layer;
            var changed = t.Version != r.BatchTransformVersion || mesh != r.BatchMesh || (mesh is not null && mesh.Version != r.BatchMeshVersion)
                || material != r.BatchMaterial || layer != r.BatchLayer || material.Transparent || !material.HasIdentityTextureTransform;
            if (changed)
            {
                r.BatchTransformVersion = t.Version;
                r.BatchMesh = mesh;
                r.BatchMeshVersion = mesh?.Version ?? 0;
                r.BatchMaterial = material;
                r.BatchLayer = layer;
                r.BatchStillFrames = 0;
                r.StaticGroup?.Remove(r);
                continue;
            }
            if (r.StaticGroup is { } group)
            {
                group.SeenMembers++;
                continue;
            }
            if (++r.BatchStillFrames < SettleFrames) continue;
            if (mesh is null || mesh.TriangleCount == 0 || mesh.VertexCount > _vertexLimit) continue;
            r.GetWorldBounds(out var min, out var max);
            var centre = (min + max) * 0.5f;
            var key = (material, layer, (int)MathF.Floor(centre.X / PatchSize), (int)MathF.Floor(centre.Z / PatchSize));
            if (!_byKey.TryGetValue(key, out var into))
            {
                into = new StaticGroup(material, layer, key);
                _byKey.Add(key, into);
                _groups.Add(into);
            }
            into.Add(r);
            into.SeenMembers++;
        }
        // Members not met in the list were disabled or destroyed since the last frame.
        for (var i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (g.SeenMembers != g.Members.Count) g.DropUnseen(stamp);
        }
    }

    /// <summary>Empties every group, as when the scene is left.</summary>
    public void Clear()
    {
        for (var i = 0; i < _groups.Count; i++) _groups[i].Clear();
    }
}

/// <summary>Still scenery of one material, layer and patch, drawn as one. An empty group is
/// forgotten once its <see cref="GpuData"/> has been let go of.</summary>
public sealed class StaticGroup
{
    private readonly List<MeshRenderer> _members = new();
    private Vector3 _min;
    private Vector3 _max;
    private bool _boundsDirty = true;

    internal StaticGroup(Material material, int layer, (Material, int, int, int) key)
    {
        Material = material;
        Layer = layer;
        Key = key;
    }

    internal (Material, int, int, int) Key { get; }

    public Material Material { get; }

    public int Layer { get; }

    public IReadOnlyList<MeshRenderer> Members => _members;

    /// <summary>Bumped whenever a member joins or leaves: the drawn buffers must be made anew.</summary>
    public int Version { get; private set; }

    /// <summary>Slot for the backend's GPU buffers; game code never touches it.</summary>
    public object? GpuData { get; set; }

    internal int SeenMembers;

    /// <summary>The world-space box round every member.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        if (_boundsDirty)
        {
            _boundsDirty = false;
            _min = new Vector3(float.MaxValue);
            _max = new Vector3(float.MinValue);
            for (var i = 0; i < _members.Count; i++)
            {
                _members[i].GetWorldBounds(out var a, out var b);
                _min = Vector3.Min(_min, a);
                _max = Vector3.Max(_max, b);
            }
        }
        min = _min;
        max = _max;
    }

    internal void Add(MeshRenderer r)
    {
        r.StaticGroup = this;
        _members.Add(r);
        Changed();
    }

    internal void Remove(MeshRenderer r)
    {
        LetGo(r);
        _members.Remove(r);
        Changed();
    }

    /// <summary>The renderer draws on its own again and must hold still anew before it joins a group.</summary>
    private static void LetGo(MeshRenderer r)
    {
        r.StaticGroup = null;
        r.BatchStillFrames = 0;
    }

    internal void DropUnseen(int stamp)
    {
        for (var i = _members.Count - 1; i >= 0; i--)
        {
            var r = _members[i];
            if (r.BatchSeenStamp == stamp) continue;
            LetGo(r);
            // Forget what it was, so it settles again from scratch when it is drawn once more.
            r.BatchMesh = null;
            _members.RemoveAt(i);
        }
        Changed();
    }

    internal void Clear()
    {
        for (var i = 0; i < _members.Count; i++) LetGo(_members[i]);
        _members.Clear();
        Changed();
    }

    private void Changed()
    {
        Version++;
        _boundsDirty = true;
    }
}
