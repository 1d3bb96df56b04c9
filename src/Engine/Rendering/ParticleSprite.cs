namespace DeepStrike.Engine.Rendering;

/// <summary>The built-in images particles are drawn with when an emitter has no texture of its own.</summary>
public enum ParticleSprite
{
    /// <summary>A round spot fading to its rim: smoke, fire, sparks.</summary>
    SoftCircle,

    /// <summary>A thin ring with a faint centre: bubbles.</summary>
    Ring,

    /// <summary>A hard-edged square: debris.</summary>
    Square,
}
