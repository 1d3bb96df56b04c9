/*
 * Checks how the mouse and extra fingers appear as touches, and which phase each touch shows from
 * frame to frame. Input is set first and World.Step then builds the frame's touch list, so each
 * expected phase belongs to one step. A touch that ends is still listed for the frame of its end
 * and is gone after the next step.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;

namespace DeepStrike.Engine.Tests.Input;

public sealed class TouchTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void MouseIsOneTouchWhileTheLeftButtonIsHeld()
    {
        using var world = new World();
        var input = world.Input;
        var seen = new List<(TouchPhase Phase, Vector2 Position, Vector2 Delta)>();
        // The local function hides the constant of the same name, hence TouchTests.Frame inside
        // it. Frames without a touch add nothing, so the six calls below leave four entries.
        void Frame(Vector2 at, bool down)
        {
            input.SetMouse(at, down);
            world.Step(TouchTests.Frame);
            if (input.TouchCount == 0) return;
            Assert.Equal(1, input.TouchCount);
            var t = input.GetTouch(0);
            Assert.Equal(InputSystem.MouseFingerId, t.FingerId);
            seen.Add((t.Phase, t.Position, t.DeltaPosition));
        }

        Frame(new Vector2(50, 60), false); // hovering is not a touch
        Frame(new Vector2(100, 200), true);
        Frame(new Vector2(100, 200), true);
        Frame(new Vector2(130, 190), true);
        // The release also moves the pointer, and Ended must carry that last move: 140 - 130 = 10
        // in X.
        Frame(new Vector2(140, 190), false);
        Frame(new Vector2(140, 190), false);

        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(100, 200), Vector2.Zero),
            (TouchPhase.Stationary, new Vector2(100, 200), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(130, 190), new Vector2(30, -10)),
            (TouchPhase.Ended, new Vector2(140, 190), new Vector2(10, 0)),
        }, seen);
    }

    [Fact]
    public void ClickBetweenTwoFramesBeginsThenEnds()
    {
        using var world = new World();
        var input = world.Input;
        input.SetMouse(new Vector2(10, 10), true);
        // A touch has one phase per frame, so a click within one frame is spread over two: Began
        // now, Ended after the next step.
        input.SetMouse(new Vector2(10, 10), false);
        world.Step(Frame);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        world.Step(Frame);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        world.Step(Frame);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void ExtraFingersAreListedInFingerOrder()
    {
        using var world = new World();
        var input = world.Input;
        // Finger 3 is set before the mouse yet must be listed after it: the order goes by finger
        // id, not by arrival.
        input.SetTouch(3, new Vector2(300, 30), true);
        input.SetMouse(new Vector2(10, 10), true);
        world.Step(Frame);
        Assert.Equal(2, input.TouchCount);
        Assert.Equal(0, input.GetTouch(0).FingerId);
        Assert.Equal(3, input.GetTouch(1).FingerId);

        input.SetTouch(3, new Vector2(300, 30), false);
        world.Step(Frame);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(1).Phase);
        // Id 0 is the mouse's own finger, so SetTouch refuses it.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetTouch(0, Vector2.Zero, true));
        // The ended touch still counts, so the valid indexes are 0 and 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(2));
    }
}
