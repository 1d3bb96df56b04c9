using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Input;

/// <summary>
/// Keys, mouse, touches, one game pad, the named virtual axes and the named buttons.
/// The window (or a test) writes raw state between frames through the Set methods; at the start of
/// each frame <see cref="BeginFrame"/> turns it into this frame's view: what is held, what went
/// down or up since the last frame, the touch phases, the on-screen controls' pointer events and
/// the ramped keyboard axes. Pointer positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputSystem
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string VSlider = "VSlider";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    /// <summary>Finger slots; slot 0 is the mouse, 1 and up are extra fingers a test may add.</summary>
    public const int MaxFingers = 10;
    public const int MouseFingerId = 0;

    private const int KeyCount = (int)Key.F12 + 1;
    private const int MouseButtonCount = 3;

    private readonly World _world;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keyPressLatch = new bool[KeyCount];
    private readonly bool[] _keyReleaseLatch = new bool[KeyCount];
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyUp = new bool[KeyCount];

    private readonly bool[] _mouse = new bool[MouseButtonCount];
    private readonly bool[] _mousePressLatch = new bool[MouseButtonCount];
    private readonly bool[] _mouseReleaseLatch = new bool[MouseButtonCount];
    private readonly bool[] _mouseDown = new bool[MouseButtonCount];
    private readonly bool[] _mouseUp = new bool[MouseButtonCount];
    private Vector2 _mousePosition;
    private Vector2 _mouseFramePosition;
    private Vector2 _mouseDelta;
    private float _wheelAccumulated;
    private float _wheel;
    private bool _hasMouse;
    private bool _mouseFrameKnown;

    private PadState _pad;
    private uint _padPressLatch;
    private uint _padReleaseLatch;
    private uint _padDownBits;
    private uint _padUpBits;
    private Vector2 _leftStick;
    private Vector2 _rightStick;
    private float _leftTrigger;
    private float _rightTrigger;

    private readonly TouchTracker _touches = new();

    private readonly Dictionary<string, InputAxis> _axes = new(StringComparer.Ordinal);
    private readonly List<InputAxis> _axisList = new();
    private readonly Dictionary<string, NamedButton> _buttons = new(StringComparer.Ordinal);
    private readonly List<NamedButton> _buttonList = new();
    private readonly HashSet<string> _unknownAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownButtons = new(StringComparer.Ordinal);

    internal InputSystem(World world)
    {
        _world = world;
        Ui = new UiSystem(world, this);

        DefineAxis(Horizontal, Key.D, Key.A, Key.Right, Key.Left, PadAxisSource.LeftStickX);
        DefineAxis(Vertical, Key.W, Key.S, Key.Up, Key.Down, PadAxisSource.LeftStickY);
        // The axis the on-screen depth slider drives; its keys and pad source are the game's to bind.
        DefineAxis(VSlider, Key.None, Key.None);

        BindButton("Fire1", Key.LeftCtrl);
        BindButton("Fire1", MouseButton.Left);
        BindButton("Fire1", PadButton.A);
        BindButton("Fire2", Key.LeftAlt);
        BindButton("Fire2", MouseButton.Right);
        BindButton("Fire2", PadButton.B);
        BindButton("Jump", Key.Space);
        BindButton("Jump", PadButton.Y);
        BindButton("Submit", Key.Enter);
        BindButton("Submit", PadButton.Start);
        BindButton("Cancel", Key.Escape);
        BindButton("Cancel", PadButton.Back);
    }

    /// <summary>The on-screen controls: canvases, their layout and pointer dispatch.</summary>
    public UiSystem Ui { get; }

    /// <summary>Seconds a held key takes to bring its axis from 0 to full; counted on unscaled time.</summary>
    public float KeyRampUpSeconds { get; set; } = 0.15f;

    /// <summary>Seconds an axis takes to fall back from full to 0 once its keys are released.</summary>
    public float KeyRampDownSeconds { get; set; } = 0.1f;

    /// <summary>Stick deflection ignored around the centre; the rest is rescaled to 0..1.</summary>
    public float PadDeadZone { get; set; } = 0.2f;

    /// <summary>"Mouse X" and "Mouse Y" read the pointer movement in pixels times this.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    // --- raw state, written between frames --------------------------------------------------

    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (key == Key.None || (uint)i >= KeyCount || _keys[i] == down) return;
        _keys[i] = down;
        if (down) _keyPressLatch[i] = true;
        else _keyReleaseLatch[i] = true;
    }

    public void SetMousePosition(Vector2 position)
    {
        _mousePosition = position;
        _hasMouse = true;
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        var i = (int)button;
        if ((uint)i >= MouseButtonCount || _mouse[i] == down) return;
        _mouse[i] = down;
        if (down) _mousePressLatch[i] = true;
        else _mouseReleaseLatch[i] = true;
    }

    /// <summary>The pointer in pixels (origin bottom-left) and the state of its buttons.</summary>
    public void SetMouse(Vector2 position, bool leftDown, bool rightDown = false, bool middleDown = false)
    {
        SetMousePosition(position);
        SetMouseButton(MouseButton.Left, leftDown);
        SetMouseButton(MouseButton.Right, rightDown);
        SetMouseButton(MouseButton.Middle, middleDown);
    }

    /// <summary>Adds wheel movement (notches, positive away from the user) read next frame.</summary>
    public void AddMouseWheel(float notches) => _wheelAccumulated += notches;

    public void SetPadState(PadState state)
    {
        var was = _pad.Buttons;
        var now = state.Connected ? state.Buttons : 0u;
        _padPressLatch |= now & ~was;
        _padReleaseLatch |= was & ~now;
        _pad = state.Connected ? state : PadState.Disconnected;
    }

    /// <summary>An extra finger (ids 1 to <see cref="MaxFingers"/> - 1); the mouse is finger 0.</summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        if (fingerId <= MouseFingerId || fingerId >= MaxFingers)
            throw new ArgumentOutOfRangeException(nameof(fingerId), "Finger 0 is the mouse; extra fingers are 1 to 9.");
        _touches.Set(fingerId, position, down);
    }

    /// <summary>
    /// Everything lets go: keys and buttons report their release, touches end as cancelled.
    /// The window calls this when it loses focus, so nothing stays held while it is away.
    /// </summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < KeyCount; i++) SetKey((Key)i, false);
        for (var i = 0; i < MouseButtonCount; i++) SetMouseButton((MouseButton)i, false);
        SetPadState(PadState.Disconnected);
        _touches.CancelAll();
        _hasMouse = false;
    }

    // --- keys, mouse, pad ---------------------------------------------------------------------

    public bool GetKey(Key key) => InKeyRange(key) && _keys[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => InKeyRange(key) && _keyDown[(int)key];

    /// <summary>True in the frame the key went up.</summary>
    public bool GetKeyUp(Key key) => InKeyRange(key) && _keyUp[(int)key];

    public bool GetMouseButton(MouseButton button) => (uint)button < MouseButtonCount && _mouse[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => (uint)button < MouseButtonCount && _mouseDown[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => (uint)button < MouseButtonCount && _mouseUp[(int)button];

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 MousePosition => _mousePosition;

    /// <summary>Pointer movement since the last frame, pixels.</summary>
    public Vector2 MouseDelta => _mouseDelta;

    /// <summary>Wheel notches turned since the last frame.</summary>
    public float MouseWheel => _wheel;

    /// <summary>A mouse pointer is over the window (false until the first pointer position arrives).</summary>
    public bool MousePresent => _hasMouse;

    /// <summary>The pointer is over an on-screen element that catches pointers.</summary>
    public bool PointerOverUi { get; internal set; }

    public PadState Pad => _pad;

    public bool GetPadButton(PadButton button) => _pad.IsDown(button);

    public bool GetPadButtonDown(PadButton button) => (_padDownBits & (1u << (int)button)) != 0;

    public bool GetPadButtonUp(PadButton button) => (_padUpBits & (1u << (int)button)) != 0;

    /// <summary>Left stick after the dead zone.</summary>
    public Vector2 PadLeftStick => _leftStick;

    /// <summary>Right stick after the dead zone.</summary>
    public Vector2 PadRightStick => _rightStick;

    // --- touches ------------------------------------------------------------------------------

    /// <summary>Touches for the game: those an on-screen control took are left out.</summary>
    public int TouchCount => _touches.GameCount;

    public Touch GetTouch(int index) => _touches.GetGame(index);

    /// <summary>Every touch this frame, the ones the on-screen controls took included.</summary>
    public int AllTouchCount => _touches.AllCount;

    public Touch GetAllTouch(int index) => _touches.GetAll(index);

    // --- axes ---------------------------------------------------------------------------------

    /// <summary>Adds or redefines a key axis; the defaults are "Horizontal", "Vertical" and "VSlider" (no keys of its own).</summary>
    public void DefineAxis(string name, Key positive, Key negative, Key altPositive = Key.None, Key altNegative = Key.None,
        PadAxisSource pad = PadAxisSource.None)
    {
        var axis = GetOrAddAxis(name);
        axis.Positive = positive;
        axis.Negative = negative;
        axis.AltPositive = altPositive;
        axis.AltNegative = altNegative;
        axis.Pad = pad;
    }

    /// <summary>
    /// The axis in -1..1: ramped keys, the on-screen control's value and the pad, added and clamped.
    /// "Mouse X" and "Mouse Y" read the pointer movement instead and are not clamped.
    /// </summary>
    public float GetAxis(string name) => ReadAxis(name, raw: false);

    /// <summary>As <see cref="GetAxis"/> with the keys at full at once, without the ramp.</summary>
    public float GetAxisRaw(string name) => ReadAxis(name, raw: true);

    /// <summary>An on-screen control's value for an axis, clamped to -1..1; it stays until written again.</summary>
    public void SetVirtualAxis(string name, float value)
    {
        if (float.IsNaN(value)) value = 0f;
        GetOrAddAxis(name).VirtualValue = Math.Clamp(value, -1f, 1f);
    }

    public float GetVirtualAxis(string name) => _axes.TryGetValue(name, out var a) ? a.VirtualValue : 0f;

    /// <summary>
    /// The keys and pad part of an axis, for texts that name the controls: positive and negative
    /// keys with their alternatives (Key.None where unset). False for an unknown axis.
    /// </summary>
    public bool TryGetAxisBinding(string name, out Key positive, out Key negative, out Key altPositive, out Key altNegative, out PadAxisSource pad)
    {
        if (!_axes.TryGetValue(name, out var a))
        {
            positive = negative = altPositive = altNegative = Key.None;
            pad = PadAxisSource.None;
            return false;
        }
        positive = a.Positive;
        negative = a.Negative;
        altPositive = a.AltPositive;
        altNegative = a.AltNegative;
        pad = a.Pad;
        return true;
    }

    // --- named buttons ------------------------------------------------------------------------

    /// <summary>Binds a key, mouse button or pad button to a named button; a button may have several.</summary>
    public void BindButton(string name, InputBinding binding)
    {
        if (!_buttons.TryGetValue(name, out var b))
        {
            b = new NamedButton(name);
            _buttons.Add(name, b);
            _buttonList.Add(b);
        }
        if (!b.Bindings.Contains(binding)) b.Bindings.Add(binding);
    }

    public void UnbindButton(string name, InputBinding binding)
    {
        if (_buttons.TryGetValue(name, out var b)) b.Bindings.Remove(binding);
    }

    public void ClearButtonBindings(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) b.Bindings.Clear();
    }

    /// <summary>The controls bound to a named button, in the order they were bound; empty for an unknown name.</summary>
    public IReadOnlyList<InputBinding> GetBindings(string name) =>
        _buttons.TryGetValue(name, out var b) ? b.Bindings : Array.Empty<InputBinding>();

    public bool GetButton(string name) => FindButton(name)?.Held ?? false;

    public bool GetButtonDown(string name) => FindButton(name)?.Down ?? false;

    public bool GetButtonUp(string name) => FindButton(name)?.Up ?? false;

    // --- the frame ----------------------------------------------------------------------------

    /// <summary>Turns the raw state into this frame's view; the world calls it first thing in a frame.</summary>
    internal void BeginFrame()
    {
        var dt = _world.Time.UnscaledDeltaTime;

        for (var i = 0; i < KeyCount; i++)
        {
            _keyDown[i] = _keyPressLatch[i];
            _keyUp[i] = _keyReleaseLatch[i];
            _keyPressLatch[i] = false;
            _keyReleaseLatch[i] = false;
        }

        // The mouse is finger 0: its left button feeds the touch before the latches clear.
        _touches.FeedMouse(_mouse[0], _mousePosition, _mousePressLatch[0], _mouseReleaseLatch[0]);
        for (var i = 0; i < MouseButtonCount; i++)
        {
            _mouseDown[i] = _mousePressLatch[i];
            _mouseUp[i] = _mouseReleaseLatch[i];
            _mousePressLatch[i] = false;
            _mouseReleaseLatch[i] = false;
        }
        // The first position after the pointer arrives (or comes back) is no movement.
        _mouseDelta = _hasMouse && _mouseFrameKnown ? _mousePosition - _mouseFramePosition : Vector2.Zero;
        _mouseFramePosition = _mousePosition;
        _mouseFrameKnown = _hasMouse;
        _wheel = _wheelAccumulated;
        _wheelAccumulated = 0f;

        _padDownBits = _padPressLatch;
        _padUpBits = _padReleaseLatch;
        _padPressLatch = 0;
        _padReleaseLatch = 0;
        _leftStick = ApplyDeadZone(_pad.LeftStick);
        _rightStick = ApplyDeadZone(_pad.RightStick);
        _leftTrigger = ApplyTriggerZone(_pad.LeftTrigger);
        _rightTrigger = ApplyTriggerZone(_pad.RightTrigger);

        _touches.Update();

        // On-screen controls see the pointers first and may take them away from the game.
        Ui.Dispatch();
        _touches.BuildGameList();

        UpdateButtons();
        UpdateKeyAxes(dt);
    }

    // --- used by the on-screen controls -----------------------------------------------------

    /// <summary>An on-screen control took this finger: the game no longer sees it until it lifts.</summary>
    internal void ClaimFinger(int fingerId) => _touches.Claim(fingerId);

    internal bool IsFingerClaimed(int fingerId) => _touches.IsClaimed(fingerId);

    // --- internals ----------------------------------------------------------------------------

    private void UpdateButtons()
    {
        var mouseClaimed = _touches.IsClaimed(MouseFingerId);
        for (var i = 0; i < _buttonList.Count; i++)
        {
            var b = _buttonList[i];
            var held = false;
            var wentDown = false;
            var bindings = b.Bindings;
            for (var j = 0; j < bindings.Count; j++)
            {
                var bind = bindings[j];
                switch (bind.Source)
                {
                    case InputSource.Key:
                        if ((uint)bind.Code < KeyCount)
                        {
                            held |= _keys[bind.Code];
                            wentDown |= _keyDown[bind.Code];
                        }
                        break;
                    case InputSource.Mouse:
                        // A press that an on-screen control took is not also a game button press.
                        if ((uint)bind.Code < MouseButtonCount && !(bind.Code == 0 && mouseClaimed))
                        {
                            held |= _mouse[bind.Code];
                            wentDown |= _mouseDown[bind.Code];
                        }
                        break;
                    case InputSource.Pad:
                        held |= _pad.IsDown((PadButton)bind.Code);
                        wentDown |= (_padDownBits & (1u << bind.Code)) != 0;
                        break;
                }
            }
            var was = b.Held;
            b.Down = !was && (held || wentDown);
            // A tap between two frames is down and up in the same frame.
            b.Up = (was && !held) || (!was && wentDown && !held);
            b.Held = held;
        }
    }

    private void UpdateKeyAxes(float dt)
    {
        var up = KeyRampUpSeconds > 0f ? dt / KeyRampUpSeconds : float.PositiveInfinity;
        var down = KeyRampDownSeconds > 0f ? dt / KeyRampDownSeconds : float.PositiveInfinity;
        for (var i = 0; i < _axisList.Count; i++)
        {
            var a = _axisList[i];
            if (!a.HasKeys) continue;
            var target = KeyTarget(a);
            if (target != 0f)
            {
                // Reversing starts from rest rather than sliding through the other direction.
                if (a.KeyValue * target < 0f) a.KeyValue = 0f;
                a.KeyValue = MathUtil.MoveTowards(a.KeyValue, target, up);
            }
            else
            {
                a.KeyValue = MathUtil.MoveTowards(a.KeyValue, 0f, down);
            }
        }
    }

    private float KeyTarget(InputAxis a)
    {
        var t = 0f;
        if (GetKey(a.Positive) || GetKey(a.AltPositive)) t += 1f;
        if (GetKey(a.Negative) || GetKey(a.AltNegative)) t -= 1f;
        return t;
    }

    private float ReadAxis(string name, bool raw)
    {
        if (!_axes.TryGetValue(name, out var a))
        {
            if (name == MouseX) return _mouseDelta.X * MouseAxisScale;
            if (name == MouseY) return _mouseDelta.Y * MouseAxisScale;
            if (_unknownAxes.Add(name)) _world.Log.Error($"Input axis '{name}' is not defined.");
            return 0f;
        }
        var keys = raw ? KeyTarget(a) : a.KeyValue;
        return Math.Clamp(keys + a.VirtualValue + PadValue(a.Pad), -1f, 1f);
    }

    private float PadValue(PadAxisSource source) => source switch
    {
        PadAxisSource.LeftStickX => _leftStick.X,
        PadAxisSource.LeftStickY => _leftStick.Y,
        PadAxisSource.RightStickX => _rightStick.X,
        PadAxisSource.RightStickY => _rightStick.Y,
        PadAxisSource.RightStickYAndTriggers => _rightStick.Y + _rightTrigger - _leftTrigger,
        _ => 0f,
    };

    private Vector2 ApplyDeadZone(Vector2 stick)
    {
        var len = stick.Length();
        if (len <= PadDeadZone || len < 1e-6f) return Vector2.Zero;
        var scaled = MathF.Min(1f, (len - PadDeadZone) / (1f - PadDeadZone));
        return stick / len * scaled;
    }

    private float ApplyTriggerZone(float trigger)
    {
        const float zone = 0.1f;
        return trigger <= zone ? 0f : MathF.Min(1f, (trigger - zone) / (1f - zone));
    }

    private InputAxis GetOrAddAxis(string name)
    {
        if (!_axes.TryGetValue(name, out var a))
        {
            a = new InputAxis(name);
            _axes.Add(name, a);
            _axisList.Add(a);
        }
        return a;
    }

    private NamedButton? FindButton(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) return b;
        // A misspelt name is a set-up fault: logged once, read as not pressed.
        if (_unknownButtons.Add(name)) _world.Log.Error($"Input button '{name}' is not defined.");
        return null;
    }

    private static bool InKeyRange(Key key) => (uint)key < KeyCount;
}
