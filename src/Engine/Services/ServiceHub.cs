using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Services;

/// <summary>The engine's own services that live as long as the world: frame telemetry and the advertising stand-in.</summary>
public sealed class ServiceHub
{
    private readonly World _world;

    internal ServiceHub(World world)
    {
        _world = world;
        Telemetry = new FrameTelemetry(world.Options.DataDir, world.Log);
        Ads = new Ads(world.Log);
    }

    public FrameTelemetry Telemetry { get; }

    public Ads Ads { get; }

    /// <summary>The advertisements' own screen, made the first time one is shown; it lives across scene loads.</summary>
    public AdOverlay? AdOverlay { get; private set; }

    /// <summary>End of every frame: both services run on real (unscaled) time.</summary>
    internal void EndFrame()
    {
        var dt = _world.Time.UnscaledDeltaTime;
        Telemetry.RecordFrame(dt);
        Ads.Tick(dt);
        if (Ads.WantsOverlay && !EngineObject.Exists(AdOverlay)) AdOverlay = AdOverlay.Create(_world, Ads);
    }
}
