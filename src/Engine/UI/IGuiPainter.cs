using System.Numerics;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.UI;

/// <summary>
/// The immediate-mode GUI pass, drawn over everything once per frame. Rectangles are screen pixels
/// with the origin at the top-left, y down. A rotation turns the drawing clockwise on screen by
/// <c>rotationDegrees</c> about <c>pivot</c>, a point in the same screen pixels.
/// The window's painter draws; the headless one draws nothing and only answers the screen size.
/// </summary>
public interface IGuiPainter
{
    float ScreenWidth { get; }
    float ScreenHeight { get; }

    /// <summary>Stretches the texture over the rectangle, multiplied by the tint.</summary>
    void DrawTexture(RectF screenRect, Texture texture, Color tint, float rotationDegrees = 0f, Vector2 pivot = default);

    /// <summary>Fills the rectangle with a flat colour.</summary>
    void DrawBox(RectF screenRect, Color color, float rotationDegrees = 0f, Vector2 pivot = default);

    /// <summary>One line or several (split at '\n') of text, <paramref name="size"/> pixels high, placed in the rectangle.</summary>
    void DrawLabel(RectF screenRect, string text, Color color, float size, TextAlign align = TextAlign.UpperLeft);

    /// <summary>Width and height in pixels that <see cref="DrawLabel"/> would take for this text.</summary>
    Vector2 MeasureLabel(string text, float size);
}
