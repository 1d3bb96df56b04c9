/*
 * Checks how raw device state becomes held, down and up answers for keys, mouse buttons and named
 * buttons. Each test sets state on a fresh World's input, calls Step to turn it into a frame, and
 * only then reads the getters, so the order set, step, read matters throughout. Down and up last
 * for a single step, which is why many tests step again without new input.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;

namespace DeepStrike.Engine.Tests.Input;

public sealed class KeyAndButtonTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void KeyDownAndUpLastOneFrameEach()
    {
        using var world = new World();
        var input = world.Input;
        input.SetKey(Key.Space, true);
        world.Step(Frame);
        Assert.True(input.GetKey(Key.Space));
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.False(input.GetKeyUp(Key.Space));

        world.Step(Frame);
        Assert.True(input.GetKey(Key.Space));
        Assert.False(input.GetKeyDown(Key.Space));

        input.SetKey(Key.Space, false);
        world.Step(Frame);
        Assert.False(input.GetKey(Key.Space));
        Assert.True(input.GetKeyUp(Key.Space));

        world.Step(Frame);
        Assert.False(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void TapBetweenTwoFramesIsStillSeen()
    {
        using var world = new World();
        var input = world.Input;
        input.SetKey(Key.Enter, true);
        // Both changes land before one step. Comparing only the state at each frame's end would
        // lose the tap, so the frame must report down and up together while the key reads as not
        // held.
        input.SetKey(Key.Enter, false);
        world.Step(Frame);
        Assert.True(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKeyUp(Key.Enter));
        Assert.False(input.GetKey(Key.Enter));
        // Nothing here binds Submit: a new World already has it, with Enter among its controls.
        Assert.True(input.GetButtonDown("Submit"));
    }

    [Fact]
    public void NamedButtonsFollowEveryBoundControl()
    {
        using var world = new World();
        var input = world.Input;
        input.BindButton("Fire", Key.Space);
        input.BindButton("Fire", PadButton.RightShoulder);
        input.BindButton("Fire", MouseButton.Right);

        input.SetPadState(new PadState(true, Vector2.Zero, Vector2.Zero, 0f, 0f, 0).WithButton(PadButton.RightShoulder, true));
        world.Step(Frame);
        Assert.True(input.GetButtonDown("Fire"));
        Assert.True(input.GetButton("Fire"));

        // A second control joining while the first is held is not a new press.
        input.SetKey(Key.Space, true);
        world.Step(Frame);
        Assert.False(input.GetButtonDown("Fire"));
        Assert.True(input.GetButton("Fire"));

        // The pad drops out while Space is still down, so the button stays held and gives no up.
        // Up comes only when the last held control is let go.
        input.SetPadState(PadState.Disconnected);
        world.Step(Frame);
        Assert.True(input.GetButton("Fire"));
        Assert.False(input.GetButtonUp("Fire"));

        input.SetKey(Key.Space, false);
        world.Step(Frame);
        Assert.True(input.GetButtonUp("Fire"));

        // With all three controls at rest before this, the right mouse button counts as a new
        // press.
        input.SetMouse(new Vector2(10, 10), leftDown: false, rightDown: true);
        world.Step(Frame);
        Assert.True(input.GetButtonDown("Fire"));
        Assert.True(input.GetMouseButtonDown(MouseButton.Right));
    }

    [Fact]
    public void MisspeltNamesAreLoggedOnceAndReadAsRest()
    {
        using var world = new World();
        // Three rounds with a step between them show that the message is logged once per name and
        // not once per frame: three reads, a count of 1.
        for (var i = 0; i < 3; i++)
        {
            Assert.False(world.Input.GetButton("Fier"));
            Assert.Equal(0f, world.Input.GetAxis("Horizontl"));
            world.Step(Frame);
        }
        Assert.Equal(1, world.Log.Count("Input button 'Fier' is not defined."));
        Assert.Equal(1, world.Log.Count("Input axis 'Horizontl' is not defined."));
    }

    [Fact]
    public void LosingFocusLetsGoOfEverything()
    {
        using var world = new World();
        var input = world.Input;
        input.SetKey(Key.W, true);
        input.SetMouse(new Vector2(100, 100), leftDown: true);
        world.Step(Frame);
        Assert.Equal(1, input.TouchCount);

        // The key gets an ordinary up edge, but the touch ends as Canceled and not Ended, so game
        // code can tell lost focus from a lifted finger. The touch stays listed for that one
        // frame.
        input.ReleaseAll();
        world.Step(Frame);
        Assert.False(input.GetKey(Key.W));
        Assert.True(input.GetKeyUp(Key.W));
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).Phase);

        world.Step(Frame);
        Assert.Equal(0, input.TouchCount);
    }
}
