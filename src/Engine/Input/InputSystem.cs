using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Input;

/// <summary>Pointer, keys, game pad and the named virtual axes. (Placeholder.)</summary>
public sealed class InputSystem
{
    private readonly World _world;

    internal InputSystem(World world) => _world = world;

    internal void BeginFrame() { }
}
