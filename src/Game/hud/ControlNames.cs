using System.Text;

namespace DeepStrike.Game.Hud;

/// <summary>
/// Names of the keys, mouse buttons and pad buttons bound to the game's actions, as the help pages
/// and the tutorial show them ("Space / Left Ctrl", "pad A"). Texts are made from the bindings in
/// force when a screen is built, so they follow any change of the bindings.
/// </summary>
public static class ControlNames
{
    public static string Key(Key key) => key switch
    {
        Engine.Input.Key.None => "",
        >= Engine.Input.Key.D0 and <= Engine.Input.Key.D9 => ((int)(key - Engine.Input.Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Engine.Input.Key.LeftCtrl => "Left Ctrl",
        Engine.Input.Key.RightCtrl => "Right Ctrl",
        Engine.Input.Key.LeftShift => "Left Shift",
        Engine.Input.Key.RightShift => "Right Shift",
        Engine.Input.Key.LeftAlt => "Left Alt",
        Engine.Input.Key.RightAlt => "Right Alt",
        Engine.Input.Key.PageUp => "Page Up",
        Engine.Input.Key.PageDown => "Page Down",
        Engine.Input.Key.Escape => "Esc",
        _ => key.ToString(),
    };

    public static string Pad(PadButton button) => button switch
    {
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftStick => "left stick click",
        PadButton.RightStick => "right stick click",
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        _ => button.ToString(),
    };

    public static string Mouse(MouseButton button) => button switch
    {
        MouseButton.Left => "left mouse",
        MouseButton.Right => "right mouse",
        MouseButton.Middle => "middle mouse",
        _ => button.ToString().ToLowerInvariant() + " mouse",
    };

    /// <summary>The keys and mouse buttons of a named button, "E / right mouse"; empty when none.</summary>
    public static string KeysOf(InputSystem input, string button)
    {
        var sb = new StringBuilder();
        foreach (var b in input.GetBindings(button))
        {
            var name = b.Source switch
            {
                InputSource.Key => Key((Key)b.Code),
                InputSource.Mouse => Mouse((MouseButton)b.Code),
                _ => "",
            };
            if (name.Length == 0) continue;
            if (sb.Length > 0) sb.Append(" / ");
            sb.Append(name);
        }
        return sb.ToString();
    }

    /// <summary>The pad buttons of a named button, "pad A"; empty when none.</summary>
    public static string PadOf(InputSystem input, string button)
    {
        var sb = new StringBuilder();
        foreach (var b in input.GetBindings(button))
        {
            if (b.Source != InputSource.Pad) continue;
            sb.Append(sb.Length == 0 ? "pad " : " / ").Append(Pad((PadButton)b.Code));
        }
        return sb.ToString();
    }

    /// <summary>Keys, then pad: "Space / Left Ctrl, pad A".</summary>
    public static string Of(InputSystem input, string button)
    {
        var keys = KeysOf(input, button);
        var pad = PadOf(input, button);
        if (keys.Length == 0) return pad;
        return pad.Length == 0 ? keys : keys + ", " + pad;
    }

    /// <summary>Two opposite actions together: "Z / C, pad LB / RB".</summary>
    public static string Pair(InputSystem input, string first, string second)
    {
        var keys = Join(KeysOf(input, first), KeysOf(input, second));
        var a = PadOf(input, first);
        var b = PadOf(input, second);
        var pads = Join(a, b.StartsWith("pad ", StringComparison.Ordinal) && a.Length > 0 ? b[4..] : b);
        if (keys.Length == 0) return pads;
        return pads.Length == 0 ? keys : keys + ", " + pads;
    }

    private static string Join(string a, string b)
    {
        if (a.Length == 0) return b;
        return b.Length == 0 ? a : a + " / " + b;
    }

    /// <summary>An axis' keys as "first / second" in the order asked (positive first or negative first).</summary>
    public static string AxisKeys(InputSystem input, string axis, bool positiveFirst, bool withAlternatives = true)
    {
        if (!input.TryGetAxisBinding(axis, out var pos, out var neg, out var altPos, out var altNeg, out _)) return "";
        var main = Pair(positiveFirst ? pos : neg, positiveFirst ? neg : pos);
        var alt = Pair(positiveFirst ? altPos : altNeg, positiveFirst ? altNeg : altPos);
        if (main.Length == 0) return alt;
        if (!withAlternatives) return main;
        return alt.Length == 0 ? main : main + " or " + alt;
    }

    /// <summary>What on the pad moves an axis: "left stick", "right stick or triggers".</summary>
    public static string AxisPad(InputSystem input, string axis)
    {
        if (!input.TryGetAxisBinding(axis, out _, out _, out _, out _, out var pad)) return "";
        return pad switch
        {
            PadAxisSource.LeftStickX or PadAxisSource.LeftStickY => "left stick",
            PadAxisSource.RightStickX or PadAxisSource.RightStickY => "right stick",
            PadAxisSource.RightStickYAndTriggers => "right stick or triggers",
            _ => "",
        };
    }

    private static string Pair(Key a, Key b)
    {
        var x = Key(a);
        var y = Key(b);
        if (x.Length == 0) return y;
        return y.Length == 0 ? x : x + " / " + y;
    }
}
