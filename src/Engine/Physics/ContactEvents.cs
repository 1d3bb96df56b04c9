using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// Queues contact and trigger changes while the simulation runs and delivers them after the step,
/// to every component of the collider's entity and, for a collider on a child entity, of its rigid
/// body's entity as well. Handlers may destroy, disable or spawn freely: nothing here is iterated
/// by anything they can change, and changes they cause (a trigger exit on disable) join the same pass.
/// </summary>
internal sealed class ContactEvents
{
    private readonly List<PhysicsEvent> _events = new(64);
    private readonly List<Component> _receivers = new(8);
    private readonly Collision _collision = new();
    private int _stepStart;

    public int Count => _events.Count;

    /// <summary>Marks where this step's contact reports start, for the duplicate check.</summary>
    public void BeginStep() => _stepStart = _events.Count;

    public void AddTrigger(PhysicsEventKind kind, Collider a, Collider b) =>
        _events.Add(new PhysicsEvent { Kind = kind, A = a, B = b });

    /// <summary>Jitter raises a new contact once for each of its two bodies; report it once.</summary>
    public bool HasContact(ulong keyA, ulong keyB)
    {
        for (var i = _stepStart; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind == PhysicsEventKind.CollisionEnter && e.KeyA == keyA && e.KeyB == keyB) return true;
        }
        return false;
    }

    public void AddContact(Collider a, Collider b, ulong keyA, ulong keyB, Vector3 point, Vector3 normal, Vector3 velocityA, Vector3 velocityB) =>
        _events.Add(new PhysicsEvent
        {
            Kind = PhysicsEventKind.CollisionEnter,
            A = a,
            B = b,
            KeyA = keyA,
            KeyB = keyB,
            Point = point,
            Normal = normal,
            VelocityA = velocityA,
            VelocityB = velocityB,
        });

    public void Dispatch(Lifecycle lifecycle)
    {
        // Handlers may add events (an exit when they disable a collider); the loop picks them up.
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                    // A pair that ended before its report (a collider destroyed at once) never began.
                    if (!e.A.IsAlive || !e.B.IsAlive) break;
                    Deliver(lifecycle, e.Kind, e.A, e.B);
                    Deliver(lifecycle, e.Kind, e.B, e.A);
                    break;
                case PhysicsEventKind.TriggerExit:
                    Deliver(lifecycle, e.Kind, e.A, e.B);
                    Deliver(lifecycle, e.Kind, e.B, e.A);
                    break;
                default:
                    if (!e.A.IsAlive || !e.B.IsAlive) break;
                    _collision.Collider = e.B;
                    _collision.Point = e.Point;
                    _collision.Normal = -e.Normal;
                    _collision.RelativeVelocity = e.VelocityA - e.VelocityB;
                    Deliver(lifecycle, e.Kind, e.A, e.B);
                    _collision.Collider = e.A;
                    _collision.Point = e.Point;
                    _collision.Normal = e.Normal;
                    _collision.RelativeVelocity = e.VelocityB - e.VelocityA;
                    Deliver(lifecycle, e.Kind, e.B, e.A);
                    break;
            }
        }
        _events.Clear();
        _stepStart = 0;
        _collision.Collider = null!;
    }

    public void Clear()
    {
        _events.Clear();
        _stepStart = 0;
    }

    private void Deliver(Lifecycle lifecycle, PhysicsEventKind kind, Collider self, Collider other)
    {
        _receivers.Clear();
        var entity = self.Entity;
        Collect(entity);
        var rb = self.AttachedRigidbody ?? self.LastRigidbody;
        if (rb is not null && rb.IsAlive && rb.Entity != entity) Collect(rb.Entity);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            switch (kind)
            {
                case PhysicsEventKind.TriggerEnter: lifecycle.TriggerEnter(c, other); break;
                case PhysicsEventKind.TriggerExit: lifecycle.TriggerExit(c, other); break;
                default: lifecycle.CollisionEnter(c, _collision); break;
            }
        }
        _receivers.Clear();
    }

    // A copy, so a handler that adds or removes components does not shift the loop.
    private void Collect(Entity entity)
    {
        var components = entity.Components;
        for (var i = 0; i < components.Count; i++) _receivers.Add(components[i]);
    }
}
