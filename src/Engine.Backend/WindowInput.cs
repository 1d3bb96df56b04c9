using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Key = DeepStrike.Engine.Input.Key;
using NVector2 = System.Numerics.Vector2;

namespace DeepStrike.Engine.Backend;

/// <summary>
/// Reads the window's mouse, keyboard and game pad into the world's input once per frame, before
/// the world's update. Mouse positions are turned to the engine's bottom-left origin and scaled
/// from window pixels to drawing pixels. While the window is not focused nothing is read, and on
/// losing focus everything held is let go, so no key or button stays stuck down.
/// </summary>
internal sealed class WindowInput
{
    private static readonly (Keys Xna, Key Key)[] s_keys = BuildKeyMap();

    private static readonly (Buttons Xna, PadButton Pad)[] s_pad =
    {
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.LeftShoulder, PadButton.LeftShoulder), (Buttons.RightShoulder, PadButton.RightShoulder),
        (Buttons.Back, PadButton.Back), (Buttons.Start, PadButton.Start),
        (Buttons.LeftStick, PadButton.LeftStick), (Buttons.RightStick, PadButton.RightStick),
        (Buttons.DPadUp, PadButton.DPadUp), (Buttons.DPadDown, PadButton.DPadDown),
        (Buttons.DPadLeft, PadButton.DPadLeft), (Buttons.DPadRight, PadButton.DPadRight),
    };

    private readonly GameWindow _window;
    private bool _focused = true;
    private int _lastWheel;
    private bool _wheelKnown;

    public WindowInput(GameWindow window) => _window = window;

    public void Poll(World world, bool windowFocused)
    {
        var input = world.Input;
        if (!windowFocused)
        {
            if (_focused) input.ReleaseAll();
            _focused = false;
            _wheelKnown = false;
            return;
        }
        _focused = true;

        var keyboard = Keyboard.GetState();
        for (var i = 0; i < s_keys.Length; i++) input.SetKey(s_keys[i].Key, keyboard.IsKeyDown(s_keys[i].Xna));

        var mouse = Mouse.GetState(_window);
        var client = _window.ClientBounds;
        var screenW = world.Render.ScreenWidth;
        var screenH = world.Render.ScreenHeight;
        var sx = client.Width > 0 ? (float)screenW / client.Width : 1f;
        var sy = client.Height > 0 ? (float)screenH / client.Height : 1f;
        var position = new NVector2(mouse.X * sx, screenH - mouse.Y * sy);
        input.SetMouse(position,
            mouse.LeftButton == ButtonState.Pressed,
            mouse.RightButton == ButtonState.Pressed,
            mouse.MiddleButton == ButtonState.Pressed);
        // The wheel counts 120 per notch since the window opened; pass on the change.
        if (_wheelKnown) input.AddMouseWheel((mouse.ScrollWheelValue - _lastWheel) / 120f);
        _lastWheel = mouse.ScrollWheelValue;
        _wheelKnown = true;

        // Raw sticks: the input system applies its own dead zone, the same as in tests.
        var pad = GamePad.GetState(PlayerIndex.One, GamePadDeadZone.None);
        if (!pad.IsConnected)
        {
            input.SetPadState(PadState.Disconnected);
            return;
        }
        var bits = 0u;
        for (var i = 0; i < s_pad.Length; i++)
            if (pad.IsButtonDown(s_pad[i].Xna)) bits |= 1u << (int)s_pad[i].Pad;
        input.SetPadState(new PadState(true,
            new NVector2(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y),
            new NVector2(pad.ThumbSticks.Right.X, pad.ThumbSticks.Right.Y),
            pad.Triggers.Left, pad.Triggers.Right, bits));
    }

    private static (Keys, Key)[] BuildKeyMap()
    {
        var map = new List<(Keys, Key)>
        {
            (Keys.Up, Key.Up), (Keys.Down, Key.Down), (Keys.Left, Key.Left), (Keys.Right, Key.Right),
            (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.Tab, Key.Tab),
            (Keys.Back, Key.Backspace),
            (Keys.LeftShift, Key.LeftShift), (Keys.RightShift, Key.RightShift),
            (Keys.LeftControl, Key.LeftCtrl), (Keys.RightControl, Key.RightCtrl),
            (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt),
            (Keys.PageUp, Key.PageUp), (Keys.PageDown, Key.PageDown), (Keys.Home, Key.Home), (Keys.End, Key.End),
            (Keys.Insert, Key.Insert), (Keys.Delete, Key.Delete),
        };
        for (var i = 0; i < 26; i++) map.Add((Keys.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((Keys.D0 + i, Key.D0 + i));
        for (var i = 0; i < 12; i++) map.Add((Keys.F1 + i, Key.F1 + i));
        return map.ToArray();
    }
}
