using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;

namespace DeepStrike.Engine.UI;

/// <summary>
/// The vertical depth control: pressing or dragging above its middle reads up to +1, below down to
/// -1, written into <see cref="AxisName"/>. Like a spring-loaded lever it returns to 0 on release
/// or when hidden, so whatever it steers only moves while it is held.
/// </summary>
public sealed class DepthSlider : Selectable
{
    private int _pointer = -1;

    public string AxisName { get; set; } = InputSystem.VSlider;

    /// <summary>Offsets below this share of the half height read as 0.</summary>
    public float DeadZone { get; set; }

    /// <summary>Moved up and down with the value; anchored to the slider's middle.</summary>
    public UiRect? Handle { get; set; }

    /// <summary>Current value, -1..1.</summary>
    public float Value { get; private set; }

    public bool IsDragging => _pointer >= 0;

    protected override void OnPointerDown(int pointerId, Vector2 screen)
    {
        if (_pointer >= 0) return;
        _pointer = pointerId;
        Follow(screen);
    }

    protected override void OnPointerDrag(int pointerId, Vector2 screen, bool inside)
    {
        if (pointerId == _pointer) Follow(screen);
    }

    protected override void OnPointerUp(int pointerId, Vector2 screen, bool click)
    {
        if (pointerId == _pointer) Recentre();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_pointer >= 0 || Value != 0f) Recentre();
    }

    private void Follow(Vector2 screen)
    {
        if (!Rect.ScreenToLocal(screen, out var local)) return;
        var r = Rect.GetLocalRect();
        var half = MathF.Max(1e-3f, r.Height * 0.5f);
        var v = Math.Clamp((local.Y - r.Center.Y) / half, -1f, 1f);
        if (MathF.Abs(v) < DeadZone) v = 0f;
        Value = v;
        if (Handle is not null) Handle.AnchoredPosition = new Vector2(Handle.AnchoredPosition.X, v * half);
        Input.SetVirtualAxis(AxisName, v);
    }

    private void Recentre()
    {
        _pointer = -1;
        Value = 0f;
        if (Handle is not null) Handle.AnchoredPosition = new Vector2(Handle.AnchoredPosition.X, 0f);
        Input.SetVirtualAxis(AxisName, 0f);
    }
}
