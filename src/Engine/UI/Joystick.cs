using System.Numerics;
using DeepStrike.Engine.Input;

namespace DeepStrike.Engine.UI;

/// <summary>
/// The on-screen stick: while a pointer that pressed it drags, the offset from its centre (as a
/// share of <see cref="Radius"/>, kept inside the circle) goes into the two axes; on release, or
/// when the stick is hidden, it springs back to 0. The handle, if any, follows the pointer.
/// </summary>
public sealed class Joystick : Selectable
{
    private int _pointer = -1;

    public string HorizontalAxis { get; set; } = InputSystem.Horizontal;
    public string VerticalAxis { get; set; } = InputSystem.Vertical;

    /// <summary>Travel of the stick in canvas units; 0 uses half the smaller side of the rectangle.</summary>
    public float Radius { get; set; }

    /// <summary>Offsets below this share of the radius read as 0.</summary>
    public float DeadZone { get; set; }

    public UiRect? Handle { get; set; }

    /// <summary>Current deflection, each component in -1..1, length at most 1.</summary>
    public Vector2 Value { get; private set; }

    public bool IsDragging => _pointer >= 0;

    protected override void OnPointerDown(int pointerId, Vector2 screen)
    {
        if (_pointer >= 0) return; // a second finger on the stick is ignored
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
        if (_pointer >= 0 || Value != Vector2.Zero) Recentre();
    }

    private float EffectiveRadius()
    {
        if (Radius > 0f) return Radius;
        var size = Rect.Size;
        return MathF.Max(1e-3f, MathF.Min(size.X, size.Y) * 0.5f);
    }

    private void Follow(Vector2 screen)
    {
        if (!Rect.ScreenToLocal(screen, out var local)) return;
        var r = Rect.GetLocalRect();
        var offset = local - r.Center;
        var radius = EffectiveRadius();
        var v = offset / radius;
        var len = v.Length();
        if (len > 1f) v /= len;
        if (len < DeadZone) v = Vector2.Zero;
        Value = v;
        if (Handle is not null) Handle.AnchoredPosition = v * radius;
        Input.SetVirtualAxis(HorizontalAxis, v.X);
        Input.SetVirtualAxis(VerticalAxis, v.Y);
    }

    private void Recentre()
    {
        _pointer = -1;
        Value = Vector2.Zero;
        if (Handle is not null) Handle.AnchoredPosition = Vector2.Zero;
        Input.SetVirtualAxis(HorizontalAxis, 0f);
        Input.SetVirtualAxis(VerticalAxis, 0f);
    }
}
