using System.Numerics;

namespace DeepStrike.Engine.UI;

/// <summary>
/// A rectangle of floats: corner (X, Y), width and height. Which corner depends on the space it
/// lives in: the GUI pass uses the top-left corner of a y-down screen; on-screen element rectangles
/// and pointer positions use the bottom-left corner of a y-up screen.
/// </summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inclusive of the low edges, exclusive of the high ones.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The same area seen from the other vertical origin (bottom-left vs top-left) of a screen.</summary>
    public RectF FlipY(float screenHeight) => new(X, screenHeight - Y - Height, Width, Height);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
