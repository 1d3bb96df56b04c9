using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Audio;

/// <summary>Sound output; silent when there is no sound device. (Placeholder.)</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly World _world;

    internal AudioSystem(World world) => _world = world;

    internal void Update(float realDelta) { }

    public void Dispose() { }
}
