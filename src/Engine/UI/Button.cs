using DeepStrike.Engine.Input;

namespace DeepStrike.Engine.UI;

/// <summary>
/// A pressable control. <see cref="PointerDown"/> when the first pointer (or the hotkey) presses
/// it, <see cref="PointerUp"/> when the last one lets go, even off the button, so hold buttons
/// always see their release; <see cref="Click"/> after a release over the button. A hotkey or pad
/// button presses it like a pointer while the button is shown and interactable.
/// </summary>
public sealed class Button : Selectable
{
    public event Action? Click;
    public event Action? PointerDown;
    public event Action? PointerUp;

    /// <summary>A key that presses the button like a pointer; <see cref="Key.None"/> for none.</summary>
    public Key Hotkey { get; set; } = Key.None;

    /// <summary>A game-pad button that presses it the same way.</summary>
    public PadButton? PadHotkey { get; set; }

    /// <summary>Escape and pad B click this button (the screen's or the pop-up's way back).</summary>
    public bool IsBack { get; set; }

    /// <summary>Presses it from code: down, up and click as a pointer tap would.</summary>
    public void SimulateClick()
    {
        if (!Accepts) return;
        KeyPressed();
        KeyReleased(click: true);
    }

    internal override void Submit() => SimulateClick();

    protected override void OnPressBegan() => PointerDown?.Invoke();

    protected override void OnPressEnded() => PointerUp?.Invoke();

    protected override void OnPointerUp(int pointerId, System.Numerics.Vector2 screen, bool click)
    {
        if (click) Click?.Invoke();
    }

    internal override void PollKeys(InputSystem input)
    {
        var hasKey = Hotkey != Key.None;
        var pad = PadHotkey;
        if (!hasKey && pad is null) return;
        var held = (hasKey && input.GetKey(Hotkey)) || (pad is { } p && input.GetPadButton(p));
        var down = (hasKey && input.GetKeyDown(Hotkey)) || (pad is { } q && input.GetPadButtonDown(q));
        if (!Accepts || Blocked || Rect.GetScreenRect() is { Width: <= 0f } or { Height: <= 0f })
        {
            // Hidden (scaled to nothing) or switched off: a held hotkey lets go without a click.
            KeyReleased();
            return;
        }
        // Only a fresh press counts: a key already held when the button appeared does nothing.
        if (down && !KeyHeld) KeyPressed();
        if (KeyHeld && !held) KeyReleased(click: true);
    }
}
