/*
 * Checks how keys, on-screen controls, pad sticks, triggers and mouse movement become axis values.
 * The tests write raw state into world.Input, step the world so that it is processed, and read the
 * result with GetAxis. A held key climbs to full in 0.15 s and falls back in 0.1 s of unscaled
 * time, so the number of frames stepped decides the value expected. Sources of one axis are added
 * and the sum is clamped to -1..1.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;

namespace DeepStrike.Engine.Tests.Input;

public sealed class AxisTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Whatever a row doesn't name stays at rest, so each row of the table shows only the stick or
    /// trigger it is about.
    /// </summary>
    private static PadState Pad(Vector2 left = default, Vector2 right = default, float lt = 0f, float rt = 0f) =>
        new(true, left, right, lt, rt, 0);

    /// <summary>
    /// With stick and on-screen control both at -0.6, the stick counts as -(0.6 - 0.2) / 0.8 = -0.5
    /// after the dead zone; the sum of -1.1 is clamped to -1. Key A with 0.25 on screen gives -1 +
    /// 0.25 = -0.75, and a full right trigger cancels a right stick pulled fully down.
    /// </summary>
    public static TheoryData<string, Key[], float, PadState, float> Combinations => new()
    {
        // axis, keys held long enough to reach full, on-screen value, pad, expected
        { InputSystem.Vertical, new[] { Key.W }, 0f, PadState.Disconnected, 1f },
        { InputSystem.Vertical, new[] { Key.Down }, 0f, PadState.Disconnected, -1f },
        { InputSystem.Vertical, new[] { Key.W }, 0.5f, PadState.Disconnected, 1f }, // clamped
        { InputSystem.Vertical, new[] { Key.W, Key.S }, 0f, PadState.Disconnected, 0f },
        { InputSystem.Horizontal, new[] { Key.A }, 0.25f, PadState.Disconnected, -0.75f },
        { InputSystem.Horizontal, new[] { Key.Right }, -1f, PadState.Disconnected, 0f },
        { InputSystem.Horizontal, Array.Empty<Key>(), -0.6f, Pad(left: new Vector2(-0.6f, 0f)), -1f },
        { InputSystem.Horizontal, Array.Empty<Key>(), 0f, Pad(left: new Vector2(0.1f, 0f)), 0f }, // inside the dead zone
        { InputSystem.Horizontal, Array.Empty<Key>(), 0f, Pad(left: new Vector2(1f, 0f)), 1f },
        { InputSystem.Vertical, Array.Empty<Key>(), 0f, Pad(left: new Vector2(0f, -0.6f)), -0.5f }, // (0.6 - 0.2) / 0.8
        { InputSystem.VSlider, new[] { Key.R }, 0f, PadState.Disconnected, 1f },
        { InputSystem.VSlider, new[] { Key.PageDown }, 0f, PadState.Disconnected, -1f },
        { InputSystem.VSlider, Array.Empty<Key>(), 0f, Pad(rt: 1f), 1f },
        { InputSystem.VSlider, Array.Empty<Key>(), 0f, Pad(lt: 1f), -1f },
        { InputSystem.VSlider, Array.Empty<Key>(), 0f, Pad(right: new Vector2(0f, -1f), rt: 1f), 0f },
        { InputSystem.VSlider, Array.Empty<Key>(), 0.3f, Pad(right: new Vector2(0f, 1f)), 1f },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void SourcesAddUpAndClamp(string axis, Key[] keys, float onScreen, PadState pad, float expected)
    {
        using var world = new World();
        var input = world.Input;
        // A game's binding of the slider axis: the engine gives it no keys of its own.
        input.DefineAxis(InputSystem.VSlider, Key.R, Key.F, Key.PageUp, Key.PageDown, PadAxisSource.RightStickYAndTriggers);
        foreach (var k in keys) input.SetKey(k, true);
        input.SetPadState(pad);
        input.SetVirtualAxis(axis, onScreen);
        // 30 frames are 0.5 s, well over the 0.15 s climb, so held keys count as a full 1 or -1.
        world.RunFrames(30);
        Assert.Equal(expected, input.GetAxis(axis), 3);
    }

    [Fact]
    public void TheSliderAxisHasNoKeysUntilTheGameBindsSome()
    {
        using var world = new World();
        // R and PageUp are keys that SourcesAddUpAndClamp binds itself; without that binding they
        // must not move the axis.
        world.Input.SetKey(Key.R, true);
        world.Input.SetKey(Key.PageUp, true);
        world.RunFrames(30);
        Assert.Equal(0f, world.Input.GetAxis(InputSystem.VSlider));
        Assert.Empty(world.Log.Lines); // defined, so no "not defined" fault either
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the pause menu stops game time; the keys must still move the axes
    [InlineData(0.25f)]
    public void KeysRampOnUnscaledTime(float timeScale)
    {
        using var world = new World();
        world.Time.RequestScale(world, timeScale);
        var input = world.Input;
        input.SetKey(Key.D, true);

        world.Step(Frame);
        // One frame of the climb is (1/60) / 0.15, about 0.111, at whatever time scale; the raw
        // value below skips the climb and is 1 at once.
        Assert.Equal(Frame / 0.15f, input.GetAxis(InputSystem.Horizontal), 3);
        Assert.Equal(1f, input.GetAxisRaw(InputSystem.Horizontal));

        world.RunFrames(8); // 9 frames = 0.15 s
        Assert.Equal(1f, input.GetAxis(InputSystem.Horizontal), 3);

        input.SetKey(Key.D, false);
        world.RunFrames(3); // 0.05 s of the 0.1 s fall
        Assert.Equal(0.5f, input.GetAxis(InputSystem.Horizontal), 2);
        world.RunFrames(3);
        // Checked without a tolerance: the fall must stop at exactly zero and not leave a
        // remainder or overshoot.
        Assert.Equal(0f, input.GetAxis(InputSystem.Horizontal));
    }

    [Fact]
    public void ReversingStartsFromRest()
    {
        using var world = new World();
        var input = world.Input;
        input.SetKey(Key.Left, true);
        world.RunFrames(20);
        Assert.Equal(-1f, input.GetAxis(InputSystem.Horizontal), 3);

        input.SetKey(Key.Left, false);
        input.SetKey(Key.Right, true);
        world.Step(Frame);
        // The value drops its -1 at once and climbs from zero, giving about +0.111; carrying on
        // from -1 would still be negative after one frame.
        Assert.Equal(Frame / 0.15f, input.GetAxis(InputSystem.Horizontal), 3);
    }

    [Fact]
    public void OnScreenValueStaysUntilWrittenAgain()
    {
        using var world = new World();
        // Written once and out of range: it is held as 1, and five frames without another write
        // don't wear it down.
        world.Input.SetVirtualAxis(InputSystem.VSlider, 3f);
        world.RunFrames(5);
        Assert.Equal(1f, world.Input.GetAxis(InputSystem.VSlider));
        Assert.Equal(1f, world.Input.GetVirtualAxis(InputSystem.VSlider));
        // NaN reads back as 0, and does so without a step in between.
        world.Input.SetVirtualAxis(InputSystem.VSlider, float.NaN);
        Assert.Equal(0f, world.Input.GetAxis(InputSystem.VSlider));
    }

    [Fact]
    public void MouseAxesReadTheMovementOfTheFrame()
    {
        using var world = new World();
        var input = world.Input;
        // The first position only sets the point to measure from; otherwise the pointer's arrival
        // would read as a jump of 100.
        input.SetMousePosition(new Vector2(100, 100));
        world.Step(Frame);
        Assert.Equal(0f, input.GetAxis(InputSystem.MouseX)); // arriving is not moving
        input.SetMousePosition(new Vector2(130, 80));
        world.Step(Frame);
        // Moving 30 to the right reads as 3, a tenth of the distance; y went from 100 to 80, which
        // gives -2.
        Assert.Equal(3f, input.GetAxis(InputSystem.MouseX), 4);
        Assert.Equal(-2f, input.GetAxis(InputSystem.MouseY), 4);
        // No new position arrives before this step, so the movement of the last frame must not
        // linger.
        world.Step(Frame);
        Assert.Equal(0f, input.GetAxis(InputSystem.MouseX));
    }
}
