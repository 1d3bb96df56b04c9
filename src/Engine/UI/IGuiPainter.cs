using System.Numerics;

namespace DeepStrike.Engine.UI;

/// <summary>
/// The immediate-mode GUI pass: draws in screen pixels, origin top-left. The window's painter
/// draws; the headless one only answers the screen size.
/// </summary>
public interface IGuiPainter
{
    float ScreenWidth { get; }
    float ScreenHeight { get; }
}

public sealed class NullGuiPainter : IGuiPainter
{
    public static readonly NullGuiPainter Instance = new();
    public float ScreenWidth { get; set; } = 1280;
    public float ScreenHeight { get; set; } = 720;
}
