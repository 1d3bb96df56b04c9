namespace DeepStrike.Engine.Rendering;

/// <summary>
/// A rectangle with its origin at the bottom-left, y up. A camera's viewport uses it normalised
/// (0..1 of the screen or of its target texture); <see cref="Camera.PixelRect"/> gives it in pixels.
/// </summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}
