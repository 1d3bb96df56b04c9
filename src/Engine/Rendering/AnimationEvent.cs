namespace DeepStrike.Engine.Rendering;

/// <summary>A method called by name on the animator's entity when a clip passes a time.</summary>
public readonly record struct AnimationEvent(float Time, string Method, object? Argument);
