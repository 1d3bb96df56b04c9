using System.Numerics;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.UI;

/// <summary>
/// Draws nothing; headless frames run their GUI pass against it. Made for a world, it reports that
/// world's screen size; the shared <see cref="Instance"/> reports its own settable size.
/// </summary>
public sealed class NullGuiPainter : IGuiPainter
{
    public static readonly NullGuiPainter Instance = new();

    private readonly RenderWorld? _screen;
    private float _width = RenderWorld.DefaultScreenWidth;
    private float _height = RenderWorld.DefaultScreenHeight;

    public NullGuiPainter() { }

    /// <summary>A painter whose screen size follows <paramref name="screen"/>.</summary>
    public NullGuiPainter(RenderWorld screen) => _screen = screen;

    public float ScreenWidth
    {
        get => _screen?.ScreenWidth ?? _width;
        set => _width = value;
    }

    public float ScreenHeight
    {
        get => _screen?.ScreenHeight ?? _height;
        set => _height = value;
    }

    public void DrawTexture(RectF screenRect, Texture texture, Color tint, float rotationDegrees = 0f, Vector2 pivot = default) { }

    public void DrawBox(RectF screenRect, Color color, float rotationDegrees = 0f, Vector2 pivot = default) { }

    public void DrawLabel(RectF screenRect, string text, Color color, float size, TextAlign align = TextAlign.UpperLeft) { }

    /// <summary>A rough guess without a font: glyphs about half as wide as they are high.</summary>
    public Vector2 MeasureLabel(string text, float size) => EstimateLabel(text, size);

    internal static Vector2 EstimateLabel(string text, float size)
    {
        var lines = 1;
        var longest = 0;
        var current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            if (++current > longest) longest = current;
        }
        return new Vector2(longest * size * 0.55f, lines * size * 1.2f);
    }
}
