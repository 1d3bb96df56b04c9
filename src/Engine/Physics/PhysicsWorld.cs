using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Physics;

/// <summary>The bridge to the rigid-body simulation. (Placeholder until bodies arrive.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    internal void Step(float dt) { }

    internal void DispatchEvents() { }

    internal void Interpolate(float alpha) { }

    public void Dispose() { }
}
