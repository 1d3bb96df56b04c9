using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// Finds which colliders overlap a trigger after each step and reports overlaps beginning and
/// ending. Trigger shapes are kept out of Jitter's pair set: the tree hands every new pair it finds
/// to <see cref="PhysicsWorld"/>'s tree filter, which passes a pair that involves a trigger on to
/// <see cref="Discover"/> and refuses it to Jitter. Such a candidate stays here while the two
/// shapes' enlarged tree boxes overlap (as Jitter keeps its own pairs) and the tree finds it again
/// once they meet anew, so each step costs in proportion to the triggers that are near something,
/// not to the number of triggers. A pair whose bodies are both asleep or static keeps its state
/// untested: nothing about it can change until one of them moves. Shapes of the bodies the bridge
/// moves itself (see <see cref="PhysicsBody.Free"/>) are not in the tree; <see cref="PhysicsWorld"/>
/// finds their candidates in its <see cref="TriggerGrid"/> and in the tree, and hands them over the same way.
/// </summary>
internal sealed class TriggerTracker
{
    private struct Pair
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    private struct Candidate
    {
        public RigidBodyShape Trigger;
        public RigidBodyShape Other;
        public Collider TriggerCollider;
        public Collider OtherCollider;
        public (ulong, ulong) Key;
    }

    private readonly Dictionary<long, Pair> _pairs = new(64);
    private readonly List<long> _ended = new(16);
    private readonly List<Candidate> _candidates = new(64);
    private readonly Dictionary<(ulong, ulong), int> _candidateIndex = new(64);

    public int PairCount => _pairs.Count;

    /// <summary>Shape pairs near enough to be tested, with a trigger among them.</summary>
    public int CandidateCount => _candidates.Count;

    /// <summary>Records a pair the tree found whose boxes began to overlap; one of them is a trigger.</summary>
    public void Discover(RigidBodyShape a, RigidBodyShape b, Collider ca, Collider cb)
    {
        var key = a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId);
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(_candidateIndex, key, out var exists);
        if (exists) return;
        index = _candidates.Count;
        var (trigger, other, tc, oc) = ca.IsTrigger ? (a, b, ca, cb) : (b, a, cb, ca);
        _candidates.Add(new Candidate { Trigger = trigger, Other = other, TriggerCollider = tc, OtherCollider = oc, Key = key });
    }

    public void Update(JWorld jitter, PhysicsWorld physics, ContactEvents events, int stamp)
    {
        var nodes = jitter.DynamicTree.Nodes;
        for (var i = _candidates.Count - 1; i >= 0; i--)
        {
            var c = _candidates[i];
            var trigger = c.TriggerCollider;
            var other = c.OtherCollider;
            var body = trigger.Body;
            var otherBody = other.Body;
            // Gone from the simulation, or the two have drifted apart: the tree (or the grid of the
            // bodies the bridge moves) will hand the pair over again if they ever come near once more.
            if (body is null || otherBody is null || !BoxOf(c.Trigger, nodes, out var boxA) || !BoxOf(c.Other, nodes, out var boxB)
                || TreeBox.Disjoint(in boxA, in boxB))
            {
                RemoveCandidate(i);
                continue;
            }
            if (body == otherBody || (body.IsStatic && otherBody.IsStatic)) continue;
            if (!physics.LayersCollide(trigger.Entity.Layer, other.Entity.Layer)) continue;

            var key = Key(trigger, other);
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
            var known = !Unsafe.IsNullRef(ref pair);
            if (known && pair.Stamp == stamp) continue;
            if (!body.IsLive(stamp) && !otherBody.IsLive(stamp))
            {
                if (known) pair.Stamp = stamp;
                continue;
            }
            if (!Overlaps(c.Trigger, c.Other)) continue;
            if (known)
            {
                pair.Stamp = stamp;
                continue;
            }
            var (a, b) = trigger.Id < other.Id ? (trigger, other) : (other, trigger);
            _pairs.Add(key, new Pair { A = a, B = b, Stamp = stamp });
            events.AddTrigger(PhysicsEventKind.TriggerEnter, a, b);
        }

        _ended.Clear();
        foreach (var entry in _pairs)
            if (entry.Value.Stamp != stamp) _ended.Add(entry.Key);
        for (var i = 0; i < _ended.Count; i++)
        {
            _pairs.Remove(_ended[i], out var pair);
            events.AddTrigger(PhysicsEventKind.TriggerExit, pair.A, pair.B);
        }
        _ended.Clear();
    }

    /// <summary>Ends every overlap of a collider that leaves the simulation, reporting the exits, and
    /// drops its candidates.</summary>
    public void Forget(Collider collider, ContactEvents events)
    {
        for (var i = _candidates.Count - 1; i >= 0; i--)
        {
            var c = _candidates[i];
            if (c.TriggerCollider == collider || c.OtherCollider == collider) RemoveCandidate(i);
        }
        if (_pairs.Count == 0) return;
        _ended.Clear();
        foreach (var entry in _pairs)
            if (entry.Value.A == collider || entry.Value.B == collider) _ended.Add(entry.Key);
        for (var i = 0; i < _ended.Count; i++)
        {
            _pairs.Remove(_ended[i], out var pair);
            events.AddTrigger(PhysicsEventKind.TriggerExit, pair.A, pair.B);
        }
        _ended.Clear();
    }

    /// <summary>Forgets every candidate; the tree is about to hand them all over again.</summary>
    public void ClearCandidates()
    {
        _candidates.Clear();
        _candidateIndex.Clear();
    }

    public void Clear()
    {
        _pairs.Clear();
        ClearCandidates();
    }

    private void RemoveCandidate(int index)
    {
        var last = _candidates.Count - 1;
        _candidateIndex.Remove(_candidates[index].Key);
        if (index != last)
        {
            var moved = _candidates[last];
            _candidates[index] = moved;
            _candidateIndex[moved.Key] = index;
        }
        _candidates.RemoveAt(last);
    }

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>The box a shape is known by for its candidates: the tree's enlarged box, or the grid's
    /// for a shape the bridge moves itself; false once the shape is in neither.</summary>
    private static bool BoxOf(RigidBodyShape s, ReadOnlySpan<DynamicTree.Node> nodes, out TreeBox box)
    {
        if (s is ColliderShape { Free: true } free)
        {
            box = free.FatBox;
            return true;
        }
        var ptr = ((IDynamicTreeProxy)s).NodePtr;
        if (ptr < 0 || s.RigidBody is null)
        {
            box = default;
            return false;
        }
        box = nodes[ptr].ExpandedBox;
        return true;
    }

    /// <summary>The pose a shape is placed by, and its world box.</summary>
    internal static void PoseOf(RigidBodyShape s, out JQuaternion orientation, out JVector position, out JBoundingBox box)
    {
        if (s is ColliderShape { Free: true } free)
        {
            var b = free.Owner.Body!;
            orientation = b.FreeOrientation;
            position = b.FreePosition;
            // A body flying straight is not measured every step: measured here, where it is near something.
            PhysicsWorld.MeasureNow(free, b, out box);
            return;
        }
        var body = s.RigidBody;
        orientation = body.Orientation;
        position = body.Position;
        box = s.WorldBoundingBox;
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        PoseOf(a, out var orientationA, out var positionA, out var boxA);
        PoseOf(b, out var orientationB, out var positionB, out var boxB);
        // The world boxes first, as Jitter tests its own pairs: most near misses end here.
        if (JBoundingBox.Disjoint(in boxA, in boxB)) return false;
        return NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
    }
}
