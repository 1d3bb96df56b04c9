using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.App.Demo;

/// <summary>Sets its explosion off again every two seconds.</summary>
public sealed class DemoBoom : Component
{
    protected override void OnStart() => InvokeRepeating(nameof(Boom), 0.5f, 2f);

    public void Boom() => GetComponent<ParticleEmitter>()?.Play();
}
