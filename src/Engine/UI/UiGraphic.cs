using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.UI;

/// <summary>
/// Something drawn in an element's rectangle: an <see cref="Image"/> or a <see cref="Text"/>.
/// A graphic with <see cref="RaycastTarget"/> catches pointers for the control it belongs to (the
/// nearest <see cref="Selectable"/> on its entity or above it) and hides what lies beneath.
/// </summary>
public abstract class UiGraphic : Component
{
    private UiRect? _rect;

    /// <summary>Colour and opacity; a sprite is multiplied by it.</summary>
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle; one is added if the entity has none yet.</summary>
    public UiRect Rect
    {
        get
        {
            if (_rect is not null && _rect.IsAlive) return _rect;
            _rect = Entity.GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();
            return _rect;
        }
    }

    /// <summary>Opacity shortcut: the alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(MathUtil.Clamp01(value));
    }

    /// <summary>Set by the control that uses this graphic: its hover, press or disabled tint.</summary>
    internal Color StateTint = Color.White;

    /// <summary>The colour the drawing uses: <see cref="Color"/> times the control's tint.</summary>
    public Color DrawColor => Color * StateTint;
}
