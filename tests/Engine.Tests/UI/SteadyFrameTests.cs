/*
 * Checks that a busy screen in steady use allocates no managed memory per frame. The test builds
 * twelve labelled buttons, a radial image and a joystick, then runs a local Frame function that
 * changes the inputs, steps the world and reads the input back. The same function serves the
 * warm-up and the measured run, so both follow the same paths.
 */
using System.Numerics;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Tests.UI;

public sealed class SteadyFrameTests
{
    [Fact]
    public void HeldControlsAndHoveredButtonsAllocateNothingPerFrame()
    {
        using var ui = new UiFixture(1920, 1080);
        for (var i = 0; i < 12; i++)
        {
            var b = ui.Button("b" + i, new Vector2(1, 0), new Vector2(-60 - i * 90, 60), new Vector2(80, 80));
            // Twelve buttons share nine keys: i = 9 wraps round to D1 again.
            b.Hotkey = Key.D1 + (i % 9);
            b.PadHotkey = PadButton.X;
            b.Click += () => { };
            var label = ui.Element("label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 30), b.Entity);
            label.Entity.AddComponent<Text>().Content = "B" + i;
        }
        var ring = ui.Element("FireRing", new Vector2(1, 0), new Vector2(-60, 160), new Vector2(80, 80)).Entity.AddComponent<Image>();
        ring.FillMethod = FillMethod.Radial360;
        var stickRect = ui.Element("joystick", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), pivot: Vector2.Zero);
        stickRect.Entity.AddComponent<Image>();
        stickRect.Entity.AddComponent<Joystick>();

        var input = ui.World.Input;
        var swirl = 0f;
        void Frame()
        {
            swirl += 0.1f;
            // Circles 60 pixels around the stick's centre with the button held, so the drag
            // changes in every frame.
            input.SetMouse(new Vector2(300 + 60 * MathF.Cos(swirl), 300 + 60 * MathF.Sin(swirl)), leftDown: true);
            input.SetTouch(1, new Vector2(1900 - 60, 150), down: true); // a second finger holds a button
            input.SetKey(Key.W, (int)swirl % 2 == 0);
            ring.FillAmount = swirl % 1f;
            ui.Step();
            _ = input.GetAxis(InputSystem.Vertical) + input.GetAxis(InputSystem.Horizontal);
            _ = input.GetButton("Fire1");
            _ = input.TouchCount;
        }

        // Lets one-time allocations, such as caches being filled, happen before the count starts.
        for (var i = 0; i < 120; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) Frame();
        // The counter covers this thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
    }
}
