using DeepStrike.Game.State;

namespace DeepStrike.Game.Hud;

/// <summary>
/// Small builders for on-screen elements in the play screen's style: canvases, rounded panels,
/// labels and buttons. Positions are canvas units (reference 1280 x 720), y up, relative to the
/// anchor point of the parent.
/// </summary>
public static class PlayHudWidgets
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    public static Entity Canvas(World world, string name, int sortOrder = 0)
    {
        var e = world.CreateEntity(name);
        var canvas = e.AddComponent<Canvas>();
        canvas.ReferenceWidth = 1280f;
        canvas.ReferenceHeight = 720f;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        return e;
    }

    /// <summary>An element anchored at one point of its parent, pivot at the same point.</summary>
    public static UiRect Rect(World world, Entity parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var e = world.CreateEntity(name, parent);
        return e.AddComponent<UiRect>().Place(anchor, position, size, pivot);
    }

    /// <summary>An element filling its parent.</summary>
    public static UiRect Fill(World world, Entity parent, string name, float inset = 0f)
    {
        var e = world.CreateEntity(name, parent);
        return e.AddComponent<UiRect>().Stretch(inset);
    }

    /// <summary>A rounded, semi-transparent panel with a thin bright rim.</summary>
    public static Image Panel(World world, Entity parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color? fill = null, float radius = 18f, float border = 2f)
    {
        var rect = Rect(world, parent, name, anchor, position, size);
        var image = rect.Entity.AddComponent<Image>();
        image.Sprite = PlayHudArt.RoundedRect((int)size.X, (int)size.Y, radius, border, 1f);
        image.Color = fill ?? PlayHudArt.PanelFill;
        return image;
    }

    /// <summary>A plain image: a sprite tinted, or a flat colour.</summary>
    public static Image Picture(World world, Entity parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Texture? sprite, Color color)
    {
        var rect = Rect(world, parent, name, anchor, position, size);
        var image = rect.Entity.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(World world, Entity parent, string name, string content, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAlign align = TextAlign.MiddleCenter, Color? color = null, bool bold = false)
    {
        var rect = Rect(world, parent, name, anchor, position, size);
        var text = rect.Entity.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = align;
        text.Color = color ?? PlayHudArt.TextLight;
        text.Bold = bold;
        return text;
    }

    private static readonly Action s_clickSound = static () => SoundManager.instance?.playButtonClick();

    /// <summary>A rounded button with a bold caption; <paramref name="onClick"/> runs on each click.</summary>
    public static Button Button(World world, Entity parent, string name, string caption, Color colour, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, float fontSize = 24f)
    {
        var rect = Rect(world, parent, name, anchor, position, size);
        var e = rect.Entity;
        var image = e.AddComponent<Image>();
        image.Sprite = PlayHudArt.RoundedRect((int)size.X, (int)size.Y, MathF.Min(size.Y * 0.32f, 18f), 3f, 1f);
        image.Color = colour;
        var button = e.AddComponent<Button>();
        button.TargetGraphic = image;
        button.HighlightedColor = new Color(1.08f, 1.08f, 1.08f);
        button.PressedColor = new Color(0.75f, 0.75f, 0.75f);
        button.Click += onClick;
        // Every panel button clicks; a handler that also asks for the click in the same frame plays it once.
        button.Click += s_clickSound;
        if (caption.Length > 0)
        {
            var label = Label(world, e, "Caption", caption, fontSize, Center, Vector2.Zero, size, TextAlign.MiddleCenter, PlayHudArt.TextLight, bold: true);
            label.RaycastTarget = false;
        }
        return button;
    }
}
