using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.UI;

/// <summary>
/// A sprite (or a flat colour without one) filling the element's rectangle; a panel is an image.
/// With a fill method only the <see cref="FillAmount"/> share of it shows: a bar emptying from one
/// side, or a ring sweeping round from an edge.
/// </summary>
public sealed class Image : UiGraphic
{
    private float _fillAmount = 1f;

    /// <summary>The texture shown; null draws a flat rectangle of <see cref="UiGraphic.Color"/>.</summary>
    public Texture? Sprite { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Bottom;

    /// <summary>Radial fills sweep clockwise on screen from their origin (false: counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Share shown, always kept within 0..1 (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>
    /// Shows only the ellipse inscribed in the rectangle, the sprite mapped over the whole of it: a
    /// round window onto a square picture (the radar's map).
    /// </summary>
    public bool ClipToEllipse { get; set; }

    /// <summary>Keeps the sprite's width-to-height ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// The part of the local rectangle the sprite covers: all of it, or with
    /// <see cref="PreserveAspect"/> the largest centred box of the sprite's shape.
    /// </summary>
    public RectF GetDrawRect(RectF local)
    {
        if (!PreserveAspect || Sprite is null || local.Width <= 0f || local.Height <= 0f) return local;
        var spriteAspect = (float)Sprite.Width / Sprite.Height;
        var rectAspect = local.Width / local.Height;
        if (spriteAspect > rectAspect)
        {
            var h = local.Width / spriteAspect;
            return new RectF(local.X, local.Y + (local.Height - h) * 0.5f, local.Width, h);
        }
        var w = local.Height * spriteAspect;
        return new RectF(local.X + (local.Width - w) * 0.5f, local.Y, w, local.Height);
    }
}
