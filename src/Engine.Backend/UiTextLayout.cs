namespace DeepStrike.Engine.Backend;

/// <summary>One line of a laid-out text: a span of the string and its width in font pixels.</summary>
internal readonly record struct UiTextLine(int Start, int Length, float Width);

/// <summary>A text broken into lines at one font size, measured once and kept while it is shown.</summary>
internal sealed class UiTextLayout
{
    public readonly List<UiTextLine> Lines = new(2);
    public float Width;
    public float LineHeight;

    /// <summary>The font cache's frame count when this layout was last asked for.</summary>
    public int LastUsed;

    public float Height => Lines.Count * LineHeight;
}
