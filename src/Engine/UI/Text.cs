namespace DeepStrike.Engine.UI;

/// <summary>A text in the element's rectangle. Sizes are canvas units; lines split at '\n'.</summary>
public sealed class Text : UiGraphic
{
    private string _content = "";

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    public float FontSize { get; set; } = 24f;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Breaks lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; }
}
