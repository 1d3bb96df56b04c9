using Jitter2.Collision;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// Decides which shape pairs Jitter may test for contact: none that involves a trigger (the trigger
/// tracker handles those), none between layers switched off against each other, none between two
/// bodies tied by a joint. Jitter asks again every step, so a changed layer takes effect at once.
/// </summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld _physics;

    public PairFilter(PhysicsWorld physics) => _physics = physics;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = PhysicsWorld.OwnerOf(proxyA);
        var b = PhysicsWorld.OwnerOf(proxyB);
        if (a is null || b is null) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        if (!_physics.LayersCollide(a.Entity.Layer, b.Entity.Layer)) return false;
        var bodyA = a.Body;
        var bodyB = b.Body;
        return bodyA is null || bodyB is null || !bodyA.IsJointedWith(bodyB);
    }
}
