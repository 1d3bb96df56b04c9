using System.Numerics;
using DeepStrike.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JWorld = Jitter2.World;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// The bridge between the entities and the rigid-body simulation. Each physics step it:
/// attaches bodies and colliders enabled since the last step; picks up static and kinematic
/// entities that code moved (by transform version) and dynamic ones that code placed; turns the
/// gathered pushes into velocity; runs the simulation; writes dynamic poses back to the transforms;
/// and tests trigger overlaps. Contact and trigger reports wait for <see cref="DispatchEvents"/>.
/// With interpolation on, the frame shows a blend of the last two poses and the true pose returns
/// to the transform once the frame has ended, so physics steps always start from the truth.
/// The simulation itself is made with the first body: a world without physics costs nothing.
/// A rigid body (or a primitive static collider) that is disabled keeps its simulation body and
/// shapes, parked out of the simulation, until it is destroyed: pooled projectiles shown and
/// hidden again and again make nothing new.
/// A rigid body whose colliders are all triggers (a shot, a shell, a moving zone) never reaches the
/// solver, so it is kept out of Jitter altogether (<see cref="PhysicsBody.Free"/>): the bridge moves it
/// as Jitter would and finds its trigger overlaps through its own <see cref="TriggerGrid"/> and Jitter's
/// tree. A solid collider or a joint puts it back into Jitter, the last solid collider's leaving takes
/// it out again; callers see the same body either way.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World _world;
    private readonly uint[] _ignoredLayers = new uint[32];
    private readonly List<PhysicsBody> _moving = new(64);
    private readonly List<PhysicsBody> _nested = new();
    private readonly List<PhysicsBody> _statics = new(64);
    private readonly List<Collider> _triggers = new(16);
    private readonly List<Rigidbody> _pendingBodies = new(16);
    private readonly List<Collider> _pendingColliders = new(16);
    private readonly List<HingeJoint> _joints = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<JConstraint> _constraintScratch = new();
    private readonly List<IDynamicTreeProxy> _candidates = new(32);
    private readonly List<PhysicsBody> _free = new(64);
    private readonly TriggerGrid _grid = new();
    private readonly List<ColliderShape> _gridHits = new(32);
    private readonly List<PhysicsBody> _touchedStatics = new(16);
    private readonly List<MeshCollider> _rayMeshes = new(2);
    private RayStatic[] _rayStatics = new RayStatic[16];
    private int _rayStaticCount;
    private bool _rayStaticsDirty = true;
    private readonly int[] _freeLayerCounts = new int[32];
    private uint _freeLayers;
    // Colliders whose shapes are in Jitter's tree, by layer: a free shape asks the tree for trigger
    // candidates only when one of them is on a layer it meets.
    private readonly int[] _treeLayerCounts = new int[32];
    private uint _treeLayers;
    private readonly ContactEvents _events = new();
    private readonly TriggerTracker _triggerTracker = new();
    private readonly PoseSync _poses;
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly Action _onFrameEnded;
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;
    private Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? _shapesOfABody;
    private bool _treeFilterDirty;
    private JWorld? _jitter;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _rayMask;
    private bool _rayHitsTriggers;
    private int _nextColliderId;
    private int _stepStamp;
    private int _queryStamp;
    private bool _jointsDirty;
    private bool _meshUnderBodyReported;
    private bool _disposed;

    internal PhysicsWorld(World world)
    {
        _world = world;
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayAccepts;
        _rayPost = RayResultAccepts;
        _poses = new PoseSync(this, _moving, _nested, _statics);
        _onFrameEnded = _poses.RestoreTruePoses;
        _treeFilter = TreeAccepts;
    }

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_jitter is not null) _jitter.Gravity = value;
        }
    }

    /// <summary>Bodies in the simulation: one per rigid body plus one per static collider.</summary>
    public int BodyCount => _moving.Count + _statics.Count;

    /// <summary>Bodies the simulation holds, parked ones of disabled components included.</summary>
    internal int SimulationBodyCount => _jitter is null || _disposed ? 0 : _jitter.RigidBodies.Count;

    /// <summary>The simulation itself, for the benchmark that steps the same bodies without the bridge.</summary>
    internal JWorld? Simulation => _disposed ? null : _jitter;

    /// <summary>Trigger overlaps currently in progress.</summary>
    public int TriggerPairCount => _triggerTracker.PairCount;

    // --- layers -----------------------------------------------------------------------------------

    /// <summary>Switches contacts and trigger reports between two layers off (or back on).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore) return;
        // The pair set was built with the old rules: it is built again before the next step.
        _treeFilterDirty = _jitter is not null;
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1u << layerB;
            _ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1u << layerB);
            _ignoredLayers[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_ignoredLayers[layerA] & (1u << layerB)) != 0;
    }

    internal bool LayersCollide(int layerA, int layerB) => (_ignoredLayers[layerA] & (1u << layerB)) == 0;

    /// <summary>An entity moved to another layer: if it has colliders in the simulation, the pair set
    /// is built again with its new layer before the next step; the layer its shapes keep for the
    /// tree's filter and the count of the tree's colliders by layer follow at once.</summary>
    internal void EntityLayerChanged(Entity entity)
    {
        if (_jitter is null || _disposed) return;
        var components = entity.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { Body: not null } c) continue;
            _treeFilterDirty = true;
            // The rays' list of still scenery keeps each static shape's layer.
            if (c.Body.IsStatic) _rayStaticsDirty = true;
            if (c.TreeLayer >= 0)
            {
                UncountInTree(c);
                CountInTree(c);
            }
            var layer = entity.Layer;
            var shapes = c.Shapes;
            for (var s = 0; s < shapes.Count; s++)
            {
                if (shapes[s] is ColliderShape shape) shape.FilterLayer = layer;
                else if (shapes[s] is MeshTriangleShape triangle) triangle.FilterLayer = layer;
            }
        }
    }

    /// <summary>A rigid body turned kinematic or dynamic: the pair set is built again before the next step.</summary>
    internal void MotionTypeChanged()
    {
        if (_jitter is not null && !_disposed) _treeFilterDirty = true;
    }

    /// <summary>
    /// The tree's filter, asked once whenever two shapes' tree boxes begin to overlap: it decides
    /// what enters Jitter's pair set. Shapes of one body, layers switched off against each other
    /// and solid pairs of two bodies that are not dynamic (static or kinematic: Jitter never makes
    /// a contact between them) stay out; a pair with a trigger goes to the trigger tracker instead,
    /// so triggers never weigh on the broad phase or the solver.
    /// </summary>
    private bool TreeAccepts(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!_shapesOfABody!(proxyA, proxyB)) return false;
        if (!Filed(proxyA, out var layerA, out var triggerA) || !Filed(proxyB, out var layerB, out var triggerB)) return true;
        if (!LayersCollide(layerA, layerB)) return false;
        if (!triggerA && !triggerB) return IsDynamic(proxyA) || IsDynamic(proxyB);
        var a = OwnerOf(proxyA)!;
        var b = OwnerOf(proxyB)!;
        if (a.Body is { IsStatic: false } || b.Body is { IsStatic: false })
            _triggerTracker.Discover((RigidBodyShape)proxyA, (RigidBodyShape)proxyB, a, b);
        return false;
    }

    // The layer and trigger flag a collider's shape keeps for the filter; false for a shape of no collider.
    private static bool Filed(IDynamicTreeProxy proxy, out int layer, out bool trigger)
    {
        switch (proxy)
        {
            case ColliderShape s:
                layer = s.FilterLayer;
                trigger = s.FilterTrigger;
                return true;
            case MeshTriangleShape m:
                layer = m.FilterLayer;
                trigger = m.FilterTrigger;
                return true;
            default:
                layer = 0;
                trigger = false;
                return false;
        }
    }

    private static bool IsDynamic(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } };

    private void RefilterPairs()
    {
        _treeFilterDirty = false;
        if (_jitter is null) return;
        _triggerTracker.ClearCandidates();
        // Setting the filter makes the tree build its pair set again, handing every trigger pair over anew.
        _jitter.DynamicTree.Filter = _treeFilter;
        // Contacts already made stay until they break, and a resting body sleeps on them: they are
        // dropped and found again from the new pair set, the body awake to fall if nothing holds it.
        for (var i = 0; i < _moving.Count; i++)
        {
            if (_moving[i].Free) continue;
            var j = _moving[i].Jitter;
            if (j.Contacts.Count == 0) continue;
            j.ClearContactCache();
            j.SetActivationState(true);
        }
        // Free shapes may have changed layers: counted again, then their candidates found anew.
        var shapes = _grid.Shapes;
        Array.Clear(_freeLayerCounts);
        _freeLayers = 0;
        for (var i = 0; i < shapes.Count; i++) CountFreeLayer(shapes[i].FreeLayer = shapes[i].Owner.Entity.Layer, 1);
        for (var i = 0; i < shapes.Count; i++) DiscoverFree(shapes[i]);
    }

    /// <summary>Trigger pairs near enough to be tested each step.</summary>
    internal int TriggerCandidateCount => _triggerTracker.CandidateCount;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
    }

    // --- queries ----------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> whose layer is in
    /// <paramref name="layerMask"/>. Triggers count only with <paramref name="hitTriggers"/>; a collider
    /// that contains the origin is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, bool hitTriggers = false) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, throughTree: false);

    /// <summary>
    /// The ray query; <paramref name="throughTree"/> makes it walk the simulation's tree for every
    /// shape, the plain way the quicker paths must agree with.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask, bool hitTriggers, bool throughTree)
    {
        hit = default;
        Flush();
        var length = direction.Length();
        if (_jitter is null || _disposed || !(length > 1e-12f) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        var unit = direction / length;
        _rayMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        Collider? collider = null;
        Vector3 normal = default;
        var distance = maxDistance;
        if (!throughTree && _moving.Count - _free.Count + _statics.Count <= ListedRayBodies)
            collider = RayCastListed(origin, unit, ref distance, ref normal);
        else if (_jitter.DynamicTree.RayCast(origin, unit, maxDistance, _rayPre, _rayPost, out var proxy, out var treeNormal, out var treeDistance)
            && proxy is not null && OwnerOf(proxy) is { } treeHit)
        {
            collider = treeHit;
            normal = treeNormal;
            distance = treeDistance;
        }
        // Free bodies are all triggers: only a ray that hits triggers looks at them.
        if (hitTriggers && _grid.Count > 0 && RayCastFree(origin, unit, layerMask, ref distance, ref normal) is { } freeHit)
            collider = freeHit;
        if (collider is null) return false;
        hit = new RaycastHit(collider, origin + unit * distance, normal, distance);
        return true;
    }

    /// <summary>Up to this many bodies in the simulation, rays test them one by one instead of walking its tree.</summary>
    internal const int ListedRayBodies = 64;

    /// <summary>
    /// The nearest hit among the simulation's shapes for a scene of few bodies, without walking the
    /// simulation's tree, which is mostly a large mesh's triangles: a mesh is searched through its own
    /// <see cref="MeshRayIndex"/>, every other shape is gated by its leaf box in the tree and tested as
    /// the tree's walk tests it. Same hits, distances and normals as the walk; among hits at exactly the
    /// same distance a mesh comes before other shapes and bodies in their list order.
    /// </summary>
    private Collider? RayCastListed(Vector3 origin, Vector3 unit, ref float distance, ref Vector3 normal)
    {
        if (_rayStaticsDirty) ListRayStatics();
        Collider? nearest = null;
        JVector o = origin;
        JVector d = unit;
        for (var i = 0; i < _rayMeshes.Count; i++)
        {
            var mesh = _rayMeshes[i];
            if (mesh.Shapes.Count == 0 || mesh.Body is not { } b || !RayTakes(mesh)) continue;
            var j = b.Jitter;
            var orientation = j.Orientation;
            // The ray in the body's frame, worked out as the tree's walk does for each triangle.
            var localDirection = JVector.ConjugatedTransform(in d, in orientation);
            var localOrigin = JVector.ConjugatedTransform(o - j.Position, in orientation);
            if (mesh.RayIndex.RayCast(in localOrigin, in localDirection, ref distance, out var n) < 0) continue;
            JVector.Transform(in n, in orientation, out n);
            normal = n;
            nearest = mesh;
        }
        var statics = _rayStatics;
        for (var i = 0; i < _rayStaticCount; i++)
        {
            ref readonly var entry = ref statics[i];
            if ((_rayMask & entry.LayerBit) == 0 || (entry.Trigger && !_rayHitsTriggers)) continue;
            if (RayCastShape(entry.Shape, o, d, ref distance, ref normal)) nearest = entry.Owner;
        }
        for (var i = 0; i < _moving.Count; i++)
            if (!_moving[i].Free) nearest = RayCastShapes(_moving[i], o, d, ref distance, ref normal) ?? nearest;
        return nearest;
    }

    /// <summary>A static collider's shape as rays see it: the layer and trigger flag read once, so the
    /// rays' pass over the still scenery walks one short array instead of bodies, colliders and entities.</summary>
    private struct RayStatic
    {
        public RigidBodyShape Shape;
        public Collider Owner;
        public int LayerBit;
        public bool Trigger;
    }

    // Made again whenever a static collider joins, leaves, gets new shapes or an entity changes layer.
    private void ListRayStatics()
    {
        _rayStaticsDirty = false;
        _rayMeshes.Clear();
        Array.Clear(_rayStatics, 0, _rayStaticCount);
        _rayStaticCount = 0;
        for (var i = 0; i < _statics.Count; i++)
        {
            var colliders = _statics[i].Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c is MeshCollider mesh)
                {
                    _rayMeshes.Add(mesh);
                    continue;
                }
                for (var s = 0; s < c.Shapes.Count; s++)
                {
                    if (_rayStaticCount == _rayStatics.Length) Array.Resize(ref _rayStatics, _rayStatics.Length * 2);
                    _rayStatics[_rayStaticCount++] = new RayStatic { Shape = c.Shapes[s], Owner = c, LayerBit = 1 << c.Entity.Layer, Trigger = c.IsTrigger };
                }
            }
        }
    }

    private Collider? RayCastShapes(PhysicsBody b, in JVector o, in JVector d, ref float distance, ref Vector3 normal)
    {
        Collider? nearest = null;
        var colliders = b.Colliders;
        for (var k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            if (c is MeshCollider || !RayTakes(c)) continue;
            var shapes = c.Shapes;
            for (var s = 0; s < shapes.Count; s++)
                if (RayCastShape(shapes[s], o, d, ref distance, ref normal)) nearest = c;
        }
        return nearest;
    }

    private static bool RayCastShape(RigidBodyShape shape, in JVector o, in JVector d, ref float distance, ref Vector3 normal)
    {
        // The shape's own box, a little widened, stands in for its box in the tree, which holds it too.
        var box = shape.WorldBoundingBox;
        var gate = new TreeBox(box.Min - RayGateMargin, box.Max + RayGateMargin);
        if (!gate.RayIntersect(in o, in d, out var enter) || enter > distance) return false;
        if (!shape.RayCast(in o, in d, out var n, out var lambda) || !(lambda < distance) || LookedThrough(lambda, n)) return false;
        distance = lambda;
        normal = n;
        return true;
    }

    private static readonly JVector RayGateMargin = new(1e-3f);

    // A ray that starts inside a shape meets it at distance 0 with no normal: looked through, not hit
    // (the tree's walk drops such a hit in its own filter, RayResultAccepts).
    private static bool LookedThrough(float lambda, in JVector normal) => !(lambda > 0f) && normal.LengthSquared() <= 0f;

    private bool RayTakes(Collider c) => (_rayMask & (1 << c.Entity.Layer)) != 0 && (_rayHitsTriggers || !c.IsTrigger);

    private Collider? RayCastFree(Vector3 origin, Vector3 unit, int layerMask, ref float distance, ref Vector3 normal)
    {
        Collider? nearest = null;
        JVector o = origin;
        JVector d = unit;
        var shapes = _grid.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var c = shape.Owner;
            if ((layerMask & (1 << c.Entity.Layer)) == 0) continue;
            if (!shape.FatBox.RayIntersect(in o, in d, out var enter) || enter > distance) continue;
            var b = c.Body!;
            var q = b.FreeOrientation;
            var localOrigin = JVector.ConjugatedTransform(o - b.FreePosition, q);
            var localDirection = JVector.ConjugatedTransform(d, q);
            if (!shape.LocalRayCast(in localOrigin, in localDirection, out var n, out var lambda) || LookedThrough(lambda, n)) continue;
            if (lambda > distance) continue;
            distance = lambda;
            normal = JVector.Transform(n, q);
            nearest = c;
        }
        return nearest;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider that overlaps the sphere and
    /// whose layer is in <paramref name="layerMask"/>, each once, and returns how many. Triggers count
    /// unless <paramref name="hitTriggers"/> is false. Nothing is allocated per call.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.All, bool hitTriggers = true)
    {
        results.Clear();
        Flush();
        if (_jitter is null || _disposed || !(radius >= 0f) || !IsFinite(center)) return 0;
        var r = MathF.Max(radius, 1e-6f);
        var box = new JBoundingBox(center - new Vector3(r), center + new Vector3(r));
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, in box);
        var stamp = ++_queryStamp;
        var sphere = SupportPrimitives.CreateSphere(r);
        var sphereOrientation = JQuaternion.Identity;
        JVector spherePosition = center;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var collider = OwnerOf(_candidates[i]);
            if (collider is null || collider.QueryStamp == stamp) continue;
            if ((layerMask & (1 << collider.Entity.Layer)) == 0 || (!hitTriggers && collider.IsTrigger)) continue;
            var shape = (RigidBodyShape)_candidates[i];
            var body = shape.RigidBody;
            if (body is null) continue;
            var orientation = body.Orientation;
            var position = body.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in sphereOrientation, in orientation, in spherePosition, in position))
                continue;
            collider.QueryStamp = stamp;
            results.Add(collider);
        }
        _candidates.Clear();
        if (hitTriggers && _grid.Count > 0)
        {
            _gridHits.Clear();
            _grid.Query(new TreeBox(in box), _gridHits);
            for (var i = 0; i < _gridHits.Count; i++)
            {
                var shape = _gridHits[i];
                var collider = shape.Owner;
                if (collider.QueryStamp == stamp || (layerMask & (1 << collider.Entity.Layer)) == 0) continue;
                var b = collider.Body!;
                if (!NarrowPhase.Overlap(in sphere, in shape, in sphereOrientation, in b.FreeOrientation, in spherePosition, in b.FreePosition))
                    continue;
                collider.QueryStamp = stamp;
                results.Add(collider);
            }
            _gridHits.Clear();
        }
        return results.Count;
    }

    /// <summary>The point of a rigid body's colliders nearest to <paramref name="point"/>, and its distance
    /// (0 inside); the body's position when it has no colliders.</summary>
    internal Vector3 ClosestPoint(Rigidbody rb, Vector3 point, out float distance)
    {
        Flush();
        var body = rb.Body;
        var nearest = rb.Position;
        distance = Vector3.Distance(nearest, point);
        if (body is null || body.Colliders.Count == 0) return nearest;
        var query = SupportPrimitives.CreatePoint();
        var orientation = JQuaternion.Identity;
        JVector position = point;
        var best = float.PositiveInfinity;
        for (var i = 0; i < body.Colliders.Count; i++)
        {
            var shapes = body.Colliders[i].Shapes;
            for (var s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                JVector onShape;
                float d;
                var apart = body.Free
                    ? NarrowPhase.Distance(in query, in shape, in orientation, in body.FreeOrientation, in position, in body.FreePosition, out _, out onShape, out _, out d)
                    : shape.Distance(in query, in orientation, in position, out _, out onShape, out _, out d);
                if (!apart)
                {
                    distance = 0f;
                    return point;
                }
                if (d < best)
                {
                    best = d;
                    nearest = onShape;
                }
            }
        }
        if (float.IsFinite(best)) distance = best;
        return nearest;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy) => OwnerOf(proxy) is { } c && RayTakes(c);

    // A ray that starts inside a shape reports it at distance 0 with no normal; like a camera inside a
    // hull, such a shape is looked through, not hit.
    private bool RayResultAccepts(DynamicTree.RayCastResult result) =>
        result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    internal static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        MeshTriangleShape m => m.Owner,
        _ => null,
    };

    // --- the step ---------------------------------------------------------------------------------

    /// <summary>Time spent in physics steps so far (the bridge, the simulation and the trigger pass),
    /// in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
    public long StepTicks { get; private set; }

    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        StepCore(dt);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    private void StepCore(float dt)
    {
        Flush();
        var jitter = _jitter;
        if (jitter is null) return;
        if (_treeFilterDirty) RefilterPairs();
        var stamp = ++_stepStamp;
        _events.BeginStep();
        _poses.BeforeStep(dt, stamp);
        // One thread: contact callbacks then run on the game's thread, and results repeat run to run.
        jitter.Step(dt, multiThread: false);
        IntegrateFree(jitter, dt, stamp);
        _poses.AfterStep();
        WatchSimulated(jitter);
        _triggerTracker.Update(jitter, this, _events, stamp);
    }

    internal void DispatchEvents()
    {
        if (_events.Count > 0) _events.Dispatch(_world.Lifecycle);
    }

    /// <summary>Shows interpolated bodies between their last two poses; <paramref name="alpha"/> is
    /// the part of a step that has passed since the last one.</summary>
    internal void Interpolate(float alpha)
    {
        if (!_disposed) _poses.Interpolate(alpha);
    }

    // --- joining and leaving the simulation ----------------------------------------------------------

    internal void RigidbodyEnabled(Rigidbody rb)
    {
        if (rb.Pending || _disposed) return;
        rb.Pending = true;
        _pendingBodies.Add(rb);
    }

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        if (rb.Body is not null) RemoveBody(rb.Body);
    }

    /// <summary>Frees the body a disabled rigid body kept for its return.</summary>
    internal void RigidbodyDestroyed(Rigidbody rb)
    {
        var b = rb.Parked;
        rb.Parked = null;
        if (b is not null && !_disposed) _jitter!.Remove(b.Jitter);
    }

    internal void ColliderEnabled(Collider c) => Queue(c);

    internal void ColliderDisabled(Collider c) => Detach(c);

    /// <summary>Frees the static body a disabled collider kept for its return.</summary>
    internal void ColliderDestroyed(Collider c)
    {
        var b = c.ParkedBody;
        c.ParkedBody = null;
        if (b is not null && !_disposed) _jitter!.Remove(b.Jitter);
    }

    internal void JointEnabled(HingeJoint joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
        _jointsDirty = true;
    }

    internal void JointDisabled(HingeJoint joint) => _joints.Remove(joint);

    internal void InterpolationChanged(bool on) => _poses.InterpolationChanged(on);

    /// <summary>Takes a collider out and queues it to join again, for changes of its kind.</summary>
    internal void Reattach(Collider c)
    {
        Detach(c);
        if (c.IsAlive && c.IsActiveAndEnabled) Queue(c);
    }

    /// <summary>New shapes for a collider that keeps its body and its trigger pairs.</summary>
    internal void RebuildShapes(Collider c)
    {
        var b = c.Body;
        if (b is null) return;
        if (b.IsStatic)
        {
            b.Jitter.ClearShapes(MassInertiaUpdateMode.Preserve);
            _rayStaticsDirty = true;
        }
        else RemoveShapes(c, b);
        c.Shapes.Clear();
        c.AddShapes(b);
        b.CollidersChanged();
        b.MovedStamp = _stepStamp + 1;
        if (!b.IsStatic)
        {
            b.MassDirty = true;
            b.Wake();
        }
        else _touchedStatics.Add(b);
    }

    /// <summary>Attaches what was enabled since the last call. Runs before each step and each query,
    /// so a body spawned this frame is already hit by a ray cast in the same frame.</summary>
    internal void Flush()
    {
        if (_pendingBodies.Count == 0 && _pendingColliders.Count == 0 && !_jointsDirty) return;
        if (_disposed)
        {
            _pendingBodies.Clear();
            _pendingColliders.Clear();
            return;
        }
        for (var i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            rb.Pending = false;
            if (rb.IsAlive && rb.IsActiveAndEnabled && rb.Body is null) CreateBody(rb);
        }
        _pendingBodies.Clear();
        for (var i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.Pending = false;
            if (c.IsAlive && c.IsActiveAndEnabled && c.Body is null) Attach(c);
        }
        _pendingColliders.Clear();
        if (_jointsDirty && _jitter is not null)
        {
            _jointsDirty = false;
            for (var i = 0; i < _joints.Count; i++)
            {
                var joint = _joints[i];
                // A joint holds bodies in Jitter's solver, triggers or not.
                if (joint.Entity.GetComponent<Rigidbody>()?.Body is { Free: true } own) EndFree(own);
                if (joint.ConnectedBody is { IsAlive: true, Body: { Free: true } other }) EndFree(other);
                joint.Refresh(_jitter);
            }
        }
    }

    private JWorld Jitter()
    {
        if (_jitter is not null) return _jitter;
        var w = new JWorld
        {
            Gravity = _gravity,
            BroadPhaseFilter = new PairFilter(),
        };
        _shapesOfABody = w.DynamicTree.Filter;
        w.DynamicTree.Filter = _treeFilter;
        _jitter = w;
        _world.FrameEnded += _onFrameEnded;
        return w;
    }

    private void Queue(Collider c)
    {
        if (c.Pending || _disposed) return;
        c.Pending = true;
        _pendingColliders.Add(c);
    }

    private void CreateBody(Rigidbody rb)
    {
        var world = Jitter();
        var t = rb.Entity.Transform;
        var position = t.Position;
        var rotation = t.Rotation;

        // Colliders of the tree may already be simulated on their own (static, or with a parent's body).
        _colliderScratch.Clear();
        rb.Entity.GetComponentsInChildren(_colliderScratch);
        var joining = 0;
        var triggers = 0;
        for (var i = 0; i < _colliderScratch.Count; i++)
        {
            var c = _colliderScratch[i];
            if (!c.IsActiveAndEnabled || c is MeshCollider || FindRigidbody(c) != rb)
            {
                _colliderScratch[i] = null!;
                continue;
            }
            joining++;
            if (c.IsTrigger) triggers++;
        }
        // Made only of triggers: moved by the bridge, never put into Jitter.
        var free = joining > 0 && triggers == joining && !HasJoint(rb);

        var b = rb.Parked;
        JBody j;
        if (b is not null)
        {
            rb.Parked = null;
            b.Unpark();
            j = b.Jitter;
            if (!free)
            {
                j.Position = position;
                j.Orientation = rotation;
                j.MotionType = MotionType.Dynamic;
                Wake(world, j);
            }
        }
        else
        {
            j = world.CreateRigidBody();
            b = new PhysicsBody(this, j, rb.Entity, rb);
            j.BeginCollide += _onBeginCollide;
            if (free) j.MotionType = MotionType.Static;
            else
            {
                j.Position = position;
                j.Orientation = rotation;
            }
        }
        if (free)
        {
            BeginFree(b);
            b.FreePosition = position;
            b.FreeOrientation = rotation;
            b.FreeDeltaVelocity = JVector.Zero;
            rb.ApplySettings(b);
        }
        else rb.ApplySettings(j);
        b.SetPose(position, rotation);
        b.Depth = RigidbodiesAbove(rb.Entity);
        rb.Body = b;
        b.ListIndex = _moving.Count;
        _moving.Add(b);
        if (b.Depth > 0) InsertNested(b);
        if (rb.Interpolation == RigidbodyInterpolation.Interpolate) _poses.InterpolationChanged(true);

        for (var i = 0; i < _colliderScratch.Count; i++)
        {
            var c = _colliderScratch[i];
            if (c is null || c.Body == b) continue;
            if (c.Body is not null) Detach(c);
            AttachTo(c, b);
        }
        _colliderScratch.Clear();
        PoseSync.ApplyMass(b);
        b.SyncedVersion = t.Version;
        _jointsDirty = true;
    }

    private void Attach(Collider c)
    {
        var rb = FindRigidbody(c);
        if (rb is not null && c is not MeshCollider)
        {
            if (rb.Body is null) CreateBody(rb);
            if (c.Body is null && rb.Body is not null)
            {
                AttachTo(c, rb.Body);
                UpdateFreedom(rb.Body);
            }
            return;
        }
        if (rb is not null && !_meshUnderBodyReported)
        {
            _meshUnderBodyReported = true;
            _world.Log.Error($"Mesh collider '{c.Entity.Name}' is under a rigid body; mesh colliders are static and do not move with it.");
        }
        var world = Jitter();
        var t = c.Entity.Transform;
        var b = c.ParkedBody;
        JBody j;
        if (b is not null)
        {
            c.ParkedBody = null;
            b.Unpark();
            j = b.Jitter;
        }
        else
        {
            j = world.CreateRigidBody();
            j.MotionType = MotionType.Static;
            b = new PhysicsBody(this, j, c.Entity, null);
        }
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        b.SetPose(t.Position, t.Rotation);
        b.ListIndex = _statics.Count;
        _statics.Add(b);
        _rayStaticsDirty = true;
        AttachTo(c, b);
        b.SyncedVersion = t.Version;
    }

    private void AttachTo(Collider c, PhysicsBody b)
    {
        // A solid collider puts a body the bridge moved back into Jitter, before its shape is made.
        if (b.Free && !c.IsTrigger) EndFree(b);
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.Body = b;
        c.LastRigidbody = b.Owner;
        b.Colliders.Add(c);
        c.AddShapes(b);
        b.CollidersChanged();
        // Counts as moved for the next trigger pass, so a volume spawned around a resting body reports it.
        b.MovedStamp = _stepStamp + 1;
        if (!b.IsStatic) b.MassDirty = true;
        else _touchedStatics.Add(b);
        if (c.IsTrigger)
        {
            c.TriggerIndex = _triggers.Count;
            _triggers.Add(c);
        }
        if (!b.Free) CountInTree(c);
    }

    private void CountInTree(Collider c)
    {
        if (c.TreeLayer >= 0) return;
        var layer = c.TreeLayer = c.Entity.Layer;
        if (_treeLayerCounts[layer]++ == 0) _treeLayers |= 1u << layer;
    }

    private void UncountInTree(Collider c)
    {
        var layer = c.TreeLayer;
        if (layer < 0) return;
        c.TreeLayer = -1;
        if (--_treeLayerCounts[layer] == 0) _treeLayers &= ~(1u << layer);
    }

    /// <summary>Takes a collider out of the simulation at once; overlaps it was in end with an exit.</summary>
    private void Detach(Collider c)
    {
        var b = c.Body;
        if (b is null) return;
        if (_disposed)
        {
            c.Shapes.Clear();
            c.Body = null;
            return;
        }
        _triggerTracker.Forget(c, _events);
        RemoveTrigger(c);
        UncountInTree(c);
        if (b.IsStatic)
        {
            RemoveAt(_statics, b);
            _rayStaticsDirty = true;
            b.Colliders.Clear();
            b.CollidersChanged();
            // A mesh builds its triangles anew whenever it joins, so keeping its body would save little.
            if (c is MeshCollider) _jitter!.Remove(b.Jitter);
            else
            {
                RemoveShapes(c, b);
                c.ParkedBody = b;
            }
        }
        else
        {
            RemoveShapes(c, b);
            b.Colliders.Remove(c);
            b.CollidersChanged();
            b.MassDirty = true;
            b.Wake();
        }
        c.ReleaseShapes();
        c.Body = null;
        // What is left may be all triggers now, or nothing at all.
        if (!b.IsStatic) UpdateFreedom(b);
    }

    private static void RemoveShapes(Collider c, PhysicsBody b)
    {
        for (var i = 0; i < c.Shapes.Count; i++) b.RemoveShape(c.Shapes[i]);
    }

    /// <summary>Takes a rigid body out at once; colliders of its tree that stay enabled join again
    /// at the next step, static or with a parent's body. The simulation body stays behind without
    /// shapes, contacts or joints, static and asleep, for the rigid body's return.</summary>
    private void RemoveBody(PhysicsBody b)
    {
        var rb = b.Owner!;
        if (_disposed)
        {
            rb.Body = null;
            return;
        }
        for (var i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            _triggerTracker.Forget(c, _events);
            RemoveTrigger(c);
            UncountInTree(c);
            RemoveShapes(c, b);
            c.ReleaseShapes();
            c.Body = null;
            if (c.IsAlive && c.IsActiveAndEnabled) Queue(c);
        }
        b.Colliders.Clear();
        b.CollidersChanged();
        rb.RememberMotion(b);
        if (b.Free) LeaveFreeList(b);
        RemoveAt(_moving, b);
        if (b.Depth > 0) _nested.Remove(b);
        if (rb.Interpolation == RigidbodyInterpolation.Interpolate) _poses.InterpolationChanged(false);
        DropConstraints(b.Jitter);
        // Static: out of the solver and the integration, and no longer woken by anything.
        b.Jitter.MotionType = MotionType.Static;
        rb.Body = null;
        rb.Parked = b;
        _jointsDirty = true;
    }

    // Leaving the simulation ends the body's joints, as removing it would; they are made anew
    // from the pose it has when it comes back.
    private void DropConstraints(JBody j)
    {
        var constraints = j.Constraints;
        if (constraints.Count == 0) return;
        foreach (var constraint in constraints) _constraintScratch.Add(constraint);
        for (var i = 0; i < _constraintScratch.Count; i++)
            if (_constraintScratch[i].IsValid) _jitter!.Remove(_constraintScratch[i]);
        _constraintScratch.Clear();
    }

    // A parked body may still be marked to fall asleep at the next step, and Jitter does not take
    // back that mark when asked to wake a body it counts as awake: the returning body would freeze
    // where it was shown. Putting its island (the body alone, having no contacts or joints) to
    // sleep at once clears the mark, and the wake then holds from the next step on.
    private static void Wake(JWorld world, JBody j)
    {
        if (j.IsActive && j.Island is { } island && island.Bodies.Count == 1) world.ForceSleepIsland(island);
        j.SetActivationState(true);
    }

    private void RemoveTrigger(Collider c)
    {
        var index = c.TriggerIndex;
        if (index < 0) return;
        var last = _triggers.Count - 1;
        var moved = _triggers[last];
        _triggers[index] = moved;
        moved.TriggerIndex = index;
        _triggers.RemoveAt(last);
        c.TriggerIndex = -1;
    }

    private static void RemoveAt(List<PhysicsBody> list, PhysicsBody b)
    {
        var index = b.ListIndex;
        if (index < 0 || index >= list.Count || list[index] != b) return;
        var last = list.Count - 1;
        var moved = list[last];
        list[index] = moved;
        moved.ListIndex = index;
        list.RemoveAt(last);
        b.ListIndex = -1;
    }

    // Nested bodies are written after their parents, shallow before deep.
    private void InsertNested(PhysicsBody b)
    {
        var at = _nested.Count;
        while (at > 0 && _nested[at - 1].Depth > b.Depth) at--;
        _nested.Insert(at, b);
    }

    private static int RigidbodiesAbove(Entity entity)
    {
        var n = 0;
        for (var t = entity.Transform.Parent; t is not null; t = t.Parent)
            if (EnabledRigidbody(t.Entity) is not null) n++;
        return n;
    }

    /// <summary>The nearest enabled rigid body at or above the collider's entity.</summary>
    internal static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Entity.Transform; t is not null; t = t.Parent)
        {
            var rb = EnabledRigidbody(t.Entity);
            if (rb is not null) return rb;
        }
        return null;
    }

    private static Rigidbody? EnabledRigidbody(Entity e)
    {
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Rigidbody rb && rb.IsAlive && rb.IsActiveAndEnabled) return rb;
        return null;
    }

    // --- bodies the bridge moves itself ---------------------------------------------------------------

    /// <summary>How far ahead along its velocity a free shape's enlarged box reaches, in seconds: a shot
    /// flying straight is filed again in the grid a few times a second, not every step.</summary>
    private const float FreeLookahead = 0.35f;
    private const float FreeMargin = 0.1f;

    /// <summary>Bodies moved by the bridge itself, outside Jitter, for the benchmark's copy.</summary>
    internal IReadOnlyList<PhysicsBody> FreeBodies => _free;

    private bool HasJoint(Rigidbody rb)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (joint.Entity == rb.Entity || joint.ConnectedBody == rb) return true;
        }
        return false;
    }

    private bool WantsFree(PhysicsBody b) => b.Colliders.Count > 0 && !b.HasSolidCollider() && !HasJoint(b.Owner!);

    /// <summary>A body's colliders changed: it leaves Jitter once they are all triggers, and returns
    /// when one is solid again (or none is left).</summary>
    private void UpdateFreedom(PhysicsBody b)
    {
        if (b.IsStatic || _disposed || _jitter is null || b.Owner!.Body != b) return;
        var want = WantsFree(b);
        if (want == b.Free) return;
        if (want) MakeFree(b);
        else EndFree(b);
    }

    private void BeginFree(PhysicsBody b)
    {
        var j = b.Jitter;
        b.Free = true;
        b.FreeIndex = _free.Count;
        _free.Add(b);
        // Awake, and back from a pool or out of Jitter: measured from the first step on.
        b.Wake();
        b.FreeFiled = false;
        b.RigidbodyTouched = true;
        var (angular, linear) = j.DeactivationThreshold;
        b.FreeSleepAngularSq = angular * angular;
        b.FreeSleepLinearSq = linear * linear;
        b.FreeSleepAfter = (float)j.DeactivationTime.TotalSeconds;
        b.FreeKinematic = b.Owner!.IsKinematic;
        b.FreeGravity = j.AffectedByGravity;
        b.FreeAxes = j.AllowedMotion;
        var damping = j.Damping;
        b.FreeLinearKeep = 1f - damping.linear;
        b.FreeAngularKeep = 1f - damping.angular;
    }

    private void LeaveFreeList(PhysicsBody b)
    {
        var index = b.FreeIndex;
        b.Free = false;
        b.FreeIndex = -1;
        if (index < 0 || index >= _free.Count || _free[index] != b) return;
        var last = _free.Count - 1;
        var moved = _free[last];
        _free[index] = moved;
        moved.FreeIndex = index;
        _free.RemoveAt(last);
    }

    /// <summary>Takes a simulated body out of Jitter, keeping its pose, motion and trigger overlaps.</summary>
    private void MakeFree(PhysicsBody b)
    {
        var j = b.Jitter;
        b.FreePosition = j.Position;
        b.FreeOrientation = j.Orientation;
        b.FreeVelocity = j.Velocity;
        b.FreeAngularVelocity = j.AngularVelocity;
        b.FreeDeltaVelocity = j.Data.DeltaVelocity;
        var colliders = b.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var shapes = colliders[i].Shapes;
            for (var s = 0; s < shapes.Count; s++) j.RemoveShape(shapes[s], MassInertiaUpdateMode.Preserve);
            UncountInTree(colliders[i]);
        }
        j.ClearContactCache();
        j.MotionType = MotionType.Static;
        // Awake, as a body whose colliders changed is in Jitter.
        BeginFree(b);
        for (var i = 0; i < colliders.Count; i++)
        {
            var shapes = colliders[i].Shapes;
            for (var s = 0; s < shapes.Count; s++)
                if (shapes[s] is ColliderShape shape) AddFreeShape(shape, b);
        }
        b.MassDirty = true;
    }

    /// <summary>Puts a body the bridge moved back into Jitter, with its pose, motion and shapes.</summary>
    private void EndFree(PhysicsBody b)
    {
        var colliders = b.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var shapes = colliders[i].Shapes;
            for (var s = 0; s < shapes.Count; s++)
                if (shapes[s] is ColliderShape { Free: true } shape) RemoveFreeShape(shape);
        }
        LeaveFreeList(b);
        var world = _jitter!;
        var j = b.Jitter;
        var rb = b.Owner!;
        j.Position = b.FreePosition;
        j.Orientation = b.FreeOrientation;
        j.MotionType = MotionType.Dynamic;
        Wake(world, j);
        rb.ApplySettings(j);
        if (!rb.IsKinematic)
        {
            j.Velocity = b.FreeVelocity;
            j.AngularVelocity = b.FreeAngularVelocity;
        }
        for (var i = 0; i < colliders.Count; i++)
        {
            var shapes = colliders[i].Shapes;
            for (var s = 0; s < shapes.Count; s++) j.AddShape(shapes[s], MassInertiaUpdateMode.Preserve);
            CountInTree(colliders[i]);
        }
        b.MassDirty = true;
        // Jitter never makes a contact between two non-dynamic bodies: its pair set is built with the body in.
        MotionTypeChanged();
    }

    internal void AddFreeShape(ColliderShape shape, PhysicsBody b)
    {
        shape.Free = true;
        shape.BoxKnown = false;
        MeasureFree(shape, b);
        shape.FatBox = FatBoxOf(shape, b);
        CountFreeLayer(shape.FreeLayer = shape.Owner.Entity.Layer, 1);
        shape.FreeBody = b;
        b.FreeShapes.Add(shape);
        _grid.Add(shape);
        if (_jitter is not null) DiscoverFree(shape);
    }

    internal void RemoveFreeShape(ColliderShape shape)
    {
        _grid.Remove(shape);
        CountFreeLayer(shape.FreeLayer, -1);
        shape.Free = false;
        shape.FreeBody?.FreeShapes.Remove(shape);
        shape.FreeBody = null;
    }

    private void CountFreeLayer(int layer, int change)
    {
        var n = _freeLayerCounts[layer] += change;
        if (n > 0) _freeLayers |= 1u << layer;
        else _freeLayers &= ~(1u << layer);
    }

    /// <summary>Whether a shape of this layer can meet any free shape at all: a grid query is skipped
    /// when every free shape is on a layer switched off against it (shots among shots, shots and hulls).</summary>
    private bool MeetsFree(int layer) => (_freeLayers & ~_ignoredLayers[layer]) != 0;

    // The world box of a free shape; a body that has not turned since it was last measured only
    // carries the box along.
    private static void MeasureFree(ColliderShape shape, PhysicsBody b)
    {
        var q = b.FreeOrientation;
        var p = b.FreePosition;
        if (shape.BoxKnown && q.X == shape.BoxOrientation.X && q.Y == shape.BoxOrientation.Y
            && q.Z == shape.BoxOrientation.Z && q.W == shape.BoxOrientation.W)
        {
            shape.FreeBox.Min = p + shape.BoxFromMin;
            shape.FreeBox.Max = p + shape.BoxFromMax;
            return;
        }
        shape.CalculateBoundingBox(in q, in p, out shape.FreeBox);
        shape.BoxOrientation = q;
        shape.BoxFromMin = shape.FreeBox.Min - p;
        shape.BoxFromMax = shape.FreeBox.Max - p;
        shape.BoxKnown = true;
    }

    /// <summary>Code placed a free body between steps: its boxes follow at once, for queries in the same frame.</summary>
    internal void FreeMoved(PhysicsBody b)
    {
        b.MovedStamp = _stepStamp + 1;
        RefreshShapes(b);
    }

    /// <summary>A static body moved or got new shapes: free triggers near its new place are looked for.</summary>
    internal void StaticTouched(PhysicsBody b) => _touchedStatics.Add(b);

    private static TreeBox FatBoxOf(ColliderShape shape, PhysicsBody b)
    {
        var box = shape.FreeBox;
        var reach = b.FreeVelocity * FreeLookahead;
        if (reach.X < 0f) box.Min.X += reach.X;
        else box.Max.X += reach.X;
        if (reach.Y < 0f) box.Min.Y += reach.Y;
        else box.Max.Y += reach.Y;
        if (reach.Z < 0f) box.Min.Z += reach.Z;
        else box.Max.Z += reach.Z;
        box.Min -= new JVector(FreeMargin);
        box.Max += new JVector(FreeMargin);
        return new TreeBox(in box);
    }

    /// <summary>One step of Jitter's integration for the free bodies: per substep the velocity gains the
    /// substep's gravity and the pose moves on; at the end the step's damping, the next step's gravity
    /// and the count towards sleep, with the same thresholds as a simulated body.</summary>
    private void IntegrateFree(JWorld jitter, float dt, int stamp)
    {
        if (_free.Count == 0) return;
        var substeps = jitter.SubstepCount;
        var h = dt / substeps;
        var gravity = (JVector)_gravity;
        var mayRest = jitter.AllowDeactivation;
        for (var i = 0; i < _free.Count; i++)
        {
            var b = _free[i];
            var onePass = PoseSync.InOnePass(b);
            if (onePass) _poses.PrepareFree(b, dt, stamp);
            if (mayRest && !b.FreeAsleep && b.FreeSleepTime >= b.FreeSleepAfter && !b.FreeKinematic)
            {
                // Still for long enough by the end of the last step: at rest from this one on, as Jitter puts
                // an island to sleep (it keeps the velocities it had, and goes on with them when woken).
                b.FreeAsleep = true;
            }
            if (b.FreeAsleep || b.FreeKinematic)
            {
                // A kinematic body reaches its target after the step (PoseSync); a resting one moves only when placed.
                if (b.FreeAsleep && (b.Teleported || b.MovedStamp == stamp)) RefreshShapes(b);
                if (onePass) PoseSync.FinishFree(b);
                continue;
            }
            var v = b.FreeVelocity;
            var w = b.FreeAngularVelocity;
            var dv = b.FreeDeltaVelocity;
            var x = b.FreePosition;
            var q = b.FreeOrientation;
            var turns = w != JVector.Zero;
            // Flying on straight at a steady speed in this step.
            var steady = !turns && dv == JVector.Zero && b.FreeLinearKeep == 1f;
            for (var s = 0; s < substeps; s++)
            {
                v += dv;
                x += v * h;
                if (turns) q = JQuaternion.Normalize(MathHelper.RotationQuaternion(in w, h) * q);
            }
            var axes = b.FreeAxes;
            if (axes != MotionAxes.All)
            {
                PhysicsBody.Restrict(ref v, axes, MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ);
                PhysicsBody.Restrict(ref w, axes, MotionAxes.AngularX, MotionAxes.AngularY, MotionAxes.AngularZ);
            }
            var still = w.LengthSquared() < b.FreeSleepAngularSq && v.LengthSquared() < b.FreeSleepLinearSq;
            b.FreeSleepTime = still ? b.FreeSleepTime + dt : 0f;
            w *= b.FreeAngularKeep;
            v *= b.FreeLinearKeep;
            if (b.FreeGravity)
            {
                var g = gravity;
                if (axes != MotionAxes.All) PhysicsBody.Restrict(ref g, axes, MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ);
                dv = g * h;
            }
            else dv = JVector.Zero;
            b.FreeVelocity = v;
            b.FreeAngularVelocity = w;
            b.FreeDeltaVelocity = dv;
            b.FreePosition = x;
            b.FreeOrientation = q;
            if (steady && b.FreeRefreshIn >= dt && !b.Teleported && b.MovedStamp != stamp) b.FreeRefreshIn -= dt;
            else
            {
                RefreshShapes(b);
                // Boxes just made from this pose and velocity hold the shapes for the look-ahead's time
                // while the body flies on as it does now.
                b.FreeRefreshIn = steady && dv == JVector.Zero && b.FreeFiled ? FreeLookahead : 0f;
            }
            if (onePass) PoseSync.FinishFreeStepped(b);
        }
    }

    /// <summary>The boxes of a free body's shapes at its pose, each filed again in the grid once it
    /// has left its enlarged box.</summary>
    internal void RefreshShapes(PhysicsBody b)
    {
        var shapes = b.FreeShapes;
        var fresh = shapes.Count;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            MeasureFree(shape, b);
            if (shape.FatBox.Contains(in shape.FreeBox))
            {
                fresh--;
                continue;
            }
            shape.FatBox = FatBoxOf(shape, b);
            _grid.Move(shape);
            if (_jitter is not null) DiscoverFree(shape);
        }
        // Every box was just made from this pose and velocity: flying on straight, the shapes stay in
        // them for the look-ahead's time (see IntegrateFree).
        b.FreeFiled = fresh == shapes.Count && shapes.Count > 0;
    }

    /// <summary>The measured box of a free shape at its body's pose now.</summary>
    internal static void MeasureNow(ColliderShape shape, PhysicsBody b, out JBoundingBox box)
    {
        MeasureFree(shape, b);
        box = shape.FreeBox;
    }

    /// <summary>Simulated shapes whose tree box changed in the step (moved on, placed, made) and static
    /// ones moved or made since the last: the free triggers near them become candidates.</summary>
    private void WatchSimulated(JWorld jitter)
    {
        if (_grid.Count == 0)
        {
            _touchedStatics.Clear();
            return;
        }
        var nodes = jitter.DynamicTree.Nodes;
        for (var i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            if (b.Free || !b.Jitter.IsActive) continue;
            var colliders = b.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                if (!MeetsFree(colliders[c].Entity.Layer)) continue;
                var shapes = colliders[c].Shapes;
                for (var s = 0; s < shapes.Count; s++)
                {
                    if (shapes[s] is not ColliderShape shape) continue;
                    var ptr = ((IDynamicTreeProxy)shape).NodePtr;
                    if (ptr < 0) continue;
                    ref readonly var box = ref nodes[ptr].ExpandedBox;
                    if (box.Equals(shape.SeenBox)) continue;
                    shape.SeenBox = box;
                    FreeNear(shape, in box);
                }
            }
        }
        for (var i = 0; i < _touchedStatics.Count; i++)
        {
            var b = _touchedStatics[i];
            if (b.ListIndex < 0) continue;
            var colliders = b.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                if (!MeetsFree(colliders[c].Entity.Layer)) continue;
                var shapes = colliders[c].Shapes;
                for (var s = 0; s < shapes.Count; s++)
                {
                    var ptr = ((IDynamicTreeProxy)shapes[s]).NodePtr;
                    if (ptr >= 0) FreeNear(shapes[s], in nodes[ptr].ExpandedBox);
                }
            }
        }
        _touchedStatics.Clear();
    }

    private void FreeNear(RigidBodyShape simulated, in TreeBox box)
    {
        _gridHits.Clear();
        _grid.Query(in box, _gridHits);
        for (var i = 0; i < _gridHits.Count; i++) AcceptFree(_gridHits[i], simulated);
        _gridHits.Clear();
    }

    /// <summary>Hands the trigger tracker every shape near a free shape's enlarged box: Jitter's and free ones.</summary>
    private void DiscoverFree(ColliderShape shape)
    {
        // The collider's layer, as the shape keeps it for the filter (always the entity's while it is in a body).
        var layer = shape.FilterLayer;
        // The tree is asked only when it holds a collider on a layer this shape meets: none other could pass.
        if ((_treeLayers & ~_ignoredLayers[layer]) != 0)
        {
            var box = new JBoundingBox(shape.FatBox.Min, shape.FatBox.Max);
            _candidates.Clear();
            _jitter!.DynamicTree.Query(_candidates, in box);
            for (var i = 0; i < _candidates.Count; i++)
                if (_candidates[i] is RigidBodyShape other) AcceptFree(shape, other);
            _candidates.Clear();
        }
        if (!MeetsFree(layer)) return;
        _gridHits.Clear();
        _grid.Query(in shape.FatBox, _gridHits);
        for (var i = 0; i < _gridHits.Count; i++)
            if (_gridHits[i] != shape) AcceptFree(shape, _gridHits[i]);
        _gridHits.Clear();
    }

    // The free side of the tree filter, on the layers and trigger flags the shapes keep as it does:
    // shapes of one body and layers switched off stay out; one of the two is a trigger, so the pair
    // goes to the trigger tracker.
    private void AcceptFree(ColliderShape free, RigidBodyShape other)
    {
        if (!Filed(other, out var layer, out var trigger)) return;
        if (!free.FilterTrigger && !trigger) return;
        if (!LayersCollide(free.FilterLayer, layer)) return;
        var a = free.Owner;
        var o = OwnerOf(other)!;
        var bodyA = a.Body;
        var bodyB = o.Body;
        if (bodyA is null || bodyB is null || bodyA == bodyB) return;
        _triggerTracker.Discover(free, other, a, o);
    }

    // --- contacts -----------------------------------------------------------------------------------

    // Called by Jitter during its step, once for each of the two bodies of a new contact: only record.
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var keyA = data.Key.Key1;
        var keyB = data.Key.Key2;
        if (_events.HasContact(keyA, keyB)) return;
        var bodyA = arbiter.Body1;
        var bodyB = arbiter.Body2;
        var a = FindCollider(bodyA, keyA);
        var b = FindCollider(bodyB, keyB);
        if (a is null || b is null) return;

        JVector positionA = bodyA.Position;
        JVector positionB = bodyB.Position;
        Vector3 point, normal;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            // Midway between the two surfaces: a fast body may already be a little inside the other.
            point = ((Vector3)(positionA + data.Contact0.RelativePosition1) + (positionB + data.Contact0.RelativePosition2)) * 0.5f;
            normal = data.Contact0.Normal;
        }
        else
        {
            point = ((Vector3)positionA + positionB) * 0.5f;
            var d = (Vector3)positionB - positionA;
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        _events.AddContact(a, b, keyA, keyB, point, normal, bodyA.Velocity, bodyB.Velocity);
    }

    private static Collider? FindCollider(JBody body, ulong shapeId)
    {
        if (body.Tag is not PhysicsBody b) return null;
        var colliders = b.Colliders;
        // A static body holds one collider, however many triangles it has.
        if (b.IsStatic) return colliders.Count > 0 ? colliders[0] : null;
        for (var i = 0; i < colliders.Count; i++)
        {
            var shapes = colliders[i].Shapes;
            for (var s = 0; s < shapes.Count; s++)
                if (shapes[s].ShapeId == shapeId) return colliders[i];
        }
        return null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _events.Clear();
        _triggerTracker.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        if (_jitter is null) return;
        // Components outlive the simulation; none may reach into its freed memory afterwards.
        for (var i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            b.Owner!.RememberMotion(b);
            b.Owner.Body = null;
            Release(b);
        }
        _free.Clear();
        _grid.Clear();
        _touchedStatics.Clear();
        Array.Clear(_freeLayerCounts);
        _freeLayers = 0;
        for (var i = 0; i < _statics.Count; i++) Release(_statics[i]);
        _moving.Clear();
        _nested.Clear();
        _statics.Clear();
        _triggers.Clear();
        _world.FrameEnded -= _onFrameEnded;
        _jitter.Dispose();
    }

    private static void Release(PhysicsBody b)
    {
        for (var i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            c.Shapes.Clear();
            c.Body = null;
            c.TriggerIndex = -1;
        }
        b.Colliders.Clear();
    }
}
