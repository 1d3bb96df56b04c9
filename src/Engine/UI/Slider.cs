/*
 * Turns pointer positions, focus keys and assigned numbers into one stored value, and shows it by
 * moving the anchors of the fill and handle. Pointer input becomes a share of the rectangle and
 * goes through NormalizedValue, while a key step goes through Value; both end in Set, which
 * limits, rounds, stores, redraws and then notifies. Direction only mirrors or turns the mapping
 * between screen and share, so the stored value does not depend on it.
 */
using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along the rectangle. An optional fill rectangle is stretched to the value and an optional
/// handle placed at it (both children of the slider, anchored to it).
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public event Action<float>? ValueChanged;

    /// <summary>
    /// Changing this moves nothing by itself; the visuals follow at the next Set or enable.
    /// </summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    public UiRect? FillRect { get; set; }

    public UiRect? HandleRect { get; set; }

    public float MinValue
    {
        get => _min;
        // Runs the old value through Set again, so a moved limit can change it and raise
        // ValueChanged.
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // Equal limits give 0 instead of dividing by zero.
        get => _max == _min ? 0f : MathUtil.Clamp01((_value - _min) / (_max - _min));
        set => Set(_min + (_max - _min) * MathUtil.Clamp01(value), notify: true);
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public bool IsVertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void OnPointerDown(int pointerId, Vector2 screen) => FollowPointer(screen);

    /// <summary>
    /// Ignores inside, so a drag past the edge keeps steering and the clamped share holds the value
    /// at that end.
    /// </summary>
    protected override void OnPointerDrag(int pointerId, Vector2 screen, bool inside) => FollowPointer(screen);

    /// <summary>How far one Left / Right moves the value when focused, as a share of the range.</summary>
    public float KeyStep { get; set; } = 0.05f;

    internal override bool Navigate(int dx, int dy)
    {
        var step = IsVertical ? dy : dx;
        if (step == 0) return false;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) step = -step;
        var range = _max - _min;
        // Whole numbers move by at least 1: a range of 10 at 0.05 rounds to 0 and is raised to 1,
        // a range of 100 gives 5.
        var delta = WholeNumbers ? MathF.Max(1f, MathF.Round(range * KeyStep)) : range * KeyStep;
        Value = _value + step * delta;
        // True even when the value is already at its limit, so a key along the slider's axis does
        // not move the focus away.
        return true;
    }

    private void FollowPointer(Vector2 screen)
    {
        if (!Rect.ScreenToLocal(screen, out var local)) return;
        var r = Rect.GetLocalRect();
        var t = IsVertical
            ? (r.Height > 0f ? (local.Y - r.Y) / r.Height : 0f)
            : (r.Width > 0f ? (local.X - r.X) / r.Width : 0f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        // NaN would pass through the clamp and never equal the stored value.
        if (float.IsNaN(value)) value = lo;
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        // The share may have changed with the limits even though the value did not, so the visuals
        // are still refreshed.
        if (value == _value) { UpdateVisuals(); return; }
        _value = value;
        UpdateVisuals();
        if (notify) ValueChanged?.Invoke(value);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // RightToLeft at share 0.25 gives 0.75: the fill spans 0.75 to 1 and the handle sits at
        // 0.75.
        var along = reversed ? 1f - t : t;
        if (FillRect is { } fill)
        {
            var (min, max) = IsVertical
                ? (reversed ? (new Vector2(0f, along), Vector2.One) : (Vector2.Zero, new Vector2(1f, along)))
                : (reversed ? (new Vector2(along, 0f), Vector2.One) : (Vector2.Zero, new Vector2(along, 1f)));
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            handle.AnchorMin = IsVertical ? new Vector2(0f, along) : new Vector2(along, 0f);
            handle.AnchorMax = IsVertical ? new Vector2(1f, along) : new Vector2(along, 1f);
        }
    }
}
