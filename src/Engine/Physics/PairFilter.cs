using Jitter2.Collision;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// Decides which shape pairs Jitter may test for contact: none between two bodies tied by a joint.
/// Triggers and layers switched off against each other never get this far: the tree's own filter
/// (see <see cref="PhysicsWorld"/>) keeps them out of the pair set. Jitter asks again every step,
/// so a joint made or broken takes effect at once.
/// </summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = PhysicsWorld.OwnerOf(proxyA);
        var b = PhysicsWorld.OwnerOf(proxyB);
        if (a is null || b is null) return true;
        var bodyA = a.Body;
        var bodyB = b.Body;
        return bodyA is null || bodyB is null || !bodyA.IsJointedWith(bodyB);
    }
}
