using System.Numerics;
using DeepStrike.Engine.Input;

namespace DeepStrike.Engine.UI;

/// <summary>
/// The screen model's share of the dispatch: the stack of open modal pop-ups (the top one takes the
/// input), the keyboard and pad focus, and back. How to use it is written at the top of Popup.cs.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Popup> _modals = new();
    private readonly List<Selectable> _navigable = new();
    private readonly bool[] _claimedKeys = new bool[(int)Key.F12 + 1];
    private uint _claimedPads;
    private Selectable? _focused;
    private int _popupSerial;
    private Vector2 _stickDirection;

    /// <summary>The control with the keyboard and pad focus, if any (it may be shown or not).</summary>
    public Selectable? Focused => _focused is { IsAlive: true } f ? f : null;

    /// <summary>True once a focus key was used, until the mouse moves: the focus frame is drawn.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The open modal pop-up on top, which takes the input; null when none is open.</summary>
    public Popup? TopModal
    {
        get
        {
            Popup? top = null;
            for (var i = 0; i < _modals.Count; i++)
            {
                var p = _modals[i];
                if (!p.IsAlive || !p.IsOpen || !p.Entity.ActiveInHierarchy) continue;
                if (top is null || p.OpenSerial > top.OpenSerial) top = p;
            }
            return top;
        }
    }

    /// <summary>How many modal pop-ups are open.</summary>
    public int OpenModalCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _modals.Count; i++)
                if (_modals[i].IsAlive && _modals[i].IsOpen && _modals[i].Entity.ActiveInHierarchy) n++;
            return n;
        }
    }

    /// <summary>True while a screen reads raw keys itself (a key being rebound): no focus moves, presses or back.</summary>
    public bool SuspendNavigation { get; set; }

    /// <summary>Raised when back (Escape, pad B) finds neither a pop-up to close nor a back button.</summary>
    public event Action? BackUnhandled;

    /// <summary>Whether a control is on the layer that takes the input now (inside the top modal, or anywhere when none is open).</summary>
    public bool IsOnActiveLayer(Selectable s)
    {
        var top = TopModal;
        return top is null || s.Transform.IsChildOf(top.Transform);
    }

    /// <summary>Moves the focus to a control (shown from the next focus key, or at once when already shown).</summary>
    public void SetFocus(Selectable? s) => _focused = s;

    /// <summary>Shows the focus frame (a screen opened from the keyboard can start with it on).</summary>
    public void ShowFocus(bool visible = true) => FocusVisible = visible;

    internal void PopupOpened(Popup p)
    {
        if (!p.Modal) return;
        p.OpenSerial = ++_popupSerial;
        if (!_modals.Contains(p)) _modals.Add(p);
        p.ReturnFocus = Focused;
        // The focus goes into the pop-up, to its first control, when the pop-up is laid out.
        _focused = null;
    }

    internal void PopupClosed(Popup p)
    {
        _modals.Remove(p);
        if (p.ReturnFocus is { IsAlive: true } back && (_focused is null || !_focused.IsAlive || _focused.Transform.IsChildOf(p.Transform)))
            _focused = back;
        p.ReturnFocus = null;
    }

    // --- the dispatch step ------------------------------------------------------------------------------

    /// <summary>Which keys and pad buttons are some current-layer button's hotkey (they are not focus or back keys then).</summary>
    private void CollectClaimedKeys()
    {
        Array.Clear(_claimedKeys);
        _claimedPads = 0;
        for (var i = 0; i < _selectables.Count; i++)
        {
            if (_selectables[i] is not Button b || !b.Accepts || b.Blocked) continue;
            if ((uint)b.Hotkey < (uint)_claimedKeys.Length && b.Hotkey != Key.None) _claimedKeys[(int)b.Hotkey] = true;
            if (b.PadHotkey is { } pad) _claimedPads |= 1u << (int)pad;
        }
    }

    private bool KeyFree(Key k) => !_claimedKeys[(int)k];

    private bool PadFree(PadButton b) => (_claimedPads & (1u << (int)b)) == 0;

    private bool FreshKey(Key k) => _input.GetKeyDown(k) && KeyFree(k);

    private bool FreshPad(PadButton b) => _input.GetPadButtonDown(b) && PadFree(b);

    private void MarkBlocked()
    {
        var top = TopModal;
        for (var i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            s.Blocked = top is not null && !s.Transform.IsChildOf(top.Transform);
        }
    }

    private void Navigate()
    {
        if (SuspendNavigation) return;
        CollectClaimedKeys();
        if (_input.MouseDelta != Vector2.Zero) FocusVisible = false;

        var dx = 0;
        var dy = 0;
        if (FreshKey(Key.Left) || FreshPad(PadButton.DPadLeft)) dx = -1;
        else if (FreshKey(Key.Right) || FreshPad(PadButton.DPadRight)) dx = 1;
        else if (FreshKey(Key.Up) || FreshPad(PadButton.DPadUp)) dy = 1;
        else if (FreshKey(Key.Down) || FreshPad(PadButton.DPadDown)) dy = -1;
        if (dx == 0 && dy == 0) StickFlick(ref dx, ref dy);
        var tab = FreshKey(Key.Tab);
        var submit = FreshKey(Key.Enter) || FreshKey(Key.Space) || FreshPad(PadButton.A);
        var back = FreshKey(Key.Escape) || FreshPad(PadButton.B);

        if (back) GoBack();
        if (dx == 0 && dy == 0 && !tab && !submit) return;

        GatherNavigable();
        if (_navigable.Count == 0) return;
        var focus = Focused;
        if (focus is not null && !_navigable.Contains(focus)) focus = null;

        if (!FocusVisible || focus is null)
        {
            // The first focus key only shows where the focus is.
            FocusVisible = true;
            _focused = focus ?? _navigable[0];
            return;
        }

        if (submit)
        {
            focus.Submit();
            return;
        }
        if (tab)
        {
            var backward = _input.GetKey(Key.LeftShift) || _input.GetKey(Key.RightShift);
            var at = _navigable.IndexOf(focus);
            var next = (at + (backward ? _navigable.Count - 1 : 1)) % _navigable.Count;
            _focused = _navigable[next];
            return;
        }
        if (focus.Navigate(dx, dy)) return;
        var best = Nearest(focus, dx, dy);
        if (best is not null) _focused = best;
    }

    /// <summary>The pad's left stick pushed past half way counts once, like a D-pad press, until it comes back.</summary>
    private void StickFlick(ref int dx, ref int dy)
    {
        var stick = _input.PadLeftStick;
        var dir = Vector2.Zero;
        if (MathF.Abs(stick.X) > 0.6f && MathF.Abs(stick.X) >= MathF.Abs(stick.Y)) dir = new Vector2(MathF.Sign(stick.X), 0f);
        else if (MathF.Abs(stick.Y) > 0.6f) dir = new Vector2(0f, MathF.Sign(stick.Y));
        else if (stick.Length() < 0.3f) _stickDirection = Vector2.Zero;
        if (dir == Vector2.Zero || dir == _stickDirection) return;
        _stickDirection = dir;
        dx = (int)dir.X;
        dy = (int)dir.Y;
    }

    private void GoBack()
    {
        var top = TopModal;
        Button? backButton = null;
        for (var i = 0; i < _selectables.Count; i++)
        {
            if (_selectables[i] is not Button { IsBack: true } b || !b.Accepts || b.Blocked) continue;
            if (!HasArea(b)) continue;
            backButton = b;
        }
        if (backButton is not null)
        {
            backButton.SimulateClick();
            return;
        }
        if (top is not null)
        {
            if (top.CloseOnBack) top.Close();
            return;
        }
        BackUnhandled?.Invoke();
    }

    /// <summary>The current layer's focusable controls, in reading order (rows top to bottom, then left to right).</summary>
    private void GatherNavigable()
    {
        _navigable.Clear();
        for (var i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (!s.Navigable || !s.Accepts || s.Blocked || !HasArea(s)) continue;
            if (s.Rect.Canvas is { Navigation: false }) continue;
            _navigable.Add(s);
        }
        // An insertion sort of a few dozen controls, stable for equal places.
        for (var i = 1; i < _navigable.Count; i++)
        {
            var c = _navigable[i];
            var j = i - 1;
            while (j >= 0 && ReadsBefore(c, _navigable[j]))
            {
                _navigable[j + 1] = _navigable[j];
                j--;
            }
            _navigable[j + 1] = c;
        }
    }

    private static bool ReadsBefore(Selectable a, Selectable b)
    {
        var ra = a.Rect.GetScreenRect();
        var rb = b.Rect.GetScreenRect();
        var ca = ra.Center;
        var cb = rb.Center;
        // The same row when their centres are within half the smaller height.
        var rowTolerance = 0.5f * MathF.Min(ra.Height, rb.Height);
        if (MathF.Abs(ca.Y - cb.Y) > rowTolerance) return ca.Y > cb.Y;
        return ca.X < cb.X;
    }

    /// <summary>The nearest control in a direction: along the direction counts once, across it twice.</summary>
    private Selectable? Nearest(Selectable from, int dx, int dy)
    {
        var origin = from.Rect.GetScreenRect().Center;
        var dir = new Vector2(dx, dy);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _navigable.Count; i++)
        {
            var s = _navigable[i];
            if (s == from) continue;
            var d = s.Rect.GetScreenRect().Center - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(dx != 0 ? d.Y : d.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static bool HasArea(Selectable s)
    {
        var r = s.Rect.GetScreenRect();
        return r.Width > 0.5f && r.Height > 0.5f;
    }
}
