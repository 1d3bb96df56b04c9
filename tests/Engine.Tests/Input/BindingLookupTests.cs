/*
 * Checks what a world's input tells about its bindings: the controls of a named button, and the
 * keys and pad source of a named axis. No test steps the world, so a change to a binding has to
 * show in the very next lookup.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;

namespace DeepStrike.Engine.Tests.Input;

public sealed class BindingLookupTests
{
    [Fact]
    public void A_named_button_lists_its_bindings_in_order_and_an_unknown_one_none()
    {
        using var world = new World();
        var input = world.Input;
        input.BindButton("Fire", Key.Space);
        input.BindButton("Fire", PadButton.A);
        input.BindButton("Fire", MouseButton.Right);
        // Space is bound already, so the repeat must neither add a fourth entry nor move Space
        // from first place.
        input.BindButton("Fire", Key.Space);
        Assert.Equal(new InputBinding[] { Key.Space, PadButton.A, MouseButton.Right }, input.GetBindings("Fire"));
        Assert.Empty(input.GetBindings("Nothing"));
        input.UnbindButton("Fire", PadButton.A);
        Assert.Equal(new InputBinding[] { Key.Space, MouseButton.Right }, input.GetBindings("Fire"));
    }

    [Fact]
    public void An_axis_tells_its_keys_and_pad_part()
    {
        using var world = new World();
        var input = world.Input;
        Assert.True(input.TryGetAxisBinding(InputSystem.Vertical, out var pos, out var neg, out var altPos, out var altNeg, out var pad));
        Assert.Equal((Key.W, Key.S, Key.Up, Key.Down, PadAxisSource.LeftStickY), (pos, neg, altPos, altNeg, pad));
        input.DefineAxis("Dive", Key.K, Key.J);
        // Only two keys were given, so the alternate key and the pad source must read None.
        Assert.True(input.TryGetAxisBinding("Dive", out pos, out neg, out altPos, out _, out pad));
        Assert.Equal((Key.K, Key.J, Key.None, PadAxisSource.None), (pos, neg, altPos, pad));
        Assert.False(input.TryGetAxisBinding("Nothing", out _, out _, out _, out _, out _));
    }
}
