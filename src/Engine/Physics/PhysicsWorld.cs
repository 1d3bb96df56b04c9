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
    /// is built again with its new layer before the next step.</summary>
    internal void EntityLayerChanged(Entity entity)
    {
        if (_jitter is null || _treeFilterDirty || _disposed) return;
        var components = entity.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Body: not null })
            {
                _treeFilterDirty = true;
                return;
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
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a is null || b is null) return true;
        if (!LayersCollide(a.Entity.Layer, b.Entity.Layer)) return false;
        if (!a.IsTrigger && !b.IsTrigger) return IsDynamic(proxyA) || IsDynamic(proxyB);
        if (a.Body is { IsStatic: false } || b.Body is { IsStatic: false })
            _triggerTracker.Discover((RigidBodyShape)proxyA, (RigidBodyShape)proxyB, a, b);
        return false;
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
            var j = _moving[i].Jitter;
            if (j.Contacts.Count == 0) continue;
            j.ClearContactCache();
            j.SetActivationState(true);
        }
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
        int layerMask = Layers.All, bool hitTriggers = false)
    {
        hit = default;
        Flush();
        var length = direction.Length();
        if (_jitter is null || _disposed || !(length > 1e-12f) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        var unit = direction / length;
        _rayMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        if (!_jitter.DynamicTree.RayCast(origin, unit, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var distance))
            return false;
        var collider = proxy is null ? null : OwnerOf(proxy);
        if (collider is null) return false;
        hit = new RaycastHit(collider, origin + unit * distance, normal, distance);
        return true;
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
                if (!shapes[s].Distance(in query, in orientation, in position, out _, out var onShape, out _, out var d))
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

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        return c is not null && (_rayMask & (1 << c.Entity.Layer)) != 0 && (_rayHitsTriggers || !c.IsTrigger);
    }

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
        _poses.AfterStep();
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
        if (b.IsStatic) b.Jitter.ClearShapes(MassInertiaUpdateMode.Preserve);
        else
            for (var i = 0; i < c.Shapes.Count; i++) b.Jitter.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        c.AddShapes(b);
        b.MovedStamp = _stepStamp + 1;
        if (!b.IsStatic)
        {
            b.MassDirty = true;
            b.Jitter.SetActivationState(true);
        }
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
            for (var i = 0; i < _joints.Count; i++) _joints[i].Refresh(_jitter);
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
        var b = rb.Parked;
        JBody j;
        if (b is not null)
        {
            rb.Parked = null;
            b.Unpark();
            j = b.Jitter;
            j.Position = position;
            j.Orientation = rotation;
            j.MotionType = MotionType.Dynamic;
            Wake(world, j);
        }
        else
        {
            j = world.CreateRigidBody();
            b = new PhysicsBody(j, rb.Entity, rb);
            j.Position = position;
            j.Orientation = rotation;
            j.BeginCollide += _onBeginCollide;
        }
        rb.ApplySettings(j);
        b.SetPose(position, rotation);
        b.Depth = RigidbodiesAbove(rb.Entity);
        rb.Body = b;
        b.ListIndex = _moving.Count;
        _moving.Add(b);
        if (b.Depth > 0) InsertNested(b);
        if (rb.Interpolation == RigidbodyInterpolation.Interpolate) _poses.InterpolationChanged(true);

        // Colliders of the tree may already be simulated on their own (static, or with a parent's body).
        _colliderScratch.Clear();
        rb.Entity.GetComponentsInChildren(_colliderScratch);
        for (var i = 0; i < _colliderScratch.Count; i++)
        {
            var c = _colliderScratch[i];
            if (!c.IsActiveAndEnabled || c is MeshCollider || c.Body == b || FindRigidbody(c) != rb) continue;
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
            if (c.Body is null && rb.Body is not null) AttachTo(c, rb.Body);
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
            b = new PhysicsBody(j, c.Entity, null);
        }
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        b.SetPose(t.Position, t.Rotation);
        b.ListIndex = _statics.Count;
        _statics.Add(b);
        AttachTo(c, b);
        b.SyncedVersion = t.Version;
    }

    private void AttachTo(Collider c, PhysicsBody b)
    {
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.Body = b;
        c.LastRigidbody = b.Owner;
        b.Colliders.Add(c);
        c.AddShapes(b);
        // Counts as moved for the next trigger pass, so a volume spawned around a resting body reports it.
        b.MovedStamp = _stepStamp + 1;
        if (!b.IsStatic) b.MassDirty = true;
        if (c.IsTrigger)
        {
            c.TriggerIndex = _triggers.Count;
            _triggers.Add(c);
        }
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
        if (b.IsStatic)
        {
            RemoveAt(_statics, b);
            b.Colliders.Clear();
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
            b.MassDirty = true;
            b.Jitter.SetActivationState(true);
        }
        c.ReleaseShapes();
        c.Body = null;
    }

    private static void RemoveShapes(Collider c, PhysicsBody b)
    {
        for (var i = 0; i < c.Shapes.Count; i++) b.Jitter.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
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
            RemoveShapes(c, b);
            c.ReleaseShapes();
            c.Body = null;
            if (c.IsAlive && c.IsActiveAndEnabled) Queue(c);
        }
        b.Colliders.Clear();
        rb.RememberMotion(b.Jitter);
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
            b.Owner!.RememberMotion(b.Jitter);
            b.Owner.Body = null;
            Release(b);
        }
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
