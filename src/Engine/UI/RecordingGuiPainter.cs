using System.Numerics;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.UI;

public enum GuiCallKind
{
    Texture,
    Box,
    Label,
}

/// <summary>One call of the GUI pass, as <see cref="RecordingGuiPainter"/> wrote it down.</summary>
public readonly record struct GuiCall(
    GuiCallKind Kind,
    RectF Rect,
    Color Color,
    float RotationDegrees,
    Vector2 Pivot,
    Texture? Texture,
    string? Text,
    float Size,
    TextAlign Align);

/// <summary>
/// A GUI painter for tests: draws nothing and keeps every call, so a test can check what a GUI
/// pass would have drawn, where, in what colour and turned by how much.
/// </summary>
public sealed class RecordingGuiPainter : IGuiPainter
{
    public List<GuiCall> Calls { get; } = new();

    public float ScreenWidth { get; set; } = 1280f;
    public float ScreenHeight { get; set; } = 720f;

    public void Clear() => Calls.Clear();

    public void DrawTexture(RectF screenRect, Texture texture, Color tint, float rotationDegrees = 0f, Vector2 pivot = default) =>
        Calls.Add(new GuiCall(GuiCallKind.Texture, screenRect, tint, rotationDegrees, pivot, texture, null, 0f, TextAlign.UpperLeft));

    public void DrawBox(RectF screenRect, Color color, float rotationDegrees = 0f, Vector2 pivot = default) =>
        Calls.Add(new GuiCall(GuiCallKind.Box, screenRect, color, rotationDegrees, pivot, null, null, 0f, TextAlign.UpperLeft));

    public void DrawLabel(RectF screenRect, string text, Color color, float size, TextAlign align = TextAlign.UpperLeft) =>
        Calls.Add(new GuiCall(GuiCallKind.Label, screenRect, color, 0f, default, null, text, size, align));

    public Vector2 MeasureLabel(string text, float size) => NullGuiPainter.EstimateLabel(text, size);
}
