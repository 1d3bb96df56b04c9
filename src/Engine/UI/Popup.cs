using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Scheduling;

namespace DeepStrike.Engine.UI;

// How screens, pop-ups and focus work (read this before building a screen)
// ------------------------------------------------------------------------
// A screen is a canvas with controls. The engine gives every screen, for free:
//  * Mouse: hover and click, as before.
//  * Keyboard and pad focus: arrows, Tab / Shift+Tab and the D-pad move a visible focus frame over
//    the buttons and sliders of the current layer; Enter, Space or pad A presses the focused button;
//    Left / Right change a focused horizontal slider. The focus frame shows from the first such key
//    and hides when the mouse moves. Focus order: arrows go to the nearest control in that
//    direction (on screen); Tab walks in reading order (rows top to bottom, left to right).
//    Leave a control out with Selectable.Navigable = false; leave a whole canvas out (the play
//    HUD, where arrows steer) with Canvas.Navigation = false. Selectable.Focus() puts the focus on a
//    control (e.g. the first choice of a screen).
//  * Back: Escape or pad B. With a modal pop-up open it clicks that pop-up's back button
//    (Button.IsBack) or, if it has none, closes the pop-up. With none open it clicks the screen's
//    back button (the IsBack button of the base layer), if there is one.
//  * A key or pad button that is the hotkey of a button on the current layer belongs to that
//    button: pad B firing the small gun is not "back", Left on a browse arrow is not a focus move.
//
// Making a panel a pop-up: add a Popup to its root entity (usually a full-screen dimmer with the
// box as a child), set ScaleTarget to the box, leave the root inactive, then call Open() / Close().
//  * Open() shows the root and scales the box from 0 to 1 (OpenDuration after OpenDelay, Ease);
//    Close() scales it to 0 and hides the root when the tween ends. The tweens run on real time, so
//    a pop-up over a stopped game still animates.
//  * A modal pop-up (Modal, the default) takes all input while open: pointers, hotkeys and focus
//    reach only the controls inside it; the newest open modal is on top. Showing the root with
//    SetActive(true) counts as opening (it plays the open tween), hiding it as closing at once.
//  * TimeScaleWhileOpen (e.g. 0) asks the clock to slow or stop while the pop-up is open and lets
//    go when it closes: other owners (a pause menu, a slow-motion moment) keep their own requests.
//    Never write the time scale yourself; ask with Time.RequestScale(owner, scale) and release.

/// <summary>
/// A panel that opens and closes by scaling, optionally modal (it takes the input while open) and
/// optionally stopping or slowing game time while open. See the notes at the top of this file.
/// </summary>
public sealed class Popup : Component
{
    private bool _open;
    private bool _opening;
    private TweenHandle _tween;
    private Entity? _scaled;

    /// <summary>True: while open, only the controls inside this pop-up receive input.</summary>
    public bool Modal { get; set; } = true;

    /// <summary>The element that scales; by default this entity.</summary>
    public Entity? ScaleTarget { get; set; }

    public float OpenDuration { get; set; } = 0.35f;
    public float OpenDelay { get; set; }
    public float CloseDuration { get; set; } = 0.2f;
    public float CloseDelay { get; set; }
    public EaseType OpenEase { get; set; } = EaseType.OutBack;
    public EaseType CloseEase { get; set; } = EaseType.InQuad;

    /// <summary>Back (Escape, pad B) closes the pop-up when it has no back button of its own.</summary>
    public bool CloseOnBack { get; set; } = true;

    /// <summary>A time scale asked for while open (0 stops the game), or null to leave time alone.</summary>
    public float? TimeScaleWhileOpen { get; set; }

    /// <summary>True while open (from <see cref="Open"/> until <see cref="Close"/>).</summary>
    public bool IsOpen => _open;

    /// <summary>True while the close tween runs (already no longer open).</summary>
    public bool IsClosing { get; private set; }

    /// <summary>Order in which modals opened; the highest is on top.</summary>
    internal int OpenSerial;

    /// <summary>What had the focus before this pop-up opened, given back when it closes.</summary>
    internal Selectable? ReturnFocus;

    public event Action? Opened;
    public event Action? Closed;

    private Entity Target => ScaleTarget is { IsAlive: true } t ? t : Entity;

    /// <summary>Shows the pop-up and plays its open tween; nothing if it is already open.</summary>
    public void Open()
    {
        if (_open) return;
        _opening = true;
        try
        {
            if (!Entity.ActiveSelf) Entity.SetActive(true);
            if (!_open) MarkOpen();
        }
        finally
        {
            _opening = false;
        }
        PlayOpen();
    }

    /// <summary>Plays the close tween, then hides the pop-up; nothing if it is not open.</summary>
    public void Close()
    {
        if (!_open) return;
        MarkClosed();
        _tween.Cancel();
        if (!Entity.ActiveInHierarchy)
        {
            Entity.SetActive(false);
            return;
        }
        IsClosing = true;
        _scaled = Target;
        _tween = World.Scheduler.ScaleTo(Target, new Vector3(0f, 0f, 1f), CloseDuration)
            .SetDelay(CloseDelay).SetEase(CloseEase).SetUnscaled().OnComplete(FinishClose);
    }

    /// <summary>Closes at once, without the tween.</summary>
    public void CloseNow()
    {
        if (_open) MarkClosed();
        _tween.Cancel();
        IsClosing = false;
        Entity.SetActive(false);
    }

    public void Toggle()
    {
        if (_open) Close();
        else Open();
    }

    protected override void OnEnable()
    {
        // Shown by the game's own SetActive(true): that is an opening too.
        if (_opening || _open) return;
        MarkOpen();
        PlayOpen();
    }

    protected override void OnDisable()
    {
        _tween.Cancel();
        IsClosing = false;
        if (_open) MarkClosed();
        // Hidden, it rests at full size (whatever was scaling when it went).
        if (_scaled is { IsAlive: true } scaled) scaled.Transform.LocalScale = Vector3.One;
        Target.Transform.LocalScale = Vector3.One;
    }

    protected override void OnDestroy()
    {
        if (_open) MarkClosed();
    }

    private void MarkOpen()
    {
        _open = true;
        IsClosing = false;
        if (TimeScaleWhileOpen is { } scale) Time.RequestScale(this, scale);
        World.Ui.PopupOpened(this);
        try { Opened?.Invoke(); }
        catch (Exception ex) { World.Log.Error($"{this} threw in Opened: {ex}"); }
    }

    private void MarkClosed()
    {
        _open = false;
        if (TimeScaleWhileOpen is not null) Time.ReleaseScale(this);
        World.Ui.PopupClosed(this);
        try { Closed?.Invoke(); }
        catch (Exception ex) { World.Log.Error($"{this} threw in Closed: {ex}"); }
    }

    private void PlayOpen()
    {
        _tween.Cancel();
        var target = Target;
        _scaled = target;
        if (OpenDuration <= 0f && OpenDelay <= 0f)
        {
            target.Transform.LocalScale = Vector3.One;
            return;
        }
        target.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        _tween = World.Scheduler.ScaleTo(target, Vector3.One, OpenDuration).SetDelay(OpenDelay).SetEase(OpenEase).SetUnscaled();
    }

    private void FinishClose()
    {
        IsClosing = false;
        if (!_open && IsAlive) Entity.SetActive(false);
    }
}
