/*
 * Stands in for a real GUI painter, so tests can run GUI drawing code without a screen and then
 * inspect the texture boxes it asked for.
 */
using System.Numerics;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.UI;

namespace DeepStrike.Game.Tests.Weapons;

/// <summary>A GUI pass that draws nothing and notes every texture box it is asked for.</summary>
internal sealed class RecordingPainter(float width, float height) : IGuiPainter
{
    /// <summary>
    /// Holds the calls in drawing order and is never cleared here, so later passes add to earlier
    /// ones; the tint is not kept.
    /// </summary>
    public readonly List<(RectF Rect, Texture Texture, float Rotation, Vector2 Pivot)> Boxes = new();

    public float ScreenWidth => width;
    public float ScreenHeight => height;

    public void DrawTexture(RectF screenRect, Texture texture, Color tint, float rotationDegrees = 0f, Vector2 pivot = default) =>
        Boxes.Add((screenRect, texture, rotationDegrees, pivot));

    public void DrawBox(RectF screenRect, Color color, float rotationDegrees = 0f, Vector2 pivot = default) { }

    public void DrawLabel(RectF screenRect, string text, Color color, float size, TextAlign align = TextAlign.UpperLeft) { }

    /// <summary>
    /// Text measures as zero, so any layout based on it collapses to no size.
    /// </summary>
    public Vector2 MeasureLabel(string text, float size) => Vector2.Zero;
}
