namespace DeepStrike.Engine.Services;

/// <summary>The advertisement on screen, for the overlay that draws it.</summary>
public readonly record struct AdShowing(AdKind Kind, float Remaining, float Duration)
{
    public bool IsShowing => Kind != AdKind.None;

    /// <summary>0 when it opened, 1 when it is about to close.</summary>
    public float Progress => Duration <= 0f ? 1f : 1f - Remaining / Duration;
}
