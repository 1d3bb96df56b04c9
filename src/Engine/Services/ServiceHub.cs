using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Services;

/// <summary>The engine's own services: telemetry, advertising stand-in, network. (Placeholder.)</summary>
public sealed class ServiceHub
{
    private readonly World _world;

    internal ServiceHub(World world) => _world = world;

    internal void EndFrame() { }
}
