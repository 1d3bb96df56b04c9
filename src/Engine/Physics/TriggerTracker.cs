using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// Finds which colliders overlap a trigger after each step and reports overlaps beginning and
/// ending. Triggers never reach Jitter's contact solver (the pair filter drops them), and Jitter
/// tests no pair of two non-dynamic bodies, so overlaps are tested here for every trigger against
/// what its bounds touch. A pair whose bodies are both asleep or static keeps its state untested:
/// nothing about it can change until one of them moves.
/// </summary>
internal sealed class TriggerTracker
{
    private struct Pair
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    private readonly Dictionary<long, Pair> _pairs = new(64);
    private readonly List<long> _ended = new(16);
    private readonly List<IDynamicTreeProxy> _candidates = new(64);

    public int PairCount => _pairs.Count;

    public void Update(JWorld jitter, List<Collider> triggers, PhysicsWorld physics, ContactEvents events, int stamp)
    {
        var tree = jitter.DynamicTree;
        for (var i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var body = trigger.Body;
            if (body is null) continue;
            var live = body.IsLive(stamp);
            var shapes = trigger.Shapes;
            for (var s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                var box = shape.WorldBoundingBox;
                _candidates.Clear();
                tree.Query(_candidates, in box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    var proxy = _candidates[k];
                    var other = PhysicsWorld.OwnerOf(proxy);
                    if (other is null || other == trigger) continue;
                    var otherBody = other.Body;
                    if (otherBody is null || otherBody == body) continue;
                    if (body.IsStatic && otherBody.IsStatic) continue;
                    if (!physics.LayersCollide(trigger.Entity.Layer, other.Entity.Layer)) continue;

                    var key = Key(trigger, other);
                    ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
                    var known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair);
                    if (known && pair.Stamp == stamp) continue;
                    if (!live && !otherBody.IsLive(stamp))
                    {
                        if (known) pair.Stamp = stamp;
                        continue;
                    }
                    if (!Overlaps(shape, (RigidBodyShape)proxy)) continue;
                    if (known)
                    {
                        pair.Stamp = stamp;
                        continue;
                    }
                    var (a, b) = trigger.Id < other.Id ? (trigger, other) : (other, trigger);
                    _pairs.Add(key, new Pair { A = a, B = b, Stamp = stamp });
                    events.AddTrigger(PhysicsEventKind.TriggerEnter, a, b);
                }
            }
        }
        _candidates.Clear();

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

    /// <summary>Ends every overlap of a collider that leaves the simulation, reporting the exits.</summary>
    public void Forget(Collider collider, ContactEvents events)
    {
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

    public void Clear() => _pairs.Clear();

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA is null || bodyB is null) return false;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
    }
}
