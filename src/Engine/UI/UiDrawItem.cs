using System.Numerics;

namespace DeepStrike.Engine.UI;

/// <summary>
/// One laid-out element of the current frame, in drawing order: its rectangle, what it draws,
/// the control on it, and where it is (local pivot-relative units to screen pixels, y up).
/// </summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(UiRect rect, UiGraphic? graphic, Selectable? selectable, Canvas canvas, Matrix3x2 toScreen, Vector2 size)
    {
        Rect = rect;
        Graphic = graphic;
        Selectable = selectable;
        Canvas = canvas;
        ToScreen = toScreen;
        Size = size;
    }

    public UiRect Rect { get; }
    public UiGraphic? Graphic { get; }
    public Selectable? Selectable { get; }
    public Canvas Canvas { get; }
    public Matrix3x2 ToScreen { get; }
    public Vector2 Size { get; }

    /// <summary>
    /// The element covers some of the screen: its rectangle has a width and a height, and it is
    /// not squashed flat on the way to the screen (a scale of 0, as a hidden group of the HUD
    /// uses). A flat element lights no pixel, so drawing it would only cost the GPU's time.
    /// </summary>
    public bool HasArea => Size.X != 0f && Size.Y != 0f && ToScreen.GetDeterminant() != 0f;

    /// <summary>The rectangle in its own units, relative to its pivot.</summary>
    public RectF LocalRect => new(-Rect.Pivot.X * Size.X, -Rect.Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>Catches pointers: a raycast-target graphic, or a control without a graphic of its own.</summary>
    public bool IsHitArea =>
        Graphic is not null
            ? Graphic.RaycastTarget && Graphic.IsActiveAndEnabled
            : Selectable is not null && Selectable.IsActiveAndEnabled;
}
