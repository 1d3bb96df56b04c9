using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.UI;

/// <summary>
/// An on-screen control that pointers can press: a button, a slider, the joystick or the depth
/// slider. It catches pointers through the graphic on its entity or its children; a control with no
/// graphic on its own entity catches them with its own rectangle. Pointer events come from
/// <see cref="UiSystem"/> at the start of the frame. A pointer that presses the control stays with it
/// until it lifts, wherever it moves; if the control is hidden, disabled or made non-interactable
/// meanwhile, the press ends then (without a click).
/// </summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;
    private UiGraphic? _targetGraphic;
    private UiRect? _rect;
    private uint _pointers;
    private bool _keyHeld;

    /// <summary>False ignores pointers and hotkeys and shows the disabled tint.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>
    /// True (the default): a touch that begins on this control belongs to it and is left out of the
    /// game's touch list and mouse-bound named buttons. False lets the game see it too (a swipe area).
    /// </summary>
    public bool ClaimsPointer { get; set; } = true;

    /// <summary>The graphic tinted by hover and press; by default the one on this entity.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _targetGraphic ??= Entity.GetComponent<UiGraphic>();
        set
        {
            if (_targetGraphic is not null) _targetGraphic.StateTint = Color.White;
            _targetGraphic = value;
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True (the default): arrows, Tab and the D-pad can put the focus on this control.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The control has the keyboard and pad focus.</summary>
    public bool IsFocused => ReferenceEquals(World.Ui.Focused, this);

    /// <summary>Puts the keyboard and pad focus on this control.</summary>
    public void Focus() => World.Ui.SetFocus(this);

    /// <summary>The mouse pointer is over the control.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>A pointer or a hotkey holds the control down.</summary>
    public bool IsPressed => _pointers != 0 || _keyHeld;

    public UiRect Rect
    {
        get
        {
            if (_rect is not null && _rect.IsAlive) return _rect;
            _rect = Entity.GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();
            return _rect;
        }
    }

    /// <summary>The tint the control gives its graphic now.</summary>
    public Color CurrentTint =>
        !_interactable ? DisabledColor : IsPressed ? PressedColor
        : IsHovered || (IsFocused && World.Ui.FocusVisible) ? HighlightedColor : NormalColor;

    protected InputSystem Input => World.Input;

    // --- what the controls do ------------------------------------------------------------------

    /// <summary>A pointer pressed the control; <paramref name="screen"/> is pixels, origin bottom-left.</summary>
    protected virtual void OnPointerDown(int pointerId, Vector2 screen) { }

    /// <summary>A pointer that pressed the control moved (or stayed); <paramref name="inside"/> tells whether it is over it.</summary>
    protected virtual void OnPointerDrag(int pointerId, Vector2 screen, bool inside) { }

    /// <summary>A pointer let go; <paramref name="click"/> when it lifted over the control, still interactable.</summary>
    protected virtual void OnPointerUp(int pointerId, Vector2 screen, bool click) { }

    /// <summary>The first press (of any pointer or hotkey) began.</summary>
    protected virtual void OnPressBegan() { }

    /// <summary>The last press ended.</summary>
    protected virtual void OnPressEnded() { }

    /// <summary>Called once per frame while enabled, after the pointers: for hotkeys.</summary>
    internal virtual void PollKeys(InputSystem input) { }

    /// <summary>Enter, Space or pad A while focused; a button clicks.</summary>
    internal virtual void Submit() { }

    /// <summary>A focus key while focused; true when the control used it itself (a slider's Left / Right).</summary>
    internal virtual bool Navigate(int dx, int dy) => false;

    /// <summary>Set by the dispatch: a modal pop-up above takes the input, so this control gets none.</summary>
    internal bool Blocked;

    protected override void OnEnable() => World.Input.Ui.Add(this);

    protected override void OnDisable() => World.Input.Ui.Remove(this);

    // --- used by the dispatch -----------------------------------------------------------------

    /// <summary>Can take or keep a pointer: alive, shown, enabled and interactable.</summary>
    internal bool Accepts => IsAlive && IsActiveAndEnabled && _interactable;

    /// <summary>Accepts, and no modal pop-up above takes the input.</summary>
    internal bool AcceptsInput => Accepts && !Blocked;

    internal void PointerPressed(int pointerId, Vector2 screen)
    {
        var first = !IsPressed;
        _pointers |= 1u << pointerId;
        if (first) Call(Hook.PressBegan, pointerId, screen, false);
        Call(Hook.Down, pointerId, screen, false);
    }

    internal void PointerMoved(int pointerId, Vector2 screen, bool inside) => Call(Hook.Drag, pointerId, screen, inside);

    internal void PointerReleased(int pointerId, Vector2 screen, bool click)
    {
        var bit = 1u << pointerId;
        if ((_pointers & bit) == 0) return;
        _pointers &= ~bit;
        // A destroyed control tells nobody: its scene is going away with it.
        if (!IsAlive) return;
        // Release before click, so a hold handler has let go before the click handler runs.
        if (!IsPressed) Call(Hook.PressEnded, pointerId, screen, false);
        Call(Hook.Up, pointerId, screen, click);
    }

    internal void KeyPressed()
    {
        if (_keyHeld) return;
        var first = !IsPressed;
        _keyHeld = true;
        if (first) Call(Hook.PressBegan, -1, default, false);
    }

    /// <summary>Ends a hotkey press, as a pointer lifting over the control when <paramref name="click"/>.</summary>
    internal void KeyReleased(bool click = false)
    {
        if (!_keyHeld) return;
        _keyHeld = false;
        if (!IsAlive) return;
        if (!IsPressed) Call(Hook.PressEnded, -1, default, false);
        Call(Hook.Up, -1, default, click);
    }

    internal bool KeyHeld => _keyHeld;

    /// <summary>Ends every press at once, without a click; events only if still alive.</summary>
    internal void ReleaseEverything(Vector2 screen)
    {
        for (var id = 0; id < InputSystem.MaxFingers; id++)
            if ((_pointers & (1u << id)) != 0) PointerReleased(id, screen, click: false);
        KeyReleased();
    }

    internal void SetHovered(bool hovered) => IsHovered = hovered;

    internal void ApplyTint()
    {
        var g = TargetGraphic;
        if (g is not null) g.StateTint = CurrentTint;
    }

    internal void ClearTint()
    {
        IsHovered = false;
        if (_targetGraphic is not null) _targetGraphic.StateTint = Color.White;
    }

    private enum Hook { PressBegan, PressEnded, Down, Drag, Up }

    /// <summary>Game handlers run inside these hooks; one that throws is logged and the rest go on.</summary>
    private void Call(Hook hook, int pointerId, Vector2 screen, bool flag)
    {
        try
        {
            switch (hook)
            {
                case Hook.PressBegan: OnPressBegan(); break;
                case Hook.PressEnded: OnPressEnded(); break;
                case Hook.Down: OnPointerDown(pointerId, screen); break;
                case Hook.Drag: OnPointerDrag(pointerId, screen, flag); break;
                case Hook.Up: OnPointerUp(pointerId, screen, flag); break;
            }
        }
        catch (Exception ex)
        {
            World.Log.Error($"{this} threw in {hook}: {ex}");
        }
    }
}
