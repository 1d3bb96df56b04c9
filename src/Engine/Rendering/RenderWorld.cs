using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Rendering;

/// <summary>Scene-wide drawing state: fog, light, the registered cameras and renderers. (Placeholder.)</summary>
public sealed class RenderWorld
{
    private readonly World _world;

    internal RenderWorld(World world) => _world = world;

    public bool FogEnabled { get; set; }
}
