using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Backend;

/// <summary>Where a block of text and each of its lines start for the nine alignments.</summary>
internal static class UiTextPlacement
{
    public static float Left(TextAlign align, float x, float width, float lineWidth) => align switch
    {
        TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => x + (width - lineWidth) * 0.5f,
        TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => x + width - lineWidth,
        _ => x,
    };

    /// <summary>
    /// The top edge of the block. With <paramref name="yDown"/> (screen pixels) the rectangle's top is
    /// <paramref name="y"/>; otherwise (y up) its top is <paramref name="y"/> + <paramref name="height"/>.
    /// </summary>
    public static float Top(TextAlign align, float y, float height, float blockHeight, bool yDown)
    {
        var fromTop = align switch
        {
            TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => (height - blockHeight) * 0.5f,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => height - blockHeight,
            _ => 0f,
        };
        return yDown ? y + fromTop : y + height - fromTop;
    }
}
